using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The game scene's dressing: the zone controller on the level channel and the theme manager.</summary>
public static class WorldDressing
{
    public const string NodeName = "World";

    /// <summary>Adds the zone controller (listening to <c>LevelLayoutLoaded</c> through <paramref name="trigger"/>) and the theme manager.</summary>
    public static ZoneController Add(GameEventTrigger trigger, CameraSky sky, GameContent content)
    {
        var node = new SceneNode(NodeName);
        var zones = node.AddComponent(new ZoneController { camGradient = sky, zones = content.Zones });
        node.AddComponent(new ThemeManager { _themeColor = content.Themes });
        foreach (var entry in trigger.events)
            if (ReferenceEquals(entry.gameEvent, GameChannels.LevelLayoutLoaded))
            {
                entry.response.AddListener(zones.OnLevelLayoutLoaded);
                return zones;
            }
        Log.Error("WorldDressing: the scene binds no LevelLayoutLoaded channel; levels are not dressed");
        return zones;
    }
}
