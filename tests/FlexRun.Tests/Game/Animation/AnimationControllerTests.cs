using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Animation;

public sealed class AnimationControllerTests
{
    const float Dt = FrameLoop.Step;

    sealed class Rig : IDisposable
    {
        public readonly GameHost Host = new(new HostOptions { RethrowComponentExceptions = true });
        public readonly PlayerBase Player;
        public readonly AnimationController Controller;
        public readonly HumanoidCharacter Male, Female;

        public Rig()
        {
            var root = new SceneNode("Player") { Tag = "Player" };
            Player = root.AddComponent<PlayerBase>();
            var model = new SceneNode("Model", root);
            Male = HumanoidBuilder.Build(model, SkinGender.Male);
            Female = HumanoidBuilder.Build(model, SkinGender.Female);
            Female.Root.SetActive(false);
            Controller = root.AddComponent<AnimationController>();
            Controller.model = model;
            Controller.triggerRayOffset = new Vector3(0, 1f, 0);
            Controller.animators = [Male.Animator, Female.Animator];
            Host.RunFrame(Dt);
        }

        public Animator A => Controller.animator!;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Creation_takes_the_first_active_animator_and_a_skin_swaps_it_without_copying_parameters()
    {
        using var rig = new Rig();
        Assert.Same(rig.Male.Animator, rig.Controller.animator);
        rig.Controller.FeverToggled(true);

        rig.Controller.OnSkinApplied([new SkinItem { gender = SkinGender.Female }]);
        Assert.Same(rig.Female.Animator, rig.Controller.animator);
        Assert.False(rig.A.GetBool("test"));
        Assert.True(rig.Male.Animator!.GetBool("test"));
    }

    // state, then the expected (moveSpeed, layerIndex, dance) — null: left as it was (moveSpeed 0.3, layer 7, dance false).
    public static TheoryData<PlayerState, float, int, bool> StateTable => new()
    {
        { PlayerState.MainMenu, 0f, 1, false },
        { PlayerState.FinalMomentum, 0.3f, 2, false },
        { PlayerState.Complete, 0f, 1, true },
        { PlayerState.PreFinalMomentum, 0.5f, 7, false },
        { PlayerState.Falling, 0.3f, 7, false },
        { PlayerState.PostFinalMomentum, 0.3f, 7, false },
        { PlayerState.Jump, 0.3f, 7, false },
    };

    [Theory]
    [MemberData(nameof(StateTable))]
    public void Player_states_set_the_animator_parameters(PlayerState state, float moveSpeed, int layer, bool dance)
    {
        using var rig = new Rig();
        rig.A.SetFloat("moveSpeed", 0.3f);
        rig.A.SetInteger("layerIndex", 7);
        rig.Player.State = state;
        Assert.Equal(moveSpeed, rig.A.GetFloat("moveSpeed"));
        Assert.Equal(layer, rig.A.GetInteger("layerIndex"));
        Assert.Equal(dance, rig.A.GetBool("dance"));
        Assert.Equal(state, rig.Controller.playerState);
    }

    [Fact]
    public void Running_ramps_move_speed_over_a_quarter_second_each_time_it_is_entered()
    {
        using var rig = new Rig();
        rig.Player.State = PlayerState.Running;
        Assert.Equal(0, rig.A.GetInteger("layerIndex"));
        Assert.Equal(Dt / 0.25f, rig.A.GetFloat("moveSpeed"), 3);   // first step runs at once
        rig.Host.RunFrames(7, Dt);
        Assert.InRange(rig.A.GetFloat("moveSpeed"), 0.4f, 0.6f);
        rig.Host.RunFrames(10, Dt);
        Assert.Equal(1f, rig.A.GetFloat("moveSpeed"));

        rig.Player.State = PlayerState.Jump;
        rig.Player.State = PlayerState.Running;                      // after a jump: a new ramp from 0
        Assert.True(rig.A.GetFloat("moveSpeed") < 0.1f);
    }

    [Fact]
    public void Fail_disables_the_animator_and_punches_and_fever_set_their_bools()
    {
        using var rig = new Rig();
        rig.Controller.Punch();
        Assert.True(rig.A.GetBool("punch 0"));
        rig.Controller.IdleStance();
        Assert.False(rig.A.GetBool("punch 0"));
        rig.Controller.FeverToggled(true);
        Assert.True(rig.A.GetBool("test"));

        rig.A.SetInteger("layerIndex", 2);
        rig.Player.State = PlayerState.Fail;
        Assert.False(rig.A.Enabled);
        Assert.Equal(0, rig.A.GetInteger("layerIndex"));
    }

    static AnimationTrigger Obstacle(float ahead, AnimatorParameterType type, string name = "wallPunch")
    {
        var node = new SceneNode("Wall") { Layer = Layers.NameToLayer("Obstacle"), Position = new Vector3(0, 1f, ahead) };
        node.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        var t = type == AnimatorParameterType.Bool ? node.AddComponent<BoolAnimTrigger>() : node.AddComponent<AnimationTrigger>();
        t.paramName = name;
        t.paramType = type;
        return t;
    }

