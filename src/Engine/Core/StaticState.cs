namespace FlexRun.Engine;

/// <summary>
/// Registry of static state that must start fresh with every new <see cref="GameHost"/>, so that two runs
/// (or two tests) never see each other's singletons, caches or channel bindings.
/// Assemblies register their reset actions from a module initializer.
/// </summary>
public static class StaticState
{
    static readonly List<Action> resets = new();
    static readonly object gate = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate) resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] copy;
        lock (gate) copy = resets.ToArray();
        foreach (var reset in copy) reset();
    }
}
