using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Keys the game and the tools read.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Count,
}

/// <summary>Buttons of the first gamepad, named by their place on the pad (A is the bottom face button).</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y,
    Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    Count,
}

/// <summary>
/// The input of one frame, as the game reads it. Edges are latched between frames, so a press and a release
/// that both happen before a frame still count once each in that frame. Pointer positions are in window
/// pixels with the origin at the bottom left and y growing upwards.
/// </summary>
public sealed class InputState
{
    // events gathered since the last frame
    bool pointerPressedPending, pointerReleasedPending, pointerHeldNow;
    Vector2 pointerNow;
    readonly bool[] keyPressedPending = new bool[(int)Key.Count];
    readonly bool[] keyReleasedPending = new bool[(int)Key.Count];
    readonly bool[] keyHeldNow = new bool[(int)Key.Count];

    // the snapshot of the current frame: what the game reads
    readonly InputSnapshot frame = new();

    public Vector2 PointerPosition => frame.PointerPosition;
    public bool PointerDown => frame.PointerDown;
    public bool PointerHeld => frame.PointerHeld;
    public bool PointerUp => frame.PointerUp;
    public Vector2 ScrollDelta => frame.ScrollDelta;
    Vector2 scrollPending;

    public int ScreenWidth => frame.ScreenWidth;
    public int ScreenHeight => frame.ScreenHeight;

    // gamepad and window, gathered like the keys
    readonly bool[] padPressedPending = new bool[(int)PadButton.Count];
    readonly bool[] padReleasedPending = new bool[(int)PadButton.Count];
    readonly bool[] padHeldNow = new bool[(int)PadButton.Count];
    Vector2 stickNow;
    bool padConnectedNow, focusedNow = true, minimizedNow;

    /// <summary>The first gamepad's left stick this frame: x right, y up, each −1..1.</summary>
    public Vector2 LeftStick => frame.LeftStick;
    public bool GamepadConnected => frame.GamepadConnected;
    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    public bool Focused => frame.Focused;
    public bool Minimized => frame.Minimized;

    /// <summary>
    /// Raised at the end of each frame's snapshot, before anything reads it: recorders read the snapshot here, and a
    /// replay replaces it (<see cref="Restore"/>).
    /// </summary>
    public event Action<InputState>? SnapshotTaken;

    // ---- feeding (backends and test scripts) ----

    public void SetScreenSize(int width, int height)
    {
        frame.ScreenWidth = Math.Max(1, width);
        frame.ScreenHeight = Math.Max(1, height);
    }

    public void MovePointer(Vector2 position) => pointerNow = position;

    public void PressPointer(Vector2 position)
    {
        pointerNow = position;
        if (!pointerHeldNow) pointerPressedPending = true;
        pointerHeldNow = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        pointerNow = position;
        if (pointerHeldNow) pointerReleasedPending = true;
        pointerHeldNow = false;
    }

    public void ReleasePointer() => ReleasePointer(pointerNow);

    /// <summary>A press and release before the next frame (a quick click).</summary>
    public void Tap(Vector2 position)
    {
        PressPointer(position);
        ReleasePointer(position);
    }

    public void Scroll(Vector2 delta) => scrollPending += delta;

    public void PressKey(Key key)
    {
        int i = (int)key;
        if (!keyHeldNow[i]) keyPressedPending[i] = true;
        keyHeldNow[i] = true;
    }

    public void ReleaseKey(Key key)
    {
        int i = (int)key;
        if (keyHeldNow[i]) keyReleasedPending[i] = true;
        keyHeldNow[i] = false;
    }

    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void PressButton(PadButton button)
    {
        int i = (int)button;
        if (!padHeldNow[i]) padPressedPending[i] = true;
        padHeldNow[i] = true;
    }

    public void ReleaseButton(PadButton button)
    {
        int i = (int)button;
        if (padHeldNow[i]) padReleasedPending[i] = true;
        padHeldNow[i] = false;
    }

    /// <summary>The left stick, each axis clamped to −1..1 (NaN reads as 0).</summary>
    public void SetLeftStick(Vector2 value) =>
        stickNow = new Vector2(float.IsNaN(value.X) ? 0f : Math.Clamp(value.X, -1f, 1f), float.IsNaN(value.Y) ? 0f : Math.Clamp(value.Y, -1f, 1f));

    public void SetGamepadConnected(bool connected) => padConnectedNow = connected;

    public void SetFocused(bool focused) => focusedNow = focused;

    public void SetMinimized(bool minimized) => minimizedNow = minimized;

