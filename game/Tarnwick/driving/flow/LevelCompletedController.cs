using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.Services;
using Tarnwick.Parking;

namespace Tarnwick.Driving.Flow;

/// <summary>
/// The level-complete window: counts the attempt's clock, and on completion stores the best time
/// and stars, unlocks the next level and fills the window.
/// </summary>
public class LevelCompletedController : Component
{
    static LevelCompletedController _instance;

    public TextView LevelCompleteText, RetryBtnText, NextButtonText, ShareBtnText, LevelTimeText, BestTimeText;
    public Image Star1, Star2, Star3;
    public Button BtnNext, BtnHome;
    public TextView TxtTitle;

    float _clock;
    int _levelStars;
    string _levelTimeFormatted, _bestTimeFormatted;

    /// <summary>Seconds of game time since the scene started (stops while paused, not reset by continue).</summary>
    public float Clock { get => _clock; set => _clock = value; }
    /// <summary>The level time: the clock truncated to whole seconds, minus 2 (never below 0: a time cannot be negative).</summary>
    public int LevelTime => Math.Max(0, (int)_clock - 2);
    /// <summary>The level time of the last completed attempt.</summary>
    public int LastLevelTime { get; private set; }
    public int LevelStars => _levelStars;
    public string LevelTimeFormatted => _levelTimeFormatted;
    public string BestTimeFormatted => _bestTimeFormatted;

    public static LevelCompletedController GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<LevelCompletedController>() ?? SceneManager.FindObjectOfType<LevelCompletedController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; _clock = 0; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        LocKey(LevelCompleteText, Const.GameLevelComplete);
        LocKey(ShareBtnText, Const.ActionShareAchievement);
        LocKey(RetryBtnText, Const.ActionRetry);
        LocKey(NextButtonText, Const.ActionNextLevel);
    }

    protected internal override void FixedUpdate() => _clock += GameTime.FixedDeltaTime;

    /// <summary>Stores the result of a completed level and opens the window.</summary>
    public void DisplayLevelStat(Entity window)
    {
        int t = LevelTime;
        LastLevelTime = t;
        // A test drive from the level editor plays a level being made, not the stored one of that number: nothing is recorded.
        bool record = Tarnwick.Parking.ParkingLevelControllerNew.TestDrive == null;
        if (record && (!Settings.HasBestTimeForThisLevel() || t < Settings.GetBestTimeForCurrentLevel()))
            Settings.SaveBestTimeForCurrentLevel(t);
        int b = record ? Settings.GetBestTimeForCurrentLevel() : t;
        _levelTimeFormatted = Settings.FormatTime(t);
        _bestTimeFormatted = Settings.FormatTime(b);

        int[] limits = CurrentStarLimits();
        _levelStars = StarsManager.StarsFor(t, limits);
        if (record)
        {
            Settings.SaveStarsForCurrentLevel(StarsManager.StarsFor(b, limits));
            Settings.UnlockNextLevel();
        }

        Star1?.Entity.SetActive(_levelStars >= 1);
        Star2?.Entity.SetActive(_levelStars >= 2);
        Star3?.Entity.SetActive(_levelStars >= 3);
        SetValue(LevelTimeText, LocalDigits(_levelTimeFormatted));
        SetValue(BestTimeText, LocalDigits(_bestTimeFormatted));
        GameStateController.OpenWindow(window);

        int n;
        if (GameStateController.IsParkingChallenge)
        {
            n = Const.CurrentParkingLevel;
            bool more = n < GameStateController.ParkingLevelCount();
            BtnNext?.Entity.SetActive(more);
            BtnHome?.Entity.SetActive(!more);
            var lt = TxtTitle?.GetComponent<LocText>();
            if (lt != null)
            {
                TxtTitle.Entity.SetActive(false);
                lt.key = Const.LevelNumComplete;
                lt.dynamicValues["lvl"] = LocalizationManager.GetInstance()?.GetLocalizedNumber(n) ?? n.ToString();
                TxtTitle.Entity.SetActive(true);
            }
        }
        else if (Const.GameMod == GameMode.StreetParking)
        {
            // The next level is open from every level but the last one.
            n = Const.CurrentParkingLevel;
            bool more = n < Const.StreetParkingLastLevel;
            BtnNext?.Entity.SetActive(more);
            BtnHome?.Entity.SetActive(!more);
        }
        else
        {
            n = Settings.GetCurrentLevelNumber();
            BtnNext?.Entity.SetActive(true);
            BtnHome?.Entity.SetActive(false);
        }

        if (ShouldOfferRating(n, Const.OnceRatedInThisSession, Prefs.GetInt("Key_Once_Rated", 0)))
            GameStateController.GetInstance()?.ShowRatePanel();

        string param = $"{Const.GameMod}_{(VehicleType)Settings.GetCurrentVehicle()}_Lvl_{n}_complete";
        Analytics.LogEvent("Lvl_Complete", param, t);
    }

    /// <summary>The rating prompt follows levels 5, 10, 20, 30... while never rated and not put off in this run.</summary>
    public static bool ShouldOfferRating(int levelNumber, bool postponedThisRun, int onceRated) =>
        (levelNumber == 5 || (levelNumber > 0 && levelNumber % 10 == 0)) && !postponedThisRun && onceRated == 0;

    static int[] CurrentStarLimits()
    {
        // A parking challenge carries its own limits in its level file.
        if (GameStateController.IsParkingChallenge && SceneManager.ActiveScene?.Services.Get<IStarTimes>() is { } own) return own.GetStarTimes();
        return StarsManager.StarTime(Settings.GetCurrentLevel());
    }

    /// <summary>A time text in the current language's digits (Preeti draws other letters at the ASCII digits).</summary>
    public static string LocalDigits(string s)
    {
        var lm = LocalizationManager.GetInstance();
        if (lm == null || string.IsNullOrEmpty(s)) return s;
        // The Preeti layout draws a letter at ':'; its visarga key looks like a colon.
        bool preeti = lm.CurrentLanguage?.font?.Name?.Contains("preeti", StringComparison.OrdinalIgnoreCase) == true;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (char.IsAsciiDigit(c) || c == '-') sb.Append(lm.GetCurrentLanguageText(c.ToString()) ?? c.ToString());
            else if (c == ':' && preeti) sb.Append('M');
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>A value text in the current language's font (the digits come from the language table).</summary>
    static void SetValue(TextView view, string text)
    {
        if (view == null) return;
        view.Text = text;
        var font = LocalizationManager.GetInstance()?.CurrentLanguage?.font;
        if (font != null) view.Font = font;
    }

    static void LocKey(TextView view, string key)
    {
        if (view == null) return;
        var lt = view.GetComponent<LocText>() ?? view.Entity.AddComponent<LocText>();
        lt.SetLocalizedText(key);
    }
}
