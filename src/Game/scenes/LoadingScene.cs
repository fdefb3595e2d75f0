using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The loading scene (build index 0): the game's title over a dusk-blue backdrop and a bar that fills as the game's
/// content is read and made (<see cref="GameContent.Steps"/>); the game scene follows as soon as that is done.
/// </summary>
public static class LoadingScene
{
    public const string Title = "FLEX RUN";
    static readonly Color Ink = new(0.1f, 0.12f, 0.25f);

    public static Loading_2 Build(GameContent content)
    {
        // fits the whole 1080 × 1920 layout into any window: in a landscape one the glow is not cut at top and bottom
        var canvas = global::Game.UiKit.ScreenCanvas("LoadingCanvas", sortOrder: 0);
        var back = Ui.CreateStretched(canvas.Node, "Backdrop").AddImage(new Color(0.18f, 0.3f, 0.62f));
        _ = back;
        var glow = Ui.CreateRect(canvas.Node, "Glow", new Vector2(900, 900), new Vector2(0.5f, 0.62f)).AddRoundedImage(new Color(0.3f, 0.48f, 0.9f), 450f);
        var halo = Ui.CreateRect(canvas.Node, "Halo", new Vector2(620, 620), new Vector2(0.5f, 0.62f)).AddRoundedImage(new Color(0.4f, 0.6f, 0.98f), 310f);
        _ = halo;
        _ = glow;

        var title = Ui.CreateRect(canvas.Node, "Title", new Vector2(1000, 260), new Vector2(0.5f, 0.62f)).AddLabel(Title, 210, Color.White);
        title.OutlineWidth = 12f;
        title.OutlineColor = Ink;
        title.Gradient = ColorGradient4.Vertical(Color.White, new Color(1f, 0.82f, 0.3f));
        var tag = Ui.CreateRect(canvas.Node, "Tagline", new Vector2(1000, 90), new Vector2(0.5f, 0.62f), new Vector2(0, -190)).AddLabel("EAT WELL. GET STRONG. SMASH!", 54, new Color(0.85f, 0.92f, 1f));
        tag.OutlineWidth = 4f;
        tag.OutlineColor = Ink;

        var track = Ui.CreateRect(canvas.Node, "BarTrack", new Vector2(760, 64), new Vector2(0.5f, 0.25f)).AddRoundedImage(Ink.WithAlpha(0.8f), 32f, 5f, Color.White);
        var fill = Ui.CreateRect(track.Node, "BarFill", new Vector2(736, 44)).AddRoundedImage(new Color(0.35f, 0.9f, 0.35f), 22f);
        fill.FillAmount = 0f;
        var label = Ui.CreateRect(canvas.Node, "Loading", new Vector2(760, 80), new Vector2(0.5f, 0.25f), new Vector2(0, 80)).AddLabel("LOADING", 50, Color.White);
        label.OutlineWidth = 4f;
        label.OutlineColor = Ink;

        var loader = new SceneNode("Loader").AddComponent(new Loading_2
        {
            obj = fill.Node,
            work = content.Steps().GetEnumerator(),
            workSteps = content.StepCount,
        });
        return loader;
    }
}
