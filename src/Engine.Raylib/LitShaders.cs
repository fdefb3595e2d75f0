using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace FlexRun.Engine.Raylib;

/// <summary>An uploaded texture to draw with, and its tiling (xy) and offset (zw); id 0 is none.</summary>
public readonly struct DrawTexture(Texture2D texture, Vector4 uvTransform)
{
    public static readonly DrawTexture None = default;
    public readonly Texture2D Texture = texture;
    public readonly Vector4 UvTransform = uvTransform;
    public uint Id => Texture.Id;
}

/// <summary>Per-frame lighting and fog, in engine world space.</summary>
public struct FrameLighting
{
    public Vector3 LightDirection;   // the way the light travels
    public Vector3 LightColor;       // colour × intensity (zero: no light)
    public Vector3 AmbientSky, AmbientEquator, AmbientGround;
    public Vector3 ViewPosition;
    public bool Fog;
    public Vector3 FogColor;
    public float FogStart, FogEnd;

    /// <summary>The lighting and fog of <paramref name="world"/>'s settings and main light, seen from <paramref name="viewPosition"/>.</summary>
    public static FrameLighting For(RenderWorld world, Vector3 viewPosition)
    {
        var s = world.Settings;
        var light = world.MainLight;
        return new FrameLighting
        {
            LightDirection = light?.Direction ?? -Vector3.UnitY,
            LightColor = light != null ? RaylibMath.Rgb(light.Color) * light.Intensity : Vector3.Zero,
            AmbientSky = RaylibMath.Rgb(s.AmbientSkyColor) * s.AmbientIntensity,
            AmbientEquator = RaylibMath.Rgb(s.AmbientEquatorColor) * s.AmbientIntensity,
            AmbientGround = RaylibMath.Rgb(s.AmbientGroundColor) * s.AmbientIntensity,
            ViewPosition = viewPosition,
            Fog = s.Fog,
            FogColor = RaylibMath.Rgb(s.FogColor),
            FogStart = s.FogStartDistance,
            FogEnd = s.FogEndDistance,
        };
    }
}

