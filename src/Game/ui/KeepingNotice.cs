using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// Tells the player, once a run, that what they play is not being kept: the first moment the save or the preferences
/// could not be written (or another copy of the game holds the data folder), a banner across the top says so with the
/// reason for <see cref="Seconds"/> seconds. It takes no presses. Checking costs two field reads a frame.
/// </summary>
public sealed class KeepingNotice : Component
{
    public const float Seconds = 8f;
    public const string CanvasName = "KeepingNotice";

    static readonly HostLocal<(bool Shown, string? Text)> notice = new();
    static bool shown { get => notice.Value.Shown; set => notice.Value.Shown = value; }


    /// <summary>The banner's text while it shows (or after), null before.</summary>
    public static string? Text { get => notice.Value.Text; private set => notice.Value.Text = value; }

    protected override void Update()
    {
        if (shown || Keeping.AllKept) return;
        shown = true;
        string reason = Keeping.NotKept ?? "the data folder cannot be written";
        Text = "YOUR PROGRESS IS NOT BEING KEPT\n" + char.ToUpperInvariant(reason[0]) + reason[1..];
        Log.Warning(Text);
        var banner = Build(Text);
        GameHost.Current?.Scenes.MarkSurvivesLoad(banner);   // a level that ends under it does not cut it short
        banner.AddComponent<Timer>();
    }

    /// <summary>Takes the banner down after <see cref="Seconds"/> seconds of real time.</summary>
    sealed class Timer : Component
    {
        float left = Seconds;

        protected override void Update()
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0f) Node.Destroy();
        }
    }

    static SceneNode Build(string text)
    {
        var canvas = UiKit.ScreenCanvas(CanvasName, sortOrder: 1100);
        var strip = Ui.CreateRect(canvas.Node, "Banner", new Vector2(1040, 260), new Vector2(0.5f, 1f), new Vector2(0, -150));
        strip.AddRoundedImage(new Color(0.35f, 0.06f, 0.08f, 0.94f), 36f, 4f, UiKit.Red);
        strip.Node.GetComponent<RoundedImage>()!.RaycastTarget = false;
        var label = UiKit.Label(strip.Node, "Text", new Vector2(980, 220), new Vector2(0.5f, 0.5f), Vector2.Zero, text, 40, UiKit.Ink, 3f);
        label.WordWrap = true;
        label.AutoSize = true;
        label.MinFontSize = 18;
        label.MaxFontSize = 40;
        return canvas.Node;
    }
}
