using System.Diagnostics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Bench;

/// <summary>
/// <c>characters [--repeat N]</c>: the cost of making the characters' meshes. First, as the game meets it, in a fresh
/// process: the looks a level shows from its first frame made at once (the loading screen's work), wall time and the
/// work summed over threads; then, warm, each body and each of those looks made again, best of N.
/// </summary>
public static class CharacterBench
{
    public static int Run(string[] args)
    {
        int repeat = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--repeat" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) repeat = n;
            else { Console.Error.WriteLine($"characters: bad argument \"{args[i]}\""); return 2; }
        }
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var looks = CharacterMeshes.StartUpLooks().ToArray();
        var watch = Stopwatch.StartNew();
        CharacterMeshes.Prepare(looks);
        double wall = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"start-up looks ({looks.Length}, cold, {Environment.ProcessorCount} cores): {wall:0.0} ms wall, {CharacterMeshes.MillisecondsSpent:0.0} ms of work");

        Console.WriteLine($"{"body",-8} {"vertices",9} {"triangles",10} {"best ms",8}");
        foreach (var build in Enum.GetValues<BodyBuild>())
        {
            double best = double.MaxValue;
            CharacterMeshes.Body? body = null;
            for (int r = 0; r < repeat; r++)
            {
                watch.Restart();
                body = CharacterMeshes.MakeBodyUncached(build);
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"{build,-8} {body!.Positions.Length,9} {body.Indices.Length / 3,10} {best,8:0.0}");
        }
        Console.WriteLine($"{"look",-34} {"vertices",9} {"triangles",10} {"best ms",8}");
        foreach (var (build, outfit) in looks)
        {
            double best = double.MaxValue;
            SkinnedMesh? mesh = null;
            for (int r = 0; r < repeat; r++)
            {
                watch.Restart();
                mesh = CharacterMeshes.DressUncached(build, outfit);
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"{$"{build} {outfit.Top}/{outfit.Hair}/{outfit.Hat}",-34} {mesh!.VertexCount,9} {mesh.Mesh.TriangleCount,10} {best,8:0.0}");
        }
        return 0;
    }
}