    [Fact]
    public void Look_ahead_fires_a_trigger_once_only_while_running_and_only_within_range()
    {
        using var rig = new Rig();
        var near = Obstacle(1.5f, AnimatorParameterType.Trigger);
        rig.A.Declare("wallPunch", AnimatorParameterType.Trigger);

        rig.Host.RunFrame(Dt);                      // MainMenu: no probe
        Assert.False(near.used);

        rig.Player.State = PlayerState.Running;
        rig.A.Enabled = false;                      // keep the trigger unconsumed to observe it
        rig.Host.RunFrame(Dt);
        Assert.True(near.used);
        Assert.True(rig.A.GetBool("wallPunch"));
        rig.A.ResetTrigger("wallPunch");
        rig.Host.RunFrames(3, Dt);                  // seen again: fires no more
        Assert.False(rig.A.GetBool("wallPunch"));

        near.Node.Position = new Vector3(0, 1f, 50f);
        var far = Obstacle(1.95f, AnimatorParameterType.Trigger);   // near face at 1.85: out of reach
        rig.Host.RunFrames(3, Dt);
        Assert.False(far.used);
    }

    [Theory]
    [InlineData(AnimatorParameterType.Bool, true)]
    [InlineData(AnimatorParameterType.Float, false)]
    [InlineData(AnimatorParameterType.Int, false)]
    public void Look_ahead_sets_bools_and_marks_other_types_used_without_setting_them(AnimatorParameterType type, bool set)
    {
        using var rig = new Rig();
        rig.A.Declare("windUp", AnimatorParameterType.Bool);
        var t = Obstacle(1f, type, "windUp");
        rig.Player.State = PlayerState.Running;
        rig.Host.RunFrame(Dt);
        Assert.True(t.used);
        Assert.Equal(set, rig.A.GetBool("windUp"));
    }

    [Fact]
    public void Footstep_events_put_dust_under_alternating_feet_and_play_the_footstep_sound()
    {
        using var rig = new Rig();
        var sound = FlexRun.Tests.Game.Feedback.SoundProbe.Create(perKind: 3);
        var poolNode = new SceneNode("Dust");
        var pool = poolNode.AddComponent<ParticleSystemPool>();
        pool.prefab = new Template("Puff", parent =>
        {
            var n = new SceneNode("Puff", parent);
            var w = n.AddComponent<ParticleSystemWrapper>();
            w.particle = n.AddComponent<ParticleSystem>();
            return n;
        });
        pool.Init(2);
        var ev = rig.Male.Root.AddComponent<AnimationEvent>();
        ev.dustParticlePool = pool;
        rig.Host.RunFrame(Dt);
        Assert.Same(rig.Male.Animator, ev.animator);

        ev.FootStepEvent();
        Assert.True(ev.right);
        var first = pool.GetList()![0];
        Assert.True(first.Node.ActiveSelf);
        Assert.True(first.ParticleSystem!.IsPlaying);
        var foot = rig.Male.Bones[HumanBone.RightFoot]!;
        Assert.Equal(rig.Male.Root.Position + foot.LocalPosition, first.Node.Position);
        Assert.Equal(("Footstep0", 0.35f), sound.Take().Single());   // sequential: the first clip, then the next

        ev.FootStepEvent();                          // second puff, left foot
        Assert.False(ev.right);
        ev.FootStepEvent();                          // pool empty: no puff, no sound, foot still alternates
        Assert.True(ev.right);
        Assert.Equal(["Footstep1"], sound.Names());

        // Driven by the run cycle itself.
        poolNode.Destroy();
        rig.Host.RunFrame(Dt);
        ev.dustParticlePool = null;
        rig.Player.State = PlayerState.Running;
        bool before = ev.right;
        int sent = rig.A.FootstepsSent;
        rig.Host.RunFrames(60, Dt);
        Assert.True(rig.A.FootstepsSent > sent);
        Assert.Equal((rig.A.FootstepsSent - sent) % 2 == 1 ? !before : before, ev.right);
    }

    [Fact]
    public void A_footstep_component_without_an_animator_does_nothing()
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        var ev = new SceneNode("Bare").AddComponent<AnimationEvent>();
        host.RunFrame(Dt);
        ev.FootStepEvent();
        Assert.False(ev.right);
    }

    [Fact]
    public void Fever_dust_comes_from_a_pool_one_foot_after_the_other_only_while_unfrozen()
    {
        using var rig = new Rig();
        var puff = new Template("Puff", parent =>
        {
            var n = new SceneNode("Puff", parent);
            n.AddComponent(new ParticleSystemWrapper { particle = n.AddComponent(new ParticleSystem { PlayOnAwake = false }) });
            return n;
        });
        var dust = rig.Male.Root.AddComponent(new RunDustTest { particlePrefab = puff, poolSize = 2, freeze = true });
        Assert.Same(rig.Male.Animator, dust.animator);
        var pool = dust.particlePool!;
        Assert.Equal(2, pool.GetList()!.Count);

        dust.SpawnDust();
        Assert.All(pool.GetList()!, w => Assert.False(w.Node.ActiveSelf));
        Assert.False(dust.isRightFeet);   // frozen: the feet do not even alternate

        dust.ToggleFreeze(false);
        dust.FootStepEvent();   // the run cycle's footstep reaches it too
        dust.SpawnDust();
        var feet = pool.GetList()!.Select(w => w.Node.Position).ToArray();
        Assert.Equal([rig.Male.Bones[HumanBone.LeftFoot]!.Position, rig.Male.Bones[HumanBone.RightFoot]!.Position], feet);
        dust.SpawnDust();   // the pool is spent: no puff, nothing made, the feet still alternate
        Assert.Equal(2, pool.GetList()!.Count);
        Assert.True(dust.isRightFeet);
    }
}
