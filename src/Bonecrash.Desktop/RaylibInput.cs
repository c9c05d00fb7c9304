using System.Numerics;
using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// Turns raylib's mouse and keyboard into the engine's input frame. The left button is the primary
/// pointer, the right one the secondary button; either dragging is touch 0 and the wheel a pinch (the
/// engine's input model makes those touches). A touch screen's own fingers, where raylib reports
/// them, go through as they are. Positions are in render pixels, the space the draw list uses.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] s_keys = BuildKeyMap();
    private readonly TouchTracker _touchScreen = new();
    private readonly List<(int, Vector2)> _points = new();

    /// <summary>raylib keys and the engine key each one reports as (several raylib keys may share one).</summary>
    internal static IReadOnlyList<(KeyboardKey Raylib, Key Engine)> KeyMap => s_keys;

    public InputFrame Poll()
    {
        // A fresh frame each poll: the host may keep the previous one for a frame.
        var f = new InputFrame();
        var scale = RenderScale();
        f.PointerPosition = Rl.GetMousePosition() * scale;
        f.PointerHeld = Rl.IsMouseButtonDown(MouseButton.Left);
        f.PointerWentDown = Rl.IsMouseButtonPressed(MouseButton.Left);
        f.PointerWentUp = Rl.IsMouseButtonReleased(MouseButton.Left);
        f.SecondaryHeld = Rl.IsMouseButtonDown(MouseButton.Right);
        f.SecondaryWentDown = Rl.IsMouseButtonPressed(MouseButton.Right);
        f.SecondaryWentUp = Rl.IsMouseButtonReleased(MouseButton.Right);
        f.Wheel = Rl.GetMouseWheelMove();
        f.Touches = TouchScreen(scale);

        foreach (var (rk, key) in s_keys)
        {
            if (Rl.IsKeyDown(rk))
            {
                f.KeysHeld.Add(key);
            }

            if (Rl.IsKeyPressed(rk))
            {
                f.KeysWentDown.Add(key);
            }

            if (Rl.IsKeyReleased(rk))
            {
                f.KeysWentUp.Add(key);
            }
        }

        // Two raylib keys for one engine key (Enter and keypad Enter): released one, still holding the other.
        f.KeysWentUp.ExceptWith(f.KeysHeld);
        return f;
    }

    /// <summary>
    /// The fingers of a touch screen where raylib reports them apart from the mouse: from the second
    /// finger until every finger is lifted. One finger alone is the mouse raylib makes of it.
    /// </summary>
    private List<Touch>? TouchScreen(Vector2 scale)
    {
        var count = Rl.GetTouchPointCount();
        if (count < 2 && !_touchScreen.Active)
        {
            return null;
        }

        _points.Clear();
        for (var i = 0; i < count; i++)
        {
            _points.Add((Rl.GetTouchPointId(i), Rl.GetTouchPosition(i) * scale));
        }

        return _touchScreen.Update(_points);
    }

    /// <summary>Render pixels per window unit (1 unless the platform scales the framebuffer).</summary>
    internal static Vector2 RenderScale()
    {
        var sw = Rl.GetScreenWidth();
        var sh = Rl.GetScreenHeight();
        if (sw <= 0 || sh <= 0)
        {
            return Vector2.One;
        }

        return new Vector2((float)Rl.GetRenderWidth() / sw, (float)Rl.GetRenderHeight() / sh);
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Equal, Key.Plus), // '+' shares the '=' key on most layouts
            (KeyboardKey.KpAdd, Key.Plus),
            (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.KpSubtract, Key.Minus),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt),
        };

        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.D0 + i));
            map.Add((KeyboardKey.Kp0 + i, Key.D0 + i));
        }

        return map.ToArray();
    }
}
