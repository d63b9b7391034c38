#nullable enable
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Menus.App;
using Tarnwick.Parking;
using Tarnwick.Services;
using Xunit;

namespace Tarnwick.Tests;

/// <summary>
/// The parking level catalogue against a Kestrel server on 127.0.0.1: newer catalogues bring levels, bad
/// servers leave the stored levels as they were, an interrupted bulk download resumes, placeholders are
/// fetched when opened, and the first-run copy keeps what is already there.
/// </summary>
[Collection("Engine")]
public class ParkingDownloadTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarnwick-levels-" + Guid.NewGuid().ToString("N"));
    GameHost _host = null!;
    const string Base = RemoteEndpoints.ParkingLevelsPrefix;

    void Start(string? staticHost)
        => _host = ServiceWorld.Open(_dir, "timeout_seconds = 1\n" + (staticHost != null ? $"static_host = {staticHost}\n" : ""));

    public void Dispose() => ServiceWorld.Close(_dir);

    bool RunUntil(Func<bool> done, int frames = 3000) => ServiceWorld.RunUntil(_host, done, frames);

    LevelSyncResult Check()
    {
        var d = LevelDownloader.Ensure();
        LevelSyncResult? r = null;
        void Got(LevelSyncResult x) => r = x;
        d.Finished += Got;
        d.CheckCatalogue();
        Assert.True(RunUntil(() => r != null), "the catalogue check did not finish");
        d.Finished -= Got;
        return r!;
    }

    /// <summary>A small sound level numbered n; the marker tells one version from another.</summary>
    internal static string Level(int n, int marker = 0) =>
        $"4>Level{n}\t0,0,0\t0,0,0\t1,1,1\n0>0Boundary\t0,0,0\t0,0,0\t10,1,16\n0>CarStartPoint\t0,0,-11\t0,0,0\t1,1,1\n" +
        $"0>1End(ParkingBox)\t0,0,9\t0,0,0\t1,1,1\n0>Cone\t{6 + marker % 3},0,0\t0,0,0\t1,1,1\n" +
        "{\"MaxTimeLimit\":100,\"BronzeTimeLimit\":60,\"SilverTimeLimit\":40,\"GoldTimeLimit\":25}\n";

    static string Catalogue(int updated, int lot, int easy, int adv, string lotUpdates = "[]") =>
        $"{{\"updated\":{updated},\"parkinglotlevels\":{lot},\"easylevels\":{easy},\"advancedlevels\":{adv},\"parkinglotlevelsupdate\":{lotUpdates},\"extremeparkinglevelupdates\":[]}}";

    static string LotFile(int n) => Path.Combine(Const.FolderParkingLotLevels, n + ".txt");

    /// <summary>Every file of the level folders with its text (the stored levels, to compare before and after).</summary>
    static Dictionary<string, string> Stored()
    {
        var dir = Const.FolderParking;
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllText)
            : new();
    }

    [Fact]
    public async Task A_newer_catalogue_brings_the_missing_levels_and_the_same_one_fetches_nothing()
    {
        await using var server = new ServicesTestServer();
        Start(server.BaseUrl);
        int lot = LevelLoader.GetLevelCount(GameMode.ParkingLot), easy = LevelLoader.GetLevelCount(GameMode.ExtremeParking);
        int adv = LevelLoader.GetLevelCount(GameMode.AdvancedParking);
        server.Serve(Base + "/leveldetails.json", Catalogue(3, lot + 2, easy + 1, adv + 1));
        server.Serve($"{Base}/parkinglotlevels/{lot + 1}.txt", Level(lot + 1));
        server.Serve($"{Base}/parkinglotlevels/{lot + 2}.txt", Level(lot + 2));
        server.Serve($"{Base}/easylevels/{easy + 1}.txt", Level(easy + 1));

        var r = Check();
        Assert.Equal("updated", r.Result);
        Assert.Equal(3, r.Version);
        Assert.Equal(4, r.LevelsWritten); // three levels and one advanced placeholder
        Assert.Equal(lot + 2, LevelLoader.GetLevelCount(GameMode.ParkingLot));
        Assert.Equal(easy + 1, LevelLoader.GetLevelCount(GameMode.ExtremeParking));
        Assert.Equal(adv + 1, LevelLoader.GetLevelCount(GameMode.AdvancedParking));
        Assert.Equal(Level(lot + 2), File.ReadAllText(LotFile(lot + 2)));
        // Only what was missing was asked for.
        Assert.Equal(0, server.HitCount($"{Base}/parkinglotlevels/1.txt"));
        Assert.Equal(0, Prefs.GetInt(LevelDownloader.KeyLvlDownloadIncomplete));

        // The same catalogue again: nothing more is fetched.
        int hits = server.HitCount($"{Base}/parkinglotlevels/{lot + 1}.txt");
        Assert.Equal("up-to-date", Check().Result);
        Assert.Equal(hits, server.HitCount($"{Base}/parkinglotlevels/{lot + 1}.txt"));

        // A newer one naming a changed level fetches that level again.
        server.Serve(Base + "/leveldetails.json", Catalogue(4, lot + 2, easy + 1, adv + 1, $"[{lot + 1}]"));
        server.Serve($"{Base}/parkinglotlevels/{lot + 1}.txt", Level(lot + 1, marker: 1));
        r = Check();
        Assert.Equal("updated", r.Result);
        Assert.Equal(1, r.LevelsWritten);
        Assert.Equal(Level(lot + 1, marker: 1), File.ReadAllText(LotFile(lot + 1)));
    }

    public static IEnumerable<object[]> BadServers() => new[]
    {
        new object[] { "garbage-json" }, new object[] { "not-an-object" }, new object[] { "dot-dot-count" }, new object[] { "huge-count" },
        new object[] { "dot-dot-update" }, new object[] { "hanging-catalogue" }, new object[] { "error-status" }, new object[] { "server-down" },
        new object[] { "hanging-level" }, new object[] { "cut-off-level" }, new object[] { "garbage-level" }, new object[] { "wrong-root" }, new object[] { "huge-level" },
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public async Task A_bad_server_leaves_the_stored_levels_as_they_were(string fault)
    {
        var server = new ServicesTestServer();
        try
        {
            Start(server.BaseUrl);
            int lot = LevelLoader.GetLevelCount(GameMode.ParkingLot), easy = LevelLoader.GetLevelCount(GameMode.ExtremeParking);
            server.Serve(Base + "/leveldetails.json", Catalogue(1, lot + 1, easy, 0));
            server.Serve($"{Base}/parkinglotlevels/{lot + 1}.txt", Level(lot + 1));
            Assert.Equal("updated", Check().Result);
            var before = Stored();

            // The next catalogue changes level lot + 1 and adds lot + 2.
            string cat = Catalogue(2, lot + 2, easy, 0, $"[{lot + 1}]");
            server.Serve(Base + "/leveldetails.json", cat);
            server.Serve($"{Base}/parkinglotlevels/{lot + 1}.txt", Level(lot + 1, marker: 2));
            server.Serve($"{Base}/parkinglotlevels/{lot + 2}.txt", Level(lot + 2));
            string changed = $"{Base}/parkinglotlevels/{lot + 1}.txt";
            switch (fault)
            {
                case "garbage-json": server.Serve(Base + "/leveldetails.json", "{\"updated\":2,\"parkinglotlevels\":"); break;
                case "not-an-object": server.Serve(Base + "/leveldetails.json", "[1,2,3]"); break;
                case "dot-dot-count": server.Serve(Base + "/leveldetails.json", cat.Replace($"\"parkinglotlevels\":{lot + 2}", "\"parkinglotlevels\":\"../x\"")); break;
                case "huge-count": server.Serve(Base + "/leveldetails.json", cat.Replace($"\"parkinglotlevels\":{lot + 2}", "\"parkinglotlevels\":2000000000")); break;
                case "dot-dot-update": server.Serve(Base + "/leveldetails.json", Catalogue(2, lot + 1, easy, 0, "[\"../x\",\"../../prefs\",-3]")); break;
                case "hanging-catalogue": server.HangOn(Base + "/leveldetails.json"); break;
                case "error-status": server.Fail(Base + "/leveldetails.json", 500); break;
                case "server-down": await server.DisposeAsync(); break;
                case "hanging-level": server.HangOn(changed); break;
                case "cut-off-level": server.CutOff(changed, Level(lot + 1, marker: 2) + new string(' ', 20000)); break;
                case "garbage-level": server.Serve(changed, "<html>Service Unavailable</html> and some more text"); break;
                case "wrong-root": server.Serve(changed, Level(7)); break;
                case "huge-level": server.Serve(changed, Level(lot + 1) + new string('#', (int)LevelDownloader.MaxLevelBytes)); break;
            }
            var r = Check();
            Assert.NotEqual("up-to-date", r.Result);
            var after = Stored();
            // The changed level keeps its stored text; what was stored stays; no temp file is left.
            Assert.Equal(Level(lot + 1), File.ReadAllText(LotFile(lot + 1)));
            foreach (var (k, v) in before)
                if (!k.EndsWith("leveldetails.json")) Assert.Equal(v, after[k]);
            Assert.DoesNotContain(after.Keys, k => k.EndsWith(".tmp"));
            Assert.All(after.Keys, k => Assert.DoesNotContain("..", k));
            Assert.False(File.Exists(Path.Combine(_dir, "x")) || File.Exists(Path.Combine(_dir, "x.txt")));
            if (fault is "hanging-level" or "cut-off-level" or "server-down" or "hanging-catalogue" or "error-status" or "garbage-json" or "not-an-object" or "dot-dot-count" or "huge-count")
                Assert.False(File.Exists(LotFile(lot + 2)), "a level past a failure was written");
            if (fault is "garbage-json" or "not-an-object" or "dot-dot-count" or "huge-count" or "hanging-catalogue" or "error-status" or "server-down")
                Assert.Equal(before["leveldetails.json"], after["leveldetails.json"]);
            if (fault is "dot-dot-update") Assert.True(r.Refused >= 3, $"refused {r.Refused}");
            if (fault is "garbage-level" or "wrong-root") { Assert.True(r.Refused >= 1); Assert.True(File.Exists(LotFile(lot + 2)), "one bad level stopped the rest"); }
        }
        finally { try { await server.DisposeAsync(); } catch (ObjectDisposedException) { } }
    }

    [Fact]
    public async Task A_bulk_download_cut_short_resumes_at_the_next_check_with_the_same_catalogue()
    {
        await using var server = new ServicesTestServer();
        Start(server.BaseUrl);
        int lot = LevelLoader.GetLevelCount(GameMode.ParkingLot), easy = LevelLoader.GetLevelCount(GameMode.ExtremeParking);
        server.Serve(Base + "/leveldetails.json", Catalogue(5, lot + 3, easy, 0));
        server.Serve($"{Base}/parkinglotlevels/{lot + 1}.txt", Level(lot + 1));
        server.HangOn($"{Base}/parkinglotlevels/{lot + 2}.txt");
        server.Serve($"{Base}/parkinglotlevels/{lot + 3}.txt", Level(lot + 3));
        var r = Check();
        Assert.Equal("failed", r.Result);
        Assert.Equal(1, r.LevelsWritten);
        Assert.True(File.Exists(LotFile(lot + 1)));
        Assert.False(File.Exists(LotFile(lot + 2)));
        Assert.Equal(1, Prefs.GetInt(LevelDownloader.KeyLvlDownloadIncomplete));

        // The server is well again; its catalogue has not changed, but the download was not finished.
        server.Serve($"{Base}/parkinglotlevels/{lot + 2}.txt", Level(lot + 2));
        r = Check();
        Assert.Equal("updated", r.Result);
        Assert.Equal(2, r.LevelsWritten);
        Assert.Equal(1, server.HitCount($"{Base}/parkinglotlevels/{lot + 1}.txt"));
        Assert.Equal(lot + 3, LevelLoader.GetLevelCount(GameMode.ParkingLot));
        Assert.Equal(0, Prefs.GetInt(LevelDownloader.KeyLvlDownloadIncomplete));
        Assert.Equal("up-to-date", Check().Result);
    }

    [Fact]
    public async Task A_placeholder_level_is_fetched_when_opened_and_then_built()
    {
        await using var server = new ServicesTestServer();
        Start(server.BaseUrl);
        int adv = LevelLoader.GetLevelCount(GameMode.AdvancedParking);
        server.Serve(Base + "/leveldetails.json", Catalogue(1, 0, 0, adv + 1));
        Assert.Equal("updated", Check().Result);
        int n = adv + 1;
        Assert.Equal(LevelDownloader.Placeholder, File.ReadAllText(Path.Combine(Const.FolderAdvancedLevels, n + ".txt")));
        Assert.Contains(n.ToString(CultureInfo.InvariantCulture), LevelLoader.GetLevelList(GameMode.AdvancedParking));

        // Opened before the server has it: nothing is built, the placeholder stays.
        bool built = false;
        Assert.Null(LevelLoader.LoadSpecificLevel(n, GameMode.AdvancedParking, () => built = true));
        RunUntil(() => LevelDownloader.GetInstance() != null && server.HitCount($"{Base}/advancedlevels/{n}.txt") > 0, 600);
        _host.Frame(1f / 60f);
        RunUntil(() => false, 30);
        Assert.False(built);
        Assert.Equal(LevelDownloader.Placeholder, File.ReadAllText(Path.Combine(Const.FolderAdvancedLevels, n + ".txt")));

        server.Serve($"{Base}/advancedlevels/{n}.txt", Level(n));
        Assert.Null(LevelLoader.LoadSpecificLevel(n, GameMode.AdvancedParking, () => built = true));
        Assert.True(RunUntil(() => built), "the download never called back");
        var root = LevelLoader.LoadSpecificLevel(n, GameMode.AdvancedParking, null);
        Assert.Equal("Level" + n, root!.Name);
        Assert.NotNull(root.FindChild("1End(ParkingBox)", true));
    }

    [Fact]
    public void With_no_server_a_placeholder_is_refused_with_a_clear_error()
    {
        Start(null);
        Directory.CreateDirectory(Const.FolderAdvancedLevels);
        File.WriteAllText(Path.Combine(Const.FolderAdvancedLevels, "40.txt"), LevelDownloader.Placeholder);
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.LoadSpecificLevel(40, GameMode.AdvancedParking, () => { }));
        Assert.Contains("not downloaded", e.Reason);
        Assert.Equal("offline", Check().Result);
    }

    [Fact]
    public void The_first_run_copy_stores_every_shipped_level_once_and_keeps_files_already_there()
    {
        Start(null);
        Directory.CreateDirectory(Const.FolderParkingLotLevels);
        File.WriteAllText(LotFile(2), Level(2, marker: 1));
        int lot = Resources.ListFolder(Const.ResourcesParkingLotLevels).Count(e => !e.IsFolder);
        int easy = Resources.ListFolder(Const.ResourcesEasyLevels).Count(e => !e.IsFolder);
        Assert.Equal(lot + easy - 1, CopyParkingLevels.CopyLevelsToPersistent());
        Assert.Equal(1, Prefs.GetInt(CopyParkingLevels.KeyFirstRunParking));
        Assert.Equal(Level(2, marker: 1), File.ReadAllText(LotFile(2)));
        Assert.Equal(File.ReadAllText(Resources.FindFile(Const.ResourcesParkingLotLevels + "/1", ".txt")!), File.ReadAllText(LotFile(1)));
        Assert.Equal(easy, Directory.GetFiles(Const.FolderEasyLevels).Length);
        // Once done it does nothing more (a deleted copy is not put back over the player's choice).
        File.Delete(LotFile(1));
        Assert.Equal(0, CopyParkingLevels.CopyLevelsToPersistent());
        Assert.Equal(lot, LevelLoader.GetLevelCount(GameMode.ParkingLot));
    }
}

