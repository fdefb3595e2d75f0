using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

// Minimal stand-ins for types other subsystems own (utilities, physics body, animation, finish line,
// skins, mentions). Only the members the player subsystem calls.

public static class Utility
{
    public static float Gravity = -9.81f;

    /// <summary>Launch velocity that carries a body from source over an apex height above it to target.</summary>
    public static Vector3 CalculateForce(Vector3 source, Vector3 target, float height)
    {
        float g = Gravity;
        float tUp = MathF.Sqrt(-2f * height / g);
        float tDown = MathF.Sqrt(2f * (target.Y - source.Y - height) / g);
        float t = tUp + tDown;
        float vUp = MathF.Sqrt(-2f * g * height);
        return new Vector3((target.X - source.X) / t, vUp, (target.Z - source.Z) / t);
    }
}

public sealed class PhysicsBody : Component
{
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
}

public sealed class FinalReward : Component
{
    public int maxHits = 5;
    public int currentHits;
    public void TakeHit()
    {
        if (currentHits >= maxHits) return;
        currentHits++;
    }
}

public sealed class FinishLine : Component
{
    public SceneNode? standPoint;
    public FinalReward? reward;
    public SceneNode StandPoint => standPoint!;
    public bool RewardBroken => reward!.currentHits >= reward.maxHits;
    public void HitReward() => reward!.TakeHit();
}

public enum SkinGender
{
    Male = 0,
    Female = 1,
}

public sealed class SkinItem
{
    public SkinGender gender;
}

public sealed class UIMentionController : Component
{
    public readonly List<string> shown = new();
    public void ShowTextMention(string str) => shown.Add(str);
}

/// <summary>Contact router of a node (only the type is needed here).</summary>
public sealed class CollisionDetector : Component
{
}

/// <summary>The haptics service; the real one vibrates on failure unless "mute_vibration" is set.</summary>
public static class Haptics
{
    public static int failures;
    static Haptics() => StaticState.Register(() => failures = 0);
    public static void Failure() => failures++;
}
