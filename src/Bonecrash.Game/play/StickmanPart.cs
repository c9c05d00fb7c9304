using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>How hard a contact was for a body part.</summary>
public enum HitKind
{
    None,
    Bruise,
    Fracture,
}

/// <summary>
/// One body part of the figure: judges each new contact while the attempt runs (bruise, fracture or
/// no harm), shows the damage look for a second, adds to the attempt's counters and damage points,
/// spills blood and slows time according to the settings.
/// </summary>
public sealed class StickmanPart : Component
{
    /// <summary>Slowest judging speed (m/s) that bruises; a bruise runs up to and including <see cref="FractureSpeed"/>.</summary>
    public const float BruiseSpeed = 6.0f;

    /// <summary>Judging speeds (m/s) above this fracture.</summary>
    public const float FractureSpeed = 10.0f;

    /// <summary>A fracture adds damage points only up to this scoring speed (m/s).</summary>
    public const float FractureScoringCap = 15.0f;

    /// <summary>Game seconds the damage look stays.</summary>
    public const float DamageTime = 1.0f;

    /// <summary>Time scale while a part shows damage and slow motion is on.</summary>
    public const float SlowMotionScale = 0.5f;

    /// <summary>Name of the template cloned at a fracture when blood is on.</summary>
    public const string BloodTemplate = "Blood";

    private Body? MyRB;
    private SceneObject? MyGO;
    private SpriteView? view;

    public float velosity;
    public float i;
    public bool isHead;
    public bool isHend1;
    public bool isHend2;
    public bool isBody;
    public bool isLeg1;
    public bool isLeg2;
    public bool dmg;

    private int ScoreCar;
    private int Car;

    public Sprite? Normal;
    public Sprite? Ushib;
    public Sprite? Perelom;

    /// <summary>Vehicle bonus added to every scored contact: 0 without a vehicle, 5 × set + 5 with set 1 or above.</summary>
    public static int VehicleBonus(int carSet) => carSet == 0 ? 0 : unchecked((5 * carSet) + 5);

    /// <summary>Sorts a judging speed (m/s): below 6 no harm, 6 to 10 inclusive a bruise, above 10 a fracture.</summary>
    public static HitKind Classify(float speed) => speed switch
    {
        < BruiseSpeed => HitKind.None,
        <= FractureSpeed => HitKind.Bruise,
        _ => HitKind.Fracture,
    };

    /// <summary>The sprite view that shows a part's look: its own, else the first one below it.</summary>
    public static SpriteView? LookOf(SceneObject? part) =>
        part == null ? null : part.GetComponent<SpriteView>() ?? part.GetComponentInChildren<SpriteView>(includeHidden: true);

    /// <summary>The sprite the part shows now.</summary>
    public Sprite? Look => (view ?? LookOf(Object))?.Sprite;

    public override void OnStart()
    {
        MyRB = GetComponent<Body>();
        MyGO = Object;
        view = LookOf(MyGO);
        view?.MakeRoomFor(Ushib);
        view?.MakeRoomFor(Perelom);
        dmg = false;
    }

    public override void OnStep()
    {
        velosity = MyRB?.Velocity.Length() ?? 0f;

        if (dmg)
        {
            Host.Time.TimeScale = Host.Settings.GetInt(SettingsKeys.Slowmo) == 1 ? SlowMotionScale : 1f;
            i += GameTime.FixedStep;
            if (i > DamageTime)
            {
                Host.Time.TimeScale = 1f;
                i = 0;
                dmg = false;
                SetLook(Normal);
            }
        }

        // A skin change replaces the sprite directly; adopt it so the end of a damage look returns to it.
        var look = Look;
        if (view != null && look != Normal && look != Ushib && look != Perelom)
        {
            Normal = look;
        }

        var c = Host.Settings.GetInt(SettingsKeys.Car);
        if (c != Car)
        {
            ScoreCar = VehicleBonus(c);
            Car = c;
        }
    }

    public override void OnContact(Contact contact)
    {
        if (!UIControllerGame.AttemptRunning || contact.IsTrigger)
        {
            return;
        }

        float judging;
        float scoring;
        if (contact.Other.GetComponent<Body>() is { } otherBody)
        {
            judging = contact.RelativeVelocity.Length();
            scoring = otherBody.Velocity.Length();
        }
        else
        {
            judging = velosity;
            scoring = velosity;
        }

        var kind = Classify(judging);
        switch (kind)
        {
            case HitKind.None:
                SetLook(Normal);
                break;
            case HitKind.Bruise:
                Bruise(scoring);
                break;
            case HitKind.Fracture:
                Fracture(scoring, contact.Point0);
                break;
        }

        if (kind != HitKind.None && CountsAnywhere())
        {
            // the ground and fixed obstacles have no moving body: that is where dust flies
            var onGround = contact.OtherBody is not { } hit || hit.Type == BodyType.Static;
            HitFeedback.Report(Host, kind, contact.Point0, onGround);
        }
    }

    private void Bruise(float scoring)
    {
        FXPL.isUs = true;
        var points = Trunc(scoring) + ScoreCar;
        for (var n = 0; n < Blocks.Length; n++)
        {
            if (!Blocks[n](this))
            {
                continue;
            }

            SetLook(Ushib);
            dmg = true;
            UIControllerGame.Ushibov++;
            UIControllerGame.BruisesIn[n]++;
            UIControllerGame.ScoreGamePlay += points + (n == 0 ? 3 : 0);
        }
    }

    private void Fracture(float scoring, Vector2 point)
    {
        FXPL.isPer = true;
        var points = Trunc(scoring) + ScoreCar;
        for (var n = 0; n < Blocks.Length; n++)
        {
            if (!Blocks[n](this))
            {
                continue;
            }

            if (Host.Settings.GetInt(SettingsKeys.Blood) == 0 && Host.Templates.Find(BloodTemplate) is { } blood)
            {
                Host.Clone(blood, new Vector3(point.X, point.Y, 0), 0);
            }

            SetLook(Perelom);
            dmg = true;
            UIControllerGame.Perelomov++;
            UIControllerGame.FracturesIn[n]++;
            if (scoring <= FractureScoringCap)
            {
                UIControllerGame.ScoreGamePlay += points + (n == 0 ? 10 : 0);
            }
        }
    }

    // One block per set flag, in this order; the head (first) earns the head bonus.
    private static readonly Func<StickmanPart, bool>[] Blocks =
    {
        p => p.isHead,
        p => p.isHend1,
        p => p.isHend2,
        p => p.isLeg1,
        p => p.isLeg2,
        p => p.isBody,
    };

    private bool CountsAnywhere()
    {
        for (var n = 0; n < Blocks.Length; n++)
        {
            if (Blocks[n](this))
            {
                return true;
            }
        }

        return false;
    }

    private static int Trunc(float speed) => float.IsFinite(speed) ? (int)Math.Min(speed, 2e9f) : 0;

    private void SetLook(Sprite? sprite)
    {
        if (view != null)
        {
            view.Sprite = sprite;
        }
    }
}
