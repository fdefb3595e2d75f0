using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Persistence;

public sealed class BoundedFileTests
{
    [Fact]
    public void Regular_files_and_links_to_them_are_read_up_to_the_cap()
    {
        using var dir = new TempFolder();
        var file = dir.File("a.json");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        File.CreateSymbolicLink(dir.File("link.json"), file);

        Assert.Equal("{}", BoundedFile.ReadAllText(file, 5));
        Assert.Equal("{}", BoundedFile.ReadAllText(dir.File("link.json"), 5));
        var e = Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(file, 4));
        Assert.Contains("larger than the 4 bytes", e.Message);
        Assert.Contains(file, e.Message);
        // a file that says it is empty but is not (as under /proc) is still capped
        Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes("/proc/self/maps", 16));
    }

    [Fact]
    public void Missing_files_and_folders_are_not_found()
    {
        using var dir = new TempFolder();
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(dir.File("none"), 10));
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(Path.Combine(dir.Path, "no", "such"), 10));
    }

    [Theory]
    [InlineData(OddFiles.Fifo, "FIFO")]
    [InlineData(OddFiles.DevZero, "device")]
    [InlineData(OddFiles.Folder, "folder")]
    [InlineData(OddFiles.Dangling, "link to nothing")]
    public void Anything_but_a_regular_file_is_refused_without_being_opened(string kind, string said)
    {
        using var dir = new TempFolder();
        var path = dir.File("x");
        OddFiles.Make(kind, path);

        // a FIFO without a writer would block an open for ever: this returns at once
        var e = Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(path, 1 << 20));
        Assert.Contains(said, e.Message);
        Assert.Contains(path, e.Message);
    }
}
