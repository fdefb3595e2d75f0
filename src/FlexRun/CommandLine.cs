using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace FlexRun;

/// <summary>The outcome of reading the command line: options, a request for help, or an error.</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, string? Error, bool Help = false)
{
    public bool Ok => Error == null;
}

/// <summary>
/// The command line, on System.CommandLine. Every option is one row of <see cref="Rows"/>: its name, the name of its
/// value, its help text and how it sets <see cref="LaunchOptions"/>. Adding an option is adding a row (and the
/// property it sets, and its line in the README's table, which a test holds to the help text); rules between options
/// are <see cref="Rules"/>. Values are checked where they are read: whole numbers against their least value, paths
/// for emptiness, bad characters and the wrong kind of thing, choices against their list.
/// </summary>
public static class CommandLine
{
    public const string Name = "flexrun";
    public const string Description = "FlexRun, a 3D runner. Without options it opens the window and plays.";

    /// <summary>The game's version (the Version property of Directory.Build.props), as --version prints it.</summary>
    public static string Version { get; } =
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The line printed after an error, before exit code 2.</summary>
    public const string UsageLine = "usage: flexrun [options]  (flexrun --help lists them)";

    /// <summary>Every option, in the order of the help text.</summary>
    static readonly OptionRow[] Rows =
    [
        Flag("--headless", "run without window or sound at a fixed 1/60 s step", o => o with { Headless = true }),
        Whole("--frames", "N", "stop after N frames", 1, (o, n) => o with { Frames = n }),
        FilePath("--screenshot", "FILE", "write frame N (--frames, default 1) of the window build to FILE (PNG) and exit", (o, f) => o with { Screenshot = f }),
        Flag("--gallery", "show the renderer gallery", o => o with { Gallery = true }),
        Flag("--autoplay", "let the built-in player play", o => o with { Autoplay = true }),
        Whole("--levels", "K", "stop after K finished levels", 1, (o, n) => o with { Levels = n }),
        FolderPath("--data-dir", "DIR", "folder of the save file, preferences and log", (o, d) => o with { DataDir = d }),
        Whole("--seed", "S", "fix the random seed", int.MinValue, (o, n) => o with { Seed = n }),
        Whole("--width", "W", "window width in pixels", 1, (o, n) => o with { Width = n }),
        Whole("--height", "H", "window height in pixels", 1, (o, n) => o with { Height = n }),
        FilePath("--check-image", "FILE", "report whether a PNG shows a picture (exit 1 when blank or flat)", (o, f) => o with { CheckImage = f }),
        Flag("--bench-render", "measure the renderer against a bare raylib loop", o => o with { BenchRender = true }),
        Whole("--bench-level", "N", "measure the renderer on level N, dressed by its zone, against a bare raylib loop", 1, (o, n) => o with { BenchLevel = n }),
        Flag("--level-report", "play every level with both built-in players, the perfect one and one with a person's limits; print per level its hazards, each player's tightest strength margin and result, and its difficulty (exit 1 unless both complete every level)", o => o with { LevelReport = true }),
        FilePath("--plot", "FILE", "with --level-report: draw the difficulty curve to FILE (PNG)", (o, f) => o with { Plot = f }),
        Flag("--bench-effects", "measure a level in the window with its effects and without, side by side", o => o with { BenchEffects = true }),
        FilePath("--record", "FILE", "write the run (seed, start state, every frame's input) to a replay file", (o, f) => o with { Record = f }),
        FilePath("--replay", "FILE", "play a replay file back and check it ends as recorded (exit 1 where it diverges)", (o, f) => o with { Replay = f }),
        FolderPath("--tour", "DIR", "play in the window and write a picture of every screen to DIR", (o, d) => o with { Tour = d }),
        Flag("--contrast-report", "measure in every zone how the runner, the pits' rims and the badges' numbers stand out; exit 1 below 3:1 (4.5:1 for the numbers)", o => o with { ContrastReport = true }),
        FolderPath("--hero-shots", "DIR", "draw close-ups of the runner (poses, strength, both bodies, the people) into DIR", (o, d) => o with { HeroShots = d }),
        Choice("--ads", "MODE", "desktop: a reward break stands in for rewarded ads; none: every ad call is a logged no-op",
            ["desktop", "none"], (o, v) => o with { AdsOff = v == "none" }),
        OptionalFolder("--check-levels", "DIR", "check every level file of DIR (default: the game's levels), one line per problem; exit 1 on any",
            (o, d) => o with { CheckLevels = true, CheckLevelsFolder = d }),
        Whole("--level", "N", "start at level N and keep the saved progress as it is", 1, (o, n) => o with { StartLevel = n }),
        LevelAndFile("--level-map", "N FILE", "draw level N from above (path and items by kind) to FILE (PNG) and exit",
            (o, n, f) => o with { LevelMap = n, LevelMapFile = f }),
        LevelAndFile("--export-level", "N FILE", "write generated level N (a level past the authored ones) to FILE as a level file and exit",
            (o, n, f) => o with { ExportLevel = n, ExportLevelFile = f }),
        FilePath("--edit", "FILE", "open FILE in the level editor (a new level when it does not exist)", (o, f) => o with { Edit = f }),
        FilePath("--bench-editor", "FILE", "measure an editor frame on FILE against a game frame on the same level", (o, f) => o with { BenchEditor = f }),
        Flag("--version", "print the version and exit", o => o with { ShowVersion = true }),
    ];

