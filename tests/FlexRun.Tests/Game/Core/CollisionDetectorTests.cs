using FlexRun.Engine;
using Game;

namespace FlexRun.Tests.Game.Core;

public sealed class CollisionDetectorTests : CoreFixture
{
    readonly CollisionDetector detector;
    readonly List<string> calls = new();

    public CollisionDetectorTests() => detector = new SceneNode("Player").AddComponent<CollisionDetector>();

    static Collider ColliderTagged(string tag) => new SceneNode("Other") { Tag = tag }.AddComponent<SphereCollider>();

    static Collision CollisionWith(string tag)
    {
        var node = new SceneNode("Other") { Tag = tag };
        return new Collision { Collider = node.AddComponent<SphereCollider>() };
    }

    // The contact callbacks as the physics step calls them.
    void Enter(Collider c) => ((Component)detector).OnTriggerEnter(c);
    void Stay(Collider c) => ((Component)detector).OnTriggerStay(c);
    void Exit(Collider c) => ((Component)detector).OnTriggerExit(c);
    void Begin(Collision c) => ((Component)detector).OnCollisionEnter(c);
    void Continue(Collision c) => ((Component)detector).OnCollisionStay(c);

    [Fact]
    public void Trigger_contacts_reach_the_handlers_of_the_exact_tag_in_registration_order()
    {
        var item = ColliderTagged("Intractable");
        Enter(item);
        Stay(item);
        Begin(CollisionWith("Intractable"));
        Assert.False(detector.initialized);

        Collider? seen = null;
        Action<Collider> first = c => { calls.Add("first"); seen = c; };
        detector.RegisterForTrigger("Intractable", first);
        detector.RegisterForTrigger("Intractable", null);
        detector.RegisterForTrigger("Intractable", _ => calls.Add("second"));
        detector.RegisterForTrigger("Intractable", first);
        Assert.True(detector.initialized);

        Enter(item);
        Assert.Equal(["first", "second", "first"], calls);
        Assert.Same(item, seen);

        calls.Clear();
        Enter(ColliderTagged("intractable"));
        Enter(ColliderTagged(SceneNode.Untagged));
        Stay(item);
        Exit(item);
        Assert.Empty(calls);
    }

    [Fact]
    public void Each_phase_has_its_own_table_and_collisions_route_by_the_other_body_tag()
    {
        detector.RegisterForTriggerStay("Intractable", _ => calls.Add("trigger stay"));
        detector.RegisterForCollision("Obstacle", c => calls.Add("collision " + c.Node.Name));
        detector.RegisterForCollisionStay("Obstacle", _ => calls.Add("collision stay"));

        var item = ColliderTagged("Intractable");
        var wall = CollisionWith("Obstacle");
        Enter(item);
        Stay(item);
        Begin(wall);
        Continue(wall);
        Begin(CollisionWith("Intractable"));

        Assert.Equal(["trigger stay", "collision Other", "collision stay"], calls);
    }

    [Fact]
    public void A_collision_is_routed_by_the_tag_of_the_other_bodys_node_not_of_its_collider()
    {
        detector.RegisterForCollision("Intractable", c => calls.Add("enter " + c.Collider.Node.Name));
        detector.RegisterForCollisionStay("Intractable", c => calls.Add("stay " + c.Collider.Node.Name));

        // a body tagged Intractable whose collider sits on an untagged child
        var item = new SceneNode("Item") { Tag = "Intractable" };
        var body = item.AddComponent<PhysicsBody>();
        var part = new SceneNode("Part", item).AddComponent<SphereCollider>();
        var hit = new Collision { Collider = part, Body = body };
        Begin(hit);
        Continue(hit);

        // a tagged collider riding on an untagged body is that body's, and is not routed
        var crate = new SceneNode("Crate");
        var crateBody = crate.AddComponent<PhysicsBody>();
        var label = new SceneNode("Label", crate) { Tag = "Intractable" }.AddComponent<SphereCollider>();
        Begin(new Collision { Collider = label, Body = crateBody });

        Assert.Equal(["enter Part", "stay Part"], calls);
    }

    [Fact]
    public void A_handler_registering_for_the_tag_being_dispatched_is_called_from_the_next_contact_on()
    {
        detector.RegisterForTrigger("Intractable", _ =>
        {
            calls.Add("outer");
            detector.RegisterForTrigger("Intractable", _ => calls.Add("added"));
        });

        var item = ColliderTagged("Intractable");
        Enter(item);
        Assert.Equal(["outer"], calls);

        Enter(item);
        Assert.Equal(["outer", "outer", "added"], calls);
    }
}
