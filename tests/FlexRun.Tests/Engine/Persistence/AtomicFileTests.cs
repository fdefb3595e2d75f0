using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Persistence;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Replaces_the_file_creates_its_folder_and_leaves_nothing_else()
    {
        var path = Path.Combine(_dir.Path, "sub", "SavedGame.json");

        AtomicFile.WriteAllText(path, "old content that is longer");
        AtomicFile.WriteAllText(path, "{\"Level\": 2} ✓");

        Assert.Equal("{\"Level\": 2} ✓", File.ReadAllText(path));
        Assert.Equal([0x7B], File.ReadAllBytes(path)[..1]); // no byte order mark
        Assert.Equal(["SavedGame.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_replace_throws_an_IOException_naming_the_file_and_removes_the_temporary()
    {
        var path = _dir.File("SavedGame.json");
        Directory.CreateDirectory(path);

        var ex = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "x"));

        Assert.Contains(path, ex.Message);
        Assert.Equal(["SavedGame.json"], _dir.Names());
        Assert.True(Directory.Exists(path));
    }
}
