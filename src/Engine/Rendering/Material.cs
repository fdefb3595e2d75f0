namespace FlexRun.Engine;

/// <summary>
/// Surface description shared by the renderers that use it: named colour and number properties
/// ("_BaseColor" is the main colour, "_EmissionColor" the glow), a main texture ("_MainTex") with its tiling and
/// offset, an unlit flag, a transparency flag and whether fog covers it.
/// Changing a shared material changes every renderer that uses it; a renderer's colour override or its
/// own material instance (<see cref="Renderer.Material"/>) changes one renderer only.
/// </summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";

    Color baseColor;
    Color emission = Color.Black;
    Dictionary<string, Color>? colors;
    Dictionary<string, float>? floats;
    Dictionary<string, Texture>? textures;

    public Material(string name = "Material") : this(name, Color.White) { }

    public Material(string name, Color color)
    {
        Name = name;
        baseColor = color;
    }

    /// <summary>A copy of <paramref name="source"/> (its properties and flags).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        baseColor = source.baseColor;
        emission = source.emission;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
        RenderQueue = source.RenderQueue;
        ReceiveFog = source.ReceiveFog;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        if (source.colors != null) colors = new Dictionary<string, Color>(source.colors);
        if (source.floats != null) floats = new Dictionary<string, float>(source.floats);
        if (source.textures != null) textures = new Dictionary<string, Texture>(source.textures);
    }

    public string Name { get; set; }

    /// <summary>The "_BaseColor" property.</summary>
    public Color Color { get => baseColor; set => baseColor = value; }

    /// <summary>The "_EmissionColor" property: added to the lit colour (black: no glow).</summary>
    public Color EmissionColor { get => emission; set => emission = value; }

    /// <summary>Drawn in its own colour, without light or fog shading.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by its alpha, drawn after the opaque surfaces from far to near.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw order within the opaque or the transparent pass (lower first).</summary>
    public int RenderQueue { get; set; }

    /// <summary>Fades into the fog with distance (off for far backdrops that carry their own haze).</summary>
    public bool ReceiveFog { get; set; } = true;

    /// <summary>The "_MainTex" property: multiplies the base colour (null: plain colour).</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Tiling of the main texture: UV × scale + offset is what is sampled.</summary>
    public System.Numerics.Vector2 MainTextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Offset of the main texture (moving it scrolls the picture).</summary>
    public System.Numerics.Vector2 MainTextureOffset { get; set; }

    /// <summary>Sets a texture property; "_MainTex" and "_BaseMap" are the main texture, the only one drawn.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsMainTexture(name)) MainTexture = texture;
        else if (texture == null) textures?.Remove(name);
        else (textures ??= new())[name] = texture;
    }

    public Texture? GetTexture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsMainTexture(name)) return MainTexture;
        return textures != null && textures.TryGetValue(name, out var t) ? t : null;
    }

    public void SetTextureOffset(string name, System.Numerics.Vector2 offset)
    {
        if (IsMainTexture(name)) MainTextureOffset = offset;
    }

    public void SetTextureScale(string name, System.Numerics.Vector2 scale)
    {
        if (IsMainTexture(name)) MainTextureScale = scale;
    }

    internal static bool IsMainTexture(string name) => name == MainTextureProperty || name == "_BaseMap";

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsBaseColor(name)) baseColor = value;
        else if (name == EmissionColorProperty) emission = value;
        else (colors ??= new())[name] = value;
    }

    /// <summary>The colour property of that name; clear black when the material has none.</summary>
    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsBaseColor(name)) return baseColor;
        if (name == EmissionColorProperty) return emission;
        return colors != null && colors.TryGetValue(name, out var c) ? c : Color.Clear;
    }

    public bool HasColor(string name) => IsBaseColor(name) || name == EmissionColorProperty || (colors?.ContainsKey(name) ?? false);

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (floats ??= new())[name] = value;
    }

    public float GetFloat(string name) => floats != null && floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => floats?.ContainsKey(name) ?? false;

    internal static bool IsBaseColor(string name) => name == BaseColorProperty || name == "_Color";

    public override string ToString() => Name;
}
