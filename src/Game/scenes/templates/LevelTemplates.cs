using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The templates of everything the runner meets on the path. Each reads its per-item values from
/// <see cref="ItemParameters.Current"/>; the level factory builds an item with
/// <see cref="Instantiate(GameHost, string, ItemParameters, SceneNode?)"/>.
/// </summary>
public static partial class LevelTemplates
{
    public static readonly string[] Names =
    [
        "BrickWall", "Person", "ChasingPerson", "Treadmill", "HopPad", "HopPadObstacle", "Hole", "HoleTrap", "TrapDoor",
        "HealthyPickup", "UnhealthyPickup", "CashPickup", "FinishLine", "ObstacleBreaker",
    ];

    public static void RegisterAll(GameHost host)
    {
        var t = host.Templates;
        t.Register("BrickWall", BrickWall);
        t.Register("Person", p => Person(p, chasing: false));
        t.Register("ChasingPerson", p => Person(p, chasing: true));
        t.Register("Treadmill", Treadmill);
        var pad = t.Register("HopPad", HopPad);
        t.Register("HopPadObstacle", p => HopPadObstacle(p, pad));
        t.Register("Hole", Hole);
        t.Register("HoleTrap", HoleTrap);
        t.Register("TrapDoor", TrapDoor);
        t.Register("HealthyPickup", HealthyPickup);
        t.Register("UnhealthyPickup", UnhealthyPickup);
        t.Register("CashPickup", CashPickup);
        t.Register("FinishLine", FinishLine);
        t.Register("ObstacleBreaker", ObstacleBreaker);
    }

    /// <summary>Builds a registered template with the given per-item values.</summary>
    public static SceneNode Instantiate(GameHost host, string name, ItemParameters parameters, SceneNode? parent = null)
    {
        using (ItemParameters.Use(parameters))
            return host.Templates.Get(name).Instantiate(parent);
    }

    /// <summary>Builds a registered template with the given per-item values at a world pose.</summary>
    public static SceneNode Instantiate(GameHost host, string name, ItemParameters parameters, Vector3 position, Quaternion rotation, SceneNode? parent = null)
    {
        using (ItemParameters.Use(parameters))
            return host.Templates.Get(name).Instantiate(position, rotation, parent);
    }

    static ItemParameters P => ItemParameters.Current;
}
