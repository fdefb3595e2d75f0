using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>A person swaying from side to side until smashed.</summary>
public class HumanObstacle : ObstacleBase
{
    public float moveLimit = 1f;
    public float speed = 1f;
    public ResponseCurve moveCurve = ResponseCurve.Linear(0f, 0.5f, 1f, 0.5f);
    public Animator? animator;
    public Vec3Limits moveLimits = new();

    public override void Init()
    {
        animator = Node.GetComponentInChildren<Animator>(true);
        animator?.SetBool("runner", false);
        moveLimits.from = Node.Position;
        moveLimits.to = Node.Position + Node.Right * moveLimit;
        base.Init();
    }

    protected override void Update()
    {
        if (cleared) return;
        float k = SwayAt(Time.TimeF);
        Node.Position = moveLimits.from + (moveLimits.to - moveLimits.from) * k;
        animator?.SetFloat("stepDirection", k);
    }

    /// <summary>Where in its sway (−1 to 1 of <see cref="moveLimit"/>) the person is at <paramref name="time"/> (scaled seconds since start).</summary>
    public float SwayAt(float time) => -1f + 2f * Math.Clamp(moveCurve.Evaluate(time / speed), 0f, 1f);

    /// <summary>Where the person will stand at <paramref name="time"/>, while not smashed.</summary>
    public System.Numerics.Vector3 PositionAt(float time) => moveLimits.from + (moveLimits.to - moveLimits.from) * SwayAt(time);
}
