using System.Numerics;

namespace FlexRun.Engine;

/// <summary>A camera's view volume: what the renderer skips as unseen, and what the game can ask is in the picture.</summary>
public readonly struct Frustum
{
    readonly Vector3 position;
    readonly Quaternion inverse;
    readonly float near, far;
    readonly Vector2 sideX, sideY;   // unit normals (in the camera's x-z and y-z planes) of the side planes

    public Frustum(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        this.position = position;
        inverse = Quaternion.Conjugate(rotation);
        this.near = near;
        this.far = far;
        float ty = MathF.Tan(fovDegrees * 0.5f * Rotations.Deg2Rad);
        float tx = ty * aspect;
        sideX = Vector2.Normalize(new Vector2(1f, -tx));
        sideY = Vector2.Normalize(new Vector2(1f, -ty));
    }

    /// <summary>The volume <paramref name="camera"/> draws on a screen of <paramref name="aspect"/> (width over height).</summary>
    public static Frustum Of(Camera camera, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return new Frustum(camera.Node.Position, camera.Node.Rotation, camera.FieldOfViewFor(aspect), aspect, camera.Near, camera.Far);
    }

    /// <summary>True when some of the sphere at <paramref name="center"/> may be inside the volume.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var c = Vector3.Transform(center - position, inverse);   // x right, y up, z forward
        if (c.Z + radius < near || c.Z - radius > far) return false;
        if (MathF.Abs(c.X) * sideX.X + c.Z * sideX.Y > radius) return false;
        if (MathF.Abs(c.Y) * sideY.X + c.Z * sideY.Y > radius) return false;
        return true;
    }
}
