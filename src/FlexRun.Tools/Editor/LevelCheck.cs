using FlexRun.Game;
using Game;

namespace FlexRun.Editor;

/// <summary>
/// <c>flexrun --check-levels [DIR]</c>: reads every level file of the folder as the game does and prints one line per
/// problem ("file: field: problem"); exit 1 when any file has one, 0 otherwise. A summary goes to the error stream.
/// </summary>
internal static class LevelCheck
{
    public static int Run(string? folder, TextWriter output, TextWriter errors)
    {
        folder ??= GameSceneSettings.DefaultLevelsFolder;
        if (!Directory.Exists(folder))
        {
            errors.WriteLine($"flexrun: level folder '{Printable(folder)}' does not exist");
            return ExitCodes.Failure;
        }
        var kinds = KnownKinds();
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        int problems = 0, bad = 0;
        if (files.Length > LevelDefinitionLoader.MaxLevelFiles)
        {
            // the game reads only the first ones: so does the check, and says so
            output.WriteLine($"{Printable(folder)}: $: {files.Length} level files; the game reads only the first {LevelDefinitionLoader.MaxLevelFiles} (by name)");
            problems++;
            files = files[..LevelDefinitionLoader.MaxLevelFiles];
        }
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var result = LevelDefinitionLoader.LoadFile(file, kinds);
            string name = Printable(file);
            int before = problems;
            foreach (var p in result.Problems)
            {
                output.WriteLine($"{name}: {p.Field}: {Printable(p.Problem)}");
                problems++;
            }
            if (result.Level is { } level)
            {
                if (ids.TryGetValue(level.Id, out var first))
                {
                    output.WriteLine($"{name}: id: \"{Printable(level.Id)}\" is already used by '{Printable(first)}'");
                    problems++;
                }
                else ids.Add(level.Id, file);
            }
            if (problems > before) bad++;
        }
        errors.WriteLine(files.Length == 0
            ? $"flexrun: no level files (*.json) in '{Printable(folder)}'"
            : $"flexrun: {files.Length} level file{(files.Length == 1 ? "" : "s")} checked, {problems} problem{(problems == 1 ? "" : "s")} in {bad}");
        return problems > 0 ? ExitCodes.Failure : 0;
    }

    /// <summary>The template names level files may use: those the game registers.</summary>
    public static HashSet<string> KnownKinds()
    {
        using var host = new GameHost(new HostOptions());
        LevelTemplates.RegisterAll(host);
        return new HashSet<string>(host.Templates.Names, StringComparer.Ordinal);
    }

    /// <summary>Text safe for one output line: control characters become '?'.</summary>
    internal static string Printable(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
