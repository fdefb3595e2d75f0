using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Game.Desktop;

public sealed class SettingsTests
{
    [Fact]
    public void Every_setting_applies_at_once_and_is_read_back_after_a_restart()
    {
        using var temp = new TempFolder();
        var first = new FakeWindowBackend();
        using (var host = new GameHost(new HostOptions { DataDirectory = temp.Path, Backend = first }))
        {
            SettingsApplier.Attach(host);
            Assert.Equal((true, 0), (first.FakeWindow.VSync, first.FakeWindow.FrameCap));
            Assert.Equal((1f, 1f, 1f), (AudioListener.Volume, AudioListener.MusicVolume, AudioListener.EffectsVolume));

            GameSettings.MasterVolume = 0.8f;
            GameSettings.MusicVolume = 0.25f;
            GameSettings.EffectsVolume = 0.5f;
            GameSettings.VSync = false;
            GameSettings.FrameCap = 144;
            GameSettings.ReducedMotion = true;
            GameSettings.ColourSafe = true;
            GameSettings.Vibration = false;
            GameSettings.Bind(GameSettings.KeyPauseKey, Key.Q);
            host.RunFrame(1f / 60);
            Assert.Equal((false, 144), (first.FakeWindow.VSync, first.FakeWindow.FrameCap));
            Assert.Equal((0.8f, 0.25f, 0.5f), (AudioListener.Volume, AudioListener.MusicVolume, AudioListener.EffectsVolume));

            // the mute silences the effects, whoever writes it (here the key itself, as the sound toggle does)
            Preferences.SetInt(GameSettings.MuteKey, 1);
            host.RunFrame(1f / 60);
            Assert.Equal(0f, AudioListener.EffectsVolume);
        }

        var second = new FakeWindowBackend();
        using (var host = new GameHost(new HostOptions { DataDirectory = temp.Path, Backend = second }))
        {
            SettingsApplier.Attach(host);
            Assert.Equal((false, 144), (second.FakeWindow.VSync, second.FakeWindow.FrameCap));
            Assert.Equal((0.8f, 0.25f, 0f), (AudioListener.Volume, AudioListener.MusicVolume, AudioListener.EffectsVolume));
            Assert.Equal(0.5f, GameSettings.EffectsVolume);
            Assert.True(GameSettings.Muted);
            Assert.True(GameSettings.ReducedMotion);
            Assert.True(GameSettings.ColourSafe);
            Assert.False(GameSettings.Vibration);
            Assert.Equal(1, Preferences.GetInt("mute_vibration"));   // the key the haptics read
            Assert.Equal(Key.Q, GameSettings.PauseKey);
        }
    }

    [Fact]
    public void A_preferences_file_of_an_earlier_version_keeps_working_and_keeps_what_it_held()
    {
        using var temp = new TempFolder();
        // the phone-era keys, and settings keys holding what no version writes (a float, a text, out of range)
        File.WriteAllText(temp.File(Preferences.FileName), """
            {"ints":{"cash":340,"index-skinSelection":2,"mute_sfx":2,"frame_cap":75,"volume_music":250,"vsync_off":7},
             "floats":{"volume_master":0.5},
             "strings":{"key_left":"Escape","key_right":"loud","key_pause":"5"}}
            """);
        using (var host = new GameHost(new HostOptions { DataDirectory = temp.Path }))
        {
            Assert.Equal(1f, GameSettings.MasterVolume);
            Assert.Equal(1f, GameSettings.MusicVolume);
            Assert.Equal(0, GameSettings.FrameCap);
            Assert.True(GameSettings.VSync);   // a flag is on only at 1: vsync is not off
            Assert.False(GameSettings.Muted);
            Assert.Equal((Key.A, Key.D, Key.P), (GameSettings.LeftKey, GameSettings.RightKey, GameSettings.PauseKey));

            GameSettings.FrameCap = 60;
            host.RunFrame(1f / 60);
        }
        using (var host = new GameHost(new HostOptions { DataDirectory = temp.Path }))
        {
            Assert.Equal(60, GameSettings.FrameCap);
            Assert.Equal(340, Preferences.GetInt("cash"));
            Assert.Equal(2, Preferences.GetInt("index-skinSelection"));
        }
    }

    [Fact]
    public void Binding_a_key_taken_by_another_action_swaps_them_and_fixed_keys_cannot_be_bound()
    {
        using var temp = new TempFolder();
        using var host = new GameHost(new HostOptions { DataDirectory = temp.Path });
        GameSettings.Bind(GameSettings.KeyLeftKey, Key.D);
        Assert.Equal((Key.D, Key.A), (GameSettings.LeftKey, GameSettings.RightKey));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSettings.Bind(GameSettings.KeyPauseKey, Key.Escape));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSettings.Bind(GameSettings.KeyPauseKey, Key.Left));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSettings.FrameCap = 75);

        // two actions on one key in the file (edited by hand): every binding falls back to its default
        Preferences.SetString(GameSettings.KeyPauseKey, "D");
        GameSettings.MasterVolume = 0.5f;   // any write refreshes what is read
        Assert.Equal((Key.A, Key.D, Key.P), (GameSettings.LeftKey, GameSettings.RightKey, GameSettings.PauseKey));
    }
}
