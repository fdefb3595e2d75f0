using System.Runtime.CompilerServices;

namespace FlexRun.Engine;

/// <summary>
/// The drawing data of one host: the enabled cameras, lights, renderers, particle systems, trails and wires, and the
/// render settings. Components add themselves while they are enabled on an active node; the backend reads
/// these lists every frame. A new host starts with a fresh one.
/// </summary>
public sealed class RenderWorld
{
    static readonly ConditionalWeakTable<GameHost, RenderWorld> worlds = new();
    static readonly RenderWorld detached = new();

    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly RenderList<Renderer> renderers = new();
    internal readonly RenderList<ParticleSystem> particleSystems = new();
    internal readonly RenderList<TrailRenderer> trails = new();
    internal readonly RenderList<WireRenderer> wires = new();
    internal readonly RenderList<BlobShadow> shadows = new();

    public RenderSettingsData Settings { get; } = new();

    public static RenderWorld For(GameHost host) => worlds.GetValue(host, static _ => new RenderWorld());

    /// <summary>The world of the running host (a throw-away one when no host runs).</summary>
    public static RenderWorld Current => GameHost.Current is { } h ? For(h) : detached;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public int RendererCount => renderers.Count;
    public Renderer GetRenderer(int index) => renderers[index];
    public int ParticleSystemCount => particleSystems.Count;
    public ParticleSystem GetParticleSystem(int index) => particleSystems[index];
    public int TrailCount => trails.Count;
    public TrailRenderer GetTrail(int index) => trails[index];
    public int WireCount => wires.Count;
    public WireRenderer GetWire(int index) => wires[index];
    public int ShadowCount => shadows.Count;
    public BlobShadow GetShadow(int index) => shadows[index];

    /// <summary>First enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].Node.CompareTag("MainCamera")) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The light that lights the scene: the first enabled one.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;
}

/// <summary>Items that know their own slot in a <see cref="RenderList{T}"/>, so removal is O(1).</summary>
internal interface IRenderListItem
{
    int RenderListIndex { get; set; }
}

/// <summary>A list with O(1) add and remove (the last item takes the freed slot).</summary>
internal sealed class RenderList<T> where T : class, IRenderListItem
{
    T[] items = new T[64];

    public int Count { get; private set; }

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.RenderListIndex >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.RenderListIndex = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.RenderListIndex;
        if (i < 0 || i >= Count || items[i] != item) return;
        var last = items[--Count];
        items[i] = last;
        last.RenderListIndex = i;
        items[Count] = null!;
        item.RenderListIndex = -1;
    }
}
