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

    // snapshot for the current frame
    readonly bool[] keyDown = new bool[(int)Key.Count];
    readonly bool[] keyUp = new bool[(int)Key.Count];
    readonly bool[] keyHeld = new bool[(int)Key.Count];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    Vector2 scrollPending;

    public int ScreenWidth { get; private set; } = 1080;
    public int ScreenHeight { get; private set; } = 1920;

    // ---- feeding (backends and test scripts) ----

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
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

    /// <summary>Takes the snapshot the game reads during this frame.</summary>
    internal void BeginFrame()
    {
        PointerPosition = pointerNow;
        PointerDown = pointerPressedPending;
        PointerUp = pointerReleasedPending;
        PointerHeld = pointerHeldNow;
        pointerPressedPending = pointerReleasedPending = false;
        ScrollDelta = scrollPending;
        scrollPending = Vector2.Zero;
        for (int i = 0; i < keyDown.Length; i++)
        {
            keyDown[i] = keyPressedPending[i];
            keyUp[i] = keyReleasedPending[i];
            keyHeld[i] = keyHeldNow[i];
            keyPressedPending[i] = keyReleasedPending[i] = false;
        }
    }

    public bool GetKeyDown(Key key) => keyDown[(int)key];
    public bool GetKey(Key key) => keyHeld[(int)key];
    public bool GetKeyUp(Key key) => keyUp[(int)key];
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
}

/// <summary>Size of the game's screen in pixels.</summary>
public static class Screen
{
    public static int Width => GameHost.Current?.Input.ScreenWidth ?? 1080;
    public static int Height => GameHost.Current?.Input.ScreenHeight ?? 1920;
}
