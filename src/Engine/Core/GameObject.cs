/*
 * Ties a named scene-graph node to its world and holds the components attached to it. The
 * constructor gives each object its transform and registers it with the world, and both public
 * AddComponent overloads end in one private method that attaches, stores and announces the
 * component. Queries scan the component list directly and skip destroyed entries, while hierarchy
 * searches follow transform parents or children. Active state is worked out from the parent chain
 * on demand, so code that flips a flag or moves an object must compare the state before and after
 * and let the world sync the subtree's components.
 */
using System.Numerics;

namespace KartEngine;

/// <summary>A node of the scene graph: a name, an active flag, a layer, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    readonly World ownerWorld;
    internal readonly List<Component> components = new();
    internal int componentsAdded;       // bumped by AddComponent, so caches over the components know to look again
    /// <summary>
    /// Starts at -1 while componentsAdded starts at 0, so the two differ before the first look and
    /// triggerHandlers counts as stale.
    /// </summary>
    internal int triggerHandlersSeen = -1;
    internal byte triggerHandlers;      // trigger messages some component here handles, as of triggerHandlersSeen
    bool activeSelfFlag = true;
    int layerValue;
    internal Scene? rootScene;          // set on root objects only
    internal bool activationDeferred;  // created inside a template or scene build

    public override string name { get; set; }
    public override World world => ownerWorld;
    public Transform transform { get; }
    public int layer
    {
        get => layerValue;
        set
        {
            if (layerValue == value) return;
            // Stored before the notifications, so whatever they call already reads the new layer.
            layerValue = value;
            transform.LayerChanged();
            ownerWorld.Physics?.NoteLayerEdit();   // null only while the world itself is being built
        }
    }
    public string tag { get; set; } = "Untagged";
    /// <summary>The template path this object was built from, if any (the network spawns by it).</summary>
    public string? templatePath { get; internal set; }

    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name = "GameObject")
    {
        ownerWorld = world;
        this.name = name;
        // The transform is attached and listed by hand, bypassing AddComponent, so it does not
        // raise componentsAdded or reach Physics. Registration comes last, when the object already
        // has its name and transform.
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        world.RegisterNewObject(this);
    }

    /// <summary>The scene of this object's root.</summary>
    public Scene? scene => transform.root.gameObject.rootScene;

    public bool activeSelf => activeSelfFlag;

    /// <summary>
    /// Never moves once its scene is built (scenery, road, barriers): the renderer may merge it with other
    /// static objects of the same material and cull the merged pieces as one.
    /// </summary>
    public bool isStatic
    {
        get => staticFlag;
        set
        {
            // Setting the same value again returns early, so the render scene is told only of real
            // changes, and only if the world has one.
            if (staticFlag == value) return;
            staticFlag = value;
            ownerWorld.GetService<RenderScene>()?.MarkStaticChanged();
        }
    }
    bool staticFlag;

    /// <summary>This object or one of its parents is static.</summary>
    public bool isStaticInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.staticFlag) return true;
            return false;
        }
    }

    public bool activeInHierarchy
    {
        get
        {
            // Walks up to the root on each call, as nothing is cached. One inactive ancestor is
            // enough for false; the destroyed check covers this object alone.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return !destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        // Must be read before the flag changes. Under an inactive parent it is false both before
        // and after, so no sync follows and only the own flag is kept for later.
        bool was = activeInHierarchy;
        activeSelfFlag = value;
        ActiveInHierarchyMayHaveChanged(was);
    }

    internal void ActiveInHierarchyMayHaveChanged(bool wasActive)
    {
        if (activeInHierarchy != wasActive) ownerWorld.SyncHierarchy(this);
    }

    internal void OnParentChanged(Scene? oldScene)
    {
        // Keeps rootScene set exactly while there is no parent. A move from one parent to another
        // matches neither branch, since rootScene is already null.
        var p = transform.parent;
        if (p != null && rootScene != null) { rootScene.roots.Remove(this); rootScene = null; }
        else if (p == null && rootScene == null) ownerWorld.Scenes.AdoptRoot(this, oldScene);
    }

    internal int RootIndex() => rootScene?.roots.IndexOf(this) ?? -1;
    internal void SetRootIndex(int index)
    {
        if (rootScene == null) return;
        rootScene.roots.Remove(this);
        // The object is already out of the list here, so the clamp uses the shortened count: with
        // 3 roots, index 5 becomes 2, which is the end.
        rootScene.roots.Insert(Math.Clamp(index, 0, rootScene.roots.Count), this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Members)] Type type)
    {
        // Transform is refused because the constructor already made the object's one. An abstract
        // component type passes this test but makes CreateInstance throw.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {name}.");
        // The owner must be set first: the component's world and gameObject throw until then, and
        // the calls below receive the component.
        c.Attach(this);
        components.Add(c);
        componentsAdded++;
        ownerWorld.Physics.ComponentAdded(c);
        ownerWorld.SyncComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The result is null when this returns false, although its type does not say so.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which CollectInChildren relies on to gather a whole subtree into
    /// one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: a child's whole subtree is searched before its next sibling.
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in transform.children)
            if (includeInactive || child.gameObject.activeSelf) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Skips an inactive object but keeps climbing, so an active parent of a switched-off
            // child can still supply the component. The search begins with this object itself.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the action on every component of type T of this object (trigger and message fan-out).</summary>
    public void ForEachComponent<T>(Action<T> action) where T : class
    {
        // Indexing with Count read anew lets the action add components, which are then visited
        // too; a foreach over the list would throw.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) action(t);
    }

    internal override void DestroyNow() => ownerWorld.DestroyObjectNow(this);

    public static GameObject? Find(string name) => World.Current.Find(name);

    public static GameObject Instantiate(string templatePath, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Current.Templates.Instantiate(templatePath, position, rotation, parent);
}
