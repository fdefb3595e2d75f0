using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>What a level file says about its level beyond the layout: name, road width, the swerve hint, the zone.</summary>
public sealed class LevelInfo : Component
{
    public string id = "";
    public string levelName = "";
    public float roadWidth = LevelDefinitionLoader.DefaultRoadWidth;
    /// <summary>Suggested lowest (x) and highest (y) sideways offset of the runner, when <see cref="hasSwerveLimits"/>.</summary>
    public Vector2 swerveLimits;
    public bool hasSwerveLimits;
    public float startDistance;
    public float endDistance;
    public float finishLineDistance;
    /// <summary>The zone the level file asks for ("" for one at random).</summary>
    public string zone = "";
}
