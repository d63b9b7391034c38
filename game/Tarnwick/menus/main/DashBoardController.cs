#nullable enable
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.Menus;
using Tarnwick.Menus.Scenes;
using Tarnwick.WrittenTest;

namespace Tarnwick.Menus.Main;

/// <summary>
/// The dashboard variant of the main menu (scenes whose name starts with "N"): the same three branches and
/// start logic, with a drop-down menu for the switches, on/off child images and plain-text statistics.
/// </summary>
public sealed class DashBoardController : Component
{
    public Button? BtnMenu, BtnDrive, BtnWritten, BtnStreetSigns, BtnSound, BtnMusic, BtnInfo, BtnGender, BtnStart, BtnConnectFb,
        BtnPrevVehicle, BtnNextVehicle, BtnCloseInfoPanel, BtnCloseDropMenu;
    public Entity? DropDownMenu, InfoPanel, ModelBase, VehicleStatPanel, StreetSignPanel, WrittenTestPanel;
    /// <summary>Stands where the start button is while the chosen branch or vehicle cannot be played yet.</summary>
    public Entity? ComingSoonTag;
    public Entity[] VehicleModels = new Entity[4];
    public TextView? TitleTxt, DriveTxt, WrittenTxt, StreetTxt, LevelsTxt, CompletedTxt;
    public Texture2D? LearningLevelIcon;
    Entity? _soundOn, _soundOff, _musicOn, _musicOff, _male, _female;
    bool _driveBtnActive = true, _writtenBtnActive, _streetSignBtnActive;
    int _vehicleIndex;
    public static DashBoardController? _instance;

    public static readonly Color SelectedText = new(1, 0, 0, 1), UnselectedText = Color.White;

    public static DashBoardController GetInstance() => _instance != null && !_instance.IsDestroyed ? _instance : FindObjectOfType<DashBoardController>();

