using System.Reflection;

namespace Tarnwick;

/// <summary>
/// Every text key the code asks the language tables for: the message and label constants of
/// <c>Const</c>, the colour names, keys that scene builders register, and the digit keys that
/// numbers are drawn with. <c>lang check</c> verifies the language file against this list.
/// </summary>
public static class LocKeys
{
    // Constant name → key. The key is used when Const does not (yet) carry the constant.
    static readonly (string Name, string Key)[] MessageConstants =
    {
        ("MistakeConeHit", "cone_hit"), ("MistakeOutOfTrack", "out_of_track"), ("MistakeLeftTurn", "bad_left_turn"),
        ("MistakeRightTurn", "bad_right_turn"), ("MistakeTrafficLightNotStopped", "traffic_light_run"),
        ("MistakeTrafficLightNotMoved", "traffic_light_stalled"), ("MistakeStopped", "stopping_not_allowed"),
        ("MistakeReversed", "reversing_not_allowed"), ("MistakeWrongWay", "wrong_way"), ("MistakeNotStopped", "not_stopped"),
        ("MistakeGeneric", "made_mistake"), ("MistakeIndicatorOn", "mistake_indicator_on"), ("MistakeMovedEarly", "moved_early"),
        ("MistakeAnyTurn", "bad_turn"), ("MistakeCarHit", "Car Hit"), ("CarDamage", "Car Damaged"), ("TimeOver", "time_over"),
        ("IndicatorMistake", "NoProperIndicator"), ("GoodIndicatorOff", "good_indicator_off"), ("GoodLeftTurn", "good_left_turn"),
        ("GoodRightTurn", "good_right_turn"), ("DynamicRampDown", "ramp_down_instruction"), ("DynamicRampGo", "Now drive forward"),
        ("WaitForSecRampUp", "WaitForSecRampUp"), ("DynamicSpeedBreaker", "speed_breaker"), ("GoToNextParking", "goto_next_parking"),
        ("InstructionFollow", "follow_instructions"), ("InstructionCarEngine", "start_car_engine"),
        ("InstructionCameraSwitch", "tap_camera"), ("InstructionWelcome", "welcome"), ("InstructionMirrorSide", "tap_side_mirrors"),
        ("InstructionAccelerate", "press_accelerator"), ("InstructionBrake", "press_brake"), ("InstructionCarGear", "tap_any_gear"),
        ("InstructionCarSteer", "drag_steering"), ("InstructionCarSteerLeft", "press_left_steer"),
        ("InstructionCarSteerRight", "press_right_steer"), ("InstructionCarSteerTilt", "tilt_steering"),
        ("InstructionCarIndicateOn", "drag_indicatorCar"), ("InstructionCarIndicateOff", "restore_indicator"),
        ("InstructionCarIndicatorOnBtn", "tap_indicator_on"), ("InstructionCarIndicatorOffBtn", "tap_indicator_off"),
        ("InstructionBikeHandle", "drag_handle"), ("InstructionBikeTilt", "tilt_device"),
        ("InstructionBikeIndicateOn", "drag_indicator"), ("InstructionBikeIndicateOff", "tap_indicator"), ("Blank", "blank"),
    };

