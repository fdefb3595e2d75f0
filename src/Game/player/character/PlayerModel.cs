using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The runner's model node: shows the animated body of the selected skin (the one the strength controller
/// drives) and, when the player fails, swaps it for that gender's ragdoll: a limp copy of the body with the same
/// muscle blend, placed where the body was, that the player controller throws back and that tumbles through the
/// air and comes to lie on its back on what is below it: the road, or the floor of a pit cut into it. A runner
/// killed in mid-air falls all the way down.
/// </summary>
public sealed class PlayerModel : Component
{
    /// <summary>The animated body of each skin gender, indexed by <see cref="SkinGender"/>.</summary>
    public SkinnedCharacterRenderer?[] bodies = [];
    /// <summary>The ragdoll of each skin gender: an inactive node with a kinematic body and a limp body copy below it.</summary>
    public PhysicsBody?[] ragdolls = [];
    /// <summary>The limp body copy of each ragdoll (receives the muscle blend of the body it replaces).</summary>
    public SkinnedCharacterRenderer?[] ragdollBodies = [];
    /// <summary>Whose selected body is shown; when unset, the first body stays.</summary>
    public StrengthController? strength;
    /// <summary>Spin (radians per second, about the model's right axis) given to a thrown ragdoll.</summary>
    public float tumbleSpeed = -5f;
    /// <summary>Rate (per second) at which a landed ragdoll settles flat.</summary>
    public float settleSpeed = 10f;
    /// <summary>Height of a lying ragdoll's centre above the road.</summary>
    public float lyingHeight = 0.14f;

    SkinnedCharacterRenderer? shown;
    PhysicsBody? thrown;
    float groundY;
    // the level's road under a falling ragdoll: its path and the cuts in it (holes and pits), in road coordinates
    LevelPath? road;
    readonly List<RoadCut.Span> cuts = new();
    bool landed;
    Quaternion lyingRotation;
    Action<PlayerState>? onStateChanged;

    /// <summary>The body shown now.</summary>
    public SkinnedCharacterRenderer? ShownBody => shown;
    /// <summary>The ragdoll thrown on failure, or null.</summary>
    public PhysicsBody? ThrownRagdoll => thrown;
    /// <summary>True once a thrown ragdoll has come down on the road.</summary>
    public bool Landed => landed;

    protected override void OnEnable()
    {
        onStateChanged ??= OnPlayerStateChanged;
        PlayerBase.PlayerStateChanged += onStateChanged;
    }

    protected override void OnDisable()
    {
        if (onStateChanged != null) PlayerBase.PlayerStateChanged -= onStateChanged;
    }

    protected override void Start()
    {
        if (shown == null) Show(strength?.body ?? (bodies.Length > 0 ? bodies[0] : null));
    }

    /// <summary>Shows <paramref name="body"/> and hides the other bodies and every ragdoll.</summary>
    public void Show(SkinnedCharacterRenderer? body)
    {
        shown = body;
        foreach (var b in bodies) b?.Node.SetActive(b == body);
        foreach (var r in ragdolls) r?.Node.SetActive(false);
        thrown = null;
        landed = false;
    }

    void OnPlayerStateChanged(PlayerState state)
    {
        if (state == PlayerState.Fail) ThrowRagdoll();
    }

