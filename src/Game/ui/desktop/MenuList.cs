using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>One line of a menu: what Enter (or a click) does on it, and what left and right do.</summary>
public sealed class MenuEntry
{
    public required RectTransform Row { get; init; }
    /// <summary>Shown while the entry is selected.</summary>
    public Graphic? Highlight { get; init; }
    public Action? Activate { get; init; }
    /// <summary>Left (−1) or right (+1): a slider's step, the next choice.</summary>
    public Action<int>? Adjust { get; init; }
}

/// <summary>
/// Keyboard and gamepad for a menu page: up and down (arrows, d-pad) move the selection, left and right change the
/// selected entry, Enter or the pad's A activates it. The pointer selects what it is over, so keys and mouse agree.
/// Runs only while its page is shown.
/// </summary>
public sealed class MenuList : Component
{
    public readonly List<MenuEntry> entries = new();
    public int selected;
    /// <summary>Off while something else takes the keys (a key being rebound).</summary>
    public bool acceptKeys = true;

    public MenuEntry? Selected => (uint)selected < (uint)entries.Count ? entries[selected] : null;

    System.Numerics.Vector2 lastPointer;
    bool pointerKnown;

    protected override void OnEnable()
    {
        // a pointer resting where it was when the page opened selects nothing: the keys start from the top
        lastPointer = Input.MousePosition;
        pointerKnown = true;
        ShowSelection();
    }

    protected override void Update()
    {
        if (entries.Count == 0) return;
        FollowPointer();
        if (!acceptKeys) { ShowSelection(); return; }
        int move = (Pressed(Key.Down, PadButton.DpadDown) ? 1 : 0) - (Pressed(Key.Up, PadButton.DpadUp) ? 1 : 0);
        if (move != 0) selected = (selected + move + entries.Count) % entries.Count;
        int adjust = (Pressed(Key.Right, PadButton.DpadRight) ? 1 : 0) - (Pressed(Key.Left, PadButton.DpadLeft) ? 1 : 0);
        var entry = entries[selected];
        if (adjust != 0) entry.Adjust?.Invoke(adjust);
        bool enter = Input.GetKeyDown(Key.Enter) && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt);
        if (enter || Input.GetButtonDown(PadButton.A)) entry.Activate?.Invoke();
        ShowSelection();
    }

    static bool Pressed(Key key, PadButton button) => Input.GetKeyDown(key) || Input.GetButtonDown(button);

    /// <summary>Selects the entry under the pointer when the pointer moves (a resting pointer leaves the keys' choice).</summary>
    void FollowPointer()
    {
        var at = Input.MousePosition;
        bool moved = !pointerKnown || at != lastPointer || Input.GetMouseButtonDown(0);
        lastPointer = at;
        pointerKnown = true;
        if (!moved) return;
        var hovered = UiEventSystem.Current?.Hovered;
        if (hovered == null) return;
        for (int i = 0; i < entries.Count; i++)
            if (hovered.Node == entries[i].Row.Node || hovered.Node.IsChildOf(entries[i].Row.Node)) { selected = i; return; }
    }

    void ShowSelection()
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Highlight is { } h) h.Enabled = i == selected;
    }
}
