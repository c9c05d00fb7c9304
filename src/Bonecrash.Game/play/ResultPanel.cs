using System.Globalization;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The result panel's stars and its small figure: each body region is tinted by its worst damage in
/// the attempt (a fracture over a bruise) and labelled with its fracture count, or bruises where none broke.
/// </summary>
public sealed class ResultPanel : Component
{
    /// <summary>Tint of a star the attempt did not earn.</summary>
    public static readonly Color UnlitStar = Color.White.WithOpacity(0.22f);

    /// <summary>Tint of a region with no damage.</summary>
    public static readonly Color Unhurt = FigureArt.Hex(0xC9D1E0);

    /// <summary>The three stars, left to right.</summary>
    public Image[] Stars = [];

    /// <summary>One picture per body region, in the controller's region order.</summary>
    public Image[] Parts = [];

    /// <summary>One count label per body region.</summary>
    public Label[] Counts = [];

    /// <summary>Stars the attempt earned against the level's best before it: 3 at or above that best (or the first score), 2 from half of it, 1 for any score.</summary>
    public static int StarsFor(int score, int bestBefore)
    {
        if (score <= 0)
        {
            return 0;
        }

        if (bestBefore <= 0 || score >= bestBefore)
        {
            return 3;
        }

        return 2L * score >= bestBefore ? 2 : 1;
    }

    /// <summary>Shows the stopped attempt: its stars and the damage by region.</summary>
    public void Show(int score, int bestBefore)
    {
        var stars = StarsFor(score, bestBefore);
        for (var i = 0; i < Stars.Length; i++)
        {
            Stars[i].Color = i < stars ? Color.White : UnlitStar;
        }

        for (var r = 0; r < Parts.Length && r < UIControllerGame.BodyRegions; r++)
        {
            var fractures = UIControllerGame.FracturesIn[r];
            var bruises = UIControllerGame.BruisesIn[r];
            Parts[r].Color = fractures > 0 ? FigureArt.FractureFill : bruises > 0 ? FigureArt.BruiseFill : Unhurt;
            if (r < Counts.Length)
            {
                var count = fractures > 0 ? fractures : bruises;
                Counts[r].Text = count > 0 ? "×" + count.ToString(CultureInfo.InvariantCulture) : "";
                Counts[r].Color = fractures > 0 ? FractureText : BruiseText;
            }
        }
    }

    // the damage fills lightened, so a count reads on the dark panel
    private static readonly Color BruiseText = FigureArt.Hex(0xA99BFF);
    private static readonly Color FractureText = FigureArt.Hex(0xFF6B7A);
}
