using StbImageSharp;

namespace SkyQuarry.Engine.Rendering;

/// <summary>A picture the renderer can draw; <see cref="Version"/> tells it when to upload again.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public int Version { get; protected set; }

    /// <summary>Smooth (bilinear) sampling; pixel-art textures turn it off.</summary>
    public bool Smooth { get; set; } = true;
}

/// <summary>A texture with its pixels in memory as RGBA bytes, top row first.</summary>
public sealed class Texture2D : Texture
{
    private int width;
    private int height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Texture size out of range.");
        }
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] Pixels { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * width) + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Largest picture accepted from outside (bytes from the network or a bundle).</summary>
    public const int MaxDecodedPixels = 4096 * 4096;

    /// <summary>Decodes PNG or JPEG bytes with a memory-safe decoder; false (and the texture unchanged) when
    /// the bytes are not a picture or the picture is too large.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryDecode(data, out var w, out var h, out var rgba)) return false;
        width = w;
        height = h;
        Pixels = rgba;
        Apply();
        return true;
    }

    public static Texture2D? FromImageBytes(byte[] data, string name = "")
    {
        if (!TryDecode(data, out var w, out var h, out var rgba)) return null;
        var t = new Texture2D(w, h) { Name = name };
        t.Pixels = rgba;
        t.Apply();
        return t;
    }

    private static bool TryDecode(byte[] data, out int w, out int h, out byte[] rgba)
    {
        w = h = 0;
        rgba = [];
        if (data == null || data.Length < 8) return false;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, false));
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || (long)info.Value.Width * info.Value.Height > MaxDecodedPixels) return false;
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            w = img.Width;
            h = img.Height;
            rgba = img.Data;
            return rgba.Length == w * h * 4;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture a camera renders into; the renderer owns its pixels.</summary>
public sealed class RenderTexture(int width, int height) : Texture
{
    public override int Width { get; } = width;

    public override int Height { get; } = height;
}

/// <summary>A rectangle of a texture drawn by interface images.</summary>
public sealed class Sprite(Texture2D texture, Rect rect, string name)
{
    public Sprite(Texture2D texture, string name) : this(texture, new Rect(0, 0, texture.Width, texture.Height), name) { }

    public Texture2D Texture { get; } = texture;

    /// <summary>Pixel rectangle within the texture, origin at the top left.</summary>
    public Rect Rect { get; } = rect;

    public string Name { get; } = name;
}
