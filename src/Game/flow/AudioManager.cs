using FlexRun.Engine;

namespace Game;

/// <summary>Mutes and unmutes all game audio (targets of authored wiring).</summary>
public sealed class AudioManager : Component
{

    static readonly HostLocal<AudioManager?> instance = new();

    public static AudioManager? Instance { get => instance.Value; private set => instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void MuteGame() => AudioListener.Volume = 0f;

    public void UnMuteGame() => AudioListener.Volume = 1f;
}
