using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Steers the runner from the keyboard (the bound left and right keys, A and D unless remapped, and the arrows) and
/// the gamepad (left stick, d-pad). It speaks the drag's language: while a direction is held it raises
/// <c>InputHeld</c> with the sideways input a drag would give for the same motion, so the runner keeps the drag's
/// limits and lean; letting go raises <c>InputReleased</c>. The speed eases in and out over <see cref="rampTime"/>
/// and is set so that a key held for <see cref="crossTime"/> crosses half of the runner's sideways range.
/// It steps after the pointer reader, so a held key wins over a pointer held still.
/// </summary>
[ExecutionOrder(-9)]
public sealed class KeyboardSteering : InputControllerBase
{
    /// <summary>Seconds a held key takes to cross half of the sideways range.</summary>
    public float crossTime = 0.5f;
    /// <summary>Seconds to reach full speed from rest, and to stop again.</summary>
    public float rampTime = 0.08f;
    /// <summary>Stick travel ignored around the centre.</summary>
    public float deadZone = 0.25f;
    public PlayerController? player;
    public GameEvent? inputHoldEvent;
    public GameEvent? inputReleasedEvent;

    /// <summary>Eased steering, −1 (left) to 1 (right).</summary>
    public float Velocity { get; private set; }

    bool steering;

    /// <summary>The direction asked for this frame, −1 (left) to 1 (right).</summary>
    public float ReadAxis()
    {
        float axis = 0f;
        if (Held(GameSettings.LeftKey) || Held(Key.Left) || Held(PadButton.DpadLeft)) axis -= 1f;
        if (Held(GameSettings.RightKey) || Held(Key.Right) || Held(PadButton.DpadRight)) axis += 1f;
        float stick = Input.LeftStick.X;
        if (MathF.Abs(stick) > deadZone) axis += MathF.Sign(stick) * (MathF.Abs(stick) - deadZone) / (1f - deadZone);
        return Math.Clamp(axis, -1f, 1f);
    }

    // a tap shorter than a frame still counts for its frame
    static bool Held(Key k) => Input.GetKey(k) || Input.GetKeyDown(k);
    static bool Held(PadButton b) => Input.GetButton(b) || Input.GetButtonDown(b);

    protected override void Update()
    {
        if (freeze)
        {
            Velocity = 0f;
            steering = false;
            return;
        }
        // real time, like a drag: the fever's faster clock does not make the keys steer faster
        float dt = Time.UnscaledDeltaTime;
        float target = ReadAxis();
        float step = rampTime > 0f ? dt / rampTime : 1f;
        Velocity = Velocity < target ? MathF.Min(target, Velocity + step) : MathF.Max(target, Velocity - step);

        if (Velocity == 0f && target == 0f)
        {
            if (steering)
            {
                steering = false;
                inputReleasedEvent.Raise(direction);
            }
            return;
        }
        steering = true;
        var props = player?.props;
        if (props == null || props.swerveSensitivity <= 0f) return;
        float input = Velocity * UnitsPerSecond(props) * dt / props.swerveSensitivity;
        // a drag to the right reports a negative x (previous minus current); the runner negates it
        inputHoldEvent.Raise(new Vector3(-Math.Clamp(input, -1f, 1f), 0f, 0f));
    }

    /// <summary>Sideways speed at full steering: half the range in <see cref="crossTime"/>, counting the ease-in.</summary>
    public float UnitsPerSecond(PlayerProperties props)
    {
        float half = (props.swerveLimits.Y - props.swerveLimits.X) * 0.5f;
        float moving = MathF.Max(0.05f, crossTime - rampTime * 0.5f);
        return half / moving;
    }

    public override void ToggleFreeze(bool state)
    {
        base.ToggleFreeze(state);
        if (state) { Velocity = 0f; steering = false; }
    }
}

/// <summary>What punches the final reward: a click or tap off the UI, Space, or the gamepad's A, never while paused.</summary>
public static class PunchInput
{
    public static bool Pressed
    {
        get
        {
            if (GameProgressionManager.Instance is { gameState: GameProgressionManager.GameState.Pause }) return false;
            if (Input.GetKeyDown(Key.Space) || Input.GetButtonDown(PadButton.A)) return true;
            return Input.GetMouseButtonDown(0) && !UiEventSystem.IsPointerOverUi;
        }
    }
}
