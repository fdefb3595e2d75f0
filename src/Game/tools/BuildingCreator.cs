using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// Builds a brick wall in running bond under its node: <see cref="gridSize"/>.x rows of <see cref="gridSize"/>.y
/// bricks, every odd row shifted by half a brick with a half brick at each end, so the joints never line up.
/// </summary>
/// <remarks>
/// Brick positions are local to this node (x to the right, y up, z = 0); a row spans −0.5 w to (C − 0.5) w.
/// The bricks end up under a node "wall" at the mean x of the full bricks. <see cref="brickDepth"/> is not used.
/// </remarks>
public sealed class BuildingCreator : Component
{
    public const string WallName = "wall";
    public const string HalfBrickName = "halfBrick";

    public float brickWidth = 1f;
    public float brickHeight = 0.5f;
    public float brickDepth = 0.5f;
    public Template? brickPrefab;
    /// <summary>x: number of rows; y: bricks per row.</summary>
    public (int x, int y) gridSize = (1, 1);

    /// <summary>The last wall built.</summary>
    public SceneNode? wall;
    /// <summary>Rows × bricks-per-row slots, row by row; the last slot of every odd row stays empty.</summary>
    public SceneNode?[] bricks = [];
    public List<SceneNode> halfBricks = new();

    public void CreateBuilding()
    {
        if (bricks.Length > 0) Destroy();
        if (brickPrefab == null)
        {
            Log.Error($"BuildingCreator on \"{Node.Name}\": no brick template; no wall built");
            return;
        }
        int rows = Math.Max(0, gridSize.x), columns = Math.Max(0, gridSize.y);
        float w = brickWidth, h = brickHeight;

        var wallNode = new SceneNode(WallName);
        halfBricks = new List<SceneNode>();
        bricks = new SceneNode?[rows * columns];
        for (int r = 0; r < rows; r++)
        {
            float y = r * h;
            if (r % 2 == 0)
            {
                for (int k = 0; k < columns; k++) bricks[r * columns + k] = Brick(k * w, y, half: false);
            }
            else
            {
                halfBricks.Add(Brick(-0.25f * w, y, half: true));
                for (int k = 0; k < columns - 1; k++) bricks[r * columns + k] = Brick((k + 0.5f) * w, y, half: false);
                halfBricks.Add(Brick((columns - 0.75f) * w, y, half: true));
            }
        }

        float sum = 0f;
        int full = 0;
        foreach (var b in bricks)
        {
            if (b == null) continue;
            sum += b.Position.X;
            full++;
        }
        wallNode.Position = new Vector3(full > 0 ? sum / full : Node.Position.X, -0.05f, 0f);
        wallNode.SetParent(Node, keepWorldPose: true);
        foreach (var b in bricks) b?.SetParent(wallNode, keepWorldPose: true);
        foreach (var b in halfBricks) b.SetParent(wallNode, keepWorldPose: true);
        wall = wallNode;
    }

    SceneNode Brick(float x, float y, bool half)
    {
        var brick = brickPrefab!.Instantiate(Node);
        brick.LocalPosition = new Vector3(x, y, 0f);
        if (half)
        {
            brick.Name = HalfBrickName;
            brick.LocalScale = new Vector3(0.5f, 1f, 1f);
        }
        brick.SetActive(true);
        return brick;
    }

    /// <summary>Removes the wall at once, with all its bricks, and forgets it (not the component: <see cref="Component.Destroy"/> is hidden on purpose).</summary>
    public new void Destroy()
    {
        if (wall is { IsDestroyed: false }) wall.DestroyImmediate();
        wall = null;
        bricks = [];
        halfBricks = new List<SceneNode>();
    }

    /// <summary>Reset in the authoring tool: forgets the results without destroying anything.</summary>
    public void Reset()
    {
        wall = null;
        bricks = [];
        halfBricks = new List<SceneNode>();
    }
}
