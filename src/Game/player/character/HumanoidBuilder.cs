using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>What <see cref="HumanoidBuilder.Build"/> made: the model node, its renderer, bones and animator.</summary>
public sealed class HumanoidCharacter
{
    public required SceneNode Root { get; init; }
    public required SkinnedCharacterRenderer Renderer { get; init; }
    public required HumanoidBones Bones { get; init; }
    public required Animator? Animator { get; init; }
    public required SkinGender Gender { get; init; }
    /// <summary>Index of the muscle blend shape (always 0).</summary>
    public int MuscleShape { get; init; }

    /// <summary>Index of the first renderer part with that name, or −1.</summary>
    public int PartIndex(string name)
    {
        for (int i = 0; i < Renderer.PartCount; i++) if (Renderer.GetPart(i).Name == name) return i;
        return -1;
    }
}

/// <summary>
/// Builds the runner's body: a bone tree standing on its node's origin, facing +Z, with rounded primitive body
/// parts hanging on the bones. Material slots follow the skin parts (skin, shorts, shoes, shorts stripe, shoe
/// stripe, hair) so a skin can recolour them; blend shape 0 swells the muscles from thin (−25) to massive (100).
/// </summary>
public static class HumanoidBuilder
{
    public const int SlotSkin = 0;
    public const int SlotShorts = 1;
    public const int SlotShoes = 2;
    public const int SlotShortsStrip = 3;
    public const int SlotShoesStrip = 4;
    public const int SlotHair = 5;
    public const int SlotCount = 6;

    public const string MuscleShapeName = "Muscles";

    sealed record Proportions(
        float Height, float ShoulderHalfWidth, float HipHalfWidth, float ChestWidth, float ChestDepth,
        float WaistWidth, float ArmThickness, float LegThickness, float HeadSize);

    static readonly Proportions male = new(1f, 0.2f, 0.1f, 0.36f, 0.22f, 0.28f, 0.095f, 0.13f, 0.24f);
    static readonly Proportions female = new(0.94f, 0.17f, 0.11f, 0.3f, 0.2f, 0.23f, 0.08f, 0.125f, 0.23f);

    /// <summary>Default colours per slot (skin, shorts, shoes, shorts stripe, shoe stripe, hair).</summary>
    public static Color DefaultColor(int slot, SkinGender gender) => slot switch
    {
        SlotSkin => new Color(0.96f, 0.76f, 0.62f),
        SlotShorts => gender == SkinGender.Female ? new Color(0.85f, 0.2f, 0.45f) : new Color(0.15f, 0.3f, 0.8f),
        SlotShoes => new Color(0.95f, 0.95f, 0.95f),
        SlotShortsStrip => new Color(1f, 1f, 1f),
        SlotShoesStrip => new Color(0.9f, 0.15f, 0.15f),
        SlotHair => gender == SkinGender.Female ? new Color(0.55f, 0.3f, 0.12f) : new Color(0.12f, 0.08f, 0.05f),
        _ => Color.White,
    };

