using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Fireworks after a stop that reached the best score: three timers, each launching one firework when
/// it runs over. With <see cref="KeepClearOf"/> the bursts go off beside that screen panel, not on it.
/// </summary>
public sealed class NewRecord : Component
{
    /// <summary>The stopped attempt reached the best score; fireworks run.</summary>
    public static bool isNewRecord;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => isNewRecord = false;

    /// <summary>Firework templates; entries 0 to 2 are used.</summary>
    public Template[] Salut = Array.Empty<Template>();
    public float Timer1;
    public float Timer2;
    public float Timer3;

    /// <summary>A screen panel (the result) the fireworks keep clear of: each bursts in the strip beside it on its side.</summary>
    public SceneObject? KeepClearOf;

    private readonly Vector3[] _corners = new Vector3[4];

    public override void OnStart()
    {
        isNewRecord = false;
        // Starting at 1.5 fires the first timer in the first frame of the celebration.
        Timer1 = 1.5f;
        Timer2 = 1.5f;
        Timer3 = 1.5f;
    }

    public override void OnFrame()
    {
        if (!isNewRecord)
        {
            return;
        }

        var dt = Host.Time.DeltaTime;
        Timer1 += dt;
        Timer2 += dt;
        Timer3 += dt;

        if (Timer1 > 1.5f)
        {
            Timer1 = 0;
            Launch();
        }

        if (Timer2 > 2.0f)
        {
            Timer2 = 0;
            Launch();
        }

        if (Timer3 > 2.5f)
        {
            Timer3 = 0;
            Launch();
        }
    }

    private void Launch()
    {
        var random = Host.Random;
        var k = random.Range(0, 3);
        var firework = Host.CloneAsChild(Salut[k], Transform);
        var x = random.Range(-7, 7);
        var y = random.Range(-3, 3);
        firework.Transform.LocalPosition = new Vector3(x, y, 0);
        if (Beside(x, y) is { } at)
        {
            firework.Transform.Position = new Vector3(at, firework.Transform.Position.Z);
        }
    }

    /// <summary>
    /// The world point for a firework drawn at (<paramref name="x"/>, <paramref name="y"/>) in the
    /// celebration's range, moved into the screen strip left (x below 0) or right of the panel at the
    /// same share of its height; null without a panel or a camera.
    /// </summary>
    private Vector2? Beside(int x, int y)
    {
        if (KeepClearOf?.GetComponent<RectLayout>() is not { } rect || Camera.Main(Host) is not { } camera)
        {
            return null;
        }

        rect.GetWorldCorners(_corners);
        var (left, right, top, bottom) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        foreach (var c in _corners)
        {
            (left, right, top, bottom) = (Math.Min(left, c.X), Math.Max(right, c.X), Math.Min(top, c.Y), Math.Max(bottom, c.Y));
        }

        var px = x < 0 ? left / 2f : (right + Host.Screen.Width) / 2f;
        var share = (3f - y) / 6f; // the range's top (y 2) high on the panel's side, its bottom low
        var py = top + ((bottom - top) * (0.15f + (0.7f * share)));
        var world = camera.ScreenToWorld(new Vector2(px, py));
        return new Vector2(world.X, world.Y);
    }
}
