using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Which material slot covers a point of the body in an outfit, and how far the cloth stands off the skin there (a
/// step at every hem, so a sleeve or a pair of shorts has an edge). Limbs are measured along their bone from the
/// joint (0) to the next (1); the torso by its height in the bind pose.
/// </summary>
internal sealed class Garments
{
    readonly BodyPlan plan;
    readonly Outfit o;
    readonly float h, waist, chestY, neckY;

    public Garments(BodyPlan plan, Outfit outfit)
    {
        this.plan = plan;
        o = outfit;
        h = plan.H;
        waist = plan.Joints[(int)HumanBone.Hips].Y + 0.035f * h;
        chestY = plan.Joints[(int)HumanBone.Chest].Y;
        neckY = plan.Joints[(int)HumanBone.Neck].Y;
    }

    const int Skin = HumanoidBuilder.SlotSkin, Bottoms = HumanoidBuilder.SlotShorts, Shoes = HumanoidBuilder.SlotShoes,
        Stripe = HumanoidBuilder.SlotShortsStrip, Sole = HumanoidBuilder.SlotShoesStrip, Hair = HumanoidBuilder.SlotHair,
        Top = HumanoidBuilder.SlotShirt, Trim = HumanoidBuilder.SlotTrim, Accent = HumanoidBuilder.SlotAccent;

    float Length(HumanBone b) => b switch
    {
        HumanBone.LeftUpperArm or HumanBone.RightUpperArm => plan.UpperArm,
        HumanBone.LeftLowerArm or HumanBone.RightLowerArm => plan.LowerArm,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => plan.UpperLeg,
        HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => plan.LowerLeg,
        _ => 0.1f,
    };

    static bool IsLeft(HumanBone b) => b is HumanBone.LeftUpperArm or HumanBone.LeftLowerArm or HumanBone.LeftHand
        or HumanBone.LeftUpperLeg or HumanBone.LeftLowerLeg or HumanBone.LeftFoot;

    /// <summary>The slot and the cloth's stand-off at a body vertex owned by <paramref name="owner"/>.</summary>
    public (int Slot, float Lift) At(int owner, Vector3 local, Vector3 p)
    {
        var bone = (HumanBone)owner;
        float f = -local.Y / Length(bone);   // along a limb
        float side = IsLeft(bone) ? -1f : 1f;
        // the angle round a limb from its outer side (0) to its inner side (π)
        float round = MathF.Abs(MathF.Atan2(local.Z, local.X * side));
        switch (bone)
        {
            case HumanBone.Head:
            case HumanBone.Neck:
                if (bone == HumanBone.Head && o.Hair == HairKind.Buzz && OnScalp(local)) return (Hair, 0.0015f);
                if (bone == HumanBone.Neck && o.Top == TopKind.Hoodie && local.Y < 0.04f * h && local.Z < 0f) return (Top, 0.012f);
                return (Skin, 0f);
            case HumanBone.Chest:
            case HumanBone.Spine:
            case HumanBone.Hips:
                return Torso(p);
            case HumanBone.LeftUpperArm:
            case HumanBone.RightUpperArm:
                if (o.Has(Accessories.Armband) && f > 0.42f && f < 0.55f) return (Accent, 0.008f);
                return Sleeve(f, round, upper: true);
            case HumanBone.LeftLowerArm:
            case HumanBone.RightLowerArm:
                if (o.Has(Accessories.Wristbands) && f > 0.78f && f < 0.96f) return (Accent, 0.007f);
                return Sleeve(f, round, upper: false);
            case HumanBone.LeftHand:
            case HumanBone.RightHand:
                return o.Has(Accessories.Gloves) ? (Accent, 0.01f) : (Skin, 0f);
            case HumanBone.LeftUpperLeg:
            case HumanBone.RightUpperLeg:
                if (p.Y > waist - 0.04f * h) return Torso(p);
                if (o.Has(Accessories.KneePads) && f > 0.88f && local.Z > 0.01f) return (Accent, 0.012f);
                return Leg(f, round, upper: true);
            case HumanBone.LeftLowerLeg:
            case HumanBone.RightLowerLeg:
                if (o.Has(Accessories.KneePads) && f < 0.12f && local.Z > 0.01f) return (Accent, 0.012f);
                return Leg(f, round, upper: false);
            default:
                // the foot: the shoe, its sole a band along the bottom
                float soleTop = (o.Shoes == ShoeKind.Spikes ? 0.016f : 0.026f) * h;
                return (p.Y < soleTop ? Sole : Shoes, 0f);
        }
    }

    /// <summary>True above the hairline (head bone space): where short hair grows.</summary>
    public bool OnScalp(Vector3 local)
    {
        var head = plan.Head;
        float y0 = head.BrowY + 0.03f, z0 = 0.06f;
        return 0.77f * (local.Y - y0) - 0.64f * (local.Z - z0) > 0f;
    }

    (int, float) Torso(Vector3 p)
    {
        float y = p.Y, x = MathF.Abs(p.X), z = p.Z;
        // below the waistband: what is worn on the legs
        if (y < waist)
        {
            if (y > waist - 0.018f * h && o.Bottom != BottomKind.Briefs) return (Stripe, LegLift + 0.002f);
            if (o.Bottom is BottomKind.Shorts or BottomKind.Briefs or BottomKind.TrackPants && x > 0.12f * h && MathF.Abs(z) < 0.025f) return (Stripe, LegLift);
            return (Bottoms, LegLift);
        }
        if (o.Top == TopKind.None) return (Skin, 0f);
        bool front = z > 0f;
        float lift = TopLift;
        switch (o.Top)
        {
            case TopKind.Jersey:
            {
                if (x > 0.1f * h + 0.02f && y > chestY + 0.02f * h) return (Skin, 0f);
                float neck = front ? chestY + 0.11f * h : chestY + 0.15f * h;
                if (y > neck && x < 0.07f * h) return (Skin, 0f);
                if (y > neck - 0.014f && x < 0.082f * h || x > 0.1f * h + 0.008f && y > chestY + 0.02f * h) return (Trim, lift);
                if (y > chestY - 0.03f * h && y < chestY + 0.01f * h) return (Trim, lift);
                return (Top, lift);
            }
            case TopKind.Tank:
            case TopKind.Singlet:
            {
                float hole = o.Top == TopKind.Singlet ? 0.075f : 0.09f;
                float neck = front ? chestY + 0.1f * h : chestY + 0.15f * h;
                if (x > hole * h + 0.02f && y > chestY + 0.03f * h) return (Skin, 0f);
                if (y > neck && x < 0.075f * h) return (Skin, 0f);
                if (o.Top == TopKind.Singlet && (y > neck - 0.014f && x < 0.085f * h || x > hole * h + 0.006f && y > chestY + 0.03f * h)) return (Trim, lift);
                if (o.Top == TopKind.Singlet && y > chestY - 0.05f * h && y < chestY - 0.02f * h) return (Trim, lift);
                return (Top, lift);
            }
            case TopKind.CropTop:
            {
                if (y < chestY + 0.005f * h) return (Skin, 0f);
                if (x > 0.1f * h && y > chestY + 0.06f * h) return (Skin, 0f);
                if (y > chestY + (front ? 0.095f : 0.14f) * h && x < 0.07f * h) return (Skin, 0f);
                if (y < chestY + 0.02f * h) return (Trim, lift);
                return (Top, lift);
            }
            default:
            {
                float neck = neckY - (front ? 0.03f : 0.012f) * h;
                if (y > neck) return o.Top == TopKind.TrackJacket || o.Top == TopKind.Hoodie ? (Trim, lift) : (Skin, 0f);
                if (y > neck - 0.012f && o.Top is TopKind.Tee) return (Trim, lift);
                if (o.Top == TopKind.Vest && (MathF.Abs(y - (chestY - 0.04f * h)) < 0.016f || MathF.Abs(y - (chestY + 0.04f * h)) < 0.016f)) return (Trim, lift);
                if (o.Top == TopKind.TrackJacket && front && x < 0.008f) return (Trim, lift);
                if (o.Top == TopKind.Hoodie && front && y < chestY - 0.02f * h && y > waist + 0.03f * h && x < 0.075f * h) return (Trim, lift + 0.004f);
                if (y < waist + 0.016f && o.Top is TopKind.Hoodie or TopKind.TrackJacket) return (Trim, lift);
                return (Top, lift);
            }
        }
    }

    float TopLift => o.Top switch
    {
        TopKind.Hoodie => 0.014f,
        TopKind.TrackJacket or TopKind.Jersey or TopKind.Vest => 0.009f,
        TopKind.Tee or TopKind.LongSleeve => 0.006f,
        _ => 0.004f,
    } * h;

    float LegLift => o.Bottom switch
    {
        BottomKind.Trousers or BottomKind.TrackPants => 0.012f,
        BottomKind.LongShorts => 0.011f,
        BottomKind.Shorts => 0.008f,
        _ => 0.003f,
    } * h;

    (int, float) Sleeve(float f, float round, bool upper)
    {
        float reach = o.Top switch
        {
            TopKind.Tee or TopKind.Vest => upper ? 0.45f : -1f,
            TopKind.LongSleeve or TopKind.Hoodie or TopKind.TrackJacket => upper ? 2f : 0.9f,
            _ => -1f,
        };
        if (f > reach) return (Skin, 0f);
        bool hem = f > reach - 0.08f;
        if (o.Top == TopKind.TrackJacket && round < 0.28f) return (Trim, TopLift);
        if (hem && o.Top is TopKind.Hoodie or TopKind.TrackJacket && !upper) return (Trim, TopLift + 0.002f);
        if (hem && upper && o.Top is TopKind.Tee) return (Trim, TopLift + 0.002f);
        return (Top, TopLift);
    }

    (int, float) Leg(float f, float round, bool upper)
    {
        // how far down the leg the bottoms reach: along the thigh (0..1), then down the shin (1..2)
        float reach = o.Bottom switch
        {
            BottomKind.Briefs => 0.1f,
            BottomKind.Shorts => 0.36f,
            BottomKind.LongShorts => 0.7f,
            BottomKind.Leggings => 1.86f,
            _ => 1.92f,
        };
        float g = upper ? f : 1f + f;
        // the shoe's collar over the ankle
        float collar = o.Shoes switch { ShoeKind.HighTops => 1.8f, ShoeKind.Spikes => 1.94f, _ => 1.9f };
        if (!upper && g > collar)
            return (o.Shoes == ShoeKind.HighTops && g < collar + 0.03f ? Sole : Shoes, o.Shoes == ShoeKind.HighTops ? 0.006f : 0.002f);
        if (g < reach)
        {
            bool stripe = round < 0.3f && o.Bottom is BottomKind.Shorts or BottomKind.Briefs or BottomKind.TrackPants;
            if (g > reach - 0.05f && o.Bottom is BottomKind.TrackPants or BottomKind.LongShorts) return (Stripe, LegLift + 0.002f);
            return (stripe ? Stripe : Bottoms, LegLift);
        }
        if (o.Has(Accessories.LongSocks) && !upper && g > 1.45f) return (Accent, 0.003f);
        return (Skin, 0f);
    }
}