/// <summary>
/// The lit surface shader (hemispheric ambient, one directional light, linear fog by distance, per-draw
/// colour times vertex colour times the texture at the tiled and offset UV, emission, unlit and fog switches) in
/// a plain and an instanced variant.
/// </summary>
public sealed unsafe class LitShaders : IDisposable
{
    const string VertexPlain = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Skinned characters: up to four bones per vertex (matrices in world space, so the draw's own transform is
    /// identity), one morph (position change in the tangent's xyz, normal change in its w and the second UV), and the
    /// colour of the vertex's material slot (its alpha) from a palette, times the vertex shade (its rgb). For an
    /// outline's shell, the vertices are pushed out across the screen by a fixed share of it.
    /// </summary>
    const string VertexSkinned = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 boneMatrices[32];
        uniform vec4 palette[16];
        uniform float morph;
        uniform vec2 outlinePush;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main() {
            vec3 p = vertexPosition + vertexTangent.xyz * morph;
            vec3 n = vertexNormal + vec3(vertexTangent.w, vertexTexCoord2) * morph;
            mat4 skin = boneMatrices[int(vertexBoneIds.x + 0.5)] * vertexBoneWeights.x
                      + boneMatrices[int(vertexBoneIds.y + 0.5)] * vertexBoneWeights.y
                      + boneMatrices[int(vertexBoneIds.z + 0.5)] * vertexBoneWeights.z
                      + boneMatrices[int(vertexBoneIds.w + 0.5)] * vertexBoneWeights.w;
            vec3 worldNormal = normalize(mat3(skin) * n);
            vec4 world = skin * vec4(p, 1.0);
            fragPos = world.xyz;
            fragNormal = worldNormal;
            int slot = clamp(int(vertexColor.a * 255.0 + 0.5), 0, 15);
            fragColor = vec4(vertexColor.rgb * palette[slot].rgb, 1.0);
            fragTexCoord = vec2(0.5);
            vec4 clip = mvp * world;
            if (outlinePush.x > 0.0) {
                // the outline's shell: pushed out along the normal as seen on screen, the same width near or far
                vec2 across = (mvp * vec4(worldNormal, 0.0)).xy;
                float len = length(across);
                if (len > 1e-6) clip.xy += across / len * outlinePush * clip.w;
            }
            gl_Position = clip;
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 emission;
        uniform float unlit;
        uniform float fogScale;
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            vec3 color = base.rgb;
            if (unlit < 0.5) {
                vec3 n = normalize(fragNormal);
                float up = clamp(n.y, -1.0, 1.0);
                vec3 ambient = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
                float diffuse = max(dot(n, -lightDir), 0.0);
                color = base.rgb * (ambient + lightColor * diffuse) + emission;
            }
            if (fogOn * fogScale > 0.5) {
                float d = length(viewPos - fragPos);
                float keep = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
                color = mix(fogColor, color, keep);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    sealed class Variant
    {
        public RlMaterial Material;
        public int LightDir, LightColor, AmbientSky, AmbientEquator, AmbientGround, ViewPos, FogOn, FogColor, FogRange, Emission, Unlit, FogScale, UvTransform;
        public int BoneMatrices = -1, Palette = -1, Morph = -1, OutlinePush = -1;
        public Vector3 LastEmission = new(float.NaN);
        public float LastUnlit = float.NaN, LastFogScale = float.NaN;
        public Vector4 LastUv = new(float.NaN);
        public Texture2D DefaultTexture;
        public Shader Shader => Material.Shader;
    }

    readonly Variant plain, instanced, skinned;

    public LitShaders()
    {
        plain = Load(VertexPlain, isInstanced: false);
        instanced = Load(VertexInstanced, isInstanced: true);
        skinned = Load(VertexSkinned, isInstanced: false);
        var s = skinned.Shader;
        skinned.BoneMatrices = GetShaderLocation(s, "boneMatrices");
        skinned.Palette = GetShaderLocation(s, "palette");
        skinned.Morph = GetShaderLocation(s, "morph");
        skinned.OutlinePush = GetShaderLocation(s, "outlinePush");
        // the bone matrices are set here before each draw, never by raylib from the mesh
        s.Locs[(int)ShaderLocationIndex.BoneMatrices] = -1;
        skinned.Material.Shader = s;
    }

    public RlMaterial Plain => plain.Material;
    public RlMaterial Instanced => instanced.Material;
    public RlMaterial Skinned => skinned.Material;

    /// <summary>
    /// Per-draw values of a skinned character: its bone matrices (raylib layout), its palette (one colour per material
    /// slot), its morph weight (0..1) and emission; <paramref name="outlinePush"/> (zero for the body itself) pushes the
    /// surface out across the screen by that much of its half-width and half-height.
    /// </summary>
    public void SetSkinnedDraw(Matrix4x4* bones, int boneCount, Vector4* palette, int slots, float morph, Vector3 emission, Vector2 outlinePush, bool unlit)
    {
        var v = skinned;
        var s = v.Shader;
        SetDraw(v, emission, unlit, true, DrawTexture.None);
        Rlgl.EnableShader(s.Id);
        Rlgl.SetUniformMatrices(v.BoneMatrices, bones, boneCount);
        Rlgl.SetUniform(v.Palette, palette, (int)ShaderUniformDataType.Vec4, slots);
        Rlgl.SetUniform(v.Morph, &morph, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(v.OutlinePush, &outlinePush, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.DisableShader();
        v.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
    }

    static Variant Load(string vs, bool isInstanced)
    {
        var shader = LoadShaderFromMemory(vs, Fragment);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("the lit shader did not compile (see the raylib log above)");
        if (isInstanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        var material = LoadMaterialDefault();
        material.Shader = shader;
        return new Variant
        {
            Material = material,
            LightDir = GetShaderLocation(shader, "lightDir"),
            LightColor = GetShaderLocation(shader, "lightColor"),
            AmbientSky = GetShaderLocation(shader, "ambientSky"),
            AmbientEquator = GetShaderLocation(shader, "ambientEquator"),
            AmbientGround = GetShaderLocation(shader, "ambientGround"),
            ViewPos = GetShaderLocation(shader, "viewPos"),
            FogOn = GetShaderLocation(shader, "fogOn"),
            FogColor = GetShaderLocation(shader, "fogColor"),
            FogRange = GetShaderLocation(shader, "fogRange"),
            Emission = GetShaderLocation(shader, "emission"),
            Unlit = GetShaderLocation(shader, "unlit"),
            FogScale = GetShaderLocation(shader, "fogScale"),
            UvTransform = GetShaderLocation(shader, "uvTransform"),
            DefaultTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture,
        };
    }

    public void SetFrame(in FrameLighting f)
    {
        SetFrame(plain, f);
        SetFrame(instanced, f);
        SetFrame(skinned, f);
    }

    static void SetFrame(Variant v, in FrameLighting f)
    {
        var s = v.Shader;
        var dir = f.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(f.LightDirection) : -Vector3.UnitY;
        SetShaderValue(s, v.LightDir, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(s, v.LightColor, f.LightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(s, v.AmbientSky, f.AmbientSky, ShaderUniformDataType.Vec3);
        SetShaderValue(s, v.AmbientEquator, f.AmbientEquator, ShaderUniformDataType.Vec3);
        SetShaderValue(s, v.AmbientGround, f.AmbientGround, ShaderUniformDataType.Vec3);
        SetShaderValue(s, v.ViewPos, f.ViewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(s, v.FogOn, f.Fog ? 1f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(s, v.FogColor, f.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(s, v.FogRange, new Vector2(f.FogStart, f.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the per-draw values of one variant (only what changed since the last draw).</summary>
    public void SetDraw(bool isInstanced, Vector3 emission, bool unlit) => SetDraw(isInstanced, emission, unlit, true, DrawTexture.None);

    /// <summary>Per-draw values with a texture (id 0: none) at a tiling and offset, and the fog switch.</summary>
    public void SetDraw(bool isInstanced, Vector3 emission, bool unlit, bool fog, in DrawTexture texture) =>
        SetDraw(isInstanced ? instanced : plain, emission, unlit, fog, texture);

    static void SetDraw(Variant v, Vector3 emission, bool unlit, bool fog, in DrawTexture texture)
    {
        float f = fog ? 1f : 0f;
        if (v.LastFogScale != f)
        {
            v.LastFogScale = f;
            SetShaderValue(v.Shader, v.FogScale, f, ShaderUniformDataType.Float);
        }
        var uv = texture.Id == 0 ? new Vector4(1f, 1f, 0f, 0f) : texture.UvTransform;
        if (v.LastUv != uv)
        {
            v.LastUv = uv;
            SetShaderValue(v.Shader, v.UvTransform, uv, ShaderUniformDataType.Vec4);
        }
        ref var map = ref v.Material.Maps[(int)MaterialMapIndex.Albedo];
        if (texture.Id == 0) map.Texture = v.DefaultTexture;
        else map.Texture = texture.Texture;
        if (v.LastEmission != emission)
        {
            v.LastEmission = emission;
            SetShaderValue(v.Shader, v.Emission, emission, ShaderUniformDataType.Vec3);
        }
        float u = unlit ? 1f : 0f;
        if (v.LastUnlit != u)
        {
            v.LastUnlit = u;
            SetShaderValue(v.Shader, v.Unlit, u, ShaderUniformDataType.Float);
        }
    }

    public void SetColor(bool isInstanced, Raylib_cs.Color color)
    {
        var m = isInstanced ? instanced.Material : plain.Material;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }

    public void Dispose()
    {
        // UnloadMaterial also unloads the material's shader and the textures of its maps: leave only the default one
        foreach (var v in new[] { plain, instanced, skinned })
        {
            v.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = v.DefaultTexture;
            UnloadMaterial(v.Material);
        }
    }
}
