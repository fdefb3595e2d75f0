using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Puffs dust under the runner's feet, one foot after the other, while not frozen (the fever run unfreezes it).
/// The puffs come from a pool of <see cref="particlePrefab"/> made when the level loads, so a long run creates nothing.
/// </summary>
public sealed class RunDustTest : Component
{
    /// <summary>The puff, cloned into the pool.</summary>
    public Template? particlePrefab;
    public ParticleSystemPool? particlePool;
    public int poolSize = 6;
    public bool freeze;
    public bool isRightFeet;
    public Animator? animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (particlePool == null && particlePrefab != null)
        {
            var node = new SceneNode(Node.Name + "-dust");
            node.SetActive(false);
            particlePool = node.AddComponent(new ParticleSystemPool { prefab = particlePrefab, size = poolSize, grow = false, initOnAwake = true });
            node.SetActive(true);
        }
    }

    public void SpawnDust()
    {
        if (freeze) return;
        var bone = animator?.GetBoneTransform(isRightFeet ? HumanBone.RightFoot : HumanBone.LeftFoot);
        var puff = particlePool?.GetItem();
        if (bone != null && puff != null)
        {
            puff.Node.SetActive(true);
            puff.Node.Position = bone.Position;
            puff.Play();
        }
        isRightFeet = !isRightFeet;
    }

    public void ToggleFreeze(bool state) => freeze = state;

    /// <summary>The run cycle's footstep event reaches this component too.</summary>
    public void FootStepEvent() => SpawnDust();
}