    protected override void Awake() => _instance = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        DropDownMenu?.SetActive(false);
        InfoPanel?.SetActive(false);
        BtnMenu?.onClick.AddListener(BtnMenuClidk);
        BtnDrive?.onClick.AddListener(() => Branch(0));
        BtnWritten?.onClick.AddListener(() => Branch(2));
        BtnStreetSigns?.onClick.AddListener(() => Branch(1));
        BtnSound?.onClick.AddListener(() => { Flip("pref_sound"); SoundController.GetInstance()?.SetSound(Prefs.GetInt("pref_sound", 1) == 1); ShowIcons(); });
        BtnMusic?.onClick.AddListener(() => { Flip("pref_music"); SoundController.GetInstance()?.SetMusic(Prefs.GetInt("pref_music", 1) == 1); ShowIcons(); });
        BtnGender?.onClick.AddListener(() => { MenuKit.PlayToggle(); Prefs.SetString("pref_gender", IsMale ? "F" : "M"); ShowIcons(); });
        BtnInfo?.onClick.AddListener(BtnInfoClick);
        BtnStart?.onClick.AddListener(BtnStartClick);
        BtnConnectFb?.onClick.AddListener(BtnConnectFbClick);
        BtnPrevVehicle?.onClick.AddListener(() => StepVehicle(-1));
        BtnNextVehicle?.onClick.AddListener(() => StepVehicle(1));
        BtnCloseInfoPanel?.onClick.AddListener(BtnCloseInfoClick);
        BtnCloseDropMenu?.onClick.AddListener(BtnCloseDropMenuClick);
        (_soundOn, _soundOff) = OnOff(BtnSound);
        (_musicOn, _musicOff) = OnOff(BtnMusic);
        (_male, _female) = OnOff(BtnGender);
        _vehicleIndex = Math.Clamp((int)Const.Vehicle, 0, 3);
        ShowIcons();
        UpdateTexts();
        ShowVehicle();
        Branch(Const.CategorySelectionIndex, sound: false);
    }

    static (Entity? on, Entity? off) OnOff(Button? b) =>
        b != null && b.Transform.ChildCount >= 2 ? (b.Transform.GetChild(0).Entity, b.Transform.GetChild(1).Entity) : (null, null);

    static bool IsMale => Prefs.GetString("pref_gender", "M") == "M";

    static void Flip(string key)
    {
        MenuKit.PlayToggle();
        Prefs.SetInt(key, Prefs.GetInt(key, 1) == 1 ? 0 : 1);
    }

    void ShowIcons()
    {
        bool sound = Prefs.GetInt("pref_sound", 1) == 1, music = Prefs.GetInt("pref_music", 1) == 1;
        _soundOn?.SetActive(sound); _soundOff?.SetActive(!sound);
        _musicOn?.SetActive(music); _musicOff?.SetActive(!music);
        _male?.SetActive(IsMale); _female?.SetActive(!IsMale);
    }

    /// <summary>Renders the dashboard's texts in the current language (the language setters call it in this scene).</summary>
    public void UpdateTexts()
    {
        var m = LocalizationManager.GetInstance();
        if (m == null) return;
        m.SetLocTextToTextView(TitleTxt, "Tarnwick");
        m.SetLocTextToTextView(DriveTxt, "Driving Trial");
        m.SetLocTextToTextView(WrittenTxt, "Written Test");
        m.SetLocTextToTextView(StreetTxt, "Street Signs");
    }

    void Branch(int index, bool sound = true)
    {
        if (sound) MenuKit.PlaySelect();
        (_driveBtnActive, _streetSignBtnActive, _writtenBtnActive) = (index == 0 || index > 2, index == 1, index == 2);
        if (index is 1 or 2) Tarnwick.WrittenTest.WrittenTestController.TestMode = index == 1 ? Tarnwick.WrittenTest.WrittenTestController.Sign : Tarnwick.WrittenTest.WrittenTestController.Mcq;
        foreach (var (b, on) in new[] { (BtnDrive, _driveBtnActive), (BtnStreetSigns, _streetSignBtnActive), (BtnWritten, _writtenBtnActive) })
            if (b != null) foreach (var t in b.GetComponentsInChildren<TextView>(true)) t.Color = on ? SelectedText : UnselectedText;
        ModelBase?.SetActive(_driveBtnActive);
        VehicleStatPanel?.SetActive(_driveBtnActive);
        StreetSignPanel?.SetActive(_streetSignBtnActive);
        WrittenTestPanel?.SetActive(_writtenBtnActive);
        RefreshStartButton();
    }

    MenuNavigation.Refusal CurrentRefusal() => _driveBtnActive
        ? MenuNavigation.ModeRefusal((VehicleType)_vehicleIndex, GameMode.DrivingTest)
        : MenuNavigation.ModeRefusal(VehicleType.Car, _streetSignBtnActive ? GameMode.TrafficSigns : GameMode.WrittenTest);

    void RefreshStartButton()
    {
        bool open = CurrentRefusal() == MenuNavigation.Refusal.None;
        BtnStart?.Entity.SetActive(open);
        ComingSoonTag?.SetActive(!open);
    }

    void StepVehicle(int d)
    {
        MenuKit.PlaySelect();
        if (!_driveBtnActive) return;
        _vehicleIndex = ((_vehicleIndex + d) % 4 + 4) % 4;
        ShowVehicle();
    }

    void ShowVehicle()
    {
        for (int i = 0; i < VehicleModels.Length; i++) VehicleModels[i]?.SetActive(i == _vehicleIndex);
        Settings.SetCurrentVehicle(_vehicleIndex);
        int total = Const.TrialLevelOf((VehicleType)_vehicleIndex);
        MenuKit.Refresh(LevelsTxt, new Dictionary<string, string> { ["number"] = MenuKit.Number(total) }, "levels_count");
        int done = MainMenuController.LessonsPassed(_vehicleIndex, total);
        MenuKit.Refresh(CompletedTxt, new Dictionary<string, string> { ["number_1"] = MenuKit.Number(done), ["number_2"] = MenuKit.Number(total) }, "levels_completed");
        RefreshStartButton();
    }

    public void BtnStartClick()
    {
        var refusal = CurrentRefusal();
        if (refusal != MenuNavigation.Refusal.None) { Log.Info($"dashboard: not built yet ({refusal})"); return; }
        if (_driveBtnActive)
        {
            int v = Settings.GetCurrentVehicle();
            Const.GameMod = GameMode.DrivingTest;
            if (Settings.GetUnlockedLevelFor(v) > 0) { MenuNavigation.Go(Const.SceneLevels); return; }
            refusal = MenuNavigation.StartLevel((VehicleType)v, 0, LearningLevelIcon);
            if (refusal != MenuNavigation.Refusal.None) Log.Warn($"dashboard: the first lesson cannot start ({refusal})");
            return;
        }
        if (_streetSignBtnActive) MenuKit.PlaySelect();
        MenuNavigation.Go(Const.SceneWritten);
    }

    public void BtnInfoClick()
    {
        MenuKit.PlayPopup();
        ModelBase?.SetActive(false);
        InfoPanel?.SetActive(true);
    }

    public void BtnCloseInfoClick()
    {
        MenuKit.PlaySelect();
        if (_driveBtnActive) ModelBase?.SetActive(true);
        InfoPanel?.SetActive(false);
    }

    public void BtnMenuClidk() { MenuKit.PlaySelect(); if (DropDownMenu != null) MenuKit.ShowPanel(DropDownMenu, sound: false); }
    public void BtnCloseDropMenuClick() { MenuKit.PlaySelect(); MenuKit.HidePanel(DropDownMenu); }
    public void BtnConnectFbClick() { }

    protected internal override void Update()
    {
        if (!Input.BackPressed) return;
        if (InfoPanel != null && InfoPanel.ActiveSelf) BtnCloseInfoClick();
        else if (MenuKit.IsShown(DropDownMenu)) BtnCloseDropMenuClick();
        else MenuNavigation.Go(Const.SceneStart);
    }
}

