#nullable enable
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.Scenes;

namespace Tarnwick.Cli;

/// <summary>Start-up shared by the window and every headless command.</summary>
public static class Boot
{
    /// <summary>Scene builders register themselves here (name, builder, build index).</summary>
    public static void RegisterScenes()
    {
        SceneRegistry.RegisterAll();
    }

    public static void Init(Options o, bool headless)
    {
        GameHost.ResetWorld();
        Rng.Seed(o.Seed);
        if (!string.IsNullOrWhiteSpace(o.DataDir))
        {
            AppPaths.SetDataDir(o.DataDir);
            Prefs.Reopen();
        }
        BootHooks.ApplyDataDir?.Invoke(o.DataDir);
        Tarnwick.City.Traffic.TrafficDensity.Override = o.Traffic;
        // A level started from the command line drives with the stored steering and gearbox, as one started from the menu.
        try { PreferencesController.LoadControlPreferences(); } catch (Exception e) { Log.Exception(e, "control preferences"); }
        RegisterScenes();
        // The language tables live on an entity kept across scene loads.
        try { LocalizationManager.Ensure(); } catch (Exception e) { Log.Exception(e, "language tables"); }
        // Sound lives across scenes too; a run that starts in a level has it from the first frame.
        try { SoundController.Ensure(); } catch (Exception e) { Log.Exception(e, "sound"); }
        foreach (var step in BootHooks.AfterInit)
        {
            try { step(headless); } catch (Exception e) { Log.Exception(e, "start-up"); }
        }
    }

    /// <summary>Set when the game asks to close (the exit confirmation).</summary>

    /// <summary>The scene a run opens with: --scene, --level, else the first scene of the build order.</summary>
    public static string FirstScene(Options o)
    {
        if (o.Level != null)
        {
            string scene = BootHooks.PrepareLevel?.Invoke(o.Level) ?? "Game";
            // The editor opens the parking level named with it.
            if (o.Scene == Tarnwick.Editor.LevelEditorScene.SceneName)
            {
                Tarnwick.Editor.EditorSession.OpenOnStart = (Const.GameMod, Const.CurrentParkingLevel);
                return o.Scene;
            }
            return scene;
        }
        if (o.Scene != null) return o.Scene;
        var first = SceneManager.NameOfIndex(0);
        return first ?? "TestGround";
    }
}

