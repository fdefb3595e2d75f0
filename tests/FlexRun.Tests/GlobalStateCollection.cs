namespace FlexRun.Tests;

/// <summary>
/// Tests that touch the engine's process-wide state (log, preferences, data folder, global random, the
/// host) join this collection so they never run at the same time.
/// </summary>
[CollectionDefinition("GlobalState", DisableParallelization = true)]
public sealed class GlobalStateCollection
{
}
