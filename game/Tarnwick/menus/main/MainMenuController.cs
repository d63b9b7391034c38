#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.Menus;
using Tarnwick.Menus.App;
using Tarnwick.Menus.Language;
using Tarnwick.Menus.Scenes;
using Tarnwick.Services;
using Tarnwick.WrittenTest;

namespace Tarnwick.Menus.Main;

/// <summary>The main menu's texts, panels and buttons for the scene.</summary>
public sealed class MainMenuUIComponents : Component
{
    public TextView? TitleTxt, VehicleNameTxt, HiScoreTxt, SignNameTxt;
    public Button? BtnStart, BtnNext, BtnPrev, BtnBack, BtnInfo, BtnReset, BtnParking;
    /// <summary>The chosen vehicle's trial yard, above the start button.</summary>
    public Button? BtnTrialPractice;
    public Entity? PanelReset, PanelNotice;
    /// <summary>Stands where the start button is while the chosen branch or vehicle cannot be played yet.</summary>
    public Entity? ComingSoonTag;
    public TextView? NoticeTxt;
    public Image? SignPicture;
    public Transform? QuestionSetsContainer;
    public ScrollView? QuestionSetScroller;
    public ExitConfirmation? Exit;
    static MainMenuUIComponents? _instance;

    protected override void Awake() => _instance = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }
    public static MainMenuUIComponents GetInstance() => _instance != null && !_instance.IsDestroyed ? _instance : FindObjectOfType<MainMenuUIComponents>();
}

/// <summary>
/// The hub of the lessons and the written test: three branches (drive, street signs, written test), the vehicle
/// on its turntable with its progress, the start button, the sound, music, quality and gender switches,
/// and the update, feedback, information, reset and exit windows.
/// </summary>
public sealed class MainMenuController : Component, IPreferenceSwitchesView
{
    public Button? BtnDrive, BtnStreetSigns, BtnWritten;
    public Button? SoundToggleButton, MusicToggleButton, QualityToggleButton, GenderToggleButton;
    public Texture2D? SoundOnImg, SoundOffImg, MusicOnImg, MusicOffImg, LowIcon, MediumIcon, HighIcon, MaleIcon, FemaleIcon, WhiteParm, RedParm, LearningLevelIcon;
    public Entity? CarModel, CarModel2, BikeModel, ScooterModel, BusModel, ModelBase;
    public Entity? VehicleStatPanel, StreetSignPanel, WrittenTestPanel, ExitPanel, UpdatePanel, InfoPanel, FeedbackPanel, LanguageSelectionPanel;
    public Button? UpdateNotifButton, FeedbackNotifButton, MoreGamesBtn;
    public TextView? LevelCountTxt;
    public Entity? OurAdpanel, OurAdBtn, OurAdImg, OurAdText, OurAdTitle, BtnTxt;

    public bool _carSelected = true, _car2Selected, _bikeSelected, _scooterSelected, _busSelected;
    public bool _driveBtnActive = true, _writtenBtnActive, _streetSignBtnActive;
    public int _vehicleSelectionIndex;
    public int _maxVehicleIndex = 3;
    LocalizationManager? _locManager;
    MainMenuUIComponents? _ui;
    readonly List<Button> _setTiles = new();
    public static MainMenuController? _instance;

    /// <summary>Selected and unselected text colours of the branch buttons.</summary>
    public static readonly Color SelectedText = new(1, 1, 1, 1), UnselectedText = new(0, 0.945f, 1, 0.9f);
    /// <summary>Question-set tiles: the Nepali bank fills 19 sets of 20, the English one 9 (fixed when the menu opens).</summary>
    public int QuestionSetCount = 9;

