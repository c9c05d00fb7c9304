using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The start button's power meter: while held, the counter swings 0 → 1 → 0 at 1.5 per second and
/// the button pulses; letting go starts the attempt with the last in-range value as the launch power.
/// </summary>
public sealed class ButtonStart : Component
{
    /// <summary>Launch power, 0 to 1; kept across scenes until the next charge.</summary>
    public static float Force;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => Force = 0;

    /// <summary>Meter speed in counter units per game second.</summary>
    public const float MeterSpeed = 1.5f;

    /// <summary>Button scale change per game second while the meter moves.</summary>
    public const float PulseSpeed = 0.3f;

    public Image? BTNStart;
    public bool isPressed;
    public bool Hight;
    public bool Low;
    public float Counter;

    /// <summary>Wires a button's press-down and release to <see cref="PressedTrue"/> and <see cref="PressedFalse"/>.</summary>
    public void BindTo(Button button)
    {
        button.Down += PressedTrue;
        button.Up += PressedFalse;
    }

    public override void OnStart()
    {
        Low = false;
        isPressed = false;
        Hight = true;
    }

    /// <summary>Press-down: restarts the counter; the phase carries on from the previous charge.</summary>
    public void PressedTrue()
    {
        // a press on a paused game (the pointer held through the pause) is not a charge
        if (Object.Host is { Time.Paused: true })
        {
            return;
        }

        isPressed = true;
        if (BTNStart != null)
        {
            BTNStart.Transform.LocalScale = Vector3.One;
        }

        Counter = 0;
    }

    /// <summary>Release: the only place the attempt starts.</summary>
    public void PressedFalse()
    {
        if (!isPressed)
        {
            return; // a release of a press not taken (made on the pause menu)
        }

        isPressed = false;
        if (Object.Host is { } host && (host.Time.Paused || !host.Input.WindowFocused))
        {
            // let go on the pause menu, or by the system as the window lost the focus (which pauses in this frame): the charge ends unlaunched
            if (BTNStart != null)
            {
                BTNStart.Transform.LocalScale = Vector3.One;
            }

            return;
        }

        RedactorController.Of(Host)?.AttemptStarting(); // before the first step of the attempt moves anything
        UIControllerGame.isGameStart = true;
    }

    public override void OnFrame()
    {
        if (!isPressed)
        {
            return;
        }

        var dt = Host.Time.DeltaTime;
        if (Hight)
        {
            if (Counter < 1)
            {
                Counter += MeterSpeed * dt;
                Pulse(PulseSpeed * dt);
            }
            else
            {
                Hight = false;
                Low = true;
            }
        }

        if (Low)
        {
            if (Counter >= 0)
            {
                Counter -= MeterSpeed * dt;
                Pulse(-PulseSpeed * dt);
            }
            else
            {
                Hight = true;
                Low = false;
            }
        }

        // The counter may overshoot by one frame's step at the turns; the power never leaves 0..1.
        if (Counter is >= 0 and <= 1)
        {
            if (BTNStart != null)
            {
                BTNStart.FillAmount = Counter;
            }

            Force = Counter;
        }
    }

    private void Pulse(float delta)
    {
        if (BTNStart == null)
        {
            return;
        }

        var t = BTNStart.Transform;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X + delta, s.Y + delta, 1);
    }
}
