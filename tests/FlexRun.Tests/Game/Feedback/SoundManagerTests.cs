using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Game.Feedback;

public sealed class SoundManagerTests : IDisposable
{
    const float Dt = FrameLoop.Step;
    readonly TempFolder data = new();
    GameHost host;
    readonly MemoryLogSink log = new();

    public SoundManagerTests()
    {
        host = NewHost();
        Log.AddSink(log);
    }

    GameHost NewHost() => new(new HostOptions { RethrowComponentExceptions = true, DataDirectory = data.Path });

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        data.Dispose();
    }

    static SoundManager Resolve() => SoundManager.Instance!;

    [Fact]
    public void Sequential_one_shots_take_the_clips_in_turn_while_plain_ones_always_take_the_first()
    {
        var probe = SoundProbe.Create(perKind: 3, poolSize: 8);
        var m = Resolve();
        var heard = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            m.PlayOneShot(SFX.Footstep, 0.35f, sequential: true);
            if (i == 2) m.PlayOneShot(SFX.Footstep);   // a plain one between: clip 0, and the turn does not move
            heard.AddRange(probe.Names());
            host.RunFrame(0.2f);   // each finishes before the next
        }
        Assert.Equal(["Footstep0", "Footstep1", "Footstep2", "Footstep0", "Footstep0", "Footstep1"], heard);
    }

    [Fact]
    public void A_growing_pool_names_its_new_source_by_count_and_a_fixed_pool_drops_a_burst_without_touching_the_music()
    {
        SoundProbe.Create(poolSize: 2, canGrow: true);
        var m = Resolve();
        for (int i = 0; i < 3; i++) m.PlayOneShot(SFX.Hit);
        Assert.Equal(["source-oneShot-0", "source-oneShot-1", "source-oneShot-2"], m.sourcePool.GetList().Select(s => s.Node.Name));
        Assert.All(m.sourcePool.GetList(), s => Assert.True(s.IsPlaying));

        host.Dispose();
        host = NewHost();
        var probe = SoundProbe.Create(poolSize: 6, canGrow: false, clipSeconds: 0.5f);
        m = Resolve();
        m.PlayLooped(SFX.BG, 0.35f);
        var music = m.loopableDict[SFX.BG].Source;
        probe.Take();
        for (int i = 0; i < 30; i++) m.PlayOneShot((SFX)(i % 3 + 3));   // 30 hits in one frame
        Assert.Equal(6, probe.Take().Count);
        Assert.Equal(6, m.sourcePool.GetList().Count);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Time);
        host.RunFrame(Dt);
        Assert.True(music.IsPlaying);
        Assert.Same(music, Assert.Single(AudioSystem.Sources, s => s.Loop));   // the fever loop's source is made when first needed
    }

    [Fact]
    public void The_cash_rhythm_climbs_while_pick_ups_come_quickly_and_starts_again_after_a_pause()
    {
        var probe = SoundProbe.Create();
        var m = Resolve();
        var heard = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            m.PlayRhythm(SFX.CashPickup);
            heard.AddRange(probe.Names());
            host.RunFrames(6, Dt);   // 0.1 s
        }
        host.RunFrames(60, Dt);
        m.PlayRhythm(SFX.CashPickup);
        heard.AddRange(probe.Names());
        Assert.Equal(["Cash0", "Cash1", "Cash2", "Cash3", "Cash3", "Cash3", "Cash0"], heard);
        Assert.Equal("Cash0", m.rhythmicDict[SFX.CashPickup].clip!.Name);
    }

    [Fact]
    public void Muting_silences_music_and_one_shots_starts_later_loops_muted_and_survives_a_restart()
    {
        var probe = SoundProbe.Create();
        var m = Resolve();
        m.PlayLooped(SFX.BG, 0.35f);
        var bg = m.loopableDict[SFX.BG].Source;

        m.MuteSFX = true;
        Assert.True(bg.IsPlaying);
        Assert.True(bg.Mute);
        Assert.All(m.sourcePool.GetList(), s => Assert.False(s.Node.ActiveSelf));
        probe.Take();
        m.PlayOneShot(SFX.BrickHit);
        Assert.Empty(probe.Take());
        Assert.Equal(8, m.sourcePool.GetList().Count);   // a muted pool never grows

        m.StopLooped(SFX.BG);
        m.PlayLooped(SFX.Fever, 0.75f);   // fever starting while muted
        Assert.True(m.loopableDict[SFX.Fever].Source.Mute);

        // the next run reads the stored setting
        host.Dispose();
        host = NewHost();
        SoundProbe.Create();
        m = Resolve();
        Assert.True(m.MuteSFX);
        Assert.All(m.sourcePool.GetList(), s => Assert.False(s.Node.ActiveSelf));

        m.PlayLooped(SFX.BG);
        m.MuteSFX = false;
        Assert.False(m.loopableDict[SFX.BG].Source.Mute);
        Assert.All(m.sourcePool.GetList(), s => Assert.True(s.Node.ActiveSelf));
        Assert.Equal(0, Preferences.GetInt(SoundManager.MuteKey, -1));
    }

    [Fact]
    public void Playing_a_loop_twice_restarts_it_and_keeps_one_entry()
    {
        SoundProbe.Create();
        var m = Resolve();
        m.PlayLooped(SFX.BG, 0.35f);
        host.RunFrames(30, Dt);
        var source = m.loopableDict[SFX.BG].Source;
        Assert.True(source.Time > 0.4f);
        m.PlayLooped(SFX.BG, 0.35f);
        Assert.Equal(0f, source.Time);
        Assert.Single(m.currentPlayingLoopables);
        Assert.Equal("source-loopable-BG", source.Node.Name);
        Assert.True(source.Loop);
        Assert.Equal(0.35f, source.Volume);
        m.StopLooped(SFX.BG);
        Assert.False(source.IsPlaying);
        Assert.Empty(m.currentPlayingLoopables);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(3f, 0f)]
    public void Pitch_falls_from_one_to_zero_over_the_percentage(float percentage, float pitch)
    {
        SoundProbe.Create();
        var m = Resolve();
        m.UpdatePitch(SFX.Fever, percentage);
        Assert.Equal(pitch, m.loopableDict[SFX.Fever].Source.Pitch, 5);
    }

    [Fact]
    public void A_kind_without_clips_or_a_missing_clip_plays_nothing_and_says_so_by_name()
    {
        var m = new SceneNode("SoundManager").AddComponent<SoundManager>();
        m.clips = [new Clip { type = SFX.Win, clip = null }];
        m.sourcePool = new AudioSourcePool { size = 2 };
        Assert.Same(m, SoundManager.Instance);
        var probe = new SoundProbe(m);
        m.PlayOneShot(SFX.Win);
        m.PlayLooped(SFX.BG);
        m.StopLooped(SFX.BG);
        m.PlayRandomOneShot(SFX.GlassHit);
        Assert.Empty(probe.Take());
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "No clip found for BG"));
        Assert.True(log.Contains(LogLevel.Error, "No clip found for GlassHit"));
    }

    [Fact]
    public void An_unreadable_replacement_file_is_reported_once_with_its_name_and_that_clip_plays_nothing()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("hit-glass.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray());
        Assert.Null(SoundLibrary.Get("hit-glass", folder.Path));
        Assert.Null(SoundLibrary.Get("hit-glass", folder.Path));
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("\"hit-glass\"", line.Message);
        Assert.Contains(folder.File("hit-glass.wav"), line.Message);
        // a good replacement is used as it is
        File.WriteAllBytes(folder.File("hit-iron.wav"), SoundProbe.Silent("mine", 0.25f).ToWav());
        Assert.Equal(0.25f, SoundLibrary.Get("hit-iron", folder.Path)!.Length, 3);
        Assert.NotNull(SoundLibrary.Get("hit-wood-7", folder.Path));
    }

    [Fact]
    public void A_fifo_or_a_device_link_named_like_a_clip_is_refused_at_once_and_that_clip_plays_nothing()
    {
        using var folder = new TempFolder();
        string[] clips = ["hit-glass", "hit-iron"];
        OddFiles.Make(OddFiles.Fifo, folder.File("hit-glass.wav"));
        OddFiles.Make(OddFiles.DevZero, folder.File("hit-iron.wav"));
        // a FIFO with no writer used to block the read for ever (the game hung at its first sound)
        Assert.All(clips, c => Assert.Null(SoundLibrary.Get(c, folder.Path)));
        foreach (var c in clips) Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"\"{c}\""));
        Assert.Contains(log.Entries, e => e.Message.Contains("FIFO"));
    }

    [Fact]
    public void The_instance_is_found_and_built_lazily_and_a_new_scene_gets_a_new_one()
    {
        host.Scenes.Register("A", _ => SoundProbe.Create());
        host.Scenes.LoadImmediate("A");
        var first = Resolve();
        Assert.NotEmpty(first.clipsDict);
        Assert.Equal(8, first.sourcePool.GetList().Count);
        host.Scenes.LoadImmediate("A");
        var second = Resolve();
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal(8, second.sourcePool.GetList().Count(s => s.IsAlive));
    }

    [Fact]
    public void A_volume_fade_reaches_its_end_in_a_third_of_a_second_then_calls_back()
    {
        SoundProbe.Create();
        var m = Resolve();
        var source = m.loopableDict[SFX.BG].Source;
        bool ended = false;
        m.StartRoutine(m.ChangeVolumeOverTime(source, 1f, 0f, () => ended = true));
        host.RunFrames(10, Dt);
        Assert.InRange(source.Volume, 0.45f, 0.6f);
        Assert.False(ended);
        host.RunFrames(12, Dt);
        Assert.Equal(0f, source.Volume);
        Assert.True(ended);
    }
}
