using System.Text.RegularExpressions;
using FlexRun;

namespace FlexRun.Tests.Raylib;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_into_the_launch_options()
    {
        var r = CommandLine.Parse(["--headless", "--frames", "120", "--autoplay", "--levels", "3", "--data-dir", "/tmp/x", "--seed", "-7", "--width", "720", "--height", "1280", "--gallery"]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(new LaunchOptions
        {
            Headless = true, Frames = 120, Autoplay = true, Levels = 3, DataDir = "/tmp/x", Seed = -7, Width = 720, Height = 1280, Gallery = true,
        }, r.Options);

        Assert.Equal(new LaunchOptions(), CommandLine.Parse([]).Options);
        var shot = CommandLine.Parse(["--gallery", "--screenshot", "out.png", "--frames", "30"]).Options!;
        Assert.Equal(("out.png", 30, true), (shot.Screenshot, shot.Frames, shot.Gallery));
        Assert.Equal("a.png", CommandLine.Parse(["--check-image", "a.png"]).Options!.CheckImage);
        Assert.True(CommandLine.Parse(["--bench-render"]).Options!.BenchRender);
        Assert.True(CommandLine.Parse(["--headless", "--autoplay", "--ads", "none"]).Options!.AdsOff);
        Assert.False(CommandLine.Parse(["--ads", "desktop"]).Options!.AdsOff);
        Assert.Equal("shots", CommandLine.Parse(["--tour", "shots"]).Options!.Tour);
        Assert.True(CommandLine.Parse(["--frames", "1", "--help"]).Help);
        Assert.True(CommandLine.Parse(["-h"]).Help);
    }

    [Theory]
    [InlineData("--fast")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "1.5")]
    [InlineData("--frames", "1", "2")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--levels", "0")]
    [InlineData("--width", "0")]
    [InlineData("--height", "x")]
    [InlineData("--seed", "abc")]
    [InlineData("--seed")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--data-dir", "a\0b")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--screenshot", "  ")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless")]
    [InlineData("--headless", "--gallery")]
    [InlineData("@args.txt")]
    [InlineData("play")]
    [InlineData("--ads", "off")]
    [InlineData("--ads")]
    [InlineData("--headless", "--tour", "shots")]
    [InlineData("--replay", "a.fxr", "--record", "b.fxr")]
    [InlineData("--replay", "a.fxr", "--autoplay")]
    [InlineData("--replay", "a.fxr", "--seed", "3")]
    [InlineData("--replay", "a.fxr", "--data-dir", "/tmp/x")]
    [InlineData("--record", "a.fxr", "--gallery")]
    [InlineData("--record", "--headless")]
    public void Bad_arguments_are_errors_that_exit_with_code_2(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Null(r.Options);

        var (code, _, err) = RunMain(args);
        Assert.Equal(2, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("flexrun: ", lines[0]);
        Assert.StartsWith("usage: flexrun", lines[1]);
    }

    [Fact]
    public void Paths_that_name_the_wrong_kind_of_thing_are_refused()
    {
        var file = Path.GetTempFileName();
        try
        {
            Assert.Contains("is a file, not a folder", CommandLine.Parse(["--data-dir", file]).Error);
            Assert.Contains("is a folder, not a file", CommandLine.Parse(["--screenshot", Path.GetTempPath()]).Error);
            Assert.Contains("is a folder, not a file", CommandLine.Parse(["--check-image", Path.GetTempPath()]).Error);
            // a folder that does not exist yet is fine: the game creates it
            Assert.True(CommandLine.Parse(["--data-dir", Path.Combine(Path.GetTempPath(), "flexrun-not-yet-" + Guid.NewGuid())]).Ok);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_response_file_is_not_read()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "--headless --frames 1");
            Assert.False(CommandLine.Parse(["@" + file]).Ok);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Help_exits_0_and_lists_exactly_the_options_of_the_README_table()
    {
        var (code, output, _) = RunMain(["--help"]);
        Assert.Equal(0, code);
        var inHelp = Regex.Matches(output, @"^\s+(?:-\S+, )*(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();

        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        int table = readme.IndexOf("## Command line", StringComparison.Ordinal);
        var section = readme[table..readme.IndexOf("\n## ", table + 3, StringComparison.Ordinal)];
        var inReadme = Regex.Matches(section, @"^\| `(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value)
            .Concat(Regex.Matches(section, @"^\| `--[a-z-]+[^|]*`, `(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value))
            .ToHashSet();

        Assert.True(inHelp.Count >= 12, output);
        Assert.Equal(inReadme.Order(), inHelp.Order());
    }

    /// <summary>
    /// The window tests need a display that does not restart under them: the README says how to get one (the script
    /// that starts one, or xvfb-run's server with -noreset), and the script is there to run.
    /// </summary>
    [Fact]
    public void The_README_says_how_to_run_the_window_tests()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        Assert.Contains("`.ci/with-display dotnet test`", readme);
        Assert.Contains("-noreset", readme);
        var script = Path.Combine(RepoRoot(), ".ci", "with-display");
        Assert.True(File.Exists(script), script);
        if (!OperatingSystem.IsWindows()) Assert.True((File.GetUnixFileMode(script) & UnixFileMode.UserExecute) != 0, "the script is not executable");
        Assert.Contains("-noreset", File.ReadAllText(script));
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--headless", "--version")]
    public void Version_prints_the_version_of_the_build_properties_and_exits_0(params string[] args)
    {
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        string version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEmpty(version);

        var (code, output, err) = RunMain(args);
        Assert.Equal((0, $"flexrun {version}", ""), (code, output.Trim(), err));
    }

    /// <summary>Every file a README links or shows (pictures above all) is in the repository.</summary>
    [Fact]
    public void Every_file_the_READMEs_link_is_there()
    {
        var root = RepoRoot();
        var missing = new List<string>();
        int links = 0;
        foreach (var readme in new[] { "README.md", "data/levels/README.md", "docs/screens/README.md" })
        {
            var text = File.ReadAllText(Path.Combine(root, readme));
            foreach (Match m in Regex.Matches(text, @"\]\(([^)#\s]+)(?:#[^)]*)?\)"))
            {
                string target = m.Groups[1].Value;
                if (target.Contains("://", StringComparison.Ordinal)) continue;
                links++;
                var path = Path.GetFullPath(Path.Combine(root, Path.GetDirectoryName(readme)!, target));
                if (!File.Exists(path) && !Directory.Exists(path)) missing.Add($"{readme}: {target}");
            }
        }
        Assert.True(links > 50, $"only {links} links found");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void An_unexpected_failure_is_one_line_with_exit_code_1()
    {
        Assert.Equal("unexpected InvalidOperationException: first second", Program.OneLine(new InvalidOperationException("first\r\n  second\n")));
        Assert.Equal("disk full", Program.OneLine(new IOException("disk full")));
    }

    internal static (int Code, string Out, string Err) RunMain(string[] args)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        return (Program.Execute(args, output, err), output.ToString(), err.ToString());
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FlexRun.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("FlexRun.sln not found above " + AppContext.BaseDirectory);
    }
}
