using FlexRun.Engine;

namespace Game.Utilities;

/// <summary>Loads the scene named <see cref="sceneName"/> when an authored control asks for it.</summary>
public sealed class LoadScene : Component
{
    public string sceneName = "GameScene";

    public void LoadGivenScene() => GameHost.Current?.Scenes.Load(sceneName);
}
