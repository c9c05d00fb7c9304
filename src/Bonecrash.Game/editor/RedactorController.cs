using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The editor's mode controller: play and edit views, picks and deletion.</summary>
public sealed class RedactorController : Component
{
    /// <summary>An editable object is under the pointer: the touch belongs to the editor, so the camera controllers leave it alone.</summary>
    public static bool isFindObj;
}
