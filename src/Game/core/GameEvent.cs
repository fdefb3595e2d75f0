namespace Game;

/// <summary>Authored label of a channel asset; nothing reads it.</summary>
public enum GameEventType
{
    GameState = 0,
    LevelState = 1,
    Gameplay = 2,
    VictoryAnimation = 3,
    Input = 4,
    Interactable = 5,
}

/// <summary>
/// A channel: a shared asset that carries one object-array payload from the component that raises it to the
/// listener list a scene's <see cref="GameEventTrigger"/> bound to it. Emitters and listeners never see each
/// other. The asset outlives scenes; its listener list is bound anew by every scene.
/// </summary>
public sealed class GameEvent
{
    public GameEventType eventType;

    /// <summary>The bound listener list; null until a trigger binds the channel.</summary>
    public EventCallback? response;

    public GameEvent(string name, GameEventType eventType = GameEventType.GameState)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.eventType = eventType;
    }

    /// <summary>Asset name, for logs and tools.</summary>
    public string Name { get; }

    /// <summary>Replaces the listener list (binding never adds to the old one).</summary>
    public EventCallback? Response
    {
        set => response = value;
    }

    /// <summary>
    /// Calls every listener of the bound list with <paramref name="data"/>, in list order, and returns when the last
    /// one has returned. A channel that no trigger bound ignores the raise. Listeners read the array during the call
    /// only; they must not keep it.
    /// </summary>
    public void Invoke(object[] data)
    {
        response?.Invoke(data);
    }

    public override string ToString() => Name;
}
