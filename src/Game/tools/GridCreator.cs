using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// A grid of placement cells: <see cref="gridSize"/>.y columns centred on the node, <see cref="gridSize"/>.x rows
/// running forward (+z) from it, all at height 0.
/// </summary>
public sealed class GridCreator : Component
{
    /// <summary>The width the columns always split, whatever their number.</summary>
    public const float SplitWidth = 3f;
    public static readonly Color AidColor = new(0.2f, 0.9f, 0.3f);

    /// <summary>x: cell width; y: row spacing.</summary>
    public Vector2 cellSize = new(1f, 1f);
    /// <summary>x: rows; y: columns.</summary>
    public Vector2 gridSize = new(1f, 3f);
    /// <summary>Run time: the cell centres.</summary>
    public List<Vector3> cells = new();

    public void Create()
    {
        cells = new List<Vector3>();
        if (gridSize.X <= 0f) return;
        var p = Node.Position;
        float half = (gridSize.Y * cellSize.X - cellSize.X) / 2f;
        for (int a = 0; a < gridSize.X; a++)
            for (int c = 0; c < gridSize.Y; c++)
                cells.Add(new Vector3(p.X - half + c * cellSize.X, 0f, p.Z + a * cellSize.Y));
    }

    /// <summary>The cell centre nearest to <paramref name="pos"/>; on equal distances the later cell; without cells <paramref name="pos"/>.</summary>
    public Vector3 FindNearestCellTo(Vector3 pos)
    {
        if (cells.Count == 0) return pos;
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < cells.Count; i++)
        {
            float d = Vector3.DistanceSquared(cells[i], pos);
            if (d <= bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return cells[best];
    }

    /// <summary>After the grid's values were edited: the columns split <see cref="SplitWidth"/>, and the cells are rebuilt.</summary>
    public void OnInspectorChange()
    {
        cellSize.X = SplitWidth / gridSize.Y;
        if (gridSize.X > 0f && gridSize.Y > 0f) Create();
    }

    /// <summary>
    /// Drawing aids: a green wire box of (cell width, 0, row spacing) at every cell. <paramref name="toWorld"/>, when
    /// given, maps the grid's points to where they are drawn (a grid laid out along a path).
    /// </summary>
    public void DrawAids(WireRenderer wires, Func<Vector3, Vector3>? toWorld = null)
    {
        ArgumentNullException.ThrowIfNull(wires);
        var size = new Vector3(cellSize.X, 0f, cellSize.Y);
        if (toWorld == null)
        {
            foreach (var c in cells) wires.WireBox(c, Quaternion.Identity, size, AidColor);
            return;
        }
        float hx = size.X / 2f, hz = size.Z / 2f;
        foreach (var c in cells)
        {
            var a = toWorld(c + new Vector3(-hx, 0f, -hz));
            var b = toWorld(c + new Vector3(hx, 0f, -hz));
            var d = toWorld(c + new Vector3(hx, 0f, hz));
            var e = toWorld(c + new Vector3(-hx, 0f, hz));
            wires.Line(a, b, AidColor);
            wires.Line(b, d, AidColor);
            wires.Line(d, e, AidColor);
            wires.Line(e, a, AidColor);
        }
    }
}

/// <summary>Marks a template for grid placement; <see cref="offset"/> is authored data with no behaviour of its own.</summary>
public sealed class GridPlacer : Component
{
    public float offset;
}
