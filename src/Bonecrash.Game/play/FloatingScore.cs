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

    private const float BruiseHeight = 0.65f;
    private const float FractureHeight = 0.95f;
    private const float WordShare = 0.45f;

    private SpriteView? _number;
    private SpriteView? _word;

    // the number's and the word's two looks, made with the text, so a join makes nothing
    private readonly TextSprite _bruiseNumber = new(BruiseHeight, HitArt.BruiseText);
    private readonly TextSprite _fractureNumber = new(FractureHeight, HitArt.FractureText);
    private TextSprite? _bruiseWord;
    private TextSprite? _fractureWord;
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
        score.Word(ref score._bruiseWord, Texts.BruisePop, BruiseHeight);
        score.Word(ref score._fractureWord, Texts.FracturePop, FractureHeight);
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
        var height = fracture ? FractureHeight : BruiseHeight;
        if (_number != null)
        {
            // the sum as HitFeedback.PopText writes it, into the counter: a join makes no new text
            var number = fracture ? _fractureNumber : _bruiseNumber;
            number.SetNumber(HitFeedback.PopPrefix, UIControllerGame.ScoreOf(Bruises, Fractures, 0));
            _number.Sprite = number;
        }

        if (_word != null)
        {
            _word.Sprite = fracture ? Word(ref _fractureWord, Texts.FracturePop, height) : Word(ref _bruiseWord, Texts.BruisePop, height);
            _word.Transform.LocalPosition = new Vector3(0, -height * 0.8f, 0);
        }
    }

    // The word in the texts' language, made again only when that changed (a language switched mid-flight).
    private TextSprite Word(ref TextSprite? kept, (string Ru, string En) word, float height)
    {
        var text = Texts.Pick(Host, word);
        if (kept == null || !ReferenceEquals(kept.Text, text))
        {
            kept = new TextSprite(text, height * WordShare, Color.White);
        }

        return kept;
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
