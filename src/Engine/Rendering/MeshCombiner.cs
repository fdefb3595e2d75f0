using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// Bakes several meshes, each at its own pose and in its own colour, into one vertex-coloured mesh: a prop made of
/// a dozen primitives becomes one draw (and, with others like it, one instanced draw).
/// </summary>
public sealed class MeshCombiner
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    /// <summary>Adds <paramref name="mesh"/> transformed by <paramref name="transform"/> (row-vector convention) in <paramref name="color"/>.</summary>
    public MeshCombiner Add(Mesh mesh, in Matrix4x4 transform, Color color) => Add(mesh, transform, color, Vector2.One);

    /// <summary>The same, with the mesh's texture coordinates multiplied by <paramref name="uvScale"/> (a texture repeats that often).</summary>
    public MeshCombiner Add(Mesh mesh, in Matrix4x4 transform, Color color, Vector2 uvScale)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int first = vertices.Count;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UVs;
        var src = mesh.HasColors ? mesh.Colors : default;
        for (int i = 0; i < v.Length; i++)
        {
            vertices.Add(Vector3.Transform(v[i], transform));
            var tn = Vector3.TransformNormal(n[i], normalMatrix);
            normals.Add(tn.LengthSquared() > 1e-20f ? Vector3.Normalize(tn) : Vector3.UnitY);
            uvs.Add(uv[i] * uvScale);
            colors.Add(src.Length > 0 ? src[i] * color : color);
        }
        // a mirroring transform turns the triangles inside out: put them back
        bool flip = transform.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            indices.Add(first + idx[t]);
            indices.Add(first + (flip ? idx[t + 2] : idx[t + 1]));
            indices.Add(first + (flip ? idx[t + 1] : idx[t + 2]));
        }
        return this;
    }

    /// <summary>Adds a mesh at a position, Euler rotation (degrees) and scale.</summary>
    public MeshCombiner Add(Mesh mesh, Color color, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(euler)) * Matrix4x4.CreateTranslation(position), color);

    public Mesh Build(string name)
    {
        var m = new Mesh(name);
        m.SetData(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray());
        return m;
    }
}
