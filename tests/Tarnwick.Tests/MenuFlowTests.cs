/*
 * Drives the game's menu scenes from start menu to loading screen without a window, and checks
 * what a player would see, what gets stored and which scene follows. MenuRun.Start builds a
 * private data folder, resets the engine's and menus' static state, registers the scenes and
 * creates the host. A test then seeds Prefs and Const, calls Open, acts through Click or Back, and
 * steps frames until the result can be asserted. Since controllers, preferences and session values
 * are static, the order matters: Start wipes earlier session values, and seeding comes before Open
 * so that the scene is built from it.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.Menus;
using Tarnwick.Menus.App;
using Tarnwick.Menus.Language;
using Tarnwick.Menus.Levels;
using Tarnwick.Menus.Main;
using Tarnwick.Menus.Scenes;
using Tarnwick.Services;
using Tarnwick.Parking;

namespace Tarnwick.Tests;

/// <summary>A headless run of the menu scenes on a fresh data folder, with stand-ins for the play scenes.</summary>
sealed class MenuRun
{
    /// <summary>
    /// Time passes only when a test steps this host through Frames, RunUntil, Open, Click or Back,
    /// so nothing animates or loads between two asserts.
    /// </summary>
    public GameHost Host;
    public string DataDir;

    /// <summary>
    /// Builds a world that owes nothing to the test before it. Anything a test wants to differ,
    /// such as a Const value, a Prefs key, an extra scene or the reachability override, must be set
    /// after this returns, except for files, which prepareData writes earlier. Pass accepted as
    /// false to get the first-run dialog, and withGame or withParking as false to leave that scene
    /// unregistered.
    /// </summary>
    public static MenuRun Start(bool accepted = true, bool withGame = true, bool withParking = true, Action<string> prepareData = null)
    {
        // The random suffix gives each run its own folder, so stored progress cannot leak from one
        // run into the next, even when a test calls Start twice.
        var r = new MenuRun { DataDir = Path.Combine(Path.GetTempPath(), "tarnwick-menus-" + Guid.NewGuid().ToString("N")) };
        Directory.CreateDirectory(r.DataDir);
        // No servers: nothing leaves the machine.
        File.WriteAllText(Path.Combine(r.DataDir, RemoteEndpoints.SettingsFileName), "# no servers\n");
        // Runs after the default settings file is written, so a callback that writes the same file
        // name replaces it, and before the reloads below, so that they find the finished files.
        prepareData?.Invoke(r.DataDir);
        // The folder is switched first, then preferences and endpoints are reloaded. Reversing
        // this would load them from the folder that was set before.
        AppPaths.SetDataDir(r.DataDir);
        Prefs.Reopen();
        RemoteEndpoints.Reload();
        GameHost.ResetWorld();
        // Registrations are dropped too, which is why the scenes are registered again below and
        // why tests of the dashboard or learning menu register those scenes themselves after
        // Start.
        SceneManager.ResetAll(keepRegistrations: false);
        UIPointerSimulator.Reset();
        // Clearing the cached singletons here and below keeps a test from meeting an object that
        // belongs to the previous world.
        LocalizationManager._instance = null;
        ServicesInit.ResetStatics();
        EUValidator._instance = null; CrashReporter.Instance = null; ExitConfirmation._instance = null;
        AdMediation.ResetForTests();
        AppConfig.ConfigData1 = null;
        AppQuit.Reset();
        // Reports the network as down. A test that needs it up must replace the override after
        // Start, because this line overwrites an earlier one.
        Util.ReachabilityOverride = () => false;
        Const.ResetSession();
        LevelMenuController.ShouldAnimateUnlocked = false;
        LoadingScreenController.SceneNametoLoad = "Game";
        // With this key set the start menu opens without the language dialog, which would
        // otherwise lie over the buttons that most flows click.
        if (accepted) Prefs.SetInt("FirstRunPrivacy", 1);
        StartScene.Register();
        MainMenuScene.Register();
        LevelMenuScene.Register();
        ParkingLevelMenuScene.Register();
        LoadingScreenScene.Register();
        // A scene holding one bare entity is enough, since the flows only check that the game
        // scene became active. Leaving it out lets a test see how a menu reacts to a level that
        // cannot be loaded.
        if (withGame) SceneManager.Register("Game", s => new Entity("GameStub"), 6);
        if (withParking) SceneManager.Register("Parking", s => new Entity("ParkingStub"), 7);
        r.Host = new GameHost(true);
        return r;
    }

    /// <summary>
    /// Uses a fixed step of a sixtieth of a second, so frame counts translate to time: 30 frames
    /// are half a second and 150 are two and a half.
    /// </summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(1f / 60f); }

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a condition that
    /// already holds costs no frame and one met by the final frame still counts. The default of 600
    /// frames allows ten simulated seconds. It returns false on timeout instead of failing, so the
    /// caller has to assert something.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Frame(1f / 60f);
        }
        return condition();
    }

    /// <summary>
    /// Switches directly, without the loading screen, and then steps three frames so that the new
    /// scene is running before the test looks at it. State the scene reads while opening must be in
    /// place before this call.
    /// </summary>
    public void Open(string scene)
    {
        SceneManager.LoadSceneImmediate(scene);
        Frames(3);
    }

    /// <summary>
    /// Null while no scene is active, which lets RunUntil conditions compare it during a scene
    /// change without throwing.
    /// </summary>
    public string Scene => SceneManager.ActiveScene?.Name;

    /// <summary>Clicks the shown button with this name as a player would, then lets the frame settle.</summary>
    public void Click(string name)
    {
        // Looks the button up by name, then checks that nothing covers it, so a flow fails with
        // the button and scene named instead of clicking through a panel. Cards scrolled out of
        // view are therefore dragged into view first, or have their onClick invoked directly.
        var b = UIQuery.FindClickable(name);
        Assert.True(b != null, $"no pressable \"{name}\" in {Scene}");
        Assert.True(UIQuery.Reachable(b), $"\"{name}\" is covered in {Scene}");
        UIPointerSimulator.Click(b).RunToEnd(Host, 1f / 60f);
        Frames(2);
    }

    /// <summary>
    /// Stands for one press of the back key; the two frames let the menu see the tap and react
    /// before the next assert.
    /// </summary>
    public void Back()
    {
        Input.TapKey(Key.Escape);
        Frames(2);
    }

    /// <summary>
    /// Searches inactive entities as well, so a test can fetch a hidden panel and assert that it is
    /// hidden. It needs an active scene, and the entity it returns belongs to that scene, so look
    /// it up again after a scene change.
    /// </summary>
    public static Entity Find(string name) => SceneManager.ActiveScene.FindIncludingInactive(name);
    public static bool Shown(string name) => MenuKit.IsShown(Find(name));
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. These need that, because
/// engine, preferences and session are static and two runs at once would overwrite each other's
/// state.
/// </summary>
[Collection("Engine")]
public class MenuFlowTests
{
    /// <summary>
    /// Car_u is 4, so the main menu's start button leads to the level strip; with nothing unlocked
    /// it would skip the strip, as the next test shows. The stored level name joins vehicle, mode
    /// and number: Car, DrivingTest, 3.
    /// </summary>
    [Fact]
    public void Start_to_main_menu_to_level_strip_to_a_lesson()
    {
        var run = MenuRun.Start();
        Prefs.SetInt("Car_u", 4);
        run.Open("Start");
        run.Click("BtnDrivingTest");
        Assert.True(run.RunUntil(() => run.Scene == "Menu-Main"));
        Assert.Equal(GameMode.DrivingTest, Const.GameMod);
        run.Frames(5);
        run.Click("BtnStart");
        Assert.True(run.RunUntil(() => run.Scene == "Menu-Levels"));
        run.Frames(5);
        run.Click("Level3");
        Assert.Equal("CarDrivingTest3", Prefs.GetString("current_level"));
        Assert.Equal("Game", LoadingScreenController.SceneNametoLoad);
        Assert.True(run.RunUntil(() => run.Scene == "Game"));
    }

    /// <summary>
    /// With no Car_u stored, start picks lesson 0 itself and loads the game without passing through
    /// Menu-Levels.
    /// </summary>
    [Fact]
    public void Main_menu_start_with_nothing_unlocked_goes_straight_into_the_learning_level()
    {
        var run = MenuRun.Start();
        run.Open("Menu-Main");
        run.Click("BtnStart");
        Assert.Equal("CarDrivingTest0", Prefs.GetString("current_level"));
        Assert.True(run.RunUntil(() => run.Scene == "Game"));
    }

    /// <summary>
    /// The car is selected in a fresh session, so one step back has to wrap round to the bus and
    /// one step forward has to wrap again. Both models exist all the time and only their active
    /// flags change.
    /// </summary>
    [Fact]
    public void Next_on_the_bus_wraps_to_the_car_and_previous_on_the_car_goes_to_the_bus()
    {
        var run = MenuRun.Start();
        run.Open("Menu-Main");
        run.Click("BtnPrev");
        Assert.Equal(VehicleType.Bus, Const.Vehicle);
        Assert.True(MenuRun.Find("BusModel").ActiveSelf);
        Assert.False(MenuRun.Find("CarModel").ActiveSelf);
        run.Click("BtnNext");
        Assert.Equal(VehicleType.Car, Const.Vehicle);
        Assert.True(MenuRun.Find("CarModel").ActiveSelf);
    }

    /// <summary>
    /// Eleven cards are the learning level 0 plus ten lessons, so the array index equals the level
    /// number. Street parking keeps that indexing and hides card 0 rather than shifting the array.
    /// </summary>
    [Fact]
    public void Level_strip_has_one_card_per_lesson_and_street_parking_starts_at_1()
    {
        var run = MenuRun.Start();
        Const.Vehicle = VehicleType.Bus;
        run.Open("Menu-Levels");
        var c = LevelMenuController.GetInstance();
        Assert.Equal(11, c._levelsToShow.Length);
        Assert.True(MenuRun.Find("BusLevelPanel").ActiveSelf);

        // A second Start resets vehicle and mode, which is why the street level below is stored
        // under Car although the first half chose the bus.
        run = MenuRun.Start();
        Const.GameMod = GameMode.StreetParking;
        run.Open("Menu-Levels");
        c = LevelMenuController.GetInstance();
        Assert.True(MenuRun.Find("StreetParkingLevelsPanel").ActiveSelf);
        Assert.False(c._levelsToShow[0].ActiveSelf);
        var strip = MenuRun.Find("StreetParkingLevelsPanel").GetComponentInChildren<ScrollView>();
        // Level12 begins outside the visible part of the strip, and Click refuses a button that
        // cannot be reached, so the strip is dragged left and given a second to come to rest.
        UIPointerSimulator.Drag(strip, -2400, 0, 20).RunToEnd(run.Host, 1f / 60f);
        run.Frames(60);
        // A street's card starts that street: the level is the session's, not the stored lesson.
        Assert.False(c._levelsToShow[1].FindChild("NextBadge").ActiveSelf);
        run.Click("Level12");
        Assert.True(run.RunUntil(() => run.Scene == "Game", 600));
        Assert.Equal(12, Const.CurrentParkingLevel);
        Assert.Equal("CarStreetParking12", Settings.GetCurrentLevel());
        Assert.False(MenuRun.Shown("PanelNotice"));
    }

    /// <summary>
    /// Car_u of 5 makes card 5 the newest. After two and a half seconds that card is still
    /// enlarged, while card 4 is at its normal scale to three decimals. The flag has to be false
    /// again afterwards, or the highlight would replay on later visits.
    /// </summary>
    [Fact]
    public void Next_level_return_highlights_the_newest_level()
    {
        var run = MenuRun.Start();
        Prefs.SetInt("Car_u", 5);
        LevelMenuController.ShouldAnimateUnlocked = true;
        run.Open("Menu-Levels");
        var c = LevelMenuController.GetInstance();
        Assert.Equal(5, c._currentLevelIndex);
        run.Frames(150);
        Assert.True(c._levelsToShow[5].Transform.LocalScale.X > 1.05f);
        Assert.False(LevelMenuController.ShouldAnimateUnlocked);
        Assert.Equal(1f, c._levelsToShow[4].Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// One step on from the car is the motorcycle. Its total is 8 because the tutorial, lesson 0,
    /// is not counted, and the values are compared as strings because that is how the text
    /// component holds them.
    /// </summary>
    [Fact]
    public void Two_wheelers_show_their_lessons_and_start_the_tutorial_first()
    {
        var run = MenuRun.Start();
        run.Open("Menu-Main");
        run.Click("BtnNext");
        Assert.Equal(VehicleType.Bike, Const.Vehicle);
        Assert.True(MenuRun.Find("BtnStart").ActiveSelf);
        Assert.False(MenuRun.Find("ComingSoonTag").ActiveSelf);
        var loc = MenuRun.Find("LevelCountTxt").GetComponent<LocText>();
        Assert.Equal(("levels_completed", "0", "8"), (loc.key, loc.dynamicValues["number_1"], loc.dynamicValues["number_2"]));
        // Nothing ridden yet: start goes straight into the motorcycle's tutorial.
        MainMenuController.GetInstance().BtnStartClick();
        run.Frames(20);
        Assert.False(MenuRun.Shown("PanelNotice"));
        Assert.Equal("BikeDrivingTest0", Settings.GetCurrentLevel());
    }

    /// <summary>
    /// Both two-wheelers share BikeLevelsPanel, so the row name taken from the enum decides which
    /// stored keys, title and lesson texts fill it. Running the same checks for both catches a card
    /// that reads the other vehicle's progress.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Bike, "Learn Motorcycle Riding", "lesson_bike_")]
    [InlineData(VehicleType.Scooter, "Learn Scooter Riding", "lesson_scooter_")]
    public void A_two_wheeler_strip_shows_its_eight_lessons_with_their_stars(VehicleType vehicle, string title, string titlePrefix)
    {
        var run = MenuRun.Start();
        string row = vehicle.ToString();
        Prefs.SetInt(row + "_u", 4);
        Prefs.SetInt(row + "DrivingTest2_s", 2);
        Prefs.SetInt(row + "DrivingTest3_s", 3);
        Prefs.SetInt(row + "DrivingTest3_b", 72);
        Prefs.SetInt("BikeFirstRun", 1);
        Const.Vehicle = vehicle;
        Const.GameMod = GameMode.DrivingTest;
        run.Open("Menu-Levels");
        Assert.Equal(title, MenuRun.Find("TitleText").GetComponent<LocText>().key);
        Assert.True(MenuRun.Shown("BikeLevelsPanel"));
        Assert.NotEqual("coming_soon_title", MenuRun.Find("SubtitleText").GetComponent<LocText>().key);
        var strip = MenuRun.Find("BikeLevelsPanel");
        // Searches below the strip only, so a card with the same name elsewhere in the scene
        // cannot be picked up by mistake.
        Entity Card(int k) => strip.FindChild("Level" + k);
        // A card's third child holds six star images: 0 to 2 are the backing that is always on,
        // and 3 to 5 are the filled ones. Counting active children from 3 to 5 gives the stars
        // earned, so a stored 2 yields 2.
        int Filled(int k) => Enumerable.Range(3, 3).Count(i => Card(k).Transform.GetChild(2).GetChild(i).Entity.ActiveSelf);
        // Card 0 shows three stars with nothing stored, cards 2 and 3 repeat their stored 2 and 3,
        // and the others show none. Nine entries are the tutorial plus eight lessons, hence no
        // card 9.
        Assert.Equal(new[] { 3, 0, 2, 3, 0, 0, 0, 0, 0 }, Enumerable.Range(0, 9).Select(Filled).ToArray());
        Assert.Null(Card(9));
        // each card names its own row's lesson, and the one the rider is up to is marked
        Assert.Equal(titlePrefix + "5_title", Card(5).FindChild("Title").GetComponent<LocText>().key);
        // the best time stored for a lesson is on its card; a lesson without one shows none
        var best = Card(3).FindChild("BestTime");
        // The stored time is in seconds: 72 is one minute and twelve seconds, shown as 01:12. Card
        // 2 has the label but hides it, whereas the tutorial card has no such label at all.
        Assert.True(best.ActiveSelf);
        Assert.Equal("Best 01:12", best.GetComponent<TextView>().Text);
        Assert.False(Card(2).FindChild("BestTime").ActiveSelf);
        Assert.Null(Card(0).FindChild("BestTime"));
        // The unlock value of 4 places the badge on card 4, and the passed card before it must not
        // carry one.
        Assert.True(Card(4).FindChild("NextBadge").ActiveSelf);
        Assert.False(Card(3).FindChild("NextBadge").ActiveSelf);
        var controller = LevelMenuController.GetInstance();
        Assert.NotNull(controller);
        // The controller's array and the visible strip must hold the same entities, since index 3
        // has to mean lesson 3 in both.
        Assert.Same(Card(3), controller!._levelsToShow[3]);
        Card(3).GetComponent<Button>().onClick.Invoke();
        run.Frames(20);
        Assert.Equal(row + "DrivingTest3", Settings.GetCurrentLevel());
    }

    /// <summary>
    /// Four of eight lessons with stars fill the bar to 4 / 8 = 0.5. The other card must stay at
    /// exactly 0, which shows that each bar reads its own row.
    /// </summary>
    [Theory]
    [InlineData("BtnBike", VehicleType.Bike)]
    [InlineData("BtnScooter", VehicleType.Scooter)]
    public void The_learning_menus_two_wheeler_cards_show_their_progress_and_open_their_strip(string card, VehicleType vehicle)
    {
        var run = MenuRun.Start();
        // four of the eight lessons passed on this row, none on the other two-wheeler
        string row = vehicle.ToString();
        // Starts at 1 because the tutorial does not count towards the eight.
        for (int n = 1; n <= 4; n++) Prefs.SetInt(row + "DrivingTest" + n + "_s", 2);
        LearningMenuScene.Register();
        run.Open(LearningMenuScene.Name);
        run.Click("BtnDriving");
        Assert.True(MenuRun.Shown("VehicleSelectionPanel"));
        float Bar(string name) => MenuRun.Find(name).FindChild("Progress").GetComponent<Image>().FillAmount;
        Assert.Equal(0.5f, Bar(card), 3);
        Assert.Equal(0f, Bar(card == "BtnBike" ? "BtnScooter" : "BtnBike"));
        Assert.False(MenuRun.Shown("msgPanel"));
        run.Click(card);
        Assert.True(run.RunUntil(() => run.Scene == "Menu-Levels"));
        Assert.Equal(vehicle, Const.Vehicle);
        Assert.True(MenuRun.Shown("BikeLevelsPanel"));
    }

    /// <summary>
    /// One star key with no unlock value is enough for 1 of 8 completed. The vehicle is read back
    /// through Settings, which returns the enum as an integer.
    /// </summary>
    [Fact]
    public void The_dashboard_counts_a_two_wheelers_lessons_and_starts_it()
    {
        var run = MenuRun.Start();
        Prefs.SetInt("BikeDrivingTest1_s", 3);
        DashboardScene.Register();
        run.Open(DashboardScene.Name);
        run.Click("BtnNextVehicle");
        Assert.Equal((int)VehicleType.Bike, Settings.GetCurrentVehicle());
        var levels = MenuRun.Find("LevelsTxt").GetComponent<LocText>();
        var done = MenuRun.Find("CompletedTxt").GetComponent<LocText>();
        Assert.Equal(("levels_count", "8"), (levels.key, levels.dynamicValues["number"]));
        Assert.Equal(("levels_completed", "1", "8"), (done.key, done.dynamicValues["number_1"], done.dynamicValues["number_2"]));
        Assert.True(MenuRun.Find("BtnStart").ActiveSelf);
        Assert.False(MenuRun.Find("ComingSoonTag").ActiveSelf);
    }

    /// <summary>
    /// The press must leave no trace besides the notice: the scene stays and current_level is not
    /// written, so a level that could not start is not remembered as the current one.
    /// </summary>
    [Fact]
    public void A_level_whose_scene_is_missing_keeps_the_menu_and_says_so()
    {
        var run = MenuRun.Start(withGame: false);
        run.Open("Menu-Levels");
        run.Click("Level2");
        run.Frames(20);
        Assert.Equal("Menu-Levels", run.Scene);
        Assert.True(MenuRun.Shown("PanelNotice"));
        Assert.False(Prefs.HasKey("current_level"));
    }

    /// <summary>
    /// Two stored stars switch on children 0 to 4 of the star group: three backing images, then two
    /// filled ones. Level 1 has nothing stored, so its first filled star, child 3, is off.
    /// </summary>
    [Fact]
    public void Stars_on_the_strip_follow_the_stored_stars()
    {
        var run = MenuRun.Start();
        Prefs.SetInt("Car_u", 4);
        Prefs.SetInt("CarDrivingTest2_s", 2);
        run.Open("Menu-Levels");
        var stars = MenuRun.Find("Level2").Transform.GetChild(2);
        var shown = Enumerable.Range(0, 6).Select(i => stars.GetChild(i).Entity.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, true, true, true, false }, shown);
        var one = MenuRun.Find("Level1").Transform.GetChild(2);
        Assert.False(one.GetChild(3).Entity.ActiveSelf);
        var first = MenuRun.Find("Level0").Transform.GetChild(2);
        Assert.True(first.GetChild(5).Entity.ActiveSelf); // the learning level always shows three
    }

    /// <summary>
    /// The target depends on the mode as well as the menu: the same level strip returns to the main
    /// menu for driving lessons but to the start menu for street parking.
    /// </summary>
    [Theory]
    [InlineData("Menu-Levels", GameMode.DrivingTest, "Menu-Main")]
    [InlineData("Menu-Levels", GameMode.StreetParking, "Start")]
    [InlineData("Menu-ParkingLevels", GameMode.ParkingLot, "Start")]
    public void Escape_leaves_a_level_menu(string menu, GameMode mode, string expected)
    {
        var run = MenuRun.Start();
        Const.GameMod = mode;
        run.Open(menu);
        run.Back();
        Assert.True(run.RunUntil(() => run.Scene == expected));
    }

    /// <summary>
    /// Each press may close only the topmost thing. The first closes the settings panel, with 20
    /// frames for it to disappear, the second opens the exit question, and the third dismisses that
    /// question without leaving the scene.
    /// </summary>
    [Fact]
    public void Escape_on_the_start_menu_closes_one_panel_per_press_then_offers_to_exit()
    {
        var run = MenuRun.Start();
        run.Open("Start");
        run.Click("BtnSettings");
        Assert.True(MenuRun.Shown("PanelSettings"));
        run.Back();
        run.Frames(20);
        Assert.False(MenuRun.Shown("PanelSettings"));
        Assert.False(ExitConfirmation.GetInstance().IsShown);
        run.Back();
        Assert.True(ExitConfirmation.GetInstance().IsShown);
        run.Back();
        Assert.False(ExitConfirmation.GetInstance().IsShown);
        Assert.Equal("Start", run.Scene);
    }

    [Fact]
    public void Escape_on_the_main_menu_closes_info_then_offers_to_exit()
    {
        var run = MenuRun.Start();
        run.Open("Menu-Main");
        run.Click("BtnInfo");
        Assert.True(MenuRun.Shown("InfoPanel"));
        run.Back();
        Assert.False(MenuRun.Shown("InfoPanel"));
        run.Back();
        Assert.True(ExitConfirmation.GetInstance().IsShown);
        Assert.Equal("Menu-Main", run.Scene);
    }

    /// <summary>
    /// Starting with accepted false leaves FirstRunPrivacy unset, which brings up the dialog. A
    /// language button's second child is its selection mark, so picking one must move the mark away
    /// from the other.
    /// </summary>
    [Fact]
    public void Fresh_data_shows_the_language_dialog_once_and_accepting_stores_the_choice()
    {
        var run = MenuRun.Start(accepted: false);
        run.Open("Start");
        Assert.True(MenuRun.Shown("LanguageSelectionPanel"));
        // The back key does nothing while it is open.
        run.Back();
        Assert.True(MenuRun.Shown("LanguageSelectionPanel"));
        Assert.False(ExitConfirmation.GetInstance().IsShown);
        run.Click("SelectNepBtn");
        Assert.True(MenuRun.Find("SelectNepBtn").Transform.GetChild(1).Entity.ActiveSelf);
        Assert.False(MenuRun.Find("SelectEngBtn").Transform.GetChild(1).Entity.ActiveSelf);
        run.Click("AcceptBtn");
        run.Frames(30);
        Assert.Equal(1, Prefs.GetInt("FirstRunPrivacy"));
        Assert.Equal("n", Prefs.GetString("pref_language"));
        Assert.False(MenuRun.Shown("LanguageSelectionPanel"));

        // Going to another scene and back opens the start menu afresh, so the dialog now stays
        // away because of the stored key and not because it was closed earlier.
        run.Open("Menu-Main");
        run.Open("Start");
        Assert.False(MenuRun.Find("LanguageSelectionPanel").ActiveSelf);
    }

    /// <summary>
    /// The callback replaces the default settings with a web API host on the local machine, and the
    /// expected page address is that host plus a fixed path. The dialog must remain open, because
    /// reading the policy is not accepting it.
    /// </summary>
    [Fact]
    public void Privacy_link_opens_the_policy_page_of_the_web_api_in_the_browser()
    {
        var run = MenuRun.Start(accepted: false, prepareData: dir =>
            File.WriteAllText(Path.Combine(dir, RemoteEndpoints.SettingsFileName), "api_host = http://127.0.0.1:9\n"));
        // The replaced launcher records the address instead of starting a browser. It is static,
        // so the finally block puts the old one back even when an assert fails.
        var opened = new List<string>();
        var launcher = OpenAddress.Launcher;
        OpenAddress.Launcher = psi => { opened.AddRange(psi.ArgumentList); return true; };
        try
        {
            run.Open("Start");
            run.Click("PolicyLinkBtn");
            Assert.Equal(new[] { "http://127.0.0.1:9/api/brenmoor/privacy.html" }, opened);
            Assert.True(MenuRun.Shown("LanguageSelectionPanel"));
        }
        finally { OpenAddress.Launcher = launcher; }
    }

    /// <summary>
    /// Continue stays hidden until a language is picked. Entry 2 then becomes current and its third
    /// child, the mark, is on, yet pref_language is never written, unlike in the first-run dialog.
    /// </summary>
    [Fact]
    public void Generated_language_list_switches_for_this_run_only()
    {
        var run = MenuRun.Start();
        DashboardScene.Register();
        run.Open(DashboardScene.Name);
        run.Click("BtnLanguageList");
        var selector = LanguageSelector.GetInstance();
        Assert.Equal(3, selector.LanguageList.Count);
        Assert.False(MenuRun.Find("ContinueBtn").ActiveSelf);
        run.Click(selector.LanguageList[2].btn.Entity.Name);
        run.Frames(10);
        Assert.Equal(2, LocalizationManager.GetInstance().CurrentLanguage.index);
        Assert.True(selector.LanguageList[2].btn.Transform.GetChild(2).Entity.ActiveSelf);
        Assert.False(selector.LanguageList[0].btn.Transform.GetChild(2).Entity.ActiveSelf);
        Assert.False(Prefs.HasKey("pref_language"));
        run.Click("ContinueBtn");
        run.Frames(20);
        Assert.False(MenuRun.Shown("LanguageListPanel"));
    }

    /// <summary>
    /// Looks up the key of each text component found in the scene in all three languages, and
    /// treats an empty translation like a missing one. Failures are gathered with language, key and
    /// entity path, so one run lists them all instead of stopping at the first.
    /// </summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("Menu-Main")]
    [InlineData("Menu-Levels")]
    [InlineData("Menu-ParkingLevels")]
    [InlineData(DashboardScene.Name)]
    [InlineData(LearningMenuScene.Name)]
    public void Every_text_of_a_menu_is_a_key_of_the_language_file_in_all_three_languages(string scene)
    {
        var run = MenuRun.Start(accepted: false);
        DashboardScene.Register();
        LearningMenuScene.Register();
        run.Open(scene);
        var m = LocalizationManager.GetInstance();
        Assert.Equal(3, m.LanguageTextList.Count);
        var missing = new List<string>();
        foreach (var e in SceneManager.ActiveScene.Entities)
            foreach (var loc in e.GetComponents<LocText>())
                foreach (var ln in m.LanguageTextList)
                    if (!ln.TryGetText(loc.key, out var t) || string.IsNullOrEmpty(t)) missing.Add($"{ln.Language}: {loc.key} ({e.Path})");
        Assert.Empty(missing);
    }

    /// <summary>
    /// Accepting without picking a language must still store one, so that the next start has both
    /// keys; the code stored here is "e".
    /// </summary>
    [Fact]
    public void Accepting_at_once_keeps_English()
    {
        var run = MenuRun.Start(accepted: false);
        run.Open("Start");
        run.Click("AcceptBtn");
        run.Frames(10);
        Assert.Equal("e", Prefs.GetString("pref_language"));
        Assert.Equal(1, Prefs.GetInt("FirstRunPrivacy"));
    }

    /// <summary>
    /// Returns a callback for Start that writes one text file per name into the parking lot folder
    /// of the run's data folder. The file name without its extension is the level number; the
    /// levels added this way are listed but not started.
    /// </summary>
    static Action<string> ParkingFiles(params string[] names) => dir =>
    {
        var folder = Path.Combine(dir, "parkinglevel", "parkinglotlevels");
        Directory.CreateDirectory(folder);
        foreach (var n in names) File.WriteAllText(Path.Combine(folder, n + ".txt"), "level " + n);
    };

    /// <summary>
    /// Names are passed highest first, so the order has to come from sorting. If 10 levels were
    /// shipped, files 13 and 11 would be added: the grid shows 1 to 11 and then 13, the unlocked
    /// value becomes 12, the first missing number, and 13 is locked for lying above it.
    /// </summary>
    [Fact]
    public void Parking_grid_is_in_numeric_order_and_a_gap_locks_the_levels_after_it()
    {
        // The shipped levels and two from the data folder, after a gap.
        int shipped = LevelLoader.GetLevelList(GameMode.ParkingLot).Count;
        var run = MenuRun.Start(prepareData: ParkingFiles((shipped + 3).ToString(), (shipped + 1).ToString()));
        Const.GameMod = GameMode.ParkingLot; Const.IsParkingLevel = true;
        run.Open("Menu-ParkingLevels");
        var parent = MenuRun.Find("ParkingLotLevelBtnParent").Transform;
        var order = parent.Children.Select(t => t.Entity.GetComponent<ParkingLevelBtnComponents>().LevelNumber).ToArray();
        Assert.Equal(Enumerable.Range(1, shipped + 1).Append(shipped + 3), order);
        Assert.Equal(shipped + 2, Prefs.GetInt("ParkingLotUnlockedLevel"));
        var last = MenuRun.Find("Level" + (shipped + 3)).GetComponent<ParkingLevelBtnComponents>();
        Assert.True(last.IsLocked);
        Assert.False(MenuRun.Find("Level3").GetComponent<ParkingLevelBtnComponents>().IsLocked);

        // Below the fold of the grid: pressed as after scrolling to it.
        MenuRun.Find("Level" + (shipped + 3)).GetComponent<Button>().onClick.Invoke();
        // Pressing the locked card must change nothing: after 20 frames the menu is still active
        // and the chosen level is still 1.
        run.Frames(20);
        Assert.Equal("Menu-ParkingLevels", run.Scene);
        Assert.Equal(1, Const.CurrentParkingLevel);

        // An open level starts through the loading screen into the parking scene.
        Assert.Equal("choose_level", MenuRun.Find("SubtitleText").GetComponent<LocText>().key);
        Assert.True(MenuRun.Find("Level3").FindChild("StarsContainer").ActiveSelf);
        run.Click("Level3");
        // The result is ignored on purpose of the next assert, which on a timeout reports the
        // scene that was active instead of a bare false.
        run.RunUntil(() => run.Scene == "Parking", 600);
        Assert.Equal("Parking", run.Scene);
        Assert.Equal(3, Const.CurrentParkingLevel);
    }

    /// <summary>
    /// Driving test is not a parking mode, so the grid has to fall back to the parking lot levels
    /// instead of showing its empty text.
    /// </summary>
    [Fact]
    public void Parking_grid_reached_without_a_parking_mode_shows_the_parking_lot()
    {
        var run = MenuRun.Start();
        Const.GameMod = GameMode.DrivingTest;
        run.Open("Menu-ParkingLevels");
        Assert.Equal("choose_level", MenuRun.Find("SubtitleText").GetComponent<LocText>().key);
        Assert.True(MenuRun.Find("NormalLevelPanel").ActiveSelf);
        Assert.False(MenuRun.Find("EmptyText").ActiveSelf);
    }

    /// <summary>
    /// Car_u names the newest open lesson, so 4 means 3 of 10 are done. ShownText compares the
    /// finished sentence on screen, which covers the translation and its inserted numbers as well
    /// as the counts.
    /// </summary>
    [Fact]
    public void Start_menu_shows_each_mode_with_its_progress()
    {
        var run = MenuRun.Start();
        Prefs.SetInt("Car_u", 4);
        run.Open("Start");
        run.Frames(30);
        Assert.Equal("3 of 10 levels done", UIQuery.ShownText(MenuRun.Find("BtnDrivingTest").FindChild("TxtStat")));
        Assert.True(MenuRun.Find("BtnDrivingTest").FindChild("PlayChip").ActiveSelf);
        // Every parking level of the two menu modes is open.
        foreach (var (card, mode) in new[] { ("BtnParkingLot", GameMode.ParkingLot), ("BtnExtremeParking", GameMode.ExtremeParking) })
        {
            int n = LevelLoader.GetLevelCount(mode);
            Assert.Equal($"{n} of {n} levels open", UIQuery.ShownText(MenuRun.Find(card).FindChild("TxtStat")));
            Assert.True(MenuRun.Find(card).FindChild("PlayChip").ActiveSelf);
        }
        // Street parking: its fourteen streets, all open.
        Assert.Equal("14 of 14 levels open", UIQuery.ShownText(MenuRun.Find("BtnStreetParking").FindChild("TxtStat")));
        Assert.True(MenuRun.Find("BtnStreetParking").FindChild("PlayChip").ActiveSelf);
        // Opening the start menu also stores the unlocked value. The default of 0 makes the check
        // fail if nothing was written.
        Assert.Equal(14, Prefs.GetInt("StreetParkingUnlockedLevel", 0));
    }

    static (string, string) Values(Entity card)
    {
        var loc = card.FindChild("TxtStat").GetComponent<LocText>();
        return (loc.dynamicValues["number_1"], loc.dynamicValues["number_2"]);
    }

    /// <summary>
    /// The card alone must set both the mode and IsParkingLevel, since the two parking modes share
    /// one grid scene. Two simulated seconds are allowed for the change.
    /// </summary>
    [Theory]
    [InlineData("BtnParkingLot", GameMode.ParkingLot)]
    [InlineData("BtnExtremeParking", GameMode.ExtremeParking)]
    public void Parking_mode_buttons_open_the_parking_grid_of_their_mode(string button, GameMode mode)
    {
        var run = MenuRun.Start();
        run.Open("Start");
        run.Click(button);
        run.RunUntil(() => run.Scene == "Menu-ParkingLevels", 120);
        Assert.Equal("Menu-ParkingLevels", run.Scene);
        Assert.Equal(mode, Const.GameMod);
        Assert.True(Const.IsParkingLevel);
    }

    /// <summary>
    /// Street parking reuses the lesson strip scene, so the mode and the street panel are checked
    /// as well as the scene name.
    /// </summary>
    [Fact]
    public void Street_parking_button_opens_the_street_levels_of_the_car()
    {
        var run = MenuRun.Start();
        run.Open("Start");
        run.Click("BtnStreetParking");
        Assert.True(run.RunUntil(() => run.Scene == "Menu-Levels", 120));
        Assert.Equal(GameMode.StreetParking, Const.GameMod);
        Assert.Equal(VehicleType.Car, Const.Vehicle);
        Assert.False(MenuRun.Shown("PanelNotice"));
        Assert.True(MenuRun.Find("StreetParkingLevelsPanel").ActiveSelf);
        // The back key goes back to the start menu.
        run.Back();
        Assert.True(run.RunUntil(() => run.Scene == "Start", 120));
    }

    /// <summary>
    /// The session is put into street parking first, so the final assert proves that the button
    /// itself changed the mode.
    /// </summary>
    [Fact]
    public void Driving_lessons_button_opens_the_main_menu()
    {
        var run = MenuRun.Start();
        Const.GameMod = GameMode.StreetParking;
        run.Open("Start");
        run.Click("BtnDrivingTest");
        Assert.True(run.RunUntil(() => run.Scene == "Menu-Main"));
        Assert.Equal(GameMode.DrivingTest, Const.GameMod);
    }

    /// <summary>
    /// A category index of 2 makes the main menu open on the written test, with the vehicle models
    /// hidden. The set index counts from zero while the button names count from one, so index 4 has
    /// to highlight QuestionSet5 and leave QuestionSet1 in the plain colour.
    /// </summary>
    [Fact]
    public void Coming_back_from_the_written_test_opens_its_branch_with_the_same_set_marked()
    {
        var run = MenuRun.Start();
        Const.CategorySelectionIndex = 2;
        Const.SelectedQuestionSetIndex = 4;
        run.Open("Menu-Main");
        run.Frames(20);
        Assert.True(MenuRun.Find("WrittenTestPanel").ActiveSelf);
        Assert.False(MenuRun.Find("ModelBase").ActiveSelf);
        Assert.Equal(UIStyle.Primary, MenuRun.Find("QuestionSet5").GetComponent<Image>().Color);
        Assert.Equal(UIStyle.PanelAlt, MenuRun.Find("QuestionSet1").GetComponent<Image>().Color);
        Assert.True(MenuRun.Find("BtnStart").ActiveSelf);
        Assert.False(MenuRun.Find("ComingSoonTag").ActiveSelf);
        MainMenuController.GetInstance().BtnStartClick();
        Assert.Equal(GameMode.WrittenTest, Const.GameMod);
        // The script flows follow the start button into the written test itself.
    }

    /// <summary>
    /// Lessons passed are the unlock value less one: 11 gives 10 of 10. The bus row covers the
    /// lower end, where a stored 0 must show 0 and not a negative number.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Bus, "Bus_u", 0, "0", "10")]
    [InlineData(VehicleType.Car, "Car_u", 11, "10", "10")]
    public void Main_menu_statistics_show_lessons_passed_of_the_row(VehicleType v, string key, int unlocked, string done, string total)
    {
        var run = MenuRun.Start();
        Prefs.SetInt(key, unlocked);
        Const.Vehicle = v;
        run.Open("Menu-Main");
        var loc = MenuRun.Find("LevelCountTxt").GetComponent<LocText>();
        Assert.Equal((done, total), (loc.dynamicValues["number_1"], loc.dynamicValues["number_2"]));
    }

    /// <summary>
    /// Scooter_u of 5 counts as four passed lessons out of 8, with no star keys stored. The total
    /// has to change to 10 on reaching the bus, which shows that the text is refreshed for the new
    /// vehicle.
    /// </summary>
    [Fact]
    public void Main_menu_statistics_of_a_two_wheeler_count_its_passed_lessons()
    {
        var run = MenuRun.Start();
        Prefs.SetInt("Scooter_u", 5);
        Const.Vehicle = VehicleType.Scooter;
        run.Open("Menu-Main");
        var loc = MenuRun.Find("LevelCountTxt").GetComponent<LocText>();
        Assert.Equal(("levels_completed", "4", "8"), (loc.key, loc.dynamicValues["number_1"], loc.dynamicValues["number_2"]));
        // Stepping on to the bus shows the bus's lessons, not the scooter's.
        MainMenuController.GetInstance()!.BtnNextClick();
        run.Frames(5);
        Assert.Equal(VehicleType.Bus, Const.Vehicle);
        loc = MenuRun.Find("LevelCountTxt").GetComponent<LocText>();
        Assert.Equal(("levels_completed", "10"), (loc.key, loc.dynamicValues["number_2"]));
    }

    /// <summary>
    /// The two runs sit on either side of the limit: a best score of 11 shows the feedback button
    /// and 10 does not. Start has already turned the network off, which also keeps the update and
    /// more games buttons hidden.
    /// </summary>
    [Fact]
    public void Without_network_the_feedback_button_follows_the_best_quiz_score()
    {
        var run = MenuRun.Start();
        Prefs.SetInt("HiScoreMCQ", 11);
        run.Open("Menu-Main");
        Assert.True(MenuRun.Find("FeedbackNotifButton").ActiveSelf);
        Assert.False(MenuRun.Find("UpdateNotifButton").ActiveSelf);
        Assert.False(MenuRun.Find("MoreGamesBtn").ActiveSelf);
        run = MenuRun.Start();
        Prefs.SetInt("HiScoreMCQ", 10);
        run.Open("Menu-Main");
        Assert.False(MenuRun.Find("FeedbackNotifButton").ActiveSelf);
    }

    /// <summary>
    /// The network is up in both cases, so only the store address in the settings file decides. The
    /// override comes after Start because Start sets its own.
    /// </summary>
    [Theory]
    [InlineData("store_url = https://example.org/store\n", true)]
    [InlineData("# no servers\n", false)]
    public void More_games_shows_only_with_a_store_address_to_open(string settings, bool shown)
    {
        var run = MenuRun.Start(prepareData: dir => File.WriteAllText(Path.Combine(dir, RemoteEndpoints.SettingsFileName), settings));
        Util.ReachabilityOverride = () => true;
        run.Open("Menu-Main");
        Assert.Equal(shown, MenuRun.Find("MoreGamesBtn").ActiveSelf);
    }

    /// <summary>
    /// Index 10 is beyond what is kept for Hindi, so it falls back to 0. Both the reset and the
    /// stored "h" happen on the language button itself, before the dialog is accepted.
    /// </summary>
    [Fact]
    public void Choosing_Hindi_in_the_dialog_resets_a_set_above_8()
    {
        var run = MenuRun.Start(accepted: false);
        Const.SelectedQuestionSetIndex = 10;
        run.Open("Start");
        run.Click("SelectHinBtn");
        Assert.Equal(0, Const.SelectedQuestionSetIndex);
        Assert.Equal("h", Prefs.GetString("pref_language"));
    }

    /// <summary>
    /// Opening the question and answering no must leave the unlock value at 6. After yes the keys
    /// are gone, not just zero, which is why HasKey is checked for both the unlock value and the
    /// stars.
    /// </summary>
    [Fact]
    public void Reset_asks_first_and_then_clears_progress()
    {
        var run = MenuRun.Start();
        Prefs.SetInt("Car_u", 6);
        Prefs.SetInt("CarDrivingTest2_s", 3);
        run.Open("Menu-Main");
        run.Click("BtnReset");
        Assert.True(MenuRun.Shown("PanelReset"));
        Assert.Equal(6, Prefs.GetInt("Car_u"));
        run.Click("BtnNo");
        // Gives the question time to close after no, since Click would reject a reset button that
        // is still covered.
        run.Frames(20);
        Assert.Equal(6, Prefs.GetInt("Car_u"));
        run.Click("BtnReset");
        run.Click("BtnYes");
        Assert.False(Prefs.HasKey("Car_u"));
        Assert.False(Prefs.HasKey("CarDrivingTest2_s"));
        Assert.Equal("Menu-Main", run.Scene);
    }
}
