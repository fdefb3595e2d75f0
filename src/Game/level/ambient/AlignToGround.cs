using System.Numerics;
using FlexRun.Engine;

namespace Game.Utilities;

/// <summary>
/// Sits its node flat on uneven ground: four corner probes cast rays straight down, the node turns its up axis to
/// the normal of the quadrilateral they hit and moves down (or up) onto the ground under its own position. With
/// <see cref="OnDemand"/> it runs only when <see cref="AlignGround"/> is called.
/// </summary>
public sealed class AlignToGround : Component
{
    public bool OnDemand;
    public int groundMask = Physics.AllLayers;
    public SceneNode? backLeft, backRight, frontLeft, frontRight;
    public RaycastHit lr, rr, lf, rf, hit;
    public Vector3 upDir = Vector3.UnitY;

    protected override void Update()
    {
        if (!OnDemand) AlignGround();
    }

    /// <summary>
    /// One alignment. A corner whose ray finds no ground leaves the node's tilt as it is (it still settles onto the
    /// ground under its centre).
    /// </summary>
    public void AlignGround()
    {
        var u = Vector3.UnitY;
        if (Probe(backLeft, out lr) & Probe(backRight, out rr) & Probe(frontLeft, out lf) & Probe(frontRight, out rf))
        {
            Vector3 RR = rr.Point - u, LR = lr.Point - u, LF = lf.Point - u, RF = rf.Point - u;
            var n = Vector3.Cross(RR, LR) + Vector3.Cross(LR, LF) + Vector3.Cross(LF, RF) + Vector3.Cross(RF, RR);
            if (n.LengthSquared() > 1e-12f)
            {
                upDir = Vector3.Normalize(n);
                Node.Rotation = FromTo(Node.Up, upDir) * Node.Rotation;
            }
        }
        if (Physics.Raycast(Node.Position, -u, out hit, float.PositiveInfinity, groundMask)) Node.Position = hit.Point;
    }

    bool Probe(SceneNode? corner, out RaycastHit result)
    {
        result = default;
        return corner != null && Physics.Raycast(corner.Position + Vector3.UnitY, -Vector3.UnitY, out result, float.PositiveInfinity, groundMask);
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var ortho = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, ortho)), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }
}
