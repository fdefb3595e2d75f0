using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Answers gameplay news with sound, particles and mentions. Its handlers are the listeners the scene wires to the
/// channels (pick-ups, obstacle hits, traps, fever, level loaded); it follows the game state for the jingles.
/// </summary>
public sealed class FeelController : Component
{
    static readonly Vector3 Up = Vector3.UnitY;

    public ParticleSystemPool? cashParticles;
    public ParticleSystemPool? negativeParticles;
    public ParticleSystemPool? positiveParticles;
    public ParticleSystemPool? starExplosionParticles;
    public UIMentionController? mentionController;

    GameStateListener stateChanges;

    protected override void OnEnable() => stateChanges.Listen(this, static c => c.OnGameStateChanged);

    protected override void OnDisable() => stateChanges.Stop();

    public void OnLevelLoaded() => SoundManager.Instance?.PlayLooped(SFX.BG, 0.35f);

    public void OnFeverToggled(object[] data)
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        sound.StopLooped(SFX.BG);
        sound.StopLooped(SFX.Fever);
        if ((bool)data[0]) sound.PlayLooped(SFX.Fever, 0.75f);
        else sound.PlayLooped(SFX.BG, 0.35f);
    }

    public void OnGameStateChanged(GameProgressionManager.GameState state)
    {
        if (state != GameProgressionManager.GameState.LevelComplete && state != GameProgressionManager.GameState.LevelFail) return;
        var sound = SoundManager.Instance;
        if (sound == null) return;
        sound.StopLooped(SFX.BG);
        sound.PlayOneShot(state == GameProgressionManager.GameState.LevelFail ? SFX.Loose : SFX.Win);
    }

    public void OnObstacleHitGeneric(object[] data)
    {
        bool cleared = (bool)data[1];
        var obstacle = data[2] as ObstacleBase;
        mentionController?.ShowTextMention(cleared ? MentionType.Positive : MentionType.Negative);
        if (cleared && obstacle != null) SoundManager.Instance?.PlayOneShot(obstacle.SFXType);
    }

    public void OnObstacleHitHole(object[] data) { }

    public void OnFellIntoTrap(object[] data) => mentionController?.ShowTextMention(MentionType.Negative);

    public void OnCashCollected(object[] data)
    {
        SpawnParticlesAt((SceneNode)data[0], Up * 1.15f, cashParticles!).Play();
        SoundManager.Instance?.PlayRhythm(SFX.CashPickup);
    }

    public void OnPositiveBoosterCollected(object[] data)
    {
        var node = (SceneNode)data[0];
        SpawnParticlesAt(node, Up * 1.15f, positiveParticles!).Play();
        SpawnParticlesAt(node, Up * 0.45f, starExplosionParticles!, assignTarget: false).Play();
        SoundManager.Instance?.PlayOneShot(SFX.HealthPickup);
    }

    public void OnNegativeBoosterCollected(object[] data) =>
        SpawnParticlesAt((SceneNode)data[0], Up * 1.15f, negativeParticles!).Play();

    /// <summary>Takes a free effect from the pool and switches it on, following <paramref name="target"/> or placed once beside it.</summary>
    public ParticleSystemWrapper SpawnParticlesAt(SceneNode target, Vector3 offset, ParticleSystemPool pool, bool assignTarget = true)
    {
        var item = pool.GetItem()!;
        item.Node.SetActive(true);
        if (assignTarget) item.AssignTargetWithOffset(target, offset);
        else item.Node.Position = target.Position + offset;
        return item;
    }
}
