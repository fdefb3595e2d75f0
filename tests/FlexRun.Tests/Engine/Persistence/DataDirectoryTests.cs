using FlexRun.Engine;
using Platform = FlexRun.Engine.DataDirectory.Platform;

namespace FlexRun.Tests.Engine.Persistence;

[Collection("GlobalState")]
public sealed class DataDirectoryTests : IDisposable
{
    private readonly string? _savedEnv = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
    private readonly TempFolder _dir = new();

    public DataDirectoryTests() => DataDirectory.Reset();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, _savedEnv);
        DataDirectory.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void Override_beats_environment_beats_the_OS_default()
    {
        var fromEnv = _dir.File("env");
        var fromOption = _dir.File("option");

        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, null);
        var osDefault = DataDirectory.Path;
        Assert.EndsWith(DataDirectory.FolderName, osDefault);
        Assert.True(Path.IsPathRooted(osDefault));

        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, fromEnv);
        Assert.Equal(osDefault, DataDirectory.Path); // resolved once
        DataDirectory.Reset();
        Assert.Equal(fromEnv, DataDirectory.Path);

        DataDirectory.Override(fromOption);
        Assert.Equal(fromOption, DataDirectory.Path);

        DataDirectory.Override(null);
        Assert.Equal(fromEnv, DataDirectory.Path);

        DataDirectory.Override(fromOption);
        DataDirectory.Reset();
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, "");
        Assert.Equal(osDefault, DataDirectory.Path);
    }

    [Fact]
    public void A_relative_folder_is_made_absolute_and_EnsureExists_creates_it()
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, Path.Combine(_dir.Path, "a", "b"));
        DataDirectory.Override(relative);

        var created = DataDirectory.EnsureExists();

        Assert.Equal(Path.Combine(_dir.Path, "a", "b"), created);
        Assert.True(Directory.Exists(created));
    }

    public static TheoryData<string, string?, string?, string?, string> Defaults => new()
    {
        { "Linux", "/home/ann", null, null, "/home/ann/.local/share/FlexRun" },
        { "Linux", "/home/ann", "/data/xdg", null, "/data/xdg/FlexRun" },
        { "Linux", "/home/ann", "relative/xdg", null, "/home/ann/.local/share/FlexRun" },
        { "Linux", null, "/data/xdg", null, "/data/xdg/FlexRun" },
        { "MacOS", "/Users/ann", "/data/xdg", null, "/Users/ann/Library/Application Support/FlexRun" },
        { "Windows", "/Users/ann", null, "/Users/ann/AppData/Roaming", "/Users/ann/AppData/Roaming/FlexRun" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Default_folder_per_OS(string os, string? home, string? xdg, string? appData, string expected)
    {
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar),
            DataDirectory.DefaultFor(Enum.Parse<Platform>(os), home, xdg, appData).Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void No_default_without_a_home_folder_says_how_to_set_one()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DataDirectory.DefaultFor(Platform.Linux, "", null, null));
        Assert.Contains("--data-dir", ex.Message);
        Assert.Contains(DataDirectory.EnvironmentVariable, ex.Message);
    }
}
