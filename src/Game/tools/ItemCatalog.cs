using Game;

namespace FlexRun.Game.Tools;

/// <summary>What the editor knows about each template beyond the loader's rules: its palette folder and the values a newly placed one gets.</summary>
public static class ItemCatalog
{
    static readonly Dictionary<string, string> Folders = new(StringComparer.Ordinal)
    {
        [LevelItemKinds.BrickWall] = LevelCreator.ObstaclesTab,
        [LevelItemKinds.Person] = LevelCreator.ObstaclesTab,
        [LevelItemKinds.ChasingPerson] = LevelCreator.ObstaclesTab,
        [LevelItemKinds.HopPadObstacle] = LevelCreator.ObstaclesTab,
        [LevelItemKinds.TrapDoor] = LevelCreator.ObstaclesTab,
        [LevelItemKinds.HoleTrap] = LevelCreator.ObstaclesTab,
        [LevelItemKinds.HealthyPickup] = LevelCreator.CollectiblesTab,
        [LevelItemKinds.UnhealthyPickup] = LevelCreator.CollectiblesTab,
        [LevelItemKinds.CashPickup] = LevelCreator.CollectiblesTab,
        [LevelItemKinds.Hole] = LevelCreator.LevelItemsTab,
        [LevelItemKinds.HopPad] = LevelCreator.LevelItemsTab,
        [LevelItemKinds.Treadmill] = LevelCreator.LevelItemsTab,
        [LevelItemKinds.ObstacleBreaker] = LevelCreator.LevelItemsTab,
    };

    static readonly Dictionary<string, (string Name, float Value)[]> Defaults = new(StringComparer.Ordinal)
    {
        [LevelItemKinds.BrickWall] = [("strength", 0.3f), ("rows", 4), ("columns", 6)],
        [LevelItemKinds.Person] = [("strength", 0.2f)],
        [LevelItemKinds.ChasingPerson] = [("strength", 0.4f)],
        [LevelItemKinds.HopPadObstacle] = [("strength", 0.2f), ("hopDistance", 2f)],
        [LevelItemKinds.TrapDoor] = [("strength", 0.3f), ("key", 0)],
        [LevelItemKinds.HoleTrap] = [("length", 1.5f), ("width", 1.5f)],
        [LevelItemKinds.Hole] = [("length", 1.5f)],
        [LevelItemKinds.HopPad] = [("hopDistance", 4f)],
        [LevelItemKinds.Treadmill] = [("length", 6f), ("width", 2f)],
        [LevelItemKinds.CashPickup] = [("amount", 10)],
    };

    /// <summary>The folder of the palette tab that offers <paramref name="template"/> (templates not listed go to "LevelItems").</summary>
    public static string FolderOf(string template) =>
        LevelCreator.TemplateFolder + (Folders.TryGetValue(template, out var tab) ? tab : LevelCreator.LevelItemsTab);

    /// <summary>Finish-line templates are not items: placing one chooses the level's finish line.</summary>
    public static bool IsFinishLine(string template) => template.EndsWith("FinishLine", StringComparison.Ordinal);

    /// <summary>A new item of <paramref name="kind"/> with its starting values; a hole spans the road.</summary>
    public static LevelDocumentItem NewItem(string kind, float distance, float offset, float roadWidth)
    {
        var item = new LevelDocumentItem(kind, distance, offset);
        if (Defaults.TryGetValue(kind, out var values))
            foreach (var (name, value) in values)
                if (LevelDefinitionLoader.TakesParameter(kind, name)) item.Set(name, value);
        if (kind == LevelItemKinds.Hole)
        {
            item.Offset = 0f;
            item.Set("width", Math.Min(roadWidth, LevelDefinitionLoader.MaxRoadWidth));
        }
        return item;
    }

    /// <summary>The parameters items of <paramref name="kind"/> take, with their rules (the loader's own table).</summary>
    public static IEnumerable<(string Name, ParameterRule Rule)> ParametersOf(string? kind)
    {
        if (kind == null || !LevelDefinitionLoader.KindParameters.TryGetValue(kind, out var names)) yield break;
        foreach (var name in names) yield return (name, LevelDefinitionLoader.Parameters[name]);
    }
}
