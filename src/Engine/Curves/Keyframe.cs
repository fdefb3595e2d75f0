namespace FlexRun.Engine;

/// <summary>
/// One key of a <see cref="ResponseCurve"/>. Tangents are slopes (value units per time unit) on each side
/// of the key; an infinite tangent makes the segment a step that holds the left key's value.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>How a <see cref="ResponseCurve"/> continues before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>Hold the value of the nearest end key.</summary>
    Clamp,
    /// <summary>Repeat the curve from its first key.</summary>
    Loop,
    /// <summary>Run the curve forwards, then backwards, and so on.</summary>
    PingPong,
}
