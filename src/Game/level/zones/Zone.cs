using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// One place a level can be dressed as: the scenery props scattered along both sides of the path, the backdrop,
/// the landmark beyond the path's end, the sky, ambient light and fog, the sun and the road's look. Read from a
/// zone file (<see cref="ZoneLoader"/>); every field keeps its built-in value when the file's is missing or bad.
/// </summary>
public sealed class Zone
{
    /// <summary>The zone's name (the file name without ".json"); level files choose a zone by it.</summary>
    public string name = "zone";
    /// <summary>Shown to designers and tools.</summary>
    public string displayName = "Zone";
    /// <summary>Where the zone was read from (for messages).</summary>
    public string source = "(built in)";

    /// <summary>Sideways distance of the props from the path; also the base of the end prop's forward offset.</summary>
    public float propSpawnPadding = 7f;
    /// <summary>Height added to every prop; also the backdrop's position on all three axes.</summary>
    public float environmentYoffset = -RoadVisuals.GroundDrop;
    /// <summary>Multiplier of the end prop's forward offset.</summary>
    public float finalPropOffsetScale = 3f;
    /// <summary>Spacing of the props along the path.</summary>
    public float propSpawnMinDistance = 4f;
    /// <summary>Sky material asked for; the camera's gradient sky is what is drawn.</summary>
    public Material? skybox;
    /// <summary>Ambient light colour (the sky part of the hemispheric ambient).</summary>
    public Color lightColor = new(0.62f, 0.7f, 0.85f);
    /// <summary>The gradient handed to the camera's sky, bottom key first.</summary>
    public SkyKey[] skyColorGradient = [new(new Color(0.85f, 0.92f, 1f), 0f), new(new Color(0.55f, 0.76f, 0.98f), 0.55f), new(new Color(0.22f, 0.5f, 0.92f), 1f)];
    public bool useFog = true;
    public float fogStart = 40f;
    public float fogEnd = 160f;
    public Color fogColor = new(0.85f, 0.92f, 1f);
    public CameraClearMode camClearType = CameraClearMode.Sky;
    public Color camClearColor = new(0.85f, 0.92f, 1f);
    /// <summary>The backdrop; null: none.</summary>
    public Template? environmentPrefab;
    /// <summary>Props scattered along the path.</summary>
    public Template[] propPrefabs = [];
    /// <summary>Candidates for the prop beyond the path's end.</summary>
    public Template[] endPathProps = [];

    // The look beyond what the props carry: the rest of the ambient, the sun and the road.
    public Color ambientEquatorColor = new(0.55f, 0.58f, 0.6f);
    public Color ambientGroundColor = new(0.35f, 0.32f, 0.3f);
    public Color sunColor = new(1f, 0.95f, 0.85f);
    public float sunIntensity = 1.1f;
    /// <summary>The sun's rotation, Euler angles in degrees (it shines along its forward axis).</summary>
    public Vector3 sunRotation = new(50f, -30f, 0f);
    public RoadStyle road = RoadStyle.Default;

    public override string ToString() => $"{name} ({source})";
}
