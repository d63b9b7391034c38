using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Localization;

namespace Tarnwick.Driving.Flow;

/// <summary>The pause window: its labels and the rows that only apply to the car and bus.</summary>
public class LevelPausedController : Component
{
    static LevelPausedController _instance;

    public TextView ResumeText, RestartText, LevelsText, SteerText, ControlText, GearText, SensitivityText, MusicText, SoundText, ColorText, TitleText, ShowMeText;
    public Entity ColorSelectionPanel, GearModePanel;

    public static LevelPausedController GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<LevelPausedController>() ?? SceneManager.FindObjectOfType<LevelPausedController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void ShowLevelPausedWindow(Entity window)
    {
        GameStateController.OpenWindow(window);
        // The tutorial opens paused so the learner can set up the controls first: the title says so.
        SetKey(TitleText, CarInstructionScript.AwaitingStart ? "tutorial_pause_title" : "Paused");
        SetKey(ResumeText, Const.ActionResume);
        SetKey(RestartText, Const.ActionRestart);
        SetKey(LevelsText, Const.ActionLevels);
        SetKey(SteerText, Const.ToggleSteer);
        SetKey(ControlText, Const.ToggleControl);
        SetKey(GearText, Const.ToggleGear);
        SetKey(SensitivityText, Const.SteerSensitivitySliderTxt);
        SetKey(MusicText, Const.MusicSliderTxt);
        SetKey(SoundText, Const.SfxSliderTxt);
        SetKey(ColorText, Const.ColorSelectionTxt);
        bool fourWheeler = Const.Vehicle == VehicleType.Car || Const.Vehicle == VehicleType.Bus;
        // Every vehicle has its paint; only the car and bus have a gearbox choice.
        ColorSelectionPanel?.SetActive(true);
        GearModePanel?.SetActive(fourWheeler);
        PauseSettingsController.GetInstance()?.RefreshAll();
    }

    internal static void SetKey(TextView view, string key)
    {
        if (view == null) return;
        var lt = view.GetComponent<LocText>() ?? view.Entity.AddComponent<LocText>();
        lt.SetLocalizedText(key);
    }
}

/// <summary>The on-screen controls' layout: which steering control shows, and on which side.</summary>
public interface IControlsLayout
{
    /// <param name="index">0 wheel, 1 buttons, 2 tilt.</param>
    /// <param name="flip">1 for the left-handed layout.</param>
    void UpdateControlPositions(int index, int flip);
    void UpdateOverlayPositions(int flip);
}

/// <summary>The driving settings of the pause window: steering mode, control side, gear mode and three sliders.</summary>
public class PauseSettingsController : Component
{
    static PauseSettingsController _instance;

    public Button BtnToggleSteer, BtnToggleControl, BtnToggleGear;
    public Entity SteerWheelImg, SteerBtnImg, TiltImg, LHDImg, RHDImg, ImgGearManual, ImgGearAuto;
    public TextView SteerToggleText, ControlToggleText, GearToggleTxt;
    public Slider SliderSensitivity, SliderMusic, SliderSfx;
    /// <summary>The "Keys" button of the pause window and the panel it opens (built here, over the window's card).</summary>
    public Button BtnKeys;
    public KeyBindingsPanel KeysPanel;
    /// <summary>The text size and pedal keys button and its panel.</summary>
    public Button BtnAccessibility;
    public AccessibilityPanel AccessPanel;

    public static PauseSettingsController GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<PauseSettingsController>() ?? SceneManager.FindObjectOfType<PauseSettingsController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    bool _registered;

    protected override void Start() => Register();

    /// <summary>Loads the sliders, binds the toggles and shows each toggle's state.</summary>
    public void Register()
    {
        if (_registered) return;
        _registered = true;
        LoadSliders();
        SliderMusic?.onValueChanged.AddListener(v => PreferencesController.MusicVolume = v);
        SliderSfx?.onValueChanged.AddListener(v => PreferencesController.SfxVolume = v);
        BtnToggleSteer?.onClick.AddListener(ToggleSteer);
        BtnToggleControl?.onClick.AddListener(ToggleControl);
        BtnToggleGear?.onClick.AddListener(ToggleGear);
        BuildKeys();
        RefreshAll();
    }

