using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Makes the skins' icons real pictures: from its first frame on, <see cref="PerFrame"/> skins a frame (so the
/// pictures are spread over the menu's first frames instead of holding up its first), it dresses a male and a female
/// character in each skin (its outfit, its colours on the runner's material slots, the player's skin tone), draws
/// them off-screen through the backend with a transparent background, and gives every skin its picture as its icon.
/// When the player picks another tone (<see cref="Repaint"/>) it paints them again, the same way. It runs once per run otherwise (the
/// skins are shared by every load of the scene). Without a backend that draws (headless), the skins keep their drawn
/// figures. The studio stands far below the level, out of reach of the game's cameras.
/// </summary>
public sealed class SkinIconStudio : Component
{
    public const int IconSize = 256;
    public const int PerFrame = 4;
    public static readonly Vector3 StudioPosition = new(0f, -1000f, 0f);

    public SkinItem[] skins = [];
    public SkinApplicationData[] maleSkinApplicationData = SkinCatalog.DefaultSlots();
    public SkinApplicationData[] femaleSkinApplicationData = SkinCatalog.DefaultSlots();
    /// <summary>The skin list to show the new icons in.</summary>
    public SkinUIController? list;
    /// <summary>Muscle blend shape weight of the models (0 thin … 100 massive): the runner as the skins show it.</summary>
    public float muscles = 35f;

    static readonly Dictionary<SkinItem, int> pictured = new(ReferenceEqualityComparer.Instance);
    readonly Queue<SkinItem> waiting = new();

    /// <summary>True once the skin's icon is a rendered picture (in the tone worn now).</summary>
    public static bool IsPictured(SkinItem skin) => pictured.TryGetValue(skin, out int tone) && tone == SkinTones.Index;

    protected override void Start()
    {
        if (!Host.Backend.Offscreen.DrawsPictures || skins.Length == 0) return;
        foreach (var s in skins)
            if (!IsPictured(s)) waiting.Enqueue(s);
    }

    /// <summary>Paints every icon again in the tone worn now, <see cref="PerFrame"/> a frame.</summary>
    public void Repaint()
    {
        waiting.Clear();
        foreach (var s in skins) waiting.Enqueue(s);
    }

    protected override void Update()
    {
        if (waiting.Count == 0 || !Host.Backend.Offscreen.DrawsPictures) return;
        var batch = new List<SkinItem>();
        while (waiting.Count > 0 && batch.Count < PerFrame) batch.Add(waiting.Dequeue());
        Paint(batch);
    }

    void Paint(IReadOnlyList<SkinItem> which)
    {
        var offscreen = Host.Backend.Offscreen;
        // the looks made at once on worker threads (most were made while the game loaded)
        CharacterMeshes.Prepare(which.Select(s => (BodyPlan.BuildOf(s.gender, Physique.Regular), s.outfit)));
        // the model faces into the scene's sun, a little from the side, so its front is lit and shaped
        var root = new SceneNode("SkinIconStudio") { LocalPosition = StudioPosition, LocalRotation = FacingTheLight() };
        try
        {
            var models = new[] { Model(root, SkinGender.Male), Model(root, SkinGender.Female) };
            var camNode = new SceneNode("IconCamera", root) { LocalPosition = new Vector3(0.35f, 1.15f, 3.5f) };
            camNode.LookAt(root.TransformPoint(new Vector3(0f, 0.86f, 0f)));
            var camera = camNode.AddComponent(new Camera
            {
                FieldOfView = 31f, Near = 0.5f, Far = 8f,
                ClearMode = CameraClearMode.SolidColor,
                BackgroundColor = new Color(0.5f, 0.55f, 0.7f, 0f),
            });
            camera.Enabled = false;   // drawn only when asked for

            int tone = SkinTones.Index;
            foreach (var skin in which)
            {
                int g = (int)skin.gender;
                for (int i = 0; i < models.Length; i++) models[i].Root.SetActive(i == g);
                Dress(models[g], skin, skin.gender == SkinGender.Female ? femaleSkinApplicationData : maleSkinApplicationData);
                var picture = offscreen.RenderCamera(camera, IconSize, IconSize, withAlpha: true);
                skin.icon = new Sprite("skin-" + skin.name, IconSize, IconSize, picture.Pixels);
                pictured[skin] = tone;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"SkinIconStudio: the skin pictures could not be drawn ({e.Message}); the skins keep their drawn icons");
        }
        finally
        {
            root.DestroyImmediate();
        }
        list?.RefreshIcons();
    }

    Quaternion FacingTheLight()
    {
        var light = RenderWorld.For(Host).MainLight;
        if (light == null) return Quaternion.Identity;
        var towards = -light.Direction;
        towards.Y = 0f;
        if (towards.LengthSquared() < 1e-6f) return Quaternion.Identity;
        return Rotations.LookRotation(Vector3.Normalize(towards)) * Rotations.Euler(0f, -35f, 0f);
    }

    HumanoidCharacter Model(SceneNode root, SkinGender gender)
    {
        var body = HumanoidBuilder.Build(root, gender, "Icon" + gender, addAnimator: false);
        body.Root.LocalRotation = Rotations.Euler(0f, 10f, 0f);
        if (body.Renderer.GetBlendShapeIndex(HumanoidBuilder.MuscleShapeName) is var shape and >= 0)
            body.Renderer.SetBlendShapeWeight(shape, muscles);
        // a relaxed stand: arms a little away from the body, one foot forward
        Pose(body.Bones[HumanBone.LeftUpperArm], 0f, 0f, -9f);
        Pose(body.Bones[HumanBone.RightUpperArm], 0f, 0f, 9f);
        Pose(body.Bones[HumanBone.LeftLowerArm], -14f, 0f, 0f);
        Pose(body.Bones[HumanBone.RightLowerArm], -14f, 0f, 0f);
        Pose(body.Bones[HumanBone.LeftUpperLeg], -6f, 0f, -2f);
        Pose(body.Bones[HumanBone.RightUpperLeg], 4f, 0f, 2f);
        return body;
    }

    static void Pose(SceneNode? bone, float x, float y, float z)
    {
        if (bone != null) bone.LocalRotation = Rotations.Euler(x, y, z);
    }

    /// <summary>
    /// The skin on the model as the skin controller puts it on the runner: its outfit, its colours on the model's slots
    /// (a part the skin does not list is black), the skin in the player's tone.
    /// </summary>
    static void Dress(HumanoidCharacter model, SkinItem skin, SkinApplicationData[] slots)
    {
        model.Wardrobe.Wear(skin.outfit);
        var materials = model.Renderer.Materials;
        foreach (var entry in slots)
        {
            if ((uint)entry.materialIndex >= (uint)materials.Length) continue;
            var color = entry.skinPart == SkinPart.Skin ? SkinTones.Current : new Color(0f, 0f, 0f, 0f);
            foreach (var d in skin.skinData)
                if (d.skinPart == entry.skinPart) { color = d.color; break; }
            materials[entry.materialIndex].SetColor(Material.BaseColorProperty, color);
        }
    }
}
