using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// What a player feels of a hit besides the score: the view shakes (a fracture harder than a bruise),
/// a fracture holds the game still for a few frames, a score such as "+150" rises from the hit point
/// with the hit's name in the texts' language, and a hard landing throws up dust (and, at a
/// fracture, clods of earth). Hits of one frame are gathered into one text. Looks only: it changes
/// neither scores nor bodies, and a hit-stop only postpones whole physics steps.
/// </summary>
public sealed class HitFeedback : Component
{
    /// <summary>Real seconds a fracture holds the game still (four frames at 60 per second).</summary>
    public const float FractureFreeze = 0.06f;

    /// <summary>Real seconds after a hit-stop before another one may start, so a tumble of fractures does not stutter.</summary>
    public const float FreezeGap = 0.35f;

    private int _bruises;
    private int _fractures;
    private Vector2 _point;
    private bool _onGround;
    private double _freezeEnds = double.NegativeInfinity;
    private FloatingScore? _lastPop;

    /// <summary>Floating scores made so far (for tests and the log).</summary>
    public int PopsShown { get; private set; }

    /// <summary>Tells the level's feedback of one hit at <paramref name="point"/>; <paramref name="onGround"/> when the other side is the ground or a fixed obstacle.</summary>
    public static void Report(Host host, HitKind kind, Vector2 point, bool onGround) =>
        host.FindComponent<HitFeedback>()?.Add(kind, point, onGround);

    /// <summary>The floating text for a frame's hits: 15 per bruise and 150 per fracture, as they count in the score.</summary>
    public static string PopText(int bruises, int fractures) =>
        PopPrefix + UIControllerGame.ScoreOf(bruises, fractures, 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>What comes before the number of a floating score.</summary>
    public const string PopPrefix = "+";

    public void Add(HitKind kind, Vector2 point, bool onGround)
    {
        if (kind == HitKind.None || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            return;
        }

        // the strongest hit of the frame places the text and the dust
        if (kind == HitKind.Fracture || _fractures == 0)
        {
            _point = point;
            _onGround = onGround;
        }

        if (kind == HitKind.Fracture)
        {
            _fractures++;
        }
        else
        {
            _bruises++;
        }
    }

    public override void OnFrame()
    {
        if (_bruises == 0 && _fractures == 0)
        {
            return;
        }

        var fracture = _fractures > 0;
        CameraShake.Kick(Host, fracture ? CameraShake.FractureKick : CameraShake.BruiseKick);
        var now = Host.Time.UnscaledTime;
        if (fracture && now >= _freezeEnds + FreezeGap)
        {
            Host.Time.Freeze(FractureFreeze);
            _freezeEnds = now + FractureFreeze;
        }

        ShowPop(_bruises, _fractures);
        if (_onGround)
        {
            ThrowDust(fracture);
        }

        _bruises = 0;
        _fractures = 0;
    }

    private void ShowPop(int bruises, int fractures)
    {
        if (_lastPop is { CanJoin: true } young)
        {
            young.Join(bruises, fractures);
            return;
        }

        _lastPop = FloatingScore.Show(Host, _point, bruises, fractures);
        PopsShown++;
    }

    private void ThrowDust(bool fracture)
    {
        var puffs = fracture ? 5 : 3;
        for (var i = 0; i < puffs; i++)
        {
            var side = i - ((puffs - 1) / 2f);
            var dust = new SceneObject("Dust");
            dust.Transform.Position = new Vector3(_point + new Vector2(side * 0.22f, 0.05f), 0);
            dust.Transform.LocalScale = new Vector3(fracture ? 0.9f : 0.6f);
            dust.AddComponent(new SpriteView(HitArt.LandingDust, 28) { Color = HitArt.Dust });
            dust.AddComponent(new HazardFx { Velocity = new Vector2(side * 0.9f, 0.5f), Gravity = -0.2f, Grow = 1.4f, Life = 0.8f });
            dust.AddComponent(new DestroyAfterTime { Maxtimer = 0.8f });
            Host.MakeLive(dust);
        }

        if (!fracture)
        {
            return;
        }

        for (var i = 0; i < 6; i++)
        {
            var chip = new SceneObject("Debris");
            chip.Transform.Position = new Vector3(_point + new Vector2(0, 0.05f), 0);
            chip.AddComponent(new SpriteView(HitArt.DebrisChip, 29));
            chip.AddComponent(new HazardFx { RandomSpeed = 5f, Gravity = 9.81f, Spin = 540f, Life = 0.9f });
            chip.AddComponent(new DestroyAfterTime { Maxtimer = 0.9f });
            Host.MakeLive(chip);
        }
    }
}
