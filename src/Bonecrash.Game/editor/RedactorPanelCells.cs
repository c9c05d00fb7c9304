using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The editor's object palette. Owned catalogue entries reach it through a one-slot add request.</summary>
public sealed class RedactorPanelCells : Component
{
    /// <summary>An add request is pending: the palette takes object <see cref="Ids"/> on its next physics step.</summary>
    public static bool IsReading;

    /// <summary>Palette object index of the pending request; written before <see cref="IsReading"/> is raised.</summary>
    public static int Ids;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags()
    {
        IsReading = false;
        Ids = 0;
    }
}
