using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Kinds of animator parameter; the values are those level data uses.</summary>
public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>Which set of poses an animator plays.</summary>
public enum AnimatorProfile
{
    /// <summary>The runner: "layerIndex" 0 run (fever run on "test"), 1 idle / "dance", 2 punch stance / "punch 0"; "jump"/"hop" tuck.</summary>
    Player = 0,
    /// <summary>Obstacle people: "runner" runs by "moveSpeed", otherwise a guarded side-step by "stepDirection".</summary>
    ObstaclePerson = 1,
}

/// <summary>
/// Procedural animator of the humanoid rig. Named parameters (float, int, bool, trigger) select and blend poses
/// that are written to the bones' local rotations every frame, from scaled time. Pose changes cross-fade over
/// <see cref="crossFadeTime"/>. The run cycle sends "FootStepEvent" to the components of this node at each foot
/// contact (first the left foot at a quarter cycle, then the right foot at three quarters).
/// <para>Parameter names are looked up without hashing: a short linear scan that matches interned literals by
/// reference first. Hot callers can resolve an index once with <see cref="GetParameterIndex"/>.</para>
/// </summary>
public sealed class Animator : Component
{
    public const string MoveSpeed = "moveSpeed";
    public const string LayerIndex = "layerIndex";
    public const string Dance = "dance";
    public const string Punch0 = "punch 0";
    public const string Test = "test";
    public const string Jump = "jump";
    public const string Hop = "hop";
    public const string JumpRatio = "jumpRatio";
    public const string Runner = "runner";
    public const string StepDirection = "stepDirection";
    public const string FootStepEventName = "FootStepEvent";

    /// <summary>Which set of poses this animator plays.</summary>
    public AnimatorProfile profile = AnimatorProfile.Player;
    /// <summary>Seconds over which a pose change blends in.</summary>
    public float crossFadeTime = 0.15f;
    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1f;
    /// <summary>Send footstep events from the run cycle.</summary>
    public bool footstepEvents = true;
    /// <summary>Run cycles per second at "moveSpeed" 0 (walking in place is never shown; this sets the slowest cadence) and at 1, and in the fever run.</summary>
    public float walkCadence = 0.8f, runCadence = 1.45f, feverCadence = 1.8f;
    /// <summary>Seconds the one-shot jab plays when a trigger fires.</summary>
    public float jabTime = 0.35f;

    // ---- parameters
    string[] names = new string[16];
    AnimatorParameterType[] types = new AnimatorParameterType[16];
    float[] values = new float[16];
    int count;

    // ---- rig and pose state
    HumanoidBones? bones;
    readonly SceneNode?[] boneNodes = new SceneNode?[HumanoidBones.Count];
    readonly Quaternion[] restRotations = new Quaternion[HumanoidBones.Count];
    Vector3 hipsRest;
    readonly Pose result = new(), work = new(), work2 = new();

    // Blend weights, each easing to its goal over crossFadeTime.
    float wRun, wIdle, wDance, wStance, wPunch, wJump, wFever, wSway, wJab;
    float phase;          // run cycle 0..1
    float time;           // animator clock (scaled)
    float jabLeft;

    // ---- footstep event receivers, resolved once per component set
    readonly List<Action> stepReceivers = new();
    int receiverComponentCount = -1;
    int footstepsSent;

    public Animator()
    {
        Declare(MoveSpeed, AnimatorParameterType.Float);
        Declare(LayerIndex, AnimatorParameterType.Int);
        Declare(Dance, AnimatorParameterType.Bool);
        Declare(Punch0, AnimatorParameterType.Bool);
        Declare(Test, AnimatorParameterType.Bool);
        Declare(Jump, AnimatorParameterType.Bool);
        Declare(Hop, AnimatorParameterType.Bool);
        Declare(JumpRatio, AnimatorParameterType.Float);
        Declare(Runner, AnimatorParameterType.Bool);
        Declare(StepDirection, AnimatorParameterType.Float);
    }

