using System.Collections;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The player's strength (0..1) and its visible muscle blend; also the entry point of every contact with the
/// things on the path: trigger contacts tagged "Intractable" are handed to the item's <see cref="IInteractable"/>.
/// </summary>
public class StrengthController : Component
{
    public const string InteractableTag = "Intractable";
    const float FailureDamage = 100f;

    public float incrementFactor = 0.1f;
    public SkinnedCharacterRenderer?[] bodies = [];
    public CollisionDetector? collisionDetector;
    public FeverMode? feverModeController;
    public ResponseCurve strengthCurve = ResponseCurve.Linear(0f, 0f, 1f, 1f);
    public ResponseCurve timeScaleCurve = ResponseCurve.DefaultEaseInOut;
    public List<BodyPartStrengthData> bodyParts = new();
    public SkinnedCharacterRenderer? body;

    float strength;
    HealthBase? health;
    Action<Collider>? triggerHandler;

    public float Strength
    {
        get => strength;
        set
        {
            strength = Math.Clamp(value, 0f, 1f);
            float c = Math.Clamp(strengthCurve.Evaluate(strength), 0f, 1f);
            if (body != null && body.BlendShapeCount > 0) body.SetBlendShapeWeight(0, -25f + 125f * c);
        }
    }

    public HealthBase? Health => health;

    public void OnLevelLayoutLoaded(object[] data)
    {
        health = GetComponent<HealthBase>();
        if (collisionDetector == null) return;
        triggerHandler ??= TriggeredWithInteractable;
        collisionDetector.RegisterForTrigger(InteractableTag, triggerHandler);
    }

    public void OnSkinApplied(object[] data)
    {
        var skin = (SkinItem)data[0];
        int gender = (int)skin.gender;
        if (gender >= 0 && gender < bodies.Length) body = bodies[gender];
        Strength = 0f;
    }

    public void OnHealthyItemPicked() => Strength = strength + incrementFactor;

    public void OnUnhealthyItemPicked() => Strength = strength - incrementFactor;

    public void OnObstacleCleared(ObstacleBase obstacle)
    {
        bool fever = feverModeController != null && feverModeController.Fever;
        Strength = fever ? strength : strength - obstacle.Strength;
        feverModeController?.IncreaseFever();
    }

    public void OnObstaclenNotCleared(ObstacleBase? obstacle)
    {
        health ??= GetComponent<HealthBase>();
        health?.TakeDamage(FailureDamage, Node.Position, Node);
    }

    public void TriggeredWithInteractable(Collider collider)
    {
        var item = collider.Node.GetComponentInParent<IInteractable>();
        if (item == null)
        {
            Log.Info($"Failed trigger attempt on: {collider.Node.Name}");
            return;
        }
        item.Interact(Node, feverModeController != null && feverModeController.Fever);
    }

    /// <summary>A brief slow motion shaped by <see cref="timeScaleCurve"/>; the time scale stays at its last value.</summary>
    public IEnumerator Slomo()
    {
        const float limit = 0.25f;
        float elapsed = 0f;
        do
        {
            elapsed += Time.UnscaledDeltaTime;
            Time.TimeScale = 1f + (0.25f - 1f) * Math.Clamp(timeScaleCurve.Evaluate(elapsed / limit), 0f, 1f);
            yield return null;
        } while (elapsed <= limit);
    }

    static readonly HumanBone[] chest = [HumanBone.Chest];
    static readonly HumanBone[] arms = [HumanBone.RightUpperArm, HumanBone.LeftUpperArm];
    static readonly HumanBone[] legs = [HumanBone.RightUpperLeg, HumanBone.LeftUpperLeg];
    static readonly HumanBone[] fullBody = [HumanBone.Chest, HumanBone.RightUpperArm, HumanBone.LeftUpperArm, HumanBone.RightUpperLeg, HumanBone.LeftUpperLeg];

    /// <summary>
    /// Authoring aid: fills <see cref="bodyParts"/> with the bones of the animator's rig for each requested part
    /// (a bone the rig lacks is left out).
    /// </summary>
    public void GetParts(BodyPart[] partsToUse)
    {
        var animator = Node.GetComponentInChildren<Animator>(true);
        if (animator == null) return;
        bodyParts = new List<BodyPartStrengthData>();
        foreach (var part in partsToUse)
        {
            var wanted = part switch { BodyPart.Chest => chest, BodyPart.Arms => arms, BodyPart.Legs => legs, _ => fullBody };
            var bones = new List<SceneNode>(wanted.Length);
            foreach (var bone in wanted)
                if (animator.GetBoneTransform(bone) is { } node) bones.Add(node);
            bodyParts.Add(new BodyPartStrengthData(part, bones.ToArray()));
        }
    }
}
