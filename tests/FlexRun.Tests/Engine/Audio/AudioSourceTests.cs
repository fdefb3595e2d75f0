using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Engine.Audio;

public sealed class AudioSourceTests : IDisposable
{
    const float Dt = FrameLoop.Step;
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });

    public void Dispose() => host.Dispose();

    /// <summary>A silent clip of exactly <paramref name="frames"/> frames of the loop (1/60 s each).</summary>
    static AudioClip Clip(int frames) => new("clip", new float[frames * 735], 1, 44100);

    AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var node = new SceneNode("Source");
        node.SetActive(false);
        var s = node.AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        s.Clip = clip;
        node.SetActive(true);
        return s;
    }

    int FramesUntilSilent(AudioSource s, int limit = 1000)
    {
        for (int i = 1; i <= limit; i++)
        {
            host.RunFrame(Dt);
            if (!s.IsPlaying) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void Clip_plays_for_its_length_over_the_pitch(float pitch, int frames)
    {
        var s = Source(Clip(30));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent(s));
    }

    [Fact]
    public void Looping_holding_and_stopping()
    {
        var s = Source(Clip(10));
        s.Loop = true;
        s.Play();
        host.RunFrames(35, Dt);
        Assert.True(s.IsPlaying);
        Assert.Equal(5 * Dt, s.Time, 4);

        s.Loop = false;
        s.Pitch = 0f;   // holds
        host.RunFrames(50, Dt);
        Assert.True(s.IsPlaying);
        s.Pitch = 1f;
        s.Stop();
        Assert.False(s.IsPlaying);

        s.Play();
        host.RunFrames(4, Dt);
        s.Play();       // restarts from the beginning
        Assert.Equal(0f, s.Time);
        Assert.Equal(10, FramesUntilSilent(s));
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_playing()
    {
        var s = Source(Clip(10));
        s.Play();
        s.PlayOneShot(Clip(20), 0.5f);
        host.RunFrames(12, Dt);
        Assert.True(s.IsPlaying);
        Assert.Equal(20 - 12, FramesUntilSilent(s));

        for (int i = 0; i < AudioSource.MaxOneShots + 3; i++) s.PlayOneShot(Clip(5));
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Sources_play_only_while_enabled_on_an_active_node()
    {
        var s = Source(Clip(100), playOnAwake: true);
        Assert.True(s.IsPlaying);                  // play on awake

        s.Node.SetActive(false);
        Assert.False(s.IsPlaying);                 // deactivating stops it
        s.Play();
        s.PlayOneShot(Clip(5));
        Assert.False(s.IsPlaying);                 // an inactive source cannot play
        Assert.DoesNotContain(s, AudioSystem.Sources);

        s.Node.SetActive(true);
        Assert.True(s.IsPlaying);                  // play on awake again
        s.Enabled = false;
        Assert.False(s.IsPlaying);

        var silent = Source(null, playOnAwake: true);
        silent.Play();
        Assert.False(silent.IsPlaying);            // nothing to play
        s.Volume = 3f;
        s.Mute = true;
        Assert.Equal((1f, 0f), (s.Volume, s.EffectiveVolume));
    }

    [Fact]
    public void Listener_volume_is_clamped_and_reset_by_a_new_host()
    {
        AudioListener.Volume = 2f;
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = 0f;
        Assert.Equal(0f, AudioListener.Volume);
        using var next = new GameHost();
        Assert.Equal(1f, AudioListener.Volume);
    }
}

public sealed class SilentAudioBackendTests
{
    [Fact]
    public void Without_a_device_the_backend_follows_the_sources_and_makes_no_sound()
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        using var audio = new FlexRun.Engine.Raylib.RaylibAudio(openDevice: false);
        var source = new SceneNode("Music").AddComponent<AudioSource>();
        source.Clip = SoundRecipes.CashPickup();
        source.Play();
        source.PlayOneShot(SoundRecipes.Hit());
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame(FrameLoop.Step);
            audio.Update(host);
        }
        Assert.False(audio.DeviceOpen);
        Assert.True(source.IsPlaying);
    }
}
