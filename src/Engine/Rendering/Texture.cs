using System.Numerics;

namespace FlexRun.Engine;

public enum FilterMode
{
    /// <summary>Nearest texel, no mipmaps: crisp pixels.</summary>
    Point,
    /// <summary>Blend of the four nearest texels in the nearest mipmap.</summary>
    Bilinear,
    /// <summary>Bilinear in the two nearest mipmaps, blended: no shimmer at a distance.</summary>
    Trilinear,
}

public enum WrapMode
{
    /// <summary>The picture tiles: UV 1.25 shows the same texel as 0.25.</summary>
    Repeat,
    /// <summary>UVs outside 0..1 show the edge texels.</summary>
    Clamp,
}

/// <summary>
/// A picture in 8-bit RGBA, made by the game (procedurally) and drawn on materials. Texel (x, y) sits at UV
/// ((x + 0.5) / width, (y + 0.5) / height): row 0 is at v = 0. Every change bumps <see cref="Version"/> so the
/// backend uploads it again; with <see cref="Mipmaps"/> the backend builds the smaller levels on upload.
/// </summary>
public sealed class Texture
{
    public const int MaxSize = 4096;

    byte[] pixels;

    public Texture(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture \"{name}\": {width}x{height} is not within 1..{MaxSize} on each side");
        Name = name;
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture whose texel (x, y) is <paramref name="texel"/>(x, y).</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> texel)
    {
        ArgumentNullException.ThrowIfNull(texel);
        var t = new Texture(name, width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.Write(x, y, texel(x, y));
        t.Version++;
        return t;
    }

    /// <summary>A 1 × 1 texture of one colour.</summary>
    public static Texture Solid(string name, Color color) => Generate(name, 1, 1, (_, _) => color);

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Trilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;
    /// <summary>Build the mipmap chain on upload (trilinear filtering needs it).</summary>
    public bool Mipmaps { get; set; } = true;
    /// <summary>Sharper at grazing angles (the road seen from behind the runner); 1 turns it off.</summary>
    public int Anisotropy { get; set; } = 4;

    /// <summary>Bumped on every change of the texels.</summary>
    public int Version { get; private set; }

    /// <summary>The texels, row by row from row 0, four bytes (R, G, B, A) each.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        Write(x, y, c);
        Version++;
    }

    /// <summary>Replaces every texel (width × height × 4 bytes, row 0 first).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"texture \"{Name}\": {rgba.Length} bytes for {Width}x{Height} texels (needs {pixels.Length})", nameof(rgba));
        rgba.CopyTo(pixels);
        Version++;
    }

    /// <summary>The texel under a UV (nearest, wrapped or clamped like the GPU does).</summary>
    public Color Sample(Vector2 uv)
    {
        int x = Coordinate(uv.X, Width), y = Coordinate(uv.Y, Height);
        return GetPixel(x, y);
    }

    /// <summary>The mean colour of all texels: what the texture looks like from far away.</summary>
    public Color Average()
    {
        long r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i < pixels.Length; i += 4) { r += pixels[i]; g += pixels[i + 1]; b += pixels[i + 2]; a += pixels[i + 3]; }
        float n = Width * Height * 255f;
        return new Color(r / n, g / n, b / n, a / n);
    }

    int Coordinate(float t, int size)
    {
        float f = MathF.Floor(t * size);
        if (!float.IsFinite(f)) return 0;
        int i = (int)Math.Clamp(f, int.MinValue / 2, int.MaxValue / 2);
        return Wrap == WrapMode.Repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);
    }

    void Write(int x, int y, Color c)
    {
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"texel ({x}, {y}) is outside texture \"{Name}\" ({Width}x{Height})");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
