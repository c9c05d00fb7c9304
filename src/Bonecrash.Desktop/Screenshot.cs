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
        finally
        {
            Rl.UnloadImage(image);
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
