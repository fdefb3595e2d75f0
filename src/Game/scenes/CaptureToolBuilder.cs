using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The store-picture capture of the game scene: F12 draws the main camera at the store's sizes.</summary>
public static class CaptureToolBuilder
{
    public const Key CaptureKey = Key.F12;

    /// <summary>A phone at 9:16, a tall phone and a tablet.</summary>
    public static readonly Resolution[] StoreSizes = [new(1080, 1920), new(1242, 2688), new(2048, 2732)];

    public static ScreenshotHandler Build() => new SceneNode("ScreenshotHandler").AddComponent(new ScreenshotHandler
    {
        ShotKey = CaptureKey,
        Resolutions = StoreSizes,
        extension = PictureExtension.PNG,
        // the pictures are listed in the log; a file browser window on every shot gets in the way of play
        OpenFileDirecoty = false,
    });
}

/// <summary>The additions to the game scene's screens: the skin list, the studio's other games and the capture tool.</summary>
public static class ScreenExtras
{
    public static void Build(ScreenRig screens)
    {
        SkinScreenBuilder.Build(screens);
        CrossPromotionBuilder.Build(screens);
        CaptureToolBuilder.Build();
    }
}
