using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>One tree of a <see cref="TreeSwinger"/>: its node and the swing drawn for it.</summary>
public sealed class SwingingTree(SceneNode tree, float speedX, float speedY, float maxAngleX, float maxAngleY, float direction)
{
    public SceneNode tree = tree;
    public float speedX = speedX;
    public float speedY = speedY;
    public float maxAngleX = maxAngleX;
    public float maxAngleY = maxAngleY;
    public float direction = direction;
}

/// <summary>
/// Swings every direct child of its node like a tree in the wind: about x, and about y too or turned to a fixed
/// heading, each child with its own speed and amplitude drawn around the authored ones on the first frame.
/// </summary>
public sealed class TreeSwinger : Component
{
    /// <summary>Swing frequency about x in radians per second, and its random spread.</summary>
    public float swingSpeedX = 1.2f, swingSpeedRandomnessX = 0.3f;
    public float swingSpeedY = 0.8f, swingSpeedRandomnessY = 0.2f;
    /// <summary>Swing amplitude about x in degrees, and its random spread.</summary>
    public float swingMaxAngleX = 3f, swingMaxAngleRandomnessX = 1f;
    public float swingMaxAngleY = 4f, swingMaxAngleRandomnessY = 1f;
    /// <summary>Fixed y angle used when y swinging is off, and its random spread.</summary>
    public float direction, directionRandomness = 180f;
    public bool enableYAxisSwinging;
    public readonly List<SwingingTree> trees = new();
    /// <summary>Authored; no operation reads it.</summary>
    public System.Numerics.Vector3 swingDirection;

    protected override void Start()
    {
        for (int i = 0; i < Node.ChildCount; i++) trees.Add(Draw(Node.GetChild(i)));
    }

    SwingingTree Draw(SceneNode tree) => new(tree,
        swingSpeedX + R(swingSpeedRandomnessX), swingSpeedY + R(swingSpeedRandomnessY),
        swingMaxAngleX + R(swingMaxAngleRandomnessX), swingMaxAngleY + R(swingMaxAngleRandomnessY),
        direction + R(directionRandomness));

    static float R(float a) => a == 0f ? 0f : GameRandom.Range(-a, a);

    protected override void Update()
    {
        float t = Time.TimeF;
        for (int i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            if (!tree.tree.IsAlive) continue;
            float y = enableYAxisSwinging ? tree.maxAngleY * MathF.Sin(t * tree.speedY) : tree.direction;
            tree.tree.Rotation = Rotations.Euler(tree.maxAngleX * MathF.Sin(t * tree.speedX), y, 0f);
        }
    }

    /// <summary>What an authoring change does: every tree back to no rotation and its swing drawn again.</summary>
    public void Redraw()
    {
        for (int i = 0; i < trees.Count; i++)
        {
            trees[i].tree.LocalRotation = System.Numerics.Quaternion.Identity;
            trees[i] = Draw(trees[i].tree);
        }
    }
}
