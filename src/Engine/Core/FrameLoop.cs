using System.Diagnostics;

namespace FlexRun.Engine;

/// <summary>
/// The loop that drives a host's frames, for every driver: the game headless and in the window, the editor, the
/// built-in player's sessions, the tools and the benches. Each turn: the frame's length (the fixed
/// <see cref="Step"/>, or the clock's time since the last frame), <see cref="BeforeFrame"/> (input fed for it),
/// <see cref="GameHost.RunFrame"/> with that length (or what <see cref="Delta"/> makes of it), then
/// <see cref="AfterFrame"/> and <see cref="Stop"/>. It ends when the window is closed, after <see cref="MaxFrames"/>
/// frames, or when <see cref="Stop"/> answers true.
/// </summary>
public sealed class FrameLoop(GameHost host)
{
    /// <summary>The length of a frame of a fixed-step run: headless play, the built-in player, replays, pictures, benches.</summary>
    public const float Step = 1f / 60f;

    /// <summary>Every frame lasts <see cref="Step"/> (true, the default), or the real time since the last one.</summary>
    public bool FixedStep { get; init; } = true;

    /// <summary>Stop after this many frames; null: until <see cref="Stop"/> or the window asks.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>
    /// A fixed-step run in a window keeps real time when drawing is slower than the step: a frame that starts behind
    /// its schedule is simulated but not drawn (<see cref="RealTimeKeeper"/>).
    /// </summary>
    public bool KeepRealTime { get; init; }

    /// <summary>Before each frame, given its length: feeds the frame's input.</summary>
    public Action<float>? BeforeFrame { get; init; }

    /// <summary>The length to run a frame with, given the one measured or fixed (a replay gives the recorded one).</summary>
    public Func<float, float>? Delta { get; init; }

    /// <summary>After each frame, before <see cref="Stop"/> is asked.</summary>
    public Action? AfterFrame { get; init; }

    /// <summary>Asked after every frame: true ends the loop.</summary>
    public Func<bool>? Stop { get; init; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs frames until one of the ends; returns the number run.</summary>
    public int Run()
    {
        var keeper = KeepRealTime ? new RealTimeKeeper(Step) : null;
        var clock = FixedStep && keeper == null ? null : Stopwatch.StartNew();
        double last = 0;
        while (!host.Backend.CloseRequested && (MaxFrames is not int max || Frames < max))
        {
            double now = clock?.Elapsed.TotalSeconds ?? 0;
            float dt = FixedStep ? Step : (float)(now - last);
            last = now;
            if (keeper != null) host.Backend.SkipNextDraw = !keeper.ShouldDraw(now);
            BeforeFrame?.Invoke(dt);
            host.RunFrame(Delta?.Invoke(dt) ?? dt);
            Frames++;
            AfterFrame?.Invoke();
            if (Stop?.Invoke() == true) break;
        }
        return Frames;
    }
}
