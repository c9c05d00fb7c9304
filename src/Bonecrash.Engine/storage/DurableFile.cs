using Mono.Unix.Native;

namespace Bonecrash.Engine;

/// <summary>Replaces whole files so that a crash or a full disk mid-write leaves either the old content or the new, never half.</summary>
public static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to "<paramref name="path"/>.tmp", flushes it to disk and renames it
    /// over <paramref name="path"/>, then syncs the folder so the rename is on disk too. Throws what <see cref="File"/> throws (IOException, UnauthorizedAccessException);
    /// the temporary file is removed again when the write fails.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, keepBackup: false);

    /// <summary>
    /// As <see cref="Write(string, ReadOnlySpan{byte})"/>; with <paramref name="keepBackup"/> the file it
    /// replaces is first copied, durably, to <see cref="BackupOf"/>, so one earlier version is always kept.
    /// A backup that cannot be made stops the write before the target is touched.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        var temp = TempOf(path);
        try
        {
            WriteFlushed(temp, bytes);
            if (keepBackup && File.Exists(path))
            {
                var backup = BackupOf(path);
                var backupTemp = TempOf(backup);
                try
                {
                    File.Copy(path, backupTemp, overwrite: true);
                    using (var fs = new FileStream(backupTemp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                    {
                        fs.Flush(flushToDisk: true);
                    }

                    File.Move(backupTemp, backup, overwrite: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    TryDelete(backupTemp);
                    throw;
                }
            }

            File.Move(temp, path, overwrite: true);
            SyncFolderOf(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary file a write to <paramref name="path"/> goes through; one found at start-up is an unfinished write.</summary>
    public static string TempOf(string path) => path + ".tmp";

    /// <summary>Where <see cref="Write(string, ReadOnlySpan{byte}, bool)"/> keeps the version it replaced.</summary>
    public static string BackupOf(string path) => path + ".bak";

    /// <summary>
    /// The first free "path.bad-UTCSTAMP" (then "-2", "-3"...) beside <paramref name="path"/>: where a
    /// damaged or partly read file is kept aside, so nothing of it is lost.
    /// </summary>
    public static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.bad-{stamp}-{n}";
        }

        return target;
    }

    private static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw FileSizeLimit.Exceeded(path, ex);
        }
    }

    private static bool s_noNativeCalls;

    // The rename lives in the folder's entry list, which the system may still hold only in memory:
    // a power cut before it reaches the disk would bring the old file back after a write reported as
    // done. POSIX has no other way to make a rename durable than to sync the folder itself.
    private static void SyncFolderOf(string path)
    {
        if (OperatingSystem.IsWindows() || s_noNativeCalls)
        {
            return; // NTFS journals the rename itself
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        try
        {
            var fd = Syscall.open(folder, OpenFlags.O_RDONLY | OpenFlags.O_DIRECTORY | OpenFlags.O_CLOEXEC);
            if (fd < 0)
            {
                return; // a folder that cannot be opened for reading still took the rename
            }

            try
            {
                if (Syscall.fsync(fd) != 0 && Stdlib.GetLastError() == Errno.EIO)
                {
                    throw new IOException($"the folder of {path} could not be written to disk");
                }
            }
            finally
            {
                _ = Syscall.close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noNativeCalls = true; // a build without the native helper: the file itself is still on disk
        }
    }

    /// <summary>Removes <paramref name="path"/> if it can; a leftover is only clutter.</summary>
    internal static void TryDelete(string path)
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
