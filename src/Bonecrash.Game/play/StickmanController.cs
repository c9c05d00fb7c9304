using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Dresses the figure's eleven parts in the chosen skin, at creation and whenever the stored choice changes.</summary>
public sealed class StickmanController : Component
{
    /// <summary>Skin index applied now; its scene value is the skin worn in "Splash".</summary>
    public int StickmanScin;
    public SceneObject? PlayerHead;
    public SceneObject? PlayerBodyUp;
    public SceneObject? PlayerBobyDown;
    public SceneObject? PlayerHendUp1;
    public SceneObject? PlayerHendUp2;
    public SceneObject? PlayerHendDown1;
    public SceneObject? PlayerHendDown2;
    public SceneObject? PlayerLegUp1;
    public SceneObject? PlayerLegUp2;
    public SceneObject? PlayerLegDown1;
    public SceneObject? PlayerLegDown2;
    /// <summary>
    /// One skin number indexes all seven arrays, but the choice is read against Heads.Length alone,
    /// so the others need an entry for every head.
    /// </summary>
    public Sprite[] Heads = Array.Empty<Sprite>();
    public Sprite[] BodyUp = Array.Empty<Sprite>();
    public Sprite[] BobyDown = Array.Empty<Sprite>();
    public Sprite[] HendUp = Array.Empty<Sprite>();
    public Sprite[] HendDown = Array.Empty<Sprite>();
    public Sprite[] LegUp = Array.Empty<Sprite>();
    public Sprite[] LegDown = Array.Empty<Sprite>();

    public override void OnCreate()
    {
        if (!InSplash() && StoredSkin() != StickmanScin)
        {
            StickmanScin = StoredSkin();
            ResetDMG();
        }

        // Dresses the parts even in the splash scene or when the stored skin already equals the
        // scene value.
        ResetDMG();
    }

    /// <summary>
    /// Gives each part's view room for its picture in every skin, when the figure is built: a skin
    /// chosen in the shop dresses the figure in the next step without allocating.
    /// </summary>
    internal void MakeRoomForEverySkin()
    {
        (SceneObject? Part, Sprite[] Looks)[] parts =
        [
            (PlayerHead, Heads), (PlayerBodyUp, BodyUp), (PlayerBobyDown, BobyDown),
            (PlayerHendUp1, HendUp), (PlayerHendUp2, HendUp), (PlayerHendDown1, HendDown), (PlayerHendDown2, HendDown),
            (PlayerLegUp1, LegUp), (PlayerLegUp2, LegUp), (PlayerLegDown1, LegDown), (PlayerLegDown2, LegDown),
        ];
        foreach (var (part, looks) in parts)
        {
            if (StickmanPart.LookOf(part) is { } view)
            {
                foreach (var look in looks)
                {
                    view.MakeRoomFor(look);
                }
            }
        }
    }

    public override void OnStep()
    {
        // Dressing only on a change keeps the damage sprites set by StickmanPart from being
        // overwritten every step.
        if (!InSplash() && StoredSkin() != StickmanScin)
        {
            StickmanScin = StoredSkin();
            ResetDMG();
        }
    }

    private bool InSplash() => Host.Scenes.Current == SceneNames.Splash;

    private int StoredSkin() => StoredChoice.Read(Host, SettingsKeys.Skin, Heads.Length);

    private void ResetDMG()
    {
        var k = StickmanScin;
        // The array is indexed before Dress checks the part, so an index out of range throws even
        // for a null part.
        Dress(PlayerHead, Heads[k]);
        Dress(PlayerBodyUp, BodyUp[k]);
        Dress(PlayerBobyDown, BobyDown[k]);
        Dress(PlayerHendUp1, HendUp[k]);
        Dress(PlayerHendUp2, HendUp[k]);
        Dress(PlayerHendDown1, HendDown[k]);
        Dress(PlayerHendDown2, HendDown[k]);
        Dress(PlayerLegUp1, LegUp[k]);
        Dress(PlayerLegUp2, LegUp[k]);
        Dress(PlayerLegDown1, LegDown[k]);
        Dress(PlayerLegDown2, LegDown[k]);
    }

    private static void Dress(SceneObject? part, Sprite sprite)
    {
        if (StickmanPart.LookOf(part) is { } view)
        {
            view.Sprite = sprite;
        }
    }
}
