using System.Numerics;
using System.Runtime.CompilerServices;

namespace FlexRun.Engine;

/// <summary>Kinds of <see cref="DistanceShapes"/> primitive.</summary>
public enum DistanceShapeKind
{
    /// <summary>A capsule whose radius changes along it: a sphere of <see cref="DistanceShape.RadiusA"/> at A, one of <see cref="DistanceShape.RadiusB"/> at B.</summary>
    RoundCone,
    /// <summary>An ellipsoid at A with half-axes <see cref="DistanceShape.Radii"/>, turned by <see cref="DistanceShape.Rotation"/>.</summary>
    Ellipsoid,
    /// <summary>A ring round A in the plane across <see cref="DistanceShape.Rotation"/>'s Y axis: ring radius RadiusA, tube radius RadiusB, squashed along its axis by Radii.Y (1: round tube).</summary>
    Torus,
    /// <summary>A box at A with half-extents <see cref="DistanceShape.Radii"/>, edges rounded by <see cref="DistanceShape.RadiusA"/>, turned by Rotation.</summary>
    Box,
}

/// <summary>
/// One primitive of a <see cref="DistanceShapes"/> field. Joined to what comes before it with a smooth union of
/// width <see cref="Blend"/> (0: a plain union), or cut out of it when <see cref="Subtract"/> is set. A clip plane
/// (<see cref="ClipNormal"/> non-zero; a second one in <see cref="Clip2Normal"/>) keeps only the side of the plane the
/// normal points away from, with a round edge of width <see cref="ClipBlend"/>. <see cref="Tag"/> is the caller's (a bone, a colour slot).
/// </summary>
public struct DistanceShape
{
    public DistanceShapeKind Kind;
    public Vector3 A, B;
    public float RadiusA, RadiusB;
    public Vector3 Radii;
    public Quaternion Rotation;
    public float Blend;
    public bool Subtract;
    public Vector3 ClipPoint, ClipNormal, Clip2Point, Clip2Normal;
    public float ClipBlend;
    public int Tag;

    public static DistanceShape Cone(Vector3 a, Vector3 b, float ra, float rb, float blend, int tag) =>
        new() { Kind = DistanceShapeKind.RoundCone, A = a, B = b, RadiusA = ra, RadiusB = rb, Blend = blend, Tag = tag, Rotation = Quaternion.Identity };

    public static DistanceShape Ellipsoid(Vector3 center, Vector3 radii, Quaternion rotation, float blend, int tag) =>
        new() { Kind = DistanceShapeKind.Ellipsoid, A = center, Radii = radii, Rotation = rotation, Blend = blend, Tag = tag };

    public static DistanceShape RoundBox(Vector3 center, Vector3 halfExtents, float rounding, Quaternion rotation, float blend, int tag) =>
        new() { Kind = DistanceShapeKind.Box, A = center, Radii = halfExtents, RadiusA = rounding, Rotation = rotation, Blend = blend, Tag = tag };

    public static DistanceShape Ring(Vector3 center, Quaternion rotation, float ringRadius, float tubeRadius, float blend, int tag, float squash = 1f) =>
        new() { Kind = DistanceShapeKind.Torus, A = center, Rotation = rotation, RadiusA = ringRadius, RadiusB = tubeRadius, Radii = new Vector3(1f, squash, 1f), Blend = blend, Tag = tag };

    /// <summary>
    /// The same shape keeping only what lies on the far side of the plane from <paramref name="normal"/> (a second call
    /// adds a second plane).
    /// </summary>
    public readonly DistanceShape Clipped(Vector3 point, Vector3 normal, float blend = 0f)
    {
        var s = this;
        if (s.ClipNormal == Vector3.Zero)
        {
            s.ClipPoint = point;
            s.ClipNormal = Vector3.Normalize(normal);
        }
        else
        {
            s.Clip2Point = point;
            s.Clip2Normal = Vector3.Normalize(normal);
        }
        s.ClipBlend = blend;
        return s;
    }

