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
        CheckSize(name, width, height);
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"sprite \"{name}\" needs {width * height * 4} bytes of RGBA pixels, got {pixels.Length}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
    }

    Sprite(string name, int width, int height, Lazy<byte[]> painting)
    {
        CheckSize(name, width, height);
        Name = name;
        Width = width;
        Height = height;
        this.painting = painting;
    }

    static void CheckSize(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite \"{name}\" must be at least 1 × 1 pixels (got {width} × {height})");
    }

    /// <summary>
    /// A sprite whose pixels <paramref name="paint"/> makes when they are first read (by the backend when it is first
    /// drawn): a picture that may never be shown, or that is replaced before it is, costs nothing.
    /// </summary>
    public static Sprite Deferred(string name, int width, int height, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Sprite(name, width, height, new Lazy<byte[]>(() => Checked(name, width, height, paint()), LazyThreadSafetyMode.ExecutionAndPublication));
    }

    /// <summary>
    /// A sprite whose pixels <paramref name="paint"/> makes on a worker thread from now on (it must touch nothing
    /// shared): the caller goes on at once, and the first reader of the pixels waits for them if they are not ready.
    /// </summary>
    public static Sprite PaintedAhead(string name, int width, int height, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var task = Task.Run(() => Checked(name, width, height, paint()));
        return new Sprite(name, width, height, new Lazy<byte[]>(() => task.GetAwaiter().GetResult(), LazyThreadSafetyMode.ExecutionAndPublication));
    }

    static byte[] Checked(string name, int width, int height, byte[] pixels) =>
        pixels.Length == width * height * 4 ? pixels
            : throw new InvalidOperationException($"sprite \"{name}\" was painted with {pixels.Length} bytes; it needs {width * height * 4}");

    byte[]? pixels;
    readonly Lazy<byte[]>? painting;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8, rows from the top (a deferred sprite is painted on the first read).</summary>
    public byte[] Pixels => pixels ??= painting!.Value;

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
