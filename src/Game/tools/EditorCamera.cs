using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game.Tools;

/// <summary>
/// The editor's view: an orbit round a target point (yaw about the vertical, pitch down from the horizon, a distance),
/// or straight down with +Z up the screen. Pure maths on a camera node; pointer positions are window pixels with the
/// origin at the top left, as the window reports them.
/// </summary>
public sealed class EditorCamera
{
    public const float MinPitch = 8f, MaxPitch = 89f, MinDistance = 2f, MaxDistance = 3000f;

    public Vector3 Target = Vector3.Zero;
    public float Yaw;
    public float Pitch = 45f;
    public float Distance = 30f;
    public bool TopDown;

    /// <summary>The rotation of the view: looking down at <see cref="Pitch"/> (90 from above), turned by <see cref="Yaw"/>.</summary>
    public Quaternion Rotation => Rotations.Euler(TopDown ? 90f : Pitch, TopDown ? 0f : Yaw, 0f);

    public Vector3 Position => Target - Vector3.Transform(Rotations.Forward, Rotation) * Distance;

    public void Apply(SceneNode node) => node.SetPositionAndRotation(Position, Rotation);

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        Yaw = (Yaw + yawDegrees) % 360f;
        Pitch = Math.Clamp(Pitch + pitchDegrees, MinPitch, MaxPitch);
    }

    /// <summary>Zooms by <paramref name="steps"/> wheel notches (positive: closer).</summary>
    public void Zoom(float steps) => Distance = Math.Clamp(Distance * MathF.Pow(0.87f, steps), MinDistance, MaxDistance);

    /// <summary>Moves the target across the ground by a screen drag of (<paramref name="dx"/>, <paramref name="dy"/>) pixels in a view <paramref name="viewHeight"/> high.</summary>
    public void Pan(float dx, float dy, int viewHeight, float fieldOfView)
    {
        float perPixel = 2f * Distance * MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad) / Math.Max(1, viewHeight);
        var rot = Rotation;
        var right = Vector3.Transform(Rotations.Right, rot);
        var up = Vector3.Transform(Rotations.Up, rot);
        // on the ground: the screen's right and the screen's up flattened
        right = Flat(right);
        up = TopDown ? Vector3.UnitZ : Flat(Vector3.Transform(Rotations.Forward, rot));
        Target += (-right * dx + up * dy) * perPixel;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Looks at the box round <paramref name="points"/> from far enough to see all of it.</summary>
    public void Frame(ReadOnlySpan<Vector3> points, float fieldOfView, float aspect)
    {
        if (points.Length == 0) return;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Target = (min + max) / 2f;
        float t = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        var size = max - min;
        float fit = MathF.Max(size.Z / 2f / t, size.X / 2f / (t * Math.Max(aspect, 0.1f)));
        Distance = Math.Clamp(fit * 1.15f + 5f, MinDistance, MaxDistance);
    }

    /// <summary>Where the ray through window pixel <paramref name="pointer"/> meets the horizontal plane at <paramref name="height"/>; false when it does not (looking away from it).</summary>
    public static bool PointerOnPlane(Camera camera, Vector2 pointer, int width, int height, float planeHeight, out Vector3 hit)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(new Vector2(pointer.X, height - pointer.Y), width, height);
        hit = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        float t = (planeHeight - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0f) return false;
        hit = ray.Origin + ray.Direction * t;
        return true;
    }

    /// <summary>The window pixel (origin top left) of a world point; false when it is behind the camera.</summary>
    public static bool ToPointer(Camera camera, Vector3 world, int width, int height, out Vector2 pointer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var s = camera.WorldToScreenPoint(world, width, height);
        pointer = new Vector2(s.X, height - s.Y);
        return s.Z > camera.Near;
    }
}
