using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Services;

namespace Tarnwick.Core;

public enum GameMode
{
    DrivingTest = 0,
    StreetParking = 1,
    ParkingLot = 2,
    ExtremeParking = 3,
    AdvancedParking = 4,
    TrafficSigns = 5,
    WrittenTest = 6,
    /// <summary>The trial yard: marked out of 100 like the transport office's trial.</summary>
    TrialYard = 7,
}

public enum VehicleType
{
    Car = 0,
    Bike = 1,
    Scooter = 2,
    Bus = 3,
}

/// <summary>Which axle of a four-wheeled vehicle gets motor torque.</summary>
public enum DriveWheels
{
    FrontWheels = 0,
    RearWheels = 1,
    FourWheels = 2,
}

/// <summary>
/// Game-wide vocabulary (level ids, tags, message keys, scene names, colours, paths) and the session
/// state that carries the player's choices between scenes. Session state lives in memory only.
/// </summary>
public static class Const
{
    // ---- level identifiers ----

    /// <summary>Vehicle name + mode name + number without leading zeros, e.g. "BusDrivingTest10".</summary>
    public static string LevelId(VehicleType vehicle, GameMode mode, int level) => vehicle.ToString() + mode.ToString() + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level number of <paramref name="id"/> after the vehicle+mode prefix; false when the prefix differs or the rest is not a plain decimal.</summary>
    public static bool TryParseLevelNumber(string id, VehicleType vehicle, GameMode mode, out int level)
    {
        level = 0;
        if (id == null) return false;
        string prefix = vehicle.ToString() + mode.ToString();
        if (!id.StartsWith(prefix, StringComparison.Ordinal)) return false;
        string rest = id[prefix.Length..];
        if (rest.Length == 0 || rest.Length > 9) return false;
        foreach (char c in rest) if (c < '0' || c > '9') return false;
        level = int.Parse(rest, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Vehicle name as used in identifiers and keys ("Bike", not "Motorcycle"); unknown values fall back to "Car".</summary>
    public static string VehicleName(int vehicle) => Enum.IsDefined(typeof(VehicleType), vehicle) ? ((VehicleType)vehicle).ToString() : nameof(VehicleType.Car);

    // ---- lesson levels ----

    public static string CarLevel0 => "CarDrivingTest0";
    public static string CarLevel1 => "CarDrivingTest1";
    public static string CarLevel2 => "CarDrivingTest2";
    public static string CarLevel3 => "CarDrivingTest3";
    public static string CarLevel4 => "CarDrivingTest4";
    public static string CarLevel5 => "CarDrivingTest5";
    public static string CarLevel6 => "CarDrivingTest6";
    public static string CarLevel7 => "CarDrivingTest7";
    public static string CarLevel8 => "CarDrivingTest8";
    public static string CarLevel9 => "CarDrivingTest9";
    public static string CarLevel10 => "CarDrivingTest10";

    public static string BusLevel0 => "BusDrivingTest0";
    public static string BusLevel1 => "BusDrivingTest1";
    public static string BusLevel2 => "BusDrivingTest2";
    public static string BusLevel3 => "BusDrivingTest3";
    public static string BusLevel4 => "BusDrivingTest4";
    public static string BusLevel5 => "BusDrivingTest5";
    public static string BusLevel6 => "BusDrivingTest6";
    public static string BusLevel7 => "BusDrivingTest7";
    public static string BusLevel8 => "BusDrivingTest8";
    public static string BusLevel9 => "BusDrivingTest9";
    public static string BusLevel10 => "BusDrivingTest10";

    public static string BikeLevel0 => "BikeDrivingTest0";
    public static string BikeLevel1 => "BikeDrivingTest1";
    public static string BikeLevel2 => "BikeDrivingTest2";
    public static string BikeLevel3 => "BikeDrivingTest3";
    public static string BikeLevel4 => "BikeDrivingTest4";
    public static string BikeLevel5 => "BikeDrivingTest5";
    public static string BikeLevel6 => "BikeDrivingTest6";
    public static string BikeLevel7 => "BikeDrivingTest7";
    public static string BikeLevel8 => "BikeDrivingTest8";

    public static string ScooterLevel0 => "ScooterDrivingTest0";
    public static string ScooterLevel1 => "ScooterDrivingTest1";
    public static string ScooterLevel2 => "ScooterDrivingTest2";
    public static string ScooterLevel3 => "ScooterDrivingTest3";
    public static string ScooterLevel4 => "ScooterDrivingTest4";
    public static string ScooterLevel5 => "ScooterDrivingTest5";
    public static string ScooterLevel6 => "ScooterDrivingTest6";
    public static string ScooterLevel7 => "ScooterDrivingTest7";
    public static string ScooterLevel8 => "ScooterDrivingTest8";

    public static string CarLevelP0 => "CarStreetParking0";
    public static string CarLevelP1 => "CarStreetParking1";
    public static string CarLevelP2 => "CarStreetParking2";
    public static string CarLevelP3 => "CarStreetParking3";
    public static string CarLevelP4 => "CarStreetParking4";
    public static string CarLevelP5 => "CarStreetParking5";
    public static string CarLevelP6 => "CarStreetParking6";
    public static string CarLevelP7 => "CarStreetParking7";
    public static string CarLevelP8 => "CarStreetParking8";
    public static string CarLevelP9 => "CarStreetParking9";
    public static string CarLevelP10 => "CarStreetParking10";
    public static string CarLevelP11 => "CarStreetParking11";
    public static string CarLevelP12 => "CarStreetParking12";
    public static string CarLevelP13 => "CarStreetParking13";
    public static string CarLevelP14 => "CarStreetParking14";
    public const int CarTrialLevel = 10;
    public const int BusTrialLevel = 10;
    public const int BikeTrialLevel = 8;
    public const int ScooterTrialLevel = 8;
    public const int CarLastLevel = 10;
    public const int StreetParkingLastLevel = 14;
    public const int MaxIndicationMistakes = 3;
    public const int GameVersion = 20200603;

    /// <summary>Trial level number of a lesson row.</summary>
    public static int TrialLevelOf(VehicleType v) => v switch
    {
        VehicleType.Bike => BikeTrialLevel,
        VehicleType.Scooter => ScooterTrialLevel,
        VehicleType.Bus => BusTrialLevel,
        _ => CarTrialLevel,
    };

    // ---- session state (never persisted; reset by ResetSession, e.g. between tests) ----

    public static VehicleType Vehicle = VehicleType.Car;
    public static GameMode GameMod = GameMode.DrivingTest;
    public static bool IsParkingLevel;
    public static int CurrentParkingLevel = 1;
    public static int IndicationWarnings;
    public static int QuestionsPerSet = 20;
    public static int SelectedQuestionSetIndex;
    public static int CategorySelectionIndex;
    public static int SignCatIndex;
    public static List<QuestionSet> QuestionSets = new();
    public static List<QuestionSet> QuestionSetsEng = new();
    public static List<QuestionSet> QuestionSetsNep = new();
    public static bool QuestionsCached;
    public static bool RestartCase;
    public static bool OnceRatedInThisSession;

    /// <summary>The last downloaded remote configuration; kept by the configuration loader.</summary>
    public static ConfigData ConfigData1 { get => AppConfig.ConfigData1; set => AppConfig.ConfigData1 = value; }

    /// <summary>A parking challenge (not street parking) is selected or played.</summary>
    public static bool IsParkingChallenge => IsParkingLevel && GameMod != GameMode.StreetParking;

    /// <summary>Back to the values of a fresh app run.</summary>
    public static void ResetSession()
    {
        Vehicle = VehicleType.Car;
        GameMod = GameMode.DrivingTest;
        IsParkingLevel = false;
        CurrentParkingLevel = 1;
        IndicationWarnings = 0;
        QuestionsPerSet = 20;
        SelectedQuestionSetIndex = 0;
        CategorySelectionIndex = 0;
        SignCatIndex = 0;
        QuestionSets = new();
        QuestionSetsEng = new();
        QuestionSetsNep = new();
        QuestionsCached = false;
        RestartCase = false;
        OnceRatedInThisSession = false;
        ConfigData1 = null;
    }

    /// <summary>One multiple-choice question of the written test.</summary>
    public sealed class Question
    {
        /// <summary>The line number in its file before set building; the position in its set after.</summary>
        public int QId;
        public string QuestionText = "", OptionA = "", OptionB = "", OptionC = "", OptionD = "";
        /// <summary>Number of the correct option, 1 to 4 (a value outside that range makes no option correct).</summary>
        public int CorrectAns = 1;
        /// <summary>Picture name of a sign question ("TrafficSigns/" + Sign); empty for a text question.</summary>
        public string Sign = "";
        /// <summary>Option chosen, 1 to 4; 0 while unanswered. Never cleared during a run.</summary>
        public int Ans;
        /// <summary>Section of the real test the question belongs to (empty when its file does not say).</summary>
        public string Section = "";

        public string Option(int n) => n switch { 1 => OptionA, 2 => OptionB, 3 => OptionC, 4 => OptionD, _ => "" };
        public bool IsAnswered => Ans != 0;
        public bool IsRight => Ans != 0 && Ans == CorrectAns;
    }

    /// <summary>A written-test session's questions.</summary>
    public sealed class QuestionSet
    {
        public List<Question> QList = new();
    }

    public static readonly Color ColorNeutral = new(0.109f, 0.365f, 0.717f, 0.5f);
    public static readonly Color ColorWarning = new(0.82f, 0.31f, 0f, 0.5f);
    public static readonly Color ColorSuccess = new(0.3f, 0.745f, 0f, 0.5f);
    public static readonly Color ColorDanger = new(0.705f, 0.023f, 0f, 0.75f);

    public static readonly Color BlueColor = new(0f, 0.3482f, 1f, 1f);
    public static readonly Color WhiteColor = new(1f, 1f, 1f, 1f);
    public static readonly Color RedColor = new(1f, 0f, 0f, 1f);
    public static readonly Color GreenColor = new(0.14f, 0.4585f, 0.12f, 1f);
    public static readonly Color GreyColor = new(0.63f, 0.63f, 0.63f, 1f);
    public static readonly Color RedColorDark = new(0.55f, 0.12f, 0.12f, 1f);
    public static readonly Color CreamColor = new(1f, 1f, 0.85f, 1f);
    public static readonly Color GreenColorDark = new(0f, 0.225f, 0f, 1f);
    public static readonly Color PinkColor = new(1f, 0f, 0.5f, 1f);

    /// <summary>The paint palette; stored colour indices index it.</summary>
    public static readonly Color[] ColorSet =
    {
        BlueColor, WhiteColor, RedColor, GreenColor, GreyColor, RedColorDark, CreamColor, GreenColorDark, PinkColor,
    };

    /// <summary>Localization keys of the palette entries, same order.</summary>
    public static readonly string[] ColorSetNames =
    {
        "Blue", "White", "Red", "Green", "Grey", "Dark Red", "Cream", "Dark Green", "Pink",
    };

    // ---- entity tags ----

    public const string TagUntagged = "Untagged";
    public const string TagCone = "Cone";
    public const string TagArrow = "Arrow";
    public const string TagDynamicCheckPoint = "DynamicCheckPoint";
    public const string TagCheckPoint = "CheckPoint";
    public const string TagLeftIndicatorCheck = "LeftIndicatorCheck";
    public const string TagRightIndicatorCheck = "RightIndicatorCheck";
    public const string TagNoIndicator = "NoIndicator";
    public const string TagLevelComplete = "LevelComplete";
    public const string TagLevelCompleteEasy = "LevelCompleteEasy";
    public const string TagEndOfTrial = "EndOfTrial";
    public const string TagOutOfTrack = "OutOfTrack";
    public const string TagWrongWay = "WrongWay";
    public const string TagInsertRod = "InsertRod";
    public const string TagRemoveRod = "RemoveRod";
    public const string TagSolidRod = "SolidRod";
    public const string TagRampUpTimerChecker = "RampUpTimerChecker";
    public const string TagRampDownTimerStart = "RampDownTimerStart";
    public const string TagRampDownTimerChecker = "RampDownTimerChecker";
    public const string TagRampCheck2 = "RampCheck2";
    public const string TagStopCheck = "StopCheck";
    public const string TagZebraCrossing = "ZebraCrossing";
    public const string TagShowVirtualTrafficLights = "ShowVirtualTrafficLights";
    public const string TagHideVirtualTrafficLights = "HideVirtualTrafficLights";
    public const string TagPointGearR = "PointGearR";
    public const string TagPointGear1 = "PointGear1";
    public const string TagPointLeftIndicator = "PointLeftIndicator";
    public const string TagPointRightIndicator = "PointRightIndicator";
    public const string TagSpeedBreaker = "SpeedBreaker";
    public const string TagAllowReverse = "allow_reverse";
    public const string TagPreventReverse = "prevent_reverse";
    public const string TagAllowStop = "allow_stop";
    public const string TagPreventStop = "prevent_stop";
    public const string TagStopOnRedYellow = "stop_on_red_yellow";
    public const string TagHideEndPoint = "HideEndPoint";
    public const string TagShowEndPoint = "ShowEndPoint";
    public const string TagFromLeft = "FromLeft";
    public const string TagFromRight = "FromRight";
    public const string TagCarStartPoint = "CarStartPoint";
    public const string TagVehicle = "Vehicle";
    public const string TagWayPoint = "WayPoint";
    public const string TagSetDirection = "SetDirection";

    // ---- message keys of driving ----

    public const string MistakeConeHit = "cone_hit";
    public const string MistakeOutOfTrack = "out_of_track";
    public const string MistakeLeftTurn = "bad_left_turn";
    public const string MistakeRightTurn = "bad_right_turn";
    public const string MistakeTrafficLightNotStopped = "traffic_light_run";
    public const string MistakeTrafficLightNotMoved = "traffic_light_stalled";
    public const string MistakeStopped = "stopping_not_allowed";
    public const string MistakeReversed = "reversing_not_allowed";
    public const string MistakeWrongWay = "wrong_way";
    public const string MistakeNotStopped = "not_stopped";
    public const string MistakeGeneric = "made_mistake";
    public const string MistakeIndicatorOn = "mistake_indicator_on";
    public const string MistakeMovedEarly = "moved_early";
    public const string MistakeAnyTurn = "bad_turn";
    public const string MistakeCarHit = "Car Hit";
    public const string CarDamage = "Car Damaged";
    public const string TimeOver = "time_over";
    public const string IndicatorMistake = "NoProperIndicator";
    public const string GoodIndicatorOff = "good_indicator_off";
    public const string GoodLeftTurn = "good_left_turn";
    public const string GoodRightTurn = "good_right_turn";
    public const string DynamicRampDown = "ramp_down_instruction";
    public const string DynamicRampGo = "Now drive forward";
    public const string WaitForSecRampUp = "WaitForSecRampUp";
    public const string DynamicSpeedBreaker = "speed_breaker";
    public const string GoToNextParking = "goto_next_parking";
    public const string InstructionFollow = "follow_instructions";
    public const string InstructionCarEngine = "start_car_engine";
    public const string InstructionCameraSwitch = "tap_camera";
    public const string InstructionWelcome = "welcome";
    public const string InstructionMirrorSide = "tap_side_mirrors";
    public const string InstructionAccelerate = "press_accelerator";
    public const string InstructionBrake = "press_brake";
    public const string InstructionCarGear = "tap_any_gear";
    public const string InstructionCarSteer = "drag_steering";
    public const string InstructionCarSteerLeft = "press_left_steer";
    public const string InstructionCarSteerRight = "press_right_steer";
    public const string InstructionCarSteerTilt = "tilt_steering";
    public const string InstructionCarIndicateOn = "drag_indicatorCar";
    public const string InstructionCarIndicateOff = "restore_indicator";
    public const string InstructionCarIndicatorOnBtn = "tap_indicator_on";
    public const string InstructionCarIndicatorOffBtn = "tap_indicator_off";
    public const string InstructionBikeHandle = "drag_handle";
    public const string InstructionBikeTilt = "tilt_device";
    public const string InstructionBikeIndicateOn = "drag_indicator";
    public const string InstructionBikeIndicateOff = "tap_indicator";
    public const string Blank = "blank";

    // ---- label keys of windows and menus ----

    public const string GameLevelComplete = "Level Complete";
    public const string LevelNumComplete = "LevelNumComplete";
    public const string GameTrialComplete = "game_trial_complete";
    public const string GameInstructionComplete = "game_intro_complete";
    public const string ActionResume = "Resume";
    public const string ActionRestart = "Restart";
    public const string ActionLevels = "Levels";
    public const string ActionRetry = "Retry";
    public const string ActionContinue = "Continue";
    public const string ActionNextLevel = "Next Level";
    public const string ActionShareAchievement = "Share Achievement";

    public const string ToggleControl = "Control";
    public const string ToggleSteer = "Steering";
    public const string ToggleGear = "Gear Mode";
    public const string SteeringModeTxtWheel = "Wheel";
    public const string SteeringModeTxtBtn = "Touch";
    public const string SteeringModeTxtTilt = "Tilt";
    public const string ControlModeTxtLhd = "Left Hand";
    public const string ControlModeTxtRhd = "Right Hand";
    public const string GearModeTxtManual = "Manual";
    public const string GearModeTxtAuto = "Auto";
    public const string MusicSliderTxt = "Music";
    public const string SteerSensitivitySliderTxt = "Sensitivity";
    public const string SfxSliderTxt = "Sound";
    public const string ColorSelectionTxt = "Color";

    public const string TiltDragOptionTitle = "TiltDragTitleText";
    public const string TiltText = "Tilt your Mobile";
    public const string DragText = "Drag on Screen";

    public const string ModeTitleSelect = "SelectVehicle";
    public const string ModeTitleCar = "Learn Car Driving";
    public const string ModeTitleBike = "Learn Motorcycle Riding";
    public const string ModeTitleScooter = "Learn Scooter Riding";
    public const string ModeTitleBus = "Learn Bus Driving";
    public const string VehicleCar = "Car";
    public const string VehicleBike = "Motorcycle";
    public const string VehicleScooter = "Scooter";
    public const string VehicleBus = "Bus";
    public const string MenuTitle = "Tarnwick";
    public const string WrittenTest = "Written Test";
    public const string DrivingTest = "Driving Trial";
    public const string SignsTest = "Street Signs";

    public const string QuestionNext = "Next";
    public const string QuestionPrevious = "Previous";
    public const string QuestionViewScore = "View Score";
    public const string SignCategoryRegulatory = "Regulatory Signs";
    public const string SignCategoryWarning = "Warning Signs";
    public const string SignCategoryInformation = "Information Signs";

    public const string MenuExitTitle = "Exit";
    public const string MenuExitDetail = "menu_exit_detail";
    public const string MenuUpdateTitle = "menu_update_title";
    public const string MenuUpdateDetail = "menu_update_detail";
    public const string MenuUpdateButton = "Update Now";
    public const string LangMsgTxt = "LanguageMsgText";
    public const string PolicyMsgTxt = "PolicyMsgText";
    public const string AcceptBtnTxt = "AcceptContinue";
    public const string PolicyLinkTxt = "Privacy Policy";
    public const string NetworkErrorTitle = "No Internet";
    public const string NetworkErrorBody = "network_error_body";
    public const string NetworkRetryBtn = "Retry";

    // ---- scenes ----

    public const string SceneSplash = "Splash";
    public const string SceneStart = "Start";
    public const string SceneMenu = "Menu-Main";
    public const string SceneLevels = "Menu-Levels";
    public const string SceneParkingLevelMenu = "Menu-ParkingLevels";
    public const string SceneGamePlay = "Game";
    public const string SceneParking = "Parking";
    public const string SceneWritten = "WrittenTest";
    public const string SceneLoading = "LoadingScreen";
    public const string SceneTestGround = "TestGround";

    // ---- animation triggers ----

    public const string AnimationGear1 = "PlayGear1Tut";
    public const string AnimationGearR = "PlayGearRTut";
    public const string AnimationGearFAuto = "PlayGearFTutAuto";
    public const string AnimationGearRAuto = "PlayGearRTutAuto";
    public const string AnimationInstruction = "showInstruction";

    // ---- stored codes ----

    public const string LangEng = "e";
    public const string LangNep = "n";
    public const string LangHindi = "h";
    public const string GenderMale = "M";
    public const string GenderFemale = "F";

    // ---- resource bundle ----

    public const string FontNepali = "fonts/preeti";
    public const string FontEnglish = "Fonts/Roboto-Regular";
    public const string ResourceSignAlert = "TrafficSigns/alert";
    public const string ResourceSignDanger = "TrafficSigns/danger";
    public const string ResourceSignInfo = "TrafficSigns/info";
    public const string ResourceSignSuffix = "-files";
    public const string ResourcesParkingLotLevels = "ParkingLevel/parkinglotlevels";
    public const string ResourcesEasyLevels = "ParkingLevel/easylevels";
    public const string ResourcesAdvancedLevels = "ParkingLevel/advancedlevels";

    /// <summary>The Nepali (Preeti ASCII-coded) font.</summary>
    public static FontRef FontNp => FontRef.Get(FontFileName(FontNepali));
    /// <summary>The English font.</summary>
    public static FontRef FontEn => FontRef.Get(FontFileName(FontEnglish));

    // Fonts resolve by file name inside the fonts folder.
    static string FontFileName(string resourcePath)
    {
        int slash = resourcePath.LastIndexOf('/');
        return slash >= 0 ? resourcePath[(slash + 1)..] : resourcePath;
    }

    // ---- persistent data folder ----

    public static string FileQuestionsTextNep => AppPaths.PersistentDataPath + "/mcq-text.txt";
    public static string FileQuestionsTextEng => AppPaths.PersistentDataPath + "/questionsEng.txt";
    public static string FolderParking => AppPaths.PersistentDataPath + "/parkinglevel";
    public static string FolderParkingLotLevels => AppPaths.PersistentDataPath + "/parkinglevel/parkinglotlevels";
    public static string FolderEasyLevels => AppPaths.PersistentDataPath + "/parkinglevel/easylevels";
    public static string FolderAdvancedLevels => AppPaths.PersistentDataPath + "/parkinglevel/advancedlevels";
    public const string FileLevelDetails = "leveldetails.json";

    // ---- parking level entity names ----

    public const string ParkingBoundary = "0Boundary";
    public const string ParkingBox = "1End(ParkingBox)";
    public const string ParkingBoxEasy = "1End(ParkingBoxEasy)";
    public const string KerbCompound = "KerbCompound";
    public const string KerbCompoundEditor = "KerbCompound(~)";

    // ---- web endpoints (paths on the maker's server; the host is a setting) ----

    public const string EndpointConfig = "/api/brenmoor/config/config.json";
    public const string EndpointAndroidVersion = "/api/brenmoor/versions/android-version.txt";
    public const string EndpointPrivacy = "/api/brenmoor/privacy.html";
    public const string EndpointQuestionsText = "/api/brenmoor/questions/mcq-text.txt";
    public const string EndpointQuestionsZip = "/api/brenmoor/zipTest.zip";

    /// <summary>The app's store page, from the deployment settings (null when none is set).</summary>
    public static string RemoteAppLink => RemoteEndpoints.StoreUrl;
}
