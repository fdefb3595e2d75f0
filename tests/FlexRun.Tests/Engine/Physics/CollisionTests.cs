using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Physics;

public sealed class CollisionTests : PhysicsFixture
{
    [Fact]
    public void Falling_box_hits_the_ground_once_then_touches_it_and_comes_to_rest()
    {
        var ground = Box("Ground", V(0, -0.5f, 0), V(10, 1, 10));
        var groundLog = ground.Node.AddComponent<ContactLog>();
        var brick = Box("Brick", V(0, 2f, 0), V(1, 1, 1));
        var body = Dynamic(brick);
        var log = brick.Node.AddComponent<ContactLog>();

        Frames(240);

        var hits = log.Of("hit").ToList();
        Assert.Single(hits);
        int first = int.Parse(hits[0].Split(' ')[0]);
        Assert.Equal("hit Ground", hits[0][(hits[0].IndexOf(' ') + 1)..]);
        Assert.Contains($"{first} hit Brick", groundLog.Lines);
        Assert.Equal($"{first + 1} touch Ground", log.Lines[1]); // stays follow on the next steps
        Assert.All(log.Lines.Skip(1), l => Assert.EndsWith("touch Ground", l));

        var enter = log.Collisions[0];
        Assert.True(enter.Normal.Y > 0.99f, $"normal towards the brick, was {enter.Normal}");
        Assert.InRange(enter.Point.Y, -0.05f, 0.05f);
        Assert.True(enter.RelativeVelocity.Y < -3f, $"brick moving into the ground, was {enter.RelativeVelocity}");
        Assert.Null(enter.Body);
        var groundSide = groundLog.Collisions[0];
        Assert.True(groundSide.Normal.Y < -0.99f);
        Assert.Same(body, groundSide.Body);
        Assert.True(groundSide.RelativeVelocity.Y > 3f);

        Assert.True(body.IsSleeping);
        Assert.InRange(brick.Node.Position.Y, 0.48f, 0.51f);
        int touches = log.Count("touch");
        Frames(60);
        Assert.Equal(touches, log.Count("touch")); // asleep: no stays, and no new hit
        Assert.Single(log.Of("hit"));

        body.WakeUp();
        Frames(2);
        Assert.Single(log.Of("hit")); // waking is not a new contact
        Assert.True(log.Count("touch") > touches);
    }

