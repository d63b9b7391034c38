using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Localization;

namespace Tarnwick.Tests;

/// <summary>A fresh data folder, empty store, fresh session and no scenes.</summary>
static class CoreFresh
{
    public static string Start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarnwick-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppPaths.SetDataDir(dir);
        Prefs.Reopen();
        GameHost.ResetWorld();
        Const.ResetSession();
        SystemInfo.OverrideSystemMemorySizeMB = null;
        PreferencesController.SteeringSensitivity = 1f;
        PreferencesController.ControlOptionIndex = 0;
        PreferencesController.GearMode = 1;
        Settings.ParkingLevelCount = _ => 20;
        return dir;
    }
}

[Collection("Engine")]
public class CoreSettingsTests : IDisposable
{
    readonly string _dir;
    readonly Func<GameMode, int> _count = Settings.ParkingLevelCount;

    public CoreSettingsTests() { _dir = CoreFresh.Start(); }

    public void Dispose()
    {
        Settings.ParkingLevelCount = _count;
        SystemInfo.OverrideSystemMemorySizeMB = null;
        Const.ResetSession();
    }

    static void Session(GameMode mode, bool parking = false, int parkingLevel = 1)
    {
        Const.GameMod = mode; Const.IsParkingLevel = parking; Const.CurrentParkingLevel = parkingLevel;
    }

    // ---- identifiers and session ----

    [Fact]
    public void Identifiers_use_enum_names_and_no_leading_zeros()
    {
        Assert.Equal("BusDrivingTest10", Const.BusLevel10);
        Assert.NotEqual(Const.BusLevel1, Const.BusLevel10);
        Assert.Equal("BikeDrivingTest0", Const.BikeLevel0);
        Assert.Equal("ScooterDrivingTest8", Const.ScooterLevel8);
        Assert.Equal("CarStreetParking14", Const.CarLevelP14);
        Assert.Equal("CarAdvancedParking12", Const.LevelId(VehicleType.Car, GameMode.AdvancedParking, 12));
        Assert.Equal("Motorcycle", Const.VehicleBike);
        Assert.True(Const.TryParseLevelNumber("BusDrivingTest10", VehicleType.Bus, GameMode.DrivingTest, out int n) && n == 10);
        Assert.False(Const.TryParseLevelNumber("CarDrivingTest3", VehicleType.Bus, GameMode.DrivingTest, out _));
        Assert.False(Const.TryParseLevelNumber("CarDrivingTest", VehicleType.Car, GameMode.DrivingTest, out _));
        Assert.False(Const.TryParseLevelNumber("CarDrivingTest-1", VehicleType.Car, GameMode.DrivingTest, out _));
    }

