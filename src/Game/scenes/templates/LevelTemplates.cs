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
    /// <summary>The finish line's template: not an item, the level's finish.</summary>
    public const string FinishLineName = "FinishLine";

    /// <summary>Every template registered: the path's kinds, the finish line, then the placeable extras (the editor's palette order).</summary>
    public static readonly string[] Names =
    [
        .. ItemKinds.All.Where(k => k.OnThePath).Select(k => k.Name), FinishLineName,
        .. ItemKinds.All.Where(k => !k.OnThePath).Select(k => k.Name),
    ];

    public static void RegisterAll(GameHost host)
    {
        var t = host.Templates;
        foreach (var kind in ItemKinds.All.Where(k => k.OnThePath)) t.Register(kind.Name, kind.Build);
        t.Register(FinishLineName, FinishLine);
        foreach (var kind in ItemKinds.All.Where(k => !k.OnThePath)) t.Register(kind.Name, kind.Build);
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
