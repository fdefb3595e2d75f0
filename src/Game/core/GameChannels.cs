using FlexRun.Engine;

namespace Game;

/// <summary>
/// Every channel asset of the game, one set per host. The assets outlive scenes; each scene's
/// <see cref="GameEventTrigger"/> binds their listener lists, and a new <see cref="GameHost"/> starts with a set of
/// its own, bound to nothing.
/// </summary>
/// <remarks>
/// Payloads (index: type — meaning):
/// <list type="bullet">
/// <item><see cref="LevelLayoutLoaded"/>: 0 LevelLayout — the new layout.</item>
/// <item><see cref="LevelProgressUpdated"/>: 0 float — completion ratio, not clamped.</item>
/// <item><see cref="FeverAmountUpdated"/>: 0 float — meter amount 0..1.</item>
/// <item><see cref="FeverModeToggled"/>: 0 bool — fever phase on.</item>
/// <item><see cref="InputTapped"/>: empty.</item>
/// <item><see cref="InputHeld"/>: 0 Vector3 — pointer movement (x, y, 0), each clamped to -1..1.</item>
/// <item><see cref="InputReleased"/>: 0 Vector3 — always zero.</item>
/// <item><see cref="SkinApplied"/>: 0 SkinItem — the applied skin.</item>
/// <item><see cref="SkinUnlockProgressUpdated"/>: 0 float progress; 1 SkinItem next unlockable or null; 2 bool all unlocked.</item>
/// <item><see cref="StatsUpdated"/>: 0 int total cash; 1 int cash of this level.</item>
/// <item><see cref="RewardPunched"/>: 0 FinalReward.</item>
/// <item><see cref="ObstacleHit"/>: 0 node hitter (or its child 1 on a strength clear); 1 bool cleared; 2 ObstacleBase.</item>
/// <item><see cref="HoleHit"/>: 0 node hitter; 1 bool true.</item>
/// <item><see cref="FellIntoTrap"/>: 0 node trapped item; 1 bool false.</item>
/// <item><see cref="CashCollected"/>: 0 node the player's child 1; 1 int amount.</item>
/// <item><see cref="PositiveBoosterCollected"/>: 0 node the player's child 1.</item>
/// <item><see cref="NegativeBoosterCollected"/>: 0 node — raised twice: the player's child 1, then its root.</item>
/// </list>
/// </remarks>
public static class GameChannels
{
    public static GameEvent LevelLayoutLoaded => channels.Value.LevelLayoutLoaded;
    public static GameEvent LevelProgressUpdated => channels.Value.LevelProgressUpdated;
    public static GameEvent FeverAmountUpdated => channels.Value.FeverAmountUpdated;
    public static GameEvent FeverModeToggled => channels.Value.FeverModeToggled;
    public static GameEvent InputTapped => channels.Value.InputTapped;
    public static GameEvent InputHeld => channels.Value.InputHeld;
    public static GameEvent InputReleased => channels.Value.InputReleased;
    public static GameEvent SkinApplied => channels.Value.SkinApplied;
    public static GameEvent SkinUnlockProgressUpdated => channels.Value.SkinUnlockProgressUpdated;
    public static GameEvent StatsUpdated => channels.Value.StatsUpdated;
    public static GameEvent RewardPunched => channels.Value.RewardPunched;
    public static GameEvent ObstacleHit => channels.Value.ObstacleHit;
    public static GameEvent HoleHit => channels.Value.HoleHit;
    public static GameEvent FellIntoTrap => channels.Value.FellIntoTrap;
    public static GameEvent CashCollected => channels.Value.CashCollected;
    public static GameEvent PositiveBoosterCollected => channels.Value.PositiveBoosterCollected;
    public static GameEvent NegativeBoosterCollected => channels.Value.NegativeBoosterCollected;

    /// <summary>All channels, in catalog order.</summary>
    public static IReadOnlyList<GameEvent> All => channels.Value.All;

