using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

[Serializable]
public class RewardAnimData
{
    public Vec3Limits positionLimits = new();
    public QuaternionLimits rotationLimits = new();
    public ResponseCurve moveCurve = ResponseCurve.DefaultEaseInOut;
    public ResponseCurve rotationCurve = ResponseCurve.DefaultEaseInOut;
}

/// <summary>The chest at the end of the level: dents with every punch and swings open on the last.</summary>
public class FinalReward : Component
{
    public int maxHits = 5;
    public SceneNode? model;
    public SceneNode? door;
    public GameEvent? hitEvent;
    public RewardAnimData hitAnimData = new();
    public RewardAnimData brokenAnimData = new();
    public WiredEvent OnOpened = new();
    public int currentHits;
    public BlendShapeHelper[] blendShapeHelpers = [];

    Action<float>? hitUpdate, brokenUpdate;
    // the wobble and the opening run on one reused routine: a punch allocates nothing
    readonly OverTime animationSteps = new();
    Routine? animation;

    public bool Broken => currentHits >= maxHits;
    public float HP => Math.Clamp((float)currentHits / maxHits, 0f, 1f);

    protected override void Awake()
    {
        var list = new List<BlendShapeHelper>();
        Node.GetComponentsInChildren(list, includeInactive: true);
        blendShapeHelpers = list.ToArray();
        hitUpdate = HitWobble;
        brokenUpdate = OpenStep;
        if (Node.ActiveInHierarchy) animation = StartRoutine(NoSteps.Instance, null);   // made now, reused by every hit
    }

    public void TakeHit()
    {
        if (currentHits >= maxHits) return;
        currentHits++;
        hitEvent.Raise(this);
        if (currentHits >= maxHits)
        {
            AnimateBroken();
            return;
        }
        float hp = HP;
        foreach (var helper in blendShapeHelpers) helper.Blend(0, hp);
        StopAllRoutines();
        animation = StartRoutine(animationSteps.Restart(0.25f, hitUpdate ??= HitWobble, null), animation);
    }

    public void AnimateBroken()
    {
        OnOpened.Invoke();
        StopAllRoutines();
        animation = StartRoutine(animationSteps.Restart(0.65f, brokenUpdate ??= OpenStep, null), animation);
    }

    void HitWobble(float r)
    {
        if (model == null) return;
        var rot = hitAnimData.rotationLimits;
        model.LocalRotation = Quaternion.Lerp(rot.From, rot.To, Math.Clamp(hitAnimData.rotationCurve.Evaluate(r), 0f, 1f));
    }

    void OpenStep(float r)
    {
        var pos = brokenAnimData.positionLimits;
        if (model != null)
            model.LocalPosition = pos.from + (pos.to - pos.from) * Math.Clamp(brokenAnimData.moveCurve.Evaluate(r), 0f, 1f);
        if (door != null)
        {
            var rot = brokenAnimData.rotationLimits;
            door.LocalRotation = Quaternion.Lerp(rot.From, rot.To, brokenAnimData.rotationCurve.Evaluate(r));
        }
    }

    public IEnumerator DoOverTime(float limit, Action<float> OnUpdate)
    {
        float elapsed = 0f;
        while (elapsed <= limit)
        {
            elapsed += Time.DeltaTime;
            OnUpdate(elapsed / limit);
            yield return null;
        }
    }
}
