using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Game.Feedback;
using GameState = Game.GameProgressionManager.GameState;

namespace FlexRun.Tests.Game.Scenes;

/// <summary>The feedback of the real game scene, played through its input: what a smash, a hurt, fever, running and the chest show and sound like.</summary>
public sealed class FeedbackSceneTests
{
    static SceneFixture Scene(string items, float end = 40) => new(("01-a.json", SceneFixture.Level("a", end, items)));

    static SoundProbe Sound() => new(SoundManager.Instance!);

    static FlexRun.Engine.Camera MainCamera(SceneFixture f) => f.Host.FindFirst<FlexRun.Engine.Camera>()!;

    [Fact]
    public void A_smashed_wall_bursts_into_dust_crashes_by_its_material_and_jolts_the_camera_back_to_rest()
    {
        using var f = Scene("""{ "kind": "BrickWall", "distance": 12, "offset": 0, "strength": 0 }""");
        var sound = Sound();
        var camera = MainCamera(f).Node;
        var smash = f.Host.FindFirst<ImpactFeel>()!.smashParticles!;
        var hits = f.Record(GameChannels.ObstacleHit);
        f.Start();
        f.FramesUntil(() => hits.Count > 0, 200, "the wall");
        var heard = sound.Names();
        Assert.Contains("hit-brick-3", heard);
        var dust = Assert.Single(smash.GetList()!, w => w.Node.ActiveSelf);
        Assert.True(Vector3.Distance(dust.Node.Position, ((ObstacleBase)hits[0][2]).Node.Position) < 1.5f);
        Assert.True(dust.ParticleSystem!.ParticleCount > 0);

        var offsets = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            offsets.Add(camera.LocalPosition.Length());
            f.Frames(1);
        }
        Assert.True(offsets.Take(3).Max() > 0.01f, "the camera should jolt");
        Assert.Equal(Vector3.Zero, camera.LocalPosition);   // back exactly on the rig
        f.Frames(70);
        Assert.False(dust.Node.ActiveSelf);   // back in its pool
    }

    [Fact]
    public void A_hurt_flashes_the_screen_red_without_blocking_the_steering_and_shakes_harder()
    {
        using var f = Scene("""{ "kind": "BrickWall", "distance": 30, "offset": 0, "strength": 1 }""", end: 50);
        var flash = f.Host.FindFirst<Fader>()!;
        var camera = MainCamera(f).Node;
        var hits = f.Record(GameChannels.ObstacleHit);
        f.Start();
        // a press that starts during a flash still steers
        var health = f.Strength.GetComponent<PlayerHealth>()!;
        health.OnHitEvent.Invoke(Vector3.Zero, f.Player.Node);
        f.Frames(2);
        Assert.True(flash.overlayImage!.Color.A > 0.2f);
        f.SteerTo(2.5f);
        // the feedback anchor stays over the steered body, so what follows it shows at the runner
        var anchor = ObstacleBase.FeedbackAnchor(f.Player.Node);
        Assert.Equal(f.Model.Position.X, anchor.Position.X, 2);
        f.Frames(30);
        Assert.Equal(0f, flash.overlayImage.Color.A);
        f.SteerTo(0f);

        f.FramesUntil(() => hits.Count > 0, 200, "the wall");
        Assert.False((bool)hits[0][1]);
        float strongest = 0f, furthest = 0f;
        for (int i = 0; i < 12; i++)
        {
            strongest = MathF.Max(strongest, flash.overlayImage!.Color.A);
            furthest = MathF.Max(furthest, camera.LocalPosition.Length());
            Assert.NotSame(flash.overlayImage, UiEventSystem.For(f.Host).HitGraphic);   // the flash never catches the pointer
            f.Frames(1);
        }
        Assert.True(strongest > 0.3f && flash.overlayImage!.Color.R > flash.overlayImage.Color.G, "a red flash");
        Assert.True(furthest > 0.05f, "a heavy shake");

        f.Frames(60);
        Assert.Equal(0f, flash.overlayImage!.Color.A);
        Assert.Equal(Vector3.Zero, camera.LocalPosition);
    }

    [Fact]
    public void Fever_grades_the_screen_kicks_the_view_lights_the_runner_trails_its_hands_and_swaps_the_music_then_all_of_it_fades()
    {
        using var f = Scene("", end: 200);
        var look = f.Host.FindFirst<FeverLook>()!;
        var fx = MainCamera(f).Node.GetComponent<ScreenEffects>()!;
        var visuals = f.Host.FindFirst<FeverVisuals>()!;
        var sound = SoundManager.Instance!;
        f.Start();
        Assert.False(fx.AnyVisible);
        Assert.All(visuals.trails, t => Assert.False(t!.Enabled));

        f.Fever.feverTimeLimit = 1.5f;
        f.Host.Input.TapKey(Key.Space);
        f.Frames(30);
        Assert.True(f.Fever.Fever);
        Assert.Equal(1f, look.Level);
        Assert.True(fx.Grade.A > 0.3f && fx.EdgeGlow.A > 0.2f && fx.SpeedLines == 1f && fx.FieldOfViewKick >= 10f, $"grade {fx.Grade} glow {fx.EdgeGlow} lines {fx.SpeedLines} kick {fx.FieldOfViewKick}");
        Assert.All(visuals.trails, t => Assert.True(t!.Enabled && t.Emitting));
        var body = f.Host.FindFirst<PlayerModel>()!.bodies[0]!;
        Assert.True(body.TryGetColorOverride(Material.EmissionColorProperty, out var glow) && glow.R > 0.2f);
        Assert.False(f.Host.FindFirst<RunDustTest>()!.freeze);
        Assert.True(sound.loopableDict[SFX.Fever].Source.IsPlaying);
        Assert.False(sound.loopableDict[SFX.BG].Source.IsPlaying);

        f.FramesUntil(() => !f.Fever.Fever, 200, "the end of fever");
        f.Frames(120);
        Assert.False(fx.AnyVisible);
        Assert.Equal(0f, fx.FieldOfViewKick);
        Assert.All(visuals.trails, t => Assert.False(t!.Enabled));
        Assert.True(body.TryGetColorOverride(Material.EmissionColorProperty, out glow) && glow == Color.Black.WithAlpha(1f));
        Assert.True(f.Host.FindFirst<RunDustTest>()!.freeze);
        Assert.True(sound.loopableDict[SFX.BG].Source.IsPlaying);
    }

    [Fact]
    public void Music_muted_before_fever_and_unmuted_during_it_is_heard_again_when_fever_ends()
    {
        using var f = Scene("", end: 200);
        var sound = SoundManager.Instance!;
        f.Start();
        var bg = sound.loopableDict[SFX.BG].Source;
        // as the settings' mute does: the stored flag, then the sound manager told
        void Mute(bool on)
        {
            FlexRun.Game.GameSettings.Muted = on;
            sound.OnMuteToggled(on);
        }
        Mute(true);
        Assert.True(bg.Mute);
        f.Fever.feverTimeLimit = 1f;
        f.Host.Input.TapKey(Key.Space);
        f.Frames(20);
        Assert.True(f.Fever.Fever);
        Mute(false);
        Assert.False(sound.loopableDict[SFX.Fever].Source.Mute);
        f.FramesUntil(() => !f.Fever.Fever, 200, "the end of fever");
        f.Frames(2);
        Assert.True(bg.IsPlaying);
        Assert.False(bg.Mute, "the music plays aloud again");
    }

    [Fact]
    public void Running_kicks_up_pooled_dust_under_the_feet_with_footsteps_and_creates_nothing()
    {
        using var f = Scene("", end: 200);
        var sound = Sound();
        f.Start();
        f.Frames(60);
        int nodes = f.Host.Scenes.CountLoadedNodes();
        var steps = new List<string>();
        int puffs = 0;
        var dust = f.Host.FindFirst<FeelController>()!.Node.Host.FindNode("FootDustPool")!.GetComponent<ParticleSystemPool>()!;
        for (int i = 0; i < 240; i++)
        {
            f.Frames(1);
            steps.AddRange(sound.Names().Where(n => n.StartsWith("footstep")));
            puffs = Math.Max(puffs, dust.GetList()!.Count(w => w.Node.ActiveSelf));
        }
        Assert.True(steps.Count >= 8, $"{steps.Count} footsteps in 4 s");
        Assert.Equal(["footstep-1", "footstep-2", "footstep-3"], steps.Take(3).Order());
        Assert.True(puffs >= 1);
        Assert.Equal(nodes, f.Host.Scenes.CountLoadedNodes());
    }

    [Fact]
    public void Each_punch_squashes_the_chest_throws_sparks_and_clangs_and_the_break_swings_the_lid_on_its_hinge_with_coins_confetti_and_the_win_jingle()
    {
        using var f = Scene("", end: 20);
        var sound = Sound();
        f.Start();
        f.FramesUntil(() => f.Player.State == PlayerState.FinalMomentum, 600, "at the chest");
        var reward = f.Levels.CurrentLayout!.FinishLine!.reward!;
        var feel = reward.GetComponent<RewardFeel>()!;
        var lid = reward.door!;
        var body = reward.model!.Find("Body")!;
        sound.Take();

        for (int hit = 1; hit < reward.maxHits; hit++)
        {
            f.Host.Input.Tap(SceneFixture.Middle);
            f.Frames(3);
            Assert.NotEqual(Vector3.One, feel.squash!.LocalScale);
            Assert.Contains(feel.sparks!.GetList()!, w => w.Node.ActiveSelf);
            Assert.Contains("hit-metal", sound.Names());
            f.Frames(20);
            Assert.Equal(Vector3.One, feel.squash.LocalScale);
        }
        // the dented box keeps its height: the lid still rests on it
        var skin = body.GetComponent<SkinnedCharacterRenderer>()!;
        float top = body.LocalPosition.Y + 0.5f * skin.GetPart(0).Scale.Y;
        Assert.InRange(top, lid.LocalPosition.Y - 0.02f, lid.LocalPosition.Y + 0.005f);
        Assert.True(skin.GetPart(1).Scale.X > 0.3f, "the dent shows");

        var jingle = new List<string>();
        f.Host.Input.Tap(SceneFixture.Middle);
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            jingle.AddRange(sound.Names());
            // the lid turns about its hinge, which stays on the box's back edge
            Assert.True(Vector3.Distance(lid.Position, reward.model.TransformPoint(new Vector3(0, 0.9f, -0.45f))) < 1e-3f);
        }
        Assert.Equal(GameState.LevelComplete, f.Manager.gameState);
        Assert.Contains("jingle-win", jingle);
        Assert.True(Vector3.Dot(lid.Up, reward.model.Up) < 0.2f, "the lid stands open");
        Assert.True(feel.coins!.Node.ActiveInHierarchy && feel.coins.ParticleCount > 10);
        Assert.True(f.Host.FindFirst<global::Game.VFXManager>()!.levelComplete.Confetti!.ParticleCount > 20);
    }
}
