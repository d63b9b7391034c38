using System.Reflection;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// The menus' calls into pieces that other parts of the game bring (loading screen, exit confirmation,
/// service start-up, crash log, vehicle models, parking level lists). Each is looked up by name so a
/// menu still works, with a plain fallback, while that piece is missing or fails.
/// </summary>
public static class MenuLinks
{
    public const string LoadingScene = "LoadingScreen";
    static readonly Assembly _game = typeof(MenuLinks).Assembly;
    static readonly Dictionary<string, Type> _types = new();
    /// <summary>The scene the menus asked the loading screen for last (kept for when it has no controller).</summary>
    public static string LastLoadTarget { get; private set; }

    static Type T(string name)
    {
        lock (_types)
        {
            if (_types.TryGetValue(name, out var t)) return t;
            t = _game.GetType("Tarnwick." + name) ?? _game.GetTypes().FirstOrDefault(x => x.Name == name);
            _types[name] = t;
            return t;
        }
    }

    public static bool Exists(string typeName) => T(typeName) != null;

    static object CallStatic(string type, string method, params object[] args)
    {
        var t = T(type);
        if (t == null) return null;
        var m = t.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
        if (m == null) return null;
        return m.Invoke(null, args);
    }

    static bool SetStatic(string type, string member, object value)
    {
        var t = T(type);
        if (t == null) return false;
        const BindingFlags f = BindingFlags.Public | BindingFlags.Static;
        try
        {
            var fi = t.GetField(member, f);
            if (fi != null) { fi.SetValue(null, value); return true; }
            var pi = t.GetProperty(member, f);
            if (pi != null && pi.CanWrite) { pi.SetValue(null, value); return true; }
        }
        catch (Exception e) { Log.Warn($"{type}.{member}: {e.Message}"); }
        return false;
    }

    /// <summary>Sends the player to a scene through the loading screen (or straight there when the build has no loading screen).
    /// False, logged, when the target scene does not exist: the menu stays where it is.</summary>
    public static bool LoadThroughLoadingScreen(string scene, Texture2D levelIcon)
    {
        if (!SceneManager.Has(scene))
        {
            Log.Warn($"scene \"{scene}\" is not part of this build yet; staying on the menu");
            return false;
        }
        LastLoadTarget = scene;
        LoadingScreenController.SceneNametoLoad = scene;
        LoadingScreenController.LevelIcon = levelIcon;
        SceneManager.LoadScene(SceneManager.Has(LoadingScene) ? LoadingScene : scene);
        return true;
    }

    /// <summary>Loads a menu scene; false (logged) when the build does not have it.</summary>
    public static bool Go(string scene)
    {
        if (!SceneManager.Has(scene)) { Log.Warn($"scene \"{scene}\" is not part of this build yet; staying on the menu"); return false; }
        SceneManager.LoadScene(scene);
        return true;
    }

    /// <summary>Starts the outside services once per run (the service start-up guards against repeats).</summary>
    public static void StartServices()
    {
        try { EUValidator.StartActions(); }
        catch (Exception e) { Log.Warn($"service start-up failed: {e.Message}"); }
    }

    /// <summary>Subscribes to the general push topic ("-test" is added in test mode); a failure is ignored.</summary>
    public static void SubscribeToTopic(string topic)
    {
        try { ServicesInit.SubscribeUnsubscribe(true, topic); }
        catch (Exception e) { Log.Info($"push topic \"{topic}\" not subscribed: {e.Message}"); }
    }

    /// <summary>A line for the crash reporter's log.</summary>
    public static void CrashLog(string line)
    {
        try { CrashReporter.Log(line); }
        catch (Exception e) { Log.Info($"{line} ({e.Message})"); }
    }

    /// <summary>Reports a screen to the analytics client.</summary>
    public static void Screen(string name)
    {
        try { Analytics.LogEvent(name); }
        catch (Exception e) { Log.Info($"analytics: {e.Message}"); }
    }

    /// <summary>The privacy page of the maker's web API, or null when no host is set.</summary>
    public static string PrivacyUrl
    {
        get { try { return RemoteEndpoints.PrivacyUrl; } catch (Exception e) { Log.Warn($"privacy address: {e.Message}"); return null; } }
    }

    /// <summary>The app shell's exit confirmation under a canvas; its dialog entity is renamed to the menu's field name.</summary>
    public static ExitConfirmation BuildExitConfirmation(Transform canvas, string panelName)
    {
        try
        {
            var c = ExitConfirmation.Build(canvas);
            if (c?.Panel != null) c.Panel.Name = panelName;
            return c;
        }
        catch (Exception e) { Log.Warn($"exit confirmation: {e.Message}"); return null; }
    }

    /// <summary>A vehicle model from the shared vehicle templates, or null when they are missing.</summary>
    public static Entity BuildVehicleModel(string builder, Transform parent)
    {
        try { return CallStatic("VehicleFactory", builder, parent) as Entity; }
        catch (Exception e) { Log.Warn($"VehicleFactory.{builder}: {(e.InnerException ?? e).Message}"); return null; }
    }

    /// <summary>The parking levels of a mode from the level reader, or null when there is none.</summary>
    public static List<string> ParkingLevelList(object mode)
    {
        try
        {
            var r = CallStatic("LevelLoader", "GetLevelList", mode);
            if (r is IEnumerable<string> names) return names.ToList();
        }
        catch (Exception e) { Log.Warn($"parking level list: {(e.InnerException ?? e).Message}"); }
        return null;
    }

    /// <summary>Which panel the written-test scene opens on (1 signs, 2 questions).</summary>
    public static void SetTestMode(int mode) => SetStatic("WrittenTestController", "TestMode", mode);

    /// <summary>Tells the parking reader which level to build next.</summary>
    public static void SetParkingLevelToLoad(int level) => SetStatic("LevelLoader", "LevelToLoad", level);
}
