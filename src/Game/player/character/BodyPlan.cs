using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The four bodies the game builds: the runner's two and the people's two.</summary>
public enum BodyBuild { Male, Female, Broad, Lanky }

/// <summary>
/// A body's skeleton and shape: where each bone sits (the rig the animator turns), the pose the mesh is bound in (arms
/// out at 45°, legs a little apart, so that no two limbs touch), and the blended primitives of the body at rest and at
/// full muscle. Everything is in the character root's space, standing on y = 0, facing +Z, left at −X.
/// </summary>
public sealed class BodyPlan
{
    public const int Bones = HumanoidBones.Count;
    public const float ArmOut = 45f, LegOut = 5f;

    static readonly int[] parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15];

    public static int ParentOf(HumanBone bone) => parents[(int)bone];
    public static int ParentOf(int bone) => parents[bone];

    public required BodyBuild Build { get; init; }
    /// <summary>Height scale (1: the male runner, 1.76 m to the crown).</summary>
    public required float H { get; init; }
    public required float ShoulderX { get; init; }
    public required float HipX { get; init; }
    public required float UpperArm { get; init; }
    public required float LowerArm { get; init; }
    public required float UpperLeg { get; init; }
    public required float LowerLeg { get; init; }

    /// <summary>Each bone's position in its parent (the rig's rest layout, identity rotations).</summary>
    public Vector3[] LocalPositions { get; } = new Vector3[Bones];
    /// <summary>Each bone's local rotation in the bind pose.</summary>
    public Quaternion[] BindRotations { get; } = new Quaternion[Bones];
    /// <summary>Each bone's matrix in the root's space in the bind pose (row vectors).</summary>
    public Matrix4x4[] BindMatrices { get; } = new Matrix4x4[Bones];
    public Matrix4x4[] InverseBindMatrices { get; } = new Matrix4x4[Bones];
    /// <summary>Each bone's joint in the bind pose and the way its segment runs from it (for weighting across joints).</summary>
    public Vector3[] Joints { get; } = new Vector3[Bones];
    public Vector3[] Axes { get; } = new Vector3[Bones];
    /// <summary>Half-width of the blend across each bone's joint with its parent.</summary>
    public float[] JointBlend { get; } = new float[Bones];

    /// <summary>The body's primitives at rest (muscle 0) and at full muscle (1), same order, tag = bone.</summary>
    public DistanceShape[] Rest { get; private set; } = [];
    public DistanceShape[] Muscular { get; private set; } = [];

    /// <summary>The head's primitives in the head bone's space at rest (for the face and the hair to sit on).</summary>
    public HeadShape Head { get; private set; } = null!;

    static readonly Dictionary<BodyBuild, BodyPlan> plans = new();

    public static BodyPlan For(BodyBuild build)
    {
        lock (plans)
        {
            if (!plans.TryGetValue(build, out var plan)) plans[build] = plan = Make(build);
            return plan;
        }
    }

    public static BodyBuild BuildOf(SkinGender gender, Physique physique) => physique switch
    {
        Physique.Broad => BodyBuild.Broad,
        Physique.Lanky => BodyBuild.Lanky,
        _ => gender == SkinGender.Female ? BodyBuild.Female : BodyBuild.Male,
    };

    static BodyPlan Make(BodyBuild build)
    {
        float h = build switch { BodyBuild.Female => 0.94f, BodyBuild.Broad => 1.03f, BodyBuild.Lanky => 1.1f, _ => 1f };
        var plan = new BodyPlan
        {
            Build = build,
            H = h,
            ShoulderX = build switch { BodyBuild.Female => 0.165f, BodyBuild.Broad => 0.235f, BodyBuild.Lanky => 0.185f, _ => 0.2f },
            HipX = build switch { BodyBuild.Female => 0.105f, BodyBuild.Broad => 0.12f, BodyBuild.Lanky => 0.095f, _ => 0.1f },
            UpperArm = 0.28f * h,
            LowerArm = 0.25f * h,
            UpperLeg = 0.43f * h,
            LowerLeg = 0.42f * h,
        };
        plan.Layout();
        plan.Shapes();
        return plan;
    }

    void Layout()
    {
        var lp = LocalPositions;
        lp[(int)HumanBone.Hips] = new Vector3(0, 0.05f * H + LowerLeg + UpperLeg + 0.05f * H, 0);
        lp[(int)HumanBone.Spine] = new Vector3(0, 0.1f * H, 0);
        lp[(int)HumanBone.Chest] = new Vector3(0, 0.17f * H, 0);
        lp[(int)HumanBone.Neck] = new Vector3(0, 0.2f * H, 0);
        lp[(int)HumanBone.Head] = new Vector3(0, 0.1f * H, 0);
        lp[(int)HumanBone.LeftUpperArm] = new Vector3(-ShoulderX, 0.15f * H, 0);
        lp[(int)HumanBone.RightUpperArm] = new Vector3(ShoulderX, 0.15f * H, 0);
        lp[(int)HumanBone.LeftLowerArm] = lp[(int)HumanBone.RightLowerArm] = new Vector3(0, -UpperArm, 0);
        lp[(int)HumanBone.LeftHand] = lp[(int)HumanBone.RightHand] = new Vector3(0, -LowerArm, 0);
        lp[(int)HumanBone.LeftUpperLeg] = new Vector3(-HipX, -0.05f * H, 0);
        lp[(int)HumanBone.RightUpperLeg] = new Vector3(HipX, -0.05f * H, 0);
        lp[(int)HumanBone.LeftLowerLeg] = lp[(int)HumanBone.RightLowerLeg] = new Vector3(0, -UpperLeg, 0);
        lp[(int)HumanBone.LeftFoot] = lp[(int)HumanBone.RightFoot] = new Vector3(0, -LowerLeg, 0);

        for (int i = 0; i < Bones; i++) BindRotations[i] = Quaternion.Identity;
        BindRotations[(int)HumanBone.LeftUpperArm] = Rotations.Euler(0, 0, -ArmOut);
        BindRotations[(int)HumanBone.RightUpperArm] = Rotations.Euler(0, 0, ArmOut);
        BindRotations[(int)HumanBone.LeftUpperLeg] = Rotations.Euler(0, 0, -LegOut);
        BindRotations[(int)HumanBone.RightUpperLeg] = Rotations.Euler(0, 0, LegOut);

        for (int i = 0; i < Bones; i++)
        {
            var local = Matrix4x4.CreateFromQuaternion(BindRotations[i]) * Matrix4x4.CreateTranslation(lp[i]);
            BindMatrices[i] = parents[i] < 0 ? local : local * BindMatrices[parents[i]];
            Matrix4x4.Invert(BindMatrices[i], out InverseBindMatrices[i]);
            Joints[i] = BindMatrices[i].Translation;
        }
        for (int i = 0; i < Bones; i++)
        {
            var b = (HumanBone)i;
            // limbs run down their bone's −Y; the spine, neck and head up; a foot's joint is crossed going down the shin
            var localAxis = b is HumanBone.Hips or HumanBone.Spine or HumanBone.Chest or HumanBone.Neck or HumanBone.Head ? Vector3.UnitY : -Vector3.UnitY;
            Axes[i] = Vector3.Normalize(Vector3.TransformNormal(localAxis, BindMatrices[i]));
            JointBlend[i] = b switch
            {
                HumanBone.Spine or HumanBone.Chest => 0.07f * H,
                HumanBone.Neck => 0.04f * H,
                HumanBone.Head => 0.03f * H,
                HumanBone.LeftUpperArm or HumanBone.RightUpperArm => 0.05f * H,
                HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => 0.09f * H,
                HumanBone.LeftFoot or HumanBone.RightFoot => 0.025f * H,
                HumanBone.LeftHand or HumanBone.RightHand => 0.02f * H,
                _ => 0.035f * H,
            };
        }
    }

    /// <summary>A point given in a bone's space (bind pose) in the root's space.</summary>
    public Vector3 At(HumanBone bone, Vector3 local) => Vector3.Transform(local, BindMatrices[(int)bone]);
    public Vector3 At(HumanBone bone, float x, float y, float z) => At(bone, new Vector3(x, y, z));
    public Quaternion Turn(HumanBone bone) => Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(BindMatrices[(int)bone]));

    void Shapes()
    {
        var rest = new List<DistanceShape>();
        var big = new List<DistanceShape>();
        bool female = Build == BodyBuild.Female;
        bool broad = Build == BodyBuild.Broad;
        bool lanky = Build == BodyBuild.Lanky;
        float h = H;
        float limb = broad ? 1.15f : lanky ? 0.9f : female ? 0.88f : 1f;   // girth of arms and legs
        float torsoW = broad ? 1.2f : lanky ? 0.92f : female ? 0.86f : 1f;

        // rest and full-muscle versions of one primitive: the muscular one scales the radii by `grow`
        void Ell(HumanBone bone, Vector3 c, Vector3 r, float blend, Vector3 grow, Vector3 shift = default)
        {
            rest.Add(DistanceShape.Ellipsoid(At(bone, c), r, Turn(bone), blend, (int)bone));
            big.Add(DistanceShape.Ellipsoid(At(bone, c + shift), r * grow, Turn(bone), blend, (int)bone));
        }
        void Cone(HumanBone bone, Vector3 a, Vector3 b, float ra, float rb, float blend, float grow, float growB = float.NaN)
        {
            if (float.IsNaN(growB)) growB = grow;
            rest.Add(DistanceShape.Cone(At(bone, a), At(bone, b), ra, rb, blend, (int)bone));
            big.Add(DistanceShape.Cone(At(bone, a), At(bone, b), ra * grow, rb * growB, blend, (int)bone));
        }
        var one = Vector3.One;

        // ---- torso: pelvis, belly, ribcage, chest, back, shoulders
        float pelvisW = (female ? 0.165f : 0.15f) * (broad ? 1.15f : lanky ? 0.95f : 1f);
        Ell(HumanBone.Hips, new(0, -0.02f * h, -0.005f), new(pelvisW, 0.11f * h, 0.1f * h * (broad ? 1.1f : 1f)), 0f, one);
        foreach (float s in new[] { -1f, 1f })
            Ell(HumanBone.Hips, new(s * 0.06f * torsoW, -0.07f * h, -0.045f), new(0.075f * torsoW, 0.085f * h, 0.07f * (female ? 1.1f : 1f)), 0.04f, new(1.1f, 1.05f, 1.1f));
        float waist = (female ? 0.112f : 0.125f) * torsoW;
        Ell(HumanBone.Spine, new(0, 0.05f * h, broad ? 0.03f : -0.005f), new(waist, 0.12f * h, (broad ? 0.13f : 0.085f) * h), 0.07f, new(1.1f, 1f, 1.06f));
        Ell(HumanBone.Chest, new(0, 0.06f * h, 0f), new(0.155f * torsoW, 0.15f * h, 0.108f * h * (broad ? 1.1f : 1f)), 0.07f, new(1.18f, 1.04f, 1.15f));
        // the back's V: wide under the arms, narrowing to the waist
        Ell(HumanBone.Chest, new(0, 0.09f * h, -0.035f), new(0.18f * torsoW, 0.1f * h, 0.075f * h), 0.05f, new(1.5f, 1.2f, 1.35f));
        if (female)
        {
            foreach (float s in new[] { -1f, 1f })
                Ell(HumanBone.Chest, new(s * 0.06f, 0.065f * h, 0.075f), new(0.062f, 0.06f, 0.055f), 0.035f, new(1.15f, 1.1f, 1.15f));
        }
        else
        {
            foreach (float s in new[] { -1f, 1f })
                Ell(HumanBone.Chest, new(s * 0.072f * torsoW, 0.1f * h, 0.055f), new(0.08f * torsoW, 0.058f * h, 0.05f), 0.03f, new(1.45f, 1.45f, 1.8f), new(s * 0.01f, 0f, 0.012f));
        }
        // shoulder girdle across the top of the chest, into the trapezius at the neck
        float sx = ShoulderX * 0.82f;
        Cone(HumanBone.Chest, new(-sx, 0.145f * h, -0.01f), new(sx, 0.145f * h, -0.01f), 0.05f * torsoW, 0.05f * torsoW, 0.05f, 1.7f);
        Ell(HumanBone.Chest, new(0, 0.175f * h, -0.03f), new((female ? 0.08f : 0.1f) * torsoW, 0.055f, 0.065f), 0.05f, new(1.8f, 1.6f, 1.4f));

        // ---- neck and head
        Cone(HumanBone.Neck, new(0, -0.02f * h, -0.01f), new(0, 0.11f * h, 0.0f), (female ? 0.05f : 0.057f) * (broad ? 1.2f : 1f), female ? 0.043f : 0.05f, 0.045f, 1.35f, 1.12f);
        var head = HeadShape.For(Build);
        Head = head;
        foreach (var s in head.Shapes)
        {
            var w = s;
            w.A = At(HumanBone.Head, s.A);
            w.B = At(HumanBone.Head, s.B);
            rest.Add(w);
            big.Add(w);
        }

        // ---- arms
        foreach (var (ua, la, hand, side) in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, -1f), (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, 1f) })
        {
            float a = limb;
            Ell(ua, new(side * 0.012f, -0.035f * h, 0), new(0.058f * a, 0.075f * h, 0.058f * a), 0.045f, new(1.75f, 1.35f, 1.7f), new(side * 0.016f, 0, 0));
            Cone(ua, new(0, -0.02f, 0), new(0, -UpperArm, 0), 0.046f * a, 0.037f * a, 0.03f, 1.4f, 1.3f);
            Ell(ua, new(0, -0.13f * h, 0.016f), new(0.034f * a, 0.075f * h, 0.034f * a), 0.025f, new(2.0f, 1.25f, 2.1f), new(0, 0, 0.012f));
            Ell(ua, new(0, -0.11f * h, -0.014f), new(0.036f * a, 0.085f * h, 0.034f * a), 0.035f, new(1.7f, 1.15f, 1.8f), new(0, 0, -0.01f));
            Cone(la, new(0, 0, 0), new(0, -LowerArm, 0), 0.038f * a, 0.027f * a, 0.035f, 1.3f, 1.2f);
            Ell(la, new(0, -0.065f * h, 0.004f), new(0.042f * a, 0.085f * h, 0.036f * a), 0.045f, new(1.5f, 1.1f, 1.45f));
            // a stylised hand: a rounded fist-like mitt, a thumb along its front
            float hs = female ? 0.9f : broad ? 1.1f : 1f;
            Ell(hand, new(0, -0.052f * hs, 0.004f), new(0.027f * hs, 0.056f * hs, 0.045f * hs), 0.022f, one);
            Cone(hand, new(-side * 0.01f * hs, -0.014f, 0.03f * hs), new(-side * 0.012f * hs, -0.056f * hs, 0.046f * hs), 0.0145f * hs, 0.0125f * hs, 0.02f, 1f);
        }

        // ---- legs
        foreach (var (ul, ll, foot, side) in new[] { (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, -1f), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, 1f) })
        {
            float l = limb * (female ? 1.08f : 1f);
            Cone(ul, new(0, 0.03f, 0), new(0, -UpperLeg, 0.005f), 0.082f * l, 0.055f * l, 0.05f, 1.2f, 1.15f);
            Ell(ul, new(side * 0.012f, -0.17f * h, 0.024f), new(0.058f * l, 0.15f * h, 0.052f * l), 0.035f, new(1.45f, 1.05f, 1.5f), new(side * 0.006f, 0, 0.008f));
            Ell(ul, new(0, -0.2f * h, -0.022f), new(0.054f * l, 0.14f * h, 0.05f * l), 0.035f, new(1.35f, 1.05f, 1.4f));
            Ell(ul, new(0, -UpperLeg, 0.012f), new(0.05f * l, 0.05f, 0.05f * l), 0.03f, new(1.1f, 1f, 1.1f));
            Cone(ll, new(0, 0, 0), new(0, -LowerLeg + 0.06f, -0.005f), 0.052f * l, 0.036f * l, 0.03f, 1.15f, 1.1f);
            Ell(ll, new(side * 0.004f, -0.12f * h, -0.026f), new(0.05f * l, 0.095f * h, 0.046f * l), 0.03f, new(1.45f, 1.1f, 1.5f), new(0, 0, -0.006f));
            // the shoe: a chunky trainer, heel and toe box over a sole that runs its length, flat underneath
            float fs = female ? 1f : broad ? 1.14f : 1.08f;
            var sole = At(foot, new(0, -0.05f * H, 0));
            var parts = new[]
            {
                DistanceShape.Ellipsoid(At(foot, new(0, -0.006f, -0.022f * fs)), new Vector3(0.047f, 0.05f, 0.06f) * fs, Turn(foot), 0.03f, (int)foot),
                DistanceShape.Ellipsoid(At(foot, new(side * 0.004f, -0.02f, 0.1f * fs)), new Vector3(0.05f, 0.036f, 0.08f) * fs, Turn(foot), 0.05f, (int)foot),
                DistanceShape.Ellipsoid(At(foot, new(side * 0.002f, -0.04f * H, 0.045f * fs)), new Vector3(0.054f, 0.024f, 0.14f) * fs, Turn(foot), 0.02f, (int)foot),
            };
            foreach (var part in parts)
            {
                var c = part.Clipped(sole, -Vector3.UnitY, 0.008f);
                rest.Add(c);
                big.Add(c);
            }
        }
        Rest = rest.ToArray();
        Muscular = big.ToArray();
    }
}

