#nullable enable
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Menus;
using Tarnwick.Menus.Scenes;
using Tarnwick.Scenes;
using Tarnwick.Parking;

namespace Tarnwick.Tests;

/// <summary>
/// Presses every button of every menu that can lead into a level, in every state the earlier menus can
/// leave it in, and collects the levels that were started. Each of them must be a level the catalogue
/// calls playable, and must not finish by itself in a short run with nobody driving.
/// </summary>
[Collection("Engine")]
public class MenuLevelWalkTests
{
    /// <summary>A menu opened in one state: which vehicle, mode and progress the earlier menus left.</summary>
    sealed record Visit(string Scene, VehicleType Vehicle, GameMode Mode, int Category, int Unlocked)
    {
        public override string ToString() => $"{Scene} {Vehicle} {Mode} branch {Category} unlocked {Unlocked}";
    }

    static IEnumerable<Visit> Visits()
    {
        var vehicles = Enum.GetValues<VehicleType>();
        yield return new Visit("Start", VehicleType.Car, GameMode.DrivingTest, 0, 0);
        foreach (var v in vehicles)
            foreach (int category in new[] { 0, 1, 2 })
                foreach (int unlocked in new[] { 0, 4 })
                {
                    yield return new Visit("Menu-Main", v, GameMode.DrivingTest, category, unlocked);
                    yield return new Visit(DashboardScene.Name, v, GameMode.DrivingTest, category, unlocked);
                }
        foreach (var v in vehicles)
            foreach (var mode in new[] { GameMode.DrivingTest, GameMode.StreetParking })
                yield return new Visit("Menu-Levels", v, mode, 0, 4);
        foreach (var mode in new[] { GameMode.ParkingLot, GameMode.ExtremeParking, GameMode.AdvancedParking })
            yield return new Visit("Menu-ParkingLevels", VehicleType.Car, mode, 0, 0);
        yield return new Visit(LearningMenuScene.Name, VehicleType.Car, GameMode.DrivingTest, 0, 0);
    }

    static MenuRun Open(Visit visit)
    {
        // The parking grids list the levels the game ships.
        var run = MenuRun.Start();
        DashboardScene.Register();
        LearningMenuScene.Register();
        Const.Vehicle = visit.Vehicle;
        Const.GameMod = visit.Mode;
        Const.IsParkingLevel = visit.Mode is GameMode.ParkingLot or GameMode.ExtremeParking or GameMode.AdvancedParking;
        Const.CategorySelectionIndex = visit.Category;
        foreach (var v in Enum.GetValues<VehicleType>()) Prefs.SetInt(Const.VehicleName((int)v) + "_u", visit.Unlocked);
        Settings.SetCurrentVehicle((int)visit.Vehicle);
        run.Open(visit.Scene);
        return run;
    }

    static List<string> Buttons()
    {
        var names = new List<string>();
        foreach (var e in SceneManager.ActiveScene.Entities)
            if (e.ActiveInHierarchy && e.GetComponent<Button>() is { Interactable: true } && !names.Contains(e.Name)) names.Add(e.Name);
        return names;
    }

    /// <summary>What a press of a button started: a level id, or null when it stayed in the menus.</summary>
    static string? Press(Visit visit, string button, List<string> stopped)
    {
        var run = Open(visit);
        var b = SceneManager.ActiveScene.Entities.FirstOrDefault(e => e.Name == button && e.ActiveInHierarchy)?.GetComponent<Button>();
        if (b == null) return null;
        Prefs.DeleteKey("current_level");
        // A card scrolled out of view is pressed as the player would after scrolling to it.
        if (UIQuery.Reachable(b)) UIPointerSimulator.Click(b).RunToEnd(run.Host, 1f / 60f);
        else b.onClick.Invoke();
        run.RunUntil(() => run.Scene is "Game" or "Parking", 90);
        switch (run.Scene)
        {
            // The trial yard leaves the stored lesson alone.
            case "Game": return Const.GameMod == GameMode.TrialYard ? Settings.GetCurrentLevel() : Prefs.GetString("current_level");
            case "Parking": return Const.LevelId(VehicleType.Car, Const.GameMod, Const.CurrentParkingLevel);
        }
        if (Prefs.HasKey("current_level") && MenuNavigation.LastLoadTarget != null) stopped.Add($"{visit}: {button} stored a level without starting it");
        return null;
    }

