using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Base of the input readers: a freeze switch.</summary>
public class InputControllerBase : Component
{
    /// <summary>While true the reader publishes nothing.</summary>
    public bool freeze;
    /// <summary>The vector sent on release; never set, so always zero.</summary>
    public Vector3 direction;

    protected override void Awake() { }

    protected override void Update() { }

    public virtual void ToggleFreeze(bool state) => freeze = state;

    public bool TappingOnUI() => false;
}

/// <summary>
/// Reads the primary pointer and publishes a press, the movement while held (every frame) and the release.
/// It steps before the runner, so a drag steers in the frame it happens.
/// </summary>
[ExecutionOrder(-10)]
public sealed class JoystickInput : InputControllerBase
{
    /// <summary>
    /// Steering sensitivity: moving the pointer by (screen width ÷ radius) pixels in a frame is a full input
    /// of 1. With the runner's sideways step of 0.5 per unit of input and a 7-unit sweep between the swerve
    /// limits, a radius of 35 sweeps the whole road with a drag across 40 % of the window.
    /// </summary>
    public float radius = 35f;
    public bool firstTouch;
    public float width, height;
    public Vector3 mouseStart;
    public GameEvent? inputTapEvent;
    public GameEvent? inputHoldEvent;
    public GameEvent? inputReleasedEvent;

    // a press that began on a UI widget belongs to the UI until it ends
    bool pressOnUi;

    protected override void Awake()
    {
        width = Screen.Width;
        height = Screen.Height;
    }

    protected override void Update()
    {
        if (freeze) return;
        // the window can be resized at any time: a drag is measured against the screen as it is now
        width = Screen.Width;
        height = Screen.Height;

        bool down = Input.GetMouseButtonDown(0);
        if (down) pressOnUi = PointerOverUi();
        if (pressOnUi)
        {
            if (!Input.GetMouseButton(0)) pressOnUi = false;
            return;
        }

        if (down)
        {
            firstTouch = true;
            inputTapEvent.Raise();
            var p = Input.MousePosition;
            mouseStart = new Vector3(p.X, p.Y, 0f);
        }

        if (Input.GetMouseButton(0) && firstTouch)
        {
            var c = Input.MousePosition;
            float x = Math.Clamp((mouseStart.X - c.X) / (width / radius), -1f, 1f);
            float y = Math.Clamp((mouseStart.Y - c.Y) / (height / radius), -1f, 1f);
            mouseStart = new Vector3(c.X, c.Y, 0f);
            inputHoldEvent.Raise(new Vector3(x, y, 0f));
        }

        if (Input.GetMouseButtonUp(0) && firstTouch)
            inputReleasedEvent.Raise(direction);
    }

    /// <summary>
    /// Unfreezes after a pause: a press still held from the pause overlay is no drag of the runner (it is ignored
    /// until released), and a new drag is measured from where the pointer is now.
    /// </summary>
    public void Unfreeze()
    {
        freeze = false;
        var p = Input.MousePosition;
        mouseStart = new Vector3(p.X, p.Y, 0f);
        if (Input.GetMouseButton(0)) pressOnUi = true;
    }

    static bool PointerOverUi()
    {
        var ui = UiEventSystem.Current;
        if (ui == null) return false;
        ui.Process(); // routes this frame's pointer if no canvas has yet (it runs once per frame)
        return UiEventSystem.IsPointerOverUi;
    }
}
