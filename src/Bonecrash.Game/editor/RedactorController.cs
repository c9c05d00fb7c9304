using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The editor's mode controller: play and edit views, picks and deletion.</summary>
public sealed class RedactorController : Component
{
    /// <summary>An editable object is under the pointer: the touch belongs to the editor, so the camera controllers leave it alone.</summary>
    public static bool isFindObj;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => isFindObj = false;
}