/// <summary>
/// The learning menu: reading or driving; driving opens the vehicle-category panel with the car, motorcycle
/// and scooter (with their progress) and the rider's gender.
/// </summary>
public sealed class LearningMenuController : Component
{
    public Entity? msgPanel, VehicleSelectionPanel;
    public Button? BtnReading, BtnDriving, BtnBack;
    public const string MainMenuScene = "MainMenu 1";
    bool _bound;

    protected override void Start()
    {
        msgPanel?.SetActive(false);
        VehicleSelectionPanel?.SetActive(false);
        BtnReading?.onClick.AddListener(GoToReadingMenu);
        BtnDriving?.onClick.AddListener(GoToDrivingMenu);
        BtnBack?.onClick.AddListener(GoToMainMenu);
    }

    protected internal override void FixedUpdate()
    {
        if (Input.GetKey(Key.Escape)) GoToMainMenu();
    }

    /// <summary>"MainMenu 1" when the build has it, else the main menu.</summary>
    public void GoToMainMenu() => MenuNavigation.Go(SceneManager.Has(MainMenuScene) ? MainMenuScene : Const.SceneMenu);

    public void GoToReadingMenu() => msgPanel?.SetActive(true);

    public void GoToDrivingMenu()
    {
        if (VehicleSelectionPanel == null) return;
        VehicleSelectionPanel.SetActive(true);
        if (_bound) return;
        _bound = true;
        var t = VehicleSelectionPanel.Transform;
        if (t.ChildCount < 2) return;
        var row = t.GetChild(0);
        (string scene, VehicleType v)[] targets =
        {
            ("DrivingMenu1", VehicleType.Car),
            ("DrivingMenuBike", VehicleType.Bike),
            ("DrivingMenuScooter", VehicleType.Scooter),
        };
        for (int i = 0; i < 3 && i < row.ChildCount; i++)
        {
            var (scene, v) = targets[i];
            var b = row.GetChild(i).Entity.GetComponent<Button>();
            b?.onClick.AddListener(() => OpenDrivingMenu(scene, v));
            if (row.GetChild(i).ChildCount > 2 && row.GetChild(i).GetChild(2).Entity.GetComponent<Image>() is { } bar)
                bar.FillAmount = ProgressOf(v);
        }
        if (row.ChildCount > 4)
        {
            var male = row.GetChild(3).Entity.GetComponent<Toggle>();
            var female = row.GetChild(4).Entity.GetComponent<Toggle>();
            bool isMale = Prefs.GetString("pref_gender", "F") == "M";
            male?.SetIsOnWithoutNotify(isMale);
            female?.SetIsOnWithoutNotify(!isMale);
            male?.onValueChanged.AddListener(on => { Prefs.SetString("pref_gender", on ? "M" : "F"); female?.SetIsOnWithoutNotify(!on); });
            female?.onValueChanged.AddListener(on => { Prefs.SetString("pref_gender", on ? "F" : "M"); male?.SetIsOnWithoutNotify(!on); });
        }
        t.GetChild(1).Entity.GetComponent<Button>()?.onClick.AddListener(() => VehicleSelectionPanel.SetActive(false));
    }

    /// <summary>
    /// A vehicle card's progress bar: the share of the row's lessons passed, from the same store the menus
    /// and the level strips read (so a motorcycle rider sees the motorcycle's own progress).
    /// </summary>
    public static float ProgressOf(VehicleType v)
    {
        int total = Const.TrialLevelOf(v);
        return total <= 0 ? 0 : Math.Clamp(MainMenuController.LessonsPassed((int)v, total) / (float)total, 0, 1);
    }

