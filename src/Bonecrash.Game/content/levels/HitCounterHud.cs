using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

public static partial class LevelShell
{
    /// <summary>The bruise and fracture counts under the score plate, each behind a dot of its hit's colour.</summary>
    private static void BuildHitCounter(SceneObject main)
    {
        var plate = UiKit.Panel(main, "HitCounter", Top, new Vector2(0, -150), new Vector2(400, 44), PlateColor, 22);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        var left = new Vector2(0, 0.5f);
        UiKit.Picture(plate, "BruiseDot", Icons.Disc(FigureArt.BruiseFill), left, new Vector2(26, 0), new Vector2(22, 22));
        var bruises = UiKit.Text(plate, "BruiseCount", "", 24, left, new Vector2(122, 0), new Vector2(160, 36), TextAlign.MiddleLeft);
        UiKit.Picture(plate, "FractureDot", Icons.Disc(FigureArt.FractureFill), left, new Vector2(218, 0), new Vector2(22, 22));
        var fractures = UiKit.Text(plate, "FractureCount", "", 24, left, new Vector2(312, 0), new Vector2(160, 36), TextAlign.MiddleLeft);
        main.AddComponent(new HitCounter { Plate = plate, BruiseText = bruises, FractureText = fractures });
    }
}