    /// <summary>Combinations that make no sense: the first rule that matches is the error.</summary>
    static readonly (Func<LaunchOptions, bool> Broken, string Error)[] Rules =
    [
        (o => o.Screenshot != null && o.Headless, "--screenshot draws with the window build; it cannot be combined with --headless"),
        (o => o.Tour != null && o.Headless, "--tour draws with the window build; it cannot be combined with --headless"),
        (o => o.ContrastReport && o.Headless, "--contrast-report draws with the window build; it cannot be combined with --headless"),
        (o => o.HeroShots != null && o.Headless, "--hero-shots draws with the window build; it cannot be combined with --headless"),
        (o => o.Replay != null && o.Record != null, "--replay plays a recording; it cannot record one with --record"),
        (o => o.Replay != null && (o.Autoplay || o.Gallery), "--replay plays the recorded input; it cannot be combined with --autoplay or --gallery"),
        (o => o.Replay != null && (o.Seed != null || o.DataDir != null), "--replay starts from the recorded seed and save; it cannot be combined with --seed or --data-dir"),
        (o => o.Record != null && o.Gallery, "--record records the game; it cannot be combined with --gallery"),
        (o => o.StartLevel != null && (o.Record != null || o.Replay != null), "--level plays from a chosen level, not from the save a recording starts from; it cannot be combined with --record or --replay"),
        (o => o.Plot != null && !o.LevelReport, "--plot draws the curve of --level-report; give both"),
        (o => o.Edit != null && o.Headless, "--edit opens the editor window; it cannot be combined with --headless"),
        (o => o.Edit != null && o.Autoplay, "--edit opens the editor; --autoplay plays the game (press P in the editor to play the level)"),
        (o => o.Headless && o.Frames == null && !o.Autoplay && !o.BenchRender && o.CheckImage == null && o.Replay == null && !o.CheckLevels && o.LevelMap == null && !o.LevelReport && o.BenchLevel == null,
            "nothing to run headless: give --frames N, or --autoplay (with --levels K to stop)"),
    ];

    static readonly Lazy<Command> Root = new(BuildRoot);

    /// <summary>No response files (@file): the command line is what was typed, nothing is read to make it.</summary>
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = Root.Value.Parse(args, Parsing);
        if (result.Action is HelpAction) return new ParsedCommandLine(null, null, Help: true);
        if (result.Errors.Count > 0) return new ParsedCommandLine(null, string.Join("; ", result.Errors.Select(e => e.Message.TrimEnd('.')).Distinct()));

