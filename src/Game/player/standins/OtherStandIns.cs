using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

// Minimal versions of the skin and mention types, with only the members the player calls, until the skins
// and mentions subsystems bring the real ones.

public enum SkinGender
{
    Male = 0,
    Female = 1,
}

public sealed class SkinItem
{
    public SkinGender gender;
}

public enum MentionType
{
    Positive = 0,
    Negative = 1,
}

public sealed class UIMentionController : Component
{
    /// <summary>The last mentions asked for (at most 64, so a long run allocates nothing).</summary>
    public readonly List<string> shown = new(64);

    public void ShowTextMention(string str)
    {
        if (shown.Count == shown.Capacity) shown.RemoveAt(0);
        shown.Add(str);
    }

    public void ShowTextMention(MentionType type) => ShowTextMention(type == MentionType.Positive ? "Positive" : "Negative");
}
