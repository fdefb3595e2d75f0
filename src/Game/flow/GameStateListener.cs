namespace Game;

/// <summary>
/// A component's subscription to the game state notification of the running <see cref="GameProgressionManager"/>:
/// made where the component starts listening (on enable, mostly) and let go where it stops, from the manager it was made
/// on (if that one is still alive). The handler is made once, so listening again allocates nothing.
/// </summary>
public struct GameStateListener
{
    GameProgressionManager? subscribedTo;
    GameProgressionManager.GameStateChange? handler;

    /// <summary>The manager listened to, or null.</summary>
    public readonly GameProgressionManager? Manager => subscribedTo;

    /// <summary>
    /// Listens with the handler <paramref name="make"/> makes for <paramref name="owner"/> (made on the first call only:
    /// pass a static lambda, <c>static c =&gt; c.OnGameStateChanged</c>); false when there is no manager to listen to.
    /// </summary>
    public bool Listen<T>(T owner, Func<T, GameProgressionManager.GameStateChange> make) where T : class
    {
        var manager = GameProgressionManager.Instance;
        if (manager == null) return false;
        handler ??= make(owner);
        manager.OnGameStateChange += handler;
        subscribedTo = manager;
        return true;
    }

    public void Stop()
    {
        if (subscribedTo == null) return;
        if (subscribedTo.IsAlive) subscribedTo.OnGameStateChange -= handler;
        subscribedTo = null;
    }
}
