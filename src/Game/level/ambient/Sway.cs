using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Bobs its node around a rest position: sideways and forward with the sine, up and down with the cosine (a quarter
/// cycle ahead), each axis weighted by <see cref="direction"/>. Each one starts at its own random point of the cycle.
/// </summary>
public sealed class Sway : Component
{
    public float amplitude = 0.2f;
    /// <summary>Radians per second.</summary>
    public float frequency = 2f;
    /// <summary>Weight of the motion on each axis.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>The rest position (local).</summary>
    public Vector3 positionOffset;
    public float time;
    public float randomStartPoint;

    protected override void Awake() => randomStartPoint = GameRandom.Range(-0.5f, 0.5f);

    protected override void Update()
    {
        time = Time.TimeF + randomStartPoint;
        float a = time * frequency;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        Node.LocalPosition = positionOffset + new Vector3(direction.X * s, direction.Y * c, direction.Z * s) * amplitude;
    }
}
