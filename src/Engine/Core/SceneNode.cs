/*
 * Implements a scene-graph node that owns its children and components and works out its world pose
 * lazily from the parent chain. Every node is created against the running GameHost and hangs
 * either in its parent's child list or in its scene's root list, so moving, detaching and
 * reordering all pick between those two lists. Pose changes flag the node and its subtree as
 * stale, and the next world-space read recomputes the chain from the top down. Activation and
 * destruction are split: this class keeps the flags and the links, while the host is called to
 * carry the change through.
 */
using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, parent, ordered children, a local pose and the
/// components attached to it. World poses are derived from the parent chain and cached.
/// </summary>
public sealed class SceneNode
{
    public const string Untagged = "Untagged";

    readonly List<SceneNode> children = new();
    /// <summary>
    /// Entries may already be destroyed, which is why the lookups below test IsDestroyed on each
    /// one.
    /// </summary>
    internal readonly List<Component> components = new();

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // cached world pose
    bool worldDirty = true;
    /// <summary>
    /// These three values are valid only while worldDirty is false. Read them through WorldMatrix,
    /// Position and Rotation, which call UpdateWorld first.
    /// </summary>
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;

    /// <summary>
    /// The node's own switch. ActiveInHierarchy combines it with the parent's state, so a node can
    /// be true here and still be inactive under an inactive parent.
    /// </summary>
    bool activeSelf = true;

