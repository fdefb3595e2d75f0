using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// Thin coloured lines for tools and aids: path outlines, wire boxes, markers. The segments are kept in world
/// space (or in the node's space with <see cref="WorldSpace"/> off) in a growing buffer that is reused after
/// <see cref="Clear"/>, so a wire set that is rebuilt only when it changes costs nothing per frame.
/// </summary>
public sealed class WireRenderer : Component, IRenderListItem
{
    WireSegment[] segments = new WireSegment[64];
    int count;

    internal RenderWorld? world;
    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>Lines hidden behind solid geometry are not drawn (off: always on top, for handles and selections).</summary>
    public bool DepthTest { get; set; } = true;

    /// <summary>The segments are in world space; off, they are in the node's space and follow it.</summary>
    public bool WorldSpace { get; set; } = true;

    public int SegmentCount => count;

    public ref readonly WireSegment GetSegment(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{count} segments");
        return ref segments[index];
    }

    public void Clear() => count = 0;

    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (count == segments.Length) Array.Resize(ref segments, segments.Length * 2);
        segments[count++] = new WireSegment(from, to, color);
    }

    /// <summary>The edges of a box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.
    /// A flat box (one size of 0) is drawn as its outline only.</summary>
    public void WireBox(Vector3 center, Quaternion rotation, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        // the 12 edges: pairs of corners that differ in one bit
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i | bit;
                if (j == i) continue;
                if (size.X == 0 && bit == 1 || size.Y == 0 && bit == 2 || size.Z == 0 && bit == 4) continue;
                if (size.X == 0 && (i & 1) != 0 || size.Y == 0 && (i & 2) != 0 || size.Z == 0 && (i & 4) != 0) continue;
                Line(c[i], c[j], color);
            }
    }

    /// <summary>A circle of <paramref name="radius"/> around <paramref name="center"/> in the plane whose normal is <paramref name="normal"/>.</summary>
    public void WireCircle(Vector3 center, Vector3 normal, float radius, Color color, int segmentsAround = 24)
    {
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var a = Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        a = Vector3.Normalize(a) * radius;
        var b = Vector3.Cross(normal, a);
        var prev = center + a;
        for (int i = 1; i <= segmentsAround; i++)
        {
            float t = i * MathF.Tau / segmentsAround;
            var p = center + a * MathF.Cos(t) + b * MathF.Sin(t);
            Line(prev, p, color);
            prev = p;
        }
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.For(Host);
        world.wires.Add(this);
    }

    protected internal override void OnDisable() => world?.wires.Remove(this);
}

/// <summary>One line of a <see cref="WireRenderer"/>.</summary>
public readonly record struct WireSegment(Vector3 From, Vector3 To, Color Color);
