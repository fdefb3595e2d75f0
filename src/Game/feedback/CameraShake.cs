using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Jitters its node around a recorded rest position for a short time, with a strength that falls to nothing, in
/// real time (a slowed or sped-up game shakes the same). Positions are in the node's parent space, which is the
/// world for a root node; on the game's camera (below the moving rig) the shake rides on top of the follow.
/// </summary>
public sealed class CameraShake : Component
{
    static readonly HostLocal<CameraShake?> current = new();
    static CameraShake? instance { get => current.Value; set => current.Value = value; }

    public float defaultDuration = 0.2f;
    public float defaultIntensity = 0.1f;
    /// <summary>The z the node is held at while shaking.</summary>
    public float depth = -10f;
    public Vector3 originalPosition;
    public Vector3 shakedPosition;

    public static CameraShake? Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive) instance = GameHost.Current?.FindFirst<CameraShake>();
            return instance;
        }
    }

    /// <summary>Records where the node rests now.</summary>
    public void UpdateData()
    {
        originalPosition = Node.LocalPosition;
        depth = originalPosition.Z;
    }

    public void Shake() => Shake(defaultDuration, defaultIntensity);

    // A few shakes at once reuse their runs and routines, so shaking allocates nothing; more than that get new ones.
    readonly ShakeRun?[] runs = new ShakeRun?[4];
    readonly Routine?[] slots = new Routine?[4];

    /// <summary>The reused runs and routines are made with the scene, so that no shake allocates, not even the first ones.</summary>
    protected override void Awake()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            runs[i] ??= new ShakeRun(this);
            slots[i] ??= PrepareRoutine();
        }
    }

    /// <summary>Shakes, unless the player asked for reduced motion (a setting).</summary>
    public void Shake(float duration, float intensity)
    {
        if (GameSettings.ReducedMotion) return;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { IsDone: false }) continue;
            var run = runs[i] ??= new ShakeRun(this);
            run.Begin(duration, intensity);
            slots[i] = StartRoutine(run, slots[i]);
            return;
        }
        StartRoutine(ShakeOverTime(duration, intensity));
    }

    /// <summary>
    /// The shake: each frame a random point of the unit sphere scaled by the strength, which falls linearly from
    /// <paramref name="intensity"/> to 0 over <paramref name="duration"/> seconds of real time; the frame after that,
    /// the rest position again.
    /// </summary>
    public IEnumerator ShakeOverTime(float duration, float intensity) => new ShakeRun(this).Begin(duration, intensity);

    sealed class ShakeRun(CameraShake owner) : IEnumerator
    {
        float duration, intensity, elapsed, current;

        public ShakeRun Begin(float duration, float intensity)
        {
            this.duration = duration;
            this.intensity = intensity;
            elapsed = 0f;
            current = intensity;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var node = owner.Node;
            if (elapsed > duration)
            {
                node.LocalPosition = owner.originalPosition;
                return false;
            }
            elapsed += Time.UnscaledDeltaTime;
            var r = GameRandom.InsideUnitSphere;
            var o = owner.originalPosition;
            owner.shakedPosition = new Vector3(o.X + r.X * current, o.Y + r.Y * current, owner.depth);
            node.LocalPosition = owner.shakedPosition;
            current = intensity + (0f - intensity) * Math.Clamp(elapsed / duration, 0f, 1f);
            return true;
        }

        public void Reset() => Begin(duration, intensity);
    }
}
