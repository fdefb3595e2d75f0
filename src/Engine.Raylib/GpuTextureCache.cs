using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Uploads engine textures on first use and again when their version changes, with their mipmap chain, filter,
/// wrap and anisotropy; textures nobody drew for a while are unloaded.
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    const int PruneEvery = 600, PruneAge = 1200;
    const int RlTextureFilterAnisotropic = 0x3000;   // rlgl's RL_TEXTURE_FILTER_ANISOTROPIC

    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version = int.MinValue;
        public int LastUsedFrame;
    }

    readonly Dictionary<Texture, Entry> textures = new();
    readonly List<Texture> pruneBuffer = new();
    int lastPrune;

    public int Count => textures.Count;

    /// <summary>The uploaded form of <paramref name="texture"/> (id 0 when it could not be uploaded).</summary>
    public Texture2D Get(Texture texture, int frame)
    {
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new Entry();
            textures.Add(texture, e);
        }
        if (e.Version != texture.Version)
        {
            if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
            e.Gpu = Upload(texture);
            e.Version = texture.Version;
        }
        e.LastUsedFrame = frame;
        return e.Gpu;
    }

    /// <summary>The texture of a material at its tiling and offset, ready for the draw list (none without a texture).</summary>
    public DrawTexture For(Material? material, int frame)
    {
        if (material?.MainTexture is not { } t) return DrawTexture.None;
        var gpu = Get(t, frame);
        if (gpu.Id == 0) return DrawTexture.None;
        var s = material.MainTextureScale;
        var o = material.MainTextureOffset;
        return new DrawTexture(gpu, new System.Numerics.Vector4(s.X, s.Y, o.X, o.Y));
    }

    static Texture2D Upload(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        bool mip = texture.Mipmaps && texture.Filter != FilterMode.Point;
        Texture2D gpu;
        if (mip) gpu = MipChain.Upload(texture.Pixels, w, h, PixelFormat.UncompressedR8G8B8A8);
        else
        {
            fixed (byte* bytes = texture.Pixels)
                gpu = LoadTextureFromImage(new Raylib_cs.Image { Data = bytes, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        if (gpu.Id == 0) return gpu;
        SetTextureFilter(gpu, texture.Filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => mip ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        if (mip && texture.Anisotropy > 1) Rlgl.TextureParameters(gpu.Id, RlTextureFilterAnisotropic, Math.Min(texture.Anisotropy, 16));
        SetTextureWrap(gpu, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    public void Prune(int frame)
    {
        if (frame - lastPrune < PruneEvery) return;
        lastPrune = frame;
        pruneBuffer.Clear();
        foreach (var (t, e) in textures)
            if (frame - e.LastUsedFrame > PruneAge) pruneBuffer.Add(t);
        foreach (var t in pruneBuffer)
        {
            if (textures[t].Gpu.Id != 0) UnloadTexture(textures[t].Gpu);
            textures.Remove(t);
        }
        pruneBuffer.Clear();
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
            if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
        textures.Clear();
    }
}
