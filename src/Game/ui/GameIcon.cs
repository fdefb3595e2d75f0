using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The game's own icon, drawn in code at any size: a flexed arm in the gold of the title over the hot orange-to-berry
/// of fever. The window shows it, and the packages carry it as PNG, ICO and ICNS files (build/Packager).
/// </summary>
public static class GameIcon
{
    public const string Name = "flexrun";
    public static readonly Color Top = Color.FromHex("#FF7A3D"), Bottom = Color.FromHex("#9E1C55"), Emblem = Color.FromHex("#FFE07A");

    /// <summary>The sizes the window hands the window system (it picks the one that fits its title bar, task bar or switcher).</summary>
    public static readonly int[] WindowSizes = [16, 24, 32, 48, 64, 128, 256];

    public static Sprite Draw(int size) => AppIconPainter.Draw(Name, Top, Bottom, AppEmblem.Flex, Emblem, size);

    /// <summary>The window's icons, painted on worker threads from now on: they are ready by the time the window is open.</summary>
    public static Sprite[] PaintWindowIcons() =>
        [.. WindowSizes.Select(size => Sprite.PaintedAhead($"{Name}-{size}", size, size, () => Draw(size).Pixels))];
}
