using System.Globalization;

namespace FlexRun;

/// <summary>The outcome of reading the command line: options, a request for help, or an error.</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, string? Error, bool Help = false)
{
    public bool Ok => Error == null;
}

public static class CommandLine
{
    public const string Usage = """
        usage: flexrun [options]
          (no options)         open the window and play
          --headless           run without window or sound at a fixed 1/60 s step
          --frames N           stop after N frames
          --screenshot FILE    write frame N (--frames, default 1) of the window build to FILE (PNG) and exit
          --gallery            show the renderer gallery
          --autoplay           let the built-in player play
          --levels K           stop after K finished levels
          --data-dir DIR       folder of the save file and preferences
          --seed S             fix the random seed
          --width W            window width in pixels
          --height H           window height in pixels
          --check-image FILE   report whether a PNG shows a picture (exit 1 when blank or flat)
          --bench-render       measure the renderer against a bare raylib loop
          --tour DIR           play in the window and write a picture of every screen to DIR
          --ads MODE           desktop (default: a reward break stands in for rewarded ads) or none
          --help               show this text
        """;

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? error = null;
            switch (a)
            {
                case "--help" or "-h": return new ParsedCommandLine(null, null, Help: true);
                case "--headless": o = o with { Headless = true }; break;
                case "--gallery": o = o with { Gallery = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--bench-render": o = o with { BenchRender = true }; break;
                case "--frames": if (Positive(args, ref i, a, out int frames, ref error)) o = o with { Frames = frames }; break;
                case "--levels": if (Positive(args, ref i, a, out int levels, ref error)) o = o with { Levels = levels }; break;
                case "--width": if (Positive(args, ref i, a, out int w, ref error)) o = o with { Width = w }; break;
                case "--height": if (Positive(args, ref i, a, out int h, ref error)) o = o with { Height = h }; break;
                case "--seed":
                    if (Value(args, ref i, a, out string? seed, ref error))
                    {
                        if (int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) o = o with { Seed = s };
                        else error = $"{a} needs a whole number, not \"{seed}\"";
                    }
                    break;
                case "--screenshot": if (Value(args, ref i, a, out string? shot, ref error)) o = o with { Screenshot = shot }; break;
                case "--data-dir": if (Value(args, ref i, a, out string? dir, ref error)) o = o with { DataDir = dir }; break;
                case "--check-image": if (Value(args, ref i, a, out string? img, ref error)) o = o with { CheckImage = img }; break;
                case "--tour": if (Value(args, ref i, a, out string? tour, ref error)) o = o with { Tour = tour }; break;
                case "--ads":
                    if (Value(args, ref i, a, out string? ads, ref error))
                    {
                        if (ads is "none" or "desktop") o = o with { AdsOff = ads == "none" };
                        else error = $"{a} needs \"desktop\" or \"none\", not \"{ads}\"";
                    }
                    break;
                default: error = $"unknown option \"{a}\""; break;
            }
            if (error != null) return new ParsedCommandLine(null, error);
        }
        if (o.Screenshot != null && o.Headless)
            return new ParsedCommandLine(null, "--screenshot draws with the window build; it cannot be combined with --headless");
        return new ParsedCommandLine(o, null);
    }

    static bool Value(IReadOnlyList<string> args, ref int i, string name, out string? value, ref string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = null;
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    static bool Positive(IReadOnlyList<string> args, ref int i, string name, out int value, ref string? error)
    {
        value = 0;
        if (!Value(args, ref i, name, out string? text, ref error)) return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value <= 0)
        {
            error = $"{name} needs a whole number above 0, not \"{text}\"";
            return false;
        }
        return true;
    }
}
