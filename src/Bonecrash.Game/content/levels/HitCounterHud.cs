using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

public static partial class LevelShell
{
    /// <summary>The bruise and fracture counts under the score plate, each behind a dot of its hit's colour.</summary>
    private static void BuildHitCounter(SceneObject main)
    {
        var size = new Vector2(440, 44);
        var plate = UiKit.Panel(main, "HitCounter", Top, new Vector2(0, -150), size, PlateColor, 22);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        var left = new Vector2(0, 0.5f);
        var end = size.X - UiKit.TextInset(size, 24); // "Переломы: 99" keeps clear of the plate's round end
        UiKit.Picture(plate, "BruiseDot", Icons.Disc(FigureArt.BruiseFill), left, new Vector2(26, 0), new Vector2(22, 22));
        var bruises = UiKit.Text(plate, "BruiseCount", "", 24, left, new Vector2(127, 0), new Vector2(166, 36), TextAlign.MiddleLeft);
        UiKit.Picture(plate, "FractureDot", Icons.Disc(FigureArt.FractureFill), left, new Vector2(232, 0), new Vector2(22, 22));
        var fractures = UiKit.Text(plate, "FractureCount", "", 24, left, new Vector2((250 + end) / 2f, 0), new Vector2(end - 250, 36), TextAlign.MiddleLeft);
        main.AddComponent(new HitCounter { Plate = plate, BruiseText = bruises, FractureText = fractures });
    }
}
