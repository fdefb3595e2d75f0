using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// Moves a value from where it is to a target over a duration along an <see cref="Ease"/>: a node's position or
/// scale, a UI rectangle's position, a fill amount, or a plain integer or float handed to a callback. Tweens run
/// once per frame after the routines, in scaled time unless asked for real time, and call their completion
/// callback in the frame they arrive. A tween whose target (or owner) is destroyed ends silently.
/// <para>
/// Nothing allocates while tweens run or start: they live in a table of slots that grows only when more are
/// running at once than ever before, and the handles are values. Pass callbacks that are cached (fields), not
/// lambdas made at the call, where the call itself is on a per-frame path.
/// </para>
/// </summary>
public sealed class TweenEngine
{
    /// <summary>The ease of every tween that is not given one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    internal enum Kind : byte { NodeLocalPosition, NodePosition, NodeLocalScale, RectLocalPosition, RectAnchored, Fill, Int, Float }

    internal struct Slot
    {
        public int Id;
        public bool Active;
        public bool Fresh;          // created during the running pass: first stepped in the next one
        public bool Started;        // the delay is over and the start value taken
        public Kind Kind;
        public byte Mask;           // which of x, y, z a position or scale tween drives
        public bool Unscaled, Snapping;
        public Ease Ease;
        public SceneNode? Node;
        public RectTransform? Rect;
        public IFillable? Fill;
        public Component? Owner;
        public Action<int>? IntUpdate;
        public Action<float>? FloatUpdate;
        public Action? Complete;
        public Vector3 From, To;
        public int IntFrom, IntTo;
        public float Duration, Elapsed, Delay;
    }

    Slot[] slots = new Slot[32];
    int highWater;     // slots in use are below this index
    int nextId;
    bool stepping;