    static readonly (string Name, string Key)[] LabelConstants =
    {
        ("GameLevelComplete", "Level Complete"), ("LevelNumComplete", "LevelNumComplete"), ("GameTrialComplete", "game_trial_complete"),
        ("GameInstructionComplete", "game_intro_complete"), ("ActionResume", "Resume"), ("ActionRestart", "Restart"),
        ("ActionLevels", "Levels"), ("ActionRetry", "Retry"), ("ActionContinue", "Continue"), ("ActionNextLevel", "Next Level"),
        ("ActionShareAchievement", "Share Achievement"),
        ("ToggleControl", "Control"), ("ToggleSteer", "Steering"), ("ToggleGear", "Gear Mode"), ("SteeringModeTxtWheel", "Wheel"),
        ("SteeringModeTxtBtn", "Touch"), ("SteeringModeTxtTilt", "Tilt"), ("ControlModeTxtLhd", "Left Hand"),
        ("ControlModeTxtRhd", "Right Hand"), ("GearModeTxtManual", "Manual"), ("GearModeTxtAuto", "Auto"),
        ("MusicSliderTxt", "Music"), ("SteerSensitivitySliderTxt", "Sensitivity"), ("SfxSliderTxt", "Sound"),
        ("ColorSelectionTxt", "Color"),
        ("TiltDragOptionTitle", "TiltDragTitleText"), ("TiltText", "Tilt your Mobile"), ("DragText", "Drag on Screen"),
        ("ModeTitleSelect", "SelectVehicle"), ("ModeTitleCar", "Learn Car Driving"), ("ModeTitleBike", "Learn Motorcycle Riding"),
        ("ModeTitleScooter", "Learn Scooter Riding"), ("ModeTitleBus", "Learn Bus Driving"), ("VehicleCar", "Car"),
        ("VehicleBike", "Motorcycle"), ("VehicleScooter", "Scooter"), ("VehicleBus", "Bus"), ("MenuTitle", "Tarnwick"),
        ("WrittenTest", "Written Test"), ("DrivingTest", "Driving Trial"), ("SignsTest", "Street Signs"),
        ("MenuExitTitle", "Exit"), ("MenuExitDetail", "menu_exit_detail"), ("MenuUpdateTitle", "menu_update_title"),
        ("MenuUpdateDetail", "menu_update_detail"), ("MenuUpdateButton", "Update Now"), ("LangMsgTxt", "LanguageMsgText"),
        ("PolicyMsgTxt", "PolicyMsgText"), ("AcceptBtnTxt", "AcceptContinue"), ("PolicyLinkTxt", "Privacy Policy"),
        ("NetworkErrorTitle", "No Internet"), ("NetworkErrorBody", "network_error_body"), ("NetworkRetryBtn", "Retry"),
    };

    // Keys the screens use as plain strings rather than constants.
    static readonly string[] LiteralKeys =
    {
        "Next", "Previous", "View Score", "Regulatory Signs", "Warning Signs", "Information Signs",
    };

    static readonly string[] ColorNames = { "Blue", "White", "Red", "Green", "Grey", "Dark Red", "Cream", "Dark Green", "Pink" };

    static readonly string[] NumberKeys = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "-" };

    static readonly List<string> _registered = new();
    static readonly object _lock = new();

    /// <summary>Scene builders register the keys they give to text views.</summary>
    public static void Register(params string[] keys)
    {
        if (keys == null) return;
        lock (_lock)
            foreach (var k in keys)
                if (!string.IsNullOrWhiteSpace(k) && !_registered.Contains(k.Trim())) _registered.Add(k.Trim());
    }

    public static IReadOnlyList<string> Registered { get { lock (_lock) return _registered.ToArray(); } }

    /// <summary>Every key asked for by the code, each once, in a stable order.</summary>
    public static IReadOnlyList<string> All
    {
        get
        {
            var seen = new HashSet<string>();
            var list = new List<string>();
            void Add(string k) { if (!string.IsNullOrEmpty(k) && seen.Add(k)) list.Add(k); }
            var constType = typeof(LocKeys).Assembly.GetType("Tarnwick.Const");
            foreach (var (name, key) in MessageConstants) Add(ReadConst(constType, name) ?? key);
            foreach (var (name, key) in LabelConstants) Add(ReadConst(constType, name) ?? key);
            foreach (var k in LiteralKeys) Add(k);
            var colours = ReadMember(constType, "ColorSetNames") as IEnumerable<string>;
            foreach (var k in colours ?? ColorNames) Add(k);
            foreach (var k in NumberKeys) Add(k);
            foreach (var k in Registered) Add(k);
            return list;
        }
    }

    static string ReadConst(Type t, string name) => ReadMember(t, name) as string;

    static object ReadMember(Type t, string name)
    {
        if (t == null) return null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        try
        {
            var f = t.GetField(name, flags);
            if (f != null) return f.GetValue(null);
            var p = t.GetProperty(name, flags);
            if (p != null && p.GetIndexParameters().Length == 0) return p.GetValue(null);
        }
        catch (Exception) { }
        return null;
    }
}
