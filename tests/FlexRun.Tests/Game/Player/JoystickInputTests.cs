using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Player;

public sealed class JoystickInputTests
{
    sealed class Recorder
    {
        public readonly List<string> Events = new();
        public readonly List<Vector3> Held = new();

        public JoystickInput Create(GameHost host)
        {
            GameEvent Channel(Action<object[]> listener)
            {
                var cb = new EventCallback();
                cb.AddListener(listener);
                return new GameEvent("test") { Response = cb };
            }
            return new SceneNode("Input").AddComponent(new JoystickInput
            {
                radius = 20f,
                inputTapEvent = Channel(d => { Assert.Empty(d); Events.Add("tap"); }),
                inputHoldEvent = Channel(d => { Events.Add("hold"); Held.Add((Vector3)d[0]); }),
                inputReleasedEvent = Channel(d => { Assert.Equal(Vector3.Zero, (Vector3)d[0]); Events.Add("release"); }),
            });
        }
    }

    static GameHost Host()
    {
        var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        host.Input.SetScreenSize(1000, 500);
        return host;
    }

    [Fact]
    public void PressHoldRelease_ReportsPreviousMinusCurrent_ScaledByRadius_AndClamped()
    {
        using var host = Host();
        var r = new Recorder();
        r.Create(host);

        host.Input.ReleasePointer();
        host.RunFrame(1f / 60);
        Assert.Empty(r.Events); // no release before the first press

        host.Input.PressPointer(new Vector2(500, 250));
        host.RunFrame(1f / 60);
        host.Input.MovePointer(new Vector2(525, 240)); // 25 px right = half of width ÷ radius; 10 px down
        host.RunFrame(1f / 60);
        host.Input.MovePointer(new Vector2(0, 250));   // a jump far left: clamped
        host.RunFrame(1f / 60);
        host.RunFrame(1f / 60);                        // held still
        host.Input.ReleasePointer();
        host.RunFrame(1f / 60);

        Assert.Equal(new[] { "tap", "hold", "hold", "hold", "hold", "release" }, r.Events);
        Assert.Equal(Vector3.Zero, r.Held[0]);
        Assert.Equal(new Vector3(-0.5f, 0.4f, 0f), r.Held[1]);
        Assert.Equal(new Vector3(1f, -0.4f, 0f), r.Held[2]);
        Assert.Equal(Vector3.Zero, r.Held[3]);
    }

    [Fact]
    public void Frozen_ReportsNothing_AndResumesFromTheLastStoredPosition()
    {
        using var host = Host();
        var r = new Recorder();
        var input = r.Create(host);
        host.Input.PressPointer(new Vector2(500, 250));
        host.RunFrame(1f / 60);
        r.Events.Clear();
        r.Held.Clear();

        input.ToggleFreeze(true);
        host.Input.MovePointer(new Vector2(510, 250));
        host.RunFrame(1f / 60);
        host.Input.ReleasePointer();
        host.RunFrame(1f / 60);
        host.Input.PressPointer(new Vector2(520, 250));
        host.RunFrame(1f / 60);
        Assert.Empty(r.Events);

        input.ToggleFreeze(false);
        host.RunFrame(1f / 60);
        Assert.Equal(new[] { "hold" }, r.Events);
        Assert.Equal(new Vector3(-0.4f, 0f, 0f), r.Held[0]); // 20 px since the frame before the freeze
    }

    [Fact]
    public void PressesThatStartOnAUiWidget_AreIgnoredUntilReleased()
    {
        using var host = Host();
        var canvas = new SceneNode("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneNode("Button", canvas);
        var rect = button.AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, new Vector2(0.25f, 0.25f));
        rect.SizeDelta = Vector2.Zero;
        button.AddComponent<Image>();
        var r = new Recorder();
        r.Create(host);
        host.RunFrame(1f / 60);

        host.Input.PressPointer(new Vector2(50, 50));     // on the widget
        host.RunFrame(1f / 60);
        host.Input.MovePointer(new Vector2(600, 300));    // dragged off it: still the UI's press
        host.RunFrame(1f / 60);
        host.Input.ReleasePointer();
        host.RunFrame(1f / 60);
        Assert.Empty(r.Events);

        host.Input.PressPointer(new Vector2(600, 300));   // on the playfield
        host.RunFrame(1f / 60);
        host.Input.ReleasePointer();
        host.RunFrame(1f / 60);
        Assert.Equal(new[] { "tap", "hold", "release" }, r.Events);
    }
}
