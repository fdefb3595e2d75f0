using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using FlexRun.Engine;
using Game;

namespace FlexRun.Tests.Game.Flow;

public sealed class SaveFileTests
{
    /// <summary>The file as the game writes it, built by hand; the digest is computed here independently.</summary>
    static string FileText(int level, string x = "0", string digest = "") => $$"""
        {
          "Level": {{level}},
          "hashOfSaveData": "{{digest}}",
          "defaultOffset": {
            "x": {{x}},
            "y": 0,
            "z": 0
          },
          "defaultRotation": {
            "x": 0,
            "y": 0,
            "z": 0
          }
        }
        """.ReplaceLineEndings("\n");

    static string Sha256Hex(string text)
    {
        var sb = new StringBuilder();
        foreach (byte b in SHA256.HashData(Encoding.UTF8.GetBytes(text))) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }

    static string Valid(int level, string x = "0") => FileText(level, x, Sha256Hex(FileText(level, x)));

    internal static int ReadLevel(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("Level").GetInt32();
    }

    internal static void AssertDigestValid(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        int level = root.GetProperty("Level").GetInt32();
        string x = root.GetProperty("defaultOffset").GetProperty("x").GetRawText();
        Assert.Equal(Valid(level, x), text);
    }

    public static TheoryData<string, string?, int, bool> Cases => new()
    {
        // case, file content (null: no file), level after loading, reset with a warning
        { "missing file", null, 1, false },
        { "valid", Valid(5), 5, false },
        { "valid with an offset", Valid(4, "0.1"), 4, false },
        { "re-indented, reordered, extra member", "{\"hashOfSaveData\":\"" + Sha256Hex(FileText(5)) + "\",\"Level\":5,\"note\":1}", 5, false },
        { "level edited", Valid(5).Replace("\"Level\": 5", "\"Level\": 9"), 1, true },
        { "offset edited", Valid(5).Replace("\"x\": 0,", "\"x\": 1,"), 1, true },
        { "digest edited", Valid(5).Replace("\"hashOfSaveData\": \"", "\"hashOfSaveData\": \"0"), 1, true },
        { "digest in upper case", FileText(5, digest: Sha256Hex(FileText(5)).ToUpperInvariant()), 1, true },
        { "digest emptied", FileText(5), 1, true },
        { "empty object", "{}", 1, true },
        { "empty file", "", 1, true },
        { "not JSON", "{ \"Level\": 5,", 1, true },
        { "an array", "[5]", 1, true },
        { "level as text", Valid(5).Replace("\"Level\": 5", "\"Level\": \"5\""), 1, true },
        { "level with a fraction", Valid(5).Replace("\"Level\": 5", "\"Level\": 5.5"), 1, true },
        { "level beyond int", Valid(5).Replace("\"Level\": 5", "\"Level\": 99999999999"), 1, true },
        { "digest as a number", Valid(5).Replace("\"hashOfSaveData\": \"", "\"hashOfSaveData\": 1, \"x\": \""), 1, true },
        { "vector as a list", Valid(5).Replace("\"defaultRotation\": {", "\"defaultRotation\": [0], \"r\": {"), 1, true },
        { "float beyond range", Valid(5).Replace("\"x\": 0,", "\"x\": 1e39,"), 1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Loading_the_save_file(string name, string? content, int level, bool reset)
    {
        using var f = new FlowHost();
        if (content != null) File.WriteAllText(f.SavePath, content);
        SaveData.Instance = new SaveData { Level = 1 };

        SaveLoad.LoadProgress();

        Assert.True(level == SaveData.Instance.Level, $"{name}: level {SaveData.Instance.Level}");
        Assert.Equal(reset, f.Logs.Contains(LogLevel.Warning, "Save file modification detected, Resetting your progress !"));
        string text = File.ReadAllText(f.SavePath);
        if (content == null)
        {
            Assert.True(f.Logs.Contains(LogLevel.Info, "New Game Creation Successful --> " + f.SavePath));
            Assert.Equal(Valid(1), text);
        }
        else
        {
            Assert.True(f.Logs.Contains(LogLevel.Info, "Game Load Successful --> " + f.SavePath));
            Assert.Equal(reset ? Valid(1) : content, text);
        }
        Assert.Equal([SaveLoad.FileName], f.Temp.Names());
    }

    // Each file is a valid level-1 save with one member of the wrong type or range. Were that member skipped instead
    // of rejecting the file, the record (level 1, with the digest the file would then carry) would pass as valid.
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "level as text", Valid(1).Replace("\"Level\": 1", "\"Level\": \"1\"") },
        { "level with a fraction", Valid(1).Replace("\"Level\": 1", "\"Level\": 1.5") },
        { "level beyond int", Valid(1).Replace("\"Level\": 1", "\"Level\": 99999999999") },
        { "digest as a number", Valid(1).Replace("\"hashOfSaveData\": \"" + Sha256Hex(FileText(1)) + "\"", "\"hashOfSaveData\": 1") },
        { "offset as a list", Valid(1).Replace("\"defaultOffset\": {", "\"defaultOffset\": [0, 0, 0], \"o\": {") },
        { "rotation member as text", Valid(1).Replace("\"defaultRotation\": {\n    \"x\": 0", "\"defaultRotation\": {\n    \"x\": \"0\"") },
        { "float beyond range", Valid(1).Replace("\"x\": 0,", "\"x\": 1e39,") },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_member_of_the_wrong_type_rejects_the_file_rather_than_being_skipped(string name, string content)
    {
        using var f = new FlowHost();
        Assert.NotEqual(Valid(1), content);
        File.WriteAllText(f.SavePath, content);
        SaveData.Instance = new SaveData { Level = 1, hashOfSaveData = Sha256Hex(FileText(1)) };

        Assert.False(SaveLoad.TryOverwrite(SaveData.Instance, content), name);
        Assert.Equal(Sha256Hex(FileText(1)), SaveData.Instance.hashOfSaveData);   // the record is left untouched
        SaveLoad.LoadProgress();
        Assert.True(f.Logs.Contains(LogLevel.Warning, "Save file modification detected, Resetting your progress !"), name);
        Assert.Equal(Valid(1), File.ReadAllText(f.SavePath));
    }

    [Fact]
    public void A_save_that_cannot_be_written_reports_failure_and_keeps_the_record()
    {
        using var f = new FlowHost();
        Directory.CreateDirectory(f.SavePath);   // a folder where the file should go: nothing can be written there
        SaveData.Instance = new SaveData { Level = 6 };

        Assert.False(SaveLoad.SaveProgress());
        Assert.Equal(6, SaveData.Instance.Level);
        Assert.True(f.Logs.Contains(LogLevel.Error, "Progress could not be saved"));
        Assert.True(Directory.Exists(f.SavePath));
    }

    [Fact]
    public void Saving_writes_the_documented_text_with_an_independent_digest_and_leaves_no_temporary_file()
    {
        using var f = new FlowHost();
        SaveData.Instance = new SaveData(7, new Vector3(0.1f, 0, 0), Vector3.Zero);

        Assert.True(SaveLoad.SaveProgress());

        Assert.Equal(Valid(7, "0.1"), File.ReadAllText(f.SavePath));
        Assert.Equal(Sha256Hex(FileText(7, "0.1")), SaveData.Instance.hashOfSaveData);
        Assert.Equal(FileText(7, "0.1"), SaveLoad.SaveObjectJSON());
        Assert.Equal([SaveLoad.FileName], f.Temp.Names());

        SaveLoad.DeleteProgress();
        Assert.Empty(f.Temp.Names());
    }
}
