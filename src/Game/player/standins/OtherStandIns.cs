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

public sealed class UIMentionController : Component
{
    public readonly List<string> shown = new();
    public void ShowTextMention(string str) => shown.Add(str);
}