    /// <summary>Tweens running now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < highWater; i++) if (slots[i].Active) n++;
            return n;
        }
    }

    // ------------------------------------------------------------------ starting

    /// <summary>The local X position of a node (its <see cref="RectTransform.LocalPosition"/> when it is a UI node).</summary>
    public Tween LocalMoveX(SceneNode node, float x, float duration) =>
        node.GetComponent<RectTransform>() is { } rt ? Start(Kind.RectLocalPosition, 1, rt.Node, rt, new Vector3(x, 0, 0), duration)
            : Start(Kind.NodeLocalPosition, 1, node, null, new Vector3(x, 0, 0), duration);

    public Tween LocalMove(SceneNode node, Vector3 to, float duration) => Start(Kind.NodeLocalPosition, 7, node, null, to, duration);

    /// <summary>The world X position of a node; for a UI node, the X of its pivot in canvas units (the canvas' left edge is 0).</summary>
    public Tween MoveX(SceneNode node, float x, float duration) =>
        node.GetComponent<RectTransform>() is { } rt ? Start(Kind.RectAnchored, 1, rt.Node, rt, new Vector3(x - CanvasPivotX(rt) + rt.AnchoredPosition.X, 0, 0), duration)
            : Start(Kind.NodePosition, 1, node, null, new Vector3(x, 0, 0), duration);

    public Tween Move(SceneNode node, Vector3 to, float duration) => Start(Kind.NodePosition, 7, node, null, to, duration);

    public Tween Scale(SceneNode node, Vector3 to, float duration) => Start(Kind.NodeLocalScale, 7, node, null, to, duration);

    public Tween Scale(SceneNode node, float to, float duration) => Scale(node, new Vector3(to), duration);

    /// <summary>The anchored position of a UI rectangle.</summary>
    public Tween AnchorMove(RectTransform rect, Vector2 to, float duration) =>
        Start(Kind.RectAnchored, 3, rect.Node, rect, new Vector3(to, 0), duration);

    public Tween AnchorMoveX(RectTransform rect, float x, float duration) =>
        Start(Kind.RectAnchored, 1, rect.Node, rect, new Vector3(x, 0, 0), duration);

    /// <summary>The fill amount of an image or bar.</summary>
    public Tween Fill(IFillable target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Start(Kind.Fill, 1, (target as Component)?.Node, null, new Vector3(to, 0, 0), duration);
        slots[t.Slot].Fill = target;
        return t;
    }

    /// <summary>An integer counted from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> every frame (rounded to the nearest).</summary>
    public Tween Int(int from, int to, float duration, Action<int> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var t = Start(Kind.Int, 1, null, null, Vector3.Zero, duration);
        ref var s = ref slots[t.Slot];
        s.IntUpdate = onUpdate;
        // counted in doubles: large totals are ints that a float cannot tell apart
        s.IntFrom = from;
        s.IntTo = to;
        return t;
    }

    public Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var t = Start(Kind.Float, 1, null, null, new Vector3(to, 0, 0), duration);
        ref var s = ref slots[t.Slot];
        s.From = new Vector3(from, 0, 0);
        s.FloatUpdate = onUpdate;
        return t;
    }

    Tween Start(Kind kind, byte mask, SceneNode? node, RectTransform? rect, Vector3 to, float duration)
    {
        if (node == null && kind is Kind.NodeLocalPosition or Kind.NodePosition or Kind.NodeLocalScale or Kind.RectLocalPosition or Kind.RectAnchored)
            throw new ArgumentNullException(nameof(node));
        int index = FreeSlot();
        ref var s = ref slots[index];
        s = default;
        s.Id = ++nextId;
        s.Active = true;
        s.Fresh = stepping;
        s.Kind = kind;
        s.Mask = mask;
        s.Ease = DefaultEase;
        s.Node = node;
        s.Rect = rect;
        s.To = to;
        s.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        return new Tween(this, index, s.Id);
    }

    int FreeSlot()
    {
        for (int i = 0; i < highWater; i++) if (!slots[i].Active) return i;
        if (highWater == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        return highWater++;
    }

    static float CanvasPivotX(RectTransform rt)
    {
        var r = rt.Rect;
        var pivot = new Vector2(r.X + r.Width * rt.Pivot.X, r.Y + r.Height * rt.Pivot.Y);
        return Vector2.Transform(pivot, rt.LocalToCanvas).X;
    }

    // ------------------------------------------------------------------ handles

    internal bool IsActive(int slot, int id) => (uint)slot < (uint)highWater && slots[slot].Active && slots[slot].Id == id;

    internal ref Slot Get(int slot, int id)
    {
        if (!IsActive(slot, id)) return ref dead;
        return ref slots[slot];
    }

    Slot dead;

    internal void Kill(int slot, int id, bool complete)
    {
        if (!IsActive(slot, id)) return;
        ref var s = ref slots[slot];
        if (complete)
        {
            if (!s.Started) Begin(ref s);
            Apply(ref s, 1f);
        }
        var action = complete ? s.Complete : null;
        Release(ref s);
        action?.Invoke();
    }

    /// <summary>Ends every tween driving <paramref name="node"/> (or one of its widgets), without completing them.</summary>
    public int Kill(SceneNode node)
    {
        int n = 0;
        for (int i = 0; i < highWater; i++)
        {
            ref var s = ref slots[i];
            if (!s.Active || s.Node != node) continue;
            Release(ref s);
            n++;
        }
        return n;
    }

    /// <summary>Ends every tween.</summary>
    public void KillAll()
    {
        for (int i = 0; i < highWater; i++) if (slots[i].Active) Release(ref slots[i]);
        highWater = 0;
    }

    static void Release(ref Slot s)
    {
        int id = s.Id;
        s = default;
        s.Id = id;
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>Advances every tween by this frame's scaled or real seconds (the host calls it once per frame).</summary>
    public void Step(float scaledDelta, float unscaledDelta)
    {
        stepping = true;
        try
        {
            int count = highWater;
            for (int i = 0; i < count; i++)
            {
                ref var s = ref slots[i];
                if (!s.Active) continue;
                if (s.Fresh) { s.Fresh = false; continue; }
                if (!TargetAlive(ref s)) { Release(ref s); continue; }

                float dt = s.Unscaled ? unscaledDelta : scaledDelta;
                if (!s.Started)
                {
                    if (s.Delay > 0f)
                    {
                        s.Delay -= dt;
                        if (s.Delay > 0f) continue;
                        dt = -s.Delay;
                        s.Delay = 0f;
                    }
                    Begin(ref s);
                }
                s.Elapsed += dt;
                float t = s.Duration > 0f ? MathF.Min(1f, s.Elapsed / s.Duration) : 1f;
                try
                {
                    Apply(ref slots[i], t);
                }
                catch (Exception e)
                {
                    Log.Error($"Tween update failed: {e}");
                    Release(ref slots[i]);
                    continue;
                }
                ref var after = ref slots[i];
                if (t >= 1f && after.Active)
                {
                    var done = after.Complete;
                    Release(ref after);
                    if (done == null) continue;
                    try { done(); }
                    catch (Exception e) { Log.Error($"Tween completion failed: {e}"); }
                }
            }
        }
        finally
        {
            stepping = false;
        }
        while (highWater > 0 && !slots[highWater - 1].Active) highWater--;
    }

    static bool TargetAlive(ref Slot s)
    {
        if (s.Owner != null && !s.Owner.IsAlive) return false;
        if (s.Node != null && !s.Node.IsAlive) return false;
        if (s.Rect != null && !s.Rect.IsAlive) return false;
        if (s.Fill is Component c && !c.IsAlive) return false;
        return true;
    }

    static void Begin(ref Slot s)
    {
        s.Started = true;
        switch (s.Kind)
        {
            case Kind.NodeLocalPosition: s.From = s.Node!.LocalPosition; break;
            case Kind.NodePosition: s.From = s.Node!.Position; break;
            case Kind.NodeLocalScale: s.From = s.Node!.LocalScale; break;
            case Kind.RectLocalPosition: s.From = s.Rect!.LocalPosition; break;
            case Kind.RectAnchored: s.From = s.Rect!.AnchoredPosition3D; break;
            case Kind.Fill: s.From = new Vector3(s.Fill!.FillAmount, 0, 0); break;
        }
    }

    static void Apply(ref Slot s, float t)
    {
        float e = Easing.Evaluate(s.Ease, t);
        switch (s.Kind)
        {
            case Kind.Int:
            {
                double v = s.IntFrom + ((double)s.IntTo - s.IntFrom) * e;
                int value = t >= 1f ? s.IntTo : (int)Math.Clamp(Math.Round(v), int.MinValue, int.MaxValue);
                s.IntUpdate!(value);
                return;
            }
            case Kind.Float:
                s.FloatUpdate!(Snap(ref s, s.From.X + (s.To.X - s.From.X) * e));
                return;
            case Kind.Fill:
                s.Fill!.FillAmount = s.From.X + (s.To.X - s.From.X) * e;
                return;
        }

        Vector3 current = s.Kind switch
        {
            Kind.NodeLocalPosition => s.Node!.LocalPosition,
            Kind.NodePosition => s.Node!.Position,
            Kind.NodeLocalScale => s.Node!.LocalScale,
            Kind.RectLocalPosition => s.Rect!.LocalPosition,
            _ => s.Rect!.AnchoredPosition3D,
        };
        if ((s.Mask & 1) != 0) current.X = Snap(ref s, s.From.X + (s.To.X - s.From.X) * e);
        if ((s.Mask & 2) != 0) current.Y = Snap(ref s, s.From.Y + (s.To.Y - s.From.Y) * e);
        if ((s.Mask & 4) != 0) current.Z = Snap(ref s, s.From.Z + (s.To.Z - s.From.Z) * e);
        switch (s.Kind)
        {
            case Kind.NodeLocalPosition: s.Node!.LocalPosition = current; break;
            case Kind.NodePosition: s.Node!.Position = current; break;
            case Kind.NodeLocalScale: s.Node!.LocalScale = current; break;
            case Kind.RectLocalPosition: s.Rect!.LocalPosition = current; break;
            default: s.Rect!.AnchoredPosition3D = current; break;
        }
    }

    static float Snap(ref Slot s, float v) => s.Snapping ? MathF.Round(v) : v;
}

/// <summary>
/// A handle to one running tween; a value, so keeping or dropping it costs nothing. Every setter returns the
/// handle, so options chain: <c>tweens.Int(0, 500, 1f, show).SetUpdate(true).OnComplete(done)</c>. Once the
/// tween has ended the handle does nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenEngine? engine;
    readonly int id;
    internal readonly int Slot;

    internal Tween(TweenEngine engine, int slot, int id)
    {
        this.engine = engine;
        Slot = slot;
        this.id = id;
    }

    public bool IsActive => engine != null && engine.IsActive(Slot, id);

    public Tween SetEase(Ease ease)
    {
        if (IsActive) engine!.Get(Slot, id).Ease = ease;
        return this;
    }

    /// <summary>True: driven by real time, so the global time scale neither slows nor stops it.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        if (IsActive) engine!.Get(Slot, id).Unscaled = unscaledTime;
        return this;
    }

    /// <summary>Waits this many seconds (of the tween's own clock) before it starts; the start value is taken then.</summary>
    public Tween SetDelay(float seconds)
    {
        if (IsActive) engine!.Get(Slot, id).Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Rounds the driven values to whole numbers.</summary>
    public Tween SetSnapping(bool snapping)
    {
        if (IsActive) engine!.Get(Slot, id).Snapping = snapping;
        return this;
    }

    /// <summary>Ends the tween without callbacks when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetOwner(Component owner)
    {
        if (IsActive) engine!.Get(Slot, id).Owner = owner;
        return this;
    }

    /// <summary>Called once, in the frame the tween reaches its end (not when it is killed or its target dies).</summary>
    public Tween OnComplete(Action? onComplete)
    {
        if (IsActive) engine!.Get(Slot, id).Complete = onComplete;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false) => engine?.Kill(Slot, id, complete);

    public bool Equals(Tween other) => engine == other.engine && Slot == other.Slot && id == other.id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Slot, id);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
