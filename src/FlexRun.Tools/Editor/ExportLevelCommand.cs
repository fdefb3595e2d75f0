using FlexRun.Editor;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>
/// The generated levels as the tools see them, outside a running game: made from the game's own level files, zones
/// and generator tuning, and checked on a host of the check's own (nothing else runs here).
/// </summary>
public static class GeneratedLevelTools
{
    public static GeneratedLevels For(IReadOnlyList<LevelDefinition> authored)
    {
        var zones = Directory.Exists(ZoneLoader.DefaultFolder)
            ? Directory.GetFiles(ZoneLoader.DefaultFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
            : [];
        var kinds = LevelCheck.KnownKinds();
        return new GeneratedLevels(new LevelGenerator(authored.Count, zones, GeneratorTuning.Load()), () => kinds,
            (json, n) => FairnessCheck.Run(json, n),
            n => authored.Count == 0 ? null : StandIn(authored[LevelManager.TemplateIndex(n, authored.Count)]));
    }

    static (LevelDefinition, string)? StandIn(LevelDefinition level)
    {
        try { return (level, FlexRun.Engine.BoundedFile.ReadAllText(level.Source, FlexRun.Engine.BoundedFile.AssetLimit)); }
        catch (IOException) { return null; }
    }
}

/// <summary><c>flexrun --export-level N FILE</c>: writes generated level N as a level file (the editor opens it; <c>--check-levels</c> reads it).</summary>
public static class ExportLevelCommand
{
    public static int Run(int n, string file, TextWriter output, TextWriter errors)
    {
        FlexRun.Engine.Log.MinimumConsoleLevel = FlexRun.Engine.LogLevel.Warning;
        var authored = LevelDefinitionLoader.LoadFolder(GameSceneSettings.DefaultLevelsFolder, LevelCheck.KnownKinds());
        var levels = GeneratedLevelTools.For(authored);
        if (n < levels.Generator.FirstLevel)
        {
            errors.WriteLine($"flexrun: level {n} is authored ({LevelCheck.Printable(authored[n - 1].Source)}); the generated levels start at {levels.Generator.FirstLevel}");
            return ExitCodes.Failure;
        }
        var level = levels.Get(n);
        try
        {
            OutputFiles.WriteAllText(file, level.Json);
        }
        catch (IOException e)
        {
            errors.WriteLine($"flexrun: level {n} not written: {e.Message}");
            return ExitCodes.Failure;
        }
        output.WriteLine(level.LastResort
            ? $"flexrun: level {n} has no generated level that passed its check; the authored \"{level.Definition.Name}\" that stands in for it written to {Path.GetFullPath(file)}"
            : $"flexrun: generated level {n} (seed {level.Attempt + 1}, difficulty {level.Check!.Difficulty:0.0}, checked in {level.Seconds:0.00} s) written to {Path.GetFullPath(file)}");
        return 0;
    }
}
