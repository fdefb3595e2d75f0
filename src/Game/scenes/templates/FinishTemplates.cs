using System.Numerics;
using FlexRun.Engine;
using static FlexRun.Game.Shapes;

namespace FlexRun.Game;

public static partial class LevelTemplates
{
    /// <summary>The finish arch with the chest the runner punches open. Keys: maxHits.</summary>
    static SceneNode FinishLine(SceneNode? parent)
    {
        var root = Node("FinishLine", parent);
        var line = root.AddComponent<FinishLine>();

        // arch: two pillars beside the road (so they never stand between the camera and the punches), a beam high
        // enough to stay above the picture once the camera has come up to the chest, and a chequered strip across
        // the road
        const float half = 4f, height = 6.5f;
        foreach (var x in new[] { -half, half })
            Prim(root, "Pillar", Mesh.Cylinder(), White, new Vector3(x, height / 2f, 0), new Vector3(0.3f, height / 2f, 0.3f));
        Prim(root, "Beam", Mesh.Cube(), SodaRedFinish, new Vector3(0, height + 0.1f, 0), new Vector3(2f * half + 0.4f, 0.5f, 0.35f));
        const int checks = 18;
        for (int i = 0; i < checks; i++)
            for (int j = 0; j < 2; j++)
                Prim(root, $"Check_{i}_{j}", Mesh.Cube(), (i + j) % 2 == 0 ? White : Color.Black,
                    new Vector3(-0.4f * (checks - 1) * 0.5f + i * 0.4f, 0.005f, -0.2f + j * 0.4f), new Vector3(0.4f, 0.01f, 0.4f));

        line.standPoint = Node("StandPoint", root, new Vector3(0, 0, 2.2f));
        line.reward = Chest(root, new Vector3(0, 0, 3.5f));
        return root;
    }

    static readonly Color SodaRedFinish = new(0.9f, 0.2f, 0.2f);
    static readonly Color DentShadow = new(0.22f, 0.12f, 0.05f);

    /// <summary>
    /// The chest: Reward (the reward, its feedback and idle motion) → Idle (breathes) → Squash (squashed by punches) →
    /// Model (wobbled by hits, lifted when it breaks) with the body, the bands, the hinged lid and the loot.
    /// </summary>
    static FinalReward Chest(SceneNode parent, Vector3 at)
    {
        var node = Node("Reward", parent, at);
        node.LocalRotation = Rotations.Euler(0, 180, 0);   // faces the runner
        GroundShadows.AddFootprint(node, 0.9f, 0.7f);
        var reward = node.AddComponent<FinalReward>();
        reward.maxHits = P.GetInt("maxHits", 5, 1, 100);
        reward.hitEvent = GameChannels.RewardPunched;

        var idle = Node("Idle", node);
        var squash = Node("Squash", idle);
        var model = Node("Model", squash);
        // the body is a skinned mesh whose blend shape 0 is the dent of the punches: the front caves in a little and a
        // dark crater grows where the fist lands; the box keeps its height, so the lid stays on it
        var body = Node("Body", model, new Vector3(0, 0.45f, 0));
        var skin = body.AddComponent<SkinnedCharacterRenderer>();
        skin.SharedMaterials = [MaterialFor(Wood), MaterialFor(DentShadow)];
        skin.AddPart("Body", body, ChestMeshes.Body, restScale: new Vector3(1.4f, 0.9f, 0.9f));
        skin.AddPart("Crater", body, Mesh.Sphere(), materialIndex: 1, offsetPosition: new Vector3(0.08f, 0.05f, 0.45f), restScale: Vector3.Zero);
        skin.AddBlendShape("Dent", (0, new Vector3(0.03f, -0.015f, -0.05f)), (1, new Vector3(0.55f, 0.42f, 0.12f)));
        body.AddComponent<BlendShapeHelper>();
        // the gold: bands, corner caps, the lock plate with its keyhole and hasp
        Prim(model, "Trim", ChestMeshes.BodyTrim, Color.White, Vector3.Zero, Vector3.One);

        // the lid hinges on the back top edge of the box
        var door = Node("Lid", model, new Vector3(0, 0.9f, -0.45f));
        Prim(door, "LidBoard", ChestMeshes.Lid, Wood, Vector3.Zero, Vector3.One);
        Prim(door, "LidBand", ChestMeshes.LidTrim, Color.White, Vector3.Zero, Vector3.One);
        Prim(door, "Hinge", Mesh.Cylinder(), Gold, new Vector3(0, 0, -0.01f), new Vector3(0.08f, 0.6f, 0.08f), new Vector3(0, 0, 90));
        var loot = Node("Loot", model, new Vector3(0, 0.85f, 0));
        for (int i = 0; i < 5; i++)
            Prim(loot, "Coin" + i, Mesh.Cylinder(), Gold, new Vector3(-0.4f + i * 0.2f, 0, (i % 2) * 0.15f), new Vector3(0.18f, 0.03f, 0.18f));

        reward.model = model;
        reward.door = door;
        reward.hitAnimData = new RewardAnimData
        {
            rotationLimits = new QuaternionLimits { from = new Vector3(5, 0, -7), to = new Vector3(-5, 0, 7) },
            rotationCurve = Curve((0f, 0.5f), (0.25f, 1f), (0.6f, 0f), (1f, 0.5f)),
        };
        reward.brokenAnimData = new RewardAnimData
        {
            positionLimits = new Vec3Limits { from = Vector3.Zero, to = new Vector3(0, 0.15f, 0) },
            moveCurve = Curve((0f, 0f), (0.3f, 1f), (1f, 0f)),
            rotationLimits = new QuaternionLimits { from = Vector3.Zero, to = new Vector3(-110, 0, 0) },
            rotationCurve = Curve((0f, 0f), (0.7f, 1.1f), (1f, 1f)),   // swings a little past open
        };

        // feedback: the squash, sparks and jolt of each punch, the coin fountain when it opens, and the idle breathing
        var sparks = Node("Sparks", node).AddComponent(new ParticleSystemPool { prefab = FeedbackEffects.ChestSparks, size = 3, grow = true, initOnAwake = true });
        var coins = FeedbackEffects.CoinFountain(node);
        coins.Node.LocalPosition = new Vector3(0, 0.95f, 0);
        var feel = node.AddComponent(new RewardFeel { reward = reward, squash = squash, sparks = sparks, coins = coins });
        reward.OnOpened.AddListener(feel.OnOpened);
        ItemMotion.Breathe(idle, new Vector3(1.025f, 0.975f, 1.025f), 1.8f);
        ItemMotion.StartOnFirstFrame(node);
        return reward;
    }
}
