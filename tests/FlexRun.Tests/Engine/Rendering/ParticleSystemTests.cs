using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

public sealed class ParticleSystemTests : HostTest
{
    ParticleSystem Make(Action<ParticleSystem> setup, Vector3 at = default)
    {
        var node = new SceneNode("Fx") { LocalPosition = at };
        var ps = new ParticleSystem { PlayOnAwake = false, RateOverTime = 0, RandomSeed = 42 };
        setup(ps);
        node.AddComponent(ps);
        return ps;
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_the_rate_emits_its_count_per_second()
    {
        var ps = Make(p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 10f;
            p.Bursts = [new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 5)];
            p.RateOverTime = 8;
        });
        ps.Play();
        Host.RunFrame(Dt);
        Assert.Equal(30, ps.ParticleCount);        // the burst at 0; 8/64 of a rate particle owed
        Host.RunFrames(63, Dt);                      // one second in all
        Assert.Equal(30 + 5 + 8, ps.ParticleCount);
        Host.RunFrames(64, Dt);                      // second cycle
        Assert.Equal(2 * (30 + 5 + 8), ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_a_one_shot_system_stops_playing_when_empty()
    {
        var ps = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.25f;
            p.StartLifetime = 0.5f;
            p.Bursts = [new ParticleBurst(0f, 10)];
        });
        ps.Play();
        Host.RunFrame(Dt);
        Assert.Equal(10, ps.ParticleCount);
        Host.RunFrames(20, Dt);                      // past the duration: no more emission
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Host.RunFrames(12, Dt);                      // 33 frames = 0.516 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_store_caps_the_count_and_stop_keeps_or_clears_the_particles()
    {
        var ps = Make(p =>
        {
            p.MaxParticles = 16;
            p.StartLifetime = 5f;
            p.Bursts = [new ParticleBurst(0f, 100)];
        });
        ps.Play();
        Host.RunFrame(Dt);
        Assert.Equal(16, ps.ParticleCount);
        ps.Stop();
        Host.RunFrame(Dt);
        Assert.Equal(16, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    static Vector3[] Run(uint seed, int frames)
    {
        using var host = new GameHost();
        var ps = new ParticleSystem { RandomSeed = seed, RateOverTime = 50, Shape = ParticleShape.Sphere, StartSpeed = new ParticleRange(1, 3), GravityModifier = 1 };
        new SceneNode("Fx").AddComponent(ps);
        host.RunFrames(frames, FrameLoop.Step);
        return Enumerable.Range(0, ps.ParticleCount).Select(ps.GetParticleWorldPosition).ToArray();
    }

    [Fact]
    public void The_same_seed_and_frame_times_give_the_same_particles()
    {
        var a = Run(7, 90);
        var b = Run(7, 90);
        var c = Run(8, 90);
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Particles_move_by_speed_and_gravity_and_world_ones_stay_behind_when_the_node_moves()
    {
        ParticleSystem Shot(ParticleSimulationSpace space) => Make(p =>
        {
            p.SimulationSpace = space;
            p.StartSpeed = 2f;
            p.ShapeAngle = 0;              // straight along the node's forward axis (+Z)
            p.GravityModifier = 1f;
            p.StartLifetime = 10f;
            p.Bursts = [new ParticleBurst(0f, 1)];
        });
        var world = Shot(ParticleSimulationSpace.World);
        var local = Shot(ParticleSimulationSpace.Local);
        world.Play();
        local.Play();
        Host.RunFrame(Dt);                            // emitted at the node
        Host.RunFrames(64, Dt);                       // one second of flight
        world.Node.Position = new Vector3(100, 0, 0);
        local.Node.Position = new Vector3(100, 0, 0);

        var p = world.GetParticleWorldPosition(0);
        Assert.Equal(2f, p.Z, 3);
        Assert.InRange(p.Y, -9.81f * 0.5f - 0.2f, -9.81f * 0.5f + 0.2f);   // ½ g t², stepped
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(100f, local.GetParticleWorldPosition(0).X, 3);
    }

    [Fact]
    public void Size_and_colour_go_from_start_to_end_over_the_lifetime()
    {
        var ps = Make(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.SizeOverLifetimeEnd = 0f;
            p.StartColor = new Color(1, 0.5f, 0, 1);
            p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
            p.Bursts = [new ParticleBurst(0f, 1)];
        });
        ps.Play();
        Host.RunFrame(Dt);
        Host.RunFrames(32, Dt);                       // half its life
        Assert.Equal(1f, ps.GetParticleSize(0), 4);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), ps.GetParticleColor(0));
    }

    [Fact]
    public void Play_on_awake_starts_whenever_the_node_becomes_active()
    {
        var ps = Make(p => { p.PlayOnAwake = true; p.Bursts = [new ParticleBurst(0f, 3)]; p.StartLifetime = 10f; });
        Host.RunFrame(Dt);
        Assert.Equal(3, ps.ParticleCount);
        ps.Node.SetActive(false);
        ps.Clear();
        ps.Stop();
        ps.Node.SetActive(true);
        Host.RunFrame(Dt);
        Assert.Equal(3, ps.ParticleCount);
    }
}
