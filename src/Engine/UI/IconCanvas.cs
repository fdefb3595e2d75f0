using System.Numerics;

namespace FlexRun.Engine;

/// <summary>A premultiplied float RGBA buffer that shapes are composited into.</summary>
public sealed class IconCanvas
{
    readonly int size;
    readonly float[] px;   // premultiplied r, g, b, a
    readonly Color bleed;

    /// <param name="bleed">Colour given to fully transparent pixels, so filtering does not darken the edges.</param>
    public IconCanvas(int size, Color bleed)
    {
        if (size < 4 || size > 2048) throw new ArgumentOutOfRangeException(nameof(size), size, "icon size must be 4..2048 pixels");
        this.size = size;
        this.bleed = bleed;
        px = new float[size * size * 4];
    }

    Vector2 Point(int x, int y) => new((x + 0.5f) / size, 1f - (y + 0.5f) / size);

    float Coverage(float distance) => Math.Clamp(0.5f - distance * size, 0f, 1f);

    public void Fill(Func<Vector2, float> sdf, Color color) => Fill(sdf, color, color);

    /// <summary>Composites the shape over what is there, coloured from <paramref name="top"/> to <paramref name="bottom"/> of the icon.</summary>
    public void Fill(Func<Vector2, float> sdf, Color top, Color bottom)
    {
        for (int y = 0; y < size; y++)
        {
            var col = Color.Lerp(top, bottom, (y + 0.5f) / size);
            for (int x = 0; x < size; x++)
            {
                float cov = Coverage(sdf(Point(x, y)));
                if (cov <= 0f) continue;
                float a = col.A * cov;
                int i = (y * size + x) * 4;
                float keep = 1f - a;
                px[i] = col.R * a + px[i] * keep;
                px[i + 1] = col.G * a + px[i + 1] * keep;
                px[i + 2] = col.B * a + px[i + 2] * keep;
                px[i + 3] = a + px[i + 3] * keep;
            }
        }
    }

    /// <summary>Cuts the shape out (only below the height <paramref name="below"/> of the unit box when given).</summary>
    public void Erase(Func<Vector2, float> sdf, float below = float.MaxValue)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = Point(x, y);
                if (p.Y > below) continue;
                float cov = Coverage(sdf(p));
                if (cov <= 0f) continue;
                int i = (y * size + x) * 4;
                float keep = 1f - cov;
                px[i] *= keep; px[i + 1] *= keep; px[i + 2] *= keep; px[i + 3] *= keep;
            }
    }

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[size * size * 4];
        var (br, bg, bb, _) = bleed.ToBytes();
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = px[i + 3];
            if (a < 0.5f / 255f)
            {
                bytes[i] = br; bytes[i + 1] = bg; bytes[i + 2] = bb; bytes[i + 3] = 0;
                continue;
            }
            bytes[i] = ToByte(px[i] / a);
            bytes[i + 1] = ToByte(px[i + 1] / a);
            bytes[i + 2] = ToByte(px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return new Sprite(name, size, size, bytes);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
