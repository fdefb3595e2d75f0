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
    public required CharacterOutfit Wardrobe { get; init; }
    /// <summary>Index of the muscle blend shape (always 0).</summary>
    public int MuscleShape { get; init; }
}

/// <summary>
/// The outfit a built character wears: changing it swaps the character's mesh for the same body dressed otherwise
/// (the bones, the pose and the muscle blend stay).
/// </summary>
public sealed class CharacterOutfit : Component
{
    public BodyBuild build;
    public Outfit outfit = new();
    public SkinnedCharacterRenderer? body;

    /// <summary>Dresses the character in <paramref name="next"/> (its garments; its colours are the materials').</summary>
    public void Wear(Outfit next)
    {
        ArgumentNullException.ThrowIfNull(next);
        outfit = next;
        if (body?.Skin != null) body.ReplaceSkin(CharacterMeshes.Dressed(build, next));
    }
}

/// <summary>
/// Builds a humanoid: a bone tree standing on its node's origin, facing +Z, and one skinned mesh over it (see
/// <see cref="CharacterMeshes"/>), drawn in one call. Material slots: the six a skin colours (skin, shorts, shoes,
/// shorts stripe, shoe sole, hair), then the top, its trim, the headwear and the accessories, then the face's own
/// (eye whites, irises, lips, lenses). Blend shape 0 swells the muscles from thin (−25) to massive (100).
/// </summary>
public static class HumanoidBuilder
{
    public const int SlotSkin = 0;
    public const int SlotShorts = 1;
    public const int SlotShoes = 2;
    public const int SlotShortsStrip = 3;
    public const int SlotShoesStrip = 4;
    public const int SlotHair = 5;
    /// <summary>The slots the first skins coloured (skin, shorts, shoes, stripes, hair).</summary>
    public const int SlotCount = 6;
    public const int SlotShirt = 6;
    public const int SlotTrim = 7;
    public const int SlotHat = 8;
    public const int SlotAccent = 9;
    public const int SlotEyeWhite = 10;
    public const int SlotDark = 11;
    public const int SlotLips = 12;
    public const int SlotLens = 13;
    public const int MaterialSlots = 14;

    public const string MuscleShapeName = "Muscles";

    /// <summary>The face's box in the head bone's space: eyes, brows, nose, mouth and glasses.</summary>
    public static readonly Bounds FaceBox = new(new Vector3(0f, 0.13f, 0.06f), new Vector3(0.2f, 0.1f, 0.1f));

    static readonly string[] slotNames =
        ["Skin", "Shorts", "Shoes", "ShortsStrip", "ShoesStrip", "Hair", "Shirt", "Trim", "Hat", "Accent", "EyeWhite", "Iris", "Lips", "Lens"];

    /// <summary>Default colour of each slot.</summary>
    public static Color DefaultColor(int slot, SkinGender gender) => slot switch
    {
        SlotSkin => new Color(0.96f, 0.76f, 0.62f),
        SlotShorts => gender == SkinGender.Female ? new Color(0.85f, 0.2f, 0.45f) : new Color(0.15f, 0.3f, 0.8f),
        SlotShoes => new Color(0.95f, 0.95f, 0.95f),
        SlotShortsStrip => new Color(1f, 1f, 1f),
        SlotShoesStrip => new Color(0.9f, 0.15f, 0.15f),
        SlotHair => gender == SkinGender.Female ? new Color(0.55f, 0.3f, 0.12f) : new Color(0.12f, 0.08f, 0.05f),
        SlotShirt => gender == SkinGender.Female ? new Color(0.98f, 0.98f, 0.98f) : new Color(0.95f, 0.95f, 0.95f),
        SlotTrim => new Color(0.1f, 0.1f, 0.12f),
        SlotHat => new Color(0.15f, 0.15f, 0.18f),
        SlotAccent => new Color(0.95f, 0.8f, 0.15f),
        SlotEyeWhite => new Color(0.97f, 0.97f, 0.95f),
        SlotDark => new Color(0.16f, 0.1f, 0.07f),
        SlotLips => new Color(0.62f, 0.25f, 0.24f),
        SlotLens => new Color(0.06f, 0.07f, 0.1f),
        _ => Color.White,
    };

    /// <summary>
    /// Builds a character under <paramref name="parent"/> in <paramref name="outfit"/> (the gender's default when none);
    /// with <paramref name="addAnimator"/> its model node gets an <see cref="Animator"/> bound to the bones.
    /// </summary>
    public static HumanoidCharacter Build(SceneNode? parent, SkinGender gender, string? name = null, bool addAnimator = true,
        AnimatorProfile profile = AnimatorProfile.Player, Outfit? outfit = null)
    {
        outfit ??= Outfit.Default(gender);
        var build = BodyPlan.BuildOf(gender, outfit.Physique);
        var plan = BodyPlan.For(build);
        var root = new SceneNode(name ?? (gender == SkinGender.Female ? "Female" : "Male"), parent);
        var bones = new HumanoidBones();
        var nodes = new SceneNode[BodyPlan.Bones];
        for (int i = 0; i < BodyPlan.Bones; i++)
        {
            int p = BodyPlan.ParentOf(i);
            var n = new SceneNode(HumanoidBones.NameOf((HumanBone)i), p < 0 ? root : nodes[p]) { LocalPosition = plan.LocalPositions[i] };
            nodes[i] = n;
            bones.Set((HumanBone)i, n);
        }

        var r = root.AddComponent<SkinnedCharacterRenderer>();
        var materials = new Material[MaterialSlots];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(slotNames[i], DefaultColor(i, gender));
        void Tint(int slot, Color? c) { if (c is { } color) materials[slot].Color = color; }
        Tint(SlotShirt, outfit.TopColor);
        Tint(SlotTrim, outfit.TrimColor);
        Tint(SlotShorts, outfit.BottomColor);
        Tint(SlotShortsStrip, outfit.StripeColor);
        Tint(SlotShoes, outfit.ShoeColor);
        Tint(SlotShoesStrip, outfit.SoleColor);
        Tint(SlotHair, outfit.HairColor);
        Tint(SlotHat, outfit.HatColor);
        Tint(SlotAccent, outfit.AccessoryColor);
        r.SharedMaterials = materials;
        r.SetSkin(CharacterMeshes.Dressed(build, outfit), nodes);
        int shape = r.GetBlendShapeIndex(MuscleShapeName);
        // broad shoulders at full strength: the arms stand out from the grown chest and deltoids
        float wide = gender == SkinGender.Female ? 0.04f : 0.06f;
        r.AddBlendShapeBoneOffset(shape, nodes[(int)HumanBone.LeftUpperArm], new Vector3(-wide, 0.01f, 0f));
        r.AddBlendShapeBoneOffset(shape, nodes[(int)HumanBone.RightUpperArm], new Vector3(wide, 0.01f, 0f));

        var wardrobe = root.AddComponent(new CharacterOutfit { build = build, outfit = outfit, body = r });

        Animator? animator = null;
        if (addAnimator)
        {
            animator = root.AddComponent<Animator>();
            animator.profile = profile;
            animator.Bind(bones);
        }

        return new HumanoidCharacter
        {
            Root = root, Renderer = r, Bones = bones, Animator = animator, Gender = gender, Wardrobe = wardrobe, MuscleShape = shape,
        };
    }
}
