using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A fixed label in two languages: shows <see cref="EngText"/> when the stored "language" is not 0,
/// else <see cref="RusText"/>, shrinking a text that does not fit and never growing past the label's
/// designed size. Re-set every physics step, so the label follows the stored language and drops
/// anything appended to it since the last step.
/// </summary>
public sealed class TextLanguage : Component
{
    private Label text = null!;

    /// <summary>The label's Russian text.</summary>
    public string RusText = "";

    /// <summary>The label's English text.</summary>
    public string EngText = "";

    /// <summary>
    /// Runs right after each refresh of the caption. A component that appends to the caption (the
    /// daily bonus's day counter) hooks in here, so it always follows the fresh caption whichever
    /// of the two steps first.
    /// </summary>
    public event Action<Label>? Refreshed;

    // shown in the middle of a frame (a collect button after a spin), it is drawn before its first start
    public override void OnCreate() => Refresh();

    public override void OnStart()
    {
        text = GetComponent<Label>()!;
        text.FitToDesignedSize();
        Refresh();
    }

    public override void OnStep() => Refresh();

    /// <summary>Shows the caption of the stored language now.</summary>
    public void Refresh()
    {
        text ??= GetComponent<Label>()!;
        text.Text = Host.Settings.GetInt(SettingsKeys.Language) != 0 ? EngText : RusText;
        Refreshed?.Invoke(text);
    }
}
