using System.Buffers.Binary;

namespace Tarnwick.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// Picture data for materials and UI images: raw RGBA pixels (row 0 at the top), encoded file bytes
/// (PNG/JPEG, decoded by the window) or a file path. The window uploads it lazily and again
/// whenever <see cref="Version"/> changes.
/// </summary>
public class Texture2D
{
    public string Name;
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    /// <summary>RGBA8, Width*Height*4 bytes, top row first. Null when the picture comes from <see cref="Encoded"/> or <see cref="FilePath"/>.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>PNG or JPEG bytes as read from the bundle or a download.</summary>
    public byte[] Encoded { get; private set; }
    /// <summary>A picture file on disk.</summary>
    public string FilePath { get; private set; }
    public FilterMode Filter = FilterMode.Bilinear;
    public bool Repeat;
    /// <summary>Bumped by <see cref="Apply"/>; the window re-uploads on change.</summary>
    public int Version { get; private set; }
    /// <summary>Window-side handle (owned by the drawing backend).</summary>
    public object Handle;

    protected Texture2D() { }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = null)
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        var t = new Texture2D(width, height) { Name = name };
        Buffer.BlockCopy(rgba, 0, t.Pixels, 0, rgba.Length);
        return t;
    }

    /// <summary>A texture from PNG/JPEG bytes. The size is read from the header; returns null (logged) when the bytes are no picture.</summary>
    public static Texture2D FromEncoded(byte[] bytes, string name = null)
    {
        if (!ImageHeader.TryReadSize(bytes, out int w, out int h))
        {
            Log.Error($"picture '{name}' is not a PNG or JPEG file ({bytes?.Length ?? 0} bytes)");
            return null;
        }
        return new Texture2D { Name = name, Width = w, Height = h, Encoded = bytes };
    }

    /// <summary>A texture from a picture file; null (logged) when it cannot be read.</summary>
    public static Texture2D FromFile(string path)
    {
        try { return FromEncoded(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
        catch (Exception e) { Log.Error($"cannot read picture {path}: {e.Message}"); return null; }
    }

    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size) { Name = "solid" };
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a; }
        return t;
    }

    public bool HasPixels => Pixels != null;

    public Color GetPixel(int x, int y)
    {
        if (Pixels == null) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }
    /// <summary>Replaces the pixels (RGBA8, top row first) and resizes if needed.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width; Height = height; Pixels = rgba; Encoded = null; FilePath = null;
        Apply();
    }
    /// <summary>Marks the pixels as changed so the window uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Called by the window once it has decoded an encoded picture.</summary>
    public void SetDecodedSize(int w, int h) { Width = w; Height = h; }

    /// <summary>PNG bytes of the pixels; null when this texture has no pixels in memory.</summary>
    public byte[] EncodeToPng() => Pixels == null ? (Encoded != null && ImageHeader.IsPng(Encoded) ? Encoded : null) : PngEncoder.Encode(Width, Height, Pixels);

    public override string ToString() => $"Texture2D({Name} {Width}x{Height})";
}

/// <summary>An off-screen target a camera draws into (mirrors, minimap). Use as a texture on UI or materials.</summary>
public sealed class RenderTexture : Texture2D
{
    public int DepthBits;
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        Width = width; Height = height; DepthBits = depthBits; Name = $"RT{width}x{height}";
    }
    /// <summary>Changes the size; the window recreates the target.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width; Height = height; Apply();
    }
}

static class ImageHeader
{
    public static bool IsPng(byte[] b) => b != null && b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';

    public static bool TryReadSize(byte[] b, out int w, out int h)
    {
        w = h = 0;
        if (b == null) return false;
        if (IsPng(b))
        {
            w = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)); h = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20));
            return w > 0 && h > 0;
        }
        if (b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte m = b[i + 1];
                if (m == 0xFF) { i++; continue; }
                int len = (b[i + 2] << 8) | b[i + 3];
                bool sof = m >= 0xC0 && m <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC;
                if (sof) { h = (b[i + 5] << 8) | b[i + 6]; w = (b[i + 7] << 8) | b[i + 8]; return w > 0 && h > 0; }
                if (len < 2) return false;
                i += 2 + len;
            }
        }
        return false;
    }
}
