using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Conversions between the engine's conventions and raylib's.
/// The engine's world is left-handed (+X right, +Y up, +Z forward) and its matrices are System.Numerics
/// ones (row vectors: v' = v × M). raylib/OpenGL is right-handed with the camera looking down -Z, and its
/// matrices act on column vectors. The view matrix mirrors Z, so the picture is the engine camera's view with
/// +X on the right; triangles keep their on-screen turn, so the mesh upload reverses each triangle to give
/// OpenGL the counter-clockwise front faces it expects.
/// </summary>
public static class RaylibMath
{
    /// <summary>
    /// A System.Numerics matrix (row vectors) as the raylib matrix (column vectors) of the same transform.
    /// The two memory layouts are each other's transpose; every matrix handed to raylib goes through here.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    /// <summary>The inverse of <see cref="ToRaylib"/>.</summary>
    public static Matrix4x4 FromRaylib(in Matrix4x4 raylib) => Matrix4x4.Transpose(raylib);

    /// <summary>
    /// World (engine) to OpenGL eye space, row-vector convention: the camera's inverse pose followed by the
    /// Z mirror (the engine camera looks along +Z, an OpenGL eye along -Z).
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 cameraPosition, Quaternion cameraRotation) =>
        Matrix4x4.CreateTranslation(-cameraPosition)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(cameraRotation)))
        * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL perspective projection (eye looks down -Z, depth to -1..1), row-vector convention.</summary>
    public static Matrix4x4 ProjectionMatrix(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * 0.5f * MathF.PI / 180f);
        float nf = 1f / (near - far);
        // column-vector form: [f/a 0 0 0; 0 f 0 0; 0 0 (f+n)/(n-f) 2fn/(n-f); 0 0 -1 0], transposed for row vectors
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) * nf, -1,
            0, 0, 2f * far * near * nf, 0);
    }

    /// <summary>Engine colour (float channels) as an 8-bit raylib colour, clamped.</summary>
    public static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
