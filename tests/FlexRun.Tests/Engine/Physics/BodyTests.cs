using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Physics;

public sealed class BodyTests : PhysicsFixture
{
    PhysicsBody Floating(Vector3 position, float mass = 1f)
    {
        var b = Dynamic(Box("Body", position, V(1, 1, 1)), mass);
        b.UseGravity = false;
        b.AngularDrag = 0;
        return b;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Theory]
    [InlineData(ForceMode.Force, 10f / 2f / 60f)]
    [InlineData(ForceMode.Acceleration, 10f / 60f)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float expectedSpeed)
    {
        var body = Floating(V(0, 5, 0), mass: 2f);
        Frames(1);

        body.AddForce(V(10, 0, 0), mode);
        Frames(1);

        Near(V(expectedSpeed, 0, 0), body.Velocity);
        Frames(1); // a force lasts one step, and nothing slows the body
        Near(V(expectedSpeed, 0, 0), body.Velocity);
    }

    [Fact]
    public void Explosion_pushes_away_from_the_centre_and_falls_off_with_distance()
    {
        var near = Floating(V(1, 0, 0));
        var far = Floating(V(0, 0, 3));
        var outside = Floating(V(6, 0, 0));
        var lifted = Floating(V(1, 0, 20));
        Frames(1);

        foreach (var b in new[] { near, far, outside })
            b.AddExplosionForce(8f, Vector3.Zero, 4f, 0f, ForceMode.Impulse);
        lifted.AddExplosionForce(8f, V(0, 0, 20), 4f, upwardsModifier: 1f, ForceMode.Impulse);

        Near(V(6, 0, 0), near.Velocity);                 // 8 × (1 − 1/4)
        Near(V(0, 0, 2), far.Velocity);                  // 8 × (1 − 3/4)
        Near(Vector3.Zero, outside.Velocity);
        Near(V(1, 1, 0) / MathF.Sqrt(2) * 6f, lifted.Velocity); // from 1 below the centre, same falloff

        var anywhere = Floating(V(50, 0, 0));
        anywhere.AddExplosionForce(8f, Vector3.Zero, 0f, 0f, ForceMode.VelocityChange);
        Near(V(8, 0, 0), anywhere.Velocity);             // radius 0: no falloff
    }

    [Fact]
    public void Constraints_freeze_the_chosen_axes()
    {
        var slider = Dynamic(Box("Slider", V(0, 5, 0), V(1, 1, 1)));
        slider.Constraints = BodyConstraints.FreezePositionY;
        var upright = Dynamic(Box("Upright", V(10, 5, 0), V(1, 2, 1)));
        upright.UseGravity = false;
        upright.Constraints = BodyConstraints.FreezeRotation;
        Frames(1);

        slider.AddForce(V(2, 0, 0), ForceMode.VelocityChange);
        upright.AngularVelocity = V(0, 0, 3);
        upright.AddForce(V(1, 0, 0), ForceMode.VelocityChange);
        Frames(60);

        Assert.Equal(5f, slider.Node.Position.Y, 4);        // gravity cannot pull it down
        Assert.InRange(slider.Node.Position.X, 1.9f, 2.1f);  // the free axis still moves
        Assert.True(Rotations.Angle(Quaternion.Identity, upright.Node.Rotation) < 0.01f);
        Assert.InRange(upright.Node.Position.X, 10.9f, 11.1f);

        slider.Constraints = BodyConstraints.None;
        Frames(30);
        Assert.True(slider.Node.Position.Y < 4.5f, "released: falls");
    }

    [Fact]
    public void Sleep_stops_a_body_and_WakeUp_lets_it_fall_again()
    {
        var body = Dynamic(Box("Body", V(0, 5, 0), V(1, 1, 1)));
        Frames(10);
        Assert.False(body.IsSleeping);

        body.Sleep();
        Assert.True(body.IsSleeping);
        Assert.Equal(Vector3.Zero, body.Velocity);
        float y = body.Node.Position.Y;
        Frames(30);
        Assert.Equal(y, body.Node.Position.Y);
        Assert.True(body.IsSleeping);

        body.WakeUp();
        Assert.False(body.IsSleeping);
        Frames(10);
        Assert.False(body.IsSleeping);
        Assert.True(body.Node.Position.Y < y - 0.1f);
    }

    [Fact]
    public void Freezing_a_flying_body_keeps_it_asleep_where_it_is()
    {
        var body = Dynamic(Box("Brick", V(0, 5, 0), V(1, 1, 1)));
        body.Velocity = V(3, 2, 0);
        Frames(10);

        body.Constraints = BodyConstraints.FreezeAll;
        body.IsKinematic = true;
        body.Sleep();
        var at = body.Node.Position;
        Frames(30);

        Assert.True(body.IsSleeping);
        Assert.Equal(at, body.Node.Position);
    }