    /// <summary>
    /// Puts the ragdoll of the shown body in its place and lets it fall freely; the player controller sets its
    /// velocity right after the state change.
    /// </summary>
    public void ThrowRagdoll()
    {
        if (thrown != null || shown == null) return;
        int index = Array.IndexOf(bodies, shown);
        if ((uint)index >= (uint)ragdolls.Length || ragdolls[index] is not { } ragdoll) return;

        if (index < ragdollBodies.Length && ragdollBodies[index] is { } copy && shown.BlendShapeCount > 0 && copy.BlendShapeCount > 0)
            copy.SetBlendShapeWeight(0, shown.GetBlendShapeWeight(0));

        var node = ragdoll.Node;
        groundY = Node.Position.Y;   // without a level: where the body stood
        FindRoad();
        var source = shown.Node;
        node.SetPositionAndRotation(source.Position + source.Up * HipsHeight(node), source.Rotation);
        shown.Node.SetActive(false);
        node.SetActive(true);
        ragdoll.UseGravity = true;
        ragdoll.IsKinematic = false;
        ragdoll.AngularVelocity = Node.Right * tumbleSpeed;

        // Lying on its back, head pointing back along the way it came.
        var forward = Node.Forward;
        forward.Y = 0f;
        var heading = forward.LengthSquared() > 1e-6f ? Rotations.LookRotation(Vector3.Normalize(forward), Vector3.UnitY) : Quaternion.Identity;
        lyingRotation = heading * Rotations.Euler(-90f, 0f, 0f);
        thrown = ragdoll;
        landed = false;
    }

    /// <summary>How far the ragdoll's centre sits above its feet (the limp copy hangs below the ragdoll node).</summary>
    static float HipsHeight(SceneNode ragdollNode) =>
        ragdollNode.ChildCount > 0 ? -ragdollNode.GetChild(0).LocalPosition.Y : 0f;

    protected override void Update()
    {
        if (thrown == null)
        {
            var selected = strength?.body;
            if (selected != null && selected != shown) Show(selected);
            return;
        }

        var node = thrown.Node;
        if (!landed)
        {
            if (road != null) groundY = GroundBelow(node.Position);
            if (node.Position.Y > groundY + lyingHeight || thrown.Velocity.Y > 0f) return;
            landed = true;
            thrown.IsKinematic = true;
            thrown.UseGravity = false;
        }
        float t = Math.Clamp(settleSpeed * Time.DeltaTime, 0f, 1f);
        var p = node.Position;
        p.Y += (groundY + lyingHeight - p.Y) * t;
        node.SetPositionAndRotation(p, Rotations.Slerp(node.Rotation, lyingRotation, t));
    }

    void FindRoad()
    {
        road = null;
        cuts.Clear();
        if (LevelManager.Instance?.CurrentLayout is not { } layout || layout.Path?.Path is not { } path) return;
        road = path;
        var found = new List<RoadCut>();
        layout.Node.GetComponentsInChildren(found, includeInactive: false);
        foreach (var cut in found) cuts.Add(cut.ToRoad(path));
    }

    /// <summary>The height of what lies under <paramref name="p"/>: the road, or the floor of a cut in it.</summary>
    float GroundBelow(Vector3 p)
    {
        var path = road!;
        float d = path.GetClosestDistanceAlongPath(p);
        var onPath = path.GetPointAtDistance(d);
        float side = Vector3.Dot(p - onPath, path.GetNormalAtDistance(d));
        foreach (var c in cuts)
            if (d >= c.From && d <= c.To && side >= c.Left && side <= c.Right) return onPath.Y - Pits.Depth;
        return onPath.Y;
    }

    /// <summary>Bends a bound rig into a limp pose: arms flung out, knees and elbows loose.</summary>
    public static void PoseLimp(HumanoidBones bones)
    {
        static void Set(HumanoidBones b, HumanBone bone, float x, float y, float z)
        {
            var n = b.Get(bone);
            if (n != null) n.LocalRotation = Rotations.Euler(x, y, z);
        }
        Set(bones, HumanBone.Neck, 20f, 0f, 0f);
        Set(bones, HumanBone.LeftUpperArm, -25f, 0f, -80f);
        Set(bones, HumanBone.RightUpperArm, -15f, 0f, 70f);
        Set(bones, HumanBone.LeftLowerArm, -35f, 0f, 0f);
        Set(bones, HumanBone.RightLowerArm, -20f, 0f, 0f);
        Set(bones, HumanBone.LeftUpperLeg, -20f, 0f, -14f);
        Set(bones, HumanBone.RightUpperLeg, 8f, 0f, 12f);
        Set(bones, HumanBone.LeftLowerLeg, 35f, 0f, 0f);
        Set(bones, HumanBone.RightLowerLeg, 20f, 0f, 0f);
    }
}
