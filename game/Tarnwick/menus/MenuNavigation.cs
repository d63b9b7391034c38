#nullable enable
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Menus.App;
using Tarnwick.Services;

namespace Tarnwick.Menus;

/// <summary>
/// How the menus move the player on: to another menu, or into a level through the loading screen.
/// Every start of a level goes through <see cref="StartLevel"/>, which asks <see cref="LevelCatalog"/>
/// first, so a level of a mode that is not built can never be started from a menu.
/// </summary>
public static class MenuNavigation
{
    /// <summary>The scene the menus asked the loading screen for last.</summary>
    public static string? LastLoadTarget { get; private set; }

    /// <summary>Loads a menu scene; false (logged) when the build does not have it.</summary>
    public static bool Go(string scene)
    {
        if (!SceneManager.Has(scene)) { Log.Warn($"scene \"{scene}\" is not part of this build yet; staying on the menu"); return false; }
        SceneManager.LoadScene(scene);
        return true;
    }

    /// <summary>Sends the player to a scene through the loading screen (straight there without one); false when the scene is missing.</summary>
    public static bool LoadThroughLoadingScreen(string scene, Texture2D? levelIcon)
    {
        if (!SceneManager.Has(scene))
        {
            Log.Warn($"scene \"{scene}\" is not part of this build yet; staying on the menu");
            return false;
        }
        LastLoadTarget = scene;
        LoadingScreenController.SceneNametoLoad = scene;
        LoadingScreenController.LevelIcon = levelIcon;
        SceneManager.LoadScene(SceneManager.Has(LoadingScreenController.SceneName) ? LoadingScreenController.SceneName : scene);
        return true;
    }

    /// <summary>Why a level start was refused; the menus show the matching notice.</summary>
    public enum Refusal { None, ComingSoon, SceneMissing }

    /// <summary>The notice text key of a refusal.</summary>
    public static string NoticeKey(Refusal r) => "coming_soon_body";

    /// <summary>
    /// Starts a level of the current mode (<see cref="Const.GameMod"/>) when the catalogue says it can be played
    /// and the game scene is there; otherwise nothing is stored or loaded and the reason comes back.
    /// </summary>
    public static Refusal StartLevel(VehicleType vehicle, int level, Texture2D? icon)
    {
        var mode = Const.GameMod;
        string id = Const.LevelId(vehicle, mode, level);
        if (!LevelCatalog.IsPlayable(id))
        {
            Log.Info($"menu: {LevelCatalog.RefusalMessage(id)}");
            return Refusal.ComingSoon;
        }
        if (!SceneManager.Has(Const.SceneGamePlay))
        {
            Log.Warn($"level {id}: the scene \"{Const.SceneGamePlay}\" is not part of this build yet");
            return Refusal.SceneMissing;
        }
        CrashLog("SelectedDrivingLevel" + level);
        GameTime.TimeScale = 1;
        // The trial yard is practice beside the lessons: the lesson to go on with stays stored.
        if (mode != GameMode.TrialYard) Settings.SetCurrentLevelFor((int)vehicle, level);
        LoadThroughLoadingScreen(Const.SceneGamePlay, icon);
        return Refusal.None;
    }

    /// <summary>The refusal a mode's button gets before any level is picked (None when the mode can be played).</summary>
    public static Refusal ModeRefusal(VehicleType vehicle, GameMode mode)
    {
        if (LevelCatalog.IsModePlayable(vehicle, mode)) return Refusal.None;
        return Refusal.ComingSoon;
    }

    /// <summary>Starts the outside services once per run (the service start-up guards against repeats).</summary>
    public static void StartServices()
    {
        try { EUValidator.StartActions(); }
        catch (Exception e) { Log.Warn($"service start-up failed: {e.Message}"); }
    }

    /// <summary>Subscribes to a push topic ("-test" is added in test mode); a failure is ignored.</summary>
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
    public static string? PrivacyUrl
    {
        get { try { return RemoteEndpoints.PrivacyUrl; } catch (Exception e) { Log.Warn($"privacy address: {e.Message}"); return null; } }
    }

    /// <summary>The app shell's exit confirmation under a canvas; its dialog entity is renamed to the menu's field name.</summary>
    public static ExitConfirmation? BuildExitConfirmation(Transform canvas, string panelName)
    {
        try
        {
            var c = ExitConfirmation.Build(canvas);
            if (c?.Panel != null) c.Panel.Name = panelName;
            return c;
        }
        catch (Exception e) { Log.Warn($"exit confirmation: {e.Message}"); return null; }
    }
}
