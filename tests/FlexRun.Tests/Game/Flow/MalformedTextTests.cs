using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Game.Flow;

/// <summary>
/// A lone surrogate escape ("\ud800") is valid JSON but not text: every reader treats a file holding one as the
/// malformed file it is, naming the file and the field, instead of throwing from wherever the string is read.
/// </summary>
public sealed class MalformedTextTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly MemoryLogSink log = new();

    public MalformedTextTests()
    {
        Log.Reset();
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        Preferences.Reset();
        DataDirectory.Reset();
    }

    public void Dispose()
    {
        Preferences.Reset();
        DataDirectory.Reset();
        SaveData.Instance = null;
        Log.Reset();
        dir.Dispose();
    }

    public static TheoryData<string, bool, string> Cases()
    {
        var data = new TheoryData<string, bool, string>();
        foreach (var r in JsonReaders.All)
            foreach (bool inName in new[] { false, true })
                foreach (var escape in new[] { "\\ud800", "\\udfff", "\\ud83d\\u0041" })
                    data.Add(r.Name, inName, escape);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_reader_refuses_a_string_that_is_not_text_and_says_where(string reader, bool inName, string escape)
    {
        var r = JsonReaders.All.Single(x => x.Name == reader);
        string text = JsonReaders.WithLoneSurrogate(r.Sample, inName, escape);

        string outcome = r.Read(dir, text);

        string said = outcome + "\n" + string.Join("\n", log.Entries.Select(e => e.Message));
        if (reader != "SavedGame.json") Assert.Contains(JsonText.BadTextProblem, said);
        switch (reader)
        {
            case "SavedGame.json":
                // reset as a tampered save is, and written again in good order
                Assert.Equal("level 1", outcome);
                Assert.True(log.Contains(LogLevel.Warning, "Save file modification detected"));
                SaveFileTests.AssertDigestValid(File.ReadAllText(dir.File(SaveLoad.FileName)));
                break;
            case "prefs.json":
                Assert.Equal("cash -1", outcome);
                Assert.Equal(text, File.ReadAllText(dir.File("prefs.json.bad")));
                break;
            case "level":
                Assert.StartsWith("Level file 'level.json' was skipped", outcome);
                if (!inName) Assert.Matches(@"level\.json: [a-zA-Z]+[^ ]*: not valid text", outcome);   // the field, not just "$"
                break;
            case "editor":
                Assert.StartsWith("refused: ", outcome);
                break;
            default:
                Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(Path.GetFileName(reader)) && e.Message.Contains(JsonText.BadTextProblem));
                break;
        }
    }

    [Theory]
    [InlineData("\"\\ud800\"", "$", false)]
    [InlineData("{\"items\": [{\"kind\": \"a\"}, {\"kind\": \"b\\udc00\"}]}", "items[1].kind", false)]
    [InlineData("{\"a\": [[1, \"x\"], [\"\\ud800\"]]}", "a[1][0]", false)]
    [InlineData("{\"a\": {\"\\ud800\": 1}}", "a", true)]
    public void The_field_named_is_where_the_string_that_is_not_text_is(string json, string field, bool inName)
    {
        var e = Assert.Throws<JsonTextException>(() => JsonText.Parse(json));
        Assert.Equal(field, e.Field);
        Assert.Equal(inName, e.Problem.StartsWith("a member name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_paired_surrogate_escape_is_text_and_reads()
    {
        File.WriteAllText(dir.File(Preferences.FileName), "{\"strings\": {\"name\": \"\\ud83d\\ude00\"}}");
        Preferences.Load(dir.Path);
        Assert.Equal("\U0001F600", Preferences.GetString("name"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("3.0", 3)]
    [InlineData("3e0", 3)]
    [InlineData("0.3e1", 3)]
    [InlineData("3.5", 1)]
    [InlineData("2147483648", 1)]
    public void A_saved_level_written_as_a_float_is_that_level(string written, int expected)
    {
        DataDirectory.Override(dir.Path);
        SaveData.Instance = new SaveData { Level = 3 };
        SaveLoad.SaveProgress();
        string good = File.ReadAllText(dir.File(SaveLoad.FileName));
        File.WriteAllText(dir.File(SaveLoad.FileName), good.Replace("\"Level\": 3", "\"Level\": " + written));

        SaveData.Instance = new SaveData { Level = 1 };
        SaveLoad.LoadProgress();

        Assert.Equal(expected, SaveData.Instance.Level);
    }
}
