/*
 * Gives the partial class ZoneProps three registration methods with empty bodies.
 */
namespace FlexRun.Game;

public static partial class ZoneProps
{
    static void RegisterBeach() { }
    static void RegisterSnow() { }
    static void RegisterNeon() { }
}