    /// <summary>The same shape moved by <paramref name="m"/> (a rigid move: rotation and translation).</summary>
    public readonly DistanceShape Transformed(in Matrix4x4 m)
    {
        var s = this;
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        s.A = Vector3.Transform(A, m);
        s.B = Vector3.Transform(B, m);
        s.Rotation = Quaternion.Normalize(q * Rotation);
        if (ClipNormal != Vector3.Zero) { s.ClipPoint = Vector3.Transform(ClipPoint, m); s.ClipNormal = Vector3.Normalize(Vector3.TransformNormal(ClipNormal, m)); }
        if (Clip2Normal != Vector3.Zero) { s.Clip2Point = Vector3.Transform(Clip2Point, m); s.Clip2Normal = Vector3.Normalize(Vector3.TransformNormal(Clip2Normal, m)); }
        return s;
    }

    /// <summary>Signed distance (negative inside) of this primitive alone, clip included.</summary>
    public readonly float Distance(Vector3 p)
    {
        float d = Kind switch
        {
            DistanceShapeKind.RoundCone => RoundConeDistance(p, A, B, RadiusA, RadiusB),
            DistanceShapeKind.Ellipsoid => EllipsoidDistance(Vector3.Transform(p - A, Quaternion.Conjugate(Rotation)), Radii),
            DistanceShapeKind.Box => BoxDistance(Vector3.Transform(p - A, Quaternion.Conjugate(Rotation)), Radii, RadiusA),
            _ => TorusDistance(Vector3.Transform(p - A, Quaternion.Conjugate(Rotation)), RadiusA, RadiusB, Radii.Y),
        };
        if (ClipNormal != Vector3.Zero) d = DistanceShapes.SmoothMax(d, Vector3.Dot(p - ClipPoint, ClipNormal), ClipBlend);
        if (Clip2Normal != Vector3.Zero) d = DistanceShapes.SmoothMax(d, Vector3.Dot(p - Clip2Point, Clip2Normal), ClipBlend);
        return d;
    }

    /// <summary>A box that holds the primitive (before its clip).</summary>
    public readonly Bounds Bounds
    {
        get
        {
            switch (Kind)
            {
                case DistanceShapeKind.RoundCone:
                    var min = Vector3.Min(A - new Vector3(RadiusA), B - new Vector3(RadiusB));
                    var max = Vector3.Max(A + new Vector3(RadiusA), B + new Vector3(RadiusB));
                    return Bounds.FromMinMax(min, max);
                case DistanceShapeKind.Ellipsoid:
                case DistanceShapeKind.Box:
                {
                    // the turned ellipsoid's (or box's) own box: each axis reaches √Σ (its share of each turned half-axis)²
                    var m = Matrix4x4.CreateFromQuaternion(Rotation == default ? Quaternion.Identity : Rotation);
                    var ax = new Vector3(m.M11, m.M12, m.M13) * Radii.X;
                    var ay = new Vector3(m.M21, m.M22, m.M23) * Radii.Y;
                    var az = new Vector3(m.M31, m.M32, m.M33) * Radii.Z;
                    var half = new Vector3(
                        MathF.Sqrt(ax.X * ax.X + ay.X * ay.X + az.X * az.X),
                        MathF.Sqrt(ax.Y * ax.Y + ay.Y * ay.Y + az.Y * az.Y),
                        MathF.Sqrt(ax.Z * ax.Z + ay.Z * ay.Z + az.Z * az.Z));
                    return new Bounds(A, 2f * half);
                }
                default:
                    float t = RadiusA + RadiusB * MathF.Max(1f, Radii.Y);
                    return new Bounds(A, new Vector3(2f * t));
            }
        }
    }

