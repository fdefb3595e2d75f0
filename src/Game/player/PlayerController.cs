using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Moves the runner: along the level path by itself, sideways by the swerve input, up in jumps, to the
/// final reward at the end, and it punches the reward on taps. One state action per game state.
/// </summary>
public class PlayerController : PlayerBase
{
    const float LeanAngle = 35f;
    const float StraightenTime = 0.35f;
    const float PunchInterval = 0.2f;
    const float PunchRelease = 0.5f;

    public SceneNode model = null!;
    public PlayerProperties props = PlayerProperties.BuiltIn();
    public PhysicsBody?[] ragdollRoots = Array.Empty<PhysicsBody?>();
    public PhysicsBody? ragdollRoot;

    public float distanceOnPath;
    public Vector2 currentSpeed;
    public Vector3 inputDirection;
    public Action? currentState;
    public LevelPathComponent? path;
    public JumpBehavior? jumpBehavior;
    public LevelLayout? currentLevel;
    public Dictionary<GameProgressionManager.GameState, Action> states = new();

    // cached so that switching actions and jumping allocate nothing
    Action idleState = null!, runState = null!, jumpState = null!, levelCompleteState = null!, deathState = null!;
    Action preFinalMomentumState = null!, finalMomentumState = null!, postFinalMomentumState = null!;
    Action<float> jumpUpdate = null!;
    Action<float> straighten = null!;
    Quaternion straightenFrom;
    readonly OverTime straightenSteps = new();
    Routine? straightening;
    IEnumerator? punching;
    Routine? punchingRoutine;
    AnimationController? animationController;

    public SceneNode Model => model;

    protected override void Awake()
    {
        idleState = IdleState;
        runState = RunState;
        jumpState = JumpState;
        levelCompleteState = LevelCompleteState;
        deathState = DeathState;
        preFinalMomentumState = PreFinalMomentumState;
        finalMomentumState = FinalMomentumState;
        postFinalMomentumState = PostFinalMomentumState;
        jumpUpdate = PlaceAtJumpHeight;
        straighten = Straighten;

        jumpBehavior = Node.GetComponentInChildren<JumpBehavior>(true);
        animationController = Node.GetComponentInChildren<AnimationController>(true);

        states.Clear();
        states[GameProgressionManager.GameState.MainMenu] = idleState;
        states[GameProgressionManager.GameState.Gameplay] = runState;
        states[GameProgressionManager.GameState.LevelComplete] = levelCompleteState;
        states[GameProgressionManager.GameState.LevelFail] = deathState;
        states[GameProgressionManager.GameState.FinalMomentum] = preFinalMomentumState;
        states[GameProgressionManager.GameState.PostFinalMomentum] = postFinalMomentumState;

        currentSpeed = new Vector2(props.swerveSensitivity, props.runningSpeed);
        if (Node.ActiveInHierarchy) punchingRoutine = StartRoutine(NoSteps.Instance, null);   // made now, used at the reward
    }

    protected override void Update() => currentState?.Invoke();

    public override void OnGameStateChanged(GameProgressionManager.GameState gameState)
    {
        if (!states.TryGetValue(gameState, out var action)) return;
        currentState = action;
        action();
    }

    // ---- called by holes, hop pads, the treadmill and the jump behaviour ----

    /// <remarks>
    /// Only a runner on the road jumps: a jump asked for while dead or walking to the final reward is ignored, and the
    /// end of a jump returns to running only while the jump is still the current action, so a runner that died or
    /// reached the end of the road in the air stays where it is.
    /// </remarks>
    public void ToggleJump(float jumpDistance, bool state, string animState)
    {
        if (state && LeftTheRoad) return;
        jumpBehavior?.Init(state, jumpDistance, animState);
        if (state) currentState = jumpState;
        else if (currentState == jumpState) currentState = runState;
    }

    public void ChangeSpeed(float newSpeed) => currentSpeed.Y = newSpeed;

    /// <summary>True once the runner has died or reached the end of the road: nothing makes it run or jump again.</summary>
    bool LeftTheRoad =>
        currentState == deathState || currentState == preFinalMomentumState || currentState == finalMomentumState ||
        currentState == levelCompleteState || currentState == postFinalMomentumState;

    // ---- channel listeners ----

    public void OnLevelLayoutLoaded(object[] data)
    {
        currentLevel = (LevelLayout)data[0];
        path = currentLevel.Path;
        Node.Position = currentLevel.StartPoint!.Position;
        distanceOnPath = path!.Path!.GetClosestDistanceAlongPath(Node.Position);
        roadLimits = RoadLimits(currentLevel, path.Path!, distanceOnPath);
    }

