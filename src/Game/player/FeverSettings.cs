namespace FlexRun.Game;

using FlexRun.Engine;

/// <summary>Authored tuning of the fever phase.</summary>
public sealed class FeverSettings
{
    public const string FileName = "FeverMode.json";

    public float feverTimeLimit;
    public float feverIncrementFactor;
    public ResponseCurve timeScaleCurve = null!;

    /// <summary>
    /// The game's own values: five clears fill the meter, the phase lasts 5 s of game time, the game speeds
    /// up to 1.5× quickly, holds, and eases back to normal speed so the phase ends at a time scale of 1.
    /// </summary>
    public static FeverSettings BuiltIn() => new()
    {
        feverTimeLimit = 5f,
        feverIncrementFactor = 0.2f,
        timeScaleCurve = new ResponseCurve(
            new Keyframe(0f, 0f), new Keyframe(0.15f, 0.5f), new Keyframe(0.8f, 0.5f), new Keyframe(1f, 0f)),
    };

    public static FeverSettings Load() => Load(AssetFile.AssetPath(FileName));

    /// <summary>Reads the file; a missing or bad field keeps its built-in value and is logged.</summary>
    public static FeverSettings Load(string path)
    {
        var s = BuiltIn();
        using var doc = AssetReader.OpenTuning(path);
        if (doc == null) return s;
        var file = AssetReader.Quoting(System.IO.Path.GetFileName(path), "using the built-in value");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            float v;
            switch (p.Name)
            {
                case "feverTimeLimit":
                    if (file.AtLeast(p.Value, p.Name, 0f, true, out v)) s.feverTimeLimit = v;
                    break;
                case "feverIncrementFactor":
                    if (file.AtLeast(p.Value, p.Name, 0f, false, out v)) s.feverIncrementFactor = v;
                    break;
                case "timeScaleCurve":
                    if (file.Curve(p.Value, p.Name, out var c)) s.timeScaleCurve = c;
                    break;
                default:
                    file.Unknown(p.Name);
                    break;
            }
        }
        return s;
    }
}
