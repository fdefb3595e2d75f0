using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Makes every punch on the final reward land: the chest squashes and springs back, sparks fly where the fist hits and
/// the camera jolts; when it breaks open, coins fountain out of it.
/// </summary>
public sealed class RewardFeel : Component
{
    public FinalReward? reward;
    /// <summary>The node squashed by a punch (above the reward's model, so the wobble and the opening stay the reward's).</summary>
    public SceneNode? squash;
    public ParticleSystemPool? sparks;
    /// <summary>Where on the reward (its local space) a punch lands.</summary>
    public Vector3 punchPoint = new(0f, 0.55f, 0.5f);
    public ParticleSystem? coins;
    public float squashAmount = 0.2f, squashTime = 0.3f;
    public Vector2 punchShake = new(0.1f, 0.05f), breakShake = new(0.3f, 0.14f);

    int seenHits;
    Routine? squashing;
    SquashRun? squashRun;

    /// <summary>What a punch and the opening need is made with the scene, so the reward's frames allocate nothing.</summary>
    protected override void Start()
    {
        squashRun ??= new SquashRun(this);
        squashing ??= PrepareRoutine();
        if (coins == null) return;
        var systems = new List<ParticleSystem>(4);
        coins.Node.GetComponentsInChildren(systems, includeInactive: true);
        foreach (var ps in systems) ps.Prepare();
    }

    protected override void Update()
    {
        if (reward == null || reward.currentHits == seenHits) return;
        seenHits = reward.currentHits;
        OnPunch();
    }

    public void OnPunch()
    {
        if (squash != null)
        {
            StopRoutine(squashing);
            squashRun ??= new SquashRun(this);   // made at the start; a punch before it (a test) makes it here
            squashing = StartRoutine(squashRun.Begin(), squashing);   // one run, reused: a punch allocates nothing
        }
        var item = sparks?.GetItem();
        if (item != null)
        {
            item.Node.SetActive(true);
            item.Node.Position = Node.TransformPoint(punchPoint);
            item.Node.Rotation = Node.Rotation;
            item.Play();
        }
        CameraShake.Instance?.Shake(punchShake.X, punchShake.Y);
    }

    /// <summary>The reward's opening: the coin fountain and a bigger jolt.</summary>
    public void OnOpened()
    {
        if (coins != null)
        {
            coins.Node.SetActive(true);
            coins.Play();
        }
        CameraShake.Instance?.Shake(breakShake.X, breakShake.Y);
    }

    /// <summary>A damped spring on the squash node: flattened at the blow, a little tall on the rebound, then still.</summary>
    sealed class SquashRun(RewardFeel owner) : IEnumerator
    {
        float t;
        bool done;

        public SquashRun Begin()
        {
            t = 0f;
            done = false;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var node = owner.squash!;
            if (done) return false;
            if (t >= owner.squashTime)
            {
                node.LocalScale = Vector3.One;
                done = true;
                return false;
            }
            t += Time.DeltaTime;
            float e = MathF.Exp(-t * 12f) * MathF.Cos(t * 26f) * owner.squashAmount;
            node.LocalScale = new Vector3(1f + 0.6f * e, 1f - e, 1f + 0.6f * e);
            return true;
        }

        public void Reset() => Begin();
    }
}
