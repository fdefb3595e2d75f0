using System.Numerics;
using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Loads the camera behaviour assets, one JSON file per player state ("Running.json", "Complete.json", …) in
/// data/assets/cameras. A file names its behaviour in "type" and sets any of the behaviour's fields; a bad field
/// is logged (file, field, problem) and keeps its built-in value. States without a file get the built-in asset.
/// </summary>
public static class CameraAssets
{
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "data", "assets", "cameras");

    /// <summary>
    /// The state table: a row for each player state that has a file, in enum order. The first row (the behaviour
    /// used before any state change) is always <c>MainMenu</c>, built in when its file is missing. States without
    /// a row keep the behaviour that is active.
    /// </summary>
    public static CameraStateInfo[] LoadTable(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var rows = new List<CameraStateInfo>();
        foreach (var state in Enum.GetValues<PlayerState>())
        {
            string path = Path.Combine(directory, state + ".json");
            if (File.Exists(path)) rows.Add(new CameraStateInfo(Load(path, state), state));
            else if (state == PlayerState.MainMenu) rows.Add(new CameraStateInfo(BuiltIn(state), state));
        }
        return rows.ToArray();
    }

    /// <summary>The built-in behaviour for a state: behind and above the runner, framing it in the lower third of a portrait screen.</summary>
    public static BaseCameraState BuiltIn(PlayerState state) => state switch
    {
        PlayerState.MainMenu => new FollowCamera { name = "MainMenu", posOffset = new Vector3(0, 1.45f, -5.8f), lookOffset = new Vector3(18, 0, 0), followSpeed = 4, lookSpeed = 4 },
        PlayerState.Complete => new RotatorCamera { name = "Complete", rotateSpeed = 25, angleLerpSpeed = 2, rotateOffset = new Vector3(20, 0, 0) },
        PlayerState.Fail => new FollowCamera { name = "Fail", posOffset = new Vector3(0, 3f, -9f), lookOffset = new Vector3(30, 0, 0), followSpeed = 2, lookSpeed = 2 },
        _ => new FollowCamera { name = state.ToString(), posOffset = new Vector3(0, 2.2f, -7.7f), lookOffset = new Vector3(24, 0, 0), followSpeed = 6, lookSpeed = 6 },
    };

    /// <summary>Loads one behaviour asset; anything unusable falls back to <see cref="BuiltIn"/> values.</summary>
    public static BaseCameraState Load(string path, PlayerState state)
    {
        var file = AssetReader.Quoting(Path.GetFileName(path), "using the built-in value");
        var fallback = BuiltIn(state);
        using var doc = AssetReader.OpenTuning(path);
        if (doc == null) return fallback;
        var root = doc.RootElement;

        BaseCameraState asset = fallback;
        if (root.TryGetProperty("type", out var typeElement))
        {
            string? type = typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString() : null;
            BaseCameraState? made = type switch
            {
                nameof(FollowCamera) => new FollowCamera(),
                nameof(FollowCameraPro) => new FollowCameraPro(),
                nameof(FollowCameraRotation) => new FollowCameraRotation(),
                nameof(FollowRotatorCamera) => new FollowRotatorCamera(),
                nameof(RotatorCamera) => new RotatorCamera(),
                nameof(SimpleFollow) => new SimpleFollow(),
                _ => null,
            };
            if (made == null)
                file.Bad("type", $"unknown camera behaviour {AssetReader.Show(typeElement)} (expected FollowCamera, FollowCameraPro, FollowCameraRotation, FollowRotatorCamera, RotatorCamera or SimpleFollow)");
            else if (made.GetType() != fallback.GetType())
                asset = made;
        }
        asset.name = Path.GetFileNameWithoutExtension(path);

        foreach (var field in root.EnumerateObject())
        {
            var v = field.Value;
            string n = field.Name;
            switch (n)
            {
                case "type": break;
                case "deafultFOV": if (Fov(v, file, n, out float f1)) asset.deafultFOV = f1; break;
                case "targetFOV": if (Fov(v, file, n, out float f2)) asset.targetFOV = f2; break;
                case "changeFOV": { bool b = asset.changeFOV; if (file.Bool(v, n, ref b)) asset.changeFOV = b; } break;
                case "fOVChangeSpeed": if (file.AtLeast(v, n, 0f, false, out float s1)) asset.fOVChangeSpeed = s1; break;
                case "defaultFOVChangeSpeed": if (file.AtLeast(v, n, 0f, false, out float s2)) asset.defaultFOVChangeSpeed = s2; break;
                case "posOffset": if (Vec(v, file, n, out var p)) asset.posOffset = p; break;
                case "lookOffset": if (Vec(v, file, n, out var l)) asset.lookOffset = l; break;
                case "followSpeed" when asset is FollowCamera or FollowCameraPro or FollowCameraRotation or SimpleFollow or FollowRotatorCamera:
                    if (file.AtLeast(v, n, 0f, false, out float fs)) SetFollow(asset, fs);
                    break;
                case "lookSpeed" when asset is FollowCamera or FollowCameraPro or FollowCameraRotation or SimpleFollow:
                    if (file.AtLeast(v, n, 0f, false, out float ls)) SetLook(asset, ls);
                    break;
                case "rotateSpeed" when asset is OrbitCameraState:
                    if (Finite(v, file, n, out float rs)) ((OrbitCameraState)asset).rotateSpeed = rs;
                    break;
                case "angleLerpSpeed" when asset is OrbitCameraState:
                    if (file.AtLeast(v, n, 0f, false, out float al)) ((OrbitCameraState)asset).angleLerpSpeed = al;
                    break;
                case "rotateOffset" when asset is OrbitCameraState:
                    if (Vec(v, file, n, out var ro)) ((OrbitCameraState)asset).rotateOffset = ro;
                    break;
                default:
                    file.Unknown(n);
                    break;
            }
        }
        return asset;
    }

    static void SetFollow(BaseCameraState a, float v)
    {
        switch (a)
        {
            case FollowCamera c: c.followSpeed = v; break;
            case FollowCameraPro c: c.followSpeed = v; break;
            case FollowCameraRotation c: c.followSpeed = v; break;
            case SimpleFollow c: c.followSpeed = v; break;
            case FollowRotatorCamera c: c.followSpeed = v; break;
        }
    }

    static void SetLook(BaseCameraState a, float v)
    {
        switch (a)
        {
            case FollowCamera c: c.lookSpeed = v; break;
            case FollowCameraPro c: c.lookSpeed = v; break;
            case FollowCameraRotation c: c.lookSpeed = v; break;
            case SimpleFollow c: c.lookSpeed = v; break;
        }
    }

    static bool Fov(JsonElement v, AssetReader file, string field, out float value)
    {
        if (!file.AtLeast(v, field, 0f, true, out value)) return false;
        if (value < 179f) return true;
        file.Bad(field, $"{AssetReader.Show(v)} must be below 179 degrees");
        return false;
    }

    static bool Finite(JsonElement v, AssetReader file, string field, out float value)
    {
        value = 0f;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value)) return true;
        file.Bad(field, $"expected a finite number, got {AssetReader.Show(v)}");
        return false;
    }

    static bool Vec(JsonElement v, AssetReader file, string field, out Vector3 value)
    {
        value = default;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            Span<float> c = stackalloc float[3];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out c[i]) || !float.IsFinite(c[i])) break;
                i++;
            }
            if (i == 3)
            {
                value = new Vector3(c[0], c[1], c[2]);
                return true;
            }
        }
        file.Bad(field, $"expected an array of three finite numbers, got {AssetReader.Show(v)}");
        return false;
    }
}
