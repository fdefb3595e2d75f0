using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// Triangle mesh data in engine space: positions, normals, texture coordinates, optional vertex colours and
/// triangle indices (three per triangle, clockwise seen from the front). Every change bumps
/// <see cref="Version"/> so the backend uploads it again. The shared primitives (<see cref="Cube"/> and
/// friends) are read-only; <see cref="Clone"/> one to edit it.
/// </summary>
public sealed partial class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[]? colors;
    int[] indices = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>True for the shared primitives, which must not change.</summary>
    public bool IsReadOnly { get; private set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Vector2> UVs => uvs;
    /// <summary>Empty when the mesh has no vertex colours.</summary>
    public ReadOnlySpan<Color> Colors => colors;
    public bool HasColors => colors != null;
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Builds a mesh from copies of the arrays; missing normals are computed from the triangles.</summary>
    public static Mesh FromData(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] indices, string name = "Mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        var m = new Mesh(name);
        m.SetData(vertices, normals, uvs, null, indices);
        return m;
    }

    /// <summary>Replaces all the data at once (copies the arrays). Normals, UVs and colours may be null or empty.</summary>
    public void SetData(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        ThrowIfReadOnly();
        int n = vertices.Length;
        if (normals.Length != 0 && normals.Length != n) throw new ArgumentException($"mesh \"{Name}\": {normals.Length} normals for {n} vertices", nameof(normals));
        if (uvs.Length != 0 && uvs.Length != n) throw new ArgumentException($"mesh \"{Name}\": {uvs.Length} UVs for {n} vertices", nameof(uvs));
        if (colors.Length != 0 && colors.Length != n) throw new ArgumentException($"mesh \"{Name}\": {colors.Length} colours for {n} vertices", nameof(colors));
        ValidateIndices(indices, n);

        this.vertices = vertices.ToArray();
        this.uvs = uvs.Length == n ? uvs.ToArray() : new Vector2[n];
        this.colors = colors.Length == n ? colors.ToArray() : null;
        this.indices = indices.ToArray();
        if (normals.Length == n) this.normals = normals.ToArray();
        else
        {
            this.normals = new Vector3[n];
            ComputeNormals();
        }
        RecalculateBounds();
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        ThrowIfReadOnly();
        if (positions.Length != vertices.Length)
        {
            // a new vertex count invalidates everything that was per vertex
            vertices = positions.ToArray();
            normals = new Vector3[vertices.Length];
            uvs = new Vector2[vertices.Length];
            colors = null;
            if (indices.Length > 0 && MaxIndex(indices) >= vertices.Length) indices = Array.Empty<int>();
        }
        else positions.CopyTo(vertices);
        RecalculateBounds();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> values) { ThrowIfReadOnly(); CheckCount(values.Length, "normals"); values.CopyTo(normals); Version++; }
    public void SetUVs(ReadOnlySpan<Vector2> values) { ThrowIfReadOnly(); CheckCount(values.Length, "UVs"); values.CopyTo(uvs); Version++; }

    /// <summary>Sets vertex colours; an empty span removes them.</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        ThrowIfReadOnly();
        if (values.Length == 0) colors = null;
        else
        {
            CheckCount(values.Length, "colours");
            colors ??= new Color[vertices.Length];
            values.CopyTo(colors);
        }
        Version++;
    }

    public void SetIndices(ReadOnlySpan<int> values)
    {
        ThrowIfReadOnly();
        ValidateIndices(values, vertices.Length);
        indices = values.ToArray();
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        ComputeNormals();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A writable copy.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.SetData(vertices, normals, uvs, colors, indices);
        return m;
    }

    internal Mesh MakeReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    void ComputeNormals()
    {
        Array.Clear(normals);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // clockwise front faces in a left-handed frame: cross(b - a, c - a) points out of the front
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
    }

    void ThrowIfReadOnly()
    {
        if (IsReadOnly) throw new InvalidOperationException($"mesh \"{Name}\" is a shared primitive and cannot change; Clone() it first");
    }

    void CheckCount(int count, string what)
    {
        if (count != vertices.Length) throw new ArgumentException($"mesh \"{Name}\": {count} {what} for {vertices.Length} vertices");
    }

    void ValidateIndices(ReadOnlySpan<int> values, int vertexCount)
    {
        if (values.Length % 3 != 0) throw new ArgumentException($"mesh \"{Name}\": {values.Length} indices is not a whole number of triangles");
        for (int i = 0; i < values.Length; i++)
            if ((uint)values[i] >= (uint)vertexCount)
                throw new ArgumentException($"mesh \"{Name}\": index {values[i]} at {i} is outside the {vertexCount} vertices");
    }

    static int MaxIndex(int[] values)
    {
        int max = -1;
        foreach (var v in values) if (v > max) max = v;
        return max;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