/// <summary>A listed level that is not fetched yet, opened in the parking scene's level view.</summary>
[Collection("Engine")]
public class ParkingPlaceholderViewTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarnwick-placeholder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Util.ReachabilityOverride = null;
        Const.ResetSession();
        AppPaths.Reset();
        Prefs.Reopen();
        RemoteEndpoints.Reload();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public async Task The_level_view_says_it_is_loading_then_builds_the_level_once_it_is_in()
    {
        await using var server = new ServicesTestServer();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, RemoteEndpoints.SettingsFileName), $"timeout_seconds = 1\nstatic_host = {server.BaseUrl}\n");
        AppPaths.SetDataDir(_dir);
        Prefs.Reopen();
        RemoteEndpoints.Reload();
        Util.ReachabilityOverride = () => true;
        GameHost.ResetWorld();
        Tarnwick.Scenes.SceneRegistry.RegisterAll();
        int n = LevelLoader.GetLevelCount(GameMode.AdvancedParking) + 1;
        Directory.CreateDirectory(Const.FolderAdvancedLevels);
        File.WriteAllText(Path.Combine(Const.FolderAdvancedLevels, n + ".txt"), LevelDownloader.Placeholder);
        Prefs.SetInt(Settings.KeyAdvancedParkingUnlocked, n);
        string url = $"{RemoteEndpoints.ParkingLevelsPrefix}/advancedlevels/{n}.txt";
        server.Fail(url, 503);
        Const.GameMod = GameMode.AdvancedParking; Const.IsParkingLevel = true; Const.CurrentParkingLevel = n;
        SceneManager.LoadSceneImmediate(Const.SceneParking);
        var host = new GameHost(true);
        bool RunUntil(Func<bool> done) { for (int i = 0; i < 2000 && !done(); i++) { host.Frame(1f / 60f); Thread.Sleep(2); } return done(); }
        host.Frame(1f / 60f);
        var view = ParkingLevelControllerNew.GetInstance()!;
        Assert.Null(view._levelObj);
        Assert.True(view.TxtStatus!.Entity.ActiveSelf);
        Assert.False(view.BtnStart!.Entity.ActiveSelf);
        // The server fails: the view says so, the placeholder stays.
        Assert.True(RunUntil(() => view.TxtStatus.GetComponent<Tarnwick.Localization.LocText>()!.key == "network_error_body"), "no word of the failed download");
        Assert.Equal(LevelDownloader.Placeholder, File.ReadAllText(Path.Combine(Const.FolderAdvancedLevels, n + ".txt")));

        // Browsing away and back asks again; this time the level comes and is built.
        server.Serve(url, ParkingDownloadTests.Level(n));
        view.UpdateLevel(n);
        Assert.Equal("Loading", view.TxtStatus.GetComponent<Tarnwick.Localization.LocText>()!.key);
        Assert.True(RunUntil(() => view._levelObj != null), "the level was not built after its download");
        Assert.Equal("Level" + n, view._levelObj!.Name);
        Assert.False(view.TxtStatus.Entity.ActiveSelf);
        Assert.True(view.BtnStart.Entity.ActiveSelf);
    }
}

