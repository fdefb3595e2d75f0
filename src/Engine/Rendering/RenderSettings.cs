namespace FlexRun.Engine;

/// <summary>Ambient light, fog and sky of one host.</summary>
public sealed class RenderSettingsData
{
    // Hemispheric ambient: the sky colour lights normals that point up, the ground colour those that point down.
    public Color AmbientSkyColor { get; set; } = new(0.55f, 0.6f, 0.7f);
    public Color AmbientEquatorColor { get; set; } = new(0.45f, 0.45f, 0.45f);
    public Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.25f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public float FogStartDistance { get; set; } = 0f;
    public float FogEndDistance { get; set; } = 300f;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Sky material asked for by scenes; the backend draws the camera's <see cref="GradientSky"/> instead.</summary>
    public Material? Skybox { get; set; }
}

/// <summary>The running host's render settings, the way game code reads and writes them.</summary>
public static class RenderSettings
{
    static RenderSettingsData S => RenderWorld.Current.Settings;

    /// <summary>Flat ambient colour: the same as <see cref="AmbientSkyColor"/>.</summary>
    public static Color AmbientLight { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }
    public static Color AmbientSkyColor { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }
    public static Color AmbientEquatorColor { get => S.AmbientEquatorColor; set => S.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static Material? Skybox { get => S.Skybox; set => S.Skybox = value; }
}