    [Fact]
    public void Kinematic_body_follows_MovePosition_exactly_and_ignores_gravity_and_forces()
    {
        var body = Dynamic(Box("Lift", V(0, 0, 0), V(1, 1, 1)));
        body.IsKinematic = true;
        Frames(1);

        body.MovePosition(V(3, 2, 1));
        body.MoveRotation(Rotations.Euler(0, 90, 0));
        body.AddForce(V(100, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(Vector3.Zero, body.Node.Position); // travels during the next step
        Frames(1);

        Assert.Equal(V(3, 2, 1), body.Node.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), body.Node.Rotation) < 0.01f);
        Near(V(3, 2, 1) * 60f, body.Velocity, 0.01f);   // the velocity that carried it there
        Frames(30);
        Assert.Equal(V(3, 2, 1), body.Node.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Dynamic_body_writes_its_pose_to_the_node_and_jumps_when_game_code_moves_the_node()
    {
        var body = Dynamic(Box("Body", V(0, 10, 0), V(1, 1, 1)));
        body.Drag = 0;
        Frames(30);
        Assert.True(body.Node.Position.Y < 10f);
        Assert.True(body.Velocity.Y < -4f);

        body.Node.Position = V(5, 20, 0); // teleport keeps the velocity
        Frames(1);
        Assert.Equal(5f, body.Node.Position.X, 4);
        Assert.InRange(body.Node.Position.Y, 19.8f, 20f);
        Assert.True(body.Velocity.Y < -4f);
    }

    [Theory]
    [InlineData(true, 0f, -9.81f)]
    [InlineData(false, 0f, -9.81f)]
    [InlineData(true, 5f, 0f)]
    public void Gravity_applies_to_bodies_that_use_it(bool useGravity, float gx, float gy)
    {
        FlexRun.Engine.Physics.Gravity = V(gx, gy, 0);
        var body = Dynamic(Box("Body", V(0, 10, 0), V(1, 1, 1)));
        body.UseGravity = useGravity;
        body.Drag = 0;

        Frames(60);

        // one second: v = g t, less the first step (Jitter applies gravity from a new body's second step)
        var expected = useGravity ? V(gx, gy, 0) * (59f / 60f) : Vector3.Zero;
        Near(expected, body.Velocity, 0.01f);
    }

    [Fact]
    public void Gravity_is_reset_for_every_host()
    {
        FlexRun.Engine.Physics.Gravity = V(0, 3, 0);
        using var next = new GameHost();
        Assert.Equal(PhysicsWorld.DefaultGravity, FlexRun.Engine.Physics.Gravity);
    }

    [Fact]
    public void Drag_slows_a_body_over_time()
    {
        var body = Floating(V(0, 0, 0));
        body.Drag = 1f;
        body.Velocity = V(10, 0, 0);

        Frames(60);

        Assert.InRange(body.Velocity.X, 3.5f, 3.9f); // about 10 / e after one second
    }

    [Fact]
    public void Deactivating_a_node_takes_its_body_and_colliders_out_of_the_world()
    {
        var ground = Box("Ground", V(0, -0.5f, 0), V(10, 1, 10));
        var root = Node("Root", V(0, 5, 0));
        var body = root.AddComponent<PhysicsBody>();
        var child = Node("Child", V(0, 5, 0), root);
        child.AddComponent<SphereCollider>();
        Frames(10);
        Assert.Equal(1, Host.Physics.BodyCount);
        Assert.Equal(2, Host.Physics.ColliderCount);
        var velocity = body.Velocity;

        root.SetActive(false);
        Assert.Equal(0, Host.Physics.BodyCount);
        Assert.Equal(1, Host.Physics.ColliderCount);
        Assert.False(FlexRun.Engine.Physics.Raycast(V(0, 10, 0), -Vector3.UnitY, out var hit, 20f) && hit.Collider != ground);
        float y = root.Position.Y;
        Frames(30);
        Assert.Equal(y, root.Position.Y);

        root.SetActive(true);
        Assert.Equal(1, Host.Physics.BodyCount);
        Assert.Same(body, child.GetComponent<SphereCollider>()!.AttachedBody);
        Assert.Equal(velocity, body.Velocity); // picks up where it left off
        Frames(5);
        Assert.True(root.Position.Y < y);
    }

    [Fact]
    public void Removing_a_body_leaves_its_colliders_static_and_a_new_body_adopts_them()
    {
        var collider = Box("Crate", V(0, 5, 0), V(1, 1, 1));
        var body = Dynamic(collider);
        Frames(10);

        body.Enabled = false;
        Assert.Null(collider.AttachedBody);
        Assert.True(collider.IsInWorld);
        float y = collider.Node.Position.Y;
        Frames(20);
        Assert.Equal(y, collider.Node.Position.Y);

        var second = collider.Node.AddComponent<PhysicsBody>();
        Assert.Same(second, collider.AttachedBody);
        Frames(10);
        Assert.True(collider.Node.Position.Y < y);
    }

    [Fact]
    public void Invalid_settings_are_rejected()
    {
        var body = Floating(V(0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1);
        Assert.Throws<ArgumentException>(() => body.AddForce(V(float.NaN, 0, 0)));
        Assert.Equal(1f, body.Mass);
    }
}