    [Fact]
    public void Every_level_a_menu_can_start_is_playable_and_does_not_finish_by_itself()
    {
        var launcher = OpenAddress.Launcher;
        OpenAddress.Launcher = _ => true;
        var started = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var faults = new List<string>();
        try
        {
            foreach (var visit in Visits())
            {
                Open(visit);
                foreach (var button in Buttons())
                {
                    var id = Press(visit, button, faults);
                    if (id != null && !started.ContainsKey(id)) started[id] = $"{visit}: {button}";
                }
            }
        }
        finally { OpenAddress.Launcher = launcher; }

        foreach (var (id, path) in started)
            if (!LevelCatalog.IsPlayable(id)) faults.Add($"{path} started {id}: {LevelCatalog.RefusalMessage(id)}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // The walk reached every lesson of the four vehicles, every open parking level, every street, the trial yards, and nothing of the modes still coming.
        var parking = new[] { GameMode.ParkingLot, GameMode.ExtremeParking }
            .SelectMany(m => Enumerable.Range(1, LevelLoader.GetLevelCount(m)).Select(n => Const.LevelId(VehicleType.Car, m, n)))
            .Append(Const.LevelId(VehicleType.Car, GameMode.AdvancedParking, 1)) // the others open one by one
            .Concat(Enumerable.Range(1, Const.StreetParkingLastLevel).Select(n => Const.LevelId(VehicleType.Car, GameMode.StreetParking, n)));
        var expected = new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Bike, VehicleType.Scooter }
            .SelectMany(v => Enumerable.Range(0, Const.TrialLevelOf(v) + 1).Select(n => Const.LevelId(v, GameMode.DrivingTest, n))).Concat(parking)
            .Concat(new[] { VehicleType.Car, VehicleType.Bike, VehicleType.Scooter }.Select(v => Const.LevelId(v, GameMode.TrialYard, 1))).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(expected, started.Keys);

        foreach (var id in started.Keys) AssertDoesNotFinishAlone(id);
    }

    /// <summary>A short headless run of the real game scene with no input at all.</summary>
    static void AssertDoesNotFinishAlone(string id)
    {
        GameHost.ResetWorld();
        SceneManager.ResetAll(keepRegistrations: false);
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-walk-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        PreferencesController.LoadControlPreferences();
        AttemptOutcome.Reset();
        DemoDriver.Uninstall();
        GameStateController.GameComplete = false;
        Boot.RegisterScenes();
        string scene = GameScene.PrepareLevel(id);
        SceneManager.LoadSceneImmediate(scene);
        var host = new GameHost(true);
        host.RunHeadless(8f);
        if (scene == Const.SceneParking)
        {
            var view = ParkingLevelControllerNew.GetInstance();
            Assert.True(view?._levelObj != null, $"{id}: the parking level was not built ({view?.LoadError})");
        }
        else
        {
            var gc = GameController.GetInstance();
            Assert.True(gc != null && gc.LevelLoaded && !gc.Refused, $"{id}: the lesson was not loaded");
            // A kind whose model is built must be in the scene; one still without a model has its lesson laid out.
            if (VehicleKinds.OfLevel(id)?.BuildModel != null)
                Assert.True(gc.ActiveVehicle != null, $"{id}: no vehicle in the game scene");
        }
        Assert.True(AttemptOutcome.Result is not (AttemptOutcome.Complete or AttemptOutcome.TrialPassed),
            $"{id} finished with nobody driving: {AttemptOutcome.Result} {AttemptOutcome.Message}");
        Assert.False(GameStateController.GameComplete, $"{id} finished with nobody driving");
        GameTime.TimeScale = 1;
    }
}