    /// <summary>The vehicle's driving menu when the build has it, else its lesson strip.</summary>
    void OpenDrivingMenu(string scene, VehicleType v)
    {
        MenuKit.PlaySelect();
        if (MenuNavigation.ModeRefusal(v, GameMode.DrivingTest) != MenuNavigation.Refusal.None)
        {
            // This menu's own notice: "coming soon".
            msgPanel?.Transform.SetAsLastSibling();
            msgPanel?.SetActive(true);
            return;
        }
        if (SceneManager.Has(scene)) { SceneManager.LoadScene(scene); return; }
        Const.Vehicle = v;
        Const.GameMod = GameMode.DrivingTest;
        Settings.SetCurrentVehicle((int)v);
        MenuNavigation.Go(Const.SceneLevels);
    }
}

/// <summary>
/// A panel of vehicle cards that slides in from the end of its list; a card starts that vehicle's first
/// lesson when none is passed yet, else opens its lesson strip.
/// </summary>
public sealed class VehicleSelectionController : Component
{
    public ScrollView? VehicleList;
    public Button? ScrollForwardBtn, ScrollBackwardBtn, BtnCar, BtnBike, BtnScooter, BtnBus, BtnClose;
    public Entity? VehicleSelectionPanel;
    public TextView? TitleTxt, CarTxt, BikeTxt, ScooterTxt, BusTxt;
    public Texture2D? LearningLevelIcon;
    float _speed;
    public static VehicleSelectionController? _instance;

    public static VehicleSelectionController GetInstance() => _instance != null && !_instance.IsDestroyed ? _instance : FindObjectOfType<VehicleSelectionController>();

    protected override void Awake() => _instance = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        var m = LocalizationManager.GetInstance();
        m?.SetLocTextToTextView(TitleTxt, "SelectVehicle");
        m?.SetLocTextToTextView(CarTxt, "Car");
        m?.SetLocTextToTextView(BikeTxt, "Motorcycle");
        m?.SetLocTextToTextView(ScooterTxt, "Scooter");
        m?.SetLocTextToTextView(BusTxt, "Bus");
        if (VehicleList != null) VehicleList.HorizontalNormalizedPosition = 1;
        _speed = -2.5f;
        ScrollForwardBtn?.onClick.AddListener(() => _speed = 15f);
        ScrollBackwardBtn?.onClick.AddListener(() => _speed = -15f);
        BtnCar?.onClick.AddListener(SelectCar);
        BtnBike?.onClick.AddListener(SelectBike);
        BtnScooter?.onClick.AddListener(SelectScooter);
        BtnBus?.onClick.AddListener(SelectBus);
        BtnClose?.onClick.AddListener(OnClickClose);
    }

    protected internal override void Update()
    {
        if (VehicleList == null || _speed == 0) return;
        // Waits while the panel is closed.
        if (VehicleSelectionPanel != null && !VehicleSelectionPanel.ActiveInHierarchy) return;
        float x = VehicleList.HorizontalNormalizedPosition + _speed * 0.1f * GameTime.UnscaledDeltaTime;
        if (x <= 0 || x >= 1) _speed = 0;
        VehicleList.HorizontalNormalizedPosition = Math.Clamp(x, 0, 1);
    }

    public void SelectCar() => Select(VehicleType.Car);
    public void SelectBike() => Select(VehicleType.Bike);
    public void SelectScooter() => Select(VehicleType.Scooter);
    public void SelectBus() => Select(VehicleType.Bus);

    void Select(VehicleType v)
    {
        MenuKit.PlaySelect();
        Const.Vehicle = v;
        Settings.SetCurrentVehicle((int)v);
        Const.GameMod = GameMode.DrivingTest;
        var refusal = MenuNavigation.ModeRefusal(v, GameMode.DrivingTest);
        if (refusal != MenuNavigation.Refusal.None) { Log.Info($"vehicle choice: {v} lessons are not built yet"); return; }
        if (Settings.GetUnlockedLevelFor((int)v) > 0) { MenuNavigation.Go(Const.SceneLevels); return; }
        refusal = MenuNavigation.StartLevel(v, 0, LearningLevelIcon);
        if (refusal == MenuNavigation.Refusal.SceneMissing) MenuNavigation.Go(Const.SceneLevels);
    }

    public void OnClickClose() => VehicleSelectionPanel?.SetActive(false);
}
