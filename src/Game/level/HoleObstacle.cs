using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>A gap in the road: the runner jumps it whatever its strength.</summary>
public class HoleObstacle : ObstacleBase
{
    public float triggerOffset = 0.5f;
    public float jumpLandPadding = 0.5f;
    public SceneNode? trigger;
    public SceneNode? holeMask;
    public Vector3 holeSize = new(1.55f, 0.55f, 1f);
    public ResponseCurve curve = ResponseCurve.DefaultEaseInOut;

    public float JumpDistance => holeSize.Z * 2f + jumpLandPadding;

    public override void Init()
    {
        base.Init();
        Setup();
    }

    public void Setup()
    {
        if (holeMask != null)
        {
            var s = holeMask.LocalScale;
            holeMask.LocalScale = new Vector3(holeSize.X, s.Y, holeSize.Z);
        }
        if (trigger != null)
        {
            var p = trigger.LocalPosition;
            trigger.LocalPosition = new Vector3(p.X, p.Y, -(holeSize.Z + triggerOffset));
        }
    }

    public override void OnHit(SceneNode hitter, bool forcePass)
    {
        Log.Info("Hit with obstacle");
        onHitEvent?.Invoke();
        globalHitEvent.Raise(hitter, true);
        Log.Info("Fired Event");
        var player = hitter.GetComponentInParent<PlayerController>();
        if (player == null)
        {
            Log.Info("Can't find player");
            return;
        }
        Log.Info("Player Found");
        player.ToggleJump(JumpDistance, true, "jump");
    }

    /// <summary>Lifts the trigger a little along the curve over 0.35 s.</summary>
    public IEnumerator AnimateTrigger()
    {
        if (trigger == null) yield break;
        const float limit = 0.35f;
        var from = trigger.Position;
        var to = from + 0.05f * Vector3.UnitY;
        float elapsed = 0f;
        while (elapsed <= limit)
        {
            elapsed += Time.DeltaTime;
            trigger.Position = from + (to - from) * curve.Evaluate(elapsed / limit);
            yield return null;
        }
    }
}
