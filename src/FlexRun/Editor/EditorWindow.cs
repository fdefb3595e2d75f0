namespace FlexRun.Editor;

internal static class EditorWindow
{
    public static int Run(LaunchOptions o) => 0;
}
