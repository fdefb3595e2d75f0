using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>A person who runs at the player once the player comes within <see cref="detectionRadius"/>.</summary>
public class RunnerHumanObstacle : ObstacleBase
{
    public float moveSpeed = 3f;
    public float detectionRadius = 8f;
    public bool showGizmos;
    public bool found;
    public SceneNode? target;
    public Animator? animator;
    public Collider?[] collidersInRange = [];
    int playerMask;

    public override void Init()
    {
        animator = Node.GetComponentInChildren<Animator>(true);
        animator?.SetBool("runner", true);
        collidersInRange = new Collider?[1];
        playerMask = Layers.GetMask(PlayerLayerName);   // once: the search below runs every frame
        StartRoutine(FindTarget());
        onInitEvent?.Invoke();
    }

    IEnumerator FindTarget()
    {
        while (!found)
        {
            int n = Physics.OverlapSphereNonAlloc(Node.Position, detectionRadius, collidersInRange!, playerMask);
            if (n > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    var c = collidersInRange[i];
                    if (c == null || !PlayerColliders.IsPlayer(c)) continue;
                    found = true;
                    target = c.Node;
                    animator?.SetFloat("moveSpeed", 1f);
                    break;
                }
            }
            yield return null;
        }
    }

    static readonly string[] PlayerLayerName = ["Player"];


    protected override void Update()
    {
        if (cleared || !found || target == null) return;
        var d = target.Position - Node.Position;
        float length = d.Length();
        if (length < 1e-5f) return;   // standing on the target: no direction to face or move in
        var dir = d / length;
        Node.Rotation = Rotations.LookRotation(dir, Vector3.UnitY);
        Node.Position += dir * moveSpeed * Time.DeltaTime;
    }
}
