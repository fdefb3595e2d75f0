using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Persistence;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _log = new();

    public PreferencesTests()
    {
        Log.Reset();
        Log.ConsoleEnabled = false;
        Log.AddSink(_log);
        DataDirectory.Reset();
        Preferences.Reset();
    }

    public void Dispose()
    {
        Preferences.Reset();
        DataDirectory.Reset();
        Log.Reset();
        _dir.Dispose();
    }

    private string PrefsFile => _dir.File(Preferences.FileName);

    /// <summary>What a new run of the game sees.</summary>
    private void Restart()
    {
        Preferences.Reset();
        Preferences.Load(_dir.Path);
    }

    [Fact]
    public void Values_of_every_type_survive_a_restart_exactly()
    {
        int[] ints = [0, -1, 120, int.MinValue, int.MaxValue];
        float[] floats = [0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, -123456.79f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        string[] strings = ["", "plain", "quote \" backslash \\ newline \n tab \t", "失败 ✓ é"];

        Preferences.Load(_dir.Path);
        for (int i = 0; i < ints.Length; i++) Preferences.SetInt("i" + i, ints[i]);
        for (int i = 0; i < floats.Length; i++) Preferences.SetFloat("f" + i, floats[i]);
        for (int i = 0; i < strings.Length; i++) Preferences.SetString("s" + i, strings[i]);
        Assert.True(Preferences.Save());

        Restart();

        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], Preferences.GetInt("i" + i, 7));
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Preferences.GetFloat("f" + i, 7f)));
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], Preferences.GetString("s" + i, "x"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_key_holds_one_type_and_other_type_reads_return_the_default()
    {
        Preferences.Load(_dir.Path);
        Preferences.SetInt("k", 5);
        Assert.Equal(2.5f, Preferences.GetFloat("k", 2.5f));
        Assert.Equal("d", Preferences.GetString("k", "d"));
        Assert.Equal(0, Preferences.GetInt("absent"));
        Assert.Equal(9, Preferences.GetInt("absent", 9));

        Preferences.SetString("k", "five");
        Preferences.Save();
        Restart();

        Assert.Equal(-1, Preferences.GetInt("k", -1));
        Assert.Equal("five", Preferences.GetString("k"));
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.False(doc.RootElement.GetProperty("ints").TryGetProperty("k", out _));
        Assert.Equal("five", doc.RootElement.GetProperty("strings").GetProperty("k").GetString());
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_restart()
    {
        Preferences.Load(_dir.Path);
        Preferences.SetInt("a", 1);
        Preferences.SetFloat("b", 2f);
        Preferences.SetString("c", "3");
        Preferences.DeleteKey("b");
        Preferences.DeleteKey("never-set");
        Assert.True(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
        Preferences.Save();

        Restart();
        Assert.True(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
        Assert.True(Preferences.HasKey("c"));

        Preferences.DeleteAll();
        Preferences.FlushIfDirty();
        Restart();
        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("c"));
    }

    [Fact]
    public void First_use_reads_the_file_in_the_data_folder_and_saving_keeps_its_keys()
    {
        DataDirectory.Override(_dir.Path);
        // Hand-written file: byte order mark, any order, a member we do not know.
        File.WriteAllText(PrefsFile, "\uFEFF{ \"strings\": {\"name\": \"Ann\"}, \"version\": 3, \"ints\": { \"cash\": 42 } }");

        Preferences.SetInt("skinReward", 1); // a write before any read must not drop what is on disk
        Assert.Equal(PrefsFile, Preferences.FilePath);
        Preferences.FlushIfDirty();

        Restart();
        Assert.Equal(42, Preferences.GetInt("cash"));
        Assert.Equal("Ann", Preferences.GetString("name"));
        Assert.Equal(1, Preferences.GetInt("skinReward"));
    }

    [Theory]
    [InlineData("{\"ints\": {\"cash\": 12")]          // cut short
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": [1]}")]
    [InlineData("{\"floats\": {\"v\": \"loud\"}}")]
    [InlineData("{\"strings\": {\"name\": null}}")]
    [InlineData("{\"strings\": {\"name\": \"\\ud800\"}, \"ints\": {\"cash\": 5}}")]   // a lone surrogate: valid JSON, not text
    [InlineData("{\"ints\": {\"\\udc00\": 1, \"cash\": 5}}")]
    public void A_broken_file_is_kept_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);

        Preferences.Load(_dir.Path);

        Assert.False(Preferences.HasKey("cash"));
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PrefsFile, warning.Message);
        Assert.Contains(PrefsFile + ".bad", warning.Message);
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
        Assert.False(File.Exists(PrefsFile));

        Preferences.SetInt("cash", 3);
        Preferences.FlushIfDirty();
        Restart();
        Assert.Equal(3, Preferences.GetInt("cash"));
    }

    [Fact]
    public void Numbers_a_key_cannot_hold_read_as_the_default_and_the_file_is_copied_aside_before_anything_is_written()
    {
        const string content = """
            {"ints": {"cash": 99999999999, "half": 1.5, "skin": 2, "big": 2147483648},
             "floats": {"volume": 1e39, "tiny": -1e39, "gain": 0.5, "inf": "Infinity"}}
            """;
        File.WriteAllText(PrefsFile, content);

        Preferences.Load(_dir.Path);

        Assert.Equal((7, 7, 2, 7), (Preferences.GetInt("cash", 7), Preferences.GetInt("half", 7), Preferences.GetInt("skin"), Preferences.GetInt("big", 7)));
        Assert.Equal((0.8f, 0.8f, 0.5f), (Preferences.GetFloat("volume", 0.8f), Preferences.GetFloat("tiny", 0.8f), Preferences.GetFloat("gain")));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("inf"));
        Assert.Equal(5, _log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("\" holds ") && e.Message.Contains("out of range")));
        Assert.Contains(_log.Entries, e => e.Message.Contains("\"floats\".\"volume\" holds 1e39"));
        // the balance the store cannot hold is not lost with the next write: the file as it was is kept beside it
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
        Assert.True(_log.Contains(LogLevel.Warning, $"copied to '{PrefsFile}.bad'"));
        Preferences.SetInt("skin", 3);
        Assert.True(Preferences.Save());
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
    }

    [Theory]
    [InlineData("500")]
    [InlineData("500.0")]
    [InlineData("5e2")]
    [InlineData("5.0E+2")]
    [InlineData("50000e-2")]
    public void A_whole_number_written_as_a_float_reads_as_that_number(string written)
    {
        File.WriteAllText(PrefsFile, "{\"ints\": {\"cash\": " + written + "}}");

        Preferences.Load(_dir.Path);

        Assert.Equal(500, Preferences.GetInt("cash"));
        Assert.Empty(_log.Entries);
        Assert.False(File.Exists(PrefsFile + ".bad"));
    }

    public static TheoryData<string> UnreadableKinds => new(OddFiles.Kinds.Append("too large"));

    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public void A_file_that_cannot_be_read_stays_in_place_and_is_not_written_over_in_that_run(string kind)
    {
        if (kind == "too large") File.WriteAllText(PrefsFile, "{\"ints\": {\"cash\": 5}}" + new string(' ', BoundedFile.PreferencesLimit));
        else OddFiles.Make(kind, PrefsFile);
        string before = OddFiles.Describe(PrefsFile);

        Preferences.Load(_dir.Path);
        Preferences.SetInt("cash", 3);
        Preferences.FlushIfDirty();

        Assert.False(Preferences.Save());
        Assert.True(Preferences.WritesHeldBack);
        Assert.Equal(3, Preferences.GetInt("cash"));           // the run keeps its values in memory
        Assert.Equal(before, OddFiles.Describe(PrefsFile));
        Assert.Equal([Preferences.FileName], _dir.Names());
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"'{PrefsFile}' could not be read", warning.Message);
        Assert.Contains("not saved in this run", warning.Message);
    }

    [Fact]
    public void An_earlier_broken_copy_is_not_overwritten()
    {
        File.WriteAllText(PrefsFile + ".bad", "first");
        File.WriteAllText(PrefsFile, "second");

        Preferences.Load(_dir.Path);

        Assert.Equal("first", File.ReadAllText(PrefsFile + ".bad"));
        Assert.Equal("second", File.ReadAllText(PrefsFile + ".bad.1"));
        Assert.True(_log.Contains(LogLevel.Warning, PrefsFile + ".bad.1"));
    }

    [Fact]
    public void FlushIfDirty_writes_only_after_a_real_change()
    {
        Preferences.Load(_dir.Path);
        Preferences.GetInt("cash");
        Preferences.FlushIfDirty();
        Assert.Equal(0, Preferences.WriteCount);
        Assert.False(File.Exists(PrefsFile));

        Preferences.SetInt("cash", 10);
        Preferences.SetFloat("volume", 0.5f);
        Preferences.FlushIfDirty();
        Preferences.FlushIfDirty();
        Assert.Equal(1, Preferences.WriteCount);

        Preferences.SetInt("cash", 10);      // same value
        Preferences.SetFloat("volume", 0.5f);
        Preferences.DeleteKey("absent");
        Preferences.FlushIfDirty();
        Assert.Equal(1, Preferences.WriteCount);

        Preferences.SetInt("cash", 11);
        Preferences.FlushIfDirty();
        Assert.Equal(2, Preferences.WriteCount);

        Assert.True(Preferences.Save());     // explicit save writes even when clean
        Assert.Equal(3, Preferences.WriteCount);
        Assert.Equal([Preferences.FileName], _dir.Names()); // no temporary left behind
    }

    [Fact]
    public void A_failed_write_is_logged_once_keeps_the_values_and_is_retried()
    {
        Preferences.Load(_dir.Path);
        Directory.CreateDirectory(PrefsFile); // a folder in the way makes every write fail

        Preferences.SetInt("cash", 50);
        Preferences.FlushIfDirty();
        Preferences.FlushIfDirty();

        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(PrefsFile, error.Message);
        Assert.Equal(50, Preferences.GetInt("cash"));
        Assert.False(Preferences.Save());
        Assert.Equal(0, Preferences.WriteCount);
        Assert.Equal([Preferences.FileName], _dir.Names()); // temporaries cleaned up

        Directory.Delete(PrefsFile);
        Preferences.FlushIfDirty();

        Assert.Equal(1, Preferences.WriteCount);
        Restart();
        Assert.Equal(50, Preferences.GetInt("cash"));
    }
}
