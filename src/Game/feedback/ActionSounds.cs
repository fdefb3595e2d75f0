using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The runner's movement sounds: a whoosh on each jump and a thud on landing.</summary>
public sealed class ActionSounds : Component
{
    public float jumpVolume = 0.8f, landVolume = 0.9f;

    AudioClip? jump, land;
    PlayerState last = PlayerState.MainMenu;
    Action<PlayerState>? onState;

    protected override void Awake()
    {
        jump = SoundLibrary.Get(SoundLibrary.Jump);
        land = SoundLibrary.Get(SoundLibrary.Land);
    }

    protected override void OnEnable()
    {
        onState ??= OnPlayerStateChanged;
        PlayerBase.PlayerStateChanged += onState;
    }

    protected override void OnDisable() => PlayerBase.PlayerStateChanged -= onState;

    /// <summary>The soggy bite of an unhealthy pick-up (the pick-up's collected event).</summary>
    public static void PlayUnhealthyBite() => SoundManager.Instance?.PlayClip(SoundLibrary.Get(SoundLibrary.UnhealthyBite), 0.85f);

    public void OnPlayerStateChanged(PlayerState state)
    {
        if (state == last) return;
        if (state == PlayerState.Jump) SoundManager.Instance?.PlayClip(jump, jumpVolume);
        else if (last == PlayerState.Jump && state == PlayerState.Running) SoundManager.Instance?.PlayClip(land, landVolume);
        last = state;
    }
}
