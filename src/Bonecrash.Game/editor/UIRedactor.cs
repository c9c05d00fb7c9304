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

    public void OpenCloseTop()
    {
        if (isTopOpened)
        {
            isTopOpened = false;
            Top?.SetInteger("TopState", 0);
            Arrow(TopUpDown, false);
            return;
        }

        var fromBottom = isBottomOpened;
        isBottomOpened = false;
        isTopOpened = true;
        if (fromBottom)
        {
            Bottom?.SetInteger("BottomState", 0);
        }

        Top?.SetInteger("TopState", 1);
        Arrow(TopUpDown, true);
        if (fromBottom)
        {
            Arrow(BottomUpDown, false);
        }
    }

    public void OpenCloseBottom()
    {
        if (isBottomOpened)
        {
            isBottomOpened = false;
            Bottom?.SetInteger("BottomState", 0);
            Arrow(BottomUpDown, false);
            return;
        }

        var fromTop = isTopOpened;
        isTopOpened = false;
        isBottomOpened = true;
        Bottom?.SetInteger("BottomState", 1);
        if (fromTop)
        {
            Top?.SetInteger("TopState", 0);
        }

        Arrow(BottomUpDown, true);
        if (fromTop)
        {
            Arrow(TopUpDown, false);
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