    /// <summary>Builds a character under <paramref name="parent"/>; with <paramref name="addAnimator"/> its model node gets an <see cref="Animator"/> bound to the bones.</summary>
    public static HumanoidCharacter Build(SceneNode? parent, SkinGender gender, string? name = null, bool addAnimator = true,
        AnimatorProfile profile = AnimatorProfile.Player)
    {
        var p = gender == SkinGender.Female ? female : male;
        float h = p.Height;
        var root = new SceneNode(name ?? (gender == SkinGender.Female ? "Female" : "Male"), parent);
        var bones = new HumanoidBones();

        SceneNode Bone(HumanBone b, SceneNode parentNode, Vector3 local)
        {
            var n = new SceneNode(HumanoidBones.NameOf(b), parentNode) { LocalPosition = local };
            bones.Set(b, n);
            return n;
        }

        float upperLeg = 0.43f * h, lowerLeg = 0.42f * h, upperArm = 0.28f * h, lowerArm = 0.25f * h;
        var hips = Bone(HumanBone.Hips, root, new Vector3(0, 0.05f * h + lowerLeg + upperLeg + 0.05f * h, 0));
        var spine = Bone(HumanBone.Spine, hips, new Vector3(0, 0.1f * h, 0));
        var chest = Bone(HumanBone.Chest, spine, new Vector3(0, 0.17f * h, 0));
        var neck = Bone(HumanBone.Neck, chest, new Vector3(0, 0.2f * h, 0));
        var head = Bone(HumanBone.Head, neck, new Vector3(0, 0.1f * h, 0));
        var lua = Bone(HumanBone.LeftUpperArm, chest, new Vector3(-p.ShoulderHalfWidth, 0.15f * h, 0));
        var lla = Bone(HumanBone.LeftLowerArm, lua, new Vector3(0, -upperArm, 0));
        var lh = Bone(HumanBone.LeftHand, lla, new Vector3(0, -lowerArm, 0));
        var rua = Bone(HumanBone.RightUpperArm, chest, new Vector3(p.ShoulderHalfWidth, 0.15f * h, 0));
        var rla = Bone(HumanBone.RightLowerArm, rua, new Vector3(0, -upperArm, 0));
        var rh = Bone(HumanBone.RightHand, rla, new Vector3(0, -lowerArm, 0));
        var lul = Bone(HumanBone.LeftUpperLeg, hips, new Vector3(-p.HipHalfWidth, -0.05f * h, 0));
        var lll = Bone(HumanBone.LeftLowerLeg, lul, new Vector3(0, -upperLeg, 0));
        var lf = Bone(HumanBone.LeftFoot, lll, new Vector3(0, -lowerLeg, 0));
        var rul = Bone(HumanBone.RightUpperLeg, hips, new Vector3(p.HipHalfWidth, -0.05f * h, 0));
        var rll = Bone(HumanBone.RightLowerLeg, rul, new Vector3(0, -upperLeg, 0));
        var rf = Bone(HumanBone.RightFoot, rll, new Vector3(0, -lowerLeg, 0));

        var r = root.AddComponent<SkinnedCharacterRenderer>();
        var materials = new Material[SlotCount];
        string[] slotNames = ["Skin", "Shorts", "Shoes", "ShortsStrip", "ShoesStrip", "Hair"];
        for (int i = 0; i < SlotCount; i++) materials[i] = new Material(slotNames[i], DefaultColor(i, gender));
        r.SharedMaterials = materials;

        var capsule = Mesh.Capsule();
        var sphere = Mesh.Sphere();
        var cube = Mesh.Cube();

        // A limb capsule of the given thickness and length hanging down from its bone.
        int Limb(string partName, SceneNode bone, float thickness, float length, int slot = SlotSkin) =>
            r.AddPart(partName, bone, capsule, slot, new Vector3(0, -length / 2f, 0), null,
                new Vector3(thickness, length / 2f + thickness * 0.25f, thickness));

        // Torso
        r.AddPart("Pelvis", hips, cube, SlotShorts, new Vector3(0, -0.04f * h, 0), null,
            new Vector3(p.HipHalfWidth * 2f + p.LegThickness, 0.16f * h, p.ChestDepth * 0.9f));
        r.AddPart("ShortsStripLeft", hips, cube, SlotShortsStrip, new Vector3(-(p.HipHalfWidth + p.LegThickness / 2f + 0.004f), -0.04f * h, 0), null,
            new Vector3(0.012f, 0.16f * h, 0.05f));
        r.AddPart("ShortsStripRight", hips, cube, SlotShortsStrip, new Vector3(p.HipHalfWidth + p.LegThickness / 2f + 0.004f, -0.04f * h, 0), null,
            new Vector3(0.012f, 0.16f * h, 0.05f));
        int abdomen = r.AddPart("Abdomen", spine, capsule, SlotSkin, new Vector3(0, 0.08f * h, 0), null,
            new Vector3(p.WaistWidth, 0.12f * h, p.ChestDepth * 0.85f));
        int chestPart = r.AddPart("Chest", chest, capsule, SlotSkin, new Vector3(0, 0.08f * h, 0), Rotations.Euler(0, 0, 90),
            new Vector3(0.17f * h, p.ChestWidth / 2f + 0.03f, p.ChestDepth));
        int neckPart = r.AddPart("Neck", neck, capsule, SlotSkin, new Vector3(0, 0.04f * h, 0), null,
            new Vector3(0.09f, 0.06f, 0.09f));
        r.AddPart("Head", head, sphere, SlotSkin, new Vector3(0, p.HeadSize * 0.5f, 0.01f), null,
            new Vector3(p.HeadSize * 0.85f, p.HeadSize, p.HeadSize * 0.95f));
        if (gender == SkinGender.Female)
        {
            r.AddPart("Hair", head, sphere, SlotHair, new Vector3(0, p.HeadSize * 0.6f, -0.015f), null,
                new Vector3(p.HeadSize * 0.92f, p.HeadSize * 0.9f, p.HeadSize * 1.0f));
            r.AddPart("Ponytail", head, capsule, SlotHair, new Vector3(0, p.HeadSize * 0.35f, -p.HeadSize * 0.6f), Rotations.Euler(-20, 0, 0),
                new Vector3(0.08f, 0.14f, 0.08f));
            r.AddPart("Bust", chest, sphere, SlotSkin, new Vector3(0, 0.06f * h, p.ChestDepth * 0.32f), null,
                new Vector3(p.ChestWidth * 0.8f, 0.11f, 0.12f));
        }
        else
        {
            r.AddPart("Hair", head, sphere, SlotHair, new Vector3(0, p.HeadSize * 0.72f, -0.01f), null,
                new Vector3(p.HeadSize * 0.9f, p.HeadSize * 0.55f, p.HeadSize * 0.98f));
        }

        // Arms
        int lUpperArm = Limb("LeftUpperArm", lua, p.ArmThickness, upperArm);
        int rUpperArm = Limb("RightUpperArm", rua, p.ArmThickness, upperArm);
        int lForearm = Limb("LeftForearm", lla, p.ArmThickness * 0.85f, lowerArm);
        int rForearm = Limb("RightForearm", rla, p.ArmThickness * 0.85f, lowerArm);
        r.AddPart("LeftHand", lh, sphere, SlotSkin, new Vector3(0, -0.04f, 0), null, new Vector3(0.08f, 0.1f, 0.06f));
        r.AddPart("RightHand", rh, sphere, SlotSkin, new Vector3(0, -0.04f, 0), null, new Vector3(0.08f, 0.1f, 0.06f));

        // Legs
        int lThigh = Limb("LeftThigh", lul, p.LegThickness, upperLeg);
        int rThigh = Limb("RightThigh", rul, p.LegThickness, upperLeg);
        int lShin = Limb("LeftShin", lll, p.LegThickness * 0.8f, lowerLeg);
        int rShin = Limb("RightShin", rll, p.LegThickness * 0.8f, lowerLeg);
        r.AddPart("LeftShoe", lf, cube, SlotShoes, new Vector3(0, -0.02f, 0.05f), null, new Vector3(0.1f, 0.07f, 0.24f));
        r.AddPart("RightShoe", rf, cube, SlotShoes, new Vector3(0, -0.02f, 0.05f), null, new Vector3(0.1f, 0.07f, 0.24f));
        r.AddPart("LeftShoeStrip", lf, cube, SlotShoesStrip, new Vector3(-0.052f, -0.02f, 0.05f), null, new Vector3(0.008f, 0.03f, 0.16f));
        r.AddPart("RightShoeStrip", rf, cube, SlotShoesStrip, new Vector3(0.052f, -0.02f, 0.05f), null, new Vector3(0.008f, 0.03f, 0.16f));

        // Blend shape 0: muscles. Girth (X/Z) changes per part at weight 100; −25 gives a quarter of it thinner.
        Vector3 Girth(int part, float factor)
        {
            var s = r.GetPart(part).RestScale;
            return new Vector3(s.X * factor, 0, s.Z * factor);
        }
        // The chest capsule lies along X (rotated), so its girth is its local X (height) and Z, its width Y.
        var chestRest = r.GetPart(chestPart).RestScale;
        int shape = r.AddBlendShape(MuscleShapeName,
            (chestPart, new Vector3(chestRest.X * 0.5f, chestRest.Y * 0.45f, chestRest.Z * 0.7f)),
            (abdomen, Girth(abdomen, 0.3f)),
            (neckPart, Girth(neckPart, 0.8f)),
            (lUpperArm, Girth(lUpperArm, 1.0f)), (rUpperArm, Girth(rUpperArm, 1.0f)),
            (lForearm, Girth(lForearm, 0.8f)), (rForearm, Girth(rForearm, 0.8f)),
            (lThigh, Girth(lThigh, 0.6f)), (rThigh, Girth(rThigh, 0.6f)),
            (lShin, Girth(lShin, 0.35f)), (rShin, Girth(rShin, 0.35f)));

        Animator? animator = null;
        if (addAnimator)
        {
            animator = root.AddComponent<Animator>();
            animator.profile = profile;
            animator.Bind(bones);
        }

        return new HumanoidCharacter { Root = root, Renderer = r, Bones = bones, Animator = animator, Gender = gender, MuscleShape = shape };
    }
}
