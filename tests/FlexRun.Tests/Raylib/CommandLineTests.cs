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
        Assert.True(CommandLine.Parse(["--frames", "1", "--help"]).Help);
    }

    [Theory]
    [InlineData("--fast")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "1.5")]
    [InlineData("--levels", "0")]
    [InlineData("--width", "0")]
    [InlineData("--height", "x")]
    [InlineData("--seed", "abc")]
    [InlineData("--seed")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("play")]
    public void Bad_arguments_are_errors_that_exit_with_code_2(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Null(r.Options);

        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("usage: flexrun", err.ToString());
    }
}
