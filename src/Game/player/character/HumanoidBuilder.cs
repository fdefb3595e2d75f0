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

/// <summary>Body shape of a humanoid: the runner's, a broad heavy one, a tall thin one.</summary>
public enum Physique { Regular, Broad, Lanky }

/// <summary>Headwear of a dressed humanoid.</summary>
public enum HatKind { None, HardHat, Cap, Beanie }

/// <summary>
/// Clothes and build for the people on the road, so they never look like the runner: a shirt (with sleeves to a
/// share of the arm), trousers (long or short), a hat, sunglasses and a build of their own. Each garment gets a
/// material slot after the runner's six (<see cref="HumanoidBuilder.SlotShirt"/> on).
/// </summary>
public sealed record Outfit
{
    public Physique Physique { get; init; } = Physique.Regular;
    public Color? Shirt { get; init; }
    /// <summary>0: sleeveless, 1: to the elbow, 2: to the wrist.</summary>
    public int Sleeves { get; init; } = 1;
    /// <summary>A second colour on the shirt's shoulders and a stripe down the trousers (a tracksuit), or a vest's band.</summary>
    public Color? Accent { get; init; }
    public Color? Trousers { get; init; }
    public bool LongTrousers { get; init; } = true;
    public HatKind Hat { get; init; }
    public Color HatColor { get; init; } = Color.White;
    public bool Sunglasses { get; init; }
    public bool Bald { get; init; }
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
    /// <summary>The runner's slots (the ones a skin colours).</summary>
    public const int SlotCount = 6;
    // the garments of a dressed person, after the runner's slots
    public const int SlotShirt = 6;
    public const int SlotTrousers = 7;
    public const int SlotHat = 8;
    public const int SlotAccent = 9;
    public const int DressedSlotCount = 10;

    public const string MuscleShapeName = "Muscles";

    sealed record Proportions(
        float Height, float ShoulderHalfWidth, float HipHalfWidth, float ChestWidth, float ChestDepth,
        float WaistWidth, float ArmThickness, float LegThickness, float HeadSize);

    static readonly Proportions male = new(1f, 0.2f, 0.1f, 0.36f, 0.22f, 0.28f, 0.095f, 0.13f, 0.24f);
    static readonly Proportions female = new(0.94f, 0.17f, 0.11f, 0.3f, 0.2f, 0.23f, 0.08f, 0.125f, 0.23f);
    static readonly Proportions broad = new(1.03f, 0.24f, 0.125f, 0.44f, 0.27f, 0.4f, 0.115f, 0.15f, 0.25f);
    static readonly Proportions lanky = new(1.1f, 0.185f, 0.095f, 0.32f, 0.19f, 0.25f, 0.082f, 0.115f, 0.225f);

