using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>A door that can be smashed like any obstacle, and sinks away when its matching button is stepped on.</summary>
public class TrapDoorObstacle : ObstacleBase
{
    public const string ColorProperty = "_BaseColor";

    public int key;
    public SceneNode? doorModel;
    public SceneNode? arrowModel;
    public TrapButton[] buttons = [];

    public override void Init()
    {
        base.Init();
        Setup();
    }

    public void Setup()
    {
        if (doorModel == null) return;
        if (key < 0 || key >= buttons.Length)
        {
            Log.Error($"Trap door \"{Node.Name}\" has key {key} but {buttons.Length} buttons");
            return;
        }
        var opener = buttons[key];
        var c = opener.Color;
        doorModel.GetComponentInChildren<Renderer>(true)?.SetColorOverride(ColorProperty, c);
        if (arrowModel != null)
        {
            arrowModel.GetComponentInChildren<Renderer>(true)?.SetColorOverride(ColorProperty, c * new Color(0.5f, 0.5f, 0.5f, 1f));
            arrowModel.Position = opener.Node.Position;
        }
        foreach (var b in buttons) b.Setup();
    }

    public void OnButtonPressed(int index)
    {
        if (index != key || doorModel == null) return;
        var collider = doorModel.GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        // the marker over the button has done its job (and would stand in the view of the runner under it)
        arrowModel?.SetActive(false);
        StartRoutine(OpenDoor());
    }

    public IEnumerator OpenDoor()
    {
        const float limit = 0.35f;
        var door = doorModel!;
        var from = door.Position;
        float elapsed = 0f;
        while (elapsed <= limit)
        {
            elapsed += Time.DeltaTime;
            door.Position = from - 2f * Vector3.UnitY * Math.Clamp(elapsed / limit, 0f, 1f);
            yield return null;
        }
    }
}

/// <summary>A coloured floor button; stepping on it reports its key to the trap door above it.</summary>
public class TrapButton : Component
{
    public int key;
    public Color color = Color.White;
    public SceneNode? model;

    public Color Color => color;

    public void Setup() => model?.GetComponentInChildren<Renderer>(true)?.SetColorOverride(TrapDoorObstacle.ColorProperty, color);

    protected override void OnTriggerEnter(Collider other)
    {
        // the runner's capsule rides on its untagged model: the tag is on the runner's root above it
        if (!PlayerColliders.IsPlayer(other)) return;
        GetComponentInParent<TrapDoorObstacle>()?.OnButtonPressed(key);
    }
}
