namespace FlexRun.Engine;

/// <summary>
/// The 32 physics layers: their names and which pairs of layers collide. A node's
/// <see cref="SceneNode.Layer"/> is the index used here. Trigger overlaps obey the same matrix as contacts.
/// Per host: every new <see cref="GameHost"/> starts with the defaults (the names below, every pair colliding).
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Obstacle = 8;
    public const int Player = 9;
    public const int Ground = 10;
    public const int Ragdoll = 11;
    public const int Collectible = 12;

    sealed class State
    {
        public readonly string[] Names = new string[Count];
        // Matrix[a] has bit b set when layer a collides with layer b (kept symmetric)
        public readonly uint[] Matrix = new uint[Count];

        public State() => Reset(this);
    }

    static readonly HostLocal<State> state = new(static () => new());
    static string[] names => state.Value.Names;
    static uint[] collisionMatrix => state.Value.Matrix;

    /// <summary>Restores the built-in layer names and lets every pair of layers collide.</summary>
    public static void Reset() => Reset(state.Value);

    static void Reset(State s)
    {
        var names = s.Names;
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Obstacle] = "Obstacle";
        names[Player] = "Player";
        names[Ground] = "Ground";
        names[Ragdoll] = "Ragdoll";
        names[Collectible] = "Collectible";
        Array.Fill(s.Matrix, uint.MaxValue);
    }

    /// <summary>The index of the named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for unnamed layers and indices outside 0..31.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>A mask with the bit of every named layer set. Unknown names are logged and contribute nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0) Log.Warning($"Layers.GetMask: no layer is named \"{name}\"");
            else mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (contacts and triggers).</summary>
    public static void SetCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide)
        {
            collisionMatrix[a] |= 1u << b;
            collisionMatrix[b] |= 1u << a;
        }
        else
        {
            collisionMatrix[a] &= ~(1u << b);
            collisionMatrix[b] &= ~(1u << a);
        }
    }

    public static bool GetCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return Collides(a, b);
    }

    /// <summary>Hot-path check; a layer value outside 0..31 on a node wraps rather than throwing mid-step.</summary>
    internal static bool Collides(int a, int b) => (collisionMatrix[a & 31] & (1u << (b & 31))) != 0;

    internal static bool InMask(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;

    static void CheckLayer(int layer, string param)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(param, layer, "layer index must be 0..31");
    }
}
