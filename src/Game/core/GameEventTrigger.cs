using FlexRun.Engine;

namespace Game;

/// <summary>
/// Binds every channel the scene raises to its authored listener list. It runs before every other component's
/// creation step, because some components raise channels while they are created.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class GameEventTrigger : Component
{
    public List<EventData> events = new();

    protected override void Awake()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var entry = events[i];
            if (entry.gameEvent == null)
            {
                Log.Warning($"GameEventTrigger on \"{Node.Name}\": entry {i} (\"{entry.name}\") names no channel; skipped");
                continue;
            }
            entry.Setup();
        }
    }
}