    /// <summary>The keyboard keys: a button under the window's actions and the panel it opens over the card.</summary>
    void BuildKeys()
    {
        // The card holds the settings rows, which hold the steering row.
        var card = BtnToggleSteer?.Entity.Parent?.Parent?.Parent?.Transform;
        if (card == null || KeysPanel != null) return;
        BtnKeys = UIFactory.CreateButton(card, "BtnKeys", "Keys", ButtonStyle.Secondary, new System.Numerics.Vector2(300, 64));
        BtnKeys.Place(UIAnchor.TopRight, new System.Numerics.Vector2(300, 64), new System.Numerics.Vector2(-30, -468), UIAnchor.TopRight);
        KeyBindingsPanel.LocLabel(BtnKeys, KeyBindingsPanel.ButtonKey);
        KeysPanel = KeyBindingsPanel.Build(card);
        BtnKeys.onClick.AddListener(() => { Toggle(); KeysPanel.Open(); });
        BtnAccessibility = UIFactory.CreateButton(card, "BtnAccessibility", AccessibilityPanel.ButtonKey, ButtonStyle.Secondary, new System.Numerics.Vector2(300, 56));
        BtnAccessibility.Place(UIAnchor.TopRight, new System.Numerics.Vector2(300, 56), new System.Numerics.Vector2(-30, -544), UIAnchor.TopRight);
        KeyBindingsPanel.LocLabel(BtnAccessibility, AccessibilityPanel.ButtonKey);
        AccessPanel = AccessibilityPanel.Build(card);
        BtnAccessibility.onClick.AddListener(() => { Toggle(); AccessPanel.Open(); });
    }

    void LoadSliders()
    {
        SliderSensitivity?.SetValueWithoutNotify(PreferencesController.GetSteeringSensitivity());
        SliderMusic?.SetValueWithoutNotify(PreferencesController.MusicVolume);
        SliderSfx?.SetValueWithoutNotify(PreferencesController.SfxVolume);
    }

    public void RefreshAll()
    {
        KeysPanel?.Close();
        AccessPanel?.Close();
        LoadSliders();
        ShowSteer(); ShowControl(); ShowGear();
    }

    /// <summary>Stores the sensitivity, music and sound sliders.</summary>
    public void UpdateSliderValues()
    {
        if (SliderSensitivity != null) PreferencesController.SetSteeringSensitivity(SliderSensitivity.Value);
        if (SliderMusic != null) PreferencesController.MusicVolume = SliderMusic.Value;
        if (SliderSfx != null) PreferencesController.SfxVolume = SliderSfx.Value;
    }

    static void Toggle() { try { SoundController.GetInstance()?.PlayOnce(SoundController.SOUND_TOGGLE); } catch (Exception e) { Log.Warn($"toggle sound: {e.Message}"); } }

    public void ToggleSteer()
    {
        Toggle();
        int next = (PreferencesController.GetControlOptionIndex() + 1) % 3;
        PreferencesController.SetControlOptionIndex(next);
        ShowSteer();
        Relayout();
    }

    public void ToggleControl()
    {
        Toggle();
        PreferencesController.FlippedControl = !PreferencesController.FlippedControl;
        ShowControl();
        Relayout();
    }

    public void ToggleGear()
    {
        Toggle();
        PreferencesController.SetGearMode(PreferencesController.GetGearMode() == 1 ? 0 : 1);
        ShowGear();
        GearController.GetInstance()?.AdjustGearBoxImg();
    }

    void ShowSteer()
    {
        int i = PreferencesController.GetControlOptionIndex();
        SteerWheelImg?.SetActive(i == 0);
        SteerBtnImg?.SetActive(i == 1);
        TiltImg?.SetActive(i == 2);
        LevelPausedController.SetKey(SteerToggleText, i switch { 1 => Const.SteeringModeTxtBtn, 2 => Const.SteeringModeTxtTilt, _ => Const.SteeringModeTxtWheel });
    }

    void ShowControl()
    {
        bool left = PreferencesController.FlippedControl;
        LHDImg?.SetActive(left);
        RHDImg?.SetActive(!left);
        LevelPausedController.SetKey(ControlToggleText, left ? Const.ControlModeTxtLhd : Const.ControlModeTxtRhd);
    }

    void ShowGear()
    {
        bool manual = PreferencesController.GetGearMode() == 1;
        ImgGearManual?.SetActive(manual);
        ImgGearAuto?.SetActive(!manual);
        LevelPausedController.SetKey(GearToggleTxt, manual ? Const.GearModeTxtManual : Const.GearModeTxtAuto);
    }

    static void Relayout()
    {
        int index = PreferencesController.GetControlOptionIndex();
        bool flip = PreferencesController.FlippedControl;
        // The scene's vehicle controls, whichever vehicle they belong to.
        var layout = SceneManager.ActiveScene?.Services.Get<IControlsLayout>();
        if (layout == null) return;
        layout.UpdateControlPositions(index, flip ? 1 : 0);
        layout.UpdateOverlayPositions(flip ? 1 : 0);
    }
}
