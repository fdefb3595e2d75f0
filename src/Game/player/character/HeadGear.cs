using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The primitives of what is meshed apart from the body: the hair and the headwear round the skull, the hood, bag
/// and scarf on the chest, and the face (eyes, brows, mouth, sunglasses). Each primitive's tag is its material slot.
/// Shapes are laid out in the carrying bone's space and moved into the bind pose.
/// </summary>
internal static class HeadGear
{
    const int Hair = HumanoidBuilder.SlotHair, Hat = HumanoidBuilder.SlotHat, Accent = HumanoidBuilder.SlotAccent,
        Top = HumanoidBuilder.SlotShirt, Trim = HumanoidBuilder.SlotTrim, White = HumanoidBuilder.SlotEyeWhite,
        Dark = HumanoidBuilder.SlotDark, Lips = HumanoidBuilder.SlotLips, Lens = HumanoidBuilder.SlotLens;

    static readonly Quaternion I = Quaternion.Identity;

    static DistanceShape E(Vector3 c, Vector3 r, int slot, float blend = 0f, Quaternion? q = null) => DistanceShape.Ellipsoid(c, r, q ?? I, blend, slot);
    static DistanceShape C(Vector3 a, Vector3 b, float ra, float rb, int slot, float blend = 0f) => DistanceShape.Cone(a, b, ra, rb, blend, slot);

    static DistanceShapes Into(BodyPlan plan, HumanBone bone, List<DistanceShape> shapes)
    {
        var m = plan.BindMatrices[(int)bone];
        var field = new DistanceShapes();
        foreach (var s in shapes) field.Add(s.Transformed(m));
        return field;
    }

