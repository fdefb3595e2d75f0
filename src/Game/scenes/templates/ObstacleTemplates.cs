using System.Numerics;
using FlexRun.Engine;
using static FlexRun.Game.Shapes;

namespace FlexRun.Game;

public static partial class LevelTemplates
{
    /// <summary>A wall of real bricks (rows × columns) that burst apart when smashed. Keys: strength, rows, columns, explosionForce.</summary>
    internal static SceneNode BrickWall(SceneNode? parent)
    {
        var root = Node("BrickWall", parent);
        var wall = root.AddComponent<WallObstacle>();
        wall.strength = P.GetFloat("strength", 0.3f);
        wall.sfxType = SFX.BrickHit;
        wall.globalHitEvent = GameChannels.ObstacleHit;
        wall.explosionForce = P.GetFloat("explosionForce", 350f);
        wall.explosionRadius = P.GetFloat("explosionRadius", 4f);
        int rows = P.GetInt("rows", LevelDefinitionLoader.DefaultBrickRows, 1, 30);   // the loader allows the same ranges
        int columns = P.GetInt("columns", LevelDefinitionLoader.DefaultBrickColumns, 1, 30);
        const float bw = 0.5f, bh = 0.25f, bd = 0.3f;
        float width = columns * bw;
        Trigger(root, new Vector3(width, rows * bh, 0.6f), new Vector3(0, rows * bh * 0.5f, -0.3f), "Obstacle");
        // running bond laid by the wall builder: the rows stand on the ground, centred on the item; every odd row is
        // offset by half a brick and ends in half bricks, so both ends are flush
        var bricks = Node("Bricks", root, new Vector3(-(columns - 1) * bw * 0.5f, bh * 0.5f, 0f));
        var builder = bricks.AddComponent(new BuildingCreator
        {
            brickWidth = bw, brickHeight = bh, brickDepth = bd, gridSize = (rows, columns),
            brickPrefab = new Template("Brick", p => WallBrick(p, new Vector3(bw * 0.96f, bh * 0.92f, bd))),
        });
        builder.CreateBuilding();
        int n = 0;
        foreach (var b in builder.bricks.OfType<SceneNode>().Concat(builder.halfBricks))
            if (n++ % 3 == 0) b.GetChild(0).GetComponent<MeshRenderer>()!.SharedMaterial = MaterialFor(new Color(0.62f, 0.22f, 0.15f));
        Prim(root, "Footing", Mesh.Cube(), Mortar, new Vector3(0, 0.01f, 0), new Vector3(width + 0.1f, 0.02f, bd + 0.1f));
        var shadow = GroundShadows.AddFootprint(root, width * 0.5f + 0.25f, 0.45f);
        (wall.onHitEvent ??= new WiredEvent()).AddListener(() => shadow.Enabled = false);
        return root;
    }

    /// <summary>One brick of a wall: collider, body and brick on the root (so a half brick's scale halves them), the mesh below it.</summary>
    static SceneNode WallBrick(SceneNode? parent, Vector3 size)
    {
        var b = Node("Brick", parent);
        b.Layer = Layers.NameToLayer("Obstacle");
        b.AddComponent(new BoxCollider { Size = size });
        b.AddComponent<PhysicsBody>().Mass = 0.5f;
        b.AddComponent<Brick>();
        Prim(b, "Mesh", Mesh.Cube(), BrickRed, Vector3.Zero, size);
        return b;
    }

