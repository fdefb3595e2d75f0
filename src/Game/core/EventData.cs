namespace Game;

/// <summary>One binding entry of a <see cref="GameEventTrigger"/>: the channel and the listener list it gets.</summary>
public sealed class EventData
{
    /// <summary>Authoring label only.</summary>
    public string name = "";
    public GameEvent? gameEvent;
    public EventCallback response = new();

    /// <summary>Binds this entry: the channel's listener list becomes <see cref="response"/>.</summary>
    public void Setup()
    {
        if (gameEvent != null) gameEvent.Response = response;
    }
}
