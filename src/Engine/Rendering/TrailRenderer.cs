using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// A ribbon through the node's recent world positions. A point is kept for <see cref="Time"/> seconds of
/// scaled time; a new one is added once the node has moved <see cref="MinVertexDistance"/> from the last.
/// Width and colour go from the start values at the node to the end values at the oldest end. The points
/// live in a fixed ring buffer (the oldest is dropped when it is full), so running allocates nothing.
/// </summary>
public sealed class TrailRenderer : Component, IRenderListItem
{
    Vector3[] positions = new Vector3[128];
    float[] births = new float[128];
    int head;    // index of the oldest point
    int count;
    float clock;

    internal RenderWorld? world;
    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>While false no points are added (the ribbon fades away).</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>Colours add up instead of blending over.</summary>
    public bool Additive { get; set; }

    /// <summary>Capacity of the ring buffer; changing it clears the trail.</summary>
    public int MaxPoints
    {
        get => positions.Length;
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), value, "a trail needs room for 2 points at least");
            if (value == positions.Length) return;
            positions = new Vector3[value];
            births = new float[value];
            Clear();
        }
    }

    /// <summary>Points stored now, oldest first.</summary>
    public int PointCount => count;

    public Vector3 GetPoint(int index) => positions[Slot(index)];

    /// <summary>Seconds since the point was added.</summary>
    public float GetPointAge(int index) => clock - births[Slot(index)];

    /// <summary>0 at the newest end … 1 when a point is <see cref="Time"/> seconds old.</summary>
    public float GetNormalizedAge(int index) => Time > 0 ? Math.Clamp(GetPointAge(index) / Time, 0f, 1f) : 1f;

    public float GetWidth(float normalizedAge) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(normalizedAge, 0f, 1f);
    public Color GetColor(float normalizedAge) => Color.Lerp(StartColor, EndColor, normalizedAge);

    /// <summary>The head of the ribbon: the node's position while emitting and away from the last point.</summary>
    public bool TryGetHead(out Vector3 position)
    {
        position = Node.Position;
        return Emitting && (count == 0 || Vector3.DistanceSquared(position, positions[Slot(count - 1)]) > 1e-10f);
    }

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    int Slot(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{count} points");
        int i = head + index;
        return i >= positions.Length ? i - positions.Length : i;
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.For(Host);
        world.trails.Add(this);
    }

    protected internal override void OnDisable() => world?.trails.Remove(this);

    protected internal override void LateUpdate() => Step(FlexRun.Engine.Time.DeltaTime, Node.Position);

    /// <summary>Advances the trail by <paramref name="dt"/> with the node at <paramref name="position"/>.</summary>
    internal void Step(float dt, Vector3 position)
    {
        if (dt > 0) clock += dt;
        // drop expired points from the old end
        while (count > 0 && clock - births[head] >= Time)
        {
            head = head + 1 == positions.Length ? 0 : head + 1;
            count--;
        }
        if (count == 0) head = 0;
        if (!Emitting) return;

        if (count > 0)
        {
            var last = positions[Slot(count - 1)];
            if (Vector3.Distance(last, position) < MinVertexDistance) return;
        }
        if (count == positions.Length)
        {
            head = head + 1 == positions.Length ? 0 : head + 1;   // full: forget the oldest
            count--;
        }
        int slot = head + count;
        if (slot >= positions.Length) slot -= positions.Length;
        positions[slot] = position;
        births[slot] = clock;
        count++;
    }

    /// <summary>Adds a point at the node's position now, whatever the distance to the last.</summary>
    public void AddPosition(Vector3 position)
    {
        float keep = MinVertexDistance;
        MinVertexDistance = 0;
        bool emitting = Emitting;
        Emitting = true;
        Step(0, position);
        Emitting = emitting;
        MinVertexDistance = keep;
    }
}
