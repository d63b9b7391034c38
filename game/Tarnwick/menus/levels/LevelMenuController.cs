#nullable enable
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.Menus;
using Tarnwick.Menus.Scenes;

namespace Tarnwick.Menus.Levels;

/// <summary>Three star images shown by count.</summary>
public sealed class StarComponents : Component
{
    public Image? Star1, Star2, Star3;
    public Color EmptyColor = MenuKit.StarEmpty;
    public Color FilledColor = MenuKit.StarGold;
    public int Shown { get; private set; }

    public void SetStars(int count)
    {
        Shown = Math.Clamp(count, 0, 3);
        Set(Star1, count > 0); Set(Star2, count > 1); Set(Star3, count > 2);
    }

    void Set(Image? img, bool on) { if (img != null) img.Color = on ? FilledColor : EmptyColor; }
}

/// <summary>
/// The lesson level menu: the strip of one vehicle's lessons, or the car's street-parking levels, with their
/// stars; it scrolls to the newest level and highlights it after the player came through "next level".
/// </summary>
public sealed class LevelMenuController : Component
{
    public Entity? CarLevelsPanel, BikeLevelsPanel, BusLevelPanel, StreetParkingLevelsPanel, BikeSteerControlOptionPanel;
    public TextView? TitleText;
    /// <summary>"Choose a level", or "Coming Soon" over a strip that cannot be played yet.</summary>
    public TextView? SubtitleText;
    public Button? BtnBack;
    /// <summary>Into the trial yard of the row's vehicle, shown where that vehicle has one.</summary>
    public Button? BtnTrialPractice;
    /// <summary>Window for vehicles and levels this build cannot play yet.</summary>
    public Entity? PanelNotice;
    public TextView? NoticeTxt;
    public static bool ShouldAnimateUnlocked;

    public Entity[] _levelsToShow = Array.Empty<Entity>();
    public ScrollView? _scrollRect;
    public Entity? _content;
    public VehicleType _currentVehicle;
    public int _unlockedLevel, _currentLevelIndex;
    public float _oldX, _newX;
    public bool _animatePosition, _animateScale;
    public float _animationSpeed = 8f;
    public float _scale = 1f;
    int _lastLevel;
    static LevelMenuController? _instance;

