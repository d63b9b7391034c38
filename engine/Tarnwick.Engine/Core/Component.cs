using System.Collections;
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Base of all behaviour. Override only the callbacks you need: the scene calls a per-frame or
/// physics callback only on types that override it, so idle components cost nothing per frame.
/// Exceptions thrown from a callback are logged with the entity path and the loop goes on.
/// </summary>
public abstract class Component
{
    public Entity Entity { get; internal set; }
    public Transform Transform => Entity.Transform;
    public string Name => Entity.Name;
    public string Tag { get => Entity.Tag; set => Entity.Tag = value; }
    internal bool _awoken, _started, _enabledCalled, _destroyed;
    /// <summary>The scene whose update lists hold this component (null when it is in none).</summary>
    internal Scene _listedIn;
    internal int _startQueued; // frame it was queued for Start, 0 = not queued
    bool _enabled = true;
    internal readonly ComponentHooks Hooks;

    protected Component() { Hooks = ComponentHooks.For(GetType()); }

    /// <summary>Enabled components receive callbacks while their entity is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Entity == null || !Entity.ActiveInHierarchy || !_awoken) return;
            if (value) RunEnable(); else RunDisable();
        }
    }
    /// <summary>Enabled and on an active entity.</summary>
    public bool IsActiveAndEnabled => _enabled && Entity != null && Entity.ActiveInHierarchy && !_destroyed;
    public bool IsDestroyed => _destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal void RunAwake()
    {
        if (_awoken) return;
        _awoken = true;
        try { Awake(); } catch (Exception e) { Failed(e, "Awake"); }
    }
    internal void RunEnable()
    {
        if (_enabledCalled || _destroyed) return;
        _enabledCalled = true;
        Entity.Scene.OnComponentEnabled(this);
        try { OnEnable(); } catch (Exception e) { Failed(e, "OnEnable"); }
    }
    internal void RunDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        Entity.Scene.OnComponentDisabled(this);
        try { OnDisable(); } catch (Exception e) { Failed(e, "OnDisable"); }
    }
    internal void RunStart()
    {
        if (_started || _destroyed) return;
        _started = true;
        try { Start(); } catch (Exception e) { Failed(e, "Start"); }
    }
    internal void RunDestroy()
    {
        if (_destroyed) return;
        try { OnDestroy(); } catch (Exception e) { Failed(e, "OnDestroy"); }
        _destroyed = true;
    }

    // Called in place rather than through a delegate: a method group allocates one on every enable and disable.
    void Failed(Exception e, string what) => Log.Exception(e, $"{GetType().Name}.{what} on '{Entity?.Path}'");

    // --- timed sequences ---
    /// <summary>Runs an iterator as a timed sequence owned by this component (stopped with its entity).</summary>
    public Sequence StartSequence(IEnumerator routine) => Entity.Scene.StartSequence(this, routine);
    public void StopSequence(Sequence s) { if (s != null) s.Stop(); }
    public void StopAllSequences() => Entity.Scene.StopSequencesOf(this);
    /// <summary>Calls an action after a delay in game seconds.</summary>
    public Sequence Invoke(Action action, float delaySeconds) => StartSequence(InvokeRoutine(action, delaySeconds));
    static IEnumerator InvokeRoutine(Action a, float d) { yield return Wait.Seconds(d); a(); }
    /// <summary>Calls an action after a delay, then every interval (game seconds).</summary>
    public Sequence InvokeRepeating(Action action, float delay, float interval) => StartSequence(RepeatRoutine(action, delay, interval));
    static IEnumerator RepeatRoutine(Action a, float d, float interval) { yield return Wait.Seconds(d); while (true) { a(); yield return Wait.Seconds(interval); } }

    // --- convenience ---
    public T GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => Entity.AddComponent<T>();
    public static T FindObjectOfType<T>() where T : class => SceneManager.FindObjectOfType<T>();
    public static List<T> FindObjectsOfType<T>() where T : class => SceneManager.FindObjectsOfType<T>();
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => $"{GetType().Name} on {Entity?.Path}";
}

/// <summary>Which callbacks a component type overrides (computed once per type).</summary>
internal sealed class ComponentHooks
{
    public bool Update, LateUpdate, FixedUpdate;
    static readonly Dictionary<Type, ComponentHooks> _cache = new();

    public static ComponentHooks For(Type t)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(t, out var h)) return h;
            h = new ComponentHooks
            {
                Update = Overrides(t, "Update"),
                LateUpdate = Overrides(t, "LateUpdate"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
            };
            _cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
