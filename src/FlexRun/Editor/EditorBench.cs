namespace FlexRun.Editor;

internal static class EditorBench
{
    public static int Run(LaunchOptions o) => 0;
}