    /// <summary>A person standing in the way: sways side to side, or chases the runner. Keys: strength, moveLimit (swaying), speed (sway time divisor or chase speed), detectionRadius (chasing).</summary>
    internal static SceneNode Person(SceneNode? parent, bool chasing)
    {
        var root = Node(chasing ? "ChasingPerson" : "Person", parent);
        Trigger(root, new Vector3(0.8f, 1.9f, 0.6f), new Vector3(0, 0.95f, 0), "Obstacle");
        float strength = P.GetFloat("strength", chasing ? 0.4f : 0.2f);
        var body = Humanoid(root, chasing ? Sprinter : Worker, strength);
        if (chasing)
        {
            // the sprinter turns to face the player once it gives chase
            var runner = root.AddComponent<RunnerHumanObstacle>();
            runner.strength = strength;
            runner.moveSpeed = P.GetFloat("speed", 3f);
            runner.detectionRadius = P.GetFloat("detectionRadius", 8f);
            runner.sfxType = SFX.EnemyHit;
            runner.globalHitEvent = GameChannels.ObstacleHit;
        }
        else
        {
            // faces the oncoming runner
            body.LocalRotation = Rotations.Euler(0, 180, 0);
            var person = root.AddComponent<HumanObstacle>();
            person.strength = strength;
            person.moveLimit = P.GetFloat("moveLimit", 1f);
            person.speed = Math.Max(0.01f, P.GetFloat("speed", 1.5f));
            person.moveCurve = Curve((0f, 0.5f), (0.25f, 1f), (0.75f, 0f), (1f, 0.5f)).WithWrap(CurveWrapMode.Loop, CurveWrapMode.Loop);
            person.sfxType = SFX.EnemyHit;
            person.globalHitEvent = GameChannels.ObstacleHit;
        }
        ThrownWhenCleared(root.GetComponent<ObstacleBase>()!);
        return root;
    }

    /// <summary>
    /// A smashed person flies off the road, away from the runner's side and ahead of it, so it never stands in the
    /// runner's way or between the camera and the runner. A kinematic body and a thrower wired to the clear.
    /// </summary>
    static void ThrownWhenCleared(ObstacleBase person)
    {
        var root = person.Node;
        var body = root.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
        var aim = Node("ThrowAim", root);
        var thrower = root.AddComponent(new RigidbodyHelper { root = aim, height = 2.5f, throwDistance = 10f });
        person.onHitEvent ??= new WiredEvent();
        person.onHitEvent.AddListener(() =>
        {
            var runner = GameHost.Current?.FindWithTag(GameScene.PlayerTag);
            var forward = runner?.Forward ?? root.Forward;
            var right = runner?.Right ?? root.Right;
            float side = runner != null && Vector3.Dot(root.Position - runner.Position, right) < 0f ? -1f : 1f;
            var dir = forward + right * (side * 1.3f);
            dir.Y = 0f;
            aim.SetPositionAndRotation(root.Position, Rotations.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
            thrower.body = body;
            body.IsKinematic = false;
            thrower.ThrowAway();
            // limp as it flies, tumbling head over heels away from the runner
            if (root.GetComponentInChildren<Animator>() is { } animator)
            {
                animator.Enabled = false;
                if (animator.Bones != null) PlayerModel.PoseLimp(animator.Bones);
            }
            body.AngularVelocity = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(dir)) * -7f + Vector3.UnitY * (side * 3f);
        });
    }

    /// <summary>A running belt with rollers and side rails. Keys: length, width.</summary>
    internal static SceneNode Treadmill(SceneNode? parent)
    {
        var root = Node("Treadmill", parent);
        float length = Math.Clamp(P.GetFloat("length", 4f), 0.5f, 100f);
        float width = Math.Clamp(P.GetFloat("width", 2f), 0.5f, 20f);
        float half = width * 0.5f, belt = width * 0.9f;
        var t = root.AddComponent<TreadmillObstacle>();
        t.globalHitEvent = GameChannels.ObstacleHit;
        t.sfxType = SFX.Hit;
        Trigger(root, new Vector3(width, 1f, length), new Vector3(0, 0.5f, length * 0.5f), "Default");
        Prim(root, "Belt", Mesh.Cube(), Belt, new Vector3(0, 0.06f, length * 0.5f), new Vector3(belt, 0.12f, length));
        for (int i = 0; i <= (int)(length / 0.5f); i++)
            Prim(root, "Stripe" + i, Mesh.Cube(), Steel, new Vector3(0, 0.125f, i * 0.5f), new Vector3(belt, 0.01f, 0.05f));
        foreach (var x in new[] { -half, half })
        {
            Prim(root, "Rail", Mesh.Cube(), Steel, new Vector3(x, 0.5f, length * 0.5f), new Vector3(0.06f, 0.06f, length));
            Prim(root, "Post", Mesh.Cylinder(), Steel, new Vector3(x, 0.25f, 0.1f), new Vector3(0.06f, 0.25f, 0.06f));
        }
        foreach (var z in new[] { 0f, length })
            Prim(root, "Roller", Mesh.Cylinder(), Steel, new Vector3(0, 0.06f, z), new Vector3(0.14f, belt * 0.5f, 0.14f), new Vector3(0, 0, 90));
        return root;
    }

