using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// What the window reported for the primary pointer since the last sample; <paramref name="QuickClicks"/> counts the
/// clicks pressed and released in between two samples, which the button's state at each sample cannot show.
/// </summary>
public readonly record struct PointerSample(bool Pressed, bool Released, bool Down, Vector2 Position, int QuickClicks = 0);

/// <summary>What the window reported for one key since the last sample.</summary>
public readonly record struct KeySample(bool Pressed, bool Released, bool Down, bool Queued);

/// <summary>
/// Turns the window's per-poll button states into the engine's input events without losing or doubling an
/// edge. The window may report an edge (pressed / released), a level (down) or, for keys, a queued press whose
/// release already happened; each sample is reconciled with what the engine was told so far, so every click
/// gives exactly one press and one release and a missed edge (focus lost mid-click) is repaired from the level.
/// </summary>
public sealed class InputFeeder
{
    bool pointerHeld;
    bool pointerKnown;
    Vector2 lastPointer;
    readonly bool[] keyHeld = new bool[(int)Key.Count];
    readonly bool[] padHeld = new bool[(int)PadButton.Count];

    public bool PointerHeld => pointerHeld;

    /// <summary>True while any key is held.</summary>
    public bool AnyKeyHeld
    {
        get
        {
            for (int i = 1; i < keyHeld.Length; i++) if (keyHeld[i]) return true;
            return false;
        }
    }

    /// <remarks>
    /// A window pointer that is neither held nor moved since the last sample leaves the engine's pointer alone, so
    /// a pointer driven by a script (the built-in player) is not pulled back to wherever the mouse rests.
    /// </remarks>
    public void FeedPointer(InputState input, in PointerSample s)
    {
        var p = s.Position;
        bool moved = !pointerKnown || p != lastPointer;
        pointerKnown = true;
        lastPointer = p;
        if (s.Pressed && !pointerHeld) { input.PressPointer(p); pointerHeld = true; }
        if (s.Released && pointerHeld) { input.ReleasePointer(p); pointerHeld = false; }
        // a click that began and ended between two samples: its press and its release, both in the next frame
        if (s.QuickClicks > 0 && !pointerHeld && !s.Down && !s.Pressed)
        {
            input.PressPointer(p);
            input.ReleasePointer(p);
        }
        // the level wins over what is left: a press without its release still holds, and the reverse
        if (s.Down && !pointerHeld) { input.PressPointer(p); pointerHeld = true; }
        else if (!s.Down && pointerHeld) { input.ReleasePointer(p); pointerHeld = false; }
        else if (pointerHeld || moved) input.MovePointer(p);
    }

    public void FeedKey(InputState input, Key key, in KeySample s)
    {
        int i = (int)key;
        bool wasHeld = keyHeld[i];
        if ((s.Pressed || s.Queued) && !wasHeld)
        {
            input.PressKey(key);
            wasHeld = true;
        }
        if ((s.Released || !s.Down) && wasHeld)
        {
            input.ReleaseKey(key);
            wasHeld = false;
        }
        if (s.Down && !wasHeld)
        {
            input.PressKey(key);
            wasHeld = true;
        }
        keyHeld[i] = wasHeld;
    }

    /// <summary>A gamepad button, reconciled like a key (a pad reports no queued presses).</summary>
    public void FeedButton(InputState input, PadButton button, in KeySample s)
    {
        int i = (int)button;
        bool wasHeld = padHeld[i];
        if (s.Pressed && !wasHeld) { input.PressButton(button); wasHeld = true; }
        if ((s.Released || !s.Down) && wasHeld) { input.ReleaseButton(button); wasHeld = false; }
        if (s.Down && !wasHeld) { input.PressButton(button); wasHeld = true; }
        padHeld[i] = wasHeld;
    }

    /// <summary>Lets go of everything (the window lost focus or closed).</summary>
    public void ReleaseAll(InputState input)
    {
        if (pointerHeld) { input.ReleasePointer(); pointerHeld = false; }
        for (int i = 1; i < keyHeld.Length; i++)
            if (keyHeld[i]) { input.ReleaseKey((Key)i); keyHeld[i] = false; }
        for (int i = 1; i < padHeld.Length; i++)
            if (padHeld[i]) { input.ReleaseButton((PadButton)i); padHeld[i] = false; }
        input.SetLeftStick(Vector2.Zero);
    }
}

