using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The game's particle effects, as templates for the pools: each is a node with a <see cref="ParticleSystemWrapper"/>
/// (switching itself off when its effect ends) over one main system and any number of child systems that start
/// with it. Every system is sized for its effect, so playing allocates nothing.
/// </summary>
public static class FeedbackEffects
{
    public static readonly Color CoinGold = new(1f, 0.8f, 0.15f);

    static Mesh? coin, flake, chunk;

    /// <summary>A flat gold coin (the particle scale is uniform, so the flatness is in the mesh).</summary>
    public static Mesh Coin => coin ??= Scaled(Mesh.Cylinder(0.5f, 0.12f, 14), Vector3.One, "CoinParticle");
    /// <summary>A confetti flake: a thin card.</summary>
    public static Mesh Flake => flake ??= Scaled(Mesh.Cube(), new Vector3(1f, 0.06f, 0.6f), "ConfettiFlake");
    /// <summary>A broken bit of brick or board.</summary>
    public static Mesh Chunk => chunk ??= Scaled(Mesh.Cube(), new Vector3(1f, 0.55f, 0.7f), "Chunk");

    static Mesh Scaled(Mesh source, Vector3 scale, string name)
    {
        var v = source.Vertices.ToArray();
        for (int i = 0; i < v.Length; i++) v[i] *= scale;
        return Mesh.FromData(v, source.Normals.ToArray(), source.UVs.ToArray(), source.Indices.ToArray(), name);
    }

    /// <summary>A one-cycle burst system; <paramref name="configure"/> sets the look.</summary>
    public static ParticleSystem System(SceneNode node, int maxParticles, float duration, int burst, Action<ParticleSystem> configure, bool playOnAwake = false)
    {
        var ps = new ParticleSystem
        {
            PlayOnAwake = playOnAwake,
            Looping = false,
            Duration = duration,
            RateOverTime = 0f,
            Bursts = [new ParticleBurst(0f, burst)],
        };
        ps.MaxParticles = maxParticles;
        configure(ps);
        return node.AddComponent(ps);
    }

    /// <summary>Wraps a node's main system for pooling (switching off after <paramref name="seconds"/>).</summary>
    static ParticleSystemWrapper Wrap(SceneNode node, ParticleSystem main)
    {
        var w = node.AddComponent<ParticleSystemWrapper>();
        w.autoDisable = true;
        w.particle = main;
        return w;
    }

    static SceneNode Child(SceneNode parent, string name, Vector3 at = default) => new(name, parent) { LocalPosition = at };

    // ------------------------------------------------------------------ pick-ups

    /// <summary>Coins spraying up around the runner with a glitter of light (it moves with the runner).</summary>
    public static readonly Template CashBurst = new("CashBurst", parent =>
    {
        var root = new SceneNode("CashBurst", parent) { LocalRotation = Rotations.Euler(-90, 0, 0) };
        var main = System(root, 16, 0.8f, 12, ps =>
        {
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            ps.RenderMode = ParticleRenderMode.Mesh;
            ps.Mesh = Coin;
            ps.StartColor = CoinGold;
            // a spill of coins from over the head, falling past the shoulders around the runner
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.25f;
            ps.StartSpeed = new ParticleRange(1.2f, 2.6f);
            ps.StartLifetime = new ParticleRange(0.55f, 0.8f);
            ps.StartSize = new ParticleRange(0.24f, 0.32f);
            ps.GravityModifier = 1.2f;
            ps.AngularVelocity = new ParticleRange(360f, 900f);
            ps.SizeOverLifetimeEnd = 0.5f;
        });
        System(Child(root, "Glitter"), 20, 0.6f, 14, ps =>
        {
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            ps.Additive = true;
            ps.StartColor = new Color(1f, 0.9f, 0.4f);
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.25f;
            ps.StartSpeed = new ParticleRange(1f, 2.5f);
            ps.StartLifetime = new ParticleRange(0.25f, 0.5f);
            ps.StartSize = new ParticleRange(0.15f, 0.3f);
            ps.SizeOverLifetimeEnd = 0f;
        }, playOnAwake: true);
        Wrap(root, main);
        return root;
    });

