using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>What the window shows when the game cannot start: a plain screen that says why, instead of an empty world.</summary>
public static class StartupProblemScreen
{
    public const string CanvasName = "StartupProblem";

    public static TextLabel Build(string reason)
    {
        var camera = new SceneNode("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.09f, 0.1f, 0.16f);

        var canvas = Ui.CreateCanvas(CanvasName, sortOrder: 100);
        var centre = new Vector2(0.5f, 0.5f);
        var title = Ui.CreateRect(canvas.Node, "Title", new(960, 140), centre, new(0, 240)).AddLabel("THE GAME CANNOT START", 72, new Color(1f, 0.55f, 0.45f));
        title.AutoSize = true;
        title.MaxFontSize = 72;
        title.MinFontSize = 30;
        var body = Ui.CreateRect(canvas.Node, "Reason", new(900, 480), centre, new(0, 0)).AddLabel(Capitalised(reason) + ".", 46, Color.White);
        body.AutoSize = true;
        body.MaxFontSize = 46;
        body.MinFontSize = 20;
        Ui.CreateRect(canvas.Node, "Hint", new(900, 120), centre, new(0, -240))
            .AddLabel("Close the window to quit.", 36, new Color(0.7f, 0.74f, 0.82f));
        return body;
    }

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
