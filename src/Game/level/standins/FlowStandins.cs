// Stand-ins for the flow and gamecore branches (channels, contact router, limits, utility).
// Delete this file once those branches are merged.
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

public class EventCallback : WiredEvent<object[]> { }

public sealed class GameEvent
{
    public GameEvent(string name) => Name = name;
    public string Name { get; }
    public EventCallback response = new();
    public void Invoke(object[] data) => response.Invoke(data);
    public override string ToString() => Name;
}

public static class GameChannels
{
    public static readonly GameEvent LevelLayoutLoaded = new("LevelLayoutLoaded");
    public static readonly GameEvent SkinApplied = new("SkinApplied");
    public static readonly GameEvent RewardPunched = new("RewardPunched");
    public static readonly GameEvent ObstacleHit = new("ObstacleHit");
    public static readonly GameEvent HoleHit = new("HoleHit");
    public static readonly GameEvent FellIntoTrap = new("FellIntoTrap");
    public static readonly GameEvent CashCollected = new("CashCollected");
    public static readonly GameEvent PositiveBoosterCollected = new("PositiveBoosterCollected");
    public static readonly GameEvent NegativeBoosterCollected = new("NegativeBoosterCollected");

    static GameChannels() => StaticState.Register(() =>
    {
        foreach (var c in new[] { LevelLayoutLoaded, SkinApplied, RewardPunched, ObstacleHit, HoleHit, FellIntoTrap, CashCollected, PositiveBoosterCollected, NegativeBoosterCollected })
            c.response.RemoveAllListeners();
    });
}

/// <summary>Routes the contact callbacks of its node to handlers registered per tag of the other node.</summary>
public sealed class CollisionDetector : Component
{
    bool initialized;
    Dictionary<string, List<Action<Collider>>>? triggerHandlers, triggerStayHandlers;
    Dictionary<string, List<Action<Collision>>>? collisionHandlers, collisionStayHandlers;

    public void Init()
    {
        triggerHandlers = new(StringComparer.Ordinal);
        triggerStayHandlers = new(StringComparer.Ordinal);
        collisionHandlers = new(StringComparer.Ordinal);
        collisionStayHandlers = new(StringComparer.Ordinal);
        initialized = true;
    }

    public void RegisterForTrigger(string tag, Action<Collider> handler) => Add(ref triggerHandlers, tag, handler);
    public void RegisterForTriggerStay(string tag, Action<Collider> handler) => Add(ref triggerStayHandlers, tag, handler);
    public void RegisterForCollision(string tag, Action<Collision> handler) => Add(ref collisionHandlers, tag, handler);
    public void RegisterForCollisionStay(string tag, Action<Collision> handler) => Add(ref collisionStayHandlers, tag, handler);

    void Add<T>(ref Dictionary<string, List<Action<T>>>? table, string tag, Action<T> handler)
    {
        if (!initialized) Init();
        if (!table!.TryGetValue(tag, out var list)) table[tag] = list = new();
        list.Add(handler);
    }

    protected override void OnTriggerEnter(Collider other) => Dispatch(triggerHandlers, other.Node.Tag, other);
    protected override void OnTriggerStay(Collider other) => Dispatch(triggerStayHandlers, other.Node.Tag, other);

    static void Dispatch<T>(Dictionary<string, List<Action<T>>>? table, string tag, T arg)
    {
        if (table == null || !table.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i]?.Invoke(arg);
    }
}

[Serializable]
public class Vec3Limits
{
    public Vector3 from;
    public Vector3 to;
}

[Serializable]
public class QuaternionLimits
{
    public Vector3 from;
    public Vector3 to;
    public Quaternion From => Rotations.Euler(from);
    public Quaternion To => Rotations.Euler(to);
}

public static class Utility
{
    public const float GravityY = -9.81f;

    public static Vector3 CalculateForce(Vector3 source, Vector3 target, float height)
    {
        float g = GravityY;
        float tUp = MathF.Sqrt(-2f * height / g);
        float tDown = MathF.Sqrt(2f * (target.Y - source.Y - height) / g);
        float t = tUp + tDown;
        float vUp = MathF.Sqrt(-2f * g * height);
        return new Vector3((target.X - source.X) / t, vUp, (target.Z - source.Z) / t);
    }
}
