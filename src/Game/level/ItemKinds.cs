using Game;
using static FlexRun.Game.ItemFootprint;
using Tab = Game.LevelCreator;

namespace FlexRun.Game;

/// <summary>
/// The kinds of level item, one entry each: the level files' kinds (<see cref="LevelItemKinds"/>), the templates
/// (<see cref="LevelTemplates.RegisterAll"/>), the loader's parameter checks (<see cref="LevelDefinitionLoader"/>),
/// the editor's palette and new items (<see cref="Tools.ItemCatalog"/>) and the level map all read this table. A new
/// kind is one entry here and its builder in scenes/templates.
/// </summary>
public static class ItemKinds
{
    /// <summary>Every parameter an item can take, with its rule (whole or not, and its range), in the order messages list them.</summary>
    public static readonly IReadOnlyDictionary<string, ParameterRule> Rules = new Dictionary<string, ParameterRule>(StringComparer.Ordinal)
    {
        ["strength"] = new(false, 0f, 1f),
        ["amount"] = new(true, 1f, 1_000_000f),
        ["length"] = new(false, 0f, 1000f, MinExclusive: true),
        ["width"] = new(false, 0f, LevelDefinitionLoader.MaxRoadWidth, MinExclusive: true),
        ["rows"] = new(true, 1f, 30f),
        ["columns"] = new(true, 1f, 30f),
        ["explosionForce"] = new(false, 0f, 100_000f),
        ["explosionRadius"] = new(false, 0f, 100f, MinExclusive: true),
        ["pads"] = new(true, 1f, 20f),
        ["hopDistance"] = new(false, 0f, 100f, MinExclusive: true),
        ["key"] = new(true, 0f, LevelDefinitionLoader.MaxTrapButtons - 1),
        ["buttons"] = new(true, 1f, LevelDefinitionLoader.MaxTrapButtons),
        ["speed"] = new(false, 0f, 100f, MinExclusive: true),
        ["moveLimit"] = new(false, 0f, 100f),
        ["detectionRadius"] = new(false, 0f, 100f, MinExclusive: true),
        ["jumpLandPadding"] = new(false, 0f, 100f),
        ["triggerOffset"] = new(false, 0f, 100f),
        ["variant"] = new(true, 0f, 1f),
        ["radius"] = new(false, 0f, 100f, MinExclusive: true),
    };

    /// <summary>Every kind, in the order of the editor's palette; the path's kinds first, then the placeable extras.</summary>
    public static readonly IReadOnlyList<ItemKind> All =
    [
        new(LevelItemKinds.BrickWall, LevelTemplates.BrickWall, ["strength", "rows", "columns", "explosionForce", "explosionRadius"],
            Tab.ObstaclesTab, [("strength", 0.3f), ("rows", 4), ("columns", 6)], new(190, 70, 45),
            static (item, _) => Box(item.GetInt("columns", 6) * 0.5f, 0.6f)),
        new(LevelItemKinds.Person, p => LevelTemplates.Person(p, chasing: false), ["strength", "speed", "moveLimit"],
            Tab.ObstaclesTab, [("strength", 0.2f)], new(60, 110, 225), static (_, _) => Dot(0.55f)),
        new(LevelItemKinds.ChasingPerson, p => LevelTemplates.Person(p, chasing: true), ["strength", "speed", "detectionRadius"],
            Tab.ObstaclesTab, [("strength", 0.4f)], new(25, 45, 150), static (_, _) => Dot(0.55f)),
        new(LevelItemKinds.Treadmill, LevelTemplates.Treadmill, ["length", "width"],
            Tab.LevelItemsTab, [("length", 6f), ("width", 2f)], new(110, 110, 125),
            static (item, _) => Box(item.GetFloat("width", 1.5f), item.GetFloat("length", 1.5f))),
        new(LevelItemKinds.HopPad, LevelTemplates.HopPad, ["hopDistance"],
            Tab.LevelItemsTab, [("hopDistance", 4f)], new(40, 205, 225), static (_, _) => Box(1.2f, 1.2f)),
        new(LevelItemKinds.HopPadObstacle, LevelTemplates.HopPadObstacle, ["strength", "pads", "hopDistance"],
            Tab.ObstaclesTab, [("strength", 0.2f), ("hopDistance", 2f)], new(15, 140, 160),
            static (item, _) => Box(2.5f, Math.Max(1, item.GetInt("pads", 2)) * item.GetFloat("hopDistance", 2f))),
        new(LevelItemKinds.Hole, LevelTemplates.Hole, ["length", "width", "jumpLandPadding", "triggerOffset"],
            Tab.LevelItemsTab, [("length", 1.5f)], new(20, 20, 26),
            static (item, roadWidth) => Box(item.GetFloat("width", roadWidth), item.GetFloat("length", 1.5f))),
        new(LevelItemKinds.HoleTrap, LevelTemplates.HoleTrap, ["length", "width"],
            Tab.ObstaclesTab, [("length", 1.5f), ("width", 1.5f)], new(150, 50, 170),
            static (item, _) => Box(item.GetFloat("width", 1.5f), item.GetFloat("length", 1.5f))),
        new(LevelItemKinds.TrapDoor, LevelTemplates.TrapDoor, ["strength", "key", "buttons"],
            Tab.ObstaclesTab, [("strength", 0.3f), ("key", 0)], new(150, 100, 45), static (_, _) => Box(3f, 2f)),
        new(LevelItemKinds.HealthyPickup, LevelTemplates.HealthyPickup, ["variant"],
            Tab.CollectiblesTab, [], new(60, 200, 80), static (_, _) => Dot(0.4f)),
        new(LevelItemKinds.UnhealthyPickup, LevelTemplates.UnhealthyPickup, ["variant"],
            Tab.CollectiblesTab, [], new(235, 55, 55), static (_, _) => Dot(0.4f)),
        new(LevelItemKinds.CashPickup, LevelTemplates.CashPickup, ["amount"],
            Tab.CollectiblesTab, [("amount", 10)], new(250, 200, 40), static (_, _) => Dot(0.4f)),
        new(LevelItemKinds.ObstacleBreaker, LevelTemplates.ObstacleBreaker, ["radius"],
            Tab.LevelItemsTab, [], new(250, 250, 250), static (_, _) => Dot(0.4f), OnThePath: false),
    ];

    static readonly Dictionary<string, ItemKind> byName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>The kind named <paramref name="name"/>, or null when there is none.</summary>
    public static ItemKind? Find(string? name) => name != null && byName.TryGetValue(name, out var kind) ? kind : null;
}
