using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The editor's screen panels.</summary>
public sealed class UIRedactor : Component
{
    /// <summary>The bottom panel (the object palette) is open: the camera controllers leave the touch to it.</summary>
    public static bool isBottomOpened;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => isBottomOpened = false;
}
