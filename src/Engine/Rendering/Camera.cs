using System.Numerics;

namespace FlexRun.Engine;

public enum CameraClearMode
{
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Draw the <see cref="GradientSky"/> on the camera's node (the background colour when there is none).</summary>
    Sky,
}

/// <summary>
/// A perspective camera looking along its node's forward axis (+Z). Screen points are in pixels with the
/// origin at the bottom left; the screen is the window (<see cref="Screen"/>) unless a size is given.
/// </summary>
public sealed class Camera : Component
{
    float fieldOfView = 60f;
    float near = 0.3f;
    float far = 1000f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    /// <summary>
    /// The narrowest horizontal field of view in degrees (0: no limit). In a window narrower than that allows at
    /// <see cref="FieldOfView"/> (a tall portrait window) the vertical field of view widens just enough to keep
    /// it, so what is beside the view's centre stays in the picture; wider windows use <see cref="FieldOfView"/>.
    /// </summary>
    public float MinHorizontalFieldOfView
    {
        get => minHorizontalFieldOfView;
        set => minHorizontalFieldOfView = Math.Clamp(value, 0f, 170f);
    }
    float minHorizontalFieldOfView;

    /// <summary>The vertical field of view drawn at <paramref name="aspect"/> (width over height), in degrees.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (!(minHorizontalFieldOfView > 0f) || !(aspect > 0f)) return fieldOfView;
        float fit = 2f * MathF.Atan(MathF.Tan(minHorizontalFieldOfView * 0.5f * Rotations.Deg2Rad) / aspect) * Rotations.Rad2Deg;
        return Math.Clamp(MathF.Max(fieldOfView, fit), 0.01f, 179f);
    }

    public float Near
    {
        get => near;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "the near plane must be in front of the camera");
            near = value;
        }
    }

    public float Far
    {
        get => far;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "the far plane must be in front of the camera");
            far = value;
        }
    }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Sky;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height; the screen's unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? (float)Screen.Width / Screen.Height;
        set => aspectOverride = value > 0 ? value : null;
    }
    float? aspectOverride;

    public void ResetAspect() => aspectOverride = null;

    /// <summary>The aspect drawn into a target of that size: the set one, else the target's.</summary>
    public float AspectFor(int width, int height) => aspectOverride ?? (float)width / Math.Max(height, 1);

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    /// <summary>The camera that draws the game: first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => RenderWorld.Current.MainCamera;

    internal RenderWorld? world;

    protected internal override void OnEnable()
    {
        world = RenderWorld.For(Host);
        if (!world.cameras.Contains(this)) world.cameras.Add(this);
    }

    protected internal override void OnDisable() => world?.cameras.Remove(this);

    // ------------------------------------------------------------------ projection maths

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Node.Rotation));

    float TanHalfFov(float aspect) => MathF.Tan(FieldOfViewFor(aspect) * 0.5f * Rotations.Deg2Rad);

    /// <summary>
    /// Screen position in pixels (origin bottom left) of a world point; z is the distance in front of the
    /// camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, PixelWidth, PixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float aspect = aspectOverride ?? (float)width / height;
        float t = TanHalfFov(aspect);
        float z = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
        float ndcX = c.X / (z * t * aspect);
        float ndcY = c.Y / (z * t);
        return new Vector3((ndcX * 0.5f + 0.5f) * width, (ndcY * 0.5f + 0.5f) * height, c.Z);
    }

    /// <summary>Viewport position (0..1 across the screen, origin bottom left) of a world point; z as above.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world, PixelWidth, PixelHeight);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, PixelWidth, PixelHeight);

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ScreenPointToRay(Vector2 screen, int width, int height)
    {
        float aspect = aspectOverride ?? (float)width / height;
        float t = TanHalfFov(aspect);
        float ndcX = screen.X / width * 2f - 1f;
        float ndcY = screen.Y / height * 2f - 1f;
        var local = new Vector3(ndcX * t * aspect, ndcY * t, 1f);   // z = 1: on the plane one unit ahead
        var rot = Node.Rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(Node.Position + dir * near, dir);
    }

    /// <summary>World point at a screen pixel and a distance <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float aspect = aspectOverride ?? (float)PixelWidth / PixelHeight;
        float t = TanHalfFov(aspect);
        float ndcX = screen.X / PixelWidth * 2f - 1f;
        float ndcY = screen.Y / PixelHeight * 2f - 1f;
        var local = new Vector3(ndcX * t * aspect, ndcY * t, 1f) * screen.Z;
        return Node.TransformPointRigid(local);
    }
}

internal static class SceneNodeRigid
{
    /// <summary>Local point to world through position and rotation only (cameras ignore scale).</summary>
    public static Vector3 TransformPointRigid(this SceneNode node, Vector3 local) => node.Position + Vector3.Transform(local, node.Rotation);
}
