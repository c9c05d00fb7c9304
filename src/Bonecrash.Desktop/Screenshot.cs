using Bonecrash.Engine;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>Screenshots through an image in memory, written with .NET so any path works.</summary>
internal static unsafe class Screenshot
{
    /// <summary>PNG bytes of what has been drawn so far this frame. Call before EndDrawing.</summary>
    public static byte[] CapturePng()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            return Encode(image);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>PNG bytes of <paramref name="image"/>; plain CPU work, so a worker may do it.</summary>
    public static byte[] Encode(Raylib_cs.Image image)
    {
        var size = 0;
        var ext = ".png"u8;
        byte* data;
        fixed (byte* e = ext)
        {
            // raylib wants a NUL-terminated extension; the u8 literal carries one past its end.
            data = (byte*)Rl.ExportImageToMemory(image, (sbyte*)e, &size);
        }

        if (data == null || size <= 0)
        {
            throw new InvalidOperationException("The screen could not be encoded as PNG.");
        }

        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Rl.MemFree(data);
        }
    }

    /// <summary>Writes the picture, creating the folder; the path may hold any letters.</summary>
    public static void Write(string path, byte[] png)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllBytes(full, png);
    }
}

/// <summary>
/// F12 pictures: the pixels are read in the frame the key went down and encoded and written on a
/// worker, so taking one does not stall the game. Each goes into the data folder's screenshots
/// folder under the time it was taken, never over an earlier one.
/// </summary>
internal sealed class ScreenshotShelf(string folder, ILog log) : IDisposable
{
    private readonly List<Task> _writing = [];

    public string Folder { get; } = folder;

    /// <summary>Reads what has been drawn so far this frame and hands it to a worker. Call before EndDrawing.</summary>
    public void Take(DateTime now)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        var stamp = now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        _writing.RemoveAll(t => t.IsCompleted);
        _writing.Add(Task.Run(() => Write(image, stamp)));
    }

    private void Write(Raylib_cs.Image image, string stamp)
    {
        try
        {
            var path = Keep(Folder, stamp, Screenshot.Encode(image));
            log.Info($"screenshot written: {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            log.Error($"screenshot could not be written into {Folder}: {FileSizeLimit.Reason(ex)}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes <paramref name="png"/> as a new file in <paramref name="folder"/> named after
    /// <paramref name="stamp"/> (numbered when that name is taken) and returns its path. A write that
    /// fails part-way (a full disk, the file-size limit) removes its file again and throws: neither a
    /// broken picture nor another try under the next number is left behind.
    /// </summary>
    internal static string Keep(string folder, string stamp, byte[] png)
    {
        Directory.CreateDirectory(folder);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? $"bonecrash-{stamp}.png" : $"bonecrash-{stamp}-{n}.png");
            FileStream file;
            try
            {
                file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
                continue; // two in one second: the next number
            }

            try
            {
                using (file)
                {
                    file.Write(png);
                }

                return path;
            }
            catch (Exception ex) when (ex is IOException or ArgumentOutOfRangeException)
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
                {
                    // the log line names the folder; a picture that stays broken is the player's to remove
                }

                throw;
            }
        }
    }

    /// <summary>Waits for pictures still being written, so quitting right after F12 keeps the picture.</summary>
    public void Dispose() => Task.WaitAll([.. _writing], TimeSpan.FromSeconds(10));
}