    /// <summary>Green sparkles rising around the runner.</summary>
    public static readonly Template PositiveBurst = new("PositiveBurst", parent =>
    {
        var root = new SceneNode("PositiveBurst", parent) { LocalRotation = Rotations.Euler(-90, 0, 0) };
        var main = System(root, 24, 0.8f, 18, ps =>
        {
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            ps.Additive = true;
            ps.StartColor = new Color(0.35f, 1f, 0.35f);
            ps.StartColorMax = new Color(0.8f, 1f, 0.3f);
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 60f;
            ps.ShapeRadius = 0.35f;
            ps.StartSpeed = new ParticleRange(1.5f, 3.2f);
            ps.StartLifetime = new ParticleRange(0.45f, 0.75f);
            ps.StartSize = new ParticleRange(0.2f, 0.35f);
            ps.GravityModifier = -0.15f;
            ps.SizeOverLifetimeEnd = 0f;
        });
        Wrap(root, main);
        return root;
    });

    /// <summary>A bright star-shaped flash at chest height that stays where it burst.</summary>
    public static readonly Template StarExplosion = new("StarExplosion", parent =>
    {
        var root = new SceneNode("StarExplosion", parent);
        var main = System(root, 24, 0.45f, 18, ps =>
        {
            ps.Additive = true;
            ps.StartColor = new Color(1f, 0.95f, 0.5f);
            ps.StartColorMax = new Color(1f, 1f, 1f);
            ps.Shape = ParticleShape.Sphere;
            ps.StartSpeed = new ParticleRange(3f, 5f);
            ps.StartLifetime = new ParticleRange(0.2f, 0.4f);
            ps.StartSize = new ParticleRange(0.18f, 0.32f);
            ps.SizeOverLifetimeEnd = 0f;
        });
        System(Child(root, "Flash"), 1, 0.2f, 1, ps =>
        {
            ps.Additive = true;
            ps.StartColor = new Color(1f, 1f, 0.8f, 0.9f);
            ps.StartSpeed = 0f;
            ps.StartLifetime = 0.16f;
            ps.StartSize = 1.4f;
            ps.SizeOverLifetimeStart = 0.4f;
            ps.SizeOverLifetimeEnd = 1.2f;
            ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        }, playOnAwake: true);
        Wrap(root, main);
        return root;
    });

    /// <summary>A sickly purple puff around the runner.</summary>
    public static readonly Template NegativeBurst = new("NegativeBurst", parent =>
    {
        var root = new SceneNode("NegativeBurst", parent) { LocalRotation = Rotations.Euler(-90, 0, 0) };
        var main = System(root, 16, 0.8f, 12, ps =>
        {
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            ps.StartColor = new Color(0.5f, 0.25f, 0.55f, 0.75f);
            ps.StartColorMax = new Color(0.35f, 0.45f, 0.2f, 0.7f);
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 70f;
            ps.ShapeRadius = 0.3f;
            ps.StartSpeed = new ParticleRange(0.6f, 1.6f);
            ps.StartLifetime = new ParticleRange(0.5f, 0.75f);
            ps.StartSize = new ParticleRange(0.3f, 0.45f);
            ps.SizeOverLifetimeEnd = 2f;
            ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        });
        Wrap(root, main);
        return root;
    });

    // ------------------------------------------------------------------ running

    /// <summary>A small puff of dust kicked up by a foot; it stays on the ground as the runner goes on.</summary>
    public static readonly Template FootDust = new("FootDust", parent =>
    {
        var root = new SceneNode("FootDust", parent) { LocalRotation = Rotations.Euler(-70, 0, 0) };
        var main = System(root, 6, 0.45f, 4, ps =>
        {
            ps.StartColor = new Color(0.78f, 0.74f, 0.68f, 0.55f);
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 50f;
            ps.StartSpeed = new ParticleRange(0.3f, 0.9f);
            ps.StartLifetime = new ParticleRange(0.3f, 0.45f);
            ps.StartSize = new ParticleRange(0.15f, 0.22f);
            ps.SizeOverLifetimeEnd = 2.2f;
            ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        });
        Wrap(root, main);
        return root;
    });

