using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace FlexRun;

/// <summary>The outcome of reading the command line: options, a request for help, or an error.</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, string? Error, bool Help = false)
{
    public bool Ok => Error == null;
}

/// <summary>
/// The command line, on System.CommandLine. Every option is one row of <see cref="Rows"/>: its name, the name of its
/// value, its help text and how it sets <see cref="LaunchOptions"/>. Adding an option is adding a row (and the
/// property it sets); rules between options are <see cref="Rules"/>.
/// </summary>
public static class CommandLine
{
    public const string Name = "flexrun";
    public const string Description = "FlexRun, a 3D runner. Without options it opens the window and plays.";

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
        Flag("--bench-effects", "measure a level in the window with its effects and without, side by side", o => o with { BenchEffects = true }),
        FolderPath("--tour", "DIR", "play in the window and write a picture of every screen to DIR", (o, d) => o with { Tour = d }),
        Choice("--ads", "MODE", "desktop: a reward break stands in for rewarded ads; none: every ad call is a logged no-op",
            ["desktop", "none"], (o, v) => o with { AdsOff = v == "none" }),
    ];

    /// <summary>Combinations that make no sense: the first rule that matches is the error.</summary>
    static readonly (Func<LaunchOptions, bool> Broken, string Error)[] Rules =
    [
        (o => o.Screenshot != null && o.Headless, "--screenshot draws with the window build; it cannot be combined with --headless"),
        (o => o.Tour != null && o.Headless, "--tour draws with the window build; it cannot be combined with --headless"),
        (o => o.Headless && o.Frames == null && !o.Autoplay && !o.BenchRender && o.CheckImage == null,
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
        var option = new Option<string>(name) { Description = help + " (" + string.Join(", ", values) + ")", HelpName = valueName };
        option.AcceptOnlyFromAmong(StringComparer.Ordinal, values);
        return new Row<string>(option, set);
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
