namespace FlexRun.Bench;

/// <summary>
/// Headless benchmarks of the game's own frame loop (not unit tests). Run in Release:
/// <c>dotnet run -c Release --project bench/FlexRun.Bench -- engine</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        switch (args[0])
        {
            case "engine":
                return EngineBench.Run(args[1..]);
            case "level":
                return LevelBench.Run(args[1..]);
            case "sounds":
                return SoundTable.Run(args[1..]);
            case "skins":
                return SkinScreenBench.RunSkins(args[1..]);
            case "capture":
                return SkinScreenBench.RunCapture(args[1..]);
            case "startup":
                return StartupBench.Run(args[1..]);
            case "characters":
                return CharacterBench.Run(args[1..]);
            // the renderer benchmark needs a window: flexrun --bench-render
            default:
                Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"");
                return Usage();
        }
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: FlexRun.Bench <benchmark> [options]");
        Console.Error.WriteLine("  engine [--frames N] [--warmup N]   engine core: components, routines, triggers, one kinematic sensor");
        Console.Error.WriteLine("  level [--level N] [--reloads N] [--effects on|off] [--ghost on|off]  a shipped level played by the autoplayer; scene load and level instantiation");
        Console.Error.WriteLine("  sounds [--wav DIR]                  every clip the game plays, measured (and written as WAV files)");
        Console.Error.WriteLine("  skins [--window] [--frames N]       the skin list open and scrolling: bytes allocated and time per frame");
        Console.Error.WriteLine("  capture [--passes N]                the store-picture capture pass in a window, timed");
        Console.Error.WriteLine("  startup [--runs N] NAME=EXE ...     built games' start-up side by side, in a window (first frame, menu ready, cold scene load)");
        Console.Error.WriteLine("  characters [--repeat N]             making the characters' meshes: the start-up looks cold, then each body and look warm");
        return 2;
    }
}
