namespace Tarnwick.Engine;

/// <summary>A background scene load: progress rises while the load runs; the scene switches when done.</summary>
public sealed class SceneLoad : IWaitable
{
    public string SceneName { get; internal set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation = true;
    internal int FramesLeft;
}

/// <summary>Scenes registered by name with a builder and a build index; loads replace the current scene.</summary>
public static class SceneManager
{
    sealed class Entry { public string Name; public int Index; public Action<Scene> Builder; }
    static readonly List<Entry> _entries = new();
    static Scene _active;
    static Scene _persistent;
    static Scene _building;
    static string _pendingLoad;
    static SceneLoad _pendingAsync;
    /// <summary>Frames a background load takes before it switches (progress advances meanwhile).</summary>
    public static int BackgroundLoadFrames = 6;

    public static event Action<Scene> SceneLoaded;

    public static Scene ActiveScene => _active;
    public static Scene PersistentScene => _persistent ??= new Scene("DontDestroyOnLoad", -1);
    internal static Scene SceneForNewEntities => _building ?? _active ?? (_active = new Scene("Empty", -1));
    public static int SceneCountInBuild => _entries.Count;
    public static bool IsLoading => _pendingLoad != null || _pendingAsync != null;

    public static void Register(string name, Action<Scene> builder, int buildIndex = -1)
    {
        _entries.RemoveAll(e => e.Name == name);
        if (buildIndex < 0) buildIndex = _entries.Count == 0 ? 0 : _entries.Max(e => e.Index) + 1;
        _entries.Add(new Entry { Name = name, Index = buildIndex, Builder = builder });
    }
    public static bool Has(string name) => _entries.Any(e => e.Name == name);
    public static IEnumerable<string> RegisteredNames => _entries.OrderBy(e => e.Index).Select(e => e.Name);
    public static string NameOfIndex(int index) => _entries.FirstOrDefault(e => e.Index == index)?.Name;
    public static int IndexOf(string name) => _entries.FirstOrDefault(e => e.Name == name)?.Index ?? -1;

    /// <summary>Requests a load; the switch happens between frames.</summary>
    public static void LoadScene(string name)
    {
        if (!Has(name)) { Log.Error($"scene '{name}' is not registered"); return; }
        _pendingLoad = name;
    }
    public static void LoadScene(int buildIndex)
    {
        var n = NameOfIndex(buildIndex);
        if (n == null) { Log.Error($"no scene with build index {buildIndex}"); return; }
        LoadScene(n);
    }
    public static SceneLoad LoadSceneAsync(string name)
    {
        var op = new SceneLoad { SceneName = name, FramesLeft = BackgroundLoadFrames };
        if (!Has(name)) { Log.Error($"scene '{name}' is not registered"); op.IsDone = true; return op; }
        _pendingAsync = op;
        return op;
    }
    public static SceneLoad LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameOfIndex(buildIndex) ?? $"#{buildIndex}");

    /// <summary>Loads now, outside the frame loop (used at start-up and by tests).</summary>
    public static Scene LoadSceneImmediate(string name)
    {
        var entry = _entries.FirstOrDefault(e => e.Name == name) ?? throw new ArgumentException($"scene '{name}' is not registered");
        var old = _active;
        old?.UnloadAll();
        var scene = new Scene(entry.Name, entry.Index);
        _active = scene;
        GameTime.SceneLoadTime = GameTime.Time;
        _building = scene;
        try { entry.Builder(scene); }
        catch (Exception e) { Log.Exception(e, $"building scene '{name}'"); }
        finally { _building = null; }
        try { SceneLoaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e, "SceneLoaded handler"); }
        return scene;
    }

    /// <summary>Called by the host between frames.</summary>
    internal static void ProcessPendingLoads()
    {
        if (_pendingAsync != null)
        {
            var op = _pendingAsync;
            if (op.FramesLeft > 0) { op.FramesLeft--; op.Progress = 0.9f * (1f - op.FramesLeft / (float)Math.Max(1, BackgroundLoadFrames)); }
            else if (op.AllowSceneActivation)
            {
                _pendingAsync = null;
                _pendingLoad = null;
                LoadSceneImmediate(op.SceneName);
                op.Progress = 1f; op.IsDone = true;
                return;
            }
        }
        if (_pendingLoad != null)
        {
            var n = _pendingLoad; _pendingLoad = null;
            LoadSceneImmediate(n);
        }
    }

    public static Entity FindEntity(string name) => _active?.Find(name) ?? _persistent?.Find(name);
    public static Entity FindEntityWithTag(string tag)
    {
        foreach (var s in Scenes()) foreach (var e in s._entities) if (e.Tag == tag && e.ActiveInHierarchy) return e;
        return null;
    }
    public static List<Entity> FindAllWithTag(string tag)
    {
        var r = new List<Entity>();
        foreach (var s in Scenes()) foreach (var e in s._entities) if (e.Tag == tag && e.ActiveInHierarchy) r.Add(e);
        return r;
    }
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
        => _active?.FindObjectOfType<T>(includeInactive) ?? _persistent?.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        foreach (var s in Scenes())
            foreach (var c in s.AllOfType(typeof(T)))
                if (!c._destroyed && (includeInactive || c.IsActiveAndEnabled)) r.Add(c as T);
        return r;
    }

    /// <summary>The active scene and the persistent one.</summary>
    public static IEnumerable<Scene> Scenes()
    {
        if (_active != null) yield return _active;
        if (_persistent != null) yield return _persistent;
    }
    internal static Scene Active => _active;
    internal static Scene Persistent => _persistent;

    /// <summary>Forgets every scene and registration (tests and fresh hosts).</summary>
    public static void ResetAll(bool keepRegistrations = true)
    {
        _active?.UnloadAll(); _persistent?.UnloadAll();
        _active = null; _persistent = null; _pendingLoad = null; _pendingAsync = null; _building = null;
        if (!keepRegistrations) _entries.Clear();
    }
}
