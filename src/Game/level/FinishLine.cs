using FlexRun.Engine;

namespace Game;

public class FinishLine : Component
{
    public SceneNode? standPoint;

    public SceneNode? StandPoint => standPoint;
}
