using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The edit view's two drawers: at most one open at a time, their state published in two process-wide flags.</summary>
public sealed class UIRedactor : Component
{
    private static readonly Vector3 ArrowOpen = new(1, -1, 1);
    private static readonly Vector3 ArrowClosed = new(1, 1, 1);

    /// <summary>Top drawer animator; integer "TopState": 1 open, 0 closed.</summary>
    public Animator? Top;

    /// <summary>Bottom drawer animator; integer "BottomState": 1 open, 0 closed.</summary>
    public Animator? Bottom;

    /// <summary>The top drawer is open.</summary>
    public static bool isTopOpened;

    /// <summary>The bottom drawer is open.</summary>
    public static bool isBottomOpened;

    /// <summary>Arrow of the top drawer's toggle.</summary>
    public SceneObject? TopUpDown;

    /// <summary>Arrow of the bottom drawer's toggle.</summary>
    public SceneObject? BottomUpDown;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags()
    {
        isTopOpened = false;
        isBottomOpened = false;
    }

    public override void OnStart()
    {
        isTopOpened = false;
        isBottomOpened = false;
    }

    public void OpenCloseTop() => Toggle(top: true);

    public void OpenCloseBottom() => Toggle(top: false);

    // Opening one drawer closes the other: flags first, then the animators, then the arrows.
    private void Toggle(bool top)
    {
        var (isOpen, otherOpen) = top ? (isTopOpened, isBottomOpened) : (isBottomOpened, isTopOpened);
        var (mine, other) = top ? (Top, Bottom) : (Bottom, Top);
        var (mineParam, otherParam) = top ? ("TopState", "BottomState") : ("BottomState", "TopState");
        var (mineArrow, otherArrow) = top ? (TopUpDown, BottomUpDown) : (BottomUpDown, TopUpDown);

        isTopOpened = top && !isOpen;
        isBottomOpened = !top && !isOpen;
        if (isOpen)
        {
            mine?.SetInteger(mineParam, 0);
            Arrow(mineArrow, false);
            return;
        }

        mine?.SetInteger(mineParam, 1);
        if (otherOpen)
        {
            other?.SetInteger(otherParam, 0);
        }

        Arrow(mineArrow, true);
        if (otherOpen)
        {
            Arrow(otherArrow, false);
        }
    }

    private static void Arrow(SceneObject? arrow, bool open)
    {
        if (arrow != null)
        {
            arrow.Transform.LocalScale = open ? ArrowOpen : ArrowClosed;
        }
    }
}
