namespace FlexRun.Game;

/// <summary>
/// The outcome of one played level, as the built-in player reports it and a replay stores and compares it: the
/// frames from its scene's load to its end, the cash collected in that level, the saved cash once the level was left
/// (rewards in), and whether the level's progress and that cash are on disk (null: not known, left out of the line).
/// </summary>
public readonly record struct LevelResult(int Level, bool Complete, int Cash, int Frames, int Total = 0, bool? Saved = null)
{
    /// <summary>One JSON line: {"level":N,"result":"complete"|"fail","cash":C,"frames":F,"total":T,"saved":true|false}.</summary>
    public string ToJson() =>
        $"{{\"level\":{Level},\"result\":\"{(Complete ? "complete" : "fail")}\",\"cash\":{Cash},\"frames\":{Frames},\"total\":{Total}"
        + (Saved is bool saved ? $",\"saved\":{(saved ? "true" : "false")}}}" : "}");

    /// <summary>The line with <paramref name="saved"/> as its "saved" field.</summary>
    public string ToJson(bool? saved) => (this with { Saved = saved }).ToJson();
}
