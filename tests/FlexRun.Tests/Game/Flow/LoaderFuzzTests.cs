using System.Globalization;
using System.Text;
using CsCheck;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Game.Flow;

/// <summary>
/// Generated and mutated level and preference files: the loaders never throw, never accept what the game cannot
/// build, and what they accept survives a save. The suite runs a fixed seed for a few seconds; a failure prints the
/// shrunk input and its seed. For a longer run with fresh seeds: FLEXRUN_FUZZ_SECONDS=120 dotnet test --filter LoaderFuzz
/// </summary>
public sealed class LoaderFuzzTests
{
    /// <summary>Runs <paramref name="assert"/> on samples of <paramref name="gen"/>: the same samples on every run in the
    /// suite, or fresh seeds for FLEXRUN_FUZZ_SECONDS seconds.</summary>
    static void Fuzz<T>(Gen<T> gen, Action<T> assert, string seed, int iterations, Func<T, string> print)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("FLEXRUN_FUZZ_SECONDS"), out int seconds) && seconds > 0)
        {
            gen.Sample(assert, time: seconds, threads: 1, print: print);
            return;
        }
        // CsCheck's seed fixes only the first sample (the rest come from a clock-seeded generator), so the suite walks a
        // fixed chain of seeds instead: one sample each, reported with its own seed when it fails
        var chain = PCG.Parse(seed);
        for (int i = 0; i < iterations; i++)
            gen.Sample(assert, seed: new PCG(chain.Stream, chain.Next64()).ToString(), iter: 1, threads: 1, print: print);
    }

    static string Num(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Numbers as level and preference files hold them, good ones and the kinds that broke loaders.</summary>
    static readonly Gen<string> Number = Gen.Frequency(
        (6, Gen.Double[-50, 700].Select(Num)),
        (2, Gen.Int[-5, 40].Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (3, Gen.OneOf("0", "-0", "1e39", "-1e39", "3e38", "1e-45", "99999999999", "10001", "-10001", "4999.9", "5000.1",
            "2147483647", "1.5", "0.0000001", "1e308")),
        (1, Gen.OneOf("\"12\"", "null", "true", "[]", "{}", "\"\"")));

    static readonly Gen<string> Anchor = Gen.Frequency(
        (12, Gen.Select(Number, Number, Number, (x, y, z) => $"[{x}, {y}, {z}]")),
        (1, Gen.OneOf("[0, 0]", "[]", "5", "[0, 0, 0, 0]", "\"a\"")));

    static readonly string[] ParameterNames = [.. LevelDefinitionLoader.Parameters.Keys, "padsCount", "colour"];

    static readonly Gen<string> Item = Gen.Select(
        Gen.OneOf(Gen.OneOf(LevelItemKinds.All.ToArray()), Gen.OneOf("BrickWal", "", "ObstacleBreaker")),
        Number, Gen.Frequency((3, Gen.Const("")), (2, Number.Select(n => $", \"offset\": {n}"))),
        Gen.Select(Gen.OneOf(ParameterNames), Number, (k, v) => $", \"{k}\": {v}").Array[0, 4],
        (kind, distance, offset, parameters) => $"{{\"kind\": \"{kind}\", \"distance\": {distance}{offset}{string.Concat(parameters)}}}");

    /// <summary>A level file built field by field, each field present or not, right or wrong.</summary>
    static readonly Gen<string> GeneratedLevel = Gen.Select(
        Gen.Frequency((10, Anchor.Array[2, 8]), (1, Anchor.Array[0, 2]), (1, Anchor.Array[20, 40])),
        Gen.Select(Number, Number, Number, Gen.Frequency((9, Gen.Const(true)), (1, Gen.Const(false))).Array[5]),
        Item.Array[0, 12],
        Gen.OneOf("", ", \"swerveLimits\": [-1, 1]", ", \"roadWidth\": 0", ", \"finishLineKind\": \"FinishLine\"", ", \"extra\": 1"),
        (anchors, d, items, extra) =>
        {
            var (end, start, finish, present) = d;
            var sb = new StringBuilder("{");
            if (present[0]) sb.Append("\"id\": \"fuzz\",");
            if (present[1]) sb.Append($"\"anchors\": [{string.Join(", ", anchors)}],");
            if (present[2]) sb.Append($"\"endDistance\": {end},");
            if (present[3]) sb.Append($"\"startDistance\": {start},");
            if (present[4]) sb.Append($"\"finishLineDistance\": {finish},");
            sb.Append($"\"items\": [{string.Join(", ", items)}]{extra}}}");
            return sb.ToString();
        });

    /// <summary>A parameter the kind takes, mostly within its range.</summary>
    static Gen<string> ParameterOf(string kind)
    {
        var names = LevelDefinitionLoader.KindParameters.GetValueOrDefault(kind, []);
        if (names.Length == 0) return Gen.Const("");
        return Gen.Select(Gen.OneOf(names), Gen.Double[0, 1], Gen.Frequency((12, Gen.Const(true)), (1, Gen.Const(false))), (name, t, inRange) =>
        {
            var rule = LevelDefinitionLoader.Parameters[name];
            double lo = rule.Min, hi = Math.Min(rule.Max, 40);
            double v = inRange ? lo + (hi - lo) * t : hi * 3 + 1;
            if (name == "key") v = 0;   // below any count of buttons
            return $", \"{name}\": {(rule.WholeNumber ? Math.Max(Math.Round(v), rule.MinExclusive ? 1 : lo).ToString(CultureInfo.InvariantCulture) : Num(Math.Max(v, lo + 0.01)))}";
        });
    }

    static readonly Gen<(string Kind, double Where, double Offset, string Parameters)> PlausibleItem =
        Gen.OneOf(LevelItemKinds.All.ToArray()).SelectMany(kind => Gen.Select(Gen.Double[0, 1.02], Gen.Double[-1.9, 1.9],
            ParameterOf(kind).Array[0, 2], (w, o, p) => (kind, w, o, string.Concat(p.Distinct()))));

    /// <summary>A level that is mostly sound: a road of 2 to 12 anchors, points and items along it, a few values off.</summary>
    static readonly Gen<string> PlausibleLevel = Gen.Select(
        Gen.Select(Gen.Double[-30, 30], Gen.Double[-3, 3], Gen.Frequency((12, Gen.Double[1, 150]), (1, Gen.Double[150, 2000]))).Array[2, 12],
        Gen.Select(Gen.Double[0.05, 1.05], Gen.Double[0, 1.1], Gen.Double[1, 1.2], Gen.Frequency((9, Gen.Const(4.0)), (1, Gen.Double[0.5, 120]))),
        PlausibleItem.Array[0, 30],
        (anchors, points, items) =>
        {
            var (endFraction, startFraction, finishFactor, roadWidth) = points;
            double z = 0, chord = 0;
            var a = new List<string>();
            foreach (var (x, y, step) in anchors)
            {
                a.Add($"[{Num(x)}, {Num(y)}, {Num(z)}]");
                z += step;
                chord += step;
            }
            double end = (chord - anchors[^1].Item3) * endFraction;
            var list = items.Select(i => $"{{\"kind\": \"{i.Kind}\", \"distance\": {Num(end * i.Where)}, \"offset\": {Num(i.Offset)}{i.Parameters}}}");
            return $$"""
                {"id": "p", "anchors": [{{string.Join(", ", a)}}], "roadWidth": {{Num(roadWidth)}}, "endDistance": {{Num(end)}},
                 "startDistance": {{Num(end * startFraction)}}, "finishLineDistance": {{Num(end * finishFactor)}}, "finishLineKind": "FinishLine",
                 "items": [{{string.Join(", ", list)}}]}
                """;
        });

    static readonly string[] ShippedLevels = Directory.GetFiles(Path.Combine(CommandLineTestsRoot(), "data", "levels"), "*.json")
        .Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    static string CommandLineTestsRoot() => FlexRun.Tests.Raylib.CommandLineTests.RepoRoot();

    static readonly string[] Snippets = [",", "]", "[", "{", "}", "\"", ":", "1e39", "-", "null", "[[0,0,0]]", "\"kind\": \"BrickWall\"", "9999", "/*"];

    /// <summary>A file of the given text with a few edits: spans cut or repeated, snippets put in, characters changed.</summary>
    static Gen<string> Mutated(string[] originals) => Gen.Select(
        Gen.Int[0, originals.Length - 1],
        Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Int[1, 40], Gen.OneOf(Snippets)).Array[1, 6],
        (which, edits) =>
        {
            var text = new StringBuilder(originals[which]);
            foreach (var (op, where, length, snippet) in edits)
            {
                int at = (int)(where * text.Length);
                int len = Math.Min(length, text.Length - at);
                switch (op)
                {
                    case 0: text.Remove(at, len); break;
                    case 1: text.Insert(at, text.ToString(at, len)); break;
                    case 2: text.Insert(at, snippet); break;
                    default: if (at < text.Length) text[at] = snippet[0]; break;
                }
            }
            return text.ToString();
        });

    [Fact]
    public void Level_files_never_throw_and_what_is_accepted_is_bounded_finite_and_builds()
    {
        using var f = new FlowHost();
        TestLevels.RegisterFakeItems(f.Host);
        f.Host.Templates.Register("FinishLine", p => new SceneNode("FinishLine", p));
        if (!f.Host.Templates.Contains(LevelItemKinds.ObstacleBreaker)) f.Host.Templates.Register(LevelItemKinds.ObstacleBreaker, p => new SceneNode("B", p));
        var kinds = f.Host.Templates.Names.ToHashSet(StringComparer.Ordinal);
        int accepted = 0;

        Fuzz(Gen.Frequency((2, PlausibleLevel), (1, GeneratedLevel), (1, Mutated(ShippedLevels))), json =>
        {
            var result = LevelDefinitionLoader.Parse(json, "fuzz.json", kinds);
            Assert.Equal(result.Ok, result.Errors.Count == 0);
            if (!result.Ok)
            {
                Assert.All(result.Errors, e => Assert.StartsWith("fuzz.json: ", e));
                return;
            }
            accepted++;
            var level = result.Level!;
            Assert.InRange(level.Path.Length, float.Epsilon, LevelDefinitionLoader.MaxPathLength);
            Assert.InRange(level.Items.Count, 0, LevelDefinitionLoader.MaxItems);
            Assert.InRange(level.StartDistance, 0f, level.EndDistance);
            Assert.All(level.Anchors, a => Assert.True(MathF.Abs(a.X) <= LevelDefinitionLoader.MaxCoordinate && MathF.Abs(a.Y) <= LevelDefinitionLoader.MaxCoordinate
                && MathF.Abs(a.Z) <= LevelDefinitionLoader.MaxCoordinate));
            Assert.True(level.Items.Where(i => i.Kind == LevelItemKinds.BrickWall)
                .Sum(i => i.GetInt("rows", LevelDefinitionLoader.DefaultBrickRows) * i.GetInt("columns", LevelDefinitionLoader.DefaultBrickColumns)) <= LevelDefinitionLoader.MaxBricks);

            var root = LevelTemplateFactory.Create(level, f.Host.Templates).Instantiate();
            var layout = root.GetComponent<LevelLayout>()!;
            layout.Init(null);
            Assert.True(float.IsFinite(layout.Length) && layout.Length > 0, $"length {layout.Length}");
            root.DestroyImmediate();
        }, seed: "byonEntsYJn1", iterations: 3000, print: json => json);

        Assert.True(accepted > 100, $"only {accepted} generated levels were valid; the generator no longer reaches the builder");
    }

    /// <summary>The keys the preference generator uses, so a test can read them all back.</summary>
    static readonly string[] PrefKeys = ["cash", "volume", "name", "é ü", "", "a\"b", "\n", "x"];

    static readonly Gen<string> PrefValue = Gen.Frequency(
        (6, Number),
        (2, Gen.OneOf("\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"loud\"", "\"\\u0000\"", "\"中文\"")),
        (1, Gen.OneOf("[1]", "{\"a\": 1}")));

    static readonly Gen<string> GeneratedPrefs = Gen.Select(Gen.OneOf("ints", "floats", "strings", "other"),
        Gen.Select(Gen.OneOf(PrefKeys), PrefValue, (k, v) => $"\"{k.Replace("\"", "\\\"").Replace("\n", "\\n")}\": {v}").Array[0, 5],
        (section, entries) => (section, entries)).Array[0, 4]
        .Select(sections => "{" + string.Join(", ", sections.Select(s => $"\"{s.section}\": {{{string.Join(", ", s.entries)}}}")) + "}");

    static readonly string[] ValidPrefs =
        ["{\"ints\": {\"cash\": 120, \"x\": -3}, \"floats\": {\"volume\": 0.8, \"x\": \"NaN\"}, \"strings\": {\"name\": \"Ann\"}}"];

    /// <summary>Everything the store holds under the generator's keys, as exact bits.</summary>
    static string Snapshot()
    {
        var sb = new StringBuilder();
        foreach (var k in PrefKeys)
            sb.Append($"{k}: {Preferences.HasKey(k)} {Preferences.GetInt(k, 7)} {BitConverter.SingleToInt32Bits(Preferences.GetFloat(k, 7f))} {Preferences.GetString(k, "-")}|");
        return sb.ToString();
    }

    [Fact]
    public void Preference_files_never_throw_read_no_overflowed_number_and_survive_a_save_exactly()
    {
        using var dir = new TempFolder();
        var path = dir.File(Preferences.FileName);
        Log.Reset();
        Log.ConsoleEnabled = false;
        try
        {
            Fuzz(Gen.Frequency((2, GeneratedPrefs), (1, Mutated(ValidPrefs))), text =>
            {
                foreach (var old in Directory.GetFiles(dir.Path)) File.Delete(old);
                File.WriteAllText(path, text);
                Preferences.Reset();

                Preferences.Load(dir.Path);
                foreach (var k in PrefKeys)
                {
                    float v = Preferences.GetFloat(k, 0f);
                    Assert.True(float.IsFinite(v) || text.Contains("Infinity") || text.Contains("NaN"), $"{k} reads as {v}");
                }
                var before = Snapshot();
                Assert.True(Preferences.Save());
                Preferences.Reset();
                Preferences.Load(dir.Path);
                Assert.Equal(before, Snapshot());
            }, seed: "byonEntsYJn1", iterations: 1500, print: text => text);
        }
        finally
        {
            Preferences.Reset();
            Log.Reset();
        }
    }

    /// <summary>How a number can be spoiled: the same whole number written as a float, or a number no field can hold.</summary>
    static readonly Gen<Func<string, string>> NumberEdit = Gen.OneOf<Func<string, string>>(
        n => n.Contains('.') || n.Contains('e') ? n : n + ".0",
        n => n.Contains('.') || n.Contains('e') ? n : n + "e0",
        n => long.TryParse(n, out long v) ? (v * 100).ToString(CultureInfo.InvariantCulture) + "e-2" : n,
        _ => "2147483648", _ => "-2147483649", _ => "1e39", _ => "1e400", _ => "-1e400", _ => "99999999999999999999", _ => "1.5");

    static readonly string[] BadText = ["\\ud800", "\\udfff", "\\ud83d\\u0041", "\\udc00\\ud800", "\\ud83d"];

    /// <summary>One reader's sample with a few strings and numbers spoiled.</summary>
    static readonly Gen<(JsonReaders.Reader Reader, string Text)> SpoiledJson = Gen.Select(
        Gen.Int[0, JsonReaders.All.Length - 1],
        Gen.Select(Gen.Double[0, 1], Gen.OneOf(BadText), NumberEdit, Gen.Bool).Array[1, 4],
        (which, edits) =>
        {
            var reader = JsonReaders.All[which];
            var text = reader.Sample;
            foreach (var (where, bad, edit, inString) in edits)
            {
                var tokens = JsonReaders.Tokens(text).Where(t => t.IsString == inString).ToList();
                if (tokens.Count == 0) continue;
                var (start, length, _, _) = tokens[(int)(where * (tokens.Count - 1))];
                text = inString ? text.Insert(start + 1 + (int)(where * (length - 2)), bad)
                    : text.Remove(start, length).Insert(start, edit(text.Substring(start, length)));
            }
            return (reader, text);
        });

    [Fact]
    public void Every_json_reader_takes_strings_that_are_not_text_floats_for_whole_numbers_and_numbers_out_of_range()
    {
        Log.Reset();
        Log.ConsoleEnabled = false;
        try
        {
            Fuzz(SpoiledJson, c =>
            {
                using var dir = new TempFolder();
                Preferences.Reset();
                string outcome = c.Reader.Read(dir, c.Text);   // never throws
                if (JsonReaders.HasLoneSurrogate(c.Text) && c.Reader.Name is "level" or "editor") Assert.Contains(JsonText.BadTextProblem, outcome);
                if (c.Reader.Name == "SavedGame.json")
                {
                    Assert.True(SaveData.Instance!.Level >= 1, outcome);
                    SaveFileTests.AssertDigestValid(File.ReadAllText(dir.File(SaveLoad.FileName)));
                }
                if (c.Reader.Name == "prefs.json")
                {
                    // whatever the store kept survives its own write, and what it could not keep is beside it as it was
                    Assert.True(Preferences.Save() || Preferences.WritesHeldBack);
                    if (File.Exists(dir.File("prefs.json.bad"))) Assert.Equal(c.Text, File.ReadAllText(dir.File("prefs.json.bad")));
                    else Assert.False(JsonReaders.HasLoneSurrogate(c.Text), "a file with a string that is not text was kept");
                }
            }, seed: "byonEntsYJn1", iterations: 600, print: c => $"{c.Reader.Name}: {c.Text}");
        }
        finally
        {
            Preferences.Reset();
            DataDirectory.Reset();
            SaveData.Instance = null;
            Log.Reset();
        }
    }
}
