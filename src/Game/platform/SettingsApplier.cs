using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Puts the settings into effect, at once and on every frame after (whoever wrote the preference: the settings panel,
/// a toggle, a file from an earlier run): the three volumes and the mute into the audio listener, vsync and the
/// frame cap into the window. Cheap enough for every frame: a few lookups, nothing allocated, and the window is only
/// told about a change.
/// </summary>
public sealed class SettingsApplier
{
    readonly GameHost host;

    SettingsApplier(GameHost host) => this.host = host;

    public static SettingsApplier Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var applier = new SettingsApplier(host);
        applier.Apply();
        host.EndOfFrame += applier.Apply;
        return applier;
    }

    public void Apply()
    {
        AudioListener.Volume = GameSettings.MasterVolume;
        AudioListener.MusicVolume = GameSettings.MusicVolume;
        AudioListener.EffectsVolume = GameSettings.Muted ? 0f : GameSettings.EffectsVolume;
        if (host.Backend.Window is not { } window) return;
        bool vsync = GameSettings.VSync;
        if (window.VSync != vsync) window.VSync = vsync;
        int cap = GameSettings.FrameCap;
        if (window.FrameCap != cap) window.FrameCap = cap;
    }
}
