/*
 * Turns a theme file into colour sets and writes one of them to the static RenderSettings. Load
 * and Parse differ only in where the JSON comes from; both hand its root to Read, which builds the
 * array. That array has to be in _themeColor before Start runs, since Start reads it once and
 * passes the chosen index through ApplyTheme to UpdateLightColor. ZoneController.Setup writes the
 * same equator, ground and fog colours, so whichever runs last decides them.
 */
using System.Text.Json;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// Recolours the ambient light and the fog by level number from a list of themes, on its first frame: level 1
/// takes theme 0, and the themes cycle. It writes after the zone, so where both are set the theme's colours stand.
/// </summary>
public sealed class ThemeManager : Component
{
    public ThemeColor[] _themeColor = [];
    public Materials materials = new();

    [Serializable]
    public sealed class ThemeColor
    {
        public EnvironmentColor environment = new();
        public LightColor lightColor = new();
        public LevelColor LevelColor = new();
    }

    /// <summary>
    /// The initial colours double as fallbacks: Read passes these fields by ref, so one that the
    /// file omits keeps the value given here.
    /// </summary>
    [Serializable]
    public sealed class LightColor
    {
        public Color lightColor = new(0.62f, 0.7f, 0.85f);
        public Color equatorColor = new(0.55f, 0.58f, 0.6f);
        public Color groundColor = new(0.35f, 0.32f, 0.3f);
        public Color fogColor = new(0.85f, 0.92f, 1f);
    }

    [Serializable] public sealed class EnvironmentColor { }
    [Serializable] public sealed class LevelColor { }
    [Serializable] public sealed class Materials { }

    protected override void Start()
    {
        int n = _themeColor.Length;
        // An empty list must leave here, because the remainder below would divide by zero.
        if (n == 0) return;
        // A missing LevelManager or a start level below 1 counts as level 1, which keeps the index
        // from going negative. With 3 themes, level 3 gives 2 % 3 = 2 and level 4 gives 3 % 3 = 0.
        int level = Math.Max(1, LevelManager.Instance?.startLevel ?? 1);
        ApplyTheme((level - 1) % n);
    }

    /// <summary>
    /// The index must lie within _themeColor; it is not wrapped here, as Start has already done
    /// that.
    /// </summary>
    public void ApplyTheme(int themeIndex) => UpdateLightColor(_themeColor[themeIndex].lightColor);

    /// <summary>
    /// Sets colours only: whether fog is on, and its start and end distances, stay as they were.
    /// </summary>
    public void UpdateLightColor(LightColor _lightColor)
    {
        RenderSettings.AmbientSkyColor = _lightColor.lightColor;
        RenderSettings.AmbientEquatorColor = _lightColor.equatorColor;
        RenderSettings.AmbientGroundColor = _lightColor.groundColor;
        RenderSettings.FogColor = _lightColor.fogColor;
    }

    public void UpdateEnvironmentColor(EnvironmentColor _environmentColor) { }

    public void UpdateLevelColor(LevelColor _levelColor) { }

    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "data", "assets", "Themes.json");

    static readonly string[] FileFields = ["themes"];
    static readonly string[] ThemeFields = ["lightColor"];
    static readonly string[] LightFields = ["lightColor", "equatorColor", "groundColor", "fogColor"];

    /// <summary>
    /// The themes of a theme file ({"themes": [{"lightColor": {...}}, ...]}); a missing or unusable file gives none,
    /// a bad colour keeps its built-in value, a theme that is not an object is left out.
    /// </summary>
    public static ThemeColor[] Load(string path)
    {
        string source = Path.GetFileName(path);
        // A missing file is logged as information and not as an error, because the level can be
        // lit by its zone alone.
        if (!File.Exists(path))
        {
            Log.Info($"{source}: no theme file; the zones' own light stands");
            return [];
        }
        using var doc = AssetReader.Open(path, source);
        // Read has to finish before the document is disposed, since JsonElements are views into
        // it; the themes returned hold none.
        return doc == null ? [] : Read(doc.RootElement, source);
    }

    public static ThemeColor[] Parse(string json, string source)
    {
        using var doc = AssetReader.Parse(json, source);
        return doc == null ? [] : Read(doc.RootElement, source);
    }

    static ThemeColor[] Read(JsonElement root, string source)
    {
        var r = AssetReader.For(source);
        var themes = new List<ThemeColor>();
        r.Members(root, "", FileFields, (_, e, field) =>
        {
            var list = r.Array(e, field);
            if (list == null) return;
            foreach (var (value, at) in list)
            {
                // Skipping an entry moves later themes down: in [A, 5, B], B gets index 1 and so
                // serves level 2.
                if (!r.Object(value, at)) continue;
                var theme = new ThemeColor();
                r.Members(value, at, ThemeFields, (_, lc, lf) =>
                {
                    if (!r.Object(lc, lf)) return;
                    var l = theme.lightColor;
                    r.Members(lc, lf, LightFields, (k, c, f) =>
                    {
                        switch (k)
                        {
                            case "lightColor": r.Color(c, f, ref l.lightColor); break;
                            case "equatorColor": r.Color(c, f, ref l.equatorColor); break;
                            case "groundColor": r.Color(c, f, ref l.groundColor); break;
                            case "fogColor": r.Color(c, f, ref l.fogColor); break;
                        }
                    });
                });
                // Added even if no colour was read, so an empty object still takes a place in the
                // cycle, with the built-in colours.
                themes.Add(theme);
            }
        });
        return themes.ToArray();
    }
}
