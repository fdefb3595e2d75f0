using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using Game;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Player;

public sealed class HealthTests
{
    [Theory]
    [InlineData(100f, 1, 1)]     // the first failure kills
    [InlineData(250f, 5, 3)]     // 150, 50, −50: the third kills; later hits are ignored
    [InlineData(200f, 2, 2)]     // exactly the remaining health kills (0 counts as dead)
    public void Damage_IsAnnouncedUntilDeath_AndDeathFiresOnce(float maxHealth, int hits, int expectedHitEvents)
    {
        using var f = new PlayerFixture();
        var health = new SceneNode("Target").AddComponent(new HealthBase { maxHealth = maxHealth });
        var hitLog = new List<(Vector3, SceneNode)>();
        var deathLog = new List<(Vector3, SceneNode)>();
        health.OnHitEvent.AddListener((p, s) => hitLog.Add((p, s)));
        health.OnDeathEvent.AddListener((p, s) => deathLog.Add((p, s)));

        var source = new SceneNode("Source");
        for (int i = 0; i < hits; i++) health.TakeDamage(100f, new Vector3(i, 0, 0), source);

        Assert.Equal(expectedHitEvents, hitLog.Count);
        Assert.True(health.Dead);
        var death = Assert.Single(deathLog);
        Assert.Equal(hitLog[^1], death); // same point and source as the lethal hit
    }

    [Fact]
    public void Immortal_RefusesDeath_ButStillAnnouncesHits()
    {
        using var f = new PlayerFixture();
        var deaths = 0;
        f.Health.OnDeathEvent.AddListener((_, _) => deaths++);
        var hits = 0;
        f.Health.OnHitEvent.AddListener((_, _) => hits++);
        f.Health.OnFinishLineReached();

        f.Health.TakeDamage(100f, f.Root.Position, f.Root);
        f.Health.TakeDamage(100f, f.Root.Position, f.Root);
        Assert.Equal(2, hits);
        Assert.Equal(0, deaths);
        Assert.False(f.Health.Dead);
        Assert.Equal(GameState.MainMenu, f.Progression.gameState);
    }

    [Fact]
    public void PlayerDeath_FailsTheLevel_ThroughTheWiring_AndThrowsTheRagdollBack()
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Frames(20);

        int before = f.Log.Entries.Count(e => e.Message.Contains("Haptics: failure pattern"));
        Vector3 pos = f.Root.Position;
        Vector3 forward = f.Root.Forward;
        f.Health.TakeDamage(100f, pos, f.Root);

        Assert.True(f.Health.Dead);
        Assert.Equal(before + 1, f.Log.Entries.Count(e => e.Message.Contains("Haptics: failure pattern")));
        Assert.Equal(GameState.LevelFail, f.Progression.gameState);
        Assert.Equal(PlayerState.Fail, f.Player.State);
        // the throw, flown through the physics world: backwards along the road, about 5 up, down about 10 behind
        var ragdoll = f.Ragdoll.Node;
        var start = ragdoll.Position;
        float apex = 0f;
        Vector3 landed = start;
        for (int frame = 0; frame < 240; frame++)
        {
            var before2 = ragdoll.Position;
            f.Frames(1);
            apex = MathF.Max(apex, ragdoll.Position.Y - start.Y);
            if (frame > 5 && ragdoll.Position.Y <= start.Y)
            {
                // where the arc crosses the start height, between the last two frames
                float t = (before2.Y - start.Y) / (before2.Y - ragdoll.Position.Y);
                landed = Vector3.Lerp(before2, ragdoll.Position, t);
                break;
            }
        }
        var flat = landed - start;
        flat.Y = 0f;
        Assert.InRange(apex, 4.7f, 5.3f);
        Assert.InRange(Vector3.Dot(flat, -forward), 9.5f, 10.5f);
        Assert.InRange(flat.Length(), 9.5f, 10.5f);   // straight back, not off to a side

        // the runner stops; a second lethal hit changes nothing
        float d = f.Player.distanceOnPath;
        f.Health.TakeDamage(100f, pos, f.Root);
        f.Frames(10);
        Assert.Equal(d, f.Player.distanceOnPath);
        Assert.Equal(new[] { PlayerState.Running, PlayerState.Fail }, f.Announced);
    }
}
