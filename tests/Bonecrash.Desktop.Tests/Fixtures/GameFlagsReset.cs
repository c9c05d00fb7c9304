using Bonecrash.Game;

namespace Bonecrash.Tests;

public static partial class TestHosts
{
    // the game's flags are process-wide statics: every host starts from a clean slate
    static partial void Prepare() => GameFlags.ResetAll();
}
