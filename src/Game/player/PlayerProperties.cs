using System.Numerics;
using System.Text.Json;

namespace FlexRun.Game;

/// <summary>Tuning of the runner, shared by the player, its jumps and the treadmill.</summary>
public sealed class PlayerProperties
{
    public const string FileName = "PlayerProperties.json";

    /// <summary>Forward speed along the path, units per second.</summary>
    public float runningSpeed = 5.075f;
    /// <summary>Forward speed while on a treadmill.</summary>
    public float treadmillSpeed = 3f;
    /// <summary>Forward speed during the fever phase.</summary>
    public float feverSpeed = 4f;
    /// <summary>Rate of the body's lean (slerp factor per second).</summary>
    public float rotateSpeed = 15f;
    /// <summary>Sideways step per frame for a full input of 1.</summary>
    public float swerveSensitivity = 0.4f;
    /// <summary>Lowest (x) and highest (y) sideways offset of the body.</summary>
    public Vector2 swerveLimits = new(-1f, 1f);

    /// <summary>
    /// The game's own values, used when the data file is missing or a field is bad: a 300–500 unit track in
    /// about 40 s, fever 1.6× faster, and a road 8 wide with half a unit of margin on each side.
    /// </summary>
    public static PlayerProperties BuiltIn() => new()
    {
        runningSpeed = 10f,
        treadmillSpeed = 5f,
        feverSpeed = 16f,
        rotateSpeed = 12f,
        swerveSensitivity = 0.5f,
        swerveLimits = new Vector2(-3.5f, 3.5f),
    };

    /// <summary>The game's data file next to the executable.</summary>
    public static PlayerProperties Load() => Load(AssetFile.AssetPath(FileName));

    /// <summary>
    /// Reads the file; every field that is missing or bad keeps its built-in value (a bad one is logged with
    /// the file, field and problem).
    /// </summary>
    public static PlayerProperties Load(string path)
    {
        var props = BuiltIn();
        using var doc = AssetReader.OpenTuning(path);
        if (doc == null) return props;
        var file = AssetReader.Quoting(Path.GetFileName(path), "using the built-in value");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            float v;
            switch (p.Name)
            {
                case "runningSpeed":
                    if (file.AtLeast(p.Value, p.Name, 0f, true, out v)) props.runningSpeed = v;
                    break;
                case "treadmillSpeed":
                    if (file.AtLeast(p.Value, p.Name, 0f, true, out v)) props.treadmillSpeed = v;
                    break;
                case "feverSpeed":
                    if (file.AtLeast(p.Value, p.Name, 0f, true, out v)) props.feverSpeed = v;
                    break;
                case "rotateSpeed":
                    if (file.AtLeast(p.Value, p.Name, 0f, false, out v)) props.rotateSpeed = v;
                    break;
                case "swerveSensitivity":
                    if (file.AtLeast(p.Value, p.Name, 0f, false, out v)) props.swerveSensitivity = v;
                    break;
                case "swerveLimits":
                    if (TryLimits(p.Value, file, out var limits)) props.swerveLimits = limits;
                    break;
                default:
                    file.Unknown(p.Name);
                    break;
            }
        }
        return props;
    }

    static bool TryLimits(JsonElement e, AssetReader file, out Vector2 limits)
    {
        limits = default;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
        {
            file.Bad("swerveLimits", $"expected [lowest, highest], got {AssetReader.Show(e)}");
            return false;
        }
        if (!file.AtLeast(e[0], "swerveLimits[0]", float.MinValue, false, out float lo) ||
            !file.AtLeast(e[1], "swerveLimits[1]", float.MinValue, false, out float hi))
            return false;
        if (lo > hi)
        {
            file.Bad("swerveLimits", $"lowest {lo} is above highest {hi}");
            return false;
        }
        limits = new Vector2(lo, hi);
        return true;
    }
}
