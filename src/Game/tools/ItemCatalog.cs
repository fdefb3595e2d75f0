using Game;

namespace FlexRun.Game.Tools;

/// <summary>What the editor knows about each template beyond the loader's rules, read from the table of kinds
/// (<see cref="ItemKinds"/>): its palette folder and the values a newly placed one gets.</summary>
public static class ItemCatalog
{
    /// <summary>The folder of the palette tab that offers <paramref name="template"/> (templates that are no kind go to "LevelItems").</summary>
    public static string FolderOf(string template) =>
        LevelCreator.TemplateFolder + (ItemKinds.Find(template)?.Tab ?? LevelCreator.LevelItemsTab);

    /// <summary>Finish-line templates are not items: placing one chooses the level's finish line.</summary>
    public static bool IsFinishLine(string template) => template.EndsWith("FinishLine", StringComparison.Ordinal);

    /// <summary>A new item of <paramref name="kind"/> with its starting values; a hole spans the road.</summary>
    public static LevelDocumentItem NewItem(string kind, float distance, float offset, float roadWidth)
    {
        var item = new LevelDocumentItem(kind, distance, offset);
        if (ItemKinds.Find(kind) is { } known)
            foreach (var (name, value) in known.Defaults)
                if (known.Takes(name)) item.Set(name, value);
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
        if (ItemKinds.Find(kind) is not { } known) yield break;
        foreach (var name in known.Parameters) yield return (name, ItemKinds.Rules[name]);
    }
}
