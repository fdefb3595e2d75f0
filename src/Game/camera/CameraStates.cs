using System.Numerics;
using FlexRun.Engine;
using GameUtility = global::Game.Utility;

namespace FlexRun.Game;

/// <summary>
/// A camera behaviour asset: how the rig follows and looks at the target while one player state is active, and
/// the field of view it eases to. Run-time fields belong to the asset (the game has one rig).
/// </summary>
public abstract class BaseCameraState
{
    /// <summary>Name of the asset (its file name without extension when loaded).</summary>
    public string name = "";
    public float deafultFOV = 60f;
    public bool changeFOV;
    public float targetFOV = 90f;
    public float fOVChangeSpeed = 0.25f;
    public float defaultFOVChangeSpeed = 1f;
    public Vector3 posOffset;
    public Vector3 lookOffset;

    public Camera? cam;
    public float currentFOV;

    public Vector3 PosOffset { get => posOffset; set => posOffset = value; }
    public Vector3 LookOffset { get => lookOffset; set => lookOffset = value; }

    /// <summary>One tick: moves and turns the rig <paramref name="camera"/> and its <paramref name="pivot"/> after <paramref name="target"/>.</summary>
    public abstract void UpdateCamera(SceneNode target, SceneNode camera, SceneNode pivot, float deltaTime);

    /// <summary>Authoring aid; draws nothing in the game.</summary>
    public virtual void DrawGizmos(SceneNode target, SceneNode camera, SceneNode pivot) { }

    /// <summary>Eases the rig's camera's field of view towards this behaviour's goal.</summary>
    public virtual void UpdateFOV(SceneNode camera)
    {
        if (cam == null || !cam.IsAlive) cam = camera.GetComponentInChildren<Camera>();
        if (cam == null) return;
        // reduced motion (a setting): the view keeps its width
        float goal = changeFOV && !GameSettings.ReducedMotion ? targetFOV : deafultFOV;
        float rate = changeFOV ? fOVChangeSpeed : defaultFOVChangeSpeed;
        float t = Math.Clamp(rate * Time.DeltaTime, 0f, 1f);
        float fov = cam.FieldOfView + (goal - cam.FieldOfView) * t;
        currentFOV = fov;
        cam.FieldOfView = fov;
    }

    protected static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>Pivot eases to <see cref="posOffset"/>; the rig eases onto the target.</summary>
    protected void PositionStep(SceneNode target, SceneNode camera, SceneNode pivot, float t)
    {
        pivot.LocalPosition = Vector3.Lerp(pivot.LocalPosition, posOffset, t);
        camera.Position = Vector3.Lerp(camera.Position, target.Position, t);
    }
}

/// <summary>Follows the target and yaws towards it (the direction it lags behind), pitched by the look offset.</summary>
public sealed class FollowCamera : BaseCameraState
{
    public float followSpeed = 4f;
    public float lookSpeed = 10f;

    public override void UpdateCamera(SceneNode target, SceneNode camera, SceneNode pivot, float deltaTime)
    {
        PositionStep(target, camera, pivot, Clamp01(followSpeed * deltaTime));
        GameUtility.LookAt(camera, target, lookOffset, lookSpeed, GameUtility.Axis.Y);
        UpdateFOV(camera);
    }
}

/// <summary>Settles one unit short of the target along its approach line and takes the target's rotation.</summary>
public sealed class FollowCameraPro : BaseCameraState
{
    public float followSpeed = 4f;
    public float lookSpeed = 10f;
    public Vector3 dir;

    public override void UpdateCamera(SceneNode target, SceneNode camera, SceneNode pivot, float deltaTime)
    {
        float t = Clamp01(followSpeed * deltaTime);
        var d = target.Position - camera.Position;
        dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        pivot.LocalPosition = Vector3.Lerp(pivot.LocalPosition, posOffset, t);
        camera.Position = Vector3.Lerp(camera.Position, target.Position - dir, t);
        GameUtility.FollowRotation(camera, target, lookOffset, lookSpeed);
        UpdateFOV(camera);
    }
}

/// <summary>Follows the target and turns with it (the look offset is not used).</summary>
public sealed class FollowCameraRotation : BaseCameraState
{
    public float followSpeed = 4f;
    public float lookSpeed = 10f;

    public override void UpdateCamera(SceneNode target, SceneNode camera, SceneNode pivot, float deltaTime)
    {
        PositionStep(target, camera, pivot, Clamp01(followSpeed * deltaTime));
        camera.Rotation = Rotations.Slerp(camera.Rotation, target.Rotation, Clamp01(lookSpeed * deltaTime));
        UpdateFOV(camera);
    }
}

/// <summary>Follows the target while holding the fixed world rotation given by the look offset.</summary>
public sealed class SimpleFollow : BaseCameraState
{
    public float followSpeed = 4f;
    public float lookSpeed = 10f;

    public override void UpdateCamera(SceneNode target, SceneNode camera, SceneNode pivot, float deltaTime)
    {
        PositionStep(target, camera, pivot, Clamp01(followSpeed * deltaTime));
        camera.Rotation = Rotations.Slerp(camera.Rotation, Rotations.Euler(lookOffset), Clamp01(lookSpeed * deltaTime));
        UpdateFOV(camera);
    }
}

/// <summary>Shared orbit step: turn about the vertical at <c>rotateSpeed</c>, pitch easing to <c>rotateOffset.x</c>.</summary>
public abstract class OrbitCameraState : BaseCameraState
{
    /// <summary>The share of the turning speed kept with reduced motion.</summary>
    public const float ReducedMotionTurn = 0.3f;

    public float rotateSpeed = 1f;
    public float angleLerpSpeed = 10f;
    public Vector3 rotateOffset;
    public Vector3 offsetLerping;
    public float xValue;

    protected void OrbitStep(SceneNode camera, float deltaTime)
    {
        var e = camera.LocalEulerAngles;
        float x = e.X + (rotateOffset.X - e.X) * Clamp01(angleLerpSpeed * deltaTime);
        offsetLerping = new Vector3(x, rotateOffset.Y, rotateOffset.Z);
        xValue = x;
        // reduced motion (a setting): a slow turn instead of a spin
        GameUtility.ObjectRotator(camera, GameSettings.ReducedMotion ? rotateSpeed * ReducedMotionTurn : rotateSpeed, GameUtility.Axis.Y, offsetLerping);
    }
}

/// <summary>Follows the target while orbiting it.</summary>
public sealed class FollowRotatorCamera : OrbitCameraState
{
    public float followSpeed = 4f;

    public override void UpdateCamera(SceneNode target, SceneNode camera, SceneNode pivot, float deltaTime)
    {
        PositionStep(target, camera, pivot, Clamp01(followSpeed * deltaTime));
        OrbitStep(camera, deltaTime);
        UpdateFOV(camera);
    }
}

/// <summary>Stays where it is and only turns (ignores the target).</summary>
public sealed class RotatorCamera : OrbitCameraState
{
    public override void UpdateCamera(SceneNode target, SceneNode camera, SceneNode pivot, float deltaTime)
    {
        OrbitStep(camera, deltaTime);
        UpdateFOV(camera);
    }
}
