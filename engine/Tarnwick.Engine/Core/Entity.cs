/*
 * Implements the scene tree node that owns components and drives their lifecycle. Each node caches
 * whether it and its ancestors are all active; a change made by SetActive or reparenting flows
 * down from that node, waking, enabling or disabling components on the way. A component added to
 * an active node is woken at once, otherwise it waits for activation. Destroy only queues work
 * with the scene, while DestroyNow and RemoveComponentNow run the final callbacks and unregister
 * from the scene and physics.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A named node of a scene: a transform, a tag, a layer, an active flag and components.</summary>
public sealed class Entity
{
    public string Name;
    public string Tag = "Untagged";
    /// <summary>Layer index 0..31, used by camera culling masks and ray-cast masks.</summary>
    public int Layer;
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy. Children read it from their parent, so a parent
    /// has to be refreshed before its children.
    /// </summary>
    bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _awakeDone;
    public bool IsDestroyed => _destroyed;
    /// <summary>Free slot for the systems that mirror an entity elsewhere (physics bodies, UI nodes).</summary>
    public object UserData;

    /// <summary>Creates an entity in the scene that is being built or else the active scene.</summary>
    public Entity(string name = "Entity", Transform parent = null)
        : this(name, parent, parent?.Entity.Scene ?? SceneManager.SceneForNewEntities) { }

    public Entity(string name, Transform parent, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene ?? throw new InvalidOperationException("no scene to create an entity in");
        // The parent's scene wins over the scene argument, so a child starts in the same scene as
        // its parent.
        if (parent != null) { Transform.SetParent(parent, false); Scene = parent.Entity.Scene; }
        Scene.AddEntity(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public Entity(string name, Vector3 localPosition, Transform parent = null) : this(name, parent) { Transform.LocalPosition = localPosition; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;
    public IReadOnlyList<Component> Components => _components;
    public Entity Parent => Transform.Parent?.Entity;

    /// <summary>Path from the root, used in logs ("Game/Car/Wheel FL").</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var t = Transform; t != null; t = t.Parent) names.Add(t.Entity.Name);
            names.Reverse();
            return string.Join("/", names);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Entity = this;
        // Runs before Awake and OnEnable, so values set here are visible to both; Entity is
        // already assigned, so init may use it.
        init(c);
        return (T)AddComponent(c);
    }

    public Component AddComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"entity {Name} is destroyed");
        c.Entity = this;
        _components.Add(c);
        Scene.Register(c);
        // On an inactive entity no callback runs yet; RefreshActive calls Awake and OnEnable once
        // it becomes active.
        if (_activeInHierarchy)
        {
            c.RunAwake();
            if (c.Enabled) c.RunEnable();
        }
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        // Destroyed components remain in the list while teardown callbacks run, so they are
        // skipped.
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }
    public bool TryGetComponent<T>(out T found) where T : class { found = GetComponent<T>(); return found != null; }
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list;
    }
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive entity ends the search for its whole branch; otherwise its own components
        // are tried before its children.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.Children)
        {
            var r = ch.Entity.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var ch in Transform.Children) ch.Entity.CollectInChildren(list, includeInactive);
    }
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent) { var c = t.Entity.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    /// <summary>Finds a descendant by name anywhere below this entity (depth first).</summary>
    public Entity FindChild(string name, bool includeInactive = true)
    {
        foreach (var ch in Transform.Children)
        {
            // Skips the child together with everything below it. The test uses the child's own
            // flag, and the state of the starting entity is not checked.
            if (!includeInactive && !ch.Entity._activeSelf) continue;
            if (ch.Entity.Name == name) return ch.Entity;
            var r = ch.Entity.FindChild(name, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        // The scene has to change first, since enabling a component in RefreshActive reports to
        // the entity's current scene.
        if (Transform.Parent != null && Transform.Parent.Entity.Scene != Scene) MoveToScene(Transform.Parent.Entity.Scene);
        RefreshActive();
    }

    internal void MoveToScene(Scene s)
    {
        if (s == Scene) return;
        // Leaves the old scene before Scene is reassigned, because the Unregister calls must reach
        // the scene that holds the components. Physics then gets both scenes, and the children
        // follow by recursion.
        Scene.RemoveEntity(this);
        foreach (var c in _components) Scene.Unregister(c);
        var old = Scene;
        Scene = s;
        s.AddEntity(this);
        foreach (var c in _components) s.Register(c);
        s.Physics.Adopt(this, old.Physics);
        foreach (var ch in Transform.Children) ch.Entity.MoveToScene(s);
    }

    bool ComputeActiveInHierarchy() => _activeSelf && (Transform.Parent == null || Transform.Parent.Entity._activeInHierarchy);

    void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        // An unchanged result ends the walk, as descendants depend on this flag: activating a
        // child under an inactive parent just stores the child's own flag.
        if (now == _activeInHierarchy) return;
        // Set before the callbacks, so components see the new state and one added from a callback
        // during activation is woken by AddComponent itself.
        _activeInHierarchy = now;
        if (now)
        {
            // Awake every component first, then enable: a component's OnEnable may use a sibling.
            for (int i = 0; i < _components.Count; i++) _components[i].RunAwake();
            // Indexed loops tolerate callbacks that add components, where foreach would throw.
            // RunAwake and RunEnable ignore repeated calls, so a component that AddComponent
            // already handled does not get its callbacks twice.
            for (int i = 0; i < _components.Count; i++) if (_components[i].Enabled) _components[i].RunEnable();
            Scene.Physics.OnActiveChanged(this, true);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) if (_components[i].Enabled) _components[i].RunDisable();
            Scene.StopSequencesOf(this);
            Scene.Physics.OnActiveChanged(this, false);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Entity.RefreshActive();
    }

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(Entity e, float delay = 0)
    {
        if (e == null || e._destroyed) return;
        e.Scene.QueueDestroy(e, delay);
    }
    public static void Destroy(Component c)
    {
        if (c == null || c._destroyed) return;
        c.Entity.Scene.QueueDestroy(c);
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        // Children first so that exits and OnDisable run bottom-up.
        for (int i = Transform.Children.Count - 1; i >= 0; i--) Transform.Children[i].Entity.DestroyNow();
        if (_activeInHierarchy)
        {
            for (int i = 0; i < _components.Count; i++) if (_components[i].Enabled) _components[i].RunDisable();
        }
        Scene.Physics.OnDestroyed(this);
        for (int i = 0; i < _components.Count; i++) _components[i].RunDestroy();
        Scene.StopSequencesOf(this);
        // Set after the callbacks, so OnDisable and OnDestroy still see a live entity. Components
        // are marked destroyed one by one, though, so GetComponent in a later OnDestroy no longer
        // finds an earlier component.
        _destroyed = true;
        _activeInHierarchy = false;
        foreach (var c in _components) Scene.Unregister(c);
        Scene.RemoveEntity(this);
        // Each child detaches itself this way, which is why the parent's loop runs backwards by
        // index: a removed entry does not shift those still to visit.
        Transform.Parent?.Entity.Transform_RemoveChild(Transform);
    }
    void Transform_RemoveChild(Transform t) => t.SetParentRaw(null);

    internal void RemoveComponentNow(Component c)
    {
        if (c._destroyed) return;
        // OnDisable comes before OnDestroy, and just for a component that was enabled on an active
        // entity. RunDestroy then marks it destroyed, so a repeated removal returns at the top.
        if (_activeInHierarchy && c.Enabled) c.RunDisable();
        c.RunDestroy();
        Scene.StopSequencesOf(c);
        _components.Remove(c);
        Scene.Unregister(c);
        Scene.Physics.OnComponentRemoved(c);
    }

    /// <summary>Keeps this root entity (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Entity e)
    {
        // The whole tree moves, not just the given entity: for Game/Car/Wheel, passing the wheel
        // moves Game and everything under it.
        var root = e.Transform.Root.Entity;
        root.MoveToScene(SceneManager.PersistentScene);
    }

    public static Entity Find(string name) => SceneManager.FindEntity(name);
    public static Entity FindWithTag(string tag) => SceneManager.FindEntityWithTag(tag);
    public static List<Entity> FindAllWithTag(string tag) => SceneManager.FindAllWithTag(tag);

    public bool CompareTag(string tag) => Tag == tag;
    public override string ToString() => Name;
}
