namespace Bonecrash.Engine;

/// <summary>Keeps an append-only file (the log, the analytics) near a size: the full file becomes "name.1", "name.1" becomes "name.2".</summary>
public static class RollingFile
{
    /// <summary>Size at which the log and the analytics file roll over, bytes.</summary>
    public const long DefaultLimit = 1024 * 1024;

    /// <summary>Old files kept beside the current one.</summary>
    public const int Kept = 2;

    /// <summary>The old file numbered <paramref name="n"/> (1 is the newest).</summary>
    public static string OldPath(string path, int n) => $"{path}.{n}";

    /// <summary>Moves <paramref name="path"/> to "path.1" and shifts the older ones; the oldest beyond <see cref="Kept"/> goes. Throws what <see cref="File.Move(string, string, bool)"/> throws.</summary>
    public static void Roll(string path)
    {
        for (var n = Kept; n > 1; n--)
        {
            var older = OldPath(path, n - 1);
            if (File.Exists(older))
            {
                File.Move(older, OldPath(path, n), overwrite: true);
            }
        }

        if (File.Exists(path))
        {
            File.Move(path, OldPath(path, 1), overwrite: true);
        }
    }
}
