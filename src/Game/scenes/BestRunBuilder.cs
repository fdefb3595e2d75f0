using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The keeper of each level's best run and its ghost, and the NEW BEST line of the level complete panel.</summary>
public static class BestRunBuilder
{
    public const string NodeName = "BestRun", LabelName = "NewBest", LabelText = "NEW BEST!";

    public static (BestRunRecorder Recorder, Ghost Ghost) Build(PlayerRig player, UIManager ui)
    {
        var node = new SceneNode(NodeName);
        var label = ui.levelCompletePanel?.panel is { } panel ? NewBestLabel(panel) : null;
        var recorder = node.AddComponent(new BestRunRecorder { newBest = label });
        var ghost = node.AddComponent(new Ghost { player = player.Controller });
        return (recorder, ghost);
    }

    /// <summary>Under the panel's title: gold letters, shown only when the run beat the level's best.</summary>
    static SceneNode NewBestLabel(SceneNode panel)
    {
        var label = UiKit.Label(panel, LabelName, new Vector2(760, 96), new Vector2(0.5f, 1f), new Vector2(0, -380), LabelText, 76, UiKit.Gold, 7f);
        label.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFF6C8"), UiKit.Gold);
        label.Node.SetActive(false);
        return label.Node;
    }
}
