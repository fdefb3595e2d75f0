using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>One level as authored in data/levels/*.json (format: data/levels/README.md), already validated.</summary>
public sealed class LevelDefinition
{
    internal LevelDefinition(string source, string id, string name, IReadOnlyList<Vector3> anchors, LevelPath path,
        float roadWidth, Vector2? swerveLimits, float startDistance, float endDistance, float finishLineDistance,
        string? finishLineKind, IReadOnlyList<LevelItemDefinition> items, IReadOnlyList<Vector3>? handles = null)
    {
        Handles = handles;
        Source = source;
        Id = id;
        Name = name;
        Anchors = anchors;
        Path = path;
        RoadWidth = roadWidth;
        SwerveLimits = swerveLimits;
        StartDistance = startDistance;
        EndDistance = endDistance;
        FinishLineDistance = finishLineDistance;
        FinishLineKind = finishLineKind;
        Items = items;
    }

    /// <summary>Where the level was read from (a file path or a label).</summary>
    public string Source { get; }
    public string Id { get; }
    public string Name { get; }
    public IReadOnlyList<Vector3> Anchors { get; }
    /// <summary>The handles between the anchors as the file gives them (two per segment), or null for automatic ones.</summary>
    public IReadOnlyList<Vector3>? Handles { get; }
    /// <summary>The path through <see cref="Anchors"/>.</summary>
    public LevelPath Path { get; }
    public float RoadWidth { get; }
    /// <summary>Suggested lowest (x) and highest (y) sideways offset of the runner; null when the file gives none.</summary>
    public Vector2? SwerveLimits { get; }
    public float StartDistance { get; }
    /// <summary>Distance of the end point: reaching it completes the run.</summary>
    public float EndDistance { get; }
    public float FinishLineDistance { get; }
    /// <summary>Template of the finish line, or null for a bare finish line.</summary>
    public string? FinishLineKind { get; }
    public IReadOnlyList<LevelItemDefinition> Items { get; }
    /// <summary>The zone that dresses the level, or null for one at random.</summary>
    public string? Zone { get; init; }

    public override string ToString() => $"{Id} ({Source})";
}

/// <summary>One item of a level: a template placed along the path, with optional parameters for its kind.</summary>
public sealed class LevelItemDefinition
{
    readonly IReadOnlyDictionary<string, float> parameters;

    internal LevelItemDefinition(string kind, float distance, float offset, IReadOnlyDictionary<string, float> parameters)
    {
        Kind = kind;
        Distance = distance;
        Offset = offset;
        this.parameters = parameters;
    }

    /// <summary>Name of the item's template.</summary>
    public string Kind { get; }
    /// <summary>Distance along the path.</summary>
    public float Distance { get; }
    /// <summary>Sideways offset from the path centre, positive to the right.</summary>
    public float Offset { get; }
    /// <summary>The optional parameters given, by name (see <see cref="LevelDefinitionLoader.Parameters"/>).</summary>
    public IReadOnlyDictionary<string, float> Parameters => parameters;

    public bool Has(string name) => parameters.ContainsKey(name);

    public float GetFloat(string name, float fallback) => parameters.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>An integer parameter (the loader only accepts whole numbers for those).</summary>
    public int GetInt(string name, int fallback) => parameters.TryGetValue(name, out var v) ? (int)v : fallback;
}

/// <summary>
/// Implemented by components of item templates that take the item's parameters. The level factory calls it right
/// after the item is placed, before the item's components are created.
/// </summary>
public interface ILevelItem
{
    void Configure(LevelItemDefinition item);
}

/// <summary>The item template names the level files use, as code refers to them; each has its entry in <see cref="FlexRun.Game.ItemKinds"/>.</summary>
public static class LevelItemKinds
{
    public const string BrickWall = "BrickWall";
    public const string Person = "Person";
    public const string ChasingPerson = "ChasingPerson";
    public const string Treadmill = "Treadmill";
    public const string HopPad = "HopPad";
    public const string HopPadObstacle = "HopPadObstacle";
    public const string Hole = "Hole";
    public const string HoleTrap = "HoleTrap";
    public const string TrapDoor = "TrapDoor";
    public const string HealthyPickup = "HealthyPickup";
    public const string UnhealthyPickup = "UnhealthyPickup";
    public const string CashPickup = "CashPickup";
    /// <summary>Not one of the path's standard kinds (<see cref="All"/>), but placeable: clears the first obstacle in reach.</summary>
    public const string ObstacleBreaker = "ObstacleBreaker";

    /// <summary>The path's standard kinds, from the table of kinds (<see cref="FlexRun.Game.ItemKinds"/>).</summary>
    public static readonly IReadOnlyList<string> All = [.. FlexRun.Game.ItemKinds.All.Where(k => k.OnThePath).Select(k => k.Name)];
}
