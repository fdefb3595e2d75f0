using FlexRun.Engine;

namespace FlexRun.Tests.Game.Core;

/// <summary>A fresh host per test, with the log captured; frames are 1/16 s so times add up exactly.</summary>
public abstract class CoreFixture : IDisposable
{
    protected const float Dt = 1f / 16f;

    protected readonly GameHost host;
    protected readonly MemoryLogSink log = new();

    protected CoreFixture()
    {
        host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of game time.</summary>
    protected void RunSeconds(float seconds) => host.RunFrames((int)MathF.Round(seconds / Dt), Dt);

    public virtual void Dispose() => host.Dispose();
}
