#nullable enable
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tarnwick.Services;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Parking;

namespace Tarnwick.Cli;

/// <summary>
/// `levels check FILE...`: every fault of each parking level file, one "file:line: reason" line each;
/// nothing when the files are sound (exit 0), 1 when any is not.
/// </summary>
public static class LevelsCommands
{
    public static int Run(Options o)
    {
        if (o.Positional.Count > 0 && o.Positional[0] == "sync") return Sync(o);
        if (o.Positional.Count < 2) throw new UsageException("levels check needs at least one FILE");
        int bad = 0;
        foreach (var file in o.Positional.Skip(1))
        {
            var faults = CheckFile(file);
            foreach (var f in faults) Console.Out.WriteLine(f);
            if (faults.Count > 0) bad++;
        }
        return bad == 0 ? 0 : 1;
    }

    /// <summary>One catalogue check and its downloads against the configured static host; prints one JSON line.</summary>
    static int Sync(Options o)
    {
        Log.Quiet = true;
        Boot.Init(o, headless: true);
        var host = new GameHost(true);
        var d = LevelDownloader.Ensure();
        LevelSyncResult? result = null;
        d.Finished += r => result = r;
        d.CheckCatalogue();
        var deadline = DateTime.UtcNow.AddSeconds(RemoteEndpoints.TimeoutSeconds * (3 * LevelDetails.MaxLevels + 2) + 30);
        while (result == null && DateTime.UtcNow < deadline)
        {
            host.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        result ??= new LevelSyncResult { Result = "failed", Message = "the sync did not finish in time" };
        Console.Out.WriteLine(JsonSerializer.Serialize(new
        {
            result = result.Result, version = result.Version, levelsWritten = result.LevelsWritten, refused = result.Refused, message = result.Message,
        }, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        return result.Result is "updated" or "up-to-date" ? 0 : 1;
    }

    /// <summary>The faults of one file as printed lines.</summary>
    public static List<string> CheckFile(string file)
    {
        // Street-parking levels have their own statements ("level N" first).
        if (LooksLikeStreetLevel(file)) return StreetParking.StreetParkingLevelFile.CheckFile(file);
        string text;
        try { text = LevelLoader.ReadText(file); }
        catch (LevelFileException e) { return new List<string> { $"{file}:{e.Line}: {e.Reason}" }; }
        catch (Exception e) { return new List<string> { $"{file}:0: cannot read: {e.Message}" }; }
        var faults = LevelLoader.Check(text, file, stopAtFirst: false, out var doc).Select(f => f.Message).ToList();
        // File n holds "Level" + n.
        string stem = Path.GetFileNameWithoutExtension(file);
        if (doc != null && int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && doc.Root.Name != "Level" + n)
            faults.Add($"{file}:{doc.Root.Line}: the root of level file {n} must be named Level{n}, not \"{Options.Clip(doc.Root.Name, 40)}\"");
        if (doc != null && text.Length < 8) faults.Add($"{file}:1: too short to be a level");
        return faults;
    }

    static bool LooksLikeStreetLevel(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > StreetParking.StreetParkingLevelFile.MaxFileBytes) return false;
            using var r = new StreamReader(file);
            var head = new char[4096];
            int n = r.Read(head, 0, head.Length);
            return StreetParking.StreetParkingLevelFile.LooksLikeLevel(new string(head, 0, n));
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    // A parking level opened from the command line starts at once, as a lesson does (no level view to click through).
    [ModuleInitializer]
    internal static void HookParkingRuns()
    {
        Simulation.BeforeRun.Add(o =>
        {
            if (o.Level == null || SceneManager.ActiveScene?.Name != Const.SceneParking) return;
            ParkingLevelControllerNew.GetInstance()?.StartAfterBuild();
        });
    }
}