/// <summary>The parking level menu checks the catalogue as it opens and shows what arrives.</summary>
[Collection("Engine")]
public class ParkingMenuDownloadTests
{
    [Fact]
    public async Task Opening_the_parking_menu_copies_the_shipped_levels_and_lists_a_downloaded_one_as_the_next_number()
    {
        await using var server = new ServicesTestServer();
        var run = MenuRun.Start(prepareData: d => File.WriteAllText(Path.Combine(d, RemoteEndpoints.SettingsFileName), $"static_host = {server.BaseUrl}\ntimeout_seconds = 2\n"));
        try
        {
            Util.ReachabilityOverride = () => true;
            LevelDownloader.Install();
            int shipped = LevelLoader.GetLevelCount(GameMode.ParkingLot);
            server.Serve(RemoteEndpoints.ParkingLevelsPrefix + "/leveldetails.json", $"{{\"updated\":2,\"parkinglotlevels\":{shipped + 1},\"easylevels\":0}}");
            server.Serve($"{RemoteEndpoints.ParkingLevelsPrefix}/parkinglotlevels/{shipped + 1}.txt", ParkingDownloadTests.Level(shipped + 1));
            Const.GameMod = GameMode.ParkingLot; Const.IsParkingLevel = true;
            run.Open("Menu-ParkingLevels");
            Assert.Equal(1, Prefs.GetInt(CopyParkingLevels.KeyFirstRunParking));
            Assert.True(File.Exists(Path.Combine(Const.FolderParkingLotLevels, "1.txt")));
            bool shown = false;
            for (int i = 0; i < 1500 && !shown; i++)
            {
                run.Frames(1);
                Thread.Sleep(2);
                shown = run.Scene == "Menu-ParkingLevels" && MenuRun.Find("Level" + (shipped + 1)) != null;
            }
            Assert.True(shown, "the downloaded level is not in the menu");
            Assert.False(MenuRun.Find("Level" + (shipped + 1)).GetComponent<Tarnwick.Menus.Levels.ParkingLevelBtnComponents>().IsLocked);
            Assert.Equal(shipped + 1, Prefs.GetInt("ParkingLotUnlockedLevel"));
        }
        finally { Util.ReachabilityOverride = null; AppPaths.Reset(); Prefs.Reopen(); RemoteEndpoints.Reload(); }
    }
}