    /// <summary>Exact distance to a capsule of radius ra at a and rb at b.</summary>
    public static float RoundConeDistance(Vector3 p, Vector3 a, Vector3 b, float ra, float rb)
    {
        var ba = b - a;
        float l2 = Vector3.Dot(ba, ba);
        if (l2 < 1e-12f) return Vector3.Distance(p, a) - MathF.Max(ra, rb);
        float rr = ra - rb;
        float a2 = l2 - rr * rr;
        float il2 = 1f / l2;
        var pa = p - a;
        float y = Vector3.Dot(pa, ba);
        float z = y - l2;
        var q = pa * l2 - ba * y;
        float x2 = Vector3.Dot(q, q);
        float y2 = y * y * l2;
        float z2 = z * z * l2;
        float k = MathF.Sign(rr) * rr * rr * x2;
        if (MathF.Sign(z) * a2 * z2 > k) return MathF.Sqrt(x2 + z2) * il2 - rb;
        if (MathF.Sign(y) * a2 * y2 < k) return MathF.Sqrt(x2 + y2) * il2 - ra;
        return (MathF.Sqrt(x2 * a2 * il2) + y * rr) * il2 - ra;
    }

    /// <summary>A close bound of the distance to an axis-aligned ellipsoid at the origin (exact on its surface).</summary>
    public static float EllipsoidDistance(Vector3 p, Vector3 r)
    {
        var a = p / r;
        var b = p / (r * r);
        float k0 = a.Length();
        float k1 = b.Length();
        if (k1 < 1e-9f) return -MathF.Min(r.X, MathF.Min(r.Y, r.Z));
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>Exact distance to an axis-aligned box at the origin with half-extents b, its edges rounded by r.</summary>
    public static float BoxDistance(Vector3 p, Vector3 b, float r)
    {
        var q = Vector3.Abs(p) - b + new Vector3(r);
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f) - r;
    }

    static float TorusDistance(Vector3 p, float ring, float tube, float squash)
    {
        float across = new Vector2(p.X, p.Z).Length() - ring;
        var q = new Vector2(across, p.Y / MathF.Max(squash, 1e-3f));
        return (q.Length() - tube) * MathF.Min(1f, squash);
    }
}

/// <summary>
/// A signed distance field made of primitives joined in order by smooth unions (and cut by smooth subtractions):
/// the shape a <see cref="SurfaceNets"/> pass turns into a mesh. Evaluation can be limited to the primitives that can
/// reach a region (<see cref="Candidates"/>), which is what makes meshing a body quick. The primitives are frozen into
/// a form that is cheap to evaluate on first use; adding one afterwards freezes them again. Evaluating is safe from
/// several threads once frozen (<see cref="Freeze"/>).
/// </summary>
public sealed class DistanceShapes
{
    /// <summary>A primitive with everything that does not depend on the sample point worked out.</summary>
    struct Frozen
    {
        public DistanceShapeKind Kind;
        public Vector3 A, Ba, InvR, InvR2;
        public Vector3 Row0, Row1, Row2;   // the inverse rotation
        public float Ra, Rb, L2, Rr, A2, Il2, MinR, Ring, Tube, Squash;
        public float Blend, ClipBlend;
        public bool Subtract, Clip, Clip2;
        public Vector3 ClipPoint, ClipNormal, Clip2Point, Clip2Normal;
        public Vector3 Min, Max;           // the reach box
    }

    readonly List<DistanceShape> shapes = new();
    Frozen[] frozen = [];
    bool dirty = true;

    public int Count => shapes.Count;
    public DistanceShape this[int i] => shapes[i];

    public DistanceShapes Add(in DistanceShape shape)
    {
        shapes.Add(shape);
        dirty = true;
        return this;
    }

    public void AddRange(IEnumerable<DistanceShape> more)
    {
        shapes.AddRange(more);
        dirty = true;
    }