    public static LevelMenuController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        return FindObjectOfType<LevelMenuController>();
    }

    protected override void Awake() => _instance = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    bool StreetParking => Const.GameMod == GameMode.StreetParking && _currentVehicle == VehicleType.Car;
    /// <summary>Whether the strip's levels can be played; an unbuilt one shows its levels as coming soon, without Play.</summary>
    public bool Playable => LevelCatalog.IsModePlayable(_currentVehicle, Const.GameMod);

    /// <summary>A card of an unbuilt strip: dimmed, its stars replaced by "Coming Soon".</summary>
    static void MarkComingSoon(Entity card)
    {
        if (card.FindChild("ComingSoon") != null) return;
        if (card.GetComponent<Button>() is { } btn)
        {
            var c = btn.Colors;
            c.NormalColor.A = 0.55f; c.HighlightedColor.A = 0.55f;
            btn.Colors = c;
            btn.ApplyTint();
        }
        var stars = card.Transform.ChildCount > 2 ? card.Transform.GetChild(2) : null;
        stars?.Entity.SetActive(false);
        var note = MenuKit.Text(card.Transform, "ComingSoon", "coming_soon_title", 24, TextAnchor.MiddleCenter, UIStyle.TextMuted, UIStyle.MediumFont);
        note.Place(UIAnchor.Top, new Vector2(180, 44), new Vector2(0, -196));
        note.BestFit = true; note.BestFitMinSize = 14;
    }

    protected override void Start()
    {
        // Back from the trial yard: the menu lists the lessons.
        if (Const.GameMod == GameMode.TrialYard) Const.GameMod = GameMode.DrivingTest;
        _currentVehicle = Const.Vehicle;
        if (BtnTrialPractice != null)
        {
            BtnTrialPractice.Entity.SetActive(Const.GameMod == GameMode.DrivingTest && LevelCatalog.IsModePlayable(_currentVehicle, GameMode.TrialYard));
            BtnTrialPractice.onClick.AddListener(OnTrialPractice);
        }
        _lastLevel = LastLevel(_currentVehicle, Const.GameMod);
        _unlockedLevel = _lastLevel; // every level is open
        BtnBack?.onClick.AddListener(BackToMainMenu);
        SetTitle();
        ShowAppropriatePanel();
        int first = StreetParking ? 1 : 0;
        int newest = NewestLevel();
        for (int k = first; k <= _lastLevel && k < _levelsToShow.Length; k++)
        {
            var b = _levelsToShow[k];
            int stars = Settings.GetStarsFor((int)_currentVehicle, (int)Const.GameMod, k);
            if (!StreetParking && k == 0) stars = 3; // the learning level always shows full stars
            ShowStars(b, stars);
            ShowBestTime(b, Const.LevelId(_currentVehicle, StreetParking ? GameMode.StreetParking : GameMode.DrivingTest, k));
            var picture = b.Transform.ChildCount > 1 ? b.Transform.GetChild(1).Entity.GetComponent<Image>()?.Sprite : null;
            int level = k;
            var btn = b.GetComponent<Button>();
            btn?.onClick.AddListener(() => OnLevelSelected(level, picture));
            if (k == newest) _currentLevelIndex = k;
            b.FindChild("NextBadge")?.SetActive(k == newest && !StreetParking && Playable);
            if (!Playable) MarkComingSoon(b);
        }
        if (!Playable && SubtitleText != null) LocalizationManager.GetInstance()?.SetLocTextToTextView(SubtitleText, "coming_soon_title");
        MenuKit.PlayMenuMusic();
        ScrollToAppropriatePanel();
    }

    public static int LastLevel(VehicleType v, GameMode mode) => v switch
    {
        VehicleType.Bike => Const.BikeTrialLevel,
        VehicleType.Scooter => Const.ScooterTrialLevel,
        VehicleType.Bus => Const.BusTrialLevel,
        _ => mode == GameMode.StreetParking ? Const.StreetParkingLastLevel : Const.CarLastLevel,
    };

    /// <summary>The level the player is up to: the next lesson to pass (or the last one once all are passed).</summary>
    int NewestLevel()
    {
        int first = StreetParking ? 1 : 0;
        int u;
        try
        {
            u = StreetParking ? Prefs.GetInt("StreetParkingUnlockedLevel", 1) : Settings.GetUnlockedLevelFor((int)_currentVehicle);
        }
        catch (Exception e) { Log.Warn($"level menu progress: {e.Message}"); u = first; }
        return Math.Clamp(u, first, _lastLevel);
    }

    static void ShowStars(Entity button, int stars)
    {
        if (button.Transform.ChildCount < 3) return;
        var row = button.Transform.GetChild(2);
        for (int i = 0; i < row.ChildCount; i++)
        {
            var e = row.GetChild(i).Entity;
            e.SetActive(i < 3 || i - 3 < stars);
        }
    }

    /// <summary>The card's best time from the store, in the language's digits; hidden while the level has none.</summary>
    static void ShowBestTime(Entity button, string levelId)
    {
        var line = button.FindChild(LevelMenuScene.BestTimeName);
        if (line == null) return;
        string key = levelId + Settings.BestTimeSuffix;
        bool has = Prefs.HasKey(key);
        line.SetActive(false);
        if (!has || line.GetComponent<TextView>() is not { } view) return;
        string time = Tarnwick.Driving.Flow.LevelCompletedController.LocalDigits(Settings.FormatTime(Prefs.GetInt(key, 0)));
        MenuKit.Refresh(view, new Dictionary<string, string> { ["num"] = time }, LevelMenuScene.BestTimeKey);
        line.SetActive(true);
    }

    public void SetTitle()
    {
        string key = _currentVehicle switch
        {
            VehicleType.Bike => "Learn Motorcycle Riding",
            VehicleType.Scooter => "Learn Scooter Riding",
            VehicleType.Bus => "Learn Bus Driving",
            _ => StreetParking ? "Street Parking" : "Learn Car Driving",
        };
        if (TitleText != null) LocalizationManager.GetInstance()?.SetLocTextToTextView(TitleText, key);
    }

    public void ShowAppropriatePanel()
    {
        foreach (var p in new[] { CarLevelsPanel, BikeLevelsPanel, BusLevelPanel, StreetParkingLevelsPanel, BikeSteerControlOptionPanel })
            p?.SetActive(false);
        Entity? panel = _currentVehicle switch
        {
            VehicleType.Bike or VehicleType.Scooter => BikeLevelsPanel,
            VehicleType.Bus => BusLevelPanel,
            _ => StreetParking ? StreetParkingLevelsPanel : CarLevelsPanel,
        };
        if (panel == null) { Log.Error("level menu: no panel for this vehicle"); return; }
        _scrollRect = panel.GetComponentInChildren<ScrollView>(true);
        _content = _scrollRect?.Content?.Entity;
        _levelsToShow = _content == null ? Array.Empty<Entity>() : _content.Transform.Children.Select(t => t.Entity).ToArray();
        panel.SetActive(true);
        // The two-wheelers share a strip: each shows its own rider on the pictures.
        if (_currentVehicle is VehicleType.Bike or VehicleType.Scooter)
        {
            string row = VehicleKinds.Of(_currentVehicle).LessonRow ?? "bike";
            for (int k = 0; k < _levelsToShow.Length; k++)
            {
                var b = _levelsToShow[k];
                if (b.Transform.ChildCount > 1 && b.Transform.GetChild(1).Entity.GetComponent<Image>() is { } img && b.Name != "Level0" && k != _levelsToShow.Length - 1)
                    img.Sprite = _currentVehicle == VehicleType.Bike ? MenuIcons.Motorcycle : MenuIcons.Scooter;
                // Each row names its own lessons (the scooter's texts are its own keys).
                if (b.FindChild("Title")?.GetComponent<TextView>() is { } title) MenuKit.Refresh(title, null, $"lesson_{row}_{k}_title");
            }
            if (Prefs.GetInt("BikeFirstRun", 0) == 0 && MenuAvailability.TwoWheelers) BikeSteerControlOptionPanel?.SetActive(true);
        }
    }

    public void ScrollToAppropriatePanel()
    {
        int n = _levelsToShow.Length;
        if (_scrollRect == null || n == 0) return;
        float span = Math.Max(1, n - 1);
        _newX = CentredPosition(_currentLevelIndex);
        // Before the first layout the strip has no size: the card's share of the strip, then the real centre.
        if (float.IsNaN(_newX))
        {
            int first = StreetParking ? 1 : 0;
            _newX = Math.Clamp((_currentLevelIndex - first) / Math.Max(1f, span - first), 0, 1);
        }
        _oldX = Math.Clamp(_newX - 1f / span, 0, 1);
        _scrollRect.HorizontalNormalizedPosition = _oldX;
        StartSequence(ScrollSequence());
    }

    /// <summary>
    /// The strip's normalised scroll that puts the card's centre in the middle of the visible strip (clamped at
    /// the ends); NaN while the strip is not laid out.
    /// </summary>
    public float CentredPosition(int index)
    {
        if (_scrollRect?.Content == null || index < 0 || index >= _levelsToShow.Length) return float.NaN;
        var view = (_scrollRect.Viewport ?? _scrollRect.Entity.GetComponent<RectTransform>())?.GetScreenRect();
        var content = _scrollRect.Content.GetScreenRect();
        var card = _levelsToShow[index].GetComponent<RectTransform>()?.GetScreenRect();
        if (view is not { } v || card is not { } k || v.Width < 1 || content.Width < 1) return float.NaN;
        float range = content.Width - v.Width;
        if (range <= 1) return 0;
        float offset = k.Center.X - content.X - v.Width / 2;
        return Math.Clamp(offset / range, 0, 1);
    }

    IEnumerator ScrollSequence()
    {
        _animatePosition = true;
        yield return Wait.Seconds(0.6f);
        if (ShouldAnimateUnlocked)
        {
            _animateScale = true;
            MenuKit.Play(10);
        }
        yield return Wait.Seconds(1f);
        _animateScale = false;
        ShouldAnimateUnlocked = false;
        // The glide ends on the card, centred.
        if (_animatePosition && _scrollRect != null)
        {
            float x = CentredPosition(_currentLevelIndex);
            if (!float.IsNaN(x)) _newX = x;
            _scrollRect.Velocity = Vector2.Zero;
            _scrollRect.HorizontalNormalizedPosition = _newX;
        }
        _animatePosition = false;
    }

    protected internal override void FixedUpdate()
    {
        float dt = GameTime.FixedDeltaTime;
        // The player's own drag wins over the opening scroll.
        if (_scrollRect != null && _scrollRect.IsDragging) _animatePosition = false;
        if (_animatePosition && _scrollRect != null)
        {
            // Measured again each step: the layout may have settled since the strip opened.
            float centred = CentredPosition(_currentLevelIndex);
            if (!float.IsNaN(centred)) _newX = centred;
            float x = _scrollRect.HorizontalNormalizedPosition;
            x += (_newX - x) * Math.Clamp(dt * _animationSpeed * 0.4f, 0, 1);
            _scrollRect.HorizontalNormalizedPosition = x;
        }
        if (_animateScale && _currentLevelIndex < _levelsToShow.Length)
        {
            _scale += (1.1f - _scale) * Math.Clamp(dt * _animationSpeed, 0, 1);
            _levelsToShow[_currentLevelIndex].Transform.LocalScale = new Vector3(_scale, _scale, 1);
        }
    }

    protected internal override void Update()
    {
        if (!Input.BackPressed) return;
        if (MenuKit.IsShown(PanelNotice)) { MenuKit.HidePanel(PanelNotice); return; }
        BackToMainMenu();
    }

    public void BackToMainMenu()
    {
        MenuKit.PlaySelect();
        MenuNavigation.Go(Const.GameMod == GameMode.DrivingTest ? Const.SceneMenu : Const.SceneStart);
    }

    /// <summary>The trial yard: marked out of 100, it does not take the lesson's place in the store.</summary>
    public void OnTrialPractice()
    {
        MenuKit.PlaySelect();
        Const.GameMod = GameMode.TrialYard;
        var refusal = MenuNavigation.StartLevel(_currentVehicle, 1, null);
        if (refusal == MenuNavigation.Refusal.None) return;
        Const.GameMod = GameMode.DrivingTest;
        MenuScenes.ShowNotice(PanelNotice, NoticeTxt, MenuNavigation.NoticeKey(refusal));
    }

    public void OnLevelSelected(int level, Texture2D? img)
    {
        MenuKit.PlaySelect();
        var refusal = MenuNavigation.StartLevel(_currentVehicle, level, img);
        if (refusal != MenuNavigation.Refusal.None)
        {
            MenuScenes.ShowNotice(PanelNotice, NoticeTxt, MenuNavigation.NoticeKey(refusal));
            return;
        }
        // The scene loads at the end of the frame: the street-parking number is read there.
        if (StreetParking) Const.CurrentParkingLevel = level;
    }

    /// <summary>The steering choice of the two-wheelers, asked once before their first lesson.</summary>
    public void ChooseBikeSteering(bool tilt)
    {
        MenuKit.PlayToggle();
        Prefs.SetInt("TiltControl", tilt ? 1 : 0);
        // The choice is the steering mode the ride starts in: tilting, or dragging on the screen.
        PreferencesController.SetControlOptionIndex(tilt ? 2 : 0);
        Prefs.SetInt("BikeFirstRun", 1);
        MenuKit.HidePanel(BikeSteerControlOptionPanel);
    }
}

/// <summary>Which parts of the game this build can already play (the level catalogue decides).</summary>
public static class MenuAvailability
{
    /// <summary>Motorcycle and scooter lessons.</summary>
    public static bool TwoWheelers => LevelCatalog.IsModePlayable(VehicleType.Bike, GameMode.DrivingTest);

    /// <summary>Parking challenges (built, and their scene is registered).</summary>
    public static bool ParkingChallenges => LevelCatalog.IsModePlayable(VehicleType.Car, GameMode.ParkingLot) && SceneManager.Has(Const.SceneParking);
}
