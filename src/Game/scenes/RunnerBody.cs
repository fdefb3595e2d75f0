/*
 * Assembles a stand-up figure from capsules and spheres and returns its renderer. Build first
 * makes the bone nodes from the hips outwards, then hangs one mesh part on each bone, and last
 * ties the torso, arm and leg parts to a blend shape. That order matters: a part needs its bone,
 * and the blend shape needs the part indices that AddPart returns.
 */
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// A simple runner body until the animated humanoid is in: bone nodes with primitive parts on one skinned renderer;
/// blend shape 0 ("Muscle") swells chest, arms and legs with strength.
/// </summary>
public static class RunnerBody
{
    public static readonly Color MaleShirt = new(0.95f, 0.55f, 0.1f);
    public static readonly Color FemaleShirt = new(0.9f, 0.3f, 0.6f);
    static readonly Color SkinTone = new(0.96f, 0.76f, 0.6f);
    static readonly Color Shorts = new(0.15f, 0.2f, 0.45f);

    public static SkinnedCharacterRenderer Build(string name, SceneNode parent, Color shirt)
    {
        var body = new SceneNode(name, parent);
        body.AddComponent<Animator>();
        var hips = Bone("Hips", body, new Vector3(0f, 0.95f, 0f));
        // Positions are relative to the parent bone and add up along the chain: the chest sits at
        // 0.95 + 0.45 = 1.4 and the head at 1.4 + 0.5 = 1.9 above the body node. Moving the hips
        // moves the whole figure.
        var chest = Bone("Chest", hips, new Vector3(0f, 0.45f, 0f));
        var head = Bone("Head", chest, new Vector3(0f, 0.5f, 0f));
        var lArm = Bone("LeftUpperArm", chest, new Vector3(-0.32f, 0.25f, 0f));
        var rArm = Bone("RightUpperArm", chest, new Vector3(0.32f, 0.25f, 0f));
        var lLeg = Bone("LeftUpperLeg", hips, new Vector3(-0.14f, -0.05f, 0f));
        var rLeg = Bone("RightUpperLeg", hips, new Vector3(0.14f, -0.05f, 0f));

        var r = body.AddComponent<SkinnedCharacterRenderer>();
        // The order is a contract with the AddPart calls below, whose fourth argument picks a
        // material by index: 0 skin, 1 shirt, 2 shorts.
        r.SharedMaterials = [new Material(name + " Skin", SkinTone), new Material(name + " Shirt", shirt), new Material(name + " Shorts", Shorts)];
        var capsule = Mesh.Capsule();
        var sphere = Mesh.Sphere();
        // The returned index is kept because the blend shape refers to parts by it; the pelvis and
        // head drop theirs since the shape leaves them alone.
        int torso = r.AddPart("Torso", chest, capsule, 1, new Vector3(0f, -0.05f, 0f), restScale: new Vector3(0.5f, 0.3f, 0.32f));
        r.AddPart("Pelvis", hips, sphere, 2, Vector3.Zero, restScale: new Vector3(0.42f, 0.3f, 0.3f));
        r.AddPart("Head", head, sphere, 0, new Vector3(0f, 0.05f, 0f), restScale: new Vector3(0.32f, 0.36f, 0.32f));
        int la = r.AddPart("LeftArm", lArm, capsule, 0, new Vector3(0f, -0.28f, 0f), restScale: new Vector3(0.14f, 0.18f, 0.14f));
        int ra = r.AddPart("RightArm", rArm, capsule, 0, new Vector3(0f, -0.28f, 0f), restScale: new Vector3(0.14f, 0.18f, 0.14f));
        int ll = r.AddPart("LeftLeg", lLeg, capsule, 2, new Vector3(0f, -0.42f, 0f), restScale: new Vector3(0.17f, 0.24f, 0.17f));
        int rl = r.AddPart("RightLeg", rLeg, capsule, 2, new Vector3(0f, -0.42f, 0f), restScale: new Vector3(0.17f, 0.24f, 0.17f));
        // Growth is mostly along x and z, with little or none along y, so strength makes parts
        // thicker rather than longer. Equal x and z values keep the round section of the limbs.
        r.AddBlendShape("Muscle",
            (torso, new Vector3(0.45f, 0.05f, 0.3f)),
            (la, new Vector3(0.18f, 0.02f, 0.18f)), (ra, new Vector3(0.18f, 0.02f, 0.18f)),
            (ll, new Vector3(0.08f, 0f, 0.08f)), (rl, new Vector3(0.08f, 0f, 0.08f)));
        return r;
    }

    static SceneNode Bone(string name, SceneNode parent, Vector3 local) => new(name, parent) { LocalPosition = local };
}
