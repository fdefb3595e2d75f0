using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Geometry of partly filled images, in normalised rectangle coordinates (0,0 bottom-left, 1,1 top-right).</summary>
public static class FillGeometry
{
    /// <summary>Most boundary points <see cref="Radial"/> writes.</summary>
    public const int MaxRadialPoints = 6;

    /// <summary>The largest rectangle of that aspect (width ÷ height) centred in <paramref name="rect"/>.</summary>
    public static UiRect FitAspect(UiRect rect, float aspect)
    {
        if (!(aspect > 0) || rect.Width <= 0 || rect.Height <= 0) return rect;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new UiRect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    /// <summary>The filled part of a horizontal or vertical fill, as a normalised sub-rectangle (also the texture coordinates).</summary>
    public static UiRect Linear(FillMethod method, FillOrigin origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Vertical)
            return origin == FillOrigin.Top ? new UiRect(0, 1 - amount, 1, amount) : new UiRect(0, 0, 1, amount);
        return origin == FillOrigin.Right ? new UiRect(1 - amount, 0, amount, 1) : new UiRect(0, 0, amount, 1);
    }

    /// <summary>Maps a normalised sub-rectangle into <paramref name="rect"/>.</summary>
    public static UiRect Map(UiRect rect, UiRect normalized) =>
        new(rect.X + normalized.X * rect.Width, rect.Y + normalized.Y * rect.Height, normalized.Width * rect.Width, normalized.Height * rect.Height);

    /// <summary>Angle (radians, counter-clockwise from +x) at which a radial fill starts.</summary>
    public static float StartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => MathF.PI / 2f,
        FillOrigin.Left => MathF.PI,
        _ => -MathF.PI / 2f,
    };

    /// <summary>
    /// The boundary of a radial fill: points on the edge of the unit square, in sweep order, from the start
    /// direction through every corner passed to the end direction. The filled area is the fan from the centre
    /// (0.5, 0.5) over consecutive points. Returns the number of points (0 when nothing is filled).
    /// </summary>
    public static int Radial(float amount, FillOrigin origin, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < MaxRadialPoints) throw new ArgumentException($"needs room for {MaxRadialPoints} points", nameof(points));
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        float dir = clockwise ? -1f : 1f;
        float start = StartAngle(origin);
        float sweep = amount * MathF.Tau;
        int n = 0;
        points[n++] = EdgePoint(start);
        // corners sit at odd multiples of 45°; visit those strictly inside the sweep
        const float quarter = MathF.PI / 2f;
        float rel = Wrap((MathF.PI / 4f - start) * dir, MathF.Tau);   // sweep distance to the nearest corner in sweep direction
        // the corner at 45° may lie behind; step through the four corners in sweep order
        rel = Wrap(rel, quarter);
        if (rel < 1e-6f) rel += quarter;
        for (; rel < sweep - 1e-6f && n < MaxRadialPoints - 1; rel += quarter)
            points[n++] = EdgePoint(start + dir * rel);
        points[n++] = EdgePoint(start + dir * sweep);
        return n;
    }

    static float Wrap(float v, float period)
    {
        v %= period;
        return v < 0 ? v + period : v;
    }

    /// <summary>Where the ray from the centre at that angle leaves the unit square.</summary>
    public static Vector2 EdgePoint(float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float k = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        var p = new Vector2(0.5f + c * k, 0.5f + s * k);
        // snap rounding noise so edges and corners are exact
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    static float Snap(float v) => MathF.Abs(v) < 1e-5f ? 0f : MathF.Abs(v - 1f) < 1e-5f ? 1f : MathF.Abs(v - 0.5f) < 1e-5f ? 0.5f : v;
}
