using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The weight of contact, wired by the scene: a smash bursts into dust or an impact flash at the obstacle and gives
/// the camera a short shake; a hurt flashes the screen red and shakes it harder.
/// </summary>
public sealed class ImpactFeel : Component
{
    public ParticleSystemPool? smashParticles;
    public ParticleSystemPool? impactParticles;
    public CameraShake? cameraShake;
    public Fader? hurtFlash;

    public Vector2 smashShake = new(0.2f, 0.09f);     // seconds, strength
    public Vector2 bumpShake = new(0.14f, 0.05f);
    public Vector2 hurtShake = new(0.35f, 0.2f);
    public Vector2 hurtFlashTimes = new(0.05f, 0.4f);  // in, out

    protected override void Start() => cameraShake?.UpdateData();

    /// <summary>Listener of the obstacle channel: [1] cleared, [2] the obstacle.</summary>
    public void OnObstacleHit(object[] data)
    {
        if (!(bool)data[1] || data[2] is not ObstacleBase obstacle || obstacle is TreadmillObstacle) return;
        var at = obstacle.Node.Position;
        switch (obstacle.SFXType)
        {
            case SFX.BrickHit:
            case SFX.WoodHit:
            case SFX.GlassHit:
            case SFX.IronHit:
                Spawn(smashParticles, at + new Vector3(0f, 0.7f, 0f));
                Shake(smashShake);
                break;
            case SFX.EnemyHit:
                // a person knocked flying: a pop of dust where it stood, and the flash of the blow
                Spawn(smashParticles, at + new Vector3(0f, 0.25f, 0f));
                Spawn(impactParticles, at + new Vector3(0f, 1f, 0f));
                Shake(bumpShake);
                break;
            default:
                Spawn(impactParticles, at + new Vector3(0f, 1f, 0f));
                Shake(bumpShake);
                break;
        }
    }

    /// <summary>Listener of the player's health: every accepted damage.</summary>
    public void OnHurt(Vector3 hitPoint, SceneNode source)
    {
        hurtFlash?.Flash(hurtFlashTimes.X, hurtFlashTimes.Y, unscaledTime: true, interactable: false);
        Shake(hurtShake);
    }

    void Shake(Vector2 shake) => cameraShake?.Shake(shake.X, shake.Y);

    static void Spawn(ParticleSystemPool? pool, Vector3 at)
    {
        var item = pool?.GetItem();
        if (item == null) return;
        item.Node.SetActive(true);
        item.Node.Position = at;
        item.Play();
    }
}