    /// <summary>How far the body's centre may stand from the road's centre and keep the whole body on the asphalt.</summary>
    public const float BodyHalfWidth = 0.6f;

    /// <summary>The sideways range the level's road allows (in the body's local x), or none when the level does not say.</summary>
    Vector2? roadLimits;

    /// <summary>The lowest (x) and highest (y) sideways offset the body takes: the tuning's, narrowed to keep it on the level's road.</summary>
    public Vector2 SwerveLimits
    {
        get
        {
            float lo = props.swerveLimits.X, hi = props.swerveLimits.Y;
            if (roadLimits is { } road) { lo = Math.Max(lo, road.X); hi = Math.Max(lo, Math.Min(hi, road.Y)); }
            return new Vector2(lo, hi);
        }
    }

    /// <summary>
    /// The level's road keeps the runner on it: its width less the body's half width on each side, narrowed further
    /// by the level's own swerve range when it has one. Measured along the path's right-hand normal, turned into the
    /// body's sideways axis.
    /// </summary>
    static Vector2? RoadLimits(LevelLayout level, LevelPath levelPath, float distance)
    {
        var info = level.Node.GetComponent<LevelInfo>();
        if (info == null) return null;
        float half = Math.Max(0f, info.roadWidth * 0.5f - BodyHalfWidth);
        var limits = new Vector2(-half, half);
        if (info.hasSwerveLimits)
            limits = new Vector2(Math.Max(limits.X, info.swerveLimits.X), Math.Min(limits.Y, info.swerveLimits.Y));
        if (limits.X > limits.Y) limits = new Vector2((limits.X + limits.Y) * 0.5f);
        // the body's local x is the root's right, which may point against the road's right-hand normal
        var rotation = levelPath.GetRotationAtDistance(distance) * Rotations.Euler(0f, 0f, 90f);
        bool flipped = Vector3.Dot(Vector3.Transform(Vector3.UnitX, rotation), levelPath.GetNormalAtDistance(distance)) < 0f;
        return flipped ? new Vector2(-limits.Y, -limits.X) : limits;
    }

    public void OnSkinApplied(object[] data)
    {
        int gender = (int)((SkinItem)data[0]).gender;
        if ((uint)gender < (uint)ragdollRoots.Length) ragdollRoot = ragdollRoots[gender];
    }

    public void OnFeverModeToggled(object[] data)
    {
        bool on = (bool)data[0];
        currentSpeed.Y = on ? props.feverSpeed : props.runningSpeed;
        animationController?.FeverToggled(on);
    }

    public void OnInputRecieved(object[] data) => inputDirection = -(Vector3)data[0];

    public void OnInputReleased(object[] data) => inputDirection = (Vector3)data[0];

    // ---- state actions ----

