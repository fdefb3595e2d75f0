using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The game scene's desktop part: keyboard and gamepad steering, and the pause.</summary>
public static class DesktopScene
{
    public static void Build(PlayerController player, JoystickInput pointer)
    {
        var keys = new SceneNode("KeyboardSteering").AddComponent(new KeyboardSteering
        {
            player = player,
            inputHoldEvent = GameChannels.InputHeld,
            inputReleasedEvent = GameChannels.InputReleased,
        });
        new SceneNode("Pause").AddComponent(new PauseController
        {
            inputs = new PausedInputs { pointer = pointer, keys = keys },
            inputReleasedEvent = GameChannels.InputReleased,
        });
    }
}