    [Fact]
    public void Enumerations_keep_their_stored_values()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, Enum.GetValues<GameMode>().Select(v => (int)v));
        Assert.Equal(3, (int)VehicleType.Bus);
        Assert.Equal(1, (int)VehicleType.Bike);
        Assert.Equal(2, (int)DriveWheels.FourWheels);
    }

    [Fact]
    public void A_fresh_run_starts_with_car_lessons_and_parking_level_1()
    {
        Const.Vehicle = VehicleType.Bus; Const.GameMod = GameMode.ParkingLot; Const.CurrentParkingLevel = 7; Const.IsParkingLevel = true;
        Const.ResetSession();
        Assert.Equal(VehicleType.Car, Const.Vehicle);
        Assert.Equal(GameMode.DrivingTest, Const.GameMod);
        Assert.Equal(1, Const.CurrentParkingLevel);
        Assert.False(Const.IsParkingLevel);
        Assert.Equal(20, Const.QuestionsPerSet);
    }

    [Fact]
    public void Palette_has_nine_colours_with_names_at_the_same_index()
    {
        Assert.Equal(9, Const.ColorSet.Length);
        Assert.Equal(9, Const.ColorSetNames.Length);
        Assert.Equal(Const.BlueColor, Const.ColorSet[0]);
        Assert.Equal(Const.PinkColor, Const.ColorSet[8]);
        Assert.Equal("Dark Red", Const.ColorSetNames[5]);
    }

    [Fact]
    public void Data_folder_paths_follow_the_data_dir()
    {
        Assert.Equal(AppPaths.PersistentDataPath + "/parkinglevel/easylevels", Const.FolderEasyLevels);
        Assert.StartsWith(_dir.TrimEnd('/'), Path.GetFullPath(Const.FileQuestionsTextNep));
    }

    // ---- current vehicle and level ----

    [Fact]
    public void Empty_store_means_car_lesson_1_and_nothing_unlocked()
    {
        Assert.Equal("CarDrivingTest1", Settings.GetCurrentLevel());
        Assert.Equal(0, Settings.GetCurrentVehicle());
        Assert.Equal(1, Settings.GetCurrentLevelNumber());
        foreach (var v in Enum.GetValues<VehicleType>()) Assert.Equal(0, Settings.GetUnlockedLevelFor((int)v));
        Assert.False(Settings.HasBestTimeForThisLevel());
    }

    [Fact]
    public void Setting_the_level_uses_vehicle_and_mode_names()
    {
        Settings.SetCurrentVehicle((int)VehicleType.Bike);
        Settings.SetCurrentLevel(7);
        Assert.Equal("BikeDrivingTest7", Prefs.GetString("current_level"));
        Assert.Equal(7, Settings.GetCurrentLevelNumber());
        Settings.SetCurrentLevelFor((int)VehicleType.Bus, 10);
        Assert.Equal("BusDrivingTest10", Settings.GetCurrentLevel());
    }

    [Fact]
    public void Unknown_vehicle_is_not_stored()
    {
        Settings.SetCurrentVehicle(3);
        Settings.SetCurrentVehicle(42);
        Assert.Equal(3, Settings.GetCurrentVehicle());
    }

    [Theory]
    [InlineData(GameMode.ParkingLot, true, 12, "CarParkingLot12")]
    [InlineData(GameMode.ExtremeParking, true, 3, "CarExtremeParking3")]
    [InlineData(GameMode.AdvancedParking, true, 1, "CarAdvancedParking1")]
    [InlineData(GameMode.StreetParking, false, 4, "CarStreetParking4")]
    [InlineData(GameMode.DrivingTest, false, 9, "BusDrivingTest2")]
    public void Parking_levels_come_from_the_session_not_the_store(GameMode mode, bool parking, int n, string expected)
    {
        Prefs.SetString("current_level", "BusDrivingTest2");
        Session(mode, parking, n);
        Assert.Equal(expected, Settings.GetCurrentLevel());
    }

    // ---- unlocking ----

    [Theory]
    [InlineData(VehicleType.Car, 3, "CarDrivingTest3", 4)]   // newest level completed
    [InlineData(VehicleType.Car, 4, "CarDrivingTest3", 4)]   // replay changes nothing
    [InlineData(VehicleType.Car, 0, "CarDrivingTest0", 1)]   // learning level
    [InlineData(VehicleType.Bus, 1, "BusDrivingTest10", 1)]  // "BusDrivingTest1" is only a prefix of it
    [InlineData(VehicleType.Bus, 10, "BusDrivingTest10", 11)]
    [InlineData(VehicleType.Bike, 2, "CarDrivingTest2", 2)]  // another vehicle's level
    [InlineData(VehicleType.Scooter, 5, "garbage", 5)]
    public void Unlocking_moves_only_from_the_newest_level(VehicleType v, int stored, string completed, int expected)
    {
        Prefs.SetInt(v + "_u", stored);
        Settings.UnlockNextLevelFor((int)v, completed);
        Assert.Equal(expected, Prefs.GetInt(v + "_u"));
    }

    [Fact]
    public void Trial_level_stores_11_but_lessons_read_back_10()
    {
        Prefs.SetInt("Car_u", 10);
        Settings.UnlockNextLevelFor(0, "CarDrivingTest10");
        Assert.Equal(11, Prefs.GetInt("Car_u"));
        Assert.Equal(10, Settings.GetUnlockedLevelFor(0));
        Session(GameMode.StreetParking);
        Assert.Equal(11, Settings.GetUnlockedLevelFor(0));
    }

    [Fact]
    public void Completing_the_current_lesson_unlocks_the_next()
    {
        Settings.SetCurrentVehicle(3);
        Settings.SetCurrentLevel(2);
        Prefs.SetInt("Bus_u", 2);
        Settings.UnlockNextLevel();
        Assert.Equal(3, Settings.GetUnlockedLevelFor(3));
        Assert.Equal(3, Settings.GetUnlockedLevel());
        Settings.UnlockNextLevel();
        Assert.Equal(3, Settings.GetUnlockedLevelFor(3));
    }

    [Theory]
    [InlineData(GameMode.ParkingLot, "ParkingLotUnlockedLevel", 4, 4, 5)]
    [InlineData(GameMode.ParkingLot, "ParkingLotUnlockedLevel", 5, 5, 5)]  // the mode's last level
    [InlineData(GameMode.ExtremeParking, "EasyParkingUnlockedLevel", 1, 1, 2)]
    [InlineData(GameMode.AdvancedParking, "AdvancedParkingUnlockedLevel", 3, 2, 3)] // replay
    public void Parking_challenges_stop_at_the_level_count(GameMode mode, string key, int stored, int played, int expected)
    {
        Settings.ParkingLevelCount = _ => 5;
        Prefs.SetInt(key, stored);
        Session(mode, true, played);
        Settings.UnlockNextLevel();
        Assert.Equal(expected, Prefs.GetInt(key));
        Assert.Equal(expected, Settings.GetUnlockedLevel());
    }

    [Fact]
    public void Default_parking_count_follows_the_levels_on_disk()
    {
        Settings.ParkingLevelCount = _count;
        Directory.CreateDirectory(Const.FolderAdvancedLevels);
        for (int i = 1; i <= 2; i++) File.WriteAllText(Path.Combine(Const.FolderAdvancedLevels, $"{i}.txt"), "level");
        int shipped = Settings.ParkingLevelCount(GameMode.AdvancedParking);
        Assert.True(shipped >= 2);
        Prefs.SetInt("AdvancedParkingUnlockedLevel", shipped);
        Session(GameMode.AdvancedParking, true, shipped);
        Settings.UnlockNextLevel();
        Assert.Equal(shipped, Prefs.GetInt("AdvancedParkingUnlockedLevel"));
        Prefs.SetInt("AdvancedParkingUnlockedLevel", shipped - 1);
        Session(GameMode.AdvancedParking, true, shipped - 1);
        Settings.UnlockNextLevel();
        Assert.Equal(shipped, Prefs.GetInt("AdvancedParkingUnlockedLevel"));
    }

    [Fact]
    public void Parking_count_that_fails_keeps_progress()
    {
        Settings.ParkingLevelCount = _ => throw new IOException("disk gone");
        Session(GameMode.ParkingLot, true, 1);
        Settings.UnlockNextLevel();
        Assert.Equal(1, Settings.GetUnlockedLevel());
    }

    [Fact]
    public void Street_parking_has_no_cap()
    {
        Prefs.SetInt("StreetParkingUnlockedLevel", 14);
        Session(GameMode.StreetParking, false, 14);
        Settings.UnlockNextLevel();
        Assert.Equal(15, Prefs.GetInt("StreetParkingUnlockedLevel"));
        Session(GameMode.StreetParking, false, 3);
        Settings.UnlockNextLevel();
        Assert.Equal(15, Prefs.GetInt("StreetParkingUnlockedLevel"));
    }

    [Fact]
    public void Street_parking_row_of_the_car_counts_from_level_1()
    {
        Session(GameMode.StreetParking);
        Prefs.SetInt("Car_u", 3);
        Settings.UnlockNextLevelFor(0, "CarStreetParking4");
        Assert.Equal(4, Prefs.GetInt("Car_u"));
    }

    // ---- stars and best times ----

    [Theory]
    [InlineData(GameMode.DrivingTest, false, 1, "BusDrivingTest3_s")]
    [InlineData(GameMode.StreetParking, false, 6, "KeyStreetParkingStars4Level6")]
    [InlineData(GameMode.ParkingLot, true, 12, "ParkingLotStar4Level12")]
    [InlineData(GameMode.ExtremeParking, true, 2, "KeyExtremeParkingStar4Level2")]
    [InlineData(GameMode.AdvancedParking, true, 9, "KeyAdvancedParkingStar4Level9")]
    public void Stars_go_to_the_key_of_the_level_played(GameMode mode, bool parking, int n, string key)
    {
        Prefs.SetString("current_level", "BusDrivingTest3");
        Session(mode, parking, n);
        Settings.SaveStarsForCurrentLevel(2);
        Assert.Equal(2, Prefs.GetInt(key));
        Settings.SaveStarsForCurrentLevel(1); // overwritten as given: the caller derives stars from the best time
        Assert.Equal(1, Prefs.GetInt(key));
    }

    [Fact]
    public void Stars_are_read_per_row_and_kept_in_0_to_3()
    {
        Prefs.SetInt("BusDrivingTest3_s", 2);
        Prefs.SetInt("BikeDrivingTest3_s", 9);
        Prefs.SetInt("KeyStreetParkingStars4Level3", 1);
        Assert.Equal(2, Settings.GetStarsFor(3, (int)GameMode.DrivingTest, 3));
        Assert.Equal(3, Settings.GetStarsFor(1, (int)GameMode.DrivingTest, 3));
        Assert.Equal(0, Settings.GetStarsFor(0, (int)GameMode.DrivingTest, 3));
        Session(GameMode.StreetParking);
        Assert.Equal(1, Settings.GetStarsFor(0, (int)GameMode.StreetParking, 3));
        Settings.SaveStarsForCurrentLevel(7);
        Assert.Equal(3, Prefs.GetInt("KeyStreetParkingStars4Level1"));
    }

    [Fact]
    public void Best_time_per_level()
    {
        Prefs.SetString("current_level", "CarDrivingTest4");
        Assert.False(Settings.HasBestTimeForThisLevel());
        Assert.Equal(0, Settings.GetBestTimeForCurrentLevel());
        Settings.SaveBestTimeForCurrentLevel(75);
        Assert.True(Settings.HasBestTimeForThisLevel());
        Assert.Equal(75, Prefs.GetInt("CarDrivingTest4_b"));
        Session(GameMode.ParkingLot, true, 7);
        Assert.False(Settings.HasBestTimeForThisLevel());
        Settings.SaveBestTimeForCurrentLevel(40);
        Assert.Equal(40, Prefs.GetInt("CarParkingLot7_b"));
    }

    [Fact]
    public void A_best_time_of_the_wrong_type_counts_as_none()
    {
        // Else the damaged entry would read as 0 seconds and no later time could ever beat it.
        Prefs.SetString("CarDrivingTest1_b", "fast");
        Assert.False(Settings.HasBestTimeForThisLevel());
        Assert.Equal(0, Settings.GetBestTimeForCurrentLevel());
        Prefs.SetInt("CarDrivingTest1_b", -30);
        Assert.False(Settings.HasBestTimeForThisLevel());
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(9, "00:09")]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(75, "01:15")]
    [InlineData(599, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(3725, "62:05")]
    [InlineData(6000, "100:00")]
    [InlineData(-5, "00:00")]
    public void Time_format(int seconds, string text) => Assert.Equal(text, Settings.FormatTime(seconds));

    // ---- stored values of the wrong type or out of range ----

    [Fact]
    public void Values_of_the_wrong_type_read_as_the_default()
    {
        Prefs.SetString("pref_sound", "off");
        Prefs.SetFloat("pref_music", 0f);
        Prefs.SetString("SfxVolume", "loud");
        Prefs.SetInt("MusicVolume", 0);
        Prefs.SetString("GearMode", "auto");
        Prefs.SetFloat("ControlOptionIndex", 2f);
        Prefs.SetInt("SteeringSensitivity", 3);
        Prefs.SetString("FlippedControls", "1");
        Prefs.SetInt("current_level", 5);
        Prefs.SetString("current_vehicle", "Bus");
        Prefs.SetString("Car_u", "10");
        Prefs.SetInt("pref_language", 1);
        Prefs.SetInt("pref_gender", 0);
        Prefs.SetInt("gamequality", 2);
        Prefs.SetInt("KeyQualitySetOnce", 1);

        Assert.True(PreferencesController.IsSoundOn);
        Assert.True(PreferencesController.IsMusicOn);
        Assert.Equal(1f, PreferencesController.SfxVolume);
        Assert.Equal(1f, PreferencesController.MusicVolume);
        Assert.Equal(1, PreferencesController.GetGearMode());
        Assert.Equal(0, PreferencesController.GetControlOptionIndex());
        Assert.Equal(1f, PreferencesController.GetSteeringSensitivity());
        Assert.False(PreferencesController.FlippedControl);
        Assert.Equal("CarDrivingTest1", Settings.GetCurrentLevel());
        Assert.Equal(0, Settings.GetCurrentVehicle());
        Assert.Equal(0, Settings.GetUnlockedLevelFor(0));
        Assert.Equal("e", PreferencesController.GetLang());
        Assert.Equal("M", PreferencesController.GetGender());
        Assert.Equal("High", PreferencesController.GetQuality());
    }

    [Fact]
    public void Values_out_of_range_read_as_something_playable()
    {
        Prefs.SetInt("ControlOptionIndex", 7);
        Prefs.SetInt("GearMode", 5);
        Prefs.SetFloat("SteeringSensitivity", -2f);
        Prefs.SetFloat("SfxVolume", 3.5f);
        Prefs.SetFloat("MusicVolume", float.NaN);
        Prefs.SetString("pref_gender", "X");
        Prefs.SetString("pref_language", "fr");
        Prefs.SetInt("Bus_u", -4);
        Prefs.SetString("current_level", "");
        Assert.Equal(0, PreferencesController.GetControlOptionIndex());
        Assert.Equal(1, PreferencesController.GetGearMode());
        Assert.Equal(1f, PreferencesController.GetSteeringSensitivity());
        Assert.Equal(1f, PreferencesController.SfxVolume);
        Assert.Equal(1f, PreferencesController.MusicVolume);
        Assert.True(PreferencesController.IsMale());
        Assert.Equal("e", PreferencesController.GetLang());
        Assert.Equal(0, Settings.GetUnlockedLevelFor(3));
        Assert.Equal("CarDrivingTest1", Settings.GetCurrentLevel());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_store_file_loads_the_last_good_copy_says_so_once_and_still_saves(bool goodCopy)
    {
        Prefs.SetInt("Car_u", 6);
        Prefs.SetString("current_level", "CarDrivingTest6"); // the store it replaces becomes the copy
        if (!goodCopy) File.Delete(Path.Combine(_dir, PreferenceStore.DefaultFileName + ".bak"));
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.DefaultFileName), "{\"Car_u\": {\"type\": \"int\", \"value\": 6 ");
        Prefs.Reopen();
        Assert.Equal(goodCopy ? 6 : 0, Settings.GetUnlockedLevelFor(0));
        Assert.Equal("CarDrivingTest1", Settings.GetCurrentLevel());
        Assert.True(PreferencesController.IsSoundOn);
        Assert.Equal(goodCopy ? "prefs_restored" : "prefs_reset", PreferencesController.TakeStoreNotice());
        Assert.Null(PreferencesController.TakeStoreNotice());
        Settings.UnlockNextLevelFor(0, goodCopy ? "CarDrivingTest6" : "CarDrivingTest0");
        Prefs.Reopen();
        Assert.Equal(goodCopy ? 7 : 1, Settings.GetUnlockedLevelFor(0));
        Assert.Null(PreferencesController.TakeStoreNotice());
    }

    // ---- control copies ----

    [Fact]
    public void Control_setters_write_the_store_and_the_copies()
    {
        PreferencesController.SetControlOptionIndex(2);
        PreferencesController.SetGearMode(0);
        PreferencesController.SetSteeringSensitivity(1.6f);
        Assert.Equal(2, PreferencesController.ControlOptionIndex);
        Assert.Equal(0, PreferencesController.GearMode);
        Assert.Equal(1.6f, PreferencesController.SteeringSensitivity);
        Assert.Equal(2, Prefs.GetInt("ControlOptionIndex"));
        Assert.Equal(0, Prefs.GetInt("GearMode"));
        Assert.Equal(1.6f, Prefs.GetFloat("SteeringSensitivity"));

        PreferencesController.SetControlOptionIndex(9);
        Assert.Equal(0, PreferencesController.ControlOptionIndex);
        PreferencesController.SetSteeringSensitivity(float.NaN);
        Assert.Equal(1f, PreferencesController.SteeringSensitivity);
    }

    [Fact]
    public void Loading_the_copies_refreshes_them_from_the_store()
    {
        Prefs.SetInt("ControlOptionIndex", 1);
        Prefs.SetInt("GearMode", 0);
        Prefs.SetFloat("SteeringSensitivity", 0.5f);
        PreferencesController.LoadControlPreferences();
        Assert.Equal(1, PreferencesController.ControlOptionIndex);
        Assert.Equal(0, PreferencesController.GearMode);
        Assert.Equal(0.5f, PreferencesController.SteeringSensitivity);
    }

    [Fact]
    public void Flipped_layout_and_gender_toggle()
    {
        PreferencesController.FlippedControl = true;
        Assert.Equal(1, Prefs.GetInt("FlippedControls"));
        Assert.True(PreferencesController.IsMale());
        PreferencesController.ToggleGender();
        Assert.Equal("F", Prefs.GetString("pref_gender"));
        PreferencesController.ToggleGender();
        Assert.True(PreferencesController.IsMale());
        PreferencesController.SetGender("x");
        Assert.Equal("M", Prefs.GetString("pref_gender"));
    }

    // ---- sound and music switches (stored part) ----

    [Fact]
    public void Sound_off_and_on_again_restores_full_volume()
    {
        PreferencesController.SfxVolume = 0.4f;
        PreferencesController.ToggleSound();
        Assert.False(PreferencesController.IsSoundOn);
        Assert.Equal(0f, PreferencesController.SfxVolume);
        PreferencesController.ToggleSound();
        Assert.True(PreferencesController.IsSoundOn);
        Assert.Equal(1f, PreferencesController.SfxVolume);
    }

    [Fact]
    public void Sound_toggled_on_after_the_slider_was_at_zero_gets_volume_1()
    {
        PreferencesController.SfxVolume = 0f;
        Assert.False(PreferencesController.IsSoundOn);
        PreferencesController.ToggleSound();
        Assert.True(PreferencesController.IsSoundOn);
        Assert.Equal(1f, PreferencesController.SfxVolume);
    }

    [Fact]
    public void Music_follows_its_volume_and_toggle()
    {
        PreferencesController.MusicVolume = 0.25f;
        Assert.True(PreferencesController.IsMusicOn);
        PreferencesController.MusicVolume = 0f;
        Assert.False(PreferencesController.IsMusicOn);
        PreferencesController.ToggleMusic();
        Assert.True(PreferencesController.IsMusicOn);
        Assert.Equal(1f, PreferencesController.MusicVolume);
        PreferencesController.ToggleMusic();
        Assert.False(PreferencesController.IsMusicOn);
        Assert.Equal(0, Prefs.GetInt("pref_music"));
    }

    [Fact]
    public void Volumes_are_kept_in_0_to_1()
    {
        PreferencesController.SfxVolume = 4f;
        Assert.Equal(1f, Prefs.GetFloat("SfxVolume"));
        PreferencesController.MusicVolume = -1f;
        Assert.Equal(0f, Prefs.GetFloat("MusicVolume"));
        Assert.False(PreferencesController.IsMusicOn);
    }

    // ---- language ----

    [Theory]
    [InlineData("h", 9, 0)]
    [InlineData("e", 9, 0)]
    [InlineData("n", 9, 9)]
    [InlineData("e", 8, 8)]
    public void Language_switch_stores_the_code_and_fixes_the_question_set(string code, int set, int expectedSet)
    {
        Const.SelectedQuestionSetIndex = set;
        var heard = new List<string>();
        Action<string> h = heard.Add;
        Settings.OnLanguageChanged += h;
        try
        {
            Prefs.SetString("pref_language", code == "e" ? "n" : "e");
            (code switch { "h" => (Action)PreferencesController.SetHindi, "n" => PreferencesController.SetNepali, _ => PreferencesController.SetEnglish })();
        }
        finally { Settings.OnLanguageChanged -= h; }
        Assert.Equal(code, PreferencesController.GetLang());
        Assert.Equal(new[] { code }, heard);
        Assert.Equal(expectedSet, Const.SelectedQuestionSetIndex);
    }

    [Fact]
    public void Language_switch_reaches_the_language_manager()
    {
        var lm = LocalizationManager.Ensure();
        Assert.True(lm.LanguageTextList.Count >= 3);
        PreferencesController.SetNepali();
        Assert.Same(lm.LanguageTextList[1], lm.CurrentLanguage);
        PreferencesController.SetHindi();
        Assert.Same(lm.LanguageTextList[2], lm.CurrentLanguage);
        PreferencesController.SetEnglish();
        Assert.Same(lm.LanguageTextList[0], lm.CurrentLanguage);
        Assert.Equal("e", Prefs.GetString("pref_language"));
    }

    [Fact]
    public void Unknown_language_codes_are_not_stored_and_a_failing_listener_is_contained()
    {
        Action<string> bad = _ => throw new InvalidOperationException("listener broke");
        Settings.OnLanguageChanged += bad;
        try
        {
            PreferencesController.SaveLangauge("n");
            PreferencesController.SaveLangauge("xx");
            PreferencesController.SaveLangauge(null);
        }
        finally { Settings.OnLanguageChanged -= bad; }
        Assert.Equal("n", Prefs.GetString("pref_language"));
    }

    [Fact]
    public void Settings_component_stores_english_only_when_no_language_is_stored()
    {
        Entity help = null, about = null;
        SceneManager.Register("CoreMenu", s =>
        {
            help = new Entity("Help"); about = new Entity("About");
            new Entity("Settings").AddComponent<Settings>(c => { c.HelpScreenImage = help; c.AboutPanel = about; });
        });
        SceneManager.LoadSceneImmediate("CoreMenu");
        new GameHost(true).Frame(1f / 60f);
        Assert.Equal("e", Prefs.GetString("pref_language"));
        Assert.False(help.ActiveSelf);
        Assert.False(about.ActiveSelf);

        Prefs.SetString("pref_language", "h");
        SceneManager.LoadSceneImmediate("CoreMenu");
        new GameHost(true).Frame(1f / 60f);
        Assert.Equal("h", Prefs.GetString("pref_language"));
    }

    // ---- quality ----

    [Theory]
    [InlineData(1024, "Low")]
    [InlineData(2047, "Low")]
    [InlineData(2048, "Medium")]
    [InlineData(3072, "Medium")]
    [InlineData(3584, "High")]
    [InlineData(16384, "High")]
    public void First_quality_is_chosen_by_memory_once(int mb, string preset)
    {
        SystemInfo.OverrideSystemMemorySizeMB = mb;
        Assert.Equal(preset, PreferencesController.GetQuality());
        Assert.Equal(preset, QualityPresets.Current.Name);
        Assert.Equal(1, Prefs.GetInt("KeyQualitySetOnce"));
        SystemInfo.OverrideSystemMemorySizeMB = mb < 2048 ? 8192 : 512;
        Assert.Equal(preset, PreferencesController.GetQuality());
    }

    [Fact]
    public void Quality_toggle_cycles_the_presets_and_wraps()
    {
        SystemInfo.OverrideSystemMemorySizeMB = 1024;
        Assert.Equal(0, PreferencesController.GetLastQualityIndex());
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            PreferencesController.ToggleQuality();
            seen.Add(Prefs.GetString("gamequality"));
            Assert.Equal(seen[^1], QualityPresets.Current.Name);
        }
        Assert.Equal(new[] { "Medium", "High", "Low", "Medium" }, seen);
    }

    [Fact]
    public void Unknown_stored_quality_counts_as_medium()
    {
        Prefs.SetInt("KeyQualitySetOnce", 1);
        Prefs.SetString("gamequality", "Ultra");
        Assert.Equal(1, PreferencesController.GetLastQualityIndex());
        PreferencesController.SetQualityLevel();
        Assert.Equal("Medium", QualityPresets.Current.Name);
    }
}
