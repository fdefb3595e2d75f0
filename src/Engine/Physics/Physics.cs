using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Physics settings and queries of the running host's world (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    static PhysicsWorld World =>
        GameHost.Current?.Physics ?? throw new InvalidOperationException("No GameHost is running: physics is unavailable");

    /// <summary>Gravity of the current world; (0, −9.81, 0) when a host starts.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll"/>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] buffer,
        bool hitTriggers = false) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, buffer, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.OverlapSphere(centre, radius, results, layerMask, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphereNonAlloc"/>
    public static int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] buffer, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.OverlapSphereNonAlloc(centre, radius, buffer, layerMask, hitTriggers);

    /// <summary>Stops (or restores) contacts and trigger overlaps between two layers.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Layers.SetCollision(a, b, !ignore);
}
