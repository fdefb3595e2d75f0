namespace FlexRun;

/// <summary>The UI half of the gallery: widgets, text and sprites over the 3D scene.</summary>
internal static class GalleryUi
{
    public static void Build(GameHost host) { }
}