/// <summary>The engine's keys and raylib's.</summary>
public static class KeyMap
{
    static readonly KeyboardKey[] toRaylib = Build();

    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)toRaylib.Length ? toRaylib[(int)key] : KeyboardKey.Null;

    public static Key FromRaylib(KeyboardKey key)
    {
        for (int i = 1; i < toRaylib.Length; i++)
            if (toRaylib[i] == key) return (Key)i;
        return Key.None;
    }

    static KeyboardKey[] Build()
    {
        var m = new KeyboardKey[(int)Key.Count];
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Left] = KeyboardKey.Left;
        m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.Up] = KeyboardKey.Up;
        m[(int)Key.Down] = KeyboardKey.Down;
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return m;
    }
}

/// <summary>The engine's gamepad buttons and raylib's (A is the bottom face button).</summary>
public static class PadMap
{
    public static GamepadButton ToRaylib(PadButton b) => b switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        _ => GamepadButton.Unknown,
    };
}

/// <summary>Reads raylib's window input once per frame into the engine's input state.</summary>
internal sealed class RaylibInputReader
{
    const int Pad = 0;

    readonly InputFeeder feeder = new();
    readonly bool[] queued = new bool[(int)Key.Count];
    bool hadFocus = true;
    Vector2 lastMouse;

    /// <summary>Stopwatch time of the last key, button, pointer or pad activity.</summary>
    public long LastActivity { get; private set; }

    /// <summary>The key went down since the last read, even if it is up again (for the window's own keys).</summary>
    public bool Pressed(Key key) => queued[(int)key] || IsKeyPressed(KeyMap.ToRaylib(key));

    public void Read(InputState input, int screenWidth, int screenHeight, bool readDevices = true)
    {
        input.SetScreenSize(screenWidth, screenHeight);

        // keys pressed since the last poll, even if already released (quick taps)
        Array.Clear(queued);
        bool active = false;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            active = true;
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key != Key.None) queued[(int)key] = true;
        }
        if (!readDevices) return;

        // the window's state: a window that lost the focus lets go of whatever was held in it
        bool focused = IsWindowFocused();
        input.SetFocused(focused);
        input.SetMinimized(IsWindowMinimized());
        if (!focused && hadFocus) feeder.ReleaseAll(input);
        hadFocus = focused;
        ReadGamepad(input);

        for (int i = 1; i < (int)Key.Count; i++)
        {
            var rk = KeyMap.ToRaylib((Key)i);
            if (rk == KeyboardKey.Null) continue;
            var s = new KeySample(IsKeyPressed(rk), IsKeyReleased(rk), IsKeyDown(rk), queued[i]);
            feeder.FeedKey(input, (Key)i, s);
        }

        bool touch = GetTouchPointCount() > 0;
        Vector2 pos = touch ? GetTouchPosition(0) : GetMousePosition();
        pos = new Vector2(pos.X, screenHeight - pos.Y);
        bool pressed = IsMouseButtonPressed(MouseButton.Left), released = IsMouseButtonReleased(MouseButton.Left);
        bool down = IsMouseButtonDown(MouseButton.Left) || touch;
        var (presses, releases) = MouseButtonLatch.Take();
        // up before and up after, with presses and releases in between: clicks the state alone would lose
        int quick = !pressed && !released && !down ? Math.Min(presses, releases) : 0;
        var ps = new PointerSample(pressed, released, down, pos, quick);
        feeder.FeedPointer(input, ps);

        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Scroll(wheel);

        active |= pos != lastMouse || ps.Pressed || ps.Released || ps.Down || wheel != Vector2.Zero || feeder.AnyKeyHeld;
        lastMouse = pos;
        if (active || input.GamepadConnected && (GetGamepadButtonPressed() != 0 || MathF.Abs(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX)) > 0.2f))
            LastActivity = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    void ReadGamepad(InputState input)
    {
        bool connected = IsGamepadAvailable(Pad);
        input.SetGamepadConnected(connected);
        if (!connected)
        {
            for (int i = 1; i < (int)PadButton.Count; i++)
                feeder.FeedButton(input, (PadButton)i, default);
            input.SetLeftStick(Vector2.Zero);
            return;
        }
        for (int i = 1; i < (int)PadButton.Count; i++)
        {
            var rb = PadMap.ToRaylib((PadButton)i);
            feeder.FeedButton(input, (PadButton)i, new KeySample(IsGamepadButtonPressed(Pad, rb), IsGamepadButtonReleased(Pad, rb), IsGamepadButtonDown(Pad, rb), false));
        }
        // the pad's y grows downwards; the engine's grows upwards
        input.SetLeftStick(new Vector2(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
    }
}