        var o = new LaunchOptions();
        foreach (var row in Rows) o = row.Apply(result, o);
        if (o.ShowVersion) return new ParsedCommandLine(o, null);   // like --help, whatever else was asked
        foreach (var (broken, error) in Rules)
            if (broken(o)) return new ParsedCommandLine(null, error);
        return new ParsedCommandLine(o, null);
    }

    /// <summary>The text of --help.</summary>
    public static string HelpText()
    {
        var text = new StringWriter();
        Root.Value.Parse(["--help"], Parsing).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd();
    }

    static Command BuildRoot()
    {
        var root = new Command(Name, Description) { TreatUnmatchedTokensAsErrors = true };
        foreach (var row in Rows) root.Options.Add(row.Symbol);
        root.Options.Add(new HelpOption { Description = "show this text" });
        return root;
    }

    // ------------------------------------------------------------------ kinds of option

    abstract class OptionRow
    {
        public abstract Option Symbol { get; }
        public abstract LaunchOptions Apply(ParseResult result, LaunchOptions o);
    }

    sealed class Row<T>(Option<T> option, Func<LaunchOptions, T, LaunchOptions> set) : OptionRow
    {
        public override Option Symbol => option;

        public override LaunchOptions Apply(ParseResult result, LaunchOptions o) =>
            result.GetResult(option) is { Implicit: false } ? set(o, result.GetValue(option)!) : o;
    }

    /// <summary>An option without a value.</summary>
    static OptionRow Flag(string name, string help, Func<LaunchOptions, LaunchOptions> set) =>
        new Row<bool>(new Option<bool>(name) { Description = help, Arity = ArgumentArity.Zero }, (o, _) => set(o));

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    static OptionRow Whole(string name, string valueName, string help, int min, Func<LaunchOptions, int, LaunchOptions> set)
    {
        var option = new Option<int>(name)
        {
            Description = help,
            HelpName = valueName,
            CustomParser = r =>
            {
                string text = Single(r);
                var style = min < 0 ? NumberStyles.AllowLeadingSign : NumberStyles.None;
                if (int.TryParse(text, style, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
                r.AddError(min <= 0 ? $"{name} needs a whole number, not \"{text}\"" : $"{name} needs a whole number of at least {min}, not \"{text}\"");
                return 0;
            },
        };
        return new Row<int>(option, set);
    }

    /// <summary>One value from a fixed list (matched exactly).</summary>
    static OptionRow Choice(string name, string valueName, string help, string[] values, Func<LaunchOptions, string, LaunchOptions> set)
    {
        var option = new Option<string>(name)
        {
            Description = help,
            HelpName = valueName,
            CustomParser = r =>
            {
                string text = Single(r);
                if (Array.IndexOf(values, text) < 0)
                    r.AddError($"{name} needs {string.Join(" or ", values.Select(v => "\"" + v + "\""))}, not \"{Printable(text)}\"");
                return text;
            },
        };
        return new Row<string>(option, set);
    }

    /// <summary>A folder path that may be left out (the option alone means the default folder).</summary>
    static OptionRow OptionalFolder(string name, string valueName, string help, Func<LaunchOptions, string?, LaunchOptions> set)
    {
        var option = new Option<string?>(name)
        {
            Description = help,
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return null;
                string text = Single(r);
                if (PathProblem(text, folder: true) is { } problem) r.AddError($"{name} {problem}");
                return text;
            },
        };
        return new Row<string?>(option, set);
    }

    /// <summary>A whole number of at least 1 followed by a file path.</summary>
    static OptionRow LevelAndFile(string name, string valueName, string help, Func<LaunchOptions, int, string, LaunchOptions> set)
    {
        var option = new Option<(int, string)>(name)
        {
            Description = help,
            HelpName = valueName,
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
            CustomParser = r =>
            {
                if (r.Tokens.Count != 2)
                {
                    r.AddError($"{name} needs a level number and a file: {name} N FILE");
                    return default;
                }
                string number = r.Tokens[0].Value, file = r.Tokens[1].Value;
                if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                {
                    r.AddError($"{name} needs a level number of at least 1, not \"{number}\"");
                    return default;
                }
                if (PathProblem(file, folder: false) is { } problem) r.AddError($"{name} {problem}");
                return (n, file);
            },
        };
        return new Row<(int, string)>(option, (o, v) => set(o, v.Item1, v.Item2));
    }

    /// <summary>A path to a file that may not exist yet.</summary>
    static OptionRow FilePath(string name, string valueName, string help, Func<LaunchOptions, string, LaunchOptions> set) =>
        PathOption(name, valueName, help, folder: false, set);

    /// <summary>A path to a folder that may not exist yet; an existing file there is an error.</summary>
    static OptionRow FolderPath(string name, string valueName, string help, Func<LaunchOptions, string, LaunchOptions> set) =>
        PathOption(name, valueName, help, folder: true, set);

    static OptionRow PathOption(string name, string valueName, string help, bool folder, Func<LaunchOptions, string, LaunchOptions> set)
    {
        var option = new Option<string>(name)
        {
            Description = help,
            HelpName = valueName,
            CustomParser = r =>
            {
                string text = Single(r);
                if (PathProblem(text, folder) is { } problem) r.AddError($"{name} {problem}");
                return text;
            },
        };
        return new Row<string>(option, set);
    }

    /// <summary>Why <paramref name="path"/> cannot be used, or null.</summary>
    internal static string? PathProblem(string path, bool folder)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a path, not \"" + path + "\"";
        if (path.StartsWith("--", StringComparison.Ordinal)) return $"needs a path before the next option (\"{path}\")";
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return $"\"{Printable(path)}\" has characters no path may hold";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return $"\"{Printable(path)}\" is not a usable path ({e.Message})";
        }
        if (folder && File.Exists(full)) return $"\"{path}\" is a file, not a folder";
        if (!folder && Directory.Exists(full)) return $"\"{path}\" is a folder, not a file";
        if (!folder && Path.GetFileName(full).Length == 0) return $"\"{path}\" names no file";
        return null;
    }

    static string Printable(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
}
