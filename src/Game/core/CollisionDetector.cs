using FlexRun.Engine;

namespace Game;

/// <summary>
/// Turns the contact callbacks of this node's collider into calls of handlers registered per tag of the
/// other node: for a trigger the node of the other collider, for a collision the node of the other body. Gameplay code registers "when something tagged T enters, call H" instead of implementing
/// contact callbacks itself. Handlers cannot be removed; registering one twice calls it twice. Leaving a
/// trigger volume and the end of a collision are not routed.
/// </summary>
public class CollisionDetector : Component
{
    internal bool initialized;
    internal Dictionary<string, List<Action<Collider>?>>? triggerHandlers;
    internal Dictionary<string, List<Action<Collision>?>>? collisionHandlers;
    internal Dictionary<string, List<Action<Collider>?>>? triggerStayHandlers;
    internal Dictionary<string, List<Action<Collision>?>>? collisionStayHandlers;

    /// <summary>Creates the four empty tables. The first registration calls it.</summary>
    public void Init()
    {
        triggerHandlers = new Dictionary<string, List<Action<Collider>?>>(StringComparer.Ordinal);
        collisionHandlers = new Dictionary<string, List<Action<Collision>?>>(StringComparer.Ordinal);
        triggerStayHandlers = new Dictionary<string, List<Action<Collider>?>>(StringComparer.Ordinal);
        collisionStayHandlers = new Dictionary<string, List<Action<Collision>?>>(StringComparer.Ordinal);
        initialized = true;
    }

    /// <summary>Calls <paramref name="handler"/> with the other collider when a node tagged <paramref name="tag"/> enters the trigger volume.</summary>
    public void RegisterForTrigger(string tag, Action<Collider>? handler)
    {
        if (!initialized) Init();
        Add(triggerHandlers!, tag, handler);
    }

    /// <summary>Calls <paramref name="handler"/> every physics step a node tagged <paramref name="tag"/> stays in the trigger volume.</summary>
    public void RegisterForTriggerStay(string tag, Action<Collider>? handler)
    {
        if (!initialized) Init();
        Add(triggerStayHandlers!, tag, handler);
    }

    /// <summary>Calls <paramref name="handler"/> with the collision data when a collision with a node tagged <paramref name="tag"/> begins.</summary>
    public void RegisterForCollision(string tag, Action<Collision>? handler)
    {
        if (!initialized) Init();
        Add(collisionHandlers!, tag, handler);
    }

    /// <summary>Calls <paramref name="handler"/> every physics step a collision with a node tagged <paramref name="tag"/> continues.</summary>
    public void RegisterForCollisionStay(string tag, Action<Collision>? handler)
    {
        if (!initialized) Init();
        Add(collisionStayHandlers!, tag, handler);
    }

    static void Add<TArg>(Dictionary<string, List<Action<TArg>?>> table, string tag, Action<TArg>? handler)
    {
        if (!table.TryGetValue(tag, out var list))
        {
            list = new List<Action<TArg>?>(1);
            table.Add(tag, list);
        }
        list.Add(handler);
    }

    protected override void OnTriggerEnter(Collider other) => Dispatch(triggerHandlers, other.Node.Tag, other);

    protected override void OnTriggerStay(Collider other) => Dispatch(triggerStayHandlers, other.Node.Tag, other);

    protected override void OnCollisionEnter(Collision collision) => Dispatch(collisionHandlers, BodyTag(collision), collision);

    protected override void OnCollisionStay(Collision collision) => Dispatch(collisionStayHandlers, BodyTag(collision), collision);

    /// <summary>A collision is routed by the tag of the other BODY's node (its collider may sit on an untagged child); a static collider has no body and is routed by its own node.</summary>
    static string BodyTag(Collision collision) => (collision.Body?.Node ?? collision.Node).Tag;

    static void Dispatch<TArg>(Dictionary<string, List<Action<TArg>?>>? table, string tag, TArg argument)
    {
        if (table == null || !table.TryGetValue(tag, out var list)) return;
        // Handlers registered by a handler while the list is walked wait for the next contact.
        int count = list.Count;
        for (int i = 0; i < count; i++) list[i]?.Invoke(argument);
    }
}