    /// <summary>The humanoid bone lookup of the rig this animator drives.</summary>
    public HumanoidBones? Bones => bones;

    /// <summary>The bone node of <paramref name="bone"/>, or null.</summary>
    public SceneNode? GetBoneTransform(HumanBone bone) => bones?.Get(bone);

    /// <summary>Footstep events sent so far.</summary>
    public int FootstepsSent => footstepsSent;

    /// <summary>Current phase of the run cycle, 0..1.</summary>
    public float CyclePhase => phase;

    public int ParameterCount => count;
    public string GetParameterName(int index) => names[index];
    public AnimatorParameterType GetParameterType(int index) => types[index];

    /// <summary>Binds the rig; the bones' current local rotations become the rest pose.</summary>
    public void Bind(HumanoidBones rig)
    {
        bones = rig;
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var n = rig.Get((HumanBone)i);
            boneNodes[i] = n;
            restRotations[i] = n?.LocalRotation ?? Quaternion.Identity;
        }
        hipsRest = boneNodes[(int)HumanBone.Hips]?.LocalPosition ?? Vector3.Zero;
    }

    protected override void Awake()
    {
        if (bones == null)
        {
            var found = HumanoidBones.Find(Node);
            if (found.Get(HumanBone.Hips) != null) Bind(found);
        }
    }

    // the footstep receivers are looked up (by reflection) as the scene starts, not on the first step in play
    protected override void Start() => ResolveReceivers();

    // ------------------------------------------------------------------ parameters

    /// <summary>Adds a parameter (no-op when it exists); returns its index.</summary>
    public int Declare(string name, AnimatorParameterType type)
    {
        int i = GetParameterIndex(name);
        if (i >= 0) return i;
        if (count == names.Length)
        {
            Array.Resize(ref names, count * 2);
            Array.Resize(ref types, count * 2);
            Array.Resize(ref values, count * 2);
        }
        names[count] = name;
        types[count] = type;
        values[count] = 0f;
        return count++;
    }

    /// <summary>Index of a parameter, or −1.</summary>
    public int GetParameterIndex(string name)
    {
        for (int i = 0; i < count; i++) if (ReferenceEquals(names[i], name)) return i;
        for (int i = 0; i < count; i++) if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    int Resolve(string name, AnimatorParameterType type)
    {
        int i = GetParameterIndex(name);
        if (i >= 0) return i;
        // Level data may name parameters the rig does not use; keep them so they can be read back.
        Log.Warning($"Animator on \"{(Node != null ? Node.Name : "?")}\": parameter \"{name}\" was not declared; added as {type}");
        return Declare(name, type);
    }

    public void SetFloat(string name, float value) => SetFloat(Resolve(name, AnimatorParameterType.Float), value);
    public void SetInteger(string name, int value) => SetInteger(Resolve(name, AnimatorParameterType.Int), value);
    public void SetBool(string name, bool value) => SetBool(Resolve(name, AnimatorParameterType.Bool), value);
    public void SetTrigger(string name) => SetTrigger(Resolve(name, AnimatorParameterType.Trigger));
    public void ResetTrigger(string name) => ResetTrigger(Resolve(name, AnimatorParameterType.Trigger));

    public float GetFloat(string name) { int i = GetParameterIndex(name); return i < 0 ? 0f : values[i]; }
    public int GetInteger(string name) { int i = GetParameterIndex(name); return i < 0 ? 0 : (int)values[i]; }
    /// <summary>A bool, or whether a trigger is set and not yet consumed.</summary>
    public bool GetBool(string name) { int i = GetParameterIndex(name); return i >= 0 && values[i] != 0f; }

    public void SetFloat(int id, float value) { if ((uint)id < (uint)count) values[id] = float.IsFinite(value) ? value : 0f; }
    public void SetInteger(int id, int value) { if ((uint)id < (uint)count) values[id] = value; }
    public void SetBool(int id, bool value) { if ((uint)id < (uint)count) values[id] = value ? 1f : 0f; }
    public void SetTrigger(int id) { if ((uint)id < (uint)count) values[id] = 1f; }
    public void ResetTrigger(int id) { if ((uint)id < (uint)count && types[id] == AnimatorParameterType.Trigger) values[id] = 0f; }
    public float GetFloat(int id) => (uint)id < (uint)count ? values[id] : 0f;
    public int GetInteger(int id) => (uint)id < (uint)count ? (int)values[id] : 0;
    public bool GetBool(int id) => (uint)id < (uint)count && values[id] != 0f;

    // Fixed indexes of the declared parameters (declared in this order by the constructor).
    const int PMoveSpeed = 0, PLayer = 1, PDance = 2, PPunch = 3, PTest = 4, PJump = 5, PHop = 6, PJumpRatio = 7, PRunner = 8, PStep = 9;

    // ------------------------------------------------------------------ frame

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the animator by <paramref name="dt"/> seconds of scaled time and writes the pose.</summary>
    public void Step(float dt)
    {
        if (bones == null) return;
        dt *= speed;
        if (!(dt > 0f)) dt = 0f;
        time += dt;

        // Triggers are consumed by the frame that sees them: every fired trigger plays the jab.
        for (int i = 0; i < count; i++)
        {
            if (types[i] != AnimatorParameterType.Trigger || values[i] == 0f) continue;
            values[i] = 0f;
            jabLeft = jabTime;
        }
        if (jabLeft > 0f) jabLeft -= dt;

        float move = Math.Clamp(values[PMoveSpeed], 0f, 1.5f);
        int layer = (int)values[PLayer];
        bool fever = values[PTest] != 0f;
        bool jumping = values[PJump] != 0f || values[PHop] != 0f;

        float gRun = 0, gIdle = 0, gDance = 0, gStance = 0, gPunch = 0, gSway = 0;
        if (profile == AnimatorProfile.Player)
        {
            switch (layer)
            {
                case 1: if (values[PDance] != 0f) gDance = 1; else gIdle = 1; break;
                case 2: if (values[PPunch] != 0f) gPunch = 1; else gStance = 1; break;
                default: gRun = 1; break;
            }
        }
        else
        {
            if (values[PRunner] != 0f) gRun = 1; else gSway = 1;
            fever = false;
            jumping = false;
        }

        float k = crossFadeTime > 0f ? dt / crossFadeTime : 1f;
        wRun = Approach(wRun, gRun, k);
        wIdle = Approach(wIdle, gIdle, k);
        wDance = Approach(wDance, gDance, k);
        wStance = Approach(wStance, gStance, k);
        wPunch = Approach(wPunch, gPunch, k);
        wSway = Approach(wSway, gSway, k);
        wFever = Approach(wFever, fever ? 1 : 0, k);
        wJump = Approach(wJump, jumping ? 1 : 0, k);
        wJab = Approach(wJab, jabLeft > 0f ? 1 : 0, k * 2f);

        // Run cycle clock and footsteps.
        float run01 = Math.Clamp(move, 0f, 1f);
        float cadence = Lerp(Lerp(walkCadence, runCadence, run01), feverCadence, wFever);
        float previous = phase;
        phase += dt * cadence * (move > 0.01f ? 1f : 0f);
        bool stepping = wRun * run01 > 0.25f && wJump < 0.5f;
        while (phase >= 1f) phase -= 1f;
        if (footstepEvents && stepping && dt > 0f)
        {
            // Contacts at a quarter (left heel strike) and three quarters (right heel strike) of the cycle.
            if (Crossed(previous, phase, 0.25f)) SendFootstep();
            if (Crossed(previous, phase, 0.75f)) SendFootstep();
        }

        // Base pose: weighted mix of the active poses.
        result.Clear();
        float total = 0f;
        if (wRun > 0f)
        {
            Locomotion(work, run01, wFever);
            result.Add(work, wRun);
            total += wRun;
        }
        if (wIdle > 0f) { Idle(work); result.Add(work, wIdle); total += wIdle; }
        if (wDance > 0f) { DancePose(work); result.Add(work, wDance); total += wDance; }
        if (wStance > 0f) { Stance(work, false); result.Add(work, wStance); total += wStance; }
        if (wPunch > 0f) { Stance(work, true); result.Add(work, wPunch); total += wPunch; }
        if (wSway > 0f) { Sway(work); result.Add(work, wSway); total += wSway; }
        if (total > 1e-4f) result.Scale(1f / total);
        else Idle(result);

        if (wJab > 0f) { Jab(work, result); result.Lerp(work, wJab); }
        if (wJump > 0f) { Tuck(work2, Math.Clamp(values[PJumpRatio], 0f, 1f)); result.Lerp(work2, wJump); }

        Apply(result);
    }

    static bool Crossed(float from, float to, float mark) =>
        from <= to ? from < mark && to >= mark : from < mark || to >= mark;

    static float Approach(float v, float goal, float step) =>
        v < goal ? MathF.Min(goal, v + step) : MathF.Max(goal, v - step);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    void SendFootstep()
    {
        footstepsSent++;
        var list = Node.Components;
        if (list.Count != receiverComponentCount) ResolveReceivers();
        for (int i = 0; i < stepReceivers.Count; i++) stepReceivers[i]();
    }

    void ResolveReceivers()
    {
        stepReceivers.Clear();
        var list = Node.Components;
        receiverComponentCount = list.Count;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var m = c.GetType().GetMethod(FootStepEventName, flags, null, Type.EmptyTypes, null);
            if (m != null && m.ReturnType == typeof(void)) stepReceivers.Add((Action)Delegate.CreateDelegate(typeof(Action), c, m));
        }
    }

    // ------------------------------------------------------------------ poses
    // Angles in degrees about the bone's local axes. A bone hanging down swings forward with a negative X angle;
    // a lower limb bends backward (knee) with a positive X angle and forward (elbow) with a negative one.

    void Locomotion(Pose p, float run01, float fever)
    {
        float th = phase * MathF.Tau;
        float s = MathF.Sin(th), c = MathF.Cos(th);
        float stride = Lerp(12f, 45f, run01) * Lerp(1f, 1.2f, fever);
        float armSwing = Lerp(10f, 40f, run01) * (1f - fever);
        p.Clear();
        // Legs: left forward when sin > 0.
        p.Set(HumanBone.LeftUpperLeg, -stride * s, 0, 0);
        p.Set(HumanBone.RightUpperLeg, stride * s, 0, 0);
        float kneeL = Lerp(8f, 70f, run01) * MathF.Max(0f, -c) + 10f * run01;
        float kneeR = Lerp(8f, 70f, run01) * MathF.Max(0f, c) + 10f * run01;
        p.Set(HumanBone.LeftLowerLeg, kneeL, 0, 0);
        p.Set(HumanBone.RightLowerLeg, kneeR, 0, 0);
        p.Set(HumanBone.LeftFoot, -10f * s * run01, 0, 0);
        p.Set(HumanBone.RightFoot, 10f * s * run01, 0, 0);
        // Arms opposite the legs; in the fever run they sweep back.
        float back = 55f * fever;
        p.Set(HumanBone.LeftUpperArm, armSwing * s + back, 0, -6f - 10f * fever);
        p.Set(HumanBone.RightUpperArm, -armSwing * s + back, 0, 6f + 10f * fever);
        float elbow = Lerp(-25f, -85f, run01) * (1f - 0.7f * fever);
        p.Set(HumanBone.LeftLowerArm, elbow, 0, 0);
        p.Set(HumanBone.RightLowerArm, elbow, 0, 0);
        // Torso: lean, counter-twist, bob.
        p.Set(HumanBone.Spine, Lerp(3f, 10f, run01) + 14f * fever, 6f * s * run01, 0);
        p.Set(HumanBone.Chest, 2f, -8f * s * run01, 0);
        p.Set(HumanBone.Neck, -Lerp(3f, 8f, run01) - 8f * fever, 0, 0);
        p.hipsY = -0.05f * run01 * MathF.Abs(c) - 0.02f * fever;
    }

    void Idle(Pose p)
    {
        float b = MathF.Sin(time * 2.1f);
        p.Clear();
        p.Set(HumanBone.Chest, 1.5f * b, 0, 0);
        p.Set(HumanBone.Neck, -1f * b, 0, 0);
        p.Set(HumanBone.LeftUpperArm, 2f * b, 0, -8f);
        p.Set(HumanBone.RightUpperArm, 2f * b, 0, 8f);
        p.Set(HumanBone.LeftLowerArm, -10f, 0, 0);
        p.Set(HumanBone.RightLowerArm, -10f, 0, 0);
        p.Set(HumanBone.LeftUpperLeg, 0, 0, -3f);
        p.Set(HumanBone.RightUpperLeg, 0, 0, 3f);
        p.hipsY = -0.005f * (1f + b);
    }

    void DancePose(Pose p)
    {
        float t = time * 4.2f;
        float s = MathF.Sin(t), c = MathF.Cos(t);
        p.Clear();
        p.Set(HumanBone.Hips, 0, 15f * s, 0);
        p.Set(HumanBone.Spine, 0, -10f * s, 8f * c);
        p.Set(HumanBone.Head, 0, 0, 10f * s);
        p.Set(HumanBone.LeftUpperArm, -20f, 0, -150f + 25f * s);
        p.Set(HumanBone.RightUpperArm, -20f, 0, 150f + 25f * s);
        p.Set(HumanBone.LeftLowerArm, -30f - 20f * c, 0, 0);
        p.Set(HumanBone.RightLowerArm, -30f + 20f * c, 0, 0);
        p.Set(HumanBone.LeftUpperLeg, -15f * MathF.Max(0, s), 0, -6f);
        p.Set(HumanBone.RightUpperLeg, -15f * MathF.Max(0, -s), 0, 6f);
        p.Set(HumanBone.LeftLowerLeg, 30f * MathF.Max(0, s), 0, 0);
        p.Set(HumanBone.RightLowerLeg, 30f * MathF.Max(0, -s), 0, 0);
        p.hipsY = -0.06f * MathF.Abs(c);
    }

    void Stance(Pose p, bool punching)
    {
        float b = MathF.Sin(time * 6f);
        p.Clear();
        p.Set(HumanBone.Spine, 8f, punching ? -25f : -10f, 0);
        p.Set(HumanBone.Chest, 4f, punching ? -15f : 0f, 0);
        p.Set(HumanBone.LeftUpperLeg, -25f, 0, -12f);
        p.Set(HumanBone.RightUpperLeg, 15f, 0, 12f);
        p.Set(HumanBone.LeftLowerLeg, 30f, 0, 0);
        p.Set(HumanBone.RightLowerLeg, 25f, 0, 0);
        // Guard: both fists up in front of the face.
        p.Set(HumanBone.LeftUpperArm, -60f + 3f * b, 0, -20f);
        p.Set(HumanBone.LeftLowerArm, -110f, 0, 0);
        if (punching)
        {
            // Right straight: arm fully forward at shoulder height.
            p.Set(HumanBone.RightUpperArm, -92f, 0, -8f);
            p.Set(HumanBone.RightLowerArm, -5f, 0, 0);
        }
        else
        {
            p.Set(HumanBone.RightUpperArm, -60f - 3f * b, 0, 20f);
            p.Set(HumanBone.RightLowerArm, -110f, 0, 0);
        }
        p.hipsY = -0.07f;
    }

    void Sway(Pose p)
    {
        float k = Math.Clamp(values[PStep], -1f, 1f);
        float b = MathF.Sin(time * 5f);
        p.Clear();
        p.Set(HumanBone.Spine, 6f, 0, -8f * k);
        p.Set(HumanBone.LeftUpperLeg, 0, 0, -8f - 6f * MathF.Abs(b));
        p.Set(HumanBone.RightUpperLeg, 0, 0, 8f + 6f * MathF.Abs(b));
        p.Set(HumanBone.LeftLowerLeg, 15f, 0, 0);
        p.Set(HumanBone.RightLowerLeg, 15f, 0, 0);
        p.Set(HumanBone.LeftUpperArm, -50f, 0, -25f);
        p.Set(HumanBone.RightUpperArm, -50f, 0, 25f);
        p.Set(HumanBone.LeftLowerArm, -70f, 0, 0);
        p.Set(HumanBone.RightLowerArm, -70f, 0, 0);
        p.hipsY = -0.05f - 0.02f * MathF.Abs(b);
    }

    static void Jab(Pose p, Pose from)
    {
        p.CopyFrom(from);
        p.Set(HumanBone.RightUpperArm, -90f, 0, -5f);
        p.Set(HumanBone.RightLowerArm, -5f, 0, 0);
        p.Set(HumanBone.Chest, 4f, -18f, 0);
    }

    static void Tuck(Pose p, float ratio)
    {
        float t = MathF.Sin(ratio * MathF.PI);   // fully tucked at the apex
        p.Clear();
        p.Set(HumanBone.Spine, 15f * t, 0, 0);
        p.Set(HumanBone.LeftUpperLeg, -85f * t, 0, -5f);
        p.Set(HumanBone.RightUpperLeg, -70f * t, 0, 5f);
        p.Set(HumanBone.LeftLowerLeg, 110f * t, 0, 0);
        p.Set(HumanBone.RightLowerLeg, 100f * t, 0, 0);
        p.Set(HumanBone.LeftUpperArm, -40f - 60f * t, 0, -35f);
        p.Set(HumanBone.RightUpperArm, -40f - 60f * t, 0, 35f);
        p.Set(HumanBone.LeftLowerArm, -40f, 0, 0);
        p.Set(HumanBone.RightLowerArm, -40f, 0, 0);
        p.hipsY = 0.1f * t;
    }

    void Apply(Pose p)
    {
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var n = boneNodes[i];
            if (n == null) continue;
            int j = i * 3;
            n.LocalRotation = restRotations[i] * Rotations.Euler(p.angles[j], p.angles[j + 1], p.angles[j + 2]);
        }
        var hips = boneNodes[(int)HumanBone.Hips];
        if (hips != null) hips.LocalPosition = hipsRest + new Vector3(0, p.hipsY, 0);
    }

    /// <summary>Euler angles per bone plus a hips height offset.</summary>
    sealed class Pose
    {
        public readonly float[] angles = new float[HumanoidBones.Count * 3];
        public float hipsY;

        public void Clear()
        {
            Array.Clear(angles);
            hipsY = 0f;
        }

        public void Set(HumanBone b, float x, float y, float z)
        {
            int j = (int)b * 3;
            angles[j] = x;
            angles[j + 1] = y;
            angles[j + 2] = z;
        }

        public void Add(Pose o, float w)
        {
            for (int i = 0; i < angles.Length; i++) angles[i] += o.angles[i] * w;
            hipsY += o.hipsY * w;
        }

        public void Scale(float k)
        {
            for (int i = 0; i < angles.Length; i++) angles[i] *= k;
            hipsY *= k;
        }

        public void Lerp(Pose o, float t)
        {
            for (int i = 0; i < angles.Length; i++) angles[i] += (o.angles[i] - angles[i]) * t;
            hipsY += (o.hipsY - hipsY) * t;
        }

        public void CopyFrom(Pose o)
        {
            Array.Copy(o.angles, angles, angles.Length);
            hipsY = o.hipsY;
        }

        public float Get(HumanBone b, int axis) => angles[(int)b * 3 + axis];
    }

    /// <summary>Angle (degrees) of the pose last written for one bone and axis (0 X, 1 Y, 2 Z).</summary>
    public float GetPoseAngle(HumanBone bone, int axis) => result.Get(bone, axis);
}
