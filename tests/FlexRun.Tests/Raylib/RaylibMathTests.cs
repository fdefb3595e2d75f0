using System.Numerics;
using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using Raylib_cs;
using Mesh = FlexRun.Engine.Mesh;

namespace FlexRun.Tests.Raylib;

public sealed class RaylibMathTests
{
    [Fact]
    public void Converted_matrices_compose_and_transform_like_raymath_ones()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f);
        var numerics = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(1, 2, 3);
        // raymath multiplies "apply left, then right"
        var raymath = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(2, 3, 4), Raymath.QuaternionToMatrix(q)), Raymath.MatrixTranslate(1, 2, 3));

        var converted = RaylibMath.ToRaylib(numerics);
        Assert.Equal(raymath, converted, new MatrixComparer(1e-5f));
        var p = new Vector3(0.5f, -1, 2);
        Assert.Equal(Vector3.Transform(p, numerics), Raymath.Vector3Transform(p, converted), new Engine.Rendering.ToleranceComparer(1e-4f));
        Assert.Equal(numerics, RaylibMath.FromRaylib(converted));
    }

    static Vector3 Ndc(Vector3 world, Vector3 camPos, Quaternion camRot, float fov, float aspect)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), RaylibMath.ViewMatrix(camPos, camRot) * RaylibMath.ProjectionMatrix(fov, aspect, 0.5f, 100f));
        Assert.True(clip.W > 0, "in front of the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void The_view_shows_plus_X_right_and_plus_Y_up_and_maps_near_and_far_to_the_depth_range()
    {
        var at = Vector3.Zero;
        var look = Quaternion.Identity;   // along +Z
        Assert.True(Ndc(new Vector3(2, 0, 10), at, look, 60, 1).X > 0.1f);
        Assert.True(Ndc(new Vector3(0, 2, 10), at, look, 60, 1).Y > 0.1f);
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.5f), at, look, 60, 1).Z, 4);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 100f), at, look, 60, 1).Z, 3);
    }

    [Fact]
    public void Backend_projection_agrees_with_the_camera_screen_maths()
    {
        using var host = new GameHost();
        host.Input.SetScreenSize(540, 960);
        var node = new SceneNode("Cam") { LocalPosition = new Vector3(1, 4, -6), LocalRotation = Rotations.Euler(18, -25, 5) };
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 55;
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var world = node.Position + node.Forward * (3 + rng.NextSingle() * 40) + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 6;
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= 0.5f) continue;
            var ndc = Ndc(world, node.Position, node.Rotation, 55, 540f / 960f);
            Assert.Equal(s.X, (ndc.X * 0.5f + 0.5f) * 540, 1);
            Assert.Equal(s.Y, (ndc.Y * 0.5f + 0.5f) * 960, 1);
        }
    }

    [Fact]
    public void Uploaded_cube_faces_that_face_the_camera_turn_counter_clockwise_on_screen()
    {
        // what the upload does to each triangle, then the screen turn OpenGL keeps (counter-clockwise = front)
        var cube = Mesh.Cube();
        var v = cube.Vertices;
        var idx = cube.Indices;
        var cam = new Vector3(0.9f, 0.8f, -4);
        var rot = Rotations.LookRotation(-cam);
        int front = 0, kept = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 2]], c = v[idx[t + 1]];   // reversed, as uploaded
            var n = cube.Normals[idx[t]];
            bool facing = Vector3.Dot(n, cam - a) > 0;
            var pa = Ndc(a, cam, rot, 60, 1); var pb = Ndc(b, cam, rot, 60, 1); var pc = Ndc(c, cam, rot, 60, 1);
            float turn = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (facing) front++;
            if (facing == turn > 0) kept++;
        }
        Assert.Equal(6, front);   // three faces seen, two triangles each
        Assert.Equal(idx.Length / 3, kept);
    }

    [Fact]
    public void Engine_colours_become_clamped_bytes()
    {
        var c = RaylibMath.ToRaylib(new FlexRun.Engine.Color(1.5f, 0.5f, -1f, 1f));
        Assert.Equal((255, 128, 0, 255), (c.R, c.G, c.B, c.A));
    }
}

internal sealed class MatrixComparer(float tolerance) : IEqualityComparer<Matrix4x4>
{
    public bool Equals(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > tolerance) return false;
        return true;
    }

    public int GetHashCode(Matrix4x4 m) => 0;
}
