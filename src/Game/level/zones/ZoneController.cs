using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Dresses each loaded level with a zone: props on both sides of the whole path, the backdrop, a landmark beyond
/// the path's end, and the zone's sky, ambient light, fog, sun and road look. A level file may name its zone; any
/// other level gets one of <see cref="zones"/> at random.
/// </summary>
public sealed class ZoneController : Component
{
    /// <summary>Authored; no operation reads it.</summary>
    public float distanceFromPath;
    /// <summary>The camera's gradient sky, which takes the zone's gradient and clear settings.</summary>
    public CameraSky? camGradient;
    /// <summary>The game camera (its clear mode and background colour are set directly when it is known).</summary>
    public Camera? cam;
    public Zone[] zones = [];

    /// <summary>The zone chosen for this level.</summary>
    public Zone? zone;
    /// <summary>The loaded level's path.</summary>
    public LevelPath? path;

    LevelLayout? layout;

    /// <summary>Nodes made by <see cref="Setup"/>: the props, the backdrop and the end prop.</summary>
    public List<SceneNode> Dressing { get; } = new();

    /// <summary>Listener of <c>LevelLayoutLoaded</c>: data[0] is the new <see cref="LevelLayout"/>.</summary>
    public void OnLevelLayoutLoaded(object[] data)
    {
        layout = data.Length > 0 ? data[0] as LevelLayout : null;
        if (zones.Length == 0)
        {
            Log.Error("ZoneController: no zones; the level is not dressed");
            return;
        }
        zone = Chosen(layout) ?? zones[GameRandom.Range(0, zones.Length)];
        path = layout?.Path?.Path;
        Setup();
    }

    /// <summary>The zone the level's file names, or null (none named, or a name no zone has: then a random one).</summary>
    Zone? Chosen(LevelLayout? level)
    {
        var info = level?.Node.GetComponent<LevelInfo>();
        if (info == null || string.IsNullOrEmpty(info.zone)) return null;
        foreach (var z in zones)
            if (string.Equals(z.name, info.zone, StringComparison.OrdinalIgnoreCase)) return z;
        Log.Warning($"ZoneController: level \"{info.id}\" asks for zone \"{info.zone}\", which is not among {string.Join(", ", zones.Select(z => z.name))}; a random zone dresses it");
        return null;
    }

    /// <summary>Dresses the level with <see cref="zone"/>: props, backdrop, end prop, camera, render settings.</summary>
    public void Setup()
    {
        var z = zone;
        if (z == null) return;
        Dressing.Clear();

        if (path != null && z.propPrefabs.Length > 0 && z.propSpawnMinDistance > 0f)
        {
            float length = path.Length;
            for (float d = z.propSpawnMinDistance; d < length; d += z.propSpawnMinDistance)
            {
                float t = d / length;
                var p = path.GetPointAtRatio(t);
                var n = path.GetNormalAtRatio(t);
                var prop = z.propPrefabs[GameRandom.Range(0, z.propPrefabs.Length)].Instantiate();
                float side = GameRandom.Value > 0.5f ? -1f : 1f;
                prop.SetPositionAndRotation(p + n * z.propSpawnPadding * side + Vector3.UnitY * z.environmentYoffset, Rotations.LookRotation(n, Vector3.UnitY));
                Dressing.Add(prop);
            }
        }

        if (z.environmentPrefab != null)
        {
            var env = z.environmentPrefab.Instantiate();
            env.Position = new Vector3(z.environmentYoffset);
            Dressing.Add(env);
        }

        if (path != null && z.endPathProps.Length > 0)
        {
            var pick = z.endPathProps[GameRandom.Range(0, z.endPathProps.Length)];
            float length = path.Length;
            var p = path.GetPointAtRatio(length > 0f ? (length - 1f) / length : 0f);
            var end = pick.Instantiate();
            end.SetPositionAndRotation(p + Vector3.UnitZ * z.propSpawnPadding * z.finalPropOffsetScale, Quaternion.Identity);
            Dressing.Add(end);
        }

        if (cam != null)
        {
            cam.ClearMode = z.camClearType;
            cam.BackgroundColor = z.camClearColor;
        }
        camGradient?.SetSky(z.skyColorGradient, z.camClearType, z.camClearColor);

        RenderSettings.Skybox = z.skybox;
        RenderSettings.AmbientLight = z.lightColor;
        RenderSettings.AmbientEquatorColor = z.ambientEquatorColor;
        RenderSettings.AmbientGroundColor = z.ambientGroundColor;
        RenderSettings.Fog = z.useFog;
        RenderSettings.FogColor = z.fogColor;
        RenderSettings.FogStartDistance = z.fogStart;
        RenderSettings.FogEndDistance = z.fogEnd;

        if (RenderWorld.Current.MainLight is { } sun)
        {
            sun.Color = z.sunColor;
            sun.Intensity = z.sunIntensity;
            sun.Node.Rotation = Rotations.Euler(z.sunRotation);
        }
        layout?.Node.GetComponentInChildren<RoadLook>()?.Apply(z.road);
    }
}