    /// <summary>The fever run's footfall: a hot flare of sparks and a burst of warm dust.</summary>
    public static readonly Template FeverDust = new("FeverDust", parent =>
    {
        var root = new SceneNode("FeverDust", parent) { LocalRotation = Rotations.Euler(-80, 0, 0) };
        var main = System(root, 14, 0.5f, 10, ps =>
        {
            ps.Additive = true;
            ps.StartColor = new Color(1f, 0.55f, 0.1f);
            ps.StartColorMax = new Color(1f, 0.9f, 0.3f);
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 55f;
            ps.StartSpeed = new ParticleRange(1.5f, 3.5f);
            ps.StartLifetime = new ParticleRange(0.25f, 0.45f);
            ps.StartSize = new ParticleRange(0.14f, 0.26f);
            ps.GravityModifier = 0.6f;
            ps.SizeOverLifetimeEnd = 0f;
        });
        System(Child(root, "Dust"), 6, 0.5f, 4, ps =>
        {
            ps.StartColor = new Color(1f, 0.7f, 0.45f, 0.5f);
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 60f;
            ps.StartSpeed = new ParticleRange(0.4f, 1f);
            ps.StartLifetime = new ParticleRange(0.35f, 0.5f);
            ps.StartSize = new ParticleRange(0.25f, 0.35f);
            ps.SizeOverLifetimeEnd = 2.5f;
            ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        }, playOnAwake: true);
        Wrap(root, main);
        return root;
    });

    // ------------------------------------------------------------------ smashes

    /// <summary>A wall bursting: a cloud of brick dust and flying chunks.</summary>
    public static readonly Template SmashDust = new("SmashDust", parent =>
    {
        var root = new SceneNode("SmashDust", parent);
        var main = System(root, 18, 1.1f, 16, ps =>
        {
            ps.StartColor = new Color(0.82f, 0.6f, 0.45f, 0.7f);
            ps.StartColorMax = new Color(0.75f, 0.72f, 0.68f, 0.6f);
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.8f;
            ps.StartSpeed = new ParticleRange(0.8f, 2.6f);
            ps.StartLifetime = new ParticleRange(0.6f, 1.05f);
            ps.StartSize = new ParticleRange(0.5f, 0.8f);
            ps.StartRotation = new ParticleRange(0f, 360f);
            ps.GravityModifier = -0.05f;
            ps.SizeOverLifetimeEnd = 2.4f;
            ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        });
        System(Child(root, "Chunks"), 12, 1f, 10, ps =>
        {
            ps.RenderMode = ParticleRenderMode.Mesh;
            ps.Mesh = Chunk;
            ps.StartColor = new Color(0.68f, 0.26f, 0.17f);
            ps.StartColorMax = new Color(0.55f, 0.2f, 0.14f);
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.4f;
            ps.StartSpeed = new ParticleRange(3f, 6f);
            ps.StartLifetime = new ParticleRange(0.6f, 0.95f);
            ps.StartSize = new ParticleRange(0.1f, 0.2f);
            ps.GravityModifier = 1.2f;
            ps.AngularVelocity = new ParticleRange(200f, 700f);
        }, playOnAwake: true);
        Wrap(root, main);
        return root;
    });

    /// <summary>A blow landing on a person, a door or a machine: a white impact ring and a little dust.</summary>
    public static readonly Template ImpactBurst = new("ImpactBurst", parent =>
    {
        var root = new SceneNode("ImpactBurst", parent);
        var main = System(root, 16, 0.5f, 14, ps =>
        {
            ps.Additive = true;
            ps.StartColor = new Color(1f, 1f, 0.85f);
            ps.Shape = ParticleShape.Sphere;
            ps.StartSpeed = new ParticleRange(4f, 6f);
            ps.StartLifetime = new ParticleRange(0.15f, 0.3f);
            ps.StartSize = new ParticleRange(0.15f, 0.3f);
            ps.SizeOverLifetimeEnd = 0f;
        });
        System(Child(root, "Puff"), 6, 0.6f, 5, ps =>
        {
            ps.StartColor = new Color(0.85f, 0.82f, 0.78f, 0.6f);
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.3f;
            ps.StartSpeed = new ParticleRange(0.5f, 1.2f);
            ps.StartLifetime = new ParticleRange(0.4f, 0.6f);
            ps.StartSize = new ParticleRange(0.4f, 0.6f);
            ps.SizeOverLifetimeEnd = 2f;
            ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        }, playOnAwake: true);
        Wrap(root, main);
        return root;
    });

    // ------------------------------------------------------------------ the final reward