/// <summary>
/// The head's shape in the head bone's space: the skull, the jaw and chin, cheeks, nose and ears, and the points the
/// face and the hair are placed by.
/// </summary>
public sealed class HeadShape
{
    public required DistanceShape[] Shapes { get; init; }
    /// <summary>The skull's centre and half-axes (the hair and the headwear are shells round it).</summary>
    public required Vector3 SkullCenter { get; init; }
    public required Vector3 SkullRadii { get; init; }
    public required float EyeY { get; init; }
    public required float EyeX { get; init; }
    public required float MouthY { get; init; }
    public required float BrowY { get; init; }

    readonly DistanceShapes field = new();

    public static HeadShape For(BodyBuild build)
    {
        bool female = build == BodyBuild.Female;
        float k = build switch { BodyBuild.Female => 0.96f, BodyBuild.Broad => 1.04f, BodyBuild.Lanky => 0.98f, _ => 1f };
        var skullC = new Vector3(0, 0.15f, -0.012f) * k;
        var skullR = new Vector3(0.097f, 0.106f, 0.104f) * k;
        int tag = (int)HumanBone.Head;
        var q = Quaternion.Identity;
        float jaw = female ? 0.074f : build == BodyBuild.Broad ? 0.088f : 0.08f;
        var shapes = new List<DistanceShape>
        {
            DistanceShape.Ellipsoid(skullC, skullR, q, 0f, tag),
            // the face's mass: a broad lower face, the jaw's corners back towards the ears, a rounded chin
            DistanceShape.Ellipsoid(new Vector3(0, 0.09f, 0.024f) * k, new Vector3(jaw, 0.078f, 0.078f) * k, q, 0.04f, tag),
            DistanceShape.Ellipsoid(new Vector3(-0.058f, 0.055f, -0.006f) * k, new Vector3(0.03f, 0.034f, 0.044f) * k, q, 0.04f, tag),
            DistanceShape.Ellipsoid(new Vector3(0.058f, 0.055f, -0.006f) * k, new Vector3(0.03f, 0.034f, 0.044f) * k, q, 0.04f, tag),
            DistanceShape.Ellipsoid(new Vector3(0, 0.03f, 0.058f) * k, new Vector3(female ? 0.03f : 0.036f, 0.026f, 0.03f) * k, q, 0.035f, tag),
            // cheeks, nose, ears
            DistanceShape.Ellipsoid(new Vector3(-0.047f, 0.094f, 0.062f) * k, new Vector3(0.034f, 0.026f, 0.03f) * k, q, 0.03f, tag),
            DistanceShape.Ellipsoid(new Vector3(0.047f, 0.094f, 0.062f) * k, new Vector3(0.034f, 0.026f, 0.03f) * k, q, 0.03f, tag),
            DistanceShape.Ellipsoid(new Vector3(0, 0.096f, 0.101f) * k, new Vector3(0.014f, 0.024f, 0.02f) * k, Rotations.Euler(-14f, 0, 0), 0.014f, tag),
            DistanceShape.Ellipsoid(new Vector3(-0.096f, 0.11f, -0.008f) * k, new Vector3(0.014f, 0.03f, 0.022f) * k, Rotations.Euler(0, -15f, 0), 0.01f, tag),
            DistanceShape.Ellipsoid(new Vector3(0.096f, 0.11f, -0.008f) * k, new Vector3(0.014f, 0.03f, 0.022f) * k, Rotations.Euler(0, 15f, 0), 0.01f, tag),
        };
        var head = new HeadShape
        {
            Shapes = shapes.ToArray(), SkullCenter = skullC, SkullRadii = skullR,
            EyeY = 0.127f * k, EyeX = 0.036f * k, MouthY = 0.055f * k, BrowY = 0.156f * k,
        };
        head.field.AddRange(shapes);
        return head;
    }

    /// <summary>Distance from the head's surface (head bone space).</summary>
    public float Distance(Vector3 p) => field.Distance(p);

    /// <summary>The face's front (largest z on the surface) at (x, y), found by bisection.</summary>
    public float FrontZ(float x, float y)
    {
        float lo = -0.05f, hi = 0.25f;   // inside at lo, outside at hi
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (field.Distance(new Vector3(x, y, mid)) < 0f) lo = mid;
            else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>The surface normal of the head at <paramref name="p"/>.</summary>
    public Vector3 Normal(Vector3 p) => field.Normal(p);
}
