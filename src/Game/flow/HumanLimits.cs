using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// How quickly a person at the controls can take in the road and steer, in the runner's own units. The steering
/// figures come from the input code itself: what <see cref="JoystickInput"/> and the runner make of a brisk drag, and
/// what <see cref="KeyboardSteering"/> makes of a held key. The built-in player keeps to them when it plays as a
/// person would (<see cref="LimitedSight"/>).
/// </summary>
/// <remarks>
/// With the shipped tuning (swerve sensitivity 0.5, pointer radius 35, keys crossing half of the 7 m sideways range
/// in 0.5 s with a 0.08 s ease-in):
/// <list type="bullet">
/// <item>a drag of <see cref="BriskDragPixelsPerSecond"/> px/s on the default 540 px wide window is 18.5 px a frame,
/// more than the 15.4 px (width ÷ radius) that make a full input of 1, so the runner moves the input's most, 0.5 m a
/// frame: 30 m/s (a drag of 1 window width a second gives 17.5 m/s);</item>
/// <item>a held key moves it 3.5 m ÷ (0.5 − 0.04) s = 7.6 m/s, after 0.08 s to get there.</item>
/// </list>
/// A level is fair only if a person can play it with either control, so the limit is the slower of the two: the
/// held key.
/// </remarks>
public sealed record HumanLimits
{
    /// <summary>Seconds between an item coming into view and the first reaction to it.</summary>
    public const float DefaultReactionTime = 0.3f;
    /// <summary>A drag brisk enough to be fast and slow enough to be aimed (a quick flick of the wrist), on the default window.</summary>
    public const float BriskDragPixelsPerSecond = 1000f;
    public const int DefaultWindowWidth = 540;
    /// <summary>The share of the fog's colour above which an item no longer stands out from it.</summary>
    public const float FogHides = 0.7f;

    public float ReactionTime { get; init; } = DefaultReactionTime;
    /// <summary>Sideways speed of the steering at its fastest, metres per second of real time.</summary>
    public float SideSpeed { get; init; }
    /// <summary>Seconds from rest to <see cref="SideSpeed"/>, and back.</summary>
    public float RampTime { get; init; }
    /// <summary>The drag's figure (m/s), kept for the record.</summary>
    public float DragSideSpeed { get; init; }
    /// <summary>The held key's figure (m/s), kept for the record.</summary>
    public float KeySideSpeed { get; init; }

    /// <summary>Sideways m/s that <paramref name="pixelsPerSecond"/> of drag on a window <paramref name="windowWidth"/> wide gives, at 60 frames a second.</summary>
    public static float DragSpeed(PlayerProperties props, float radius, float pixelsPerSecond, int windowWidth)
    {
        const float frames = 60f;
        float input = Math.Clamp(pixelsPerSecond / frames / (windowWidth / radius), 0f, 1f);
        return input * props.swerveSensitivity * frames;
    }

    /// <summary>The limits for this tuning and these input readers (their authored sensitivities).</summary>
    public static HumanLimits For(PlayerProperties props, float pointerRadius, KeyboardSteering keys)
    {
        ArgumentNullException.ThrowIfNull(props);
        ArgumentNullException.ThrowIfNull(keys);
        float drag = DragSpeed(props, pointerRadius, BriskDragPixelsPerSecond, DefaultWindowWidth);
        float key = keys.UnitsPerSecond(props);
        bool keySlower = key <= drag;
        return new HumanLimits
        {
            SideSpeed = MathF.Min(drag, key),
            RampTime = keySlower ? keys.rampTime : 0f,
            DragSideSpeed = drag,
            KeySideSpeed = key,
        };
    }

    /// <summary>The limits for the shipped tuning and the game's input readers as the game scene builds them.</summary>
    public static HumanLimits Shipped() => For(PlayerProperties.Load(), new JoystickInput().radius, new KeyboardSteering());

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"reaction {ReactionTime:0.00} s, steering {SideSpeed:0.0} m/s after {RampTime:0.00} s (drag {DragSideSpeed:0.0} m/s, key {KeySideSpeed:0.0} m/s)");
}
