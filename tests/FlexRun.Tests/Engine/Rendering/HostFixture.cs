using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

/// <summary>A fresh headless host per test; components throw instead of logging.</summary>
public abstract class HostTest : IDisposable
{
    protected const float Dt = 1f / 64f;   // exact in binary, so counts over time are exact

    protected HostTest()
    {
        Host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        Log.ConsoleEnabled = false;
    }

    protected GameHost Host { get; }
    protected RenderWorld World => RenderWorld.For(Host);

    public void Dispose()
    {
        Host.Dispose();
        Log.Reset();
    }
}
