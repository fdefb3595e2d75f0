using System.Numerics;

namespace FlexRun.Engine;

/// <summary>A value picked uniformly between two bounds for each particle (one number: a constant).</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public ParticleRange(float value) : this(value, value) { }
    public static implicit operator ParticleRange(float value) => new(value, value);
    internal float Pick(float t) => Min + (Max - Min) * t;
}

/// <summary>A number of particles emitted at a time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape
{
    /// <summary>Directions within <see cref="ParticleSystem.ShapeAngle"/> degrees of the node's forward axis.</summary>
    Cone,
    /// <summary>Directions uniform over the sphere.</summary>
    Sphere,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were emitted when the node moves.</summary>
    World,
    /// <summary>Particles move with the node.</summary>
    Local,
}

public enum ParticleRenderMode
{
    /// <summary>Round quads facing the camera.</summary>
    Billboard,
    /// <summary><see cref="ParticleSystem.Mesh"/> at each particle, lit like other meshes.</summary>
    Mesh,
}

/// <summary>State of one live particle.</summary>
public struct Particle
{
    public Vector3 Position;       // world or node-local, by the simulation space
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;         // degrees
    public float AngularVelocity;  // degrees per second
    public Color StartColor;
    public Vector3 Axis;           // spin axis of mesh particles

    /// <summary>0 when born … 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// CPU particles: emitted in bursts and at a rate per second from the node, moved by their speed and gravity,
/// growing or shrinking and changing colour over their lifetime. Simulated after every frame with the scaled
/// frame time. The particle store is fixed (<see cref="MaxParticles"/>), so running allocates nothing.
/// Random choices come from the system's own generator, so the same scene and frame times give the same particles.
/// </summary>
public sealed class ParticleSystem : Component, IRenderListItem
{
    const float Gravity = 9.81f;

    // the store is made when the system is created (or first emits), at the capacity set by then, so a system sized
    // after construction never makes a store it throws away
    Particle[] particles = Array.Empty<Particle>();
    int capacity = 1000;
    int count;
    float cycleTime;
    double rateAccumulator;
    bool playing;
    bool emitting;
    uint rng;
    bool seeded;
    ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    internal RenderWorld? world;
    int IRenderListItem.RenderListIndex { get; set; } = -1;