    static readonly Material EyeWhite = new("EyeWhite", new Color(0.97f, 0.97f, 0.95f));
    static readonly Material Dark = new("FaceDark", new Color(0.1f, 0.08f, 0.08f));
    static readonly Material Lips = new("Lips", new Color(0.62f, 0.24f, 0.24f));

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
        AnimatorProfile profile = AnimatorProfile.Player, Outfit? outfit = null)
    {
        var p = outfit?.Physique switch
        {
            Physique.Broad => broad,
            Physique.Lanky => lanky,
            _ => gender == SkinGender.Female ? female : male,
        };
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
        var materials = new Material[outfit == null ? SlotCount : DressedSlotCount];
        string[] slotNames = ["Skin", "Shorts", "Shoes", "ShortsStrip", "ShoesStrip", "Hair", "Shirt", "Trousers", "Hat", "Accent"];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(slotNames[i], DefaultColor(i, gender));
        if (outfit != null)
        {
            materials[SlotShirt].Color = outfit.Shirt ?? Color.White;
            materials[SlotTrousers].Color = outfit.Trousers ?? Color.Gray;
            materials[SlotHat].Color = outfit.HatColor;
            materials[SlotAccent].Color = outfit.Accent ?? Color.Black;
        }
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
        if (outfit?.Bald == true || outfit?.Hat is HatKind.HardHat or HatKind.Beanie)
        {
            // under a hat (or shaved) only a trace of hair: keeps the part the skins and the limp copy expect
            r.AddPart("Hair", head, sphere, SlotHair, new Vector3(0, p.HeadSize * 0.5f, -0.03f), null,
                new Vector3(p.HeadSize * 0.8f, p.HeadSize * 0.6f, p.HeadSize * 0.8f));
        }
        else if (gender == SkinGender.Female)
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
        var deltas = new List<(int Part, Vector3 ScaleDelta)>
        {
            (chestPart, new Vector3(chestRest.X * 0.5f, chestRest.Y * 0.45f, chestRest.Z * 0.7f)),
            (abdomen, Girth(abdomen, 0.3f)),
            (neckPart, Girth(neckPart, 0.8f)),
            (lUpperArm, Girth(lUpperArm, 1.0f)), (rUpperArm, Girth(rUpperArm, 1.0f)),
            (lForearm, Girth(lForearm, 0.8f)), (rForearm, Girth(rForearm, 0.8f)),
            (lThigh, Girth(lThigh, 0.6f)), (rThigh, Girth(rThigh, 0.6f)),
            (lShin, Girth(lShin, 0.35f)), (rShin, Girth(rShin, 0.35f)),
        };

        // Muscles that grow out of the body with strength: deltoids, pecs, traps, lats, biceps, quads. Each rests at
        // 0.3 of its growth, so it is hidden inside at −25 (thin), shows at mid strength (fit) and bulges at 100 (huge).
        bool bare = outfit?.Shirt == null;
        void Muscle(string partName, SceneNode bone, Vector3 at, Vector3 growth, Quaternion? turn = null)
        {
            int m = r.AddPart(partName, bone, sphere, SlotSkin, at, turn, growth * 0.3f);
            deltas.Add((m, growth));
        }
        float sex = gender == SkinGender.Female ? 0.7f : 1f;
        if (bare)
        {
            foreach (var (bone, side) in new[] { (lua, -1f), (rua, 1f) })
            {
                Muscle(side < 0 ? "LeftDeltoid" : "RightDeltoid", bone, new Vector3(side * 0.01f, -0.035f, 0f), new Vector3(0.2f, 0.21f, 0.2f) * sex);
                Muscle(side < 0 ? "LeftBiceps" : "RightBiceps", bone, new Vector3(0f, -upperArm * 0.45f, 0.025f), new Vector3(0.12f, 0.17f, 0.12f) * sex);
                Muscle(side < 0 ? "LeftPec" : "RightPec", chest, new Vector3(side * 0.085f, 0.1f * h, p.ChestDepth * 0.3f), new Vector3(0.19f, 0.15f, 0.11f) * sex);
                Muscle(side < 0 ? "LeftLat" : "RightLat", chest, new Vector3(side * (p.ChestWidth * 0.42f), 0.02f * h, -0.02f), new Vector3(0.09f, 0.24f, 0.16f) * sex);
            }
            Muscle("Traps", chest, new Vector3(0f, 0.19f * h, -0.03f), new Vector3(0.3f, 0.12f, 0.16f) * sex);
            foreach (var (bone, side) in new[] { (lul, -1f), (rul, 1f) })
                Muscle(side < 0 ? "LeftQuad" : "RightQuad", bone, new Vector3(0f, -upperLeg * 0.42f, 0.03f), new Vector3(0.13f, 0.26f, 0.11f) * sex);
        }

        // Garments: a copy of each covered part a little bigger, in the garment's slot, growing with the body.
        if (outfit != null)
        {
            void Cover(int part, int slot, float factor = 1.08f)
            {
                var src = r.GetPart(part);
                int c = r.AddPart(src.Name + "Cover", src.Bone, src.Mesh, slot, src.OffsetPosition, src.OffsetRotation, src.RestScale * factor);
                foreach (var (dp, dd) in deltas.ToArray())
                    if (dp == part) deltas.Add((c, dd * factor));
            }
            if (outfit.Shirt != null)
            {
                Cover(chestPart, SlotShirt);
                Cover(abdomen, SlotShirt, 1.1f);
                if (outfit.Sleeves >= 1) { Cover(lUpperArm, outfit.Accent != null ? SlotAccent : SlotShirt); Cover(rUpperArm, outfit.Accent != null ? SlotAccent : SlotShirt); }
                if (outfit.Sleeves >= 2) { Cover(lForearm, SlotShirt); Cover(rForearm, SlotShirt); }
            }
            if (outfit.Trousers != null)
            {
                Cover(lThigh, SlotTrousers, 1.1f);
                Cover(rThigh, SlotTrousers, 1.1f);
                if (outfit.LongTrousers) { Cover(lShin, SlotTrousers, 1.12f); Cover(rShin, SlotTrousers, 1.12f); }
                if (outfit.Accent != null && outfit.LongTrousers)
                    foreach (var (bone, side) in new[] { (lul, -1f), (rul, 1f) })
                        r.AddPart("TrouserStripe", bone, cube, SlotAccent, new Vector3(side * p.LegThickness * 0.56f, -upperLeg * 0.5f, 0), null,
                            new Vector3(0.012f, upperLeg, 0.035f));
            }
            switch (outfit.Hat)
            {
                case HatKind.HardHat:
                    r.AddPart("HatDome", head, sphere, SlotHat, new Vector3(0, p.HeadSize * 0.82f, 0f), null, new Vector3(p.HeadSize * 1.15f, p.HeadSize * 0.85f, p.HeadSize * 1.22f));
                    r.AddPart("HatRidge", head, cube, SlotHat, new Vector3(0, p.HeadSize * 1.18f, 0f), null, new Vector3(p.HeadSize * 0.18f, p.HeadSize * 0.14f, p.HeadSize * 1.1f));
                    r.AddPart("HatBrim", head, Mesh.Cylinder(0.5f, 2f, 16), SlotHat, new Vector3(0, p.HeadSize * 0.72f, 0.02f), null, new Vector3(p.HeadSize * 1.55f, 0.014f, p.HeadSize * 1.65f));
                    break;
                case HatKind.Cap:
                    r.AddPart("CapDome", head, sphere, SlotHat, new Vector3(0, p.HeadSize * 0.8f, -0.005f), null, new Vector3(p.HeadSize * 0.92f, p.HeadSize * 0.55f, p.HeadSize * 0.98f));
                    r.AddPart("CapPeak", head, cube, SlotHat, new Vector3(0, p.HeadSize * 0.74f, p.HeadSize * 0.58f), Rotations.Euler(-8, 0, 0), new Vector3(p.HeadSize * 0.7f, 0.012f, p.HeadSize * 0.42f));
                    break;
                case HatKind.Beanie:
                    r.AddPart("Beanie", head, sphere, SlotHat, new Vector3(0, p.HeadSize * 0.8f, -0.01f), null, new Vector3(p.HeadSize * 0.95f, p.HeadSize * 0.75f, p.HeadSize * 1.0f));
                    break;
            }
        }

        int shape = r.AddBlendShape(MuscleShapeName, deltas.ToArray());
        // broad shoulders at full strength, so the arms hang outside the grown chest and deltoids
        r.AddBlendShapeBoneOffset(shape, lua, new Vector3(-0.05f * sex, 0.01f, 0f));
        r.AddBlendShapeBoneOffset(shape, rua, new Vector3(0.05f * sex, 0.01f, 0f));

        Face(r, head, p, gender, outfit);

        Animator? animator = null;
        if (addAnimator)
        {
            animator = root.AddComponent<Animator>();
            animator.profile = profile;
            animator.Bind(bones);
        }

        return new HumanoidCharacter { Root = root, Renderer = r, Bones = bones, Animator = animator, Gender = gender, MuscleShape = shape };
    }

    /// <summary>
    /// The face and the fuller hair, after every other part (so the parts before keep their places): brows in the
    /// hair colour, nose and ears in the skin colour, eyes and mouth (or sunglasses) baked into one mesh on the head.
    /// </summary>
    static void Face(SkinnedCharacterRenderer r, SceneNode head, Proportions p, SkinGender gender, Outfit? outfit)
    {
        float hs = p.HeadSize;
        var sphere = Mesh.Sphere();
        var cube = Mesh.Cube();
        float front = 0.01f + hs * 0.475f;   // the head sphere's front, along +z
        bool hatted = outfit?.Hat is HatKind.HardHat or HatKind.Beanie;
        if (outfit?.Bald != true && !hatted)
        {
            // hair down the back of the head to the nape, and a fringe swept up at the front
            r.AddPart("HairBack", head, sphere, SlotHair, new Vector3(0, hs * 0.52f, -hs * 0.12f), null, new Vector3(hs * 0.9f, hs * 0.78f, hs * 0.78f));
            if (gender == SkinGender.Female)
                r.AddPart("Fringe", head, sphere, SlotHair, new Vector3(0, hs * 0.86f, hs * 0.2f), Rotations.Euler(-25, 0, 0), new Vector3(hs * 0.84f, hs * 0.3f, hs * 0.5f));
            else
            {
                r.AddPart("Quiff", head, sphere, SlotHair, new Vector3(0, hs * 0.95f, hs * 0.18f), Rotations.Euler(-30, 0, 0), new Vector3(hs * 0.6f, hs * 0.3f, hs * 0.55f));
                foreach (var side in new[] { -1f, 1f })
                    r.AddPart("Sideburn", head, cube, SlotHair, new Vector3(side * hs * 0.41f, hs * 0.48f, hs * 0.12f), null, new Vector3(0.015f, hs * 0.22f, 0.03f));
            }
        }
        foreach (var side in new[] { -1f, 1f })
        {
            r.AddPart(side < 0 ? "LeftEar" : "RightEar", head, sphere, SlotSkin, new Vector3(side * hs * 0.42f, hs * 0.5f, 0.005f), null, new Vector3(0.035f, 0.06f, 0.045f));
            if (outfit?.Sunglasses != true)
                r.AddPart("Brow", head, cube, SlotHair, new Vector3(side * hs * 0.19f, hs * 0.7f, front - 0.012f), Rotations.Euler(0, 0, side * -8f), new Vector3(hs * 0.24f, 0.014f, 0.018f));
        }
        r.AddPart("Nose", head, sphere, SlotSkin, new Vector3(0, hs * 0.47f, front - 0.005f), null, new Vector3(0.04f, 0.055f, 0.045f));

        var face = new SceneNode("Face", head);
        var dark = outfit?.Sunglasses == true ? Shades(p, front) : gender == SkinGender.Female ? FemaleEyes(p, front) : MaleEyes(p, front);
        AddRenderer(face, dark, Dark);
        AddRenderer(face, Eyes(p, front, outfit?.Sunglasses == true), EyeWhite);
        AddRenderer(face, Mouth(p, front), Lips);
    }

    static readonly Dictionary<(string, float, float), Mesh> faceMeshes = new();

    static Mesh FaceMesh(string kind, Proportions p, float front, Action<MeshCombiner, float, float> build)
    {
        lock (faceMeshes)
        {
            var key = (kind, p.HeadSize, front);
            if (faceMeshes.TryGetValue(key, out var m)) return m;
            var c = new MeshCombiner();
            build(c, p.HeadSize, front);
            return faceMeshes[key] = c.Build("Face " + kind);
        }
    }

    /// <summary>Pupils (dark), a little inside the eye whites.</summary>
    static Mesh MaleEyes(Proportions p, float front) => FaceMesh("pupils", p, front, (c, hs, f) =>
    {
        foreach (var side in new[] { -1f, 1f }) c.Add(Mesh.Sphere(10), Color.White, new Vector3(side * hs * 0.18f, hs * 0.57f, f + 0.004f), new Vector3(0.028f, 0.034f, 0.02f));
    });

    static Mesh FemaleEyes(Proportions p, float front) => FaceMesh("pupils-lashes", p, front, (c, hs, f) =>
    {
        foreach (var side in new[] { -1f, 1f })
        {
            c.Add(Mesh.Sphere(10), Color.White, new Vector3(side * hs * 0.18f, hs * 0.57f, f + 0.004f), new Vector3(0.03f, 0.036f, 0.02f));
            c.Add(Mesh.Cube(), Color.White, new Vector3(side * hs * 0.2f, hs * 0.64f, f - 0.004f), new Vector3(0.05f, 0.008f, 0.02f), new Vector3(0, 0, side * -12f));
        }
    });

    /// <summary>Dark glasses across the eyes, with a bridge.</summary>
    static Mesh Shades(Proportions p, float front) => FaceMesh("shades", p, front, (c, hs, f) =>
    {
        foreach (var side in new[] { -1f, 1f }) c.Add(Mesh.Cube(), Color.White, new Vector3(side * hs * 0.18f, hs * 0.6f, f + 0.002f), new Vector3(hs * 0.3f, hs * 0.17f, 0.02f));
        c.Add(Mesh.Cube(), Color.White, new Vector3(0, hs * 0.63f, f + 0.002f), new Vector3(hs * 0.8f, 0.012f, 0.02f));
        foreach (var side in new[] { -1f, 1f }) c.Add(Mesh.Cube(), Color.White, new Vector3(side * hs * 0.42f, hs * 0.63f, f - hs * 0.2f), new Vector3(0.01f, 0.012f, hs * 0.4f));
    });

    static Mesh Eyes(Proportions p, float front, bool hidden) => FaceMesh(hidden ? "no-eyes" : "eye-whites", p, front, (c, hs, f) =>
    {
        if (hidden) { c.Add(Mesh.Cube(), Color.White, new Vector3(0, hs * 0.6f, f - 0.03f), new Vector3(0.001f)); return; }
        foreach (var side in new[] { -1f, 1f }) c.Add(Mesh.Sphere(12), Color.White, new Vector3(side * hs * 0.18f, hs * 0.57f, f - 0.006f), new Vector3(0.05f, 0.055f, 0.03f));
    });

    static Mesh Mouth(Proportions p, float front) => FaceMesh("mouth", p, front, (c, hs, f) =>
    {
        c.Add(Mesh.Sphere(10), Color.White, new Vector3(0, hs * 0.3f, f - 0.012f), new Vector3(hs * 0.3f, 0.018f, 0.025f));
    });

    static void AddRenderer(SceneNode node, Mesh mesh, Material material)
    {
        var child = new SceneNode(material.Name, node);
        var r = child.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = false;
    }
}
