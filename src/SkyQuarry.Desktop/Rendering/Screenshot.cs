using Raylib_cs;
using SkyQuarry.Engine.IO;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>Pictures of the frame being drawn, as PNG files.</summary>
internal static unsafe class Screenshot
{
    /// <summary>The frame drawn so far, as PNG bytes. Call it before the frame is presented: afterwards the
    /// back buffer holds nothing defined.</summary>
    public static byte[] CapturePng()
    {
        // What is still queued in raylib's batch belongs to the picture too.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0) throw new IOException("the frame could not be encoded as PNG");
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.UnloadFileData(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the file whole or not at all: a temporary file beside it is renamed over it.</summary>
    public static void Write(string path, byte[] png) => ReplacedFile.Write(path, path + ".part", file => file.Write(png));

    /// <summary>A new file name in <paramref name="folder"/> named after the local time, never one that exists.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        var stem = Path.Combine(folder, $"skyquarry-{now:yyyyMMdd-HHmmss}");
        var path = stem + ".png";
        for (var i = 2; File.Exists(path); i++) path = $"{stem}-{i}.png";
        return path;
    }
}
