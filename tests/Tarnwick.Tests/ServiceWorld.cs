using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Menus.App;
using Tarnwick.Services;

namespace Tarnwick.Tests;

/// <summary>
/// A data folder with its own servers.cfg and an empty scene, for tests of what the game fetches from its
/// servers; and the way back to the run's own folder.
/// </summary>
static class ServiceWorld
{
    public static GameHost Open(string dataDir, string settings)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, RemoteEndpoints.SettingsFileName), settings);
        AppPaths.SetDataDir(dataDir);
        Prefs.Reopen();
        RemoteEndpoints.Reload();
        GameHost.ResetWorld();
        SceneManager.ResetAll(keepRegistrations: false);
        Util.ReachabilityOverride = () => true;
        Const.ResetSession();
        var host = new GameHost(true);
        SceneManager.Register("Empty", s => new Entity("Empty"), 900);
        SceneManager.LoadSceneImmediate("Empty");
        return host;
    }

    public static void Close(string folder)
    {
        Util.ReachabilityOverride = null;
        Const.ResetSession();
        AppPaths.Reset();
        Prefs.Reopen();
        RemoteEndpoints.Reload();
        try { Directory.Delete(folder, true); } catch { }
    }

    /// <summary>Frames (with a little real time for the network) until the condition holds.</summary>
    public static bool RunUntil(GameHost host, Func<bool> done, int frames = 3000)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            host.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        return done();
    }
}