    /// <summary>Sparks off the metal bands where a punch lands.</summary>
    public static readonly Template ChestSparks = new("ChestSparks", parent =>
    {
        var root = new SceneNode("ChestSparks", parent);
        var main = System(root, 24, 0.5f, 20, ps =>
        {
            ps.Additive = true;
            ps.StartColor = new Color(1f, 0.6f, 0.15f);
            ps.StartColorMax = new Color(1f, 0.95f, 0.5f);
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 70f;
            ps.StartSpeed = new ParticleRange(3.5f, 7f);
            ps.StartLifetime = new ParticleRange(0.2f, 0.45f);
            ps.StartSize = new ParticleRange(0.08f, 0.16f);
            ps.GravityModifier = 1.2f;
            ps.SizeOverLifetimeEnd = 0.2f;
        });
        System(Child(root, "Flash"), 1, 0.15f, 1, ps =>
        {
            ps.Additive = true;
            ps.StartColor = new Color(1f, 0.9f, 0.6f, 0.85f);
            ps.StartSpeed = 0f;
            ps.StartLifetime = 0.1f;
            ps.StartSize = 0.6f;
            ps.SizeOverLifetimeEnd = 1.4f;
            ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        }, playOnAwake: true);
        Wrap(root, main);
        return root;
    });

    /// <summary>The chest breaking open: a fountain of coins and glitter.</summary>
    public static ParticleSystem CoinFountain(SceneNode parent)
    {
        var root = new SceneNode("CoinFountain", parent) { LocalRotation = Rotations.Euler(-90, 0, 0) };
        var main = System(root, 48, 1.6f, 40, ps =>
        {
            ps.RenderMode = ParticleRenderMode.Mesh;
            ps.Mesh = Coin;
            ps.StartColor = CoinGold;
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 30f;
            ps.ShapeRadius = 0.3f;
            ps.StartSpeed = new ParticleRange(4.5f, 7.5f);
            ps.StartLifetime = new ParticleRange(1.1f, 1.5f);
            ps.StartSize = new ParticleRange(0.22f, 0.32f);
            ps.GravityModifier = 1.3f;
            ps.AngularVelocity = new ParticleRange(300f, 900f);
        });
        System(Child(root, "Glitter"), 40, 1.2f, 30, ps =>
        {
            ps.Additive = true;
            ps.StartColor = new Color(1f, 0.85f, 0.3f);
            ps.StartColorMax = new Color(1f, 1f, 0.8f);
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 40f;
            ps.StartSpeed = new ParticleRange(2f, 6f);
            ps.StartLifetime = new ParticleRange(0.5f, 1f);
            ps.StartSize = new ParticleRange(0.12f, 0.25f);
            ps.GravityModifier = 0.4f;
            ps.SizeOverLifetimeEnd = 0f;
        }, playOnAwake: true);
        root.SetActive(false);
        return main;
    }

    /// <summary>Confetti in front of a camera: bright flakes tumbling down through the view.</summary>
    public static ParticleSystem Confetti(SceneNode camera)
    {
        var root = new SceneNode("Confetti", camera) { LocalPosition = new Vector3(0f, 3.2f, 5f), LocalRotation = Rotations.Euler(90, 0, 0) };
        return System(root, 220, 1.8f, 80, p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.Local;
            p.RenderMode = ParticleRenderMode.Mesh;
            p.Mesh = Flake;
            p.StartColors =
            [
                new Color(1f, 0.2f, 0.35f), new Color(1f, 0.85f, 0.1f), new Color(0.1f, 0.75f, 1f),
                new Color(0.3f, 1f, 0.45f), new Color(0.65f, 0.3f, 1f), new Color(1f, 0.5f, 0.9f),
            ];
            p.Shape = ParticleShape.Cone;
            p.ShapeAngle = 35f;
            p.ShapeRadius = 2.4f;
            p.StartSpeed = new ParticleRange(0.5f, 2.5f);
            p.StartLifetime = new ParticleRange(2.4f, 3.4f);
            p.StartSize = new ParticleRange(0.14f, 0.22f);
            p.RateOverTime = 70f;
            p.GravityModifier = 0.12f;
            p.AngularVelocity = new ParticleRange(200f, 600f);
            p.RandomSeed = 17;
        });
    }
}
