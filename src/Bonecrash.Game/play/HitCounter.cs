using System.Globalization;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The running count of the attempt's bruises and fractures in the heads-up display: shown from the
/// launch until the stop, its labels written again only when a count or the language changes.
/// </summary>
public sealed class HitCounter : Component
{
    public SceneObject? Plate;
    public Label? BruiseText;
    public Label? FractureText;

    private (int Bruises, int Fractures, bool English)? _shown;

    public override void OnStart() => Plate?.SetActive(false);

    public override void OnFrame()
    {
        var running = UIControllerGame.isGameStart && !UIControllerGame.isGameStop;
        if (Plate != null && Plate.ActiveSelf != running)
        {
            Plate.SetActive(running);
        }

        if (!running)
        {
            return;
        }

        var english = Host.Settings.GetInt(SettingsKeys.Language) == 1;
        var now = (UIControllerGame.Ushibov, UIControllerGame.Perelomov, english);
        if (_shown == now)
        {
            return;
        }

        _shown = now;
        if (BruiseText != null)
        {
            BruiseText.Text = Texts.Pick(Host, Texts.Bruises) + ": " + now.Ushibov.ToString(CultureInfo.InvariantCulture);
        }

        if (FractureText != null)
        {
            FractureText.Text = Texts.Pick(Host, Texts.Fractures) + ": " + now.Perelomov.ToString(CultureInfo.InvariantCulture);
        }
    }
}
