using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The spinning picture of a slot reel: its three digit lines roll by several times a second, dimmed
/// like a blur, while the reel turns. Each reel gets its own speed, so the three never roll in step.
/// </summary>
public sealed class MenuReelSpin : Component
{
    /// <summary>The label that shows the rolling digits.</summary>
    public Label Digits = null!;

    /// <summary>Digits rolled per second, e.g. 24.</summary>
    public float Speed = 24f;

    private float _position;

    public override void OnShow() => _position = 0f;

    public override void OnFrame()
    {
        _position += Host.Time.DeltaTime * Speed;
        var d = (int)_position;
        Digits.Text = Slots.ReelText(d + 1);

        // Between two digits the window is a smear, so the roll reads as motion rather than a counter.
        var phase = _position - d;
        Digits.Opacity = 0.55f + (0.35f * MathF.Abs(phase - 0.5f) * 2f);
    }
}
