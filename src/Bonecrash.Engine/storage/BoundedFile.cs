using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Bonecrash.Engine;

/// <summary>How a <see cref="BoundedFile.Read"/> ended.</summary>
public enum BoundedReadKind
{
    /// <summary>The whole file is in <see cref="BoundedRead.Bytes"/>.</summary>
    Read,

    /// <summary>Nothing at that path (a first run).</summary>
    Missing,

    /// <summary>Something that is not a regular file: a directory, a device, a FIFO, a socket.</summary>
    NotAFile,

    /// <summary>A regular file over the size cap.</summary>
    TooLarge,

    /// <summary>The system refused to read it (permissions, I/O error); the file may be fine.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="BoundedFile.Read"/>; <see cref="Reason"/> is a short text for the log.</summary>
public readonly record struct BoundedRead(BoundedReadKind Kind, byte[]? Bytes, string Reason);

/// <summary>
/// Reads files the player (or anyone) may have replaced: only regular files are read, never more than
/// a cap, and the open never waits (a FIFO in the file's place would otherwise hang the start).
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// Reads all of <paramref name="path"/> when it is a regular file (links followed) of at most
    /// <paramref name="maxBytes"/> bytes. Never throws for what is at the path; never blocks on it.
    /// </summary>
    public static BoundedRead Read(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            if (!OperatingSystem.IsWindows() && !s_noNativeCalls)
            {
                try
                {
                    return ReadUnix(path, maxBytes);
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
                {
                    s_noNativeCalls = true; // a build without the native helper: the portable checks still hold most cases
                }
            }

            return ReadPortable(path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new BoundedRead(BoundedReadKind.Unreadable, null, ex.Message);
        }
    }

    private static volatile bool s_noNativeCalls;

    /// <summary>
    /// What stands at <paramref name="path"/> when it is neither missing nor a regular file (links
    /// followed), such as "a FIFO, not a file"; null otherwise. Appending to a FIFO would block, so
    /// writers ask before they open.
    /// </summary>
    public static string? NotARegularFile(string path)
    {
        if (OperatingSystem.IsWindows() || s_noNativeCalls)
        {
            return Directory.Exists(path) ? "a directory, not a file" : null;
        }

        try
        {
            if (Syscall.stat(path, out var stat) != 0)
            {
                return Stdlib.GetLastError() == Errno.ELOOP ? "a loop of links, not a file" : null;
            }

            var type = stat.st_mode & FilePermissions.S_IFMT;
            return type == FilePermissions.S_IFREG ? null : Describe(type);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noNativeCalls = true;
            return Directory.Exists(path) ? "a directory, not a file" : null;
        }
    }

    [UnsupportedOSPlatform("windows")]
    private static BoundedRead ReadUnix(string path, int maxBytes)
    {
        // Non-blocking, so a FIFO without a writer opens at once; a terminal never becomes ours.
        var fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_NOCTTY | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            return errno switch
            {
                Errno.ENOENT or Errno.ENOTDIR => new BoundedRead(BoundedReadKind.Missing, null, "no file"),
                Errno.EISDIR => new BoundedRead(BoundedReadKind.NotAFile, null, "a directory, not a file"),
                Errno.ENXIO => new BoundedRead(BoundedReadKind.NotAFile, null, "a socket or device, not a file"),
                Errno.ELOOP => new BoundedRead(BoundedReadKind.NotAFile, null, "a loop of links, not a file"),
                _ => new BoundedRead(BoundedReadKind.Unreadable, null, Stdlib.strerror(errno) ?? errno.ToString()),
            };
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Syscall.fstat(fd, out var stat) != 0)
        {
            return new BoundedRead(BoundedReadKind.Unreadable, null, Stdlib.strerror(Stdlib.GetLastError()) ?? "fstat failed");
        }

        var type = stat.st_mode & FilePermissions.S_IFMT;
        if (type != FilePermissions.S_IFREG)
        {
            return new BoundedRead(BoundedReadKind.NotAFile, null, Describe(type));
        }

        if (stat.st_size > maxBytes)
        {
            return TooLarge(stat.st_size, maxBytes);
        }

        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        return ReadCapped(stream, maxBytes);
    }

    private static BoundedRead ReadPortable(string path, int maxBytes)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
        {
            info = target; // the size of the link itself says nothing
        }

        if (!info.Exists)
        {
            return Directory.Exists(info.FullName)
                ? new BoundedRead(BoundedReadKind.NotAFile, null, "a directory, not a file")
                : new BoundedRead(BoundedReadKind.Missing, null, "no file");
        }

        if (info.Length > maxBytes)
        {
            return TooLarge(info.Length, maxBytes);
        }

        if (info.Length == 0)
        {
            // Devices and FIFOs report no size; an empty file has nothing to read anyway.
            return new BoundedRead(BoundedReadKind.Read, [], "");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return ReadCapped(stream, maxBytes);
    }

    // The size seen before reading may be stale: a file still growing is cut at the cap, not followed.
    private static BoundedRead ReadCapped(Stream stream, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
        using var all = new MemoryStream();
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (all.Length + read > maxBytes)
            {
                return TooLarge(all.Length + read, maxBytes, atLeast: true);
            }

            all.Write(buffer, 0, read);
        }

        return new BoundedRead(BoundedReadKind.Read, all.ToArray(), "");
    }

    private static BoundedRead TooLarge(long size, int maxBytes, bool atLeast = false) =>
        new(BoundedReadKind.TooLarge, null, $"{(atLeast ? "over " : "")}{size} bytes, more than the {maxBytes} a file of this kind may have");

    private static string Describe(FilePermissions type) => type switch
    {
        FilePermissions.S_IFDIR => "a directory, not a file",
        FilePermissions.S_IFCHR => "a character device, not a file",
        FilePermissions.S_IFBLK => "a block device, not a file",
        FilePermissions.S_IFIFO => "a FIFO, not a file",
        FilePermissions.S_IFSOCK => "a socket, not a file",
        _ => "not a regular file",
    };
}
