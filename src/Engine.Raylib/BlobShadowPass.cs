using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Draws the host's <see cref="BlobShadow"/>s of one camera pass: a soft dark disc per shadow, flat on its ground
/// a little above it, blended over the opaque surfaces without writing depth, fading into the fog like the surface
/// under it. One textured quad each, all in one batch.
/// </summary>
internal sealed class BlobShadowPass : IDisposable
{
    // Raised off the ground a little more with distance, so the depth test never lets the ground win.
    const float Lift = 0.02f, LiftPerMetre = 0.002f;
    readonly Texture2D texture;

    public BlobShadowPass()
    {
        texture = MakeTexture(64);
    }

    public int LastCount { get; private set; }

    public void Draw(RenderWorld world, in Frustum frustum, in FrameLighting lighting)
    {
        LastCount = 0;
        var list = world.shadows;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            s.Evaluate(out var c, out float r, out float opacity);
            if (opacity <= 0.004f || r <= 0f) continue;
            float len = Math.Clamp(s.Length, 0.05f, 100f), wid = Math.Clamp(s.Width, 0.05f, 100f);
            if (!frustum.Sees(c, r * MathF.Max(1f, MathF.Max(len, wid)))) continue;
            if (lighting.Fog)
            {
                float d = Vector3.Distance(c, lighting.ViewPosition);
                opacity *= Math.Clamp((lighting.FogEnd - d) / MathF.Max(lighting.FogEnd - lighting.FogStart, 1e-4f), 0f, 1f);
                if (opacity <= 0.004f) continue;
            }
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            // along the node's heading on the ground
            var f = s.Node.Forward;
            var along = new Vector3(f.X, 0f, f.Z);
            along = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : Vector3.UnitZ;
            var across = new Vector3(along.Z, 0f, -along.X) * (r * wid);
            along *= r * len;
            c.Y += Lift + LiftPerMetre * Vector3.Distance(c, lighting.ViewPosition);
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(opacity, 0f, 1f) * 255f));
            Vertex(c - across - along, 0, 0);
            Vertex(c + across - along, 1, 0);
            Vertex(c + across + along, 1, 1);
            Vertex(c - across + along, 0, 1);
            LastCount++;
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>White with an alpha that falls off like a soft contact shadow: dense in the middle, a long soft rim.</summary>
    static Texture2D MakeTexture(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float t = Math.Clamp((1f - d) / 0.75f, 0f, 1f);      // solid core, soft rim over the outer three quarters
                float a = t * t * (3f - 2f * t);
                int px = (y * size + x) * 4;
                pixels[px] = pixels[px + 1] = pixels[px + 2] = 255;
                pixels[px + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
            }
        var tex = MipChain.Upload(pixels, size, size, PixelFormat.UncompressedR8G8B8A8);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose() => UnloadTexture(texture);
}
