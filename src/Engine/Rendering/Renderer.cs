using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// Base of the components that draw meshes with materials. Visible while the component is enabled and its
/// node is active. A colour override changes this renderer's colour without touching the shared material.
/// </summary>
public abstract class Renderer : Component, IRenderListItem
{
    static readonly Material[] NoMaterials = Array.Empty<Material>();

    Material?[] sharedMaterials = new Material?[1];
    bool[] ownsMaterial = new bool[1];

    // colour overrides: the base colour and the emission are what the backend reads
    internal bool hasBaseOverride;
    internal Color baseOverride;
    internal bool hasEmissionOverride;
    internal Color emissionOverride;
    Dictionary<string, Color>? otherOverrides;

    internal RenderWorld? world;
    int IRenderListItem.RenderListIndex { get; set; } = -1;

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>True when drawn this frame: enabled on an active node.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    // ------------------------------------------------------------------ materials

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>The material of slot 0 (null: the backend's plain default).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials[0];
        set
        {
            sharedMaterials[0] = value;
            ownsMaterial[0] = false;
        }
    }

    /// <summary>A copy of the material slots; setting replaces them all.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sharedMaterials = value.Length == 0 ? new Material?[1] : (Material?[])value.Clone();
            ownsMaterial = new bool[sharedMaterials.Length];
        }
    }

    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)sharedMaterials.Length ? sharedMaterials[slot] : null;

    public void SetSharedMaterial(int slot, Material? material)
    {
        if ((uint)slot >= (uint)sharedMaterials.Length)
        {
            Array.Resize(ref sharedMaterials, slot + 1);
            Array.Resize(ref ownsMaterial, slot + 1);
        }
        sharedMaterials[slot] = material;
        ownsMaterial[slot] = false;
    }

    /// <summary>This renderer's own copy of the slot-0 material, made on first use; changing it changes this renderer only.</summary>
    public Material Material
    {
        get => OwnMaterial(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its material slots (made on first use).</summary>
    public Material[] Materials
    {
        get
        {
            if (sharedMaterials.Length == 0) return NoMaterials;
            var result = new Material[sharedMaterials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnMaterial(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    Material OwnMaterial(int slot)
    {
        if (!ownsMaterial[slot])
        {
            var src = sharedMaterials[slot];
            sharedMaterials[slot] = src != null ? new Material(src) { Name = src.Name + " (Instance)" } : new Material("Default (Instance)", DefaultColor);
            ownsMaterial[slot] = true;
        }
        return sharedMaterials[slot]!;
    }

    /// <summary>Colour drawn where a slot has no material.</summary>
    public static readonly Color DefaultColor = new(0.8f, 0.8f, 0.8f);

    // ------------------------------------------------------------------ colour override

    /// <summary>Overrides a colour property for this renderer only; the shared material is unchanged.</summary>
    public void SetColorOverride(string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Material.IsBaseColor(name)) { hasBaseOverride = true; baseOverride = color; }
        else if (name == Material.EmissionColorProperty) { hasEmissionOverride = true; emissionOverride = color; }
        else (otherOverrides ??= new())[name] = color;
    }

    public bool TryGetColorOverride(string name, out Color color)
    {
        if (Material.IsBaseColor(name)) { color = baseOverride; return hasBaseOverride; }
        if (name == Material.EmissionColorProperty) { color = emissionOverride; return hasEmissionOverride; }
        color = default;
        return otherOverrides != null && otherOverrides.TryGetValue(name, out color);
    }

    public bool HasColorOverride => hasBaseOverride || hasEmissionOverride || otherOverrides is { Count: > 0 };

    /// <summary>Drops every override: the renderer shows its materials again.</summary>
    public void ClearColorOverride()
    {
        hasBaseOverride = hasEmissionOverride = false;
        otherOverrides?.Clear();
    }

    /// <summary>The base colour drawn for a slot: the override, else the slot material's colour.</summary>
    public Color GetDrawnColor(int slot = 0)
    {
        if (hasBaseOverride) return baseOverride;
        return GetSharedMaterial(slot)?.Color ?? DefaultColor;
    }

    public Color GetDrawnEmission(int slot = 0)
    {
        if (hasEmissionOverride) return emissionOverride;
        return GetSharedMaterial(slot)?.EmissionColor ?? Color.Black;
    }

    // ------------------------------------------------------------------ registration

    protected internal override void OnEnable()
    {
        world = RenderWorld.For(Host);
        world.renderers.Add(this);
    }

    protected internal override void OnDisable() => world?.renderers.Remove(this);
}

/// <summary>Draws one mesh at its node's pose.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>World-space box around the mesh at the node's pose.</summary>
    public Bounds Bounds => Mesh is { } m ? m.Bounds.Transform(Node.WorldMatrix) : new Bounds(Node.Position, Vector3.Zero);
}
