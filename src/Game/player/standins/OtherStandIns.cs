using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

// Minimal stand-ins for types other subsystems own (utilities, physics body, animation, finish line,
// skins, mentions). Only the members the player subsystem calls.

public sealed class Animator : Component
{
    public readonly Dictionary<string, bool> bools = new();
    public readonly Dictionary<string, float> floats = new();
    public void SetBool(string name, bool value) => bools[name] = value;
    public void SetFloat(string name, float value) => floats[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
}

public sealed class AnimationController : Component
{
    public int punches;
    public int idleStances;
    public bool fever;
    public void Punch() => punches++;
    public void IdleStance() => idleStances++;
    public void FeverToggled(bool state) => fever = state;
}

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