    /// <summary>Hair, headwear and headphones, in the bind pose.</summary>
    public static DistanceShapes Shapes(BodyPlan plan, Outfit o)
    {
        var head = plan.Head;
        var c = head.SkullCenter;
        var r = head.SkullRadii;
        var list = new List<DistanceShape>();
        // the hairline: hair keeps above and behind a plane across the forehead and down to the nape
        var hairlinePoint = new Vector3(0, head.BrowY + 0.03f, 0.06f);
        var hairlineNormal = new Vector3(0, -0.77f, 0.64f);
        DistanceShape Cap(float thick, float extraBlend = 0f) =>
            E(c + new Vector3(0, 0.006f, -0.006f), r + new Vector3(thick, thick + 0.001f, thick), Hair).Clipped(hairlinePoint, hairlineNormal, 0.006f + extraBlend);
        bool hatted = o.Hat is HatKind.Cap or HatKind.BackwardsCap or HatKind.Beanie or HatKind.HardHat or HatKind.Bandana;

        switch (o.Hair)
        {
            case HairKind.Short:
                list.Add(Cap(0.011f));
                list.Add(E(c + new Vector3(0, 0.085f, 0.055f), new Vector3(0.075f, 0.035f, 0.05f), Hair, 0.02f));
                break;
            case HairKind.Quiff:
                list.Add(Cap(0.01f));
                if (!hatted)
                {
                    list.Add(E(c + new Vector3(0.012f, 0.092f, 0.048f), new Vector3(0.06f, 0.034f, 0.058f), Hair, 0.03f, Rotations.Euler(-24f, 0, -6f)));
                    list.Add(E(c + new Vector3(-0.03f, 0.08f, 0.06f), new Vector3(0.04f, 0.022f, 0.04f), Hair, 0.025f, Rotations.Euler(-20f, 0, 14f)));
                }
                break;
            case HairKind.Ponytail:
                list.Add(Cap(0.012f));
                list.Add(C(new Vector3(0, 0.125f, -0.115f), new Vector3(0, -0.03f, -0.165f), 0.034f, 0.014f, Hair, 0.02f));
                list.Add(E(new Vector3(0, 0.12f, -0.118f), new Vector3(0.026f, 0.02f, 0.02f), Hair, 0.01f));
                break;
            case HairKind.Bun:
                list.Add(Cap(0.011f));
                list.Add(E(c + new Vector3(0, r.Y * 0.72f, -r.Z * 0.6f), new Vector3(0.046f), Hair, 0.02f));
                break;
            case HairKind.Afro:
                list.Add(E(c + new Vector3(0, 0.03f, -0.02f), r * new Vector3(1.42f, 1.32f, 1.34f), Hair)
                    .Clipped(hairlinePoint + new Vector3(0, 0.005f, 0.02f), hairlineNormal, 0.01f));
                break;
            case HairKind.Mohawk:
                list.Add(E(c + new Vector3(0, r.Y * 0.9f, -0.012f), new Vector3(0.017f, 0.065f, 0.12f), Hair, 0f, Rotations.Euler(8f, 0, 0)));
                break;
            case HairKind.Long:
                list.Add(Cap(0.012f));
                list.Add(E(new Vector3(0, 0.05f, -0.082f), new Vector3(0.102f, 0.15f, 0.058f), Hair, 0.05f)
                    .Clipped(new Vector3(0, 0, -0.02f), Vector3.UnitZ, 0.01f).Clipped(new Vector3(0, -0.07f, 0), -Vector3.UnitY, 0.01f));
                break;
            case HairKind.Spiky:
                list.Add(Cap(0.01f));
                for (int i = 0; i < 9; i++)
                {
                    // spikes over the crown, leaning back
                    float a = i / 9f * MathF.Tau;
                    var dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * 0.55f, 1f, MathF.Sin(a) * 0.55f - 0.15f));
                    var start = c + dir * r * 0.85f;
                    list.Add(C(start, start + dir * 0.075f + new Vector3(0, 0, -0.02f), 0.022f, 0.004f, Hair, 0.012f));
                }
                break;
            case HairKind.Pigtails:
                list.Add(Cap(0.011f));
                foreach (float s in new[] { -1f, 1f })
                {
                    list.Add(E(new Vector3(s * 0.09f, 0.13f, -0.05f), new Vector3(0.022f), Hair, 0.01f));
                    list.Add(C(new Vector3(s * 0.1f, 0.12f, -0.055f), new Vector3(s * 0.125f, -0.01f, -0.075f), 0.03f, 0.015f, Hair, 0.015f));
                }
                break;
            case HairKind.Bob:
                list.Add(E(c + new Vector3(0, -0.012f, -0.008f), r + new Vector3(0.02f, 0.024f, 0.02f), Hair)
                    .Clipped(hairlinePoint, hairlineNormal, 0.006f).Clipped(new Vector3(0, 0.045f, 0), -Vector3.UnitY, 0.008f));
                break;
            case HairKind.Curly:
                list.Add(Cap(0.012f));
                for (int i = 0; i < 14; i++)
                {
                    // curls spread over the top half of the skull (a golden-angle spiral)
                    float t = (i + 0.5f) / 14f;
                    float y = 1f - t * 0.95f;
                    float ring = MathF.Sqrt(1f - y * y);
                    float a = i * 2.39996f;
                    var dir = new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring);
                    if (dir.Z > 0.35f && dir.Y < 0.6f) continue;   // not over the forehead
                    list.Add(E(c + dir * (r + new Vector3(0.01f)), new Vector3(0.03f), Hair, 0.012f));
                }
                break;
        }

        // headwear, joined to the hair without a blend so the line between them stays crisp
        switch (o.Hat)
        {
            case HatKind.Cap:
            case HatKind.BackwardsCap:
            {
                float z = o.Hat == HatKind.Cap ? 1f : -1f;
                list.Add(E(c + new Vector3(0, 0.014f, -0.004f), r + new Vector3(0.02f, 0.018f, 0.02f), Hat)
                    .Clipped(new Vector3(0, c.Y + 0.006f, 0), new Vector3(0, -1f, 0.22f * z), 0.004f));
                list.Add(E(new Vector3(0, c.Y + 0.01f, c.Z + z * (r.Z + 0.03f)), new Vector3(0.09f, 0.012f, 0.085f), Hat, 0.006f, Rotations.Euler(z * 12f, 0, 0))
                    .Clipped(new Vector3(0, 0, c.Z + z * (r.Z - 0.03f)), new Vector3(0, 0, -z), 0.004f));
                list.Add(E(c + new Vector3(0, r.Y + 0.02f, 0), new Vector3(0.012f, 0.008f, 0.012f), Hat, 0.004f));
                break;
            }
            case HatKind.Beanie:
                list.Add(E(c + new Vector3(0, 0.016f, -0.004f), r + new Vector3(0.021f, 0.03f, 0.021f), Hat)
                    .Clipped(new Vector3(0, c.Y - 0.03f, 0), new Vector3(0, -1f, 0.12f), 0.004f));
                list.Add(DistanceShape.Ring(new Vector3(0, c.Y - 0.02f, -0.006f), Rotations.Euler(-6f, 0, 0), 0.1f, 0.017f, 0.004f, Hat, 1.3f));
                list.Add(E(c + new Vector3(0, r.Y + 0.05f, -0.01f), new Vector3(0.028f), Hat, 0.012f));
                break;
            case HatKind.Headband:
                list.Add(DistanceShape.Ring(c + new Vector3(0, 0.028f, -0.004f), Rotations.Euler(-10f, 0, 0), 0.102f, 0.011f, 0f, Hat, 1.9f));
                break;
            case HatKind.HardHat:
                list.Add(E(c + new Vector3(0, 0.022f, 0), r + new Vector3(0.03f, 0.032f, 0.03f), Hat)
                    .Clipped(new Vector3(0, c.Y + 0.004f, 0), -Vector3.UnitY, 0.004f));
                list.Add(E(new Vector3(0, c.Y + 0.008f, c.Z + 0.012f), new Vector3(r.X + 0.05f, 0.009f, r.Z + 0.06f), Hat, 0.008f));
                list.Add(E(c + new Vector3(0, r.Y + 0.04f, 0), new Vector3(0.022f, 0.022f, 0.11f), Hat, 0.02f));
                break;
            case HatKind.Visor:
                list.Add(DistanceShape.Ring(c + new Vector3(0, 0.03f, -0.004f), Rotations.Euler(-10f, 0, 0), 0.104f, 0.011f, 0f, Hat, 1.7f));
                list.Add(E(new Vector3(0, c.Y + 0.045f, c.Z + r.Z + 0.035f), new Vector3(0.085f, 0.008f, 0.075f), Hat, 0.008f, Rotations.Euler(14f, 0, 0))
                    .Clipped(new Vector3(0, 0, c.Z + r.Z - 0.022f), -Vector3.UnitZ, 0.004f));
                break;
            case HatKind.Bandana:
                list.Add(E(c + new Vector3(0, 0.008f, -0.006f), r + new Vector3(0.014f, 0.015f, 0.015f), Hat)
                    .Clipped(hairlinePoint + new Vector3(0, -0.02f, 0.01f), hairlineNormal, 0.005f));
                list.Add(E(new Vector3(0.012f, c.Y - 0.02f, c.Z - r.Z - 0.012f), new Vector3(0.028f, 0.02f, 0.02f), Hat, 0.01f));
                list.Add(C(new Vector3(0.01f, c.Y - 0.03f, c.Z - r.Z - 0.015f), new Vector3(0.03f, c.Y - 0.11f, c.Z - r.Z - 0.03f), 0.016f, 0.008f, Hat, 0.01f));
                break;
        }

        if (o.Has(Accessories.Headphones))
        {
            list.Add(DistanceShape.Ring(c, Rotations.Euler(90f, 0, 0), r.X + 0.032f, 0.012f, 0f, Accent)
                .Clipped(new Vector3(0, c.Y - 0.02f, 0), -Vector3.UnitY, 0.004f));
            foreach (float s in new[] { -1f, 1f })
                list.Add(E(new Vector3(s * (r.X + 0.012f), 0.105f, -0.004f), new Vector3(0.02f, 0.038f, 0.034f), Accent, 0.006f));
        }
        return Into(plan, HumanBone.Head, list);
    }

    /// <summary>The hood, a backpack and a scarf, carried by the chest, in the bind pose.</summary>
    public static DistanceShapes ChestShapes(BodyPlan plan, Outfit o)
    {
        float h = plan.H;
        var list = new List<DistanceShape>();
        if (o.Top == TopKind.Hoodie)
        {
            list.Add(E(new Vector3(0, 0.185f * h, -0.098f), new Vector3(0.118f, 0.068f, 0.062f), Top, 0f, Rotations.Euler(-22f, 0, 0)));
            list.Add(E(new Vector3(0, 0.215f * h, -0.072f), new Vector3(0.088f, 0.04f, 0.05f), Top, 0.025f, Rotations.Euler(-10f, 0, 0)));
        }
        if (o.Has(Accessories.Backpack))
        {
            list.Add(E(new Vector3(0, 0.045f * h, -0.17f), new Vector3(0.12f, 0.155f, 0.064f), Accent));
            list.Add(E(new Vector3(0, -0.03f * h, -0.225f), new Vector3(0.085f, 0.06f, 0.025f), Accent, 0.02f));
            foreach (float s in new[] { -1f, 1f })
            {
                list.Add(C(new Vector3(s * 0.075f, 0.13f * h, -0.13f), new Vector3(s * 0.09f, 0.19f * h, -0.02f), 0.013f, 0.013f, Accent, 0.005f));
                list.Add(C(new Vector3(s * 0.09f, 0.19f * h, -0.02f), new Vector3(s * 0.085f, 0.02f * h, 0.108f), 0.013f, 0.013f, Accent, 0.005f));
            }
        }
        if (o.Has(Accessories.Scarf))
        {
            list.Add(DistanceShape.Ring(new Vector3(0, 0.2f * h, -0.008f), Rotations.Euler(12f, 0, 0), 0.062f, 0.027f, 0f, Accent, 1.2f));
            list.Add(C(new Vector3(0.035f, 0.17f * h, 0.075f), new Vector3(0.05f, 0.03f * h, 0.13f), 0.024f, 0.018f, Accent, 0.015f));
        }
        return Into(plan, HumanBone.Chest, list);
    }

    /// <summary>Eyes, brows, mouth (and sunglasses), on the face's surface, in the bind pose.</summary>
    public static DistanceShapes FaceShapes(BodyPlan plan, Outfit o)
    {
        var head = plan.Head;
        bool female = plan.Build == BodyBuild.Female;
        var list = new List<DistanceShape>();
        foreach (float s in new[] { -1f, 1f })
        {
            float ex = s * head.EyeX, ey = head.EyeY;
            float fz = head.FrontZ(ex, ey);
            // the eye white sunk into the face, a dark iris over it, a highlight that brings it to life
            var look = Rotations.Euler(0, s * 10f, 0);
            list.Add(E(new Vector3(ex, ey, fz - 0.007f), new Vector3(0.0185f, 0.021f, 0.012f), White, 0f, look));
            list.Add(E(new Vector3(ex - s * 0.0015f, ey - 0.0015f, fz + 0.0015f), new Vector3(0.0118f, 0.0142f, 0.0065f), Dark, 0f, look));
            list.Add(E(new Vector3(ex + s * 0.0035f - 0.002f, ey + 0.0055f, fz + 0.0062f), new Vector3(0.0036f), White));
            // brows: level and friendly, thinner and arched on the female face, heavier on the broad one
            float bz0 = head.FrontZ(s * 0.016f, head.BrowY), bz1 = head.FrontZ(s * 0.04f, head.BrowY + 0.004f), bz2 = head.FrontZ(s * 0.06f, head.BrowY);
            float arch = female ? 0.006f : 0.0035f;
            float thick = female ? 0.0038f : plan.Build == BodyBuild.Broad ? 0.0065f : 0.0055f;
            var b0 = new Vector3(s * 0.016f, head.BrowY + 0.001f, bz0 - 0.0015f);
            var b1 = new Vector3(s * 0.039f, head.BrowY + arch, bz1 - 0.0015f);
            var b2 = new Vector3(s * 0.059f, head.BrowY - 0.002f, bz2 - 0.002f);
            list.Add(C(b0, b1, thick, thick, Hair, 0.002f));
            list.Add(C(b1, b2, thick, thick * 0.6f, Hair, 0.002f));
            if (female)
            {
                // lashes: a dark line along the top of the eye, flicked out at its corner
                list.Add(C(new Vector3(ex - s * 0.012f, ey + 0.016f, fz), new Vector3(ex + s * 0.012f, ey + 0.018f, fz - 0.001f), 0.0042f, 0.0046f, Dark, 0.002f));
                list.Add(C(new Vector3(ex + s * 0.012f, ey + 0.018f, fz - 0.001f), new Vector3(ex + s * 0.022f, ey + 0.021f, fz - 0.004f), 0.0046f, 0.0036f, Dark, 0.002f));
            }
        }
        // a small smile: a curve of three strokes, fuller lips on the female face
        float my = head.MouthY;
        float mw = female ? 0.019f : 0.021f;
        var m0 = new Vector3(-mw, my + 0.0045f, head.FrontZ(-mw, my + 0.0045f) - 0.0025f);
        var m1 = new Vector3(-mw * 0.4f, my, head.FrontZ(-mw * 0.4f, my) - 0.0028f);
        var m2 = new Vector3(mw * 0.4f, my, head.FrontZ(mw * 0.4f, my) - 0.0028f);
        var m3 = new Vector3(mw, my + 0.0045f, head.FrontZ(mw, my + 0.0045f) - 0.0025f);
        float lip = female ? 0.0055f : 0.0048f;
        list.Add(C(m0, m1, lip * 0.7f, lip, Lips, 0.002f));
        list.Add(C(m1, m2, lip, lip, Lips, 0.002f));
        list.Add(C(m2, m3, lip, lip * 0.7f, Lips, 0.002f));

        if (o.Has(Accessories.Sunglasses))
        {
            float ey = head.EyeY + 0.002f;
            foreach (float s in new[] { -1f, 1f })
            {
                float fz = head.FrontZ(s * head.EyeX, ey);
                list.Add(E(new Vector3(s * head.EyeX * 1.08f, ey, fz + 0.009f), new Vector3(0.03f, 0.021f, 0.0055f), Lens, 0f, Rotations.Euler(0, s * 14f, 0)));
                list.Add(C(new Vector3(s * 0.066f, ey + 0.006f, fz - 0.004f), new Vector3(s * 0.097f, 0.112f, -0.025f), 0.0035f, 0.003f, Accent, 0.002f));
            }
            float bz = head.FrontZ(0, ey);
            list.Add(C(new Vector3(-0.012f, ey + 0.006f, bz + 0.005f), new Vector3(0.012f, ey + 0.006f, bz + 0.005f), 0.0035f, 0.0035f, Accent, 0.002f));
        }
        return Into(plan, HumanBone.Head, list);
    }
}
