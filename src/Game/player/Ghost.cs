using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The best run of the level, run again beside the player's as a translucent runner (when the setting is on and a best
/// run is kept for this level as it is now). It sets off when the player's run does and goes where the best run went
/// at the same moment of play, frame for frame; it stops while the game is paused and is gone once the best run
/// reached the chest. It is drawn as one mesh, the runner's figure as it stands when the run begins (whatever the
/// runner is made of), in one translucent material: one draw call, and nothing allocated while it runs.
/// </summary>
public sealed class Ghost : Component
{
    /// <summary>How see-through the ghost is, and its tint.</summary>
    public static readonly Color Tint = new(0.75f, 0.9f, 1f, 0.42f);

    public PlayerController? player;

    Vector3[] positions = [];
    float[] times = [];
    MeshRenderer? body;
    GameProgressionManager? manager;
    float elapsed;
    int cursor;
    bool running, made;

    /// <summary>True while a best run is loaded for this level.</summary>
    public bool HasRun => positions.Length > 0;

    /// <summary>True while the ghost is out on the road.</summary>
    public bool Visible => body != null && body.Node.ActiveInHierarchy;

    public MeshRenderer? Body => body;

    /// <summary>Loads the best run kept for <paramref name="layout"/> when the setting asks for it.</summary>
    public void Load(LevelLayout? layout)
    {
        positions = [];
        times = [];
        if (!GameSettings.Ghost || layout == null) return;
        var info = layout.Node.GetComponent<LevelInfo>();
        if (info == null) return;
        if (BestRuns.Load(BestRuns.FileFor(info.id), BestRuns.DigestOf(layout)) is { } run)
        {
            positions = run.Positions;
            times = run.Times;
        }
    }

    protected override void Start()
    {
        // the level manager made the level as the scene was built
        Load(LevelManager.Instance?.CurrentLayout);
        manager = GameProgressionManager.Instance;
        if (manager != null) manager.OnGameStateChange += OnGameStateChange;
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.OnGameStateChange -= OnGameStateChange;
    }

    void OnGameStateChange(GameProgressionManager.GameState state)
    {
        if (state == GameProgressionManager.GameState.Gameplay && !running && HasRun && elapsed == 0f)
        {
            // the figure is taken from the runner as the run sets off (in the frame that starts it, not while running)
            if (!made) Make();
            running = body != null;
            cursor = 0;
        }
        else if (state is GameProgressionManager.GameState.LevelComplete or GameProgressionManager.GameState.LevelFail) Stop();
    }

    protected override void LateUpdate()
    {
        if (!running || manager is not { gameState: GameProgressionManager.GameState.Gameplay or GameProgressionManager.GameState.FinalMomentum }) return;
        // paused: the best run waits too (the game holds in Pause)
        elapsed += Time.UnscaledDeltaTime;
        while (cursor < times.Length && times[cursor] < elapsed) cursor++;
        if (cursor >= times.Length)
        {
            Stop();   // the best run is at the chest
            return;
        }
        var node = body!.Node;
        if (!node.ActiveInHierarchy) node.SetActive(true);
        var p = positions[cursor];
        if (cursor > 0)
        {
            float t0 = times[cursor - 1], t1 = times[cursor];
            float k = t1 > t0 ? Math.Clamp((elapsed - t0) / (t1 - t0), 0f, 1f) : 1f;
            var from = positions[cursor - 1];
            p = Vector3.Lerp(from, p, k);
            var heading = positions[cursor] - from;
            heading.Y = 0f;
            if (heading.LengthSquared() > 1e-8f) node.Rotation = Rotations.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        }
        node.Position = p;
    }

    void Stop()
    {
        running = false;
        body?.Node.SetActive(false);
    }

    /// <summary>Bakes the runner's figure as it stands now into one mesh, in the runner's own frame, for one translucent draw.</summary>
    void Make()
    {
        made = true;
        var model = player?.model;
        if (model == null) return;
        var combiner = new MeshCombiner();
        Matrix4x4.Invert(model.WorldMatrix, out var toModel);
        var meshes = new List<MeshRenderer>();
        model.GetComponentsInChildren(meshes, includeInactive: false);
        foreach (var r in meshes)
            if (r.Mesh is { } mesh && r.IsActiveAndEnabled && r.Node != Node && combiner.VertexCount + mesh.Vertices.Length <= ushort.MaxValue)
                combiner.Add(mesh, r.Node.WorldMatrix * toModel, r.GetDrawnColor().WithAlpha(1f));
        var figures = new List<SkinnedCharacterRenderer>();
        model.GetComponentsInChildren(figures, includeInactive: false);
        foreach (var figure in figures)
        {
            if (!figure.IsActiveAndEnabled) continue;
            if (figure.Skin is { } skin && combiner.VertexCount + skin.VertexCount <= ushort.MaxValue)
            {
                // the skinned body as it is posed now, in the runner's frame
                var positions = new Vector3[skin.VertexCount];
                var normals = new Vector3[skin.VertexCount];
                figure.GetPosedVertices(positions, normals);
                for (int v = 0; v < positions.Length; v++)
                {
                    positions[v] = Vector3.Transform(positions[v], toModel);
                    var n = Vector3.TransformNormal(normals[v], toModel);
                    normals[v] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                }
                combiner.Add(Mesh.FromData(positions, normals, null, skin.Mesh.Indices.ToArray(), "GhostSkin"), Matrix4x4.Identity, Color.White);
            }
            for (int i = 0; i < figure.PartCount; i++)
            {
                if (!figure.IsPartVisible(i)) continue;
                var part = figure.GetPart(i);
                if (combiner.VertexCount + part.Mesh.Vertices.Length > ushort.MaxValue) break;
                combiner.Add(part.Mesh, figure.GetPartWorldMatrix(i) * toModel, figure.GetDrawnColor(part.MaterialIndex).WithAlpha(1f));
            }
        }
        if (combiner.VertexCount == 0) return;
        var node = new SceneNode("GhostBody", Node);
        body = node.AddComponent<MeshRenderer>();
        body.Mesh = combiner.Build("Ghost");
        body.SharedMaterial = new Material("Ghost", Tint) { Transparent = true };
        body.CastShadows = false;
        body.ReceiveShadows = false;
        node.SetActive(false);
    }
}
