using FlexRun.Engine;

namespace Game;

/// <summary>
/// The road along the level path: a strip (or a slab with <see cref="thickness"/>) rebuilt whenever the level is
/// initialised. Sits on the node of the path component; the renderer draws <see cref="Mesh"/>.
/// </summary>
public sealed class RoadMesh : Component
{
    public float width = 4f;
    /// <summary>Distance between cross-sections.</summary>
    public float spacing = 0.5f;
    public float thickness;
    public float uvTile = 1f;
    /// <summary>Build the visible road (surface, markings, kerbs, field) on each rebuild.</summary>
    public bool drawn = true;

    public MeshData? Mesh { get; private set; }

    /// <summary>Bumped on every rebuild, so a renderer knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    public void Rebuild(LevelPath path)
    {
        Mesh = RoadMeshBuilder.Build(path, width, spacing, thickness, uvTile);
        Version++;
        if (drawn) RoadVisuals.Build(Node, path, width, cuts: RoadCut.Collect(Node, path));
    }
}
