using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

/// <summary>
/// Tests that draw through the real window backend. Without a display they are reported as skipped, never as
/// passed; .ci/run runs the suite under Xvfb and fails when any of them was skipped there.
/// </summary>
internal static class WindowTest
{
    /// <summary>The reason a skipped window test gives; .ci/run looks for it in the results.</summary>
    public const string SkipReason = "no display to draw on";

    static readonly Lazy<string?> Display = new(Hold);
    static IDisposable? held;

    public static void RequireDisplay()
    {
        var problem = Display.Value;
        Skip.If(problem != null, $"{SkipReason}: {problem}");
    }

    /// <summary>
    /// Asks once, and keeps the connection for the rest of the run: an X server started without -noreset (plain
    /// xvfb-run) restarts whenever its last client leaves, and a window opened in that moment finds nothing answering.
    /// While this connection is open the server is never without a client.
    /// </summary>
    static string? Hold()
    {
        if (!OperatingSystem.IsLinux()) return RaylibBackend.DisplayProblem();
        held = DisplayProbe.Connect(out string? problem);
        return problem;
    }
}
