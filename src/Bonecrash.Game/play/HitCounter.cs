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

    // "Bruises: " and "Fractures: " in the texts' language, made again only when it changes
    private string? _captionsOf;
    private string _bruisesCaption = "";
    private string _fracturesCaption = "";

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
        var bruises = Texts.Pick(Host, Texts.Bruises);
        if (!ReferenceEquals(bruises, _captionsOf))
        {
            _captionsOf = bruises;
            _bruisesCaption = bruises + ": ";
            _fracturesCaption = Texts.Pick(Host, Texts.Fractures) + ": ";
        }

        BruiseText?.SetNumber(_bruisesCaption, now.Ushibov);
        FractureText?.SetNumber(_fracturesCaption, now.Perelomov);
    }
}
