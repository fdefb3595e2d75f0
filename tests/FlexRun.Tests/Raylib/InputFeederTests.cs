using System.Numerics;
using FlexRun.Engine;
using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

public sealed class InputFeederTests
{
    // one sample per frame: P pressed edge, R released edge, D down level, Q a click quicker than a sample (pressed and
    // released in between); result "d" pointer-down, "u" up, "h" held
    [Theory]
    [InlineData("PD,D,R", "dh,h,u")]               // a normal click over three frames
    [InlineData("PD,R", "dh,u")]                   // released the frame after
    [InlineData("D,D,-", "dh,h,u")]                // the press edge was missed: the level repairs it
    [InlineData("PD,-", "dh,u")]                   // the release edge was missed
    [InlineData("PRD,-", "duh,u")]                 // release and press again in one poll: up and down, still held
    [InlineData("-,-", ",")]
    [InlineData("Q,-", "du,")]                     // the quick click: its press and its release in one frame
    public void Pointer_edges_become_exactly_one_press_and_one_release(string samples, string expected)
    {
        var input = new InputState();
        var feeder = new InputFeeder();
        var got = new List<string>();
        foreach (var s in samples.Split(','))
        {
            feeder.FeedPointer(input, new PointerSample(s.Contains('P'), s.Contains('R'), s.Contains('D'), new Vector2(10, 20), s.Contains('Q') ? 1 : 0));
            input.BeginFrame();
            got.Add((input.PointerDown ? "d" : "") + (input.PointerUp ? "u" : "") + (input.PointerHeld ? "h" : ""));
        }
        Assert.Equal(expected, string.Join(",", got));
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
    }

    [Fact]
    public void A_resting_window_pointer_leaves_a_scripted_drag_alone_and_a_real_move_or_hold_takes_over()
    {
        var input = new InputState();
        var feeder = new InputFeeder();
        var rest = new PointerSample(false, false, false, new Vector2(5, 5));
        feeder.FeedPointer(input, rest);
        input.PressPointer(new Vector2(300, 400));       // a script presses and drags between polls
        feeder.FeedPointer(input, rest);
        input.BeginFrame();
        Assert.Equal((new Vector2(300, 400), true), (input.PointerPosition, input.PointerHeld));

        input.MovePointer(new Vector2(320, 400));
        feeder.FeedPointer(input, rest);
        input.BeginFrame();
        Assert.Equal(new Vector2(320, 400), input.PointerPosition);

        feeder.FeedPointer(input, rest with { Position = new Vector2(7, 9) });
        input.BeginFrame();
        Assert.Equal(new Vector2(7, 9), input.PointerPosition);

        // a person holding still: the position is theirs every frame
        input.ReleasePointer();
        var held = new PointerSample(true, false, true, new Vector2(7, 9));
        feeder.FeedPointer(input, held);
        input.MovePointer(new Vector2(100, 100));
        feeder.FeedPointer(input, held with { Pressed = false });
        input.BeginFrame();
        Assert.Equal(new Vector2(7, 9), input.PointerPosition);
    }

    // P pressed edge, R released edge, D down level, Q in the pressed-key queue
    [Theory]
    [InlineData("Q", "du")]                         // tapped inside one poll: only the queue saw it
    [InlineData("PQD,D,R", "dh,h,u")]
    [InlineData("PQD,QD,-", "dh,h,u")]               // a queued repeat while held is no new press
    [InlineData("D,-", "dh,u")]
    public void Key_taps_shorter_than_a_frame_still_go_down_and_up(string samples, string expected)
    {
        var input = new InputState();
        var feeder = new InputFeeder();
        var got = new List<string>();
        foreach (var s in samples.Split(','))
        {
            feeder.FeedKey(input, Key.Space, new KeySample(s.Contains('P'), s.Contains('R'), s.Contains('D'), s.Contains('Q')));
            input.BeginFrame();
            got.Add((input.GetKeyDown(Key.Space) ? "d" : "") + (input.GetKeyUp(Key.Space) ? "u" : "") + (input.GetKey(Key.Space) ? "h" : ""));
        }
        Assert.Equal(expected, string.Join(",", got));
    }

    [Fact]
    public void Every_engine_key_maps_to_a_distinct_raylib_key_and_back()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        for (var k = Key.Space; k < Key.Count; k++)
        {
            var rk = KeyMap.ToRaylib(k);
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, rk);
            Assert.True(seen.Add(rk), $"{k} shares {rk}");
            Assert.Equal(k, KeyMap.FromRaylib(rk));
        }
        Assert.Equal(Raylib_cs.KeyboardKey.A, KeyMap.ToRaylib(Key.A));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, KeyMap.ToRaylib(Key.Alpha9));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, KeyMap.ToRaylib(Key.F12));
    }
}
