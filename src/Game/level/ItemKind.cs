using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>The mark of an item on the level map: a box across × along the road (metres), or a dot.</summary>
public readonly record struct ItemFootprint(float Across, float Along, float DotRadius)
{
    public static ItemFootprint Box(float across, float along) => new(across, along, 0f);

    /// <summary>A dot of <paramref name="radius"/> metres (people, pick-ups).</summary>
    public static ItemFootprint Dot(float radius) => new(0f, 0f, radius);

    public bool IsDot => !(Across > 0f);
}

/// <summary>
/// Everything the game knows about one kind of level item, in one place (<see cref="ItemKinds.All"/>): its name in
/// the level files, the template that builds it, the parameters it takes (their rules are
/// <see cref="ItemKinds.Rules"/>), the editor's palette tab and the values a newly placed one gets, and how the level
/// map draws it.
/// </summary>
/// <param name="OnThePath">One of the path's standard kinds (<see cref="LevelItemKinds.All"/>); false for a placeable extra.</param>
public sealed record ItemKind(
    string Name,
    Func<SceneNode?, SceneNode> Build,
    string[] Parameters,
    string Tab,
    (string Name, float Value)[] Defaults,
    Vector3 MapColor,
    Func<LevelItemDefinition, float, ItemFootprint> Footprint,
    bool OnThePath = true)
{
    public bool Takes(string parameter) => Array.IndexOf(Parameters, parameter) >= 0;
}