    [Fact]
    public void Pair_table_grows_for_a_crowd_of_contacts_shrinks_back_to_what_the_crowd_needs_and_holds_the_next_crowd_as_it_is()
    {
        Assert.True(Host.Physics.PairTableSized, "the Jitter pair table is not reachable: check PairTableSizer against this Jitter version");
        Assert.Equal(PairTableSizer.SmallSlots, Host.Physics.PairTableSlots);

        // 20 x 20 bricks side by side on one ground slab: 400 brick-ground pairs, and more between neighbours
        Box("Ground", V(0, -0.5f, 0), V(40, 1, 40));
        List<BoxCollider> Crowd(string name)
        {
            var bricks = new List<BoxCollider>();
            for (int x = 0; x < 20; x++)
                for (int z = 0; z < 20; z++)
                {
                    var b = Box($"{name}{x}_{z}", V(x * 1.5f - 15f, 1f, z * 1.5f - 15f), V(1, 1, 1));
                    Dynamic(b);
                    bricks.Add(b);
                }
            return bricks;
        }
        var bricks = Crowd("Brick");
        var watched = bricks[210].Node.AddComponent<ContactLog>();

        Frames(120);
        Assert.True(Host.Physics.PairTableSlots > PairTableSizer.SmallSlots);
        Assert.All(bricks, b => Assert.InRange(b.Node.Position.Y, 0.45f, 0.55f)); // every brick landed on the ground
        Assert.Single(watched.Of("hit"));

        for (int i = 0; i < bricks.Count; i++) if (i != 210) bricks[i].Node.Destroy();
        Frames(3);
        // back to a table that holds such a crowd at a quarter full, far below the 16384 slots Jitter grows to
        int kept = Host.Physics.PairTableSlots;
        Assert.InRange(kept, PairTableSizer.SmallSlots * 2, 8192);
        var lone = bricks[210];
        lone.Node.Position = V(lone.Node.Position.X, 3f, lone.Node.Position.Z);
        Frames(120);
        Assert.InRange(lone.Node.Position.Y, 0.45f, 0.55f); // the table still finds the ground
        Assert.Equal(2, watched.Count("hit"));

        // the next crowd as large fits the table as it is: Jitter does not grow it (a new array) again
        lone.Node.Destroy();
        var again = Crowd("Again");
        Frames(120);
        Assert.All(again, b => Assert.InRange(b.Node.Position.Y, 0.45f, 0.55f));
        Assert.Equal(kept, Host.Physics.PairTableSlots);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layer_matrix_decides_whether_bodies_collide(bool collide)
    {
        Box("Ground", V(0, -0.5f, 0), V(10, 1, 10), layer: Layers.Ground);
        var brick = Box("Brick", V(0, 1f, 0), V(1, 1, 1), layer: Layers.Ragdoll);
        Dynamic(brick);
        var log = brick.Node.AddComponent<ContactLog>();
        Layers.SetCollision(Layers.Ragdoll, Layers.Ground, collide);

        Frames(90);

        if (collide)
        {
            Assert.InRange(brick.Node.Position.Y, 0.45f, 0.55f);
            Assert.Single(log.Of("hit"));
        }
        else
        {
            Assert.True(brick.Node.Position.Y < -2f);
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void Compound_body_rests_on_its_lowest_child_collider()
    {
        Box("Ground", V(0, -0.5f, 0), V(10, 1, 10));
        var root = Node("Root", V(0, 4, 0));
        root.AddComponent<BoxCollider>().Size = V(1, 1, 1);
        var foot = Node("Foot", V(0, 2.5f, 0), root);
        var sphere = foot.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        var footLog = foot.AddComponent<ContactLog>();
        var body = root.AddComponent<PhysicsBody>();
        body.Constraints = BodyConstraints.FreezeRotation;
        var rootLog = root.AddComponent<ContactLog>();

        Frames(180);

        Assert.Same(body, sphere.AttachedBody);
        Assert.Equal(2, body.Colliders.Count);
        Assert.InRange(root.Position.Y, 1.95f, 2.02f); // the sphere (1.5 below the root) touches the ground
        Assert.InRange(foot.Position.Y, 0.45f, 0.52f);
        Assert.Single(footLog.Of("hit"));
        Assert.Single(rootLog.Of("hit")); // the body's node hears about its children's contacts
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one_and_both_hear_the_hit()
    {
        Box("Ground", V(0, -0.5f, 0), V(30, 1, 10));
        var crate = Box("Crate", V(2, 0.5f, 0), V(1, 1, 1));
        Dynamic(crate);
        var crateLog = crate.Node.AddComponent<ContactLog>();
        var pusher = Box("Pusher", V(0, 0.5f, 0), V(1, 1, 1));
        var pusherBody = pusher.Node.AddComponent<PhysicsBody>();
        pusherBody.IsKinematic = true;
        var pusherLog = pusher.Node.AddComponent<ContactLog>();
        var mover = pusher.Node.AddComponent<ScriptedMover>();
        mover.From = V(0, 0.5f, 0);
        mover.Velocity = V(3, 0, 0);

        Frames(90);

        Assert.Equal(V(0, 0.5f, 0) + V(3, 0, 0) * (90 * Dt), pusher.Node.Position); // kinematic: exactly where it was sent
        Assert.True(crate.Node.Position.X > 5f, $"crate pushed ahead, at {crate.Node.Position}");
        Assert.True(crateLog.Of("hit").Any(l => l.EndsWith("Pusher")), string.Join("\n", crateLog.Lines.Where(l => !l.Contains("touch Ground"))) + "\n---\n" + string.Join("\n", pusherLog.Lines.Take(20)));
        Assert.Contains(pusherLog.Of("hit"), l => l.EndsWith("Crate"));
    }
}
