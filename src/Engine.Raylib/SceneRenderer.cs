/*
 * Turns one host's render world into raylib draw calls, with DrawCameras as the entry for both a
 * window frame and an off-screen picture. It sorts the cameras, and DrawCamera then runs the same
 * sequence for each: clear, collect what the frustum sees into the draw list and the character
 * list, flush those lists, then write particles, trails and lines straight into raylib's batch.
 * The lists, the `graded` flag and the camera array are reused from camera to camera, so each pass
 * must reset them before collecting. Code that changes blend, depth or culling state flushes the
 * batch first and puts the state back afterwards, because later steps rely on the defaults.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Draws a host's cameras into the current target (window or render texture): per camera in depth order,
/// the clear and sky, the lit meshes (batched and instanced), character parts, particles and trails.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuMeshCache meshes = new();
    readonly LitShaders shaders = new();
    readonly DrawList drawList = new();
    readonly SkinnedDraws skinned = new();
    readonly GpuTextureCache textures = new(pruneEvery: 600, pruneAge: 1200);
    readonly BlobShadowPass shadowPass = new();
    readonly Texture2D particleTexture;
    /// <summary>
    /// Grows to twice the camera count when too small and does not shrink; only the first n entries
    /// returned by SortCameras belong to the current call.
    /// </summary>
    Camera[] cameraOrder = new Camera[4];
    /// <summary>
    /// Counts DrawCameras calls rather than displayed frames, so an off-screen picture advances it
    /// too. The mesh and texture caches receive it with each lookup and prune.
    /// </summary>
    int frame;

    /// <summary>
    /// Needs an open raylib window, since making the particle texture uploads to the GPU.
    /// </summary>
    public SceneRenderer()
    {
        particleTexture = MakeSoftDisc(64);
    }

    /// <summary>Clear with the camera's background alpha (off-screen pictures with a transparent background); else opaque.</summary>
    public bool TransparentClear { get; set; }

    /// <summary>
    /// Summed over the cameras of the latest DrawCameras call. It covers the draw list and the
    /// skinned characters; blob shadows, billboards, trails, lines and screen effects are not
    /// counted.
    /// </summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>
    /// Comes from the draw list alone, so skinned characters do not add to it.
    /// </summary>
    public int LastInstances { get; private set; }
    public int UploadedMeshes => meshes.Count;

    /// <summary>Draws every enabled camera of the host, or only <paramref name="only"/>, into a target of that size.</summary>
    public void DrawCameras(GameHost host, int width, int height, Camera? only)
    {
        frame++;
        var world = RenderWorld.For(host);
        int n = SortCameras(world, only);
        LastDrawCalls = 0;
        LastInstances = 0;
        // With no camera nothing else would clear the target, and its old contents would stay
        // visible.
        if (n == 0) ClearBackground(RlColor.Black);
        for (int i = 0; i < n; i++) DrawCamera(world, cameraOrder[i], width, height);
        // Pruning waits until the last camera is done, because the draw list holds GPU meshes from
        // the cache until it is drawn.
        meshes.Prune(frame);
        textures.Prune(frame);
    }

    /// <summary>
    /// Fills the start of cameraOrder and returns how many entries are valid. A camera passed as
    /// `only` is taken as it is, without being looked up among the world's cameras.
    /// </summary>
    int SortCameras(RenderWorld world, Camera? only)
    {
        if (only != null)
        {
            cameraOrder[0] = only;
            return 1;
        }
        var cams = world.cameras;
        if (cameraOrder.Length < cams.Count) cameraOrder = new Camera[cams.Count * 2];
        int n = 0;
        for (int i = 0; i < cams.Count; i++)
        {
            // insertion sort by depth, stable for equal depths
            var c = cams[i];
            int j = n++;
            // The strict comparison keeps equal depths in list order: depths 1, 0, 1 become 0, 1
            // (the first camera), 1 (the third).
            while (j > 0 && cameraOrder[j - 1].Depth > c.Depth) { cameraOrder[j] = cameraOrder[j - 1]; j--; }
            cameraOrder[j] = c;
        }
        return n;
    }

    /// <summary>
    /// Draws one camera over the whole target. The sky is 2D and must come before Begin3D, the
    /// screen effects are 2D and must come after EndMode3D, and collecting must be finished before
    /// any list is drawn.
    /// </summary>
    void DrawCamera(RenderWorld world, Camera cam, int width, int height)
    {
        // clear and sky (2D, before the 3D pass)
        ClearBackground(RaylibMath.ToRaylib(TransparentClear ? cam.BackgroundColor : cam.BackgroundColor.WithAlpha(1)));
        if (cam.ClearMode == CameraClearMode.Sky && cam.Node.GetComponent<GradientSky>() is { } sky)
            DrawSky(sky, width, height);

        var camPos = cam.Node.Position;
        var camRot = cam.Node.Rotation;
        float aspect = cam.AspectFor(width, height);
        var effects = cam.Node.GetComponent<ScreenEffects>();
        // The effects have a say in the angle, so this value, not the camera's own, must feed both
        // the projection and the frustum; otherwise objects at the edges would be culled while
        // still in the picture.
        float fov = ScreenEffectsRenderer.FieldOfView(cam, effects, aspect);
        var view = RaylibMath.ViewMatrix(camPos, camRot);
        var proj = RaylibMath.ProjectionMatrix(fov, aspect, cam.Near, cam.Far);
        Begin3D(view, proj);

        // Built per camera because it depends on the camera position, and handed to the shaders
        // before anything lit is drawn.
        var lighting = FrameLighting.For(world, camPos);
        shaders.SetFrame(lighting);

        var frustum = new Frustum(camPos, camRot, fov, aspect, cam.Near, cam.Far);
        // Without clearing, the previous camera's submissions would be drawn again in this view.
        drawList.Clear();
        skinned.Clear();
        skinned.TargetWidth = width;
        skinned.TargetHeight = height;
        // Must be set before CollectRenderers, which reads it to decide which characters are held
        // back for the pass after the effects.
        graded = effects != null && effects.IsActiveAndEnabled && effects.AnyVisible;
        CollectRenderers(world, frustum, camPos);
        CollectMeshParticles(world, frustum, camPos);
        // Solid geometry and characters go first so that their depth is in place; shadows follow,
        // and transparent meshes come last so that they blend over all of these.
        drawList.DrawOpaque(shaders);
        skinned.Draw(shaders, frame);
        shadowPass.Draw(world, frustum, lighting);
        drawList.DrawTransparent(shaders);
        LastDrawCalls += drawList.DrawCalls + skinned.DrawCalls;
        LastInstances += drawList.Instances;

        // The camera's right and up axes in world space, which turn each billboard to face the
        // view.
        var camRight = Vector3.Transform(Vector3.UnitX, camRot);
        var camUp = Vector3.Transform(Vector3.UnitY, camRot);
        DrawBillboards(world, camRight, camUp);
        DrawTrails(world, camPos);
        DrawWires(world);

        EndMode3D();
        ScreenEffectsRenderer.Draw(effects, width, height);
        if (skinned.AnyAbove)
        {
            // the characters that the effects must not dull, over them, hidden where the scene is in front
            Begin3D(view, proj);
            // The calls counted so far were already added above, so only the difference is new: 5
            // before and 7 after adds 2.
            int before = skinned.DrawCalls;
            skinned.DrawAbove(shaders, frame);
            LastDrawCalls += skinned.DrawCalls - before;
            EndMode3D();
        }
    }

    /// <summary>
    /// True while the current camera has active, visible screen effects. Without them no character
    /// needs the separate pass on top, even one marked AboveScreenEffects.
    /// </summary>
    bool graded;

    /// <summary>
    /// Fills the target with vertical gradients, choosing by what the sky defines: two or more
    /// keys, else a middle colour, else plain top to bottom. Heights run from 0 at the bottom to 1
    /// at the top, while pixel rows run downwards.
    /// </summary>
    public static void DrawSky(GradientSky sky, int width, int height)
    {
        if (sky.Keys is { Length: >= 2 } keys)
        {
            // bands between the keys, top of the screen first; below the lowest and above the highest key it is flat
            float top = 1f;
            int y = 0;
            // Walks the keys from last to first, so they are expected in ascending height; i = 0
            // adds the band down to the bottom. With keys at 0.25 and 0.75 on 1000 rows, the bands
            // are 0-250, 250-750 and 750-1000.
            for (int i = keys.Length; i >= 0; i--)
            {
                float below = i > 0 ? Math.Clamp(keys[i - 1].Height, 0f, 1f) : 0f;
                int bottomY = (int)MathF.Round(height * (1f - below));
                if (bottomY > y)
                    DrawRectangleGradientV(0, y, width, bottomY - y, RaylibMath.ToRaylib(sky.Evaluate(top)), RaylibMath.ToRaylib(sky.Evaluate(below)));
                // Keeps the edge from moving back up when a key gives no new rows, so bands do not
                // overlap.
                y = Math.Max(y, bottomY);
                top = below;
            }
            return;
        }
        if (sky.MiddleColor is { } mid)
        {
            // Measured from the bottom: a MiddleHeight of 0.25 on 800 rows puts the split at row
            // 600.
            int split = (int)MathF.Round(height * (1f - Math.Clamp(sky.MiddleHeight, 0f, 1f)));
            DrawRectangleGradientV(0, 0, width, split, RaylibMath.ToRaylib(sky.TopColor), RaylibMath.ToRaylib(mid));
            DrawRectangleGradientV(0, split, width, height - split, RaylibMath.ToRaylib(mid), RaylibMath.ToRaylib(sky.BottomColor));
        }
        else DrawRectangleGradientV(0, 0, width, height, RaylibMath.ToRaylib(sky.TopColor), RaylibMath.ToRaylib(sky.BottomColor));
    }

    /// <summary>What raylib's BeginMode3D does, with our own view and projection (near and far planes included).</summary>
    public static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        // Sends queued 2D shapes, such as the sky, while their own matrices are still loaded;
        // later they would be drawn with the 3D ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // EndMode3D pops this matrix, so each Begin3D needs exactly one EndMode3D.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Culls with a sphere around each transformed box, its radius being the length of the extents:
    /// extents (1, 2, 2) give 3. The sphere encloses the box, so the test may keep something just
    /// outside the view but does not drop a visible box.
    /// </summary>
    void CollectRenderers(RenderWorld world, in Frustum frustum, Vector3 camPos)
    {
        var list = world.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is MeshRenderer mr)
            {
                if (mr.Mesh is not { } mesh) continue;
                var m = mr.Node.WorldMatrix;
                var wb = mesh.Bounds.Transform(m);
                if (!frustum.Sees(wb.Center, wb.Extents.Length())) continue;
                // Looked up only after culling, so a mesh out of view is not requested for this
                // frame. A null result skips the renderer.
                var gpu = meshes.Get(mesh, frame);
                if (gpu == null) continue;
                Submit(gpu, m, mr, 0, wb.Center, camPos);
            }
            else if (r is SkinnedCharacterRenderer sk)
            {
                // The skin and the rigid parts are independent: a character may have either or
                // both, and each part is culled by its own bounds.
                if (sk.Skin != null)
                {
                    var (center, radius) = sk.GetSkinBoundingSphere(0.45f);
                    if (frustum.Sees(center, radius)) skinned.Add(sk, graded && sk.AboveScreenEffects);
                }
                for (int p = 0; p < sk.PartCount; p++)
                {
                    if (!sk.IsPartVisible(p)) continue;
                    var part = sk.GetPart(p);
                    var m = sk.GetPartWorldMatrix(p);
                    var wb = part.Mesh.Bounds.Transform(m);
                    if (!frustum.Sees(wb.Center, wb.Extents.Length())) continue;
                    var gpu = meshes.Get(part.Mesh, frame);
                    if (gpu == null) continue;
                    Submit(gpu, m, sk, part.MaterialIndex, wb.Center, camPos);
                }
            }
        }
    }

    /// <summary>
    /// Resolves the material of one slot into a draw list entry. Without a material the mesh is
    /// lit, opaque, in queue 0 and takes fog.
    /// </summary>
    void Submit(GpuMesh gpu, in Matrix4x4 m, Renderer r, int slot, Vector3 center, Vector3 camPos)
    {
        var mat = r.GetSharedMaterial(slot);
        bool unlit = mat?.Unlit ?? false;
        bool transparent = mat?.Transparent ?? false;
        var color = r.GetDrawnColor(slot);
        // An opaque material ignores alpha; only its Transparent flag, not a faded colour, moves a
        // mesh into the transparent pass.
        if (color.A < 1f && !transparent) color = color.WithAlpha(1f);
        drawList.Add(gpu, m, color, r.GetDrawnEmission(slot), unlit, transparent, Vector3.Distance(center, camPos), mat?.RenderQueue ?? 0,
            mat?.ReceiveFog ?? true, textures.For(mat, frame));
    }

    void CollectMeshParticles(RenderWorld world, in Frustum frustum, Vector3 camPos)
    {
        var list = world.particleSystems;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.RenderMode != ParticleRenderMode.Mesh || ps.Mesh is not { } mesh || ps.ParticleCount == 0) continue;
            var gpu = meshes.Get(mesh, frame);
            if (gpu == null) continue;
            // Particles spin about their own origin, so the offset of the mesh centre is added to
            // make the sphere hold at any rotation. Extents of length 1 and an offset of 0.5 give
            // 1.5, or 3 for a particle of size 2.
            float radius = mesh.Bounds.Extents.Length() + mesh.Bounds.Center.Length();
            for (int k = 0; k < ps.ParticleCount; k++)
            {
                var pos = ps.GetParticleWorldPosition(k);
                float size = ps.GetParticleSize(k);
                if (!frustum.Sees(pos, radius * MathF.Abs(size))) continue;
                ref readonly var p = ref ps.GetParticle(k);
                // Row vectors apply left to right: scale, spin about the particle's axis, then
                // move into place. Another order would swing the particle around the world origin.
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Rotation * Rotations.Deg2Rad) * Matrix4x4.CreateTranslation(pos);
                var c = ps.GetParticleColor(k);
                // Particles have no material here, so alpha alone picks the pass: below 0.999 is
                // transparent, and anything nearer to 1 counts as opaque.
                drawList.Add(gpu, m, c, Color.Black, unlit: false, isTransparent: c.A < 0.999f, Vector3.Distance(pos, camPos), 0);
            }
        }
    }

    /// <summary>
    /// Writes one camera-facing quad per particle into raylib's batch. Depth testing stays on, so
    /// the scene hides particles behind it, but depth writes are off, so overlapping quads do not
    /// cut holes in each other. State is touched only when some system has particles to draw.
    /// </summary>
    void DrawBillboards(RenderWorld world, Vector3 camRight, Vector3 camUp)
    {
        var list = world.particleSystems;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.RenderMode != ParticleRenderMode.Billboard || ps.ParticleCount == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }
            Rlgl.SetBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(particleTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = 0; k < ps.ParticleCount; k++)
            {
                var pos = ps.GetParticleWorldPosition(k);
                float half = ps.GetParticleSize(k) * 0.5f;
                var c = RaylibMath.ToRaylib(ps.GetParticleColor(k));
                float rot = ps.GetParticle(k).Rotation * Rotations.Deg2Rad;
                float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                // The camera axes turned by the particle's rotation and scaled to half its size.
                // At 90 degrees and size 2, r is camera up and u is minus camera right, both of
                // length 1.
                var r = (camRight * cs + camUp * sn) * half;
                var u = (camUp * cs - camRight * sn) * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(pos - r - u, 0, 1);
                Vertex(pos + r - u, 1, 1);
                Vertex(pos + r + u, 1, 0);
                Vertex(pos - r + u, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (any) RestoreState();
    }

    /// <summary>
    /// Builds a ribbon facing the camera from each trail's stored points plus its live head, one
    /// quad between neighbouring points. Depth writes are off, as for billboards.
    /// </summary>
    void DrawTrails(RenderWorld world, Vector3 camPos)
    {
        var list = world.trails;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            bool hasHead = tr.TryGetHead(out var head);
            int n = tr.PointCount + (hasHead ? 1 : 0);
            // A quad needs two points; one stored point and a head are enough.
            if (n < 2) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }
            Rlgl.SetBlendMode(tr.Additive ? BlendMode.Additive : BlendMode.Alpha);
            // The default texture is plain white, so the vertex colours show unchanged.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Vector3 prevL = default, prevR = default;
            RlColor prevC = default;
            for (int k = 0; k < n; k++)
            {
                var p = TrailPoint(tr, k, head, out float age);
                // across the ribbon: perpendicular to its direction here and to the view
                var before = TrailPoint(tr, Math.Max(k - 1, 0), head, out _);
                // Clamping the neighbours gives the two ends a direction from their single
                // neighbour and inner points one from both sides.
                var after = TrailPoint(tr, Math.Min(k + 1, n - 1), head, out _);
                var along = after - before;
                var side = Vector3.Cross(along, p - camPos);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : camPos - p;
                var half = side * (tr.GetWidth(age) * 0.5f);
                var l = p - half;
                var r = p + half;
                var c = RaylibMath.ToRaylib(tr.GetColor(age));
                if (k > 0)
                {
                    // Goes round the quad from the previous left edge to the previous right edge.
                    // A colour stays in force until the next Color4ub, so r shares c with l, and
                    // the ribbon blends from one point's colour to the next.
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Vertex(prevL, 0, 0);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A); Vertex(l, 0, 1);
                    Vertex(r, 1, 1);
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Vertex(prevR, 1, 0);
                }
                prevL = l; prevR = r; prevC = c;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (any) RestoreState();
    }

    /// <summary>Tool lines: the depth-tested ones first, then those drawn on top of everything.</summary>
    static void DrawWires(RenderWorld world)
    {
        var list = world.wires;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int pass = 0; pass < 2; pass++)
        {
            bool onTop = pass == 1;
            if (onTop)
            {
                // The lines of the first pass must leave the batch before depth testing goes off,
                // or they too would be drawn through the scene.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
            }
            Rlgl.Begin(DrawMode.Lines);
            for (int i = 0; i < list.Count; i++)
            {
                var w = list[i];
                // The first pass skips lines without a depth test, the second skips those with
                // one, so each renderer is drawn in exactly one pass.
                if (w.DepthTest == onTop || w.SegmentCount == 0) continue;
                bool local = !w.WorldSpace;
                // Segments in local space are moved to world space here, as the loaded view matrix
                // expects world positions.
                var m = local ? w.Node.WorldMatrix : Matrix4x4.Identity;
                for (int k = 0; k < w.SegmentCount; k++)
                {
                    ref readonly var seg = ref w.GetSegment(k);
                    var a = local ? Vector3.Transform(seg.From, m) : seg.From;
                    var b = local ? Vector3.Transform(seg.To, m) : seg.To;
                    var c = RaylibMath.ToRaylib(seg.Color);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.Vertex3f(a.X, a.Y, a.Z);
                    Rlgl.Vertex3f(b.X, b.Y, b.Z);
                }
            }
            Rlgl.End();
        }
        // Flushes the lines on top while testing is still off; only then is it switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthTest();
    }

    /// <summary>Point k of a trail from the oldest end; past the stored points comes the live head.</summary>
    static Vector3 TrailPoint(TrailRenderer tr, int k, Vector3 head, out float normalizedAge)
    {
        if (k < tr.PointCount)
        {
            normalizedAge = tr.GetNormalizedAge(k);
            return tr.GetPoint(k);
        }
        // The head is the newest point, so its age is 0. Without a head the caller's count equals
        // PointCount and this is not reached.
        normalizedAge = 0f;
        return head;
    }

    /// <summary>
    /// A vertex takes the texture coordinate and colour current when it is issued, so the
    /// coordinate goes first and callers set the colour beforehand.
    /// </summary>
    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Ends a billboard or trail pass. The flush comes first, since quads still in the batch would
    /// otherwise be drawn with culling and depth writes on.
    /// </summary>
    static void RestoreState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>White disc that fades to transparent at its rim: the look of every billboard particle.</summary>
    static Texture2D MakeSoftDisc(int size)
    {
        var pixels = (byte*)NativeMemory.Alloc((nuint)(size * size * 4));
        try
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Maps pixel centres to -1..1, which keeps the disc symmetric: at size 64 the
                    // outermost columns lie at about -0.984 and 0.984.
                    float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // Opaque out to a distance of 0.65 and clear from 1 on, with the next line
                    // smoothing the ramp. Halfway, at 0.825, both steps give 0.5, stored as 127.
                    float a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                    a = a * a * (3f - 2f * a);
                    byte* px = pixels + (y * size + x) * 4;
                    // White even where transparent, so filtering does not darken the rim and the
                    // vertex colour alone tints the particle.
                    px[0] = px[1] = px[2] = 255;
                    px[3] = (byte)(a * 255f);
                }
            var image = new Raylib_cs.Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = LoadTextureFromImage(image);
            SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
        finally
        {
            // The upload has copied the pixels by now. They came from NativeMemory, so they are
            // released here rather than through raylib's UnloadImage.
            NativeMemory.Free(pixels);
        }
    }

    /// <summary>
    /// Must run while the window is still open, because unloading the texture needs its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        skinned.Dispose();
        textures.Dispose();
        shadowPass.Dispose();
        shaders.Dispose();
        UnloadTexture(particleTexture);
    }
}
