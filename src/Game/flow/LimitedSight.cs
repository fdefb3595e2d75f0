using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// What the built-in player may know and do when it plays as a person would (<see cref="HumanLimits"/>): it knows an
/// item only once the item has been in the picture for the reaction time, where the picture is the play camera's
/// view (inside its frustum, not fogged out, not behind a wall or a door still standing, not hidden); it plans no
/// further than the road it can see; and it steers no faster than a person's hand, easing in and out.
/// </summary>
/// <remarks>
/// The <see cref="Autoplayer"/> consults it every frame: <see cref="BeginFrame"/>, then <see cref="AddOccluder"/> for
/// each obstacle still standing ahead, then <see cref="Look"/> for each item it might plan for, then
/// <see cref="Steer"/> for the sideways step. Nothing here allocates after <see cref="NewLevel"/>.
/// </remarks>
public sealed class LimitedSight
{
    const int MaxOccluders = 32;
    const float RoadSample = 1f;

    readonly HumanLimits? given;
    double[] firstSeen = [];
    readonly Bounds[] occluders = new Bounds[MaxOccluders];
    int occluderCount;
    Frustum frustum;
    bool hasCamera;
    Vector3 eye;
    float fogLimit = float.PositiveInfinity;
    double now;
    float velocity;

    /// <summary>Limits measured from the scene's own tuning and input readers at each level's start.</summary>
    public LimitedSight() { }

    /// <summary>Fixed limits (tests, experiments).</summary>
    public LimitedSight(HumanLimits limits) => given = limits ?? throw new ArgumentNullException(nameof(limits));

    /// <summary>The limits in force (measured when the level started).</summary>
    public HumanLimits Limits { get; private set; } = new();

    /// <summary>Frames steered in this level, and how hard: the sum of the sideways speed over the limit, and the frames near the limit.</summary>
    public int SteeredFrames { get; private set; }
    public float EffortSum { get; private set; }
    public int FlatOutFrames { get; private set; }

    /// <summary>How far along the path the player may plan this frame: the end of the road it can see.</summary>
    public float Horizon { get; private set; }

    /// <summary>A level starts: nothing is known yet. The limits are taken from the scene unless they were given.</summary>
    public void NewLevel(int itemCount, PlayerProperties? props, JoystickInput? pointer, KeyboardSteering? keys)
    {
        Limits = given ?? (props != null && keys != null ? HumanLimits.For(props, pointer?.radius ?? new JoystickInput().radius, keys) : HumanLimits.Shipped());
        if (firstSeen.Length < itemCount) firstSeen = new double[itemCount];
        Array.Fill(firstSeen, double.NaN);
        velocity = 0f;
        SteeredFrames = 0;
        EffortSum = 0f;
        FlatOutFrames = 0;
    }

    /// <summary>
    /// Takes in the picture of this frame: the camera's pose as it was last drawn, the fog, and how much of the
    /// road from <paramref name="here"/> on is in view (up to <paramref name="reach"/> metres).
    /// </summary>
    public void BeginFrame(Camera? camera, LevelPath path, float here, float reach)
    {
        now = Time.UnscaledTimeSinceStart;
        occluderCount = 0;
        hasCamera = camera != null && camera.IsAlive;
        if (!hasCamera)
        {
            Horizon = here + reach;
            return;
        }
        float aspect = camera!.Aspect;
        frustum = Frustum.Of(camera, aspect);
        eye = camera.Node.Position;
        fogLimit = RenderSettings.Fog
            ? RenderSettings.FogStartDistance + HumanLimits.FogHides * MathF.Max(0f, RenderSettings.FogEndDistance - RenderSettings.FogStartDistance)
            : float.PositiveInfinity;
        // the road in view, from the runner on, up to the first stretch that is out of the picture
        float d = here;
        for (float end = MathF.Min(here + reach, path.Length); d < end; d += RoadSample)
            if (!InView(path.GetPointAtDistance(d + RoadSample), 0.5f)) break;
        Horizon = d;
    }

    /// <summary>An obstacle still standing (its world box): what is behind it, seen from the camera, is out of sight.</summary>
    public void AddOccluder(in Bounds box)
    {
        if (occluderCount < MaxOccluders) occluders[occluderCount++] = box;
    }

    /// <summary>
    /// Looks for item <paramref name="index"/>, which is drawn this frame (<paramref name="drawn"/>) in the world box
    /// <paramref name="box"/>: true when it has been in view for the reaction time (once known, it stays known).
    /// </summary>
    public bool Look(int index, bool drawn, in Bounds box)
    {
        if ((uint)index >= (uint)firstSeen.Length) return false;
        ref double seen = ref firstSeen[index];
        if (double.IsNaN(seen) && drawn && Visible(box)) seen = now;
        return !double.IsNaN(seen) && now - seen >= Limits.ReactionTime - 1e-6;
    }

    bool Visible(in Bounds box)
    {
        if (!hasCamera) return true;
        if (!InView(box.Center, box.Extents.Length())) return false;
        // seen when its middle or its top is in sight
        return !Blocked(box.Center, box) || !Blocked(box.Center + new Vector3(0f, box.Extents.Y, 0f), box);
    }

    bool InView(Vector3 p, float radius) => Vector3.Distance(p, eye) - radius <= fogLimit && frustum.Sees(p, radius);

    bool Blocked(Vector3 target, in Bounds self)
    {
        var dir = target - eye;
        for (int i = 0; i < occluderCount; i++)
        {
            ref readonly var o = ref occluders[i];
            if (o == self) continue;   // its own box
            if (o.Contains(target)) continue;   // inside the wall's own box (a pick-up set in a wall's gap)
            if (SegmentHits(eye, dir, o)) return true;
        }
        return false;
    }

    /// <summary>True when the segment from <paramref name="origin"/> along <paramref name="dir"/> (its whole length) passes through the box.</summary>
    static bool SegmentHits(Vector3 origin, Vector3 dir, in Bounds box)
    {
        float t0 = 0f, t1 = 1f;
        var min = box.Min;
        var max = box.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// The sideways step of this frame (metres) towards a target <paramref name="toTarget"/> metres away, as a hand
    /// steers: no faster than the limit, speeding up and slowing down over the ramp time, arriving without overshoot.
    /// </summary>
    public float Steer(float toTarget, float dt)
    {
        if (!(dt > 0f)) return 0f;
        float top = Limits.SideSpeed;
        float accel = Limits.RampTime > 0f ? top / Limits.RampTime : float.PositiveInfinity;
        // the fastest speed from which the hand can still stop at the target
        float stoppable = float.IsPositiveInfinity(accel) ? top : MathF.Sqrt(2f * accel * MathF.Abs(toTarget));
        float wanted = MathF.Sign(toTarget) * MathF.Min(top, MathF.Min(stoppable, MathF.Abs(toTarget) / dt));
        float change = accel * dt;
        velocity = Math.Clamp(wanted, velocity - change, velocity + change);
        // the last bit of the way: the hand stops on the target
        if (MathF.Abs(velocity * dt) > MathF.Abs(toTarget)) velocity = toTarget / dt;
        float effort = top > 0f ? MathF.Abs(velocity) / top : 0f;
        SteeredFrames++;
        EffortSum += effort;
        if (effort >= 0.95f) FlatOutFrames++;
        return velocity * dt;
    }
}
