using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>One row of the rig's state table: the behaviour used while the player is in <see cref="gameState"/>.</summary>
public record struct CameraStateInfo(BaseCameraState cameraState, PlayerState gameState);

/// <summary>
/// The camera rig: picks the behaviour authored for the player's state and hands it the target, this rig node
/// and the pivot every tick. The rendering camera sits on the rig or below it (normally on the pivot).
/// </summary>
public sealed class SmoothCamera : Component
{
    public enum UpdateType
    {
        PerFrame = 0,
        PerPhysicsStep = 1,
        AfterFrame = 2,
    }

    public UpdateType updateType = UpdateType.PerFrame;
    public SceneNode? pivot;
    public bool autoFindPlayer = true;
    public string targetTag = "Player";
    public SceneNode? target;
    public CameraStateInfo[] cameraStates = Array.Empty<CameraStateInfo>();
    public BaseCameraState? cameraState;
    /// <summary>The target's model: once it has thrown its ragdoll, the rig watches the tumbling body instead of the spot it left.</summary>
    public PlayerModel? model;

    Action<PlayerState>? onStateChange;
    bool subscribed;
    bool reportedMissing;

    protected override void Start()
    {
        onStateChange ??= OnStateChange;
        PlayerBase.PlayerStateChanged += onStateChange;
        subscribed = true;
        if (autoFindPlayer) target = Host.FindWithTag(targetTag);
        if (model == null && target != null) model = target.GetComponentInChildren<PlayerModel>();
        if (cameraStates.Length > 0) cameraState = cameraStates[0].cameraState;
    }

    public void OnStateChange(PlayerState playerState)
    {
        for (int i = 0; i < cameraStates.Length; i++)
            if (cameraStates[i].gameState == playerState) cameraState = cameraStates[i].cameraState;
    }

    protected override void Update()
    {
        if (updateType == UpdateType.PerFrame) Tick(Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (updateType == UpdateType.PerPhysicsStep) Tick(Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (updateType == UpdateType.AfterFrame) Tick(Time.DeltaTime);
    }

    void Tick(float deltaTime)
    {
        if (cameraState == null || target == null || !target.IsAlive || pivot == null)
        {
            // An authoring error: report it once instead of failing every tick.
            if (!reportedMissing)
            {
                reportedMissing = true;
                Log.Error($"SmoothCamera on \"{Node.Name}\" needs a camera state table, a target and a pivot " +
                          $"(states: {cameraStates.Length}, target: {(target is { IsAlive: true } ? target.Name : "none")}, pivot: {(pivot != null ? pivot.Name : "none")})");
            }
            return;
        }
        cameraState.UpdateCamera(Focus, Node, pivot, deltaTime);
    }

    /// <summary>What the rig follows now: the target, or the ragdoll the target's model has thrown.</summary>
    public SceneNode Focus => model is { IsAlive: true, ThrownRagdoll: { } body } && body.Node.ActiveInHierarchy ? body.Node : target!;

    protected override void OnDestroy()
    {
        if (subscribed && onStateChange != null) PlayerBase.PlayerStateChanged -= onStateChange;
        subscribed = false;
    }
}

/// <summary>Asks the camera on its node for a depth texture (for shaders that sample scene depth).</summary>
public sealed class DepthTexture : Component
{
    public Camera? cam;

    /// <summary>The request made; the renderer reads it when it supports depth textures.</summary>
    public bool DepthRequested { get; private set; }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        DepthRequested = cam != null;
    }
}
