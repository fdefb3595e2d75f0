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

    public static void RequireDisplay()
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"{SkipReason}: {problem}");
    }
}