    public static MainMenuController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        return FindObjectOfType<MainMenuController>();
    }

    protected override void Awake()
    {
        _instance = this;
        Entity.Scene.Services.Register<IPreferenceSwitchesView>(this);
        try
        {
            var sc = SoundController.GetInstance();
            sc?.EngineSoundSource?.Stop();
            sc?.GameSoundSource?.Stop();
        }
        catch (Exception e) { Log.Warn($"main menu sound: {e.Message}"); }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        Entity.Scene?.Services.Unregister<IPreferenceSwitchesView>(this);
    }

    // Each switch refreshes every icon: the level count follows the language too.
    void IPreferenceSwitchesView.ShowSound(bool on) => UpdateIcons();
    void IPreferenceSwitchesView.ShowMusic(bool on) => UpdateIcons();
    void IPreferenceSwitchesView.ShowGender(bool isMale) => UpdateIcons();
    void IPreferenceSwitchesView.ShowQuality(string quality) => UpdateQualityIcon(quality);
    void IPreferenceSwitchesView.ShowAll() => UpdateIcons();

    protected override void Start()
    {
        MenuNavigation.Screen("Tarnwick Game => Tarnwick Menu");
        _locManager = LocalizationManager.GetInstance();
        _ui = MainMenuUIComponents.GetInstance();
        Const.IsParkingLevel = false;
        Bind();
        BuildSetTiles();
        _init();
        if (LanguageSelectionPanel != null && Prefs.GetInt(LanguageSelectionDialogController.FirstRunPrivacyKey, 0) == 0)
        {
            LanguageSelectionPanel.Transform.SetAsLastSibling();
            LanguageSelectionPanel.SetActive(true);
        }
    }

    void Bind()
    {
        BtnDrive?.onClick.AddListener(BtnDriveCLick);
        BtnStreetSigns?.onClick.AddListener(BtnStreetSignsClick);
        BtnWritten?.onClick.AddListener(BtnWrittenClick);
        SoundToggleButton?.onClick.AddListener(() => Toggle(PreferencesController.ToggleSound));
        MusicToggleButton?.onClick.AddListener(() => Toggle(PreferencesController.ToggleMusic));
        QualityToggleButton?.onClick.AddListener(() => { Toggle(PreferencesController.ToggleQuality); DisplayPreferences.QualityChosenByHand(); });
        GenderToggleButton?.onClick.AddListener(() => Toggle(PreferencesController.ToggleGender));
        UpdateNotifButton?.onClick.AddListener(OnClickShowUpdateInfo);
        FeedbackNotifButton?.onClick.AddListener(OnClickShowFeedbackWindow);
        MoreGamesBtn?.onClick.AddListener(OnClickMoreGames);
        if (_ui == null) return;
        _ui.BtnStart?.onClick.AddListener(BtnStartClick);
        _ui.BtnTrialPractice?.onClick.AddListener(BtnTrialPracticeClick);
        _ui.BtnNext?.onClick.AddListener(BtnNextClick);
        _ui.BtnPrev?.onClick.AddListener(BtnPrevClick);
        _ui.BtnBack?.onClick.AddListener(OnClickBack);
        _ui.BtnInfo?.onClick.AddListener(ShowInfo);
        _ui.BtnReset?.onClick.AddListener(() => MenuKit.ShowPanel(_ui.PanelReset));
        _ui.BtnParking?.onClick.AddListener(TakeMeToParkingLevels);
    }

    void Toggle(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Warn($"main menu switch: {e.Message}"); }
        UpdateIcons();
    }

    void _init()
    {
        switch (Const.CategorySelectionIndex)
        {
            case 1: BtnStreetSignsClick(false); break;
            case 2: BtnWrittenClick(false); break;
            default: BtnDriveCLick(false); break;
        }
        GameTime.TimeScale = 1;
        UpdateIcons();
        MenuKit.PlayMenuMusic();
        _askFeedback();
        _checkUpdate();
        ShowMoreGamesBtn();
        try { PreferencesController.LoadControlPreferences(); }
        catch (Exception e) { Log.Warn($"main menu control preferences: {e.Message}"); }
        _vehicleSelectionIndex = (int)Const.Vehicle;
        ShowVehicle();
        ShowLevelStats();
    }

    // --- branches ---

    public void BtnDriveCLick() => BtnDriveCLick(true);
    public void BtnStreetSignsClick() => BtnStreetSignsClick(true);
    public void BtnWrittenClick() => BtnWrittenClick(true);

    void BtnDriveCLick(bool sound)
    {
        if (sound) MenuKit.PlaySelect();
        (_driveBtnActive, _streetSignBtnActive, _writtenBtnActive) = (true, false, false);
        ApplyBranch(BtnDrive);
    }

    void BtnStreetSignsClick(bool sound)
    {
        if (sound) MenuKit.PlaySelect();
        Tarnwick.WrittenTest.WrittenTestController.TestMode = Tarnwick.WrittenTest.WrittenTestController.Sign;
        (_driveBtnActive, _streetSignBtnActive, _writtenBtnActive) = (false, true, false);
        ApplyBranch(BtnStreetSigns);
        ShowSign();
    }

    void BtnWrittenClick(bool sound)
    {
        if (sound) MenuKit.PlaySelect();
        Tarnwick.WrittenTest.WrittenTestController.TestMode = Tarnwick.WrittenTest.WrittenTestController.Mcq;
        (_driveBtnActive, _streetSignBtnActive, _writtenBtnActive) = (false, false, true);
        ApplyBranch(BtnWritten);
        if (Entity.ActiveInHierarchy) Invoke(SetSelectedQuestionSet, 0.1f);
    }

    void ApplyBranch(Button? pressed)
    {
        foreach (var b in new[] { BtnDrive, BtnStreetSigns, BtnWritten })
        {
            if (b == null) continue;
            bool on = b == pressed;
            var img = b.GetComponent<Image>();
            if (img != null) { img.Sprite = on ? WhiteParm : RedParm; img.Color = Color.White; }
            foreach (var t in b.GetComponentsInChildren<TextView>(true)) t.Color = on ? SelectedText : UnselectedText;
            var icon = b.Entity.FindChild("Icon")?.GetComponent<Image>();
            if (icon != null) icon.Color = on ? SelectedText : UnselectedText;
        }
        ModelBase?.SetActive(_driveBtnActive);
        VehicleStatPanel?.SetActive(_driveBtnActive);
        _ui?.VehicleNameTxt?.Entity.Parent?.SetActive(_driveBtnActive);
        StreetSignPanel?.SetActive(_streetSignBtnActive);
        WrittenTestPanel?.SetActive(_writtenBtnActive);
        // The turntable's arrows only make sense where there is something to step through.
        bool arrows = _driveBtnActive || _streetSignBtnActive || _writtenBtnActive;
        _ui?.BtnNext?.Entity.SetActive(arrows);
        _ui?.BtnPrev?.Entity.SetActive(arrows);
        RefreshStartButton();
    }

    /// <summary>Why the start button cannot play the chosen branch or vehicle (None when it can).</summary>
    MenuNavigation.Refusal CurrentRefusal()
    {
        if (_driveBtnActive) return MenuNavigation.ModeRefusal((VehicleType)Settings.GetCurrentVehicle(), GameMode.DrivingTest);
        return MenuNavigation.ModeRefusal(VehicleType.Car, _streetSignBtnActive ? GameMode.TrafficSigns : GameMode.WrittenTest);
    }

    /// <summary>No start button for what is not built: a "Coming Soon" tag stands in its place.</summary>
    void RefreshStartButton()
    {
        bool open = CurrentRefusal() == MenuNavigation.Refusal.None;
        _ui?.BtnStart?.Entity.SetActive(open);
        _ui?.ComingSoonTag?.SetActive(!open);
        _ui?.BtnTrialPractice?.Entity.SetActive(_driveBtnActive && LevelCatalog.IsModePlayable((VehicleType)Settings.GetCurrentVehicle(), GameMode.TrialYard));
    }

    /// <summary>Into the chosen vehicle's trial yard: practice beside the lessons, marked out of 100.</summary>
    public void BtnTrialPracticeClick()
    {
        MenuKit.PlaySelect();
        Const.GameMod = GameMode.TrialYard;
        var refusal = MenuNavigation.StartLevel((VehicleType)Settings.GetCurrentVehicle(), 1, null);
        if (refusal == MenuNavigation.Refusal.None) return;
        Const.GameMod = GameMode.DrivingTest;
        Notice(MenuNavigation.NoticeKey(refusal));
    }

    // --- next / previous ---

    public void BtnNextClick() => Step(1);
    public void BtnPrevClick() => Step(-1);

    void Step(int d)
    {
        MenuKit.PlaySelect();
        if (_driveBtnActive)
        {
            int n = _maxVehicleIndex + 1;
            int cur = Math.Clamp((int)Const.Vehicle, 0, _maxVehicleIndex);
            Const.Vehicle = (VehicleType)(((cur + d) % n + n) % n);
            _vehicleSelectionIndex = (int)Const.Vehicle;
            ShowVehicle();
            ShowLevelStats();
        }
        else if (_writtenBtnActive) ScrollSets(d);
        else if (_streetSignBtnActive)
        {
            Const.SignCatIndex = ((Const.SignCatIndex + d) % 3 + 3) % 3;
            ShowSign();
        }
    }

    /// <summary>Shows the model of <see cref="Const.Vehicle"/> (4 is the second car) and makes it the current vehicle.</summary>
    public void ShowVehicle()
    {
        foreach (var m in new[] { CarModel, CarModel2, BikeModel, ScooterModel, BusModel }) m?.SetActive(false);
        _carSelected = _car2Selected = _bikeSelected = _scooterSelected = _busSelected = false;
        int v = (int)Const.Vehicle;
        (Entity? model, string log, VehicleType type, string nameKey) pick;
        switch (v)
        {
            case 0: pick = (CarModel, "CarSelected", VehicleType.Car, "Car"); _carSelected = true; Prefs.SetInt("CarIndex", 0); break;
            case 1: pick = (BikeModel, "BikeSelected", VehicleType.Bike, "Motorcycle"); _bikeSelected = true; break;
            case 2: pick = (ScooterModel, "ScooterSelected", VehicleType.Scooter, "Scooter"); _scooterSelected = true; break;
            case 3: pick = (BusModel, "BusSelected", VehicleType.Bus, "Bus"); _busSelected = true; break;
            case 4: pick = (CarModel2, "Car2Selected", VehicleType.Car, "Car"); _car2Selected = true; Prefs.SetInt("CarIndex", 1); break;
            default: return;
        }
        pick.model?.SetActive(true);
        Settings.SetCurrentVehicle((int)pick.type);
        MenuNavigation.CrashLog(pick.log);
        if (_ui?.VehicleNameTxt != null) _locManager?.SetLocTextToTextView(_ui.VehicleNameTxt, pick.nameKey);
        RefreshStartButton();
    }

    public void ShowLevelStats()
    {
        if (LevelCountTxt == null) return;
        int v = Settings.GetCurrentVehicle();
        if (!LevelCatalog.IsModePlayable((VehicleType)v, GameMode.DrivingTest))
        {
            MenuKit.Refresh(LevelCountTxt, null, "coming_soon_title");
            return;
        }
        int total = Const.TrialLevelOf((VehicleType)v);
        int done = LessonsPassed(v, total);
        // The key too: a vehicle shown before may have left "coming soon" on this text.
        MenuKit.Refresh(LevelCountTxt, new Dictionary<string, string> { ["number_1"] = MenuKit.Number(done), ["number_2"] = MenuKit.Number(total) }, "levels_completed");
    }

    /// <summary>
    /// Lessons 1..total completed, in any order: a lesson counts when it has stars or a best time, or when a
    /// later one was unlocked after it (progress converted from old versions has only the unlock).
    /// </summary>
    public static int LessonsPassed(int vehicle, int total)
    {
        // The unlock itself, not the lesson-mode cap, which would count one short once the trial is passed.
        int unlocked = Prefs.GetInt(Const.VehicleName(vehicle) + "_u", 0);
        int done = 0;
        for (int n = 1; n <= total; n++)
        {
            string id = Const.LevelId((VehicleType)vehicle, GameMode.DrivingTest, n);
            if (n < unlocked || Prefs.GetInt(id + Settings.StarsSuffix, 0) > 0 || Prefs.GetInt(id + Settings.BestTimeSuffix, -1) >= 0) done++;
        }
        return done;
    }

    // --- start ---

    public void BtnStartClick()
    {
        MenuKit.PlaySelect();
        Const.CategorySelectionIndex = _driveBtnActive ? 0 : _streetSignBtnActive ? 1 : 2;
        Const.GameMod = _driveBtnActive ? GameMode.DrivingTest : _streetSignBtnActive ? GameMode.TrafficSigns : GameMode.WrittenTest;
        var refusal = CurrentRefusal();
        if (refusal != MenuNavigation.Refusal.None) { Notice(MenuNavigation.NoticeKey(refusal)); return; }
        if (!_driveBtnActive)
        {
            // The written test and the sign quiz share one scene; a build without it says so.
            if (!MenuNavigation.Go(Const.SceneWritten)) Notice("coming_soon_body");
            return;
        }
        int v = Settings.GetCurrentVehicle();
        if (Settings.GetUnlockedLevelFor(v) > 0) { MenuNavigation.Go(Const.SceneLevels); return; }
        refusal = MenuNavigation.StartLevel((VehicleType)v, 0, LearningLevelIcon);
        if (refusal != MenuNavigation.Refusal.None) Notice(MenuNavigation.NoticeKey(refusal));
    }

    void Notice(string key) => MenuScenes.ShowNotice(_ui?.PanelNotice, _ui?.NoticeTxt, key);

    /// <summary>The parking challenges, reached from here too.</summary>
    public void TakeMeToParkingLevels()
    {
        MenuKit.PlaySelect();
        var refusal = MenuNavigation.ModeRefusal(VehicleType.Car, GameMode.ParkingLot);
        if (refusal != MenuNavigation.Refusal.None) { Notice(MenuNavigation.NoticeKey(refusal)); return; }
        // The parking grid needs a parking mode; come from here as the Parking Lot.
        Const.IsParkingLevel = true;
        Const.Vehicle = VehicleType.Car;
        Const.GameMod = GameMode.ParkingLot;
        MenuNavigation.Go(Const.SceneParkingLevelMenu);
    }

    public void OnClickBack()
    {
        MenuKit.PlaySelect();
        MenuNavigation.Go(Const.SceneStart);
    }

    // --- notification buttons ---

    void _askFeedback()
    {
        if (FeedbackNotifButton == null) return;
        bool show;
        if (Util.IsInternetAvailable() && Prefs.GetInt("ppFeedbackGiven", 0) == 0 &&
            (Settings.GetUnlockedLevelFor((int)VehicleType.Car) > 3 || Settings.GetUnlockedLevelFor((int)VehicleType.Bike) > 3 || Settings.GetUnlockedLevelFor((int)VehicleType.Scooter) > 3))
            show = true;
        else show = Prefs.GetInt("HiScoreMCQ", 0) > 10;
        FeedbackNotifButton.Entity.SetActive(show);
    }

    void _checkUpdate()
    {
        if (!Util.IsInternetAvailable()) return;
        if (AppConfig.ConfigData1 == null)
        {
            if (Entity.ActiveInHierarchy) Invoke(_checkUpdate, 30f);
            return;
        }
        bool update = Util.ShouldShowUpdatePrompt();
        UpdateNotifButton?.Entity.SetActive(update);
        FeedbackNotifButton?.Entity.SetActive(!update);
        ShowMoreGamesBtn();
    }

    public void ShowMoreGamesBtn()
    {
        if (MoreGamesBtn == null) return;
        bool updateShown = UpdateNotifButton != null && UpdateNotifButton.Entity.ActiveSelf;
        if (!Util.IsInternetAvailable() || updateShown || !HasStoreAddress()) { MoreGamesBtn.Entity.SetActive(false); return; }
        MoreGamesBtn.Entity.SetActive(FeedbackNotifButton == null || !FeedbackNotifButton.Entity.ActiveSelf);
    }

    /// <summary>Without a store address the button could only log a warning: it stays hidden.</summary>
    static bool HasStoreAddress()
    {
        try { return !string.IsNullOrEmpty(RemoteEndpoints.Setting(RemoteEndpoints.KeyStoreUrl)); }
        catch (Exception e) { Log.Warn($"store address: {e.Message}"); return false; }
    }

    public void OnClickShowFeedbackWindow()
    {
        FeedbackNotifButton?.Entity.SetActive(false);
        MenuKit.ShowPanel(FeedbackPanel);
    }

    public void OnClickShowUpdateInfo()
    {
        UpdateNotifButton?.Entity.SetActive(false);
        MenuKit.ShowPanel(UpdatePanel);
    }

    // --- other operations ---

    public void ShowInfo() => MenuKit.ShowPanel(InfoPanel);

    public void HideInfo()
    {
        MenuKit.PlaySelect();
        MenuKit.HidePanel(InfoPanel);
    }

    public void OnClickQuorvelLogo() { MenuKit.PlaySelect(); OpenSetting(RemoteEndpoints.KeyTeamUrl); }
    public void OnClickMoreGames() { MenuKit.PlaySelect(); OpenSetting(RemoteEndpoints.KeyStoreUrl); }

    static void OpenSetting(string key)
    {
        string? url = null;
        try { url = RemoteEndpoints.Setting(key); } catch (Exception e) { Log.Warn($"address {key}: {e.Message}"); }
        if (string.IsNullOrEmpty(url)) { Log.Warn($"no address is set for \"{key}\""); return; }
        OpenAddress.Open(url);
    }

    protected internal override void Update()
    {
        if (Input.BackPressed) EscapePressed();
    }

    /// <summary>Back action: closes the top window, one per press, then offers to exit.</summary>
    public void EscapePressed()
    {
        if (MenuKit.IsShown(LanguageSelectionPanel)) return;
        foreach (var p in new[] { _ui?.PanelNotice, _ui?.PanelReset, FeedbackPanel, UpdatePanel, InfoPanel })
            if (MenuKit.IsShown(p)) { MenuKit.HidePanel(p); return; }
        var exit = _ui?.Exit;
        if (exit == null) { OnClickBack(); return; }
        if (exit.IsShown) { exit.Hide(); return; }
        OurAdpanel?.SetActive(false);
        exit.Show();
    }

    /// <summary>Deletes every stored setting and all progress, then sets the menu up again.</summary>
    public void ResetSettings()
    {
        Prefs.DeleteAll();
        // The player already accepted the first-start dialog in this run; keep that so it does not return at once.
        Prefs.SetInt(LanguageSelectionDialogController.FirstRunPrivacyKey, 1);
        Const.Vehicle = VehicleType.Car;
        Const.CategorySelectionIndex = 0;
        Const.SelectedQuestionSetIndex = 0;
        try { LocalizationManager.GetInstance()?.ChangeLnTo(0); } catch (Exception e) { Log.Warn($"reset language: {e.Message}"); }
        MenuNavigation.CrashLog("SettingsReset");
        _init();
        foreach (var b in _setTiles) b.Entity.SetActive(true);
        SetSelectedQuestionSet();
    }

    public void UpdateIcons()
    {
        try
        {
            bool sound = PreferencesController.IsSoundOn;
            MenuKit.SetIcon(SoundToggleButton, sound ? SoundOnImg : SoundOffImg);
            SoundController.GetInstance()?.SetSound(sound);
            bool music = PreferencesController.IsMusicOn;
            MenuKit.SetIcon(MusicToggleButton, music ? MusicOnImg : MusicOffImg);
            SoundController.GetInstance()?.SetMusic(music);
            UpdateQualityIcon(PreferencesController.GetQuality());
            PreferencesController.SetQualityLevel();
            MenuKit.SetIcon(GenderToggleButton, PreferencesController.IsMale() ? MaleIcon : FemaleIcon);
        }
        catch (Exception e) { Log.Warn($"main menu icons: {e.Message}"); }
        ShowLevelStats();
    }

    public void UpdateQualityIcon(string quality) =>
        MenuKit.SetIcon(QualityToggleButton, quality == "Low" ? LowIcon : quality == "High" ? HighIcon : MediumIcon);

    // --- written-test set tiles and street-sign categories ---

    void BuildSetTiles()
    {
        var parent = _ui?.QuestionSetsContainer;
        if (parent == null) return;
        QuestionSetCount = PreferencesController.GetLang() == Const.LangNep ? 19 : 9;
        for (int i = 0; i < QuestionSetCount; i++)
        {
            int set = i;
            var b = MenuKit.Button(parent, "QuestionSet" + (i + 1), "question_set", ButtonStyle.Secondary, new Vector2(180, 120), 28);
            var label = b.Label;
            if (label != null) MenuKit.Refresh(label, new Dictionary<string, string> { ["number"] = MenuKit.Number(i + 1) });
            b.onClick.AddListener(() =>
            {
                // Tapping the tile already chosen starts its set.
                if (set == Const.SelectedQuestionSetIndex) { BtnStartClick(); return; }
                MenuKit.PlaySelect();
                Const.SelectedQuestionSetIndex = set;
                SetSelectedQuestionSet();
            });
            _setTiles.Add(b);
        }
        if (parent.Entity.GetComponent<RectTransform>() is { } rt) UIFactory.ArrangeRow(rt, 20, 20);
        RefreshHiScore();
    }

    void RefreshHiScore()
    {
        if (_ui?.HiScoreTxt == null) return;
        MenuKit.Refresh(_ui.HiScoreTxt, new Dictionary<string, string> { ["num"] = MenuKit.Number(Prefs.GetInt("HiScoreMCQ", 0)) });
    }

    /// <summary>Marks the tile of the selected question set.</summary>
    public void SetSelectedQuestionSet()
    {
        for (int i = 0; i < _setTiles.Count; i++)
        {
            bool on = i == Const.SelectedQuestionSetIndex;
            var img = _setTiles[i].GetComponent<Image>();
            if (img != null) img.Color = on ? UIStyle.Primary : UIStyle.PanelAlt;
            if (_setTiles[i].Label != null) _setTiles[i].Label.Color = on ? UIStyle.TextOnPrimary : UIStyle.Text;
        }
        RefreshHiScore();
    }

    void ScrollSets(int d)
    {
        var sv = _ui?.QuestionSetScroller;
        if (sv == null) return;
        // Two tiles are in view: one press moves by one tile.
        float step = 1f / Math.Max(1, QuestionSetCount - 2);
        sv.ScrollTo(new Vector2(Math.Clamp(sv.HorizontalNormalizedPosition + d * step, 0, 1), 0));
    }

    static readonly (string key, Func<Texture2D> icon, Color color)[] SignCategories =
    {
        ("Warning Signs", () => MenuIcons.Sign, Color.FromHex("#E5484D")),
        ("Regulatory Signs", () => MenuIcons.Info, Color.FromHex("#2F6FED")),
        ("Information Signs", () => MenuIcons.ParkingP, Color.FromHex("#1FA971")),
    };

    void ShowSign()
    {
        int i = Math.Clamp(Const.SignCatIndex, 0, 2);
        var c = SignCategories[i];
        if (_ui?.SignPicture != null) { _ui.SignPicture.Sprite = c.icon(); _ui.SignPicture.Color = c.color; }
        if (_ui?.SignNameTxt != null) _locManager?.SetLocTextToTextView(_ui.SignNameTxt, c.key);
    }
}

/// <summary>Turns the vehicle models slowly; a drag across the screen turns them by hand.</summary>
public sealed class ModelTurntable : Component, IDragHandler
{
    public float DegreesPerSecond = 18f;
    public Transform? Target;
    float _holdUntil;

    protected internal override void Update()
    {
        if (Target == null || GameTime.RealTime < _holdUntil) return;
        Target.LocalEulerAngles = Target.LocalEulerAngles + new Vector3(0, DegreesPerSecond * GameTime.UnscaledDeltaTime, 0);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Target == null) return;
        Target.LocalEulerAngles = Target.LocalEulerAngles + new Vector3(0, -e.Delta.X * 0.4f, 0);
        _holdUntil = GameTime.RealTime + 1.5f;
    }
}