    void IdleState()
    {
        if (State == PlayerState.MainMenu) return;
        State = PlayerState.MainMenu;
        model.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    void RunState()
    {
        if (State != PlayerState.Running)
        {
            State = PlayerState.Running;
            currentSpeed.Y = props.runningSpeed;
            straightenFrom = model.Rotation;
            // one straightening at a time (the latest wins), on a reused routine: running again allocates nothing
            if (straightening is { IsDone: false }) StopRoutine(straightening);
            straightening = StartRoutine(straightenSteps.Restart(StraightenTime, straighten, null), straightening);
        }
        Node.Position = DoRunning();
    }

    void JumpState()
    {
        // A jump asked for on the frame the last one ended finds the state still Jump but nothing flying: start it,
        // or the runner would hang in the air for good.
        if (State == PlayerState.Jump && (jumpBehavior == null || jumpBehavior.Jumping)) return;
        State = PlayerState.Jump;
        jumpBehavior?.Execute(jumpUpdate);
    }

    void LevelCompleteState()
    {
        if (State == PlayerState.Complete) return;
        State = PlayerState.Complete;
    }

    void DeathState()
    {
        if (State == PlayerState.Fail) return;
        jumpBehavior?.Cancel();
        State = PlayerState.Fail;
        if (ragdollRoot == null) return;
        Vector3 p = Node.Position;
        ragdollRoot.Velocity = Utility.CalculateForce(p, p - 10f * Node.Forward, 5f);
    }

    void PreFinalMomentumState()
    {
        if (State == PlayerState.PreFinalMomentum) return;
        jumpBehavior?.Cancel();
        State = PlayerState.PreFinalMomentum;
        // the punching that follows the walk is made now, in the frame the level's end is reached, with the walk
        punching = AnimateFinalMomentum();
        StartRoutine(MoveTowardFinalReward());
    }

    void FinalMomentumState()
    {
        currentState = finalMomentumState;
        if (State == PlayerState.FinalMomentum) return;
        State = PlayerState.FinalMomentum;
        var steps = punching ?? AnimateFinalMomentum();
        punching = null;
        punchingRoutine = StartRoutine(steps, punchingRoutine);
    }

    void PostFinalMomentumState()
    {
        if (State == PlayerState.PostFinalMomentum) return;
        State = PlayerState.PostFinalMomentum;
    }

    // ---- movement ----

    /// <summary>One frame of running; returns the new root position.</summary>
    Vector3 DoRunning()
    {
        var levelPath = path!.Path!;
        distanceOnPath += currentSpeed.Y * Time.DeltaTime;
        Vector3 p = levelPath.GetPointAtDistance(distanceOnPath);
        // The path's rotation has the sideways normal as its up axis; a quarter turn about its own forward
        // axis stands the runner upright, facing along the path.
        Node.Rotation = levelPath.GetRotationAtDistance(distanceOnPath) * Rotations.Euler(0f, 0f, 90f);

        var limits = SwerveLimits;
        float s = Math.Clamp(model.LocalPosition.X + currentSpeed.X * inputDirection.X, limits.X, limits.Y);
        model.LocalPosition = new Vector3(s, 0f, 0f);

        float lean = inputDirection.X > 0f ? LeanAngle : inputDirection.X == 0f ? 0f : -LeanAngle;
        model.LocalRotation = Rotations.Slerp(model.LocalRotation, Rotations.Euler(0f, lean, 0f), Time.DeltaTime * props.rotateSpeed);
        return p;
    }

    void PlaceAtJumpHeight(float height)
    {
        Vector3 p = DoRunning();
        Node.Position = new Vector3(p.X, height, p.Z);
    }

    void Straighten(float ratio) => model.Rotation = Quaternion.Lerp(straightenFrom, Quaternion.Identity, Math.Clamp(ratio, 0f, 1f));

    public IEnumerator DoOverTime(float timeLimit, Action<float>? OnUpdate, Action? OnEnd)
    {
        float elapsed = 0f;
        while (elapsed <= timeLimit)
        {
            elapsed += Time.DeltaTime;
            OnUpdate?.Invoke(elapsed / timeLimit);
            yield return null;
        }
        OnEnd?.Invoke();
    }

    IEnumerator MoveTowardFinalReward()
    {
        const float limit = 1f;
        float elapsed = 0f;
        Vector3 p0 = Node.Position;
        Quaternion q0 = model.LocalRotation;
        Vector3 m0 = model.LocalPosition;
        while (elapsed <= limit)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / limit, 0f, 1f);
            Node.Position = Vector3.Lerp(p0, currentLevel!.FinishLine!.StandPoint.Position, t);
            model.LocalPosition = Vector3.Lerp(m0, Vector3.Zero, t);
            model.LocalRotation = Quaternion.Lerp(q0, Quaternion.Identity, t);
            yield return null;
        }
        FinalMomentumState();
    }

    IEnumerator AnimateFinalMomentum()
    {
        var finishLine = currentLevel!.FinishLine!;
        float elapsed = 0.35f;
        while (!finishLine.RewardBroken)
        {
            elapsed += Time.DeltaTime;
            bool tapped = PunchInput.Pressed;
            if (elapsed >= PunchInterval && tapped)
            {
                finishLine.HitReward();
                animationController?.Punch();
                elapsed = 0f;
            }
            else if (elapsed > PunchRelease)
            {
                animationController?.IdleStance();
            }
            yield return null;
        }

        GameProgressionManager.Instance?.ChangeGameState(GameProgressionManager.GameState.LevelComplete);
        Log.Info("游戏胜利");
        HwAds.Instance.ShowReward(null, AdPlacement.Win);
        elapsed = 0f;
        Quaternion r = Node.Rotation;
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 120f * Rotations.Deg2Rad);
        while (elapsed <= 0.5f)
        {
            elapsed += Time.DeltaTime;
            Node.Rotation = Quaternion.Lerp(r, turned, Math.Clamp(elapsed * 2f, 0f, 1f));
            yield return null;
        }
    }
}
