namespace FlexRun.Editor;

/// <summary>The level authoring aids of the command line: --check-levels, --level-map, --edit and --bench-editor.</summary>
public static class EditorEntry
{
    /// <summary>Runs the aid the options ask for and answers its exit code, or null when they ask for none.</summary>
    public static int? Run(LaunchOptions o, TextWriter output, TextWriter errors)
    {
        if (o.CheckLevels) return LevelCheck.Run(o.CheckLevelsFolder, output, errors);
        if (o.LevelMap is int level) return LevelMap.Run(level, o.LevelMapFile!, null, output, errors);
        if (o.BenchEditor != null) return EditorBench.Run(o);
        if (o.Edit != null) return EditorWindow.Run(o);
        return null;
    }
}
