using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Physics;

public sealed class QueryTests : PhysicsFixture
{
    public QueryTests()
    {
        // ground top at y = 0; along the ray y = 0.5: a trigger zone at x 2.5..3.5, walls at x 4.5..5.5 and 7.5..8.5
        Box("Ground", V(0, -0.5f, 0), V(40, 1, 40), layer: Layers.Ground);
        Box("Zone", V(3, 0.5f, 0), V(1, 1, 1), trigger: true, layer: Layers.Collectible);
        Box("Wall", V(5, 0.5f, 0), V(1, 1, 1), layer: Layers.Obstacle);
        Box("FarWall", V(8, 0.5f, 0), V(1, 1, 1), layer: Layers.Obstacle);
    }

    public static TheoryData<string, float, int, bool, string?, float> Rays => new()
    {
        // origin, direction, maxDistance, mask, hitTriggers → hit, distance
        { "side", float.PositiveInfinity, ~0, false, "Wall", 4.5f },
        { "side", float.PositiveInfinity, ~0, true, "Zone", 2.5f },
        { "side", float.PositiveInfinity, 1 << Layers.Ground, true, null, 0 },
        { "side", 4.4f, ~0, false, null, 0 },
        { "side", 4.6f, ~0, false, "Wall", 4.5f },
        { "down", float.PositiveInfinity, 1 << Layers.Ground, false, "Ground", 10f },
        { "down", float.PositiveInfinity, ~0, false, "Wall", 9f },
        { "insideWall", float.PositiveInfinity, 1 << Layers.Obstacle, false, "FarWall", 2.5f },
        { "insideWall", 0.4f, ~0, false, null, 0 },
    };

    static (Vector3 Origin, Vector3 Direction) Ray(string name) => name switch
    {
        "side" => (V(0, 0.5f, 0), V(2, 0, 0)),          // direction need not be unit length
        "down" => (V(5, 10, 0), V(0, -1, 0)),
        _ => (V(5, 0.5f, 0), V(1, 0, 0)),              // starts inside Wall: Wall is not hit
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_honours_mask_triggers_and_distance(string ray, float maxDistance, int mask, bool triggers, string? expected, float distance)
    {
        var (origin, direction) = Ray(ray);
        bool hit = FlexRun.Engine.Physics.Raycast(origin, direction, out var info, maxDistance, mask, triggers);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Node.Name);
        Assert.Equal(distance, info.Distance, 3);
        var unit = Vector3.Normalize(direction);
        Assert.True(Vector3.Distance(origin + unit * distance, info.Point) < 1e-3f);
        Assert.True(Vector3.Dot(info.Normal, unit) < -0.99f, $"normal {info.Normal} faces the ray");
    }

    [Fact]
    public void RaycastAll_returns_every_collider_nearest_first_and_keeps_the_nearest_when_the_buffer_is_short()
    {
        var buffer = new RaycastHit[8];
        int n = FlexRun.Engine.Physics.RaycastAll(V(0, 0.5f, 0), Vector3.UnitX, 100f, ~0, buffer, hitTriggers: true);
        Assert.Equal(["Zone", "Wall", "FarWall"], buffer.Take(n).Select(h => h.Node.Name));
        Assert.Equal([2.5f, 4.5f, 7.5f], buffer.Take(n).Select(h => MathF.Round(h.Distance, 3)));

        n = FlexRun.Engine.Physics.RaycastAll(V(0, 0.5f, 0), Vector3.UnitX, 100f, ~0, buffer, hitTriggers: false);
        Assert.Equal(["Wall", "FarWall"], buffer.Take(n).Select(h => h.Node.Name));

        var small = new RaycastHit[2];
        n = FlexRun.Engine.Physics.RaycastAll(V(20, 0.5f, 0), -Vector3.UnitX, 100f, ~0, small, hitTriggers: true);
        Assert.Equal(["FarWall", "Wall"], small.Take(n).Select(h => h.Node.Name));

        Assert.Equal(0, FlexRun.Engine.Physics.RaycastAll(V(0, 0.5f, 0), Vector3.Zero, 100f, ~0, buffer));
    }

    [Fact]
    public void OverlapSphere_finds_colliders_touching_the_sphere()
    {
        var results = new List<Collider> { null! }; // cleared by the query
        string Names() => string.Join(",", results.Select(c => c.Name).Order());

        Assert.Equal(2, FlexRun.Engine.Physics.OverlapSphere(V(4, 0.7f, 0), 0.6f, results));
        Assert.Equal("Wall,Zone", Names());

        FlexRun.Engine.Physics.OverlapSphere(V(4, 0.7f, 0), 0.6f, results, hitTriggers: false);
        Assert.Equal("Wall", Names());

        FlexRun.Engine.Physics.OverlapSphere(V(4, 0.7f, 0), 0.6f, results, layerMask: Layers.GetMask("Collectible", "Ground"));
        Assert.Equal("Zone", Names());

        FlexRun.Engine.Physics.OverlapSphere(V(4, 0.7f, 0), 0.45f, results); // gap between zone and wall
        Assert.Equal("", Names());

        FlexRun.Engine.Physics.OverlapSphere(V(4, 0.3f, 0), 0.45f, results); // reaches the ground
        Assert.Equal("Ground", Names());

        var buffer = new Collider[1];
        Assert.Equal(1, FlexRun.Engine.Physics.OverlapSphereNonAlloc(V(4, 0.7f, 0), 0.6f, buffer));
        Assert.NotNull(buffer[0]);
    }

    [Fact]
    public void Queries_see_static_colliders_where_game_code_moved_them_after_the_next_step()
    {
        var wall = GameHost.Current!.FindNode("Wall")!;
        wall.Position = V(6, 0.5f, 0);
        Frames(1);

        Assert.True(FlexRun.Engine.Physics.Raycast(V(0, 0.5f, 0), Vector3.UnitX, out var hit));
        Assert.Equal(5.5f, hit.Distance, 3);
    }
}
