using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>The game scene's desktop part: keyboard and gamepad steering, the pause, and its overlay and the settings.</summary>
public sealed class DesktopScene
{
    public required KeyboardSteering Keys { get; init; }
    public required PauseController Pause { get; init; }
    public DesktopMenusRig? Menus { get; private set; }

    public static DesktopScene Build(PlayerController player, JoystickInput pointer)
    {
        var keys = new SceneNode("KeyboardSteering").AddComponent(new KeyboardSteering
        {
            player = player,
            inputHoldEvent = GameChannels.InputHeld,
            inputReleasedEvent = GameChannels.InputReleased,
        });
        var pause = new SceneNode("Pause").AddComponent(new PauseController
        {
            inputs = new PausedInputs { pointer = pointer, keys = keys },
            inputReleasedEvent = GameChannels.InputReleased,
        });
        return new DesktopScene { Keys = keys, Pause = pause };
    }

    /// <summary>The pause overlay and the settings panel, over the screens of <paramref name="uim"/>.</summary>
    public void BuildMenus(UIManager uim) => Menus = DesktopMenusBuilder.Build(Pause, uim);
}
