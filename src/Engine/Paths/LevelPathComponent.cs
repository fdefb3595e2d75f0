namespace FlexRun.Engine;

/// <summary>The level's path on a node: what the runner, the camera and the dressing follow.</summary>
public sealed class LevelPathComponent : Component
{
    public LevelPath? Path { get; set; }
}
