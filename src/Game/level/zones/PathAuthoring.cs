using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Keeps a hand-placed dressing item in the same place relative to a level path when the path changes: <see cref="Init"/>
/// measures the item against the path (its side, its distance from the path, its share of the path's length) and
/// <see cref="Place"/> puts it back there, moved along by a distance. Used by the level tools, not during play.
/// </summary>
public sealed class AutoPathPlacer : Component
{
    /// <summary>Preview the placement on authoring changes.</summary>
    public bool test;
    /// <summary>Ratio offset used by the preview.</summary>
    public float parentRatio;
    /// <summary>World offset added after placement.</summary>
    public Vector3 positionOffset;
    /// <summary>Extra rotation, Euler angles in degrees.</summary>
    public Vector3 rotationOffset;
    public LevelPathComponent? path;
    public float ratio;
    public float offsetFromPath;
    /// <summary>Side of the path: −1, 0 (on it) or +1.</summary>
    public float flipper;

    public LevelPath? Path => path?.Path;

    /// <summary>Measures the item against <paramref name="pathOwner"/>'s path.</summary>
    public void Init(LevelPathComponent pathOwner)
    {
        path = pathOwner;
        var p = Path;
        if (p == null) return;
        var item = Node.Position;
        var c = p.GetClosestPointOnPath(item);
        offsetFromPath = Vector3.Distance(item, c);
        float s = Vector3.Distance(p.GetPoint(0), item);
        ratio = p.Length > 0f ? s / p.Length : 0f;
        var n = p.GetNormalAtDistance(s);
        float side = Vector3.Dot(n, c - item);
        flipper = side > 0f ? -1f : side < 0f ? 1f : 0f;
    }

    /// <summary>Puts the item back at its measured place, <paramref name="distance"/> further along the path.</summary>
    public void Place(float distance)
    {
        if (Path is not { } p || p.Length <= 0f) return;
        PlaceOnPath(Node, ratio + distance / p.Length, true);
    }

    /// <summary>Puts <paramref name="item"/> at <paramref name="atRatio"/> of the path, on this item's side and distance.</summary>
    public void PlaceOnPath(SceneNode item, float atRatio, bool rotate)
    {
        if (Path is not { } p) return;
        float d = p.Length * atRatio;
        var point = p.GetPointAtDistance(d);
        var n = p.GetNormalAtDistance(d);
        item.Position = point + n * offsetFromPath * flipper + positionOffset;
        if (rotate) item.Rotation = p.GetRotationAtDistance(d) * Rotations.Euler(0f, 0f, 90f) * Rotations.Euler(rotationOffset);
    }

    /// <summary>What an authoring change does: with <see cref="test"/> set, preview the placement.</summary>
    public void OnAuthoringChanged()
    {
        if (test) PlaceOnPath(Node, ratio + parentRatio, true);
    }
}

/// <summary>A group of <see cref="AutoPathPlacer"/> items placed together (a row of trees, a car park).</summary>
public sealed class PathPrefab : Component
{
    public float area;
    public AutoPathPlacer[]? items;

    /// <summary>The group's depth: the spread in z of its items about the group's node.</summary>
    public float Area => area;

    public void Init(LevelPathComponent pathOwner)
    {
        var found = new List<AutoPathPlacer>();
        Node.GetComponentsInChildren(found, includeInactive: false);
        items = found.ToArray();
        var nodes = new SceneNode[items.Length];
        for (int i = 0; i < items.Length; i++) nodes[i] = items[i].Node;
        area = nodes.Length == 0 ? 0f : MathF.Abs(Utility.FindFurthest(nodes, Node).Z - Utility.FindClosest(nodes, Node).Z);
        foreach (var item in items) item.Init(pathOwner);
    }

    public void Place(float distance)
    {
        if (items == null) return;
        foreach (var item in items) item.Place(distance);
    }
}

/// <summary>A road node that takes a generated road mesh: drawn with the given materials and used as its collision shape.</summary>
public sealed class LevelPathTemplate : Component
{
    /// <summary>The renderer that shows the mesh (the game's renderer holds its mesh, so it is also the filter).</summary>
    public MeshRenderer? filter;
    public MeshRenderer? rend;

    public void Setup(Mesh mesh, Material?[] mats)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(mats);
        filter ??= GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        rend ??= filter;
        filter.Mesh = mesh;
        rend.SharedMaterials = mats;
        if (GetComponent<MeshCollider>() is { } collider) collider.SetMesh(mesh.Vertices.ToArray(), mesh.Indices.ToArray());
    }
}
