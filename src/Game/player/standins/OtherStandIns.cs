using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

// Minimal stand-ins for types other subsystems own (utilities, physics body, animation, finish line,
// skins, mentions). Only the members the player subsystem calls.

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

/// <summary>The haptics service; the real one vibrates on failure unless "mute_vibration" is set.</summary>

