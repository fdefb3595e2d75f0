namespace FlexRun.Engine;

/// <summary>A directional light shining along its node's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels in the world.</summary>
    public System.Numerics.Vector3 Direction => Node.Forward;

    internal RenderWorld? world;

    protected internal override void OnEnable()
    {
        world = RenderWorld.For(Host);
        if (!world.lights.Contains(this)) world.lights.Add(this);
    }

    protected internal override void OnDisable() => world?.lights.Remove(this);
}

/// <summary>A vertical colour gradient drawn behind everything by the camera on the same node.</summary>
public sealed class GradientSky : Component
{
    public Color TopColor { get; set; } = new(0.27f, 0.47f, 0.8f);
    public Color BottomColor { get; set; } = new(0.8f, 0.86f, 0.92f);
    /// <summary>Optional third colour at <see cref="MiddleHeight"/> (0 bottom … 1 top of the screen).</summary>
    public Color? MiddleColor { get; set; }
    public float MiddleHeight { get; set; } = 0.5f;

    /// <summary>
    /// A gradient of any number of keys (colour at a height, 0 bottom … 1 top, in rising order) that replaces the
    /// three colours above while it is set; fewer than two keys leave the three colours in charge.
    /// </summary>
    public SkyKey[]? Keys { get; set; }

    /// <summary>Colour of the sky at a height on the screen (0 bottom … 1 top).</summary>
    public Color Evaluate(float height)
    {
        height = Math.Clamp(height, 0f, 1f);
        if (Keys is { Length: >= 2 } keys)
        {
            if (height <= keys[0].Height) return keys[0].Color;
            for (int i = 1; i < keys.Length; i++)
                if (height <= keys[i].Height)
                {
                    float span = keys[i].Height - keys[i - 1].Height;
                    return Color.Lerp(keys[i - 1].Color, keys[i].Color, span > 1e-6f ? (height - keys[i - 1].Height) / span : 1f);
                }
            return keys[^1].Color;
        }
        if (MiddleColor is not { } mid) return Color.Lerp(BottomColor, TopColor, height);
        float m = Math.Clamp(MiddleHeight, 0.001f, 0.999f);
        return height < m ? Color.Lerp(BottomColor, mid, height / m) : Color.Lerp(mid, TopColor, (height - m) / (1f - m));
    }
}

/// <summary>One key of a sky gradient: a colour at a height on the screen (0 bottom … 1 top).</summary>
public readonly record struct SkyKey(Color Color, float Height);
