using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The cover both faders share: a full-screen image with a text on it whose opacity runs between
/// 1 (covered) and 0 (revealed) in steps of 0.02, one step at the end of each frame. The fader sits on
/// an object that stays shown (not on <see cref="img"/>, which hides once revealed).
/// </summary>
public abstract class Fader : Component
{
    private const float FadeStep = 0.02f;

    private Coroutine? _reveal;

    /// <summary>The cover's full-screen image (an object with an <see cref="Engine.Image"/>).</summary>
    public SceneObject img = null!;

    /// <summary>The text drawn on the cover (an object with a <see cref="Label"/>).</summary>
    public SceneObject txt = null!;

    /// <summary>Fade level given to the image and the text: 1 covered, 0 revealed.</summary>
    public float i;

    /// <summary>Opacity of the cover's image, 0 when it has none.</summary>
    protected float ImageOpacity => img.GetComponent<Image>()?.Opacity ?? 0f;

    public override void OnStart()
    {
        img.SetActive(true);
        i = 1f;
        _reveal = StartRoutine(White1());
    }

    /// <summary>Shows the cover fully transparent and fades it in; at full cover the target scene loads.</summary>
    protected void BeginCover()
    {
        img.SetActive(true);

        // A reveal still running would cancel the cover's steps one for one, so the cover takes over
        // and fades in from the level the reveal had reached rather than flashing the scene clear.
        if (_reveal is { IsDone: false })
        {
            _reveal.Stop();
            SetOpacity(i);
            if (ImageOpacity > 0.99f)
            {
                LoadOrReveal(); // still fully covered: nothing left to fade
                return;
            }
        }
        else
        {
            SetOpacity(0f);
        }

        StartRoutine(White());
    }

    /// <summary>
    /// Loads the target; a name the scene catalogue does not know (logged by it) would leave the
    /// player in front of a closed cover for good, so the scene is revealed again instead.
    /// </summary>
    private void LoadOrReveal()
    {
        if (!Host.Scenes.Load(TargetScene()) && RevealWhenLoadFails)
        {
            _reveal = StartRoutine(White1());
        }
    }

    /// <summary>Whether a failed load uncovers the scene again (the splash instead keeps covering and retrying).</summary>
    protected virtual bool RevealWhenLoadFails => true;

    /// <summary>The scene the cover loads once it is complete.</summary>
    protected abstract string TargetScene();

    private IEnumerable<RoutineWait?> White1()
    {
        while (ImageOpacity > 0f)
        {
            yield return RoutineWait.EndOfFrame;
            i -= FadeStep;
            SetOpacity(i);
            if (ImageOpacity < 0.01f)
            {
                img.SetActive(false);
                yield break;
            }
        }
    }

    private IEnumerable<RoutineWait?> White()
    {
        while (ImageOpacity < 1f)
        {
            yield return RoutineWait.EndOfFrame;
            i += FadeStep;
            SetOpacity(i);
            if (ImageOpacity > 0.99f)
            {
                LoadOrReveal();
                yield break;
            }
        }
    }

    private void SetOpacity(float value)
    {
        if (img.GetComponent<Image>() is { } image)
        {
            image.Opacity = value;
        }

        if (txt?.GetComponent<Label>() is { } label)
        {
            label.Opacity = value;
        }
    }
}