    /// <summary>One host's channel assets: their bindings and their payload buffers are the host's own.</summary>
    sealed class Set
    {
        public readonly GameEvent LevelLayoutLoaded = new(nameof(LevelLayoutLoaded), GameEventType.LevelState);
        public readonly GameEvent LevelProgressUpdated = new(nameof(LevelProgressUpdated), GameEventType.LevelState);
        public readonly GameEvent FeverAmountUpdated = new(nameof(FeverAmountUpdated), GameEventType.Gameplay);
        public readonly GameEvent FeverModeToggled = new(nameof(FeverModeToggled), GameEventType.Gameplay);
        public readonly GameEvent InputTapped = new(nameof(InputTapped), GameEventType.Input);
        public readonly GameEvent InputHeld = new(nameof(InputHeld), GameEventType.Input);
        public readonly GameEvent InputReleased = new(nameof(InputReleased), GameEventType.Input);
        public readonly GameEvent SkinApplied = new(nameof(SkinApplied), GameEventType.Gameplay);
        public readonly GameEvent SkinUnlockProgressUpdated = new(nameof(SkinUnlockProgressUpdated), GameEventType.GameState);
        public readonly GameEvent StatsUpdated = new(nameof(StatsUpdated), GameEventType.Gameplay);
        public readonly GameEvent RewardPunched = new(nameof(RewardPunched), GameEventType.VictoryAnimation);
        public readonly GameEvent ObstacleHit = new(nameof(ObstacleHit), GameEventType.Interactable);
        public readonly GameEvent HoleHit = new(nameof(HoleHit), GameEventType.Interactable);
        public readonly GameEvent FellIntoTrap = new(nameof(FellIntoTrap), GameEventType.Interactable);
        public readonly GameEvent CashCollected = new(nameof(CashCollected), GameEventType.Interactable);
        public readonly GameEvent PositiveBoosterCollected = new(nameof(PositiveBoosterCollected), GameEventType.Interactable);
        public readonly GameEvent NegativeBoosterCollected = new(nameof(NegativeBoosterCollected), GameEventType.Interactable);
        public readonly GameEvent[] All;

        public Set() => All = [LevelLayoutLoaded, LevelProgressUpdated, FeverAmountUpdated, FeverModeToggled, InputTapped, InputHeld, InputReleased, SkinApplied, SkinUnlockProgressUpdated, StatsUpdated, RewardPunched, ObstacleHit, HoleHit, FellIntoTrap, CashCollected, PositiveBoosterCollected, NegativeBoosterCollected];
    }

    static readonly HostLocal<Set> channels = new(static () => new());

    /// <summary>Unbinds every channel (a new run starts with no listener lists).</summary>
    public static void ClearBindings()
    {
        foreach (var channel in All) channel.response = null;
    }
}

/// <summary>
/// Raising helpers for emitters: an empty channel field raises nothing (and boxes nothing); otherwise the channel's
/// payload is filled in position order and the channel is invoked. The payload array and the boxes of its numbers
/// belong to the channel and are reused by its next raise (see <see cref="GameEvent"/>), so raising allocates
/// nothing.
/// </summary>
public static class GameEventRaising
{
    /// <summary>Raises with the empty payload (one shared zero-length array: it cannot be changed, so sharing is safe).</summary>
    public static void Raise(this GameEvent? channel)
    {
        channel?.Invoke(Array.Empty<object>());
    }

    public static void Raise<T0>(this GameEvent? channel, T0 item0)
    {
        if (channel == null) return;
        var data = channel.BeginRaise(1);
        channel.Put(data, 0, item0);
        channel.EndRaise(data);
    }

    public static void Raise<T0, T1>(this GameEvent? channel, T0 item0, T1 item1)
    {
        if (channel == null) return;
        var data = channel.BeginRaise(2);
        channel.Put(data, 0, item0);
        channel.Put(data, 1, item1);
        channel.EndRaise(data);
    }

    public static void Raise<T0, T1, T2>(this GameEvent? channel, T0 item0, T1 item1, T2 item2)
    {
        if (channel == null) return;
        var data = channel.BeginRaise(3);
        channel.Put(data, 0, item0);
        channel.Put(data, 1, item1);
        channel.Put(data, 2, item2);
        channel.EndRaise(data);
    }
}
