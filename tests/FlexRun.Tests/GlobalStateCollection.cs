using System.Runtime.CompilerServices;
using FlexRun.Engine;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("FlexRun.Tests.LongestFirstOrderer", "FlexRun.Tests")]

namespace FlexRun.Tests;

/// <summary>
/// Tests run side by side, one test class at a time per thread: every host has its own time, preferences, log, data
/// folder, random numbers and per-host statics, and a thread without a host has state of its own too
/// (<see cref="HostState.PerThread"/>). What cannot be shared that way is kept apart by these collections.
/// </summary>
static class TestAssembly
{
    [ModuleInitializer]
    internal static void IsolateThreads() => HostState.PerThread = true;
}

/// <summary>
/// Tests that change what every thread of the process shares, so they run when nothing else does: environment
/// variables (the data folder's defaults, the display a window would open on) and the console; and the tests that
/// measure the bytes a frame allocates, kept away from other threads warming up the same code. (The executable run
/// in this process, <c>Program.Execute</c>, prints to writers of its own and needs no collection.)
/// </summary>
[CollectionDefinition("GlobalState", DisableParallelization = true)]
public sealed class GlobalStateCollection
{
}

/// <summary>
/// Tests that call raylib in this process (a window, its drawing, its image and font loading): raylib has one window
/// and one set of its own globals per process, so these run one after another, beside everything else. Tests that
/// start the game as a process of its own open their windows there and need no collection.
/// </summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection
{
}

/// <summary>How the suite was built.</summary>
static class TestBuild
{
#if DEBUG
    public const bool Debug = true;
#else
    public const bool Debug = false;
#endif
}

/// <summary>
/// Starts the collections that play the most (every shipped level, the kills, the campaign, the replays) before the
/// rest, so the longest do not start last and keep the run waiting at its end; the others keep their order.
/// </summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    static readonly string[] Longest =
    [
        "ShippedLevelsTests", "KillTests", "AutoplayLevelsTests", "ReplayTests", "SavingTests", "LoaderFuzzTests", "WindowStartTests",
        "CameraOcclusionTests", "KillMidLevelTests", "ShippedLevelContentTests",
    ];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.Select((c, i) => (c, i)).OrderBy(x => Rank(x.c)).ThenBy(x => x.i).Select(x => x.c);

    static int Rank(ITestCollection c)
    {
        for (int i = 0; i < Longest.Length; i++)
            if (c.DisplayName.EndsWith("." + Longest[i], StringComparison.Ordinal)) return i;
        return Longest.Length;
    }
}
