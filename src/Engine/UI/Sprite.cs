using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// A picture made in code: RGBA8 pixels, rows from the top, straight (not premultiplied) alpha. Optional
/// nine-slice borders (pixels: left, bottom, right, top) keep the corners unscaled in sliced images.
/// Change the pixels in place and call <see cref="MarkChanged"/> so the backend uploads them again.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite \"{name}\" must be at least 1 × 1 pixels (got {width} × {height})");
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"sprite \"{name}\" needs {width * height * 4} bytes of RGBA pixels, got {pixels.Length}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Nine-slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; set; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public float Aspect => (float)Width / Height;

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>An ordered list of sprites a text label can draw inline with "&lt;sprite=N&gt;".</summary>
public sealed class SpriteAsset
{
    readonly Sprite[] sprites;

    public SpriteAsset(string name, params Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        for (int i = 0; i < sprites.Length; i++)
            if (sprites[i] == null) throw new ArgumentException($"sprite asset \"{name}\" has no sprite at index {i}", nameof(sprites));
        Name = name;
        this.sprites = (Sprite[])sprites.Clone();
    }

    public string Name { get; }
    public int Count => sprites.Length;
    public Sprite this[int index] => sprites[index];
    public IReadOnlyList<Sprite> Sprites => sprites;
}
