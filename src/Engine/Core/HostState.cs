namespace FlexRun.Engine;

/// <summary>
/// What the engine's static facades read — <see cref="Time"/>, <see cref="Preferences"/>, <see cref="Log"/>,
/// <see cref="DataDirectory"/>, <see cref="GameRandom"/> and every <see cref="HostLocal{T}"/> — kept per host, so
/// hosts side by side (tests on different threads) share nothing; the facades find it through
/// <see cref="GameHost.Current"/>. A thread without a host uses <see cref="Process"/>: the game's executable gives
/// its one host that same state (<see cref="HostOptions.ProcessWide"/>), so its worker threads, and its last words
/// after the host has gone, reach the same log and preferences.
/// </summary>
public sealed class HostState
{
    static HostState process = new();
    [ThreadStatic] static HostState? thread;

    /// <summary>
    /// The state of threads without a host, and of a process-wide host. With <see cref="PerThread"/> each thread has
    /// its own instead.
    /// </summary>
    public static HostState Process => PerThread ? thread ??= new() : process;

    /// <summary>
    /// A thread without a host has state of its own rather than the process's: the test suite sets it, so tests on
    /// different threads that use the facades without a host (a preferences file read on its own) share nothing.
    /// The game leaves it off: its worker threads must reach its host's log.
    /// </summary>
    public static bool PerThread { get; set; }

    /// <summary>The state of the host running on this thread, or <see cref="Process"/>.</summary>
    public static HostState Current => GameHost.Current?.State ?? Process;

    /// <summary>A fresh state for a new host; a process-wide host's becomes <see cref="Process"/>.</summary>
    internal static HostState ForNewHost(bool processWide)
    {
        var state = new HostState();
        if (processWide)
        {
            Process.Log.CloseFile();   // the last run's log, as a new run starts
            if (PerThread) thread = state;
            else process = state;
        }
        return state;
    }

    internal readonly Time.State Time = new();
    internal readonly PreferencesState Preferences = new();
    internal readonly LogState Log = new();
    internal readonly DataDirectory.State DataDirectory = new();
    internal readonly GameRandom.State Random = new();

    readonly Lock localsGate = new();
    volatile object?[] locals = new object?[64];

    /// <summary>This state's box of <paramref name="local"/>, made on first use (worker threads may ask too).</summary>
    internal HostLocal<T>.Box Local<T>(HostLocal<T> local)
    {
        var all = locals;
        int i = local.Index;
        return i < all.Length && all[i] is HostLocal<T>.Box box ? box : Make(local);
    }

    HostLocal<T>.Box Make<T>(HostLocal<T> local)
    {
        lock (localsGate)
        {
            var all = locals;
            int i = local.Index;
            if (i < all.Length && all[i] is HostLocal<T>.Box made) return made;
            if (i >= all.Length)
            {
                var grown = new object?[Math.Max(i + 1, all.Length * 2)];
                Array.Copy(all, grown, all.Length);
                all = grown;
            }
            var box = new HostLocal<T>.Box { Value = local.Initial() };
            all[i] = box;
            locals = all;
            return box;
        }
    }
}

/// <summary>
/// A static of the engine or the game that is per host: every host starts with its own <see cref="Value"/> (from
/// <c>initial</c>, or the default), so a new host never sees an old one's singletons, bindings or flags, and hosts on
/// different threads never see each other's. Reading and writing it allocates nothing once the host has its box.
/// </summary>
/// <example><c>static readonly HostLocal&lt;SaveData?&gt; instance = new();  public static SaveData? Instance { get =&gt; instance.Value; set =&gt; instance.Value = value; }</c></example>
public sealed class HostLocal<T>(Func<T>? initial = null)
{
    internal sealed class Box
    {
        public T Value = default!;
    }

    internal int Index { get; } = HostLocalIndex.Next();

    internal T Initial() => initial != null ? initial() : default!;

    /// <summary>The value of the host running on this thread (of <see cref="HostState.Process"/> without one).</summary>
    public ref T Value => ref HostState.Current.Local(this).Value;
}

/// <summary>Numbers every <see cref="HostLocal{T}"/> of the process, whatever its type: its place in a host's state.</summary>
static class HostLocalIndex
{
    static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
