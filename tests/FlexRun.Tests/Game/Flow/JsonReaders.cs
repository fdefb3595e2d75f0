using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Game.Tools;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Game.Flow;

/// <summary>
/// Every reader of a JSON file the game did not write in this run, each fed a text through the way the game feeds it
/// (a file where it reads files): the save, the preferences, the 17 asset files, a level file and the editor's
/// document. <see cref="Read"/> returns what the reader made of the text, for the caller to judge; it never catches.
/// </summary>
internal static class JsonReaders
{
    public sealed record Reader(string Name, string Sample, Func<TempFolder, string, string> Read)
    {
        public override string ToString() => Name;
    }

    static string Data(string relative) => Path.Combine(FlexRun.Tests.Raylib.CommandLineTests.RepoRoot(), "data", relative);

    static string Write(TempFolder dir, string name, string text)
    {
        string path = dir.File(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    static Reader Asset(string relative, Action<string> load) => new(relative, File.ReadAllText(Data(Path.Combine("assets", relative))),
        (dir, text) =>
        {
            load(Write(dir, relative, text));
            return "";
        });

    public static readonly Reader[] All =
    [
        new("SavedGame.json", "{\n  \"Level\": 3,\n  \"hashOfSaveData\": \"\",\n  \"defaultOffset\": {\"x\": 0, \"y\": 0, \"z\": 0},\n  \"defaultRotation\": {\"x\": 0, \"y\": 0, \"z\": 0}\n}",
            (dir, text) =>
            {
                Write(dir, SaveLoad.FileName, text);
                DataDirectory.Override(dir.Path);
                SaveData.Instance = new SaveData { Level = 1 };
                SaveLoad.LoadProgress();
                return $"level {SaveData.Instance.Level}";
            }),
        new("prefs.json", "{\"ints\": {\"cash\": 120, \"skinReward\": 2}, \"floats\": {\"volume\": 0.8}, \"strings\": {\"name\": \"Ann\"}}",
            (dir, text) =>
            {
                Write(dir, Preferences.FileName, text);
                Preferences.Reset();
                Preferences.Load(dir.Path);
                return $"cash {Preferences.GetInt("cash", -1)}";
            }),
        new("level", File.ReadAllText(Directory.GetFiles(Data("levels"), "*.json").Order(StringComparer.Ordinal).First()),
            (dir, text) => LevelDefinitionLoader.Parse(text, "level.json", LevelItemKinds.All).Message),
        new("editor", File.ReadAllText(Directory.GetFiles(Data("levels"), "*.json").Order(StringComparer.Ordinal).First()),
            (dir, text) => LevelDocument.Parse(text, out var problem) == null ? "refused: " + problem : "opened"),
        Asset("FeverMode.json", p => FeverSettings.Load(p)),
        Asset("PlayerProperties.json", p => PlayerProperties.Load(p)),
        Asset("Themes.json", p => ThemeManager.Load(p)),
        Asset("crosspromo.json", p => CrossPromotionCatalog.Load(p)),
        Asset("mentions.json", p => MentionCatalog.Load(p)),
        Asset("skins.json", p => SkinCatalog.Load(p)),
        .. new[] { "beach", "neon", "park", "snow" }.Select(z => Asset($"zones/{z}.json", p => ZoneLoader.Load(p))),
        .. Enum.GetValues<PlayerState>().Where(s => File.Exists(Data($"assets/cameras/{s}.json")))
            .Select(s => Asset($"cameras/{s}.json", p => CameraAssets.Load(p, s))),
    ];

    /// <summary>Puts <paramref name="escape"/> at the start of the first string value (or, with <paramref name="inName"/> or in a file without one, member name).</summary>
    public static string WithLoneSurrogate(string text, bool inName, string escape = "\\ud800")
    {
        int at = FirstString(text, inName);
        if (at < 0) at = FirstString(text, true);   // a file of numbers only: its first name
        Assert.True(at >= 0, "no string to spoil");
        return text.Insert(at + 1, escape);
    }

    /// <summary>Where the first string token of the kind opens: a name follows "{" or ",", a value ":".</summary>
    static int FirstString(string text, bool name)
    {
        foreach (var (start, _, isString, before) in Tokens(text))
            if (isString && (name ? before is '{' or ',' : before == ':')) return start;
        return -1;
    }

    /// <summary>
    /// The string and number tokens of a JSON text, comments skipped: where each starts, its length, whether it is a
    /// string, and the last character that is neither space nor comment before it.
    /// </summary>
    public static List<(int Start, int Length, bool IsString, char Before)> Tokens(string text)
    {
        var tokens = new List<(int, int, bool, char)>();
        char before = ' ';
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/') { i = text.IndexOf('\n', i); if (i < 0) break; continue; }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*') { i = text.IndexOf("*/", i, StringComparison.Ordinal) + 1; if (i <= 0) break; continue; }
            if (char.IsWhiteSpace(c)) continue;
            int start = i;
            if (c == '"')
            {
                for (i++; i < text.Length && text[i] != '"'; i++) if (text[i] == '\\') i++;
                tokens.Add((start, i - start + 1, true, before));
            }
            else if (c == '-' || char.IsAsciiDigit(c))
            {
                while (i + 1 < text.Length && (char.IsAsciiDigit(text[i + 1]) || text[i + 1] is '.' or 'e' or 'E' or '+' or '-')) i++;
                tokens.Add((start, i - start + 1, false, before));
            }
            before = text[i];
        }
        return tokens;
    }

    /// <summary>Whether a \u escape of the text names half a surrogate pair without its other half (worked out apart from the game's reader).</summary>
    public static bool HasLoneSurrogate(string text)
    {
        int pendingHigh = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\') { if (pendingHigh >= 0) return true; continue; }
            i++;
            if (i < text.Length && text[i] == 'u' && i + 4 < text.Length && int.TryParse(text.AsSpan(i + 1, 4), System.Globalization.NumberStyles.HexNumber, null, out int u))
            {
                i += 4;
                bool high = u is >= 0xD800 and <= 0xDBFF, low = u is >= 0xDC00 and <= 0xDFFF;
                if (pendingHigh >= 0) { if (!low) return true; pendingHigh = -1; continue; }
                if (low) return true;
                if (high) pendingHigh = u;
            }
            else if (pendingHigh >= 0) return true;
        }
        return pendingHigh >= 0;
    }
}
