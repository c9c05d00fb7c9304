namespace Bonecrash.Engine;

/// <summary>Replaces whole files so that a crash or a full disk mid-write leaves either the old content or the new, never half.</summary>
public static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to "<paramref name="path"/>.tmp", flushes it to disk and renames it
    /// over <paramref name="path"/>. Throws what <see cref="File"/> throws (IOException, UnauthorizedAccessException);
    /// the temporary file is removed again when the write fails.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempOf(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary file a write to <paramref name="path"/> goes through; one found at start-up is an unfinished write.</summary>
    public static string TempOf(string path) => path + ".tmp";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary file is harmless: the next write replaces it, the next load removes it
        }
    }
}
