/*
 * Keeps a scene's object tree in memory and answers queries over it, while the shared Runtime
 * handles what reaches past one object: scene membership, activity refresh, scene-wide searches
 * and destruction. Parent and the children list are two ends of one link and change together in
 * SetParent and DetachFromParentForDestroy; an object without a parent is listed in its scene's
 * RootList instead. Activity is split between an object's own flag and a cached in-hierarchy flag,
 * so a change to flag, parent or scene is followed by a Runtime refresh. Component lookups skip
 * destroyed entries, which can still be in the list.
 */
namespace Wakehouse.Engine;

/// <summary>
/// One object of a scene: a name, a tag, a layer, an active flag, a transform, a parent with ordered
/// children, and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates a root object in the scene that is being built or, outside a load, the active scene.</summary>
    public SceneObject(string name = "New Object")
    {
        Name = name;
        Transform = new Transform(this);
        // The constructor leaves Scene null and touches no root list; placing the object is left
        // to this call, which comes last so that the runtime receives an object with its name and
        // transform set.
        Runtime.Require().AdoptNewRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31; layer masks test bit <c>1 &lt;&lt; Layer</c>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene this object's root belongs to (the persistent scene after <see cref="DontDestroyOnLoad"/>).</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// A cached value written only by RecomputeActive, so a change to the own flag, the parent or
    /// the scene does not show here until that has run.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>True while the object is not destroyed (the safe test for "does it still exist").</summary>
    public bool IsAlive => !IsDestroyed;

    public int ChildCount => children.Count;
    internal List<SceneObject> ChildList => children;
    internal List<Component> ComponentList => components;
    /// <summary>
    /// The live list behind a read-only interface, not a copy: adding or removing a child inside a
    /// foreach over it makes the enumerator throw, so copy it first.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public SceneObject GetChild(int index)
    {
        // The cast to uint covers both bounds in one test: -1 becomes 4294967295, which is at
        // least any count.
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {children.Count} children; there is no child {index}");
        return children[index];
    }

    /// <summary>The child with this name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        // Starting from this object means that an empty path, or "/", returns the object itself.
        // Empty parts are dropped, so "/A//B/" is looked up like "A/B".
        SceneObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current!.children)
            {
                // The first child with the name wins and the search does not go back: with two
                // children "A" of which only the second holds "B", "A/B" gives null.
                if (c.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Found by a linear search on each read. An object with neither parent nor scene reports 0.
    /// </summary>
    public int SiblingIndex => Parent != null ? Parent.children.IndexOf(this) : Scene?.RootList.IndexOf(this) ?? 0;

    /// <summary>Path from the scene root, "/House/Basement/Cage".</summary>
    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        // The component's constructor runs before Attach sets its SceneObject, so it cannot use
        // its owner yet.
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        // Owner and list entry are set before the runtime is told, so whatever it does in response
        // can already find the component through its object.
        component.SceneObject = this;
        components.Add(component);
        Runtime.Require().OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null despite its non-nullable type; read it only after a true
        // result.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cuts off its whole subtree, not just itself. Otherwise the search is
        // depth first: own components, then each child's full subtree in order.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The walk begins at this object, not its parent, and does not look at activity.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        Runtime.Require().RefreshActivity(this);
    }

    /// <summary>Recomputes the in-hierarchy flag of this subtree; returns the objects whose flag changed.</summary>
    internal void RecomputeActive(List<SceneObject> changed)
    {
        // A root counts as active only while it is in a scene. A child reads its parent's cached
        // flag, so the parent must be computed first, which is why the recursion comes after the
        // assignment.
        bool now = activeSelf && (Parent == null ? Scene != null : Parent.ActiveInHierarchy) && !IsDestroyed;
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            changed.Add(this);
        }
        foreach (var child in children) child.RecomputeActive(changed);
    }

    /// <summary>
    /// Leaves ActiveInHierarchy as it was; the new value takes effect at the next recompute.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    // ---- hierarchy ----

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so making an object its own parent is refused too. A
        // cycle would make the upward walks and the recursions here endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");

        // World values are read while the old parent is still linked, to be written back under the
        // new one.
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;

        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RootList.Remove(this);

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            // An object that leaves its parent stays in the scene it was in; only one without a
            // scene gets the runtime's choice.
            Scene ??= Runtime.Require().SceneForNewObjects;
            Scene.RootList.Add(this);
        }

        Transform.MarkDirty();
        if (worldPositionStays)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            // World scale 2 under a parent scaled 4 gives local 0.5. On an axis where the parent's
            // scale is 0 the world value is kept, avoiding a division by zero.
            Transform.LocalScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }
        // Must follow the relinking, since activity is derived from the new Parent and Scene.
        Runtime.Require().RefreshActivity(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        // Changes only the reference; keeping the RootList entries right is up to the caller.
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RootList.Remove(this);
        // Scene and the object's own children are left in place; only the upward link is cut.
        Parent = null;
    }

    public override string ToString() => $"{Name} ({Path})";

    // ---- finding and lifetime, over the loaded scenes ----

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => Runtime.Require().FindObject(name, includeInactive: false);

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Require().FindObjectWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => Runtime.Require().FindObjectsWithTag(tag);

    /// <summary>The first enabled component of this type on an active object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Require().FindComponent<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Require().FindComponents<T>(includeInactive);

    /// <summary>Destroys the object (with its children and components) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        Runtime.Require().ScheduleDestroy(obj, delaySeconds);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Runtime.Require().ScheduleDestroy(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Runtime.Require().DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Runtime.Require().DestroyNow(component);
    }

    /// <summary>Moves a root object into the persistent scene, so it survives scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Climbs to the root first, so passing a nested object makes its whole tree persistent.
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        Runtime.Require().MakePersistent(root);
    }
}
