using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FlexRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = FlexRun.Engine.Color;
using RColor = Raylib_cs.Color;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Draws every active canvas of a host over the frame, in canvas sort order and hierarchy order: images
/// (sprites or plain colour; simple, sliced, filled horizontally, vertically or radially), rounded images (a
/// signed-distance shader: anti-aliased at any size, with outline and horizontal fill), text in the UI font with
/// per-corner gradients, shadow, outline and inline sprites, all with canvas-group alpha and each node's scale
/// and rotation. Call <see cref="Draw"/> inside BeginDrawing, after the 3D pass. Textures of sprites are
/// uploaded on first use and again when a sprite's version changes.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IDisposable
{
    const int FontBaseSize = 96;
    const int BatchQuads = 8192;
    const string FontFile = "DejaVuSans-Bold.ttf";

    // sprites not drawn for 1800 frames are unloaded (the game dropped them), looked at every 512
    readonly GpuTextureCache textures = new(pruneEvery: 512, pruneAge: 1800);
    readonly Dictionary<int, int> extraGlyphs = new();
    readonly int[] latinGlyphs = new int[256];
    Font font;
    Texture2D outlineTexture;
    bool hasOutlineAtlas;
    bool fontOwned, initialised, disposed;
    float fontAscentPixels;
    Shader uiShader;
    RenderBatch* uiBatch;
    uint whiteTexture;
    long frame;
    float screenHeight;
    readonly Task<PreparedFont> fontPreparation;

    /// <param name="font">The UI font's preparation, when it was started earlier (<see cref="PreparedFont.Start"/>); else it starts now.</param>
    public RaylibUiRenderer(Task<PreparedFont>? font = null)
    {
        fontPreparation = font ?? PreparedFont.Start();
    }

    // ------------------------------------------------------------------ set-up

    void EnsureInitialised()
    {
        if (initialised) return;
        initialised = true;
        whiteTexture = Rlgl.GetTextureIdDefault();
        LoadUiFont();
        uiShader = LoadShaderFromMemory(UiVertex, UiFragment);
        // raylib's own batch wires only the attributes its default shader reads; a batch made while our
        // shader is current also feeds the vertex normal, which carries the per-quad shading parameters
        BeginShaderMode(uiShader);
        uiBatch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *uiBatch = Rlgl.LoadRenderBatch(1, BatchQuads);
        EndShaderMode();
    }

    void LoadUiFont()
    {
        var prepared = fontPreparation.GetAwaiter().GetResult();
        if (prepared.Ready)
        {
            font = prepared.Upload(out outlineTexture);
            fontOwned = hasOutlineAtlas = true;
        }
        else
        {
            Log.Warning($"UI font {prepared.Path ?? FontFile} {prepared.Problem}; text uses raylib's built-in font and will not match its layout");
            font = GetFontDefault();
        }
        fontAscentPixels = FontMetrics.Default.Ascent * font.BaseSize;
        int fallback = GetGlyphIndex(font, '?');
        for (int cp = 0; cp < 256; cp++)
            latinGlyphs[cp] = FontMetrics.Default.Has(cp) ? GetGlyphIndex(font, cp) : fallback;
    }

    /// <summary>
    /// The UI font made ready on a worker thread, everything but the upload: the glyphs rasterised with room around
    /// each for outlines, their atlas, and beside it the distance outside the glyphs (<see cref="OutlineAtlas"/>), so
    /// an outline of any width up to the padding is one quad per glyph; both with their mipmap levels. The window
    /// starts it before it opens, so it is done by the first frame.
    /// </summary>
    public sealed class PreparedFont
    {
        public string? Path { get; private init; }
        public string Problem { get; private init; } = "not found";
        public bool Ready => glyphs != null;

        GlyphInfo* glyphs;
        Rectangle* recs;
        int glyphCount, width, height, levels;
        byte[]? atlas, distance;

        public static Task<PreparedFont> Start() => Task.Run(Prepare);

        static PreparedFont Prepare()
        {
            string? path = FindFont();
            if (path == null) return new PreparedFont();
            if (ReadFontFile(path, out string why) is not { } data) return new PreparedFont { Path = path, Problem = why };
            var codepoints = new int[FontMetrics.Default.Codepoints.Count];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = FontMetrics.Default.Codepoints[i];
            var failed = new PreparedFont { Path = path, Problem = "could not be rasterised" };
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
                glyphs = LoadFontData(d, data.Length, FontBaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return failed;
            Rectangle* recs = null;
            var image = GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontBaseSize, OutlineAtlas.Padding, 0);
            if (image.Data == null || recs == null)
            {
                UnloadFontData(glyphs, codepoints.Length);
                return failed;
            }
            // the atlas is grey + alpha: coverage in the second byte
            int w = image.Width, h = image.Height;
            var pixels = new ReadOnlySpan<byte>(image.Data, w * h * 2);
            var coverage = new byte[w * h];
            for (int i = 0; i < coverage.Length; i++) coverage[i] = pixels[2 * i + 1];
            var atlas = MipChain.Build(pixels, w, h, 2, out int levels);
            UnloadImage(image);
            var distance = MipChain.Build(OutlineAtlas.Build(coverage, w, h), w, h, 1, out _);
            return new PreparedFont
            {
                Path = path, Problem = "", glyphs = glyphs, recs = recs, glyphCount = codepoints.Length,
                width = w, height = h, levels = levels, atlas = atlas, distance = distance,
            };
        }

        /// <summary>Uploads the atlas and the outline distances (on the window's thread); the font then owns the glyphs.</summary>
        public Font Upload(out Texture2D outline)
        {
            var texture = MipChain.Upload(atlas!, width, height, levels, PixelFormat.UncompressedGrayAlpha);
            outline = MipChain.Upload(distance!, width, height, levels, PixelFormat.UncompressedGrayscale);
            SetTextureWrap(outline, TextureWrap.Clamp);
            atlas = distance = null;
            return new Font { BaseSize = FontBaseSize, GlyphCount = glyphCount, GlyphPadding = OutlineAtlas.Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }
    }

    /// <summary>
    /// The bytes of a TrueType file that raylib's rasteriser may be given, or null with the reason: read bounded (a
    /// regular file, at most <see cref="BoundedFile.FontLimit"/>) and checked, since the rasteriser follows the file's
    /// offsets without checking them and a broken file must not reach it.
    /// </summary>
    public static byte[]? ReadFontFile(string path, out string why)
    {
        byte[] data;
        try { data = BoundedFile.ReadAllBytes(path, BoundedFile.FontLimit); }
        catch (IOException e)
        {
            why = $"could not be read ({e.Message})";
            return null;
        }
        if (TrueTypeCheck.Problem(data) is { } problem)
        {
            why = "is not a usable font: it " + problem;
            return null;
        }
        why = "";
        return data;
    }

    /// <summary>data/fonts beside the executable, then above the working folder or the executable, then the system's copy.</summary>
    public static string? FindFont()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "data", "fonts", FontFile);
                if (File.Exists(candidate)) return candidate;
            }
        }
        const string system = "/usr/share/fonts/truetype/dejavu/" + FontFile;
        return File.Exists(system) ? system : null;
    }

    // ------------------------------------------------------------------ frame

    public void Draw(GameHost host, int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(host);
        EnsureInitialised();
        frame++;
        this.screenHeight = screenHeight;

        var canvases = UiSystem.UpdateLayouts(host, screenWidth, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // one shader for the whole pass: the vertex normal tells each quad how to shade, so nothing
        // in the UI forces a flush except a full batch
        BeginShaderMode(uiShader);
        Rlgl.SetRenderBatchActive(uiBatch);
        clipping = false;
        flushedDraws = 0;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var rt = list[i];
                var g = rt.graphic;
                if (g == null || !g.IsActiveAndEnabled || g.GroupAlpha <= 0.002f || rt.culled) continue;
                Clip(rt);
                switch (g)
                {
                    case Image image: DrawImage(image); break;
                    case RoundedImage ri: DrawRounded(ri); break;
                    case TextLabel label: DrawLabel(label); break;
                }
            }
        }
        if (clipping)
        {
            flushedDraws += uiBatch->DrawCounter;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            clipping = false;
        }
        // the draws of the pass (those of a batch that filled up mid-pass were flushed already and are not counted)
        LastDrawCalls = flushedDraws + uiBatch->DrawCounter;
        Rlgl.SetRenderBatchActive(null);
        EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        textures.Prune(frame);
    }

    bool clipping;
    UiRect clipRect;
    int flushedDraws;

    /// <summary>
    /// Scissors the drawing to the rectangle <paramref name="rt"/> is clipped to. A change of clip flushes what
    /// is batched, so a list of any length costs one flush on the way in and one on the way out. The rectangle is
    /// in the target's pixels with y up, which is what the scissor takes (for the window and render textures).
    /// </summary>
    void Clip(RectTransform rt)
    {
        if (rt.clipped == clipping && (!clipping || rt.clipRect == clipRect)) return;
        flushedDraws += uiBatch->DrawCounter;
        Rlgl.DrawRenderBatchActive();
        clipping = rt.clipped;
        clipRect = rt.clipRect;
        if (!clipping)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        int x0 = (int)MathF.Floor(clipRect.X), y0 = (int)MathF.Floor(clipRect.Y);
        int x1 = (int)MathF.Ceiling(clipRect.XMax), y1 = (int)MathF.Ceiling(clipRect.YMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Draw calls of the last UI pass.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Canvas-local (y up) to raylib screen (y down).</summary>
    Matrix3x2 ToScreen(RectTransform rt) => rt.LocalToScreen * new Matrix3x2(1, 0, 0, -1, 0, screenHeight);

    // ------------------------------------------------------------------ images

    void DrawImage(Image image)
    {
        var color = ToRl(image.DrawColor);
        if (color.A == 0) return;
        var m = ToScreen(image.RectTransform);
        uint tex = image.Sprite != null ? TextureOf(image.Sprite) : whiteTexture;
        var rect = image.GetDrawRect();

        switch (image.Type)
        {
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360:
                DrawRadial(image, m, tex, rect, color);
                break;
            case ImageType.Filled:
            {
                var part = FillGeometry.Linear(image.FillMethod, image.FillOrigin, image.FillAmount);
                if (part.Width <= 0 || part.Height <= 0) return;
                var r = FillGeometry.Map(rect, part);
                Quad(tex, m, r, part.X, 1 - part.YMax, part.XMax, 1 - part.Y, color, color, color, color);
                break;
            }
            case ImageType.Sliced when image.Sprite is { HasBorder: true } sprite:
                DrawSliced(image, sprite, m, tex, rect, color);
                break;
            default:
                Quad(tex, m, rect, 0, 0, 1, 1, color, color, color, color);
                break;
        }
    }

    void DrawRadial(Image image, Matrix3x2 m, uint tex, UiRect rect, RColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial(image.FillAmount, image.FillOrigin, image.FillClockwise, pts);
        if (n < 2) return;
        var centre = new Vector2(0.5f, 0.5f);
        Rlgl.SetTexture(tex);
        for (int i = 0; i + 1 < n; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(ModeTextured, 0, 0);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(m, rect, centre);
            Vertex(m, rect, pts[i]);
            Vertex(m, rect, pts[i + 1]);
            Vertex(m, rect, pts[i + 1]);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    static void Vertex(Matrix3x2 m, UiRect rect, Vector2 n)
    {
        var p = Vector2.Transform(rect.PointAt(n), m);
        Rlgl.TexCoord2f(n.X, 1 - n.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawSliced(Image image, Sprite sprite, Matrix3x2 m, uint tex, UiRect rect, RColor color)
    {
        var b = sprite.Border;   // left, bottom, right, top in pixels
        float k = image.SliceScale;
        float l = b.X * k, bo = b.Y * k, r = b.Z * k, t = b.W * k;
        // borders never overlap: shrink them together when the rectangle is small
        float sx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float sy = bo + t > rect.Height && bo + t > 0 ? rect.Height / (bo + t) : 1f;
        l *= sx; r *= sx; bo *= sy; t *= sy;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax };
        Span<float> us = stackalloc float[] { 0, b.X / sprite.Width, 1 - b.Z / sprite.Width, 1 };
        Span<float> vs = stackalloc float[] { 1, 1 - b.Y / sprite.Height, b.W / sprite.Height, 0 };   // texture rows from the top
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                var cell = new UiRect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                Quad(tex, m, cell, us[xi], vs[yi + 1], us[xi + 1], vs[yi], color, color, color, color);
            }
    }

    /// <summary>A textured quad: <paramref name="r"/> in the rectangle's frame; (u0, v0) is the texture's top-left, (u1, v1) its bottom-right.</summary>
    static void Quad(uint tex, Matrix3x2 m, UiRect r, float u0, float v0, float u1, float v1, RColor tl, RColor tr, RColor bl, RColor br)
    {
        var pTL = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var pBL = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var pBR = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var pTR = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(ModeTextured, 0, 0);
        Rlgl.Color4ub(tl.R, tl.G, tl.B, tl.A); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(pTL.X, pTL.Y);
        Rlgl.Color4ub(bl.R, bl.G, bl.B, bl.A); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(pBL.X, pBL.Y);
        Rlgl.Color4ub(br.R, br.G, br.B, br.A); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(pBR.X, pBR.Y);
        Rlgl.Color4ub(tr.R, tr.G, tr.B, tr.A); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(pTR.X, pTR.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------------ rounded images

    void DrawRounded(RoundedImage ri)
    {
        var fill = ToRl(ri.DrawColor);
        var outlineColor = ri.DrawOutlineColor;
        bool hasOutline = ri.OutlineWidth > 0 && outlineColor.A > 0;
        if (fill.A == 0 && !hasOutline) return;
        if (ri.FillAmount <= 0) return;
        var rt = ri.RectTransform;
        var rect = rt.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var m = ToScreen(rt);
        // pixels per canvas unit along the rectangle's axes (rotation keeps lengths)
        float ppu = (new Vector2(m.M11, m.M12).Length() + new Vector2(m.M21, m.M22).Length()) * 0.5f;
        if (ppu <= 0) return;
        float margin = RoundedMargin / ppu;
        var quad = new UiRect(rect.X - margin, rect.Y - margin, rect.Width + 2 * margin, rect.Height + 2 * margin);
        var half = new Vector2(rect.Width, rect.Height) * 0.5f * ppu;
        float radius = MathF.Min(ri.CornerRadius * ppu, MathF.Min(half.X, half.Y));
        float outline = hasOutline ? MathF.Min(ri.OutlineWidth * ppu, MathF.Min(half.X, half.Y)) : 0f;
        float fillEdge = -half.X + ri.FillAmount * 2 * half.X;
        if (ri.FillAmount >= 1f) fillEdge = half.X + 10f;

        // texture coordinates carry the position in pixels relative to the centre (y up); the shader
        // takes the half size back from the corners. The normal carries the radius, the outline width
        // and alpha, and the fill edge; z carries the outline colour.
        float outlinePacked = outlineColor.A > 0 && outline > 0
            ? MathF.Floor(Math.Clamp(outlineColor.A, 0f, 1f) * 255f + 0.5f) * 4096f + MathF.Min(MathF.Round(outline * 16f), 4095f)
            : 0f;
        var (or, og, ob, _) = outlineColor.ToBytes();
        float outlineRgb = or * 65536f + og * 256f + ob;
        float hx = half.X + RoundedMargin, hy = half.Y + RoundedMargin;
        var pTL = Vector2.Transform(new Vector2(quad.X, quad.YMax), m);
        var pBL = Vector2.Transform(new Vector2(quad.X, quad.Y), m);
        var pBR = Vector2.Transform(new Vector2(quad.XMax, quad.Y), m);
        var pTR = Vector2.Transform(new Vector2(quad.XMax, quad.YMax), m);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(whiteTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        Rlgl.TexCoord2f(-hx, hy); Rlgl.Vertex3f(pTL.X, pTL.Y, outlineRgb);
        Rlgl.TexCoord2f(-hx, -hy); Rlgl.Vertex3f(pBL.X, pBL.Y, outlineRgb);
        Rlgl.TexCoord2f(hx, -hy); Rlgl.Vertex3f(pBR.X, pBR.Y, outlineRgb);
        Rlgl.TexCoord2f(hx, hy); Rlgl.Vertex3f(pTR.X, pTR.Y, outlineRgb);
        Rlgl.End();
        SetLastQuadNormal(radius, outlinePacked, fillEdge);
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Writes the normal of the quad just added straight into the batch: rlNormal3f would normalise it,
    /// and here it carries parameters, not a direction. The UI adds only quads, so the batch's vertex count
    /// is the sum over its draws.
    /// </summary>
    void SetLastQuadNormal(float x, float y, float z)
    {
        var batch = uiBatch;
        int count = 0;
        for (int i = 0; i < batch->DrawCounter; i++) count += batch->Draws[i].VertexCount + batch->Draws[i].VertexAlignment;
        float* n = batch->VertexBuffer[batch->CurrentBuffer].Normals + 3 * (count - 4);
        for (int v = 0; v < 4; v++, n += 3)
        {
            n[0] = x;
            n[1] = y;
            n[2] = z;
        }
    }

    /// <summary>Pixels drawn around a rounded rectangle for its anti-aliased edge.</summary>
    const float RoundedMargin = 1.5f;

    // modes in the vertex normal's x: a corner radius (>= 0) means a rounded rectangle
    const float ModeTextured = -1f;
    const float ModeTextOutline = -2f;

    const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 fragParams;       // mode or radius, outline width, fill edge
        flat out vec2 fragHalf;
        flat out vec4 fragOutlineColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragParams = vec4(vertexNormal, 0.0);
            fragHalf = abs(vertexTexCoord) - vec2(1.5);
            fragOutlineColor = vec4(0.0);
            if (vertexNormal.x >= 0.0)
            {
                float rgb = vertexPosition.z;
                float r = floor(rgb / 65536.0);
                float g = floor((rgb - r * 65536.0) / 256.0);
                float b = rgb - r * 65536.0 - g * 256.0;
                float a = floor(vertexNormal.y / 4096.0);
                fragParams.y = (vertexNormal.y - a * 4096.0) / 16.0;
                fragOutlineColor = vec4(r, g, b, a) / 255.0;
            }
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            gl_Position.z = 0.0;
        }
        """;

    const string UiFragment = """
        #version 330
        #define SDF_SPAN 13.0  // OutlineAtlas.Span
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 fragParams;
        flat in vec2 fragHalf;
        flat in vec4 fragOutlineColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float mode = fragParams.x;
            if (mode < -1.5)
            {
                // outline of text: the texture holds the distance outside the glyph in atlas pixels
                float d = (1.0 - texture(texture0, fragTexCoord).r) * SDF_SPAN - 1.0;
                float aa = max(fwidth(d), 1e-4);
                float cover = clamp((fragParams.y - d) / aa + 0.5, 0.0, 1.0);
                finalColor = vec4(fragColor.rgb, fragColor.a * cover);
            }
            else if (mode < 0.0)
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
            }
            else
            {
                vec2 p = fragTexCoord;
                float radius = mode;
                vec2 q = abs(p) - fragHalf + vec2(radius);
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
                float aa = max(fwidth(d), 1e-4);
                float shape = clamp(0.5 - d / aa, 0.0, 1.0);
                vec4 col = fragColor;
                float outline = fragParams.y;
                if (outline > 0.0)
                {
                    float inner = clamp(0.5 - (d + outline) / aa, 0.0, 1.0);
                    col = mix(fragOutlineColor, fragColor, inner);
                }
                float fill = clamp(0.5 + (fragParams.z - p.x) / max(fwidth(p.x), 1e-4), 0.0, 1.0);
                finalColor = vec4(col.rgb, col.a * shape * fill);
            }
        }
        """;

    // ------------------------------------------------------------------ text

    void DrawLabel(TextLabel label)
    {
        var glyphs = label.Glyphs;
        if (glyphs.Count == 0) return;
        var rt = label.RectTransform;
        var m = ToScreen(rt);
        var rect = rt.Rect;
        var origin = new Vector2(rect.X, rect.Y);
        float groupAlpha = label.GroupAlpha;

        var shadow = label.ShadowColor;
        if (shadow.A > 0)
        {
            var s = ToRl(shadow with { A = shadow.A * label.Color.A * groupAlpha });
            if (s.A > 0) DrawGlyphs(label, glyphs, m, origin + label.ShadowOffset, s, spritesToo: false);
        }
        var outline = label.OutlineColor;
        if (label.OutlineWidth > 0 && outline.A > 0 && outline.A * label.Color.A * groupAlpha > 0.002f)
        {
            var o = ToRl(outline with { A = outline.A * label.Color.A * groupAlpha });
            float w = label.OutlineWidth;
            if (hasOutlineAtlas) DrawOutline(glyphs, m, origin, w, o);
            else
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawGlyphs(label, glyphs, m, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, o, spritesToo: false);
                }
            }
        }
        DrawGlyphs(label, glyphs, m, origin, null, spritesToo: true);
    }

    void DrawGlyphs(TextLabel label, IReadOnlyList<PlacedGlyph> glyphs, Matrix3x2 m, Vector2 origin, RColor? flat, bool spritesToo)
    {
        var fontTex = font.Texture;
        float atlasW = fontTex.Width, atlasH = fontTex.Height;
        // a texel beyond the glyph is enough for its filtered edge
        int pad = Math.Min(font.GlyphPadding, 2);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.IsSprite)
            {
                if (!spritesToo || label.SpriteAsset == null || g.SpriteIndex >= label.SpriteAsset.Count) continue;
                label.GetCornerColors(g, out var stl, out _, out _, out _);
                var sc = ToRl(stl);
                var sprite = label.SpriteAsset[g.SpriteIndex];
                Quad(TextureOf(sprite), m, new UiRect(origin.X + g.X, origin.Y + g.Y, g.Width, g.Height), 0, 0, 1, 1, sc, sc, sc, sc);
                continue;
            }
            int gi = GlyphIndex(g.Codepoint);
            var info = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            float scale = g.Height / font.BaseSize;
            // the raylib glyph offsets are from the top of the line box, y down, in base-size pixels
            float lineTop = origin.Y + g.Y + g.Height;
            float left = origin.X + g.X + (info.OffsetX - pad) * scale;
            float top = lineTop - (info.OffsetY - pad) * scale;
            float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
            var box = new UiRect(left, top - h, w, h);
            float u0 = (rec.X - pad) / atlasW, v0 = (rec.Y - pad) / atlasH;
            float u1 = (rec.X + rec.Width + pad) / atlasW, v1 = (rec.Y + rec.Height + pad) / atlasH;
            if (flat is { } fc)
            {
                Quad(fontTex.Id, m, box, u0, v0, u1, v1, fc, fc, fc, fc);
                continue;
            }
            label.GetCornerColors(g, out var tl, out var tr, out var bl, out var br);
            if (tl == tr && tl == bl && tl == br)
            {
                var c = ToRl(tl);
                Quad(fontTex.Id, m, box, u0, v0, u1, v1, c, c, c, c);
                continue;
            }
            // the gradient spans the character's line box, so every letter of a line shares it
            var cell = new UiRect(origin.X + g.X, origin.Y + g.Y, g.Width, g.Height);
            Quad(fontTex.Id, m, box, u0, v0, u1, v1,
                ToRl(Bilinear(tl, tr, bl, br, cell, box.X, box.YMax)),
                ToRl(Bilinear(tl, tr, bl, br, cell, box.XMax, box.YMax)),
                ToRl(Bilinear(tl, tr, bl, br, cell, box.X, box.Y)),
                ToRl(Bilinear(tl, tr, bl, br, cell, box.XMax, box.Y)));
        }
    }

    /// <summary>The outline of every glyph of a label in one quad each, from the distance atlas.</summary>
    void DrawOutline(IReadOnlyList<PlacedGlyph> glyphs, Matrix3x2 m, Vector2 origin, float width, RColor color)
    {
        float atlasW = outlineTexture.Width, atlasH = outlineTexture.Height;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.IsSprite) continue;
            int gi = GlyphIndex(g.Codepoint);
            var info = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            float scale = g.Height / font.BaseSize;
            if (scale <= 0) continue;
            float reach = MathF.Min(width / scale, OutlineAtlas.Padding - 1.5f);
            if (reach <= 0) continue;
            float pad = MathF.Min(MathF.Ceiling(reach + 1.5f), OutlineAtlas.Padding);
            float lineTop = origin.Y + g.Y + g.Height;
            float left = origin.X + g.X + (info.OffsetX - pad) * scale;
            float top = lineTop - (info.OffsetY - pad) * scale;
            float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
            var box = new UiRect(left, top - h, w, h);
            float u0 = (rec.X - pad) / atlasW, v0 = (rec.Y - pad) / atlasH;
            float u1 = (rec.X + rec.Width + pad) / atlasW, v1 = (rec.Y + rec.Height + pad) / atlasH;
            Quad(outlineTexture.Id, m, box, u0, v0, u1, v1, color, color, color, color);
            SetLastQuadNormal(ModeTextOutline, reach, 0f);
        }
    }

    static EColor Bilinear(EColor tl, EColor tr, EColor bl, EColor br, UiRect cell, float x, float y)
    {
        float u = cell.Width > 0 ? Math.Clamp((x - cell.X) / cell.Width, 0f, 1f) : 0f;
        float v = cell.Height > 0 ? Math.Clamp((y - cell.Y) / cell.Height, 0f, 1f) : 0f;
        var top = EColor.Lerp(tl, tr, u);
        var bottom = EColor.Lerp(bl, br, u);
        return EColor.Lerp(bottom, top, v);
    }

    int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 256) return latinGlyphs[codepoint];
        if (!extraGlyphs.TryGetValue(codepoint, out int gi))
        {
            gi = FontMetrics.Default.Has(codepoint) ? GetGlyphIndex(font, codepoint) : latinGlyphs['?'];
            extraGlyphs[codepoint] = gi;
        }
        return gi;
    }

    // ------------------------------------------------------------------ sprites

    uint TextureOf(Sprite sprite) => textures.Get(sprite, frame).Id;

    static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!initialised) return;
        textures.Dispose();
        if (fontOwned) UnloadFont(font);
        if (hasOutlineAtlas) UnloadTexture(outlineTexture);
        UnloadShader(uiShader);
        if (uiBatch != null)
        {
            Rlgl.UnloadRenderBatch(*uiBatch);
            NativeMemory.Free(uiBatch);
            uiBatch = null;
        }
    }
}