    /// <summary>A round springy pad with an arrow. Keys: hopDistance.</summary>
    internal static SceneNode HopPad(SceneNode? parent)
    {
        var root = Node("HopPad", parent);
        var hop = root.AddComponent<Hop>();
        hop.hopDistance = P.GetFloat("hopDistance", 2f);
        Trigger(root, new Vector3(1f, 0.6f, 1f), new Vector3(0, 0.3f, 0), "Default");
        Prim(root, "Spring", Mesh.Cylinder(), Steel, new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.08f, 0.5f));
        Prim(root, "Pad", Mesh.Cylinder(), PadBlue, new Vector3(0, 0.18f, 0), new Vector3(0.9f, 0.03f, 0.9f));
        Prim(root, "Chevron", Mesh.Cone(), White, new Vector3(0, 0.22f, 0.1f), new Vector3(0.3f, 0.02f, 0.3f), new Vector3(90, 0, 0));
        HazardMarks.HopArrow(root);
        return root;
    }

    /// <summary>A gap crossed on hop pads; the gap edge is an obstacle. Keys: strength, pads, hopDistance.</summary>
    internal static SceneNode HopPadObstacle(SceneNode? parent)
    {
        var pad = GameHost.Current!.Templates.Get(LevelItemKinds.HopPad);
        var root = Node("HopPadObstacle", parent);
        var o = root.AddComponent<HopObstacle>();
        o.strength = P.GetFloat("strength", 0.2f);
        o.padsCount = P.GetInt("pads", 3, 0, 20);
        o.hopDistance = P.GetFloat("hopDistance", 2f);
        o.globalHitEvent = GameChannels.ObstacleHit;
        o.sfxType = SFX.Hit;
        o.hopPadPrefab = pad;
        Trigger(root, new Vector3(2f, 1f, 0.5f), new Vector3(0, 0.5f, -0.5f), "Obstacle");
        // the gap the pads stand in: from just before the first pad to just past the last
        float gapLength = o.hopDistance * Math.Max(0, o.padsCount - 1) + 2f;
        Pits.Pit(root, "Gap", 2.6f, gapLength, new Vector3(0, 0, gapLength * 0.5f - 1f));
        o.hole = Node("GapScale", root);   // stretched by the pads' layout; the pit above has its own size
        using (ItemParameters.Use(new ItemParameters().Set("hopDistance", o.hopDistance)))
            o.Setup();
        return root;
    }

    /// <summary>A visible gap with hazard edges; the runner jumps it. Keys: length, width, jumpLandPadding, triggerOffset.</summary>
    internal static SceneNode Hole(SceneNode? parent)
    {
        var root = Node("Hole", parent);
        var h = root.AddComponent<HoleObstacle>();
        h.holeSize = new Vector3(P.GetFloat("width", 1.55f), 0.55f, Math.Max(0.1f, P.GetFloat("length", 1f)));
        h.jumpLandPadding = P.GetFloat("jumpLandPadding", 0.5f);
        h.triggerOffset = P.GetFloat("triggerOffset", 0.5f);
        h.globalHitEvent = GameChannels.HoleHit;
        h.trigger = Node("Trigger", root);
        // the jump starts wherever the runner crosses the gap's front: the trigger spans the gap's whole width
        Trigger(h.trigger, new Vector3(MathF.Max(2f, h.holeSize.X), 1f, 0.3f), new Vector3(0, 0.5f, 0), "Default");
        // the mask cuts the road (scaled to the hole's size by the hole itself); the pit is drawn at that size
        h.holeMask = Pits.Cut(root, "Mask", h.holeSize.X, h.holeSize.Z);
        Pits.Visual(root, "Gap", h.holeSize.X, h.holeSize.Z);
        return root;
    }

    /// <summary>A pit with a striped rim that swallows the runner. Keys: length, width.</summary>
    internal static SceneNode HoleTrap(SceneNode? parent)
    {
        var root = Node("HoleTrap", parent);
        var trap = root.AddComponent<HoleTrap>();
        trap.globalHitEvent = GameChannels.FellIntoTrap;
        float w = Math.Max(0.2f, P.GetFloat("width", 1.2f)), l = Math.Max(0.2f, P.GetFloat("length", 1.2f));
        Trigger(root, new Vector3(w * 0.8f, 1f, l * 0.8f), new Vector3(0, 0.5f, 0), "Default");
        Pits.Pit(root, "Pit", w, l);
        HazardMarks.Cones(root, w, l);
        return root;
    }

    /// <summary>
    /// How far before the door its buttons lie: far enough that a door opened by the runner stepping on its button
    /// has gone down (0.35 s) before the runner gets there, also at fever speed.
    /// </summary>
    const float ButtonsAhead = 5.5f;

    static readonly Color[] buttonColours = [new(0.9f, 0.15f, 0.15f), new(0.15f, 0.75f, 0.2f), new(0.15f, 0.4f, 0.95f), new(0.95f, 0.8f, 0.1f)];

    /// <summary>The width of a trap door built with no road to span (on its own, in tests and tools).</summary>
    public const float LoneDoorWidth = 2f;

    /// <summary>
    /// A coloured door with floor buttons before it; an arrow marks the button that opens it. Keys: strength, key,
    /// buttons. The door spans the whole road it stands on, kerb to kerb: a closed door leaves its button, enough
    /// strength, or the hurt; there is no way round it.
    /// </summary>
    internal static SceneNode TrapDoor(SceneNode? parent)
    {
        float width = MathF.Max(LoneDoorWidth, P.RoadWidth ?? LoneDoorWidth);
        float half = width * 0.5f;
        var root = Node("TrapDoor", parent);
        int count = P.GetInt("buttons", LevelDefinitionLoader.DefaultTrapButtons, 1, buttonColours.Length);
        var door = root.AddComponent<TrapDoorObstacle>();
        door.strength = P.GetFloat("strength", 0.5f);
        door.key = P.GetInt("key", 0, 0, count - 1);
        door.globalHitEvent = GameChannels.ObstacleHit;
        door.sfxType = SFX.WoodHit;

        // the frame goes down with the door, so an opened or smashed door leaves nothing standing in the way; the
        // whole door is no taller than the 2 units it sinks
        var doorModel = Node("Door", root);
        Trigger(doorModel, new Vector3(width, 1.8f, 0.4f), new Vector3(0, 0.9f, 0), "Obstacle");
        var panel = Prim(doorModel, "Panel", Mesh.Cube(), White, new Vector3(0, 0.9f, 0), new Vector3(width, 1.8f, 0.12f));
        var planks = DoorPlanks(doorModel, width);
        Prim(doorModel, "Handle", Mesh.Sphere(), Steel, new Vector3(0.75f, 0.9f, -0.08f), new Vector3(0.1f));
        Prim(doorModel, "FrameLeft", Mesh.Cube(), Steel, new Vector3(-half - 0.1f, 0.975f, 0), new Vector3(0.15f, 1.95f, 0.2f));
        Prim(doorModel, "FrameRight", Mesh.Cube(), Steel, new Vector3(half + 0.1f, 0.975f, 0), new Vector3(0.15f, 1.95f, 0.2f));
        Prim(doorModel, "FrameTop", Mesh.Cube(), Steel, new Vector3(0, 1.875f, 0), new Vector3(width + 0.35f, 0.15f, 0.2f));
        GroundShadows.AddFootprint(doorModel, half + 0.2f, 0.35f);
        door.doorModel = doorModel;
        // smashed, it drops into the ground at once (the runner is already at it)
        door.onHitEvent = new WiredEvent();
        door.onHitEvent.AddListener(() =>
        {
            if (doorModel.GetComponent<Collider>() is { } c) c.Enabled = false;
            door.arrowModel?.SetActive(false);
            // the panel bursts into its planks, which fly from the runner's blow in the door's colour; the frame sinks
            var colour = panel.GetComponent<Renderer>()?.TryGetColorOverride(TrapDoorObstacle.ColorProperty, out var k) == true ? k : White;
            panel.SetActive(false);
            var runner = GameHost.Current?.FindWithTag(GameScene.PlayerTag);
            var from = runner?.Position + Vector3.UnitY ?? doorModel.Position;
            for (int i = 0; i < planks.Length; i++)
            {
                var plank = planks[i];
                plank.Node.SetParent(root);
                plank.Node.GetComponentInChildren<Renderer>(true)?.SetColorOverride(TrapDoorObstacle.ColorProperty, colour);
                plank.Toggle(true);
                plank.Explode(PlankBurst, from, 4f);
                // each spins its own way as it goes
                if (plank.body != null) plank.body.AngularVelocity = root.TransformDirection(new Vector3(4f + i % Planks, (i % Planks - 2) * 2.5f, (i % 2 == 0 ? 3f : -3f)));
            }
            door.StartRoutine(Drop(doorModel, 2.2f, 0.05f));
        });

        door.buttons = new TrapButton[count];
        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) * 0.5f) * 1.2f;
            var node = Node("Button" + i, root, new Vector3(x, 0, -ButtonsAhead));
            var c = node.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(0.8f, 0.5f, 0.8f);
            c.Center = new Vector3(0, 0.25f, 0);
            Prim(node, "Base", Mesh.Cylinder(), Steel, new Vector3(0, 0.02f, 0), new Vector3(0.8f, 0.02f, 0.8f));
            var b = node.AddComponent<TrapButton>();
            b.key = i;
            b.color = buttonColours[i];
            b.model = Prim(node, "Cap", Mesh.Cylinder(), White, new Vector3(0, 0.06f, 0), new Vector3(0.6f, 0.04f, 0.6f));
            door.buttons[i] = b;
        }

        var arrow = Node("Arrow", root);
        // above the runner's head, so it never hides the runner stepping on its button
        var arrowVisual = Node("Visual", arrow, new Vector3(0, 2.4f, 0));
        Prim(arrowVisual, "Head", Mesh.Cone(), White, Vector3.Zero, new Vector3(0.35f, 0.3f, 0.35f), new Vector3(180, 0, 0));
        Prim(arrowVisual, "Shaft", Mesh.Cube(), White, new Vector3(0, 0.35f, 0), new Vector3(0.12f, 0.45f, 0.12f));
        ItemMotion.Bob(arrowVisual, 0.35f, 0.9f);   // points down at the button, bouncing to catch the eye
        ItemMotion.StartOnFirstFrame(arrow);
        door.arrowModel = arrow;
        return root;
    }

    const float PlankBurst = 400f;
    const int Planks = 5;

    /// <summary>
    /// The door's panel as loose planks, hidden until it is smashed (so they weigh on nothing before): each a brick of
    /// its own that a blow sends flying and that lies still where it lands.
    /// </summary>
    static Brick[] DoorPlanks(SceneNode doorModel, float width)
    {
        // boards of about the same width however wide the door is
        int count = Math.Max(Planks, (int)MathF.Round(width * Planks / 2f));
        var planks = new Brick[count];
        float w = width / count;
        for (int i = 0; i < count; i++)
        {
            var b = Node("Plank" + i, doorModel, new Vector3(-width / 2f + w * (i + 0.5f), 0.9f, 0f));
            b.Layer = Layers.NameToLayer("Obstacle");
            b.AddComponent(new BoxCollider { Size = new Vector3(w * 0.94f, 1.8f, 0.12f) });
            b.AddComponent<PhysicsBody>().Mass = 0.6f;
            planks[i] = b.AddComponent<Brick>();
            Prim(b, "Board", Mesh.Cube(), White, Vector3.Zero, new Vector3(w * 0.94f, 1.8f, 0.12f));
            b.SetActive(false);
        }
        return planks;
    }

    /// <summary>Moves <paramref name="node"/> <paramref name="depth"/> down over <paramref name="seconds"/> of game time.</summary>
    static System.Collections.IEnumerator Drop(SceneNode node, float depth, float seconds)
    {
        var from = node.Position;
        for (float t = 0f; t < seconds;)
        {
            t += Time.DeltaTime;
            node.Position = from - Vector3.UnitY * (depth * Math.Clamp(t / seconds, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>A wrecking ball that clears the first obstacle within reach. Keys: radius.</summary>
    internal static SceneNode ObstacleBreaker(SceneNode? parent)
    {
        var root = Node("ObstacleBreaker", parent);
        root.AddComponent<ObstacleBreaker>().radius = Math.Max(0.1f, P.GetFloat("radius", 1f));
        Prim(root, "Ball", Mesh.Sphere(), Belt, Vector3.Zero, new Vector3(0.8f));
        Prim(root, "Chain", Mesh.Cylinder(), Steel, new Vector3(0, 1.2f, 0), new Vector3(0.05f, 0.8f, 0.05f));
        return root;
    }
}
