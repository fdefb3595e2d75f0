using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Gives the scene's main camera the gradient sky: a <see cref="GradientSky"/> on the camera's node and the sky clear
/// mode. It dresses the camera as the scene is created, so the level's very first drawn frame (drawn before any
/// first-frame step runs) already shows its sky; and it checks every frame, so a camera that takes over later
/// (another rig, a cut) gets the same sky. Created after the other components, when the scene's camera exists. A zone
/// hands it its own gradient, clear mode and background colour through <see cref="SetSky"/>.
/// </summary>
[ExecutionOrder(1000)]
public sealed class CameraSky : Component
{
    public Color topColor = new(0.33f, 0.6f, 0.95f);
    public Color bottomColor = new(0.85f, 0.92f, 1f);
    public Color? middleColor;
    public float middleHeight = 0.5f;
    /// <summary>A gradient of any number of keys; when set it replaces the three colours.</summary>
    public SkyKey[]? keys;
    public CameraClearMode clearMode = CameraClearMode.Sky;
    public Color? backgroundColor;

    Camera? dressed;

    protected override void OnEnable() => Dress();

    protected override void Start() => Dress();

    protected override void LateUpdate() => Dress();

    /// <summary>Shows this gradient (and clears the camera this way), now and on whichever camera takes over later.</summary>
    public void SetSky(SkyKey[]? gradient, CameraClearMode clear, Color? background)
    {
        keys = gradient;
        clearMode = clear;
        backgroundColor = background;
        dressed = null;
        Dress();
    }

    void Dress()
    {
        var cam = Camera.Main;
        if (cam == null || ReferenceEquals(cam, dressed)) return;
        var sky = cam.Node.GetComponent<GradientSky>() ?? cam.Node.AddComponent<GradientSky>();
        sky.TopColor = topColor;
        sky.BottomColor = bottomColor;
        sky.MiddleColor = middleColor;
        sky.MiddleHeight = middleHeight;
        sky.Keys = keys;
        cam.ClearMode = clearMode;
        if (backgroundColor is { } bg) cam.BackgroundColor = bg;
        dressed = cam;
    }
}
