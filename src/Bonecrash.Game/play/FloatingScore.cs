using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A score text that pops up from a hit, rises, holds and fades out, then removes itself. Hits that
/// come while it is young are added to it instead of stacking a new text on top.
/// </summary>
public sealed class FloatingScore : Component
{
    /// <summary>Game seconds a text lives.</summary>
    public const float Life = 1.1f;

    /// <summary>A new hit this young (game seconds) joins the text instead of making a new one.</summary>
    public const float JoinAge = 0.35f;

    /// <summary>World units the text rises over its life.</summary>
    public const float Rise = 1.3f;

    private SpriteView? _number;
    private SpriteView? _word;
    private Vector3 _origin;
    private float _age;

    public int Bruises { get; private set; }
    public int Fractures { get; private set; }

    /// <summary>Game seconds since the text appeared or last took a hit.</summary>
    public float Age => _age;

    public bool CanJoin => _age < JoinAge && !Object.IsDestroying;

    /// <summary>Makes a live text at <paramref name="point"/> for the hits given.</summary>
    public static FloatingScore Show(Host host, Vector2 point, int bruises, int fractures)
    {
        var pop = new SceneObject("HitPop");
        pop.Transform.Position = new Vector3(point + new Vector2(0, 0.7f), 0);
        var number = pop.AddComponent(new SpriteView(null, 60));
        var caption = new SceneObject("Word");
        var word = caption.AddComponent(new SpriteView(null, 60));
        pop.AddChild(caption);
        var score = pop.AddComponent(new FloatingScore { _number = number, _word = word });
        host.MakeLive(pop);
        score.Join(bruises, fractures);
        return score;
    }

    /// <summary>Adds hits to the text: it shows their sum again, bigger when a fracture is among them.</summary>
    public void Join(int bruises, int fractures)
    {
        Bruises += bruises;
        Fractures += fractures;
        _age = 0;
        _origin = Transform.Position;
        var fracture = Fractures > 0;
        var height = fracture ? 0.95f : 0.65f;
        if (_number != null)
        {
            _number.Sprite = new TextSprite(HitFeedback.PopText(Bruises, Fractures), height, fracture ? HitArt.FractureText : HitArt.BruiseText);
        }

        if (_word != null)
        {
            _word.Sprite = new TextSprite(Texts.Pick(Host, fracture ? Texts.FracturePop : Texts.BruisePop), height * 0.45f, Color.White);
            _word.Transform.LocalPosition = new Vector3(0, -height * 0.8f, 0);
        }
    }

    public override void OnFrame()
    {
        _age += Host.Time.DeltaTime;
        var t = Math.Clamp(_age / Life, 0f, 1f);
        if (t >= 1f)
        {
            Host.Destroy(Object);
            return;
        }

        // rises fast then settles; a short overshoot in size as it appears; fades over the last third
        var ease = 1f - ((1f - t) * (1f - t));
        Transform.Position = _origin + new Vector3(0, Rise * ease, 0);
        var pop = _age < 0.12f ? 1.35f - (_age / 0.12f * 0.35f) : 1f;
        Transform.LocalScale = new Vector3(pop);
        var opacity = t < 0.66f ? 1f : 1f - ((t - 0.66f) / 0.34f);
        var colour = Color.White.WithOpacity(opacity);
        if (_number != null)
        {
            _number.Color = colour;
        }

        if (_word != null)
        {
            _word.Color = colour;
        }
    }
}