    /// <summary>Polynomial smooth minimum of width k (k ≤ 0: min).</summary>
    public static float SmoothMin(float a, float b, float k)
    {
        if (k <= 0f) return MathF.Min(a, b);
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    public static float SmoothMax(float a, float b, float k) => -SmoothMin(-a, -b, k);

    /// <summary>The box holding every primitive, grown by <paramref name="margin"/>.</summary>
    public Bounds GetBounds(float margin)
    {
        var b = shapes.Count > 0 ? shapes[0].Bounds : default;
        foreach (var s in shapes) if (!s.Subtract) b.Encapsulate(s.Bounds);
        b.Extents += new Vector3(margin);
        return b;
    }

    /// <summary>Works out the evaluation form of the primitives now (before evaluating from several threads).</summary>
    public void Freeze()
    {
        if (!dirty) return;
        var f = new Frozen[shapes.Count];
        for (int i = 0; i < f.Length; i++)
        {
            var s = shapes[i];
            ref var z = ref f[i];
            z.Kind = s.Kind;
            z.A = s.A;
            z.Blend = s.Blend;
            z.Subtract = s.Subtract;
            z.ClipBlend = s.ClipBlend;
            z.Clip = s.ClipNormal != Vector3.Zero;
            z.ClipPoint = s.ClipPoint;
            z.ClipNormal = s.ClipNormal;
            z.Clip2 = s.Clip2Normal != Vector3.Zero;
            z.Clip2Point = s.Clip2Point;
            z.Clip2Normal = s.Clip2Normal;
            var inv = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(s.Rotation == default ? Quaternion.Identity : s.Rotation)));
            // v' = v × inv (row vectors): components are dot products with inv's columns
            z.Row0 = new Vector3(inv.M11, inv.M21, inv.M31);
            z.Row1 = new Vector3(inv.M12, inv.M22, inv.M32);
            z.Row2 = new Vector3(inv.M13, inv.M23, inv.M33);
            switch (s.Kind)
            {
                case DistanceShapeKind.RoundCone:
                    z.Ba = s.B - s.A;
                    z.L2 = Vector3.Dot(z.Ba, z.Ba);
                    z.Ra = s.RadiusA;
                    z.Rb = s.RadiusB;
                    z.Rr = s.RadiusA - s.RadiusB;
                    z.A2 = z.L2 - z.Rr * z.Rr;
                    z.Il2 = z.L2 > 1e-12f ? 1f / z.L2 : 0f;
                    break;
                case DistanceShapeKind.Box:
                    z.InvR = s.Radii;
                    z.Ra = s.RadiusA;
                    break;
                case DistanceShapeKind.Ellipsoid:
                    z.InvR = Vector3.One / s.Radii;
                    z.InvR2 = z.InvR * z.InvR;
                    z.MinR = MathF.Min(s.Radii.X, MathF.Min(s.Radii.Y, s.Radii.Z));
                    break;
                default:
                    z.Ring = s.RadiusA;
                    z.Tube = s.RadiusB;
                    z.Squash = MathF.Max(s.Radii.Y, 1e-3f);
                    break;
            }
            var b = s.Bounds;
            b.Extents += new Vector3(s.Blend + 1e-3f);
            z.Min = b.Min;
            z.Max = b.Max;
        }
        frozen = f;
        dirty = false;
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the primitives whose distance matters within <paramref name="region"/> grown by
    /// <paramref name="band"/>, in order; returns how many (0: the region is outside everything by more than the band).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Candidates(in Bounds region, float band, Span<int> into)
    {
        Freeze();
        var min = region.Min - new Vector3(band);
        var max = region.Max + new Vector3(band);
        int n = 0;
        var f = frozen;
        for (int i = 0; i < f.Length; i++)
        {
            ref readonly var z = ref f[i];
            if (z.Max.X < min.X || z.Min.X > max.X || z.Max.Y < min.Y || z.Min.Y > max.Y || z.Max.Z < min.Z || z.Min.Z > max.Z) continue;
            if (n == into.Length) break;
            into[n++] = i;
        }
        return n;
    }

    /// <summary>Distance at <paramref name="p"/> from the whole field.</summary>
    public float Distance(Vector3 p)
    {
        Freeze();
        var f = frozen;
        float d = float.MaxValue;
        for (int i = 0; i < f.Length; i++) d = Join(d, f[i], p);
        return d;
    }

    /// <summary>Distance at <paramref name="p"/> from the listed primitives only (see <see cref="Candidates"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector3 p, ReadOnlySpan<int> candidates)
    {
        Freeze();
        var f = frozen;
        float d = float.MaxValue;
        for (int i = 0; i < candidates.Length; i++) d = Join(d, f[candidates[i]], p);
        return d;
    }