    // ------------------------------------------------------------------ main settings

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing whenever the component is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public ParticleRange StartLifetime { get; set; } = 5f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public ParticleRange AngularVelocity { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }
    /// <summary>When set, each particle takes one of these colours at random (confetti); it wins over the two above.</summary>
    public Color[]? StartColors { get; set; }
    /// <summary>Multiple of the world's gravity (9.81 downwards) pulling the particles.</summary>
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Capacity of the particle store; changing it clears the particles.</summary>
    public int MaxParticles
    {
        get => capacity;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "max particles must be 0 or more");
            if (value == capacity) return;
            capacity = value;
            if (particles.Length != 0) particles = new Particle[value];
            count = 0;
        }
    }

    /// <summary>Seed of the generator (0: one derived from the node).</summary>
    public uint RandomSeed { get; set; }

    // ------------------------------------------------------------------ emission and shape

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts of each cycle (times in seconds from the cycle start).</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])bursts.Clone();
        set => bursts = value is null ? Array.Empty<ParticleBurst>() : (ParticleBurst[])value.Clone();
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Particles start at random points within this distance of the node.</summary>
    public float ShapeRadius { get; set; }

    // ------------------------------------------------------------------ over lifetime

    /// <summary>Size factor at birth and at death (linear in between).</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    /// <summary>Colour multiplier at birth and at death (linear in between).</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    // ------------------------------------------------------------------ drawing

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Mesh drawn per particle in <see cref="ParticleRenderMode.Mesh"/>.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>Billboards add their colour instead of blending over (glows, sparks).</summary>
    public bool Additive { get; set; }

    // ------------------------------------------------------------------ state

    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    /// <summary>Playing or with particles still alive.</summary>
    public bool HasParticlesOrPlaying => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    public ref readonly Particle GetParticle(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref particles[index];
    }

    public void Play()
    {
        if (playing && emitting) return;
        EnsureSeeded();
        EnsureStore();
        playing = true;
        emitting = true;
        cycleTime = 0;
        rateAccumulator = 0;
    }

    /// <summary>Stops emitting; the particles alive live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (count == 0) playing = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (beyond the store's capacity they are dropped).</summary>
    public void Emit(int n)
    {
        EnsureSeeded();
        EnsureStore();
        for (int i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    protected internal override void Awake() => Prepare();

    /// <summary>
    /// Makes the particle store now, as waking the node would (the same seed): a system on a node kept inactive until
    /// it is needed then wakes without allocating.
    /// </summary>
    public void Prepare()
    {
        EnsureSeeded();
        EnsureStore();
    }

    void EnsureStore()
    {
        if (particles.Length != capacity) particles = new Particle[capacity];
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.For(Host);
        world.particleSystems.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => world?.particleSystems.Remove(this);

    protected internal override void LateUpdate() => Simulate(FlexRun.Engine.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves the particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;

        var g = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Conjugate(Node.Rotation));
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];   // the last one takes the slot
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }

        if (emitting) Emission(dt);
        else if (count == 0) playing = false;
    }

    void Emission(float dt)
    {
        float duration = MathF.Max(Duration, 1e-4f);
        float from = cycleTime;
        float to = cycleTime + dt;

        while (true)
        {
            float end = MathF.Min(to, duration);
            FireBursts(from, end);
            float span = end - from;
            rateAccumulator += RateOverTime * (double)span;
            int n = (int)rateAccumulator;
            if (n > 0)
            {
                rateAccumulator -= n;
                for (int i = 0; i < n && count < particles.Length; i++) Spawn();
            }
            if (to < duration) { cycleTime = to; return; }
            if (!Looping)
            {
                cycleTime = duration;
                emitting = false;
                return;
            }
            // next cycle
            to -= duration;
            from = 0;
            if (to <= 0) { cycleTime = 0; return; }
        }
    }

    /// <summary>Bursts whose time falls in [from, to) of the cycle.</summary>
    void FireBursts(float from, float to)
    {
        for (int b = 0; b < bursts.Length; b++)
        {
            float t = bursts[b].Time;
            if (t < from || t >= to) continue;
            for (int i = 0; i < bursts[b].Count && count < particles.Length; i++) Spawn();
        }
    }

    void Spawn()
    {
        ref var p = ref particles[count++];
        var dir = Shape == ParticleShape.Sphere ? RandomOnSphere() : RandomInCone(ShapeAngle);
        var offset = ShapeRadius > 0 ? RandomOnSphere() * (ShapeRadius * MathF.Cbrt(Next())) : Vector3.Zero;
        float speed = StartSpeed.Pick(Next());
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var rot = Node.Rotation;
            p.Position = Node.Position + Vector3.Transform(offset, rot);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0;
        p.Lifetime = MathF.Max(StartLifetime.Pick(Next()), 1e-4f);
        p.StartSize = StartSize.Pick(Next());
        p.Rotation = StartRotation.Pick(Next());
        p.AngularVelocity = AngularVelocity.Pick(Next());
        p.StartColor = StartColors is { Length: > 0 } palette ? palette[(int)(Next() * palette.Length) % palette.Length]
            : StartColorMax is { } max ? Color.Lerp(StartColor, max, Next()) : StartColor;
        p.Axis = RandomOnSphere();
    }

    // ------------------------------------------------------------------ what the backend draws

    /// <summary>World position of a live particle.</summary>
    public Vector3 GetParticleWorldPosition(int index)
    {
        ref readonly var p = ref GetParticle(index);
        return SimulationSpace == ParticleSimulationSpace.World ? p.Position : Vector3.Transform(p.Position, Node.WorldMatrix);
    }

    public float GetParticleSize(int index)
    {
        ref readonly var p = ref GetParticle(index);
        float t = p.NormalizedAge;
        return p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * t);
    }

    public Color GetParticleColor(int index)
    {
        ref readonly var p = ref GetParticle(index);
        return p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.NormalizedAge);
    }

    // ------------------------------------------------------------------ random

    void EnsureSeeded()
    {
        if (seeded) return;
        seeded = true;
        uint seed = RandomSeed != 0 ? RandomSeed : (uint)(Node?.Id ?? 1) * 2654435761u;
        rng = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Restarts the generator from <see cref="RandomSeed"/>.</summary>
    public void Reseed()
    {
        seeded = false;
        EnsureSeeded();
    }

    float Next()
    {
        // xorshift32
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    Vector3 RandomOnSphere()
    {
        float z = Next() * 2f - 1f;
        float a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Uniform direction within <paramref name="angleDeg"/> of +Z.</summary>
    Vector3 RandomInCone(float angleDeg)
    {
        float cosMax = MathF.Cos(Math.Clamp(angleDeg, 0f, 180f) * Rotations.Deg2Rad);
        float z = 1f - Next() * (1f - cosMax);
        float a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