    /// <summary>Takes the snapshot the game reads during this frame.</summary>
    internal void BeginFrame()
    {
        frame.PointerPosition = pointerNow;
        frame.PointerDown = pointerPressedPending;
        frame.PointerUp = pointerReleasedPending;
        frame.PointerHeld = pointerHeldNow;
        pointerPressedPending = pointerReleasedPending = false;
        frame.ScrollDelta = scrollPending;
        scrollPending = Vector2.Zero;
        Latch(keyPressedPending, keyReleasedPending, keyHeldNow, frame.KeyDown, frame.KeyUp, frame.KeyHeld);
        Latch(padPressedPending, padReleasedPending, padHeldNow, frame.PadDown, frame.PadUp, frame.PadHeld);
        frame.LeftStick = stickNow;
        frame.GamepadConnected = padConnectedNow;
        frame.Focused = focusedNow;
        frame.Minimized = minimizedNow;
        SnapshotTaken?.Invoke(this);
    }

    static void Latch(bool[] pressed, bool[] released, bool[] heldNow, bool[] down, bool[] up, bool[] held)
    {
        for (int i = 0; i < down.Length; i++)
        {
            down[i] = pressed[i];
            up[i] = released[i];
            held[i] = heldNow[i];
            pressed[i] = released[i] = false;
        }
    }

    /// <summary>Copies this frame's snapshot (what the game reads) into <paramref name="into"/>.</summary>
    public void Capture(InputSnapshot into)
    {
        ArgumentNullException.ThrowIfNull(into);
        frame.CopyTo(into);
    }

    /// <summary>Replaces this frame's snapshot with <paramref name="from"/> (a replay feeding what was recorded).</summary>
    public void Restore(InputSnapshot from)
    {
        ArgumentNullException.ThrowIfNull(from);
        from.CopyTo(frame);
        frame.ScreenWidth = Math.Max(1, frame.ScreenWidth);
        frame.ScreenHeight = Math.Max(1, frame.ScreenHeight);
    }

    public bool GetKeyDown(Key key) => frame.KeyDown[(int)key];
    public bool GetKey(Key key) => frame.KeyHeld[(int)key];
    public bool GetKeyUp(Key key) => frame.KeyUp[(int)key];
    public bool GetButtonDown(PadButton button) => frame.PadDown[(int)button];
    public bool GetButton(PadButton button) => frame.PadHeld[(int)button];
    public bool GetButtonUp(PadButton button) => frame.PadUp[(int)button];
}

/// <summary>Everything the game reads of one frame's input (see <see cref="InputState.Capture"/>).</summary>
public sealed class InputSnapshot
{
    public Vector2 PointerPosition;
    public bool PointerDown, PointerHeld, PointerUp;
    public Vector2 ScrollDelta;
    public int ScreenWidth = 1080, ScreenHeight = 1920;
    public Vector2 LeftStick;
    public bool GamepadConnected;
    public bool Focused = true, Minimized;
    public readonly bool[] KeyDown = new bool[(int)Key.Count];
    public readonly bool[] KeyUp = new bool[(int)Key.Count];
    public readonly bool[] KeyHeld = new bool[(int)Key.Count];
    public readonly bool[] PadDown = new bool[(int)PadButton.Count];
    public readonly bool[] PadUp = new bool[(int)PadButton.Count];
    public readonly bool[] PadHeld = new bool[(int)PadButton.Count];

    public void CopyTo(InputSnapshot other)
    {
        other.PointerPosition = PointerPosition;
        other.PointerDown = PointerDown;
        other.PointerHeld = PointerHeld;
        other.PointerUp = PointerUp;
        other.ScrollDelta = ScrollDelta;
        other.ScreenWidth = ScreenWidth;
        other.ScreenHeight = ScreenHeight;
        other.LeftStick = LeftStick;
        other.GamepadConnected = GamepadConnected;
        other.Focused = Focused;
        other.Minimized = Minimized;
        Array.Copy(KeyDown, other.KeyDown, KeyDown.Length);
        Array.Copy(KeyUp, other.KeyUp, KeyUp.Length);
        Array.Copy(KeyHeld, other.KeyHeld, KeyHeld.Length);
        Array.Copy(PadDown, other.PadDown, PadDown.Length);
        Array.Copy(PadUp, other.PadUp, PadUp.Length);
        Array.Copy(PadHeld, other.PadHeld, PadHeld.Length);
    }
}

/// <summary>Read access to the current host's input, the way game code uses it.</summary>
public static class Input
{
    static InputState State => GameHost.Current?.Input ?? Empty;
    static readonly InputState Empty = new();

    public static Vector2 MousePosition => State.PointerPosition;
    /// <summary>Primary button (or first touch) went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerUp;
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static Vector2 ScrollDelta => State.ScrollDelta;
    public static bool GetButtonDown(PadButton button) => State.GetButtonDown(button);
    public static bool GetButton(PadButton button) => State.GetButton(button);
    public static bool GetButtonUp(PadButton button) => State.GetButtonUp(button);
    public static Vector2 LeftStick => State.LeftStick;
    public static bool Focused => State.Focused;
    public static bool Minimized => State.Minimized;
}

/// <summary>Size of the game's screen in pixels.</summary>
public static class Screen
{
    public static int Width => GameHost.Current?.Input.ScreenWidth ?? 1080;
    public static int Height => GameHost.Current?.Input.ScreenHeight ?? 1920;
}