    /// <summary>Distance at <paramref name="p"/> from primitive <paramref name="index"/> alone.</summary>
    public float DistanceTo(int index, Vector3 p)
    {
        Freeze();
        return One(frozen[index], p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Join(float d, in Frozen s, Vector3 p)
    {
        float di = One(s, p);
        if (s.Subtract) return d == float.MaxValue ? d : SmoothMax(d, -di, s.Blend);
        return d == float.MaxValue ? di : SmoothMin(d, di, s.Blend);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float One(in Frozen s, Vector3 p)
    {
        float d;
        switch (s.Kind)
        {
            case DistanceShapeKind.RoundCone:
            {
                if (s.L2 < 1e-12f) { d = Vector3.Distance(p, s.A) - MathF.Max(s.Ra, s.Rb); break; }
                var pa = p - s.A;
                float y = Vector3.Dot(pa, s.Ba);
                float z = y - s.L2;
                var q = pa * s.L2 - s.Ba * y;
                float x2 = Vector3.Dot(q, q);
                float y2 = y * y * s.L2;
                float z2 = z * z * s.L2;
                float k = MathF.Sign(s.Rr) * s.Rr * s.Rr * x2;
                if (MathF.Sign(z) * s.A2 * z2 > k) d = MathF.Sqrt(x2 + z2) * s.Il2 - s.Rb;
                else if (MathF.Sign(y) * s.A2 * y2 < k) d = MathF.Sqrt(x2 + y2) * s.Il2 - s.Ra;
                else d = (MathF.Sqrt(x2 * s.A2 * s.Il2) + y * s.Rr) * s.Il2 - s.Ra;
                break;
            }
            case DistanceShapeKind.Ellipsoid:
            {
                var v = p - s.A;
                var l = new Vector3(Vector3.Dot(v, s.Row0), Vector3.Dot(v, s.Row1), Vector3.Dot(v, s.Row2));
                float k0 = (l * s.InvR).Length();
                float k1 = (l * s.InvR2).Length();
                d = k1 < 1e-9f ? -s.MinR : k0 * (k0 - 1f) / k1;
                break;
            }
            case DistanceShapeKind.Box:
            {
                var v = p - s.A;
                var l = new Vector3(Vector3.Dot(v, s.Row0), Vector3.Dot(v, s.Row1), Vector3.Dot(v, s.Row2));
                d = DistanceShape.BoxDistance(l, s.InvR, s.Ra);
                break;
            }
            default:
            {
                var v = p - s.A;
                var l = new Vector3(Vector3.Dot(v, s.Row0), Vector3.Dot(v, s.Row1), Vector3.Dot(v, s.Row2));
                float across = MathF.Sqrt(l.X * l.X + l.Z * l.Z) - s.Ring;
                float up = l.Y / s.Squash;
                d = (MathF.Sqrt(across * across + up * up) - s.Tube) * MathF.Min(1f, s.Squash);
                break;
            }
        }
        if (s.Clip) d = SmoothMax(d, Vector3.Dot(p - s.ClipPoint, s.ClipNormal), s.ClipBlend);
        if (s.Clip2) d = SmoothMax(d, Vector3.Dot(p - s.Clip2Point, s.Clip2Normal), s.ClipBlend);
        return d;
    }

    /// <summary>The field's gradient (central differences of step h), normalised: the outward surface normal.</summary>
    public Vector3 Normal(Vector3 p, float h = 1e-3f)
    {
        var g = new Vector3(
            Distance(p + new Vector3(h, 0, 0)) - Distance(p - new Vector3(h, 0, 0)),
            Distance(p + new Vector3(0, h, 0)) - Distance(p - new Vector3(0, h, 0)),
            Distance(p + new Vector3(0, 0, h)) - Distance(p - new Vector3(0, 0, h)));
        return g.LengthSquared() > 1e-20f ? Vector3.Normalize(g) : Vector3.UnitY;
    }

    /// <summary>The gradient at <paramref name="p"/> by forward differences from the listed primitives, given the distance there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Gradient(Vector3 p, float d, ReadOnlySpan<int> candidates, float h) => new Vector3(
        Distance(p + new Vector3(h, 0, 0), candidates) - d,
        Distance(p + new Vector3(0, h, 0), candidates) - d,
        Distance(p + new Vector3(0, 0, h), candidates) - d) / h;
}
