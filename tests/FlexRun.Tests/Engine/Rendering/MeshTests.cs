using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string, Vector3, bool> Primitives => new()
    {
        // name, expected bounds size, closed around its centre (normals point away from it)
        { "cube", new Vector3(1, 1, 1), true },
        { "sphere", new Vector3(1, 1, 1), true },
        { "cylinder", new Vector3(1, 2, 1), true },
        { "capsule", new Vector3(1, 2, 1), true },
        { "cone", new Vector3(1, 1, 1), true },
        { "plane", new Vector3(10, 0, 10), false },
        { "quad", new Vector3(1, 1, 0), false },
        { "torus", new Vector3(1.3f, 0.3f, 1.3f), false },
    };

    static Mesh Get(string name) => name switch
    {
        "cube" => Mesh.Cube(),
        "sphere" => Mesh.Sphere(),
        "cylinder" => Mesh.Cylinder(),
        "capsule" => Mesh.Capsule(),
        "cone" => Mesh.Cone(),
        "plane" => Mesh.Plane(),
        "quad" => Mesh.Quad(),
        "torus" => Mesh.Torus(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_clockwise_front_faces_along_unit_normals_and_the_documented_size(string name, Vector3 size, bool closed)
    {
        var m = Get(name);
        var v = m.Vertices;
        var n = m.Normals;
        var idx = m.Indices;
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(size, m.Bounds.Size, new ToleranceComparer(1e-4f));
        Assert.Equal(Vector3.Zero, m.Bounds.Center, new ToleranceComparer(1e-4f));
        for (int i = 0; i < n.Length; i++) Assert.Equal(1f, n[i].Length(), 3);
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            // left-handed, clockwise from the front: cross(b - a, c - a) is the front
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]]) > 0, $"{name}: triangle {t / 3} faces inwards");
            if (closed) Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{name}: triangle {t / 3} faces the centre");
        }
    }

    [Fact]
    public void A_quad_faces_a_camera_looking_along_plus_Z()
    {
        var q = Mesh.Quad();
        var v = q.Vertices;
        var face = Vector3.Cross(v[q.Indices[1]] - v[q.Indices[0]], v[q.Indices[2]] - v[q.Indices[0]]);
        Assert.True(face.Z < 0);
    }

    [Fact]
    public void Default_primitives_are_shared_read_only_instances_and_clones_are_writable()
    {
        Assert.Same(Mesh.Cube(), Mesh.Cube());
        Assert.Same(Mesh.Sphere(24), Mesh.Sphere());
        Assert.NotSame(Mesh.Sphere(8), Mesh.Sphere());
        Assert.True(Mesh.Cube().IsReadOnly);
        Assert.Throws<InvalidOperationException>(() => Mesh.Cube().SetVertices(new Vector3[24]));

        var copy = Mesh.Cube().Clone();
        int before = copy.Version;
        copy.SetVertices(copy.Vertices.ToArray().Select(p => p * 2).ToArray());
        Assert.True(copy.Version > before);
        Assert.Equal(new Vector3(2, 2, 2), copy.Bounds.Size);
        Assert.Equal(new Vector3(1, 1, 1), Mesh.Cube().Bounds.Size);
    }

    [Fact]
    public void FromData_copies_the_arrays_computes_missing_normals_and_rejects_broken_triangles()
    {
        // a square in the XZ plane, clockwise seen from above
        Vector3[] v = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)];
        int[] idx = [0, 1, 2, 0, 2, 3];
        var m = Mesh.FromData(v, null!, null!, idx);
        v[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, m.Vertices[0]);
        foreach (var n in m.Normals) Assert.Equal(Vector3.UnitY, n, new ToleranceComparer(1e-5f));

        Assert.Throws<ArgumentException>(() => Mesh.FromData(v, null!, null!, [0, 1, 4]));
        Assert.Throws<ArgumentException>(() => Mesh.FromData(v, null!, null!, [0, 1]));
        Assert.Throws<ArgumentException>(() => Mesh.FromData(v, new Vector3[3], null!, idx));
        Assert.Throws<ArgumentException>(() => m.SetIndices([0, -1, 2]));
    }
}
