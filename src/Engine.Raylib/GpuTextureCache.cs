using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's pictures, for the scene and the UI alike: a <see cref="Texture"/> or a
/// <see cref="Sprite"/> is uploaded on first use (with its mipmap chain) and again when its version changes, and
/// what nobody drew for <c>pruneAge</c> frames is unloaded (looked at every <c>pruneEvery</c> frames).
/// </summary>
public sealed unsafe class GpuTextureCache(int pruneEvery, int pruneAge) : IDisposable
{
    const int RlTextureFilterAnisotropic = 0x3000;   // rlgl's RL_TEXTURE_FILTER_ANISOTROPIC

    // a value, so that uploading a picture again (after a prune) allocates nothing
    struct Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsedFrame;
    }

    readonly Dictionary<object, Entry> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<object> pruneBuffer = new();
    long lastPrune;

    public int Count => textures.Count;

    /// <summary>The uploaded form of <paramref name="texture"/> (id 0 when it could not be uploaded), with its own filter, wrap and anisotropy.</summary>
    public Texture2D Get(Texture texture, long frame)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, texture, out bool existed);
        if (!existed || e.Version != texture.Version)
        {
            if (existed && e.Gpu.Id != 0) UnloadTexture(e.Gpu);
            e.Gpu = Upload(texture);
            e.Version = texture.Version;
        }
        e.LastUsedFrame = frame;
        return e.Gpu;
    }

    /// <summary>The uploaded form of <paramref name="sprite"/>, clamped at its edges; a new version is written over the old one in place.</summary>
    public Texture2D Get(Sprite sprite, long frame)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, sprite, out bool existed);
        if (!existed)
        {
            e.Gpu = MipChain.Upload(sprite.Pixels, sprite.Width, sprite.Height, PixelFormat.UncompressedR8G8B8A8);
            SetTextureWrap(e.Gpu, TextureWrap.Clamp);
            e.Version = sprite.Version;
        }
        else if (e.Version != sprite.Version)
        {
            fixed (byte* p = sprite.Pixels) UpdateTexture(e.Gpu, p);
            GenTextureMipmaps(ref e.Gpu);
            e.Version = sprite.Version;
        }
        e.LastUsedFrame = frame;
        return e.Gpu;
    }

    /// <summary>The texture of a material at its tiling and offset, ready for the draw list (none without a texture).</summary>
    public DrawTexture For(Material? material, long frame)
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

    /// <summary>Unloads what was not drawn for a while; call once a frame.</summary>
    public void Prune(long frame)
    {
        if (frame - lastPrune < pruneEvery) return;
        lastPrune = frame;
        pruneBuffer.Clear();
        foreach (var (t, e) in textures)
            if (frame - e.LastUsedFrame > pruneAge) pruneBuffer.Add(t);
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