    /// <summary>
    /// Links the node into the hierarchy straight away. A destroyed parent is rejected before any
    /// list is touched, so a failed construction leaves no half-linked child. The active flag is
    /// written directly here, without going through the host: a new node's own switch is on, so it
    /// equals the parent's flag, or true for a root.
    /// </summary>
    public SceneNode(string name = "Node", SceneNode? parent = null)
    {
        Name = name;
        Host = GameHost.Current ?? throw new InvalidOperationException($"Cannot create node \"{name}\": no GameHost is running");
        Id = Host.NextNodeId();
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot create node \"{name}\" under destroyed node \"{parent.Name}\"");
            Scene = parent.Scene;
            Parent = parent;
            parent.children.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            Scene = Host.Scenes.ActiveScene;
            Scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
    }

    public GameHost Host { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Physics / render layer index (0..31). See <see cref="Layers"/> for names.</summary>
    public int Layer { get; set; }
    public Scene Scene { get; private set; }
    public SceneNode? Parent { get; private set; }
    public IReadOnlyList<SceneNode> Children => children;
    public int ChildCount => children.Count;
    public SceneNode GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;
    internal bool DestroyRequested { get; set; }

    /// <summary>True while this node (or an ancestor) is being destroyed: its components' deactivation and destruction steps are running.</summary>
    public bool IsBeingDestroyed { get; private set; }

    internal void MarkBeingDestroyedRecursive()
    {
        IsBeingDestroyed = true;
        foreach (var c in children) c.MarkBeingDestroyedRecursive();
    }

    /// <summary>True when the node is kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad => Scene.IsPersistent;

    /// <summary>Bumped every time this node's world pose may have changed (for renderers and physics).</summary>
    public int PoseVersion { get; private set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;

    // ----------------------------------------------------------------- hierarchy

    public int SiblingIndex
    {
        get => Parent != null ? Parent.children.IndexOf(this) : Scene.RootList.IndexOf(this);
        // The index is clamped against the list after removal, so any value at or past the end
        // means last. With A, B, C, setting A to 5 leaves two entries, clamps to 2 and gives B, C,
        // A.
        set
        {
            var list = Parent != null ? Parent.children : Scene.RootList;
            int from = list.IndexOf(this);
            list.RemoveAt(from);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>
    /// The walk starts at the node itself, so a node counts as its own child here. SetParent relies
    /// on this to refuse parenting a node to itself as well as to a descendant.
    /// </summary>
    public bool IsChildOf(SceneNode other)
    {
        for (var n = this; n != null; n = n.Parent)
            if (n == other) return true;
        return false;
    }

    /// <summary>Re-parents the node (null: to the root of its scene). With <paramref name="keepWorldPose"/> the world pose is kept, otherwise the local pose is.</summary>
    public void SetParent(SceneNode? newParent, bool keepWorldPose = true)
    {
        if (newParent == Parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own descendant \"{newParent.Name}\"");
        if (newParent is { IsDestroyed: true })
            throw new InvalidOperationException($"Cannot parent \"{Name}\" under destroyed node \"{newParent.Name}\"");

        // The world pose must be read while the old parent is still linked, because these getters
        // walk through Parent.
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        // Root removal uses the current Scene, so it has to come before SetSceneRecursive changes
        // that property.
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);

        Parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // A child takes its new parent's scene. With a null parent the node becomes a root of
            // the scene it is already in.
            if (newParent.Scene != Scene) SetSceneRecursive(newParent.Scene);
        }
        else Scene.AddRoot(this);

        if (keepWorldPose)
        {
            // Parent already points to the new parent here, so the Rotation and Position setters
            // convert the saved world values into its space.
            Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: a world scale of 2 under a parent scale
            // of 4 becomes a local 0.5.
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            Position = wp;
        }
        // Needed even when the local pose is untouched, since the same local values give another
        // world pose under another parent. It also covers localScale, which was written above
        // without its setter.
        MarkDirty();
        // Links, scene and pose are settled before the active state is recomputed. A root has no
        // parent to switch it off, so it passes true.
        Host.UpdateActiveState(this, Parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>
    /// Avoids infinities when a parent axis is scaled to nearly zero: 3 over 2 gives 1.5, but 3
    /// over 0 returns 3 unchanged.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Changes only the Scene property down the subtree. The scenes' root lists are left alone, so
    /// the caller must move the top node between them.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Unlinks only this node from above. Its own children stay attached and Scene keeps its last
    /// value.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = null;
    }

    /// <summary>
    /// Once set, the flag makes SetActive do nothing, makes AddComponent throw, and bars the node
    /// from becoming a parent. RefreshActiveInHierarchy then yields false whatever the parent's
    /// state.
    /// </summary>
    internal void MarkDestroyedRecursive()
    {
        IsDestroyed = true;
        foreach (var c in children) c.MarkDestroyedRecursive();
    }

    /// <summary>Depth-first search of the subtree (self included) for a node with that name.</summary>
    public SceneNode? FindDescendant(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var hit = c.FindDescendant(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Finds a direct child by name, or a descendant by a slash-separated path ("Body/Head").</summary>
    public SceneNode? Find(string path)
    {
        SceneNode? cur = this;
        foreach (var part in path.Split('/'))
        {
            SceneNode? next = null;
            // The first sibling with a matching name wins and there is no backtracking. If two
            // children are called "Body" and only the second has a "Head", "Body/Head" returns
            // null.
            foreach (var c in cur!.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    // ----------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        // An unchanged value returns early, so the host is called only when the node's own switch
        // really flips.
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        Host.UpdateActiveState(this, Parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Recomputes the hierarchy flag from the parent's; returns true when it changed.</summary>
    internal bool RefreshActiveInHierarchy(bool parentActive)
    {
        // Covers this node alone and does not visit the children. The return value tells the
        // caller whether the flag moved.
        bool now = parentActive && activeSelf && !IsDestroyed;
        if (now == ActiveInHierarchy) return false;
        ActiveInHierarchy = now;
        return true;
    }

    // ----------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// A component belongs to one node, so one that already has a Node is refused. It is attached
    /// and listed before the host is told, so the host sees it with its node set and findable
    /// through GetComponent.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed node \"{Name}\"");
        if (component.Node != null) throw new InvalidOperationException($"{typeof(T).Name} is already attached to \"{component.Node.Name}\"");
        component.Attach(this);
        components.Add(component);
        Host.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// T may be an interface or base class as well as a concrete type. The earliest added live
    /// match is returned.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// On false the out value is null despite its non-nullable type, so check the result before
    /// using it.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree into one
    /// list. Callers that reuse a list must empty it themselves.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T in this subtree: this node first, then the children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its whole branch, since nodes below it are inactive
        // too.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var hit = child.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The component of type T on this node or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this node and ignores active state, unlike the searches down the tree.
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----------------------------------------------------------------- destruction

    /// <summary>Destroys the node at the end of this frame (or after <paramref name="delaySeconds"/> of scaled time).</summary>
    public void Destroy(float delaySeconds = 0f) => Host.Destroy(this, delaySeconds);

    /// <summary>Destroys the node and its subtree at once.</summary>
    public void DestroyImmediate() => Host.DestroyNow(this);

    // ----------------------------------------------------------------- messages

    /// <summary>Calls the method of that name (no parameters) on every component of this node.</summary>
    public void SendMessage(string methodName) => Messages.Send(this, methodName, null, hasArgument: false, requireReceiver: true);

    /// <summary>Calls the method of that name with one argument (or none) on every component of this node.</summary>
    public void SendMessage(string methodName, object? argument) => Messages.Send(this, methodName, argument, hasArgument: true, requireReceiver: true);

    // ----------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => localPosition;
        // Writing an equal value leaves the cache and PoseVersion alone, so repeated identical
        // writes cost nothing downstream.
        set { if (localPosition != value) { localPosition = value; MarkDirty(); } }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing keeps repeated multiplication, as in Rotate, from drifting away from unit
        // length. There is no equality test, so each write bumps PoseVersion.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale != value) { localScale = value; MarkDirty(); } }
    }

    /// <summary>Local rotation as Euler angles in degrees (each 0..360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                // Brings the world point into the parent's space. With an unrotated parent at
                // (10,0,0) and scale 2, setting (14,0,0) stores a local (2,0,0).
                Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            if (Parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            // Multiplies scales per axis up the chain, so 2 under 3 gives 6. Rotations between the
            // levels are ignored, so with uneven scales on rotated parents the result is only an
            // approximation.
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention: v' = v × M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { UpdateWorld(); return worldMatrix; }
    }

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotate, then translate.
    /// Another order would let scale or rotation alter the translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Applies scale, rotation and translation, whereas TransformDirection below applies rotation
    /// only and so keeps the vector's length.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// The new turn is multiplied on the right, so it happens about the node's own axes rather than
    /// its parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotations.Euler(eulerDegrees);

    /// <summary>Turns the node so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position, Vector3.UnitY);

    void MarkDirty()
    {
        PoseVersion++;
        // Even if this node is already stale, the walk down must still run so that the
        // descendants' PoseVersion rises for this change as well.
        if (worldDirty) { MarkChildrenDirty(); return; }
        worldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        foreach (var c in children)
        {
            c.PoseVersion++;
            if (!c.worldDirty) { c.worldDirty = true; }
            c.MarkChildrenDirty();
        }
    }

    void UpdateWorld()
    {
        // Reading the parent's matrix and rotation below refreshes stale ancestors first, so one
        // read brings the whole chain above up to date.
        if (!worldDirty) return;
        var local = LocalMatrix;
        if (Parent == null)
        {
            worldMatrix = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            var pm = Parent.WorldMatrix;
            worldMatrix = local * pm;
            // With an unrotated parent at (10,0,0) and scale 2, a local (3,0,0) lands at (16,0,0).
            worldPosition = Vector3.Transform(localPosition, pm);
            // Built from the quaternions instead of being extracted from the matrix, which also
            // carries scale and possibly shear.
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
