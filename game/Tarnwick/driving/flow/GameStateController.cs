using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Demo;
using Tarnwick.Menus.Levels;
using Tarnwick.Services;

namespace Tarnwick.Driving.Flow;

/// <summary>
/// The referee of one attempt: holds the flags every rule checker consults, opens the pause,
/// failure, level-complete, trial-passed and learning-complete windows, and carries out their buttons.
/// </summary>
public class GameStateController : Component
{
    static GameStateController _instance;

    /// <summary>0 while the attempt is clean; 1 (or more) once a rule was broken.</summary>
    public static int Mistake;
    /// <summary>The level or trial has been completed; rule checkers ignore further events.</summary>
    public static bool GameComplete;
    /// <summary>The pause window is open.</summary>
    public static bool pausePanelDisplay;

    public Entity PanelPaused, PanelCompleted, PanelFailed, PanelInstructionComplete, PanelTrialPass, RatePanel;
    /// <summary>The failure window's "Continue" button.</summary>
    public Button BtnContinue;
    /// <summary>The pause and camera buttons; hidden while a window is open.</summary>
    public Entity TopBar;
    bool _preventNextClick;
    /// <summary>"Show me" has the demonstration driver at the wheel.</summary>
    bool _showingDemo;

    public static GameStateController GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<GameStateController>() ?? SceneManager.FindObjectOfType<GameStateController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>A clean attempt: no mistake, failure window not waiting, camera not circling, not complete.</summary>
    public static void OnGameStart()
    {
        Mistake = 0;
        LevelFailedController.WaitingForUserAction = false;
        RevolveCamera(false);
        GameComplete = false;
    }

    static void RevolveCamera(bool on) => CameraFollow.GetInstance()?.Revolve(on);

    static void PlayOnce(int id) { try { SoundController.GetInstance()?.PlayOnce(id); } catch (Exception e) { Log.Warn($"sound {id}: {e.Message}"); } }
    static void Sound(Action<SoundController> a) { try { var s = SoundController.GetInstance(); if (s != null) a(s); } catch (Exception e) { Log.Warn($"sound: {e.Message}"); } }

    static float LevelTime() => LevelCompletedController.GetInstance()?.LevelTime ?? 0;

    // --- outcomes reported by the rule checkers ---

    /// <summary>A rule was broken: fail music, the camera circles the vehicle, the failure window opens.</summary>
    public void ShowLevelFailWindow(string messageKey, Entity vehicle)
    {
        if (Mistake <= 0) Mistake = 1;
        Sound(s => s.PlayContinuous(SoundController.SOUND_FAIL));
        RevolveCamera(true);
        AttemptEvents.Report(AttemptEvents.Failed, messageKey, LevelTime());
        LevelFailedController.GetInstance()?.ShowContinueWindow(BtnContinue, messageKey, vehicle);
    }

    public void ShowLevelCompleteWindow()
    {
        ResultScreenshot.TakeScreenshot();
        PlayOnce(SoundController.SOUND_COMPLETE);
        var lc = LevelCompletedController.GetInstance();
        if (lc != null) lc.DisplayLevelStat(PanelCompleted);
        else Log.Warn("level complete without a result window");
        AttemptEvents.Report(AttemptEvents.Complete, Const.GameLevelComplete, lc?.LastLevelTime ?? LevelTime());
        Sound(s => s.PauseEngineSound());
    }

    public void ShowTrialCompleteWindow()
    {
        var lc = LevelCompletedController.GetInstance();
        if (lc != null) lc.DisplayLevelStat(PanelCompleted);
        if (PanelCompleted != null) PanelCompleted.SetActive(false);
        GameComplete = true;
        Sound(s => s.PauseEngineSound());
        PlayOnce(SoundController.SOUND_COMPLETE);
        AttemptEvents.Report(AttemptEvents.TrialPassed, Const.GameTrialComplete, lc?.LastLevelTime ?? LevelTime());
        var trial = EndOfTrialScript.GetInstance();
        if (trial != null) trial.ShowTrialCompleteScreen(PanelTrialPass);
        else PanelTrialPass?.SetActive(true);
    }

    public void ShowInstructionCompleteWindow()
    {
        Settings.UnlockNextLevel();
        PlayOnce(SoundController.SOUND_COMPLETE);
        AttemptEvents.Report(AttemptEvents.Complete, Const.GameInstructionComplete, LevelTime());
        var ic = InstructionCompletedController.GetInstance();
        if (ic != null) ic.ShowInstructionCompleteWindow(PanelInstructionComplete);
        else PanelInstructionComplete?.SetActive(true);
    }

    public void ShowRatePanel() => OpenWindow(RatePanel);

    /// <summary>Shows a window with a short fade and scale in (real time, so also during a pause).</summary>
    public static void OpenWindow(Entity window)
    {
        if (window == null || window.IsDestroyed) return;
        UITween.Show(window, UIStyle.TransitionSeconds);
    }

    // --- buttons ---

    public void OnClickPause()
    {
        PlayOnce(SoundController.SOUND_SELECT);
        // Pausing while "Show me" drives hands the car back to the learner.
        if (_showingDemo)
        {
            _showingDemo = false;
            if (DemoDriver.Current != null) DemoDriver.Stop();
        }
        pausePanelDisplay = true;
        var lp = LevelPausedController.GetInstance();
        if (lp != null) lp.ShowLevelPausedWindow(PanelPaused);
        else PanelPaused?.SetActive(true);
        GameTime.TimeScale = 0;
        Sound(s => s.PauseEngineSound());
    }

    public void OnClickResume()
    {
        PlayOnce(SoundController.SOUND_SELECT);
        PanelPaused?.SetActive(false);
        GameTime.TimeScale = 1;
        Sound(s => s.ResumeEngineSound());
        OnGameStart();
        StoreSliders();
        pausePanelDisplay = false;
    }

    public void OnClickRestart()
    {
        PlayOnce(SoundController.SOUND_SELECT);
        if (Const.IsParkingLevel && Const.GameMod != GameMode.StreetParking) Const.RestartCase = true;
        LevelFailedController.WaitingForUserAction = false;
        ReloadActiveScene();
        GameComplete = false;
        GameTime.TimeScale = 1;
        StoreSliders();
        pausePanelDisplay = false;
    }

    public void OnClickNextLevel()
    {
        if (_preventNextClick) return;
        _preventNextClick = true;
        PlayOnce(SoundController.SOUND_SELECT);
        if (IsParkingChallenge)
        {
            int count = ParkingLevelCount();
            if (Const.CurrentParkingLevel >= count) return; // stays blocked; the window hides the button there
            Const.CurrentParkingLevel++;
            GameTime.TimeScale = 1;
            ReloadActiveScene();
            return;
        }
        if (Const.GameMod == GameMode.StreetParking)
        {
            // The next street of the row starts at once, as a parking challenge does.
            if (Const.CurrentParkingLevel >= Const.StreetParkingLastLevel) return;
            Const.CurrentParkingLevel++;
            GameComplete = false;
            GameTime.TimeScale = 1;
            ReloadActiveScene();
            return;
        }
        // The level menu opens on the newly unlocked level and makes it grow once.
        LevelMenuController.ShouldAnimateUnlocked = true;
        OnClickQuit();
        Invoke(() => _preventNextClick = false, 0.2f);
    }

    /// <summary>The "Levels" button.</summary>
    public void OnClickQuit()
    {
        PlayOnce(SoundController.SOUND_SELECT);
        LevelFailedController.WaitingForUserAction = false;
        Sound(s => s.PauseEngineSound());
        GameComplete = false;
        GameTime.TimeScale = 1;
        if (IsParkingChallenge) { ReloadActiveScene(); return; }
        SceneManager.LoadScene(Const.SceneLevels);
        StoreSliders();
        pausePanelDisplay = false;
    }

    public void GoToMainMenu()
    {
        PlayOnce(SoundController.SOUND_SELECT);
        GameTime.TimeScale = 1;
        LevelFailedController.WaitingForUserAction = false;
        pausePanelDisplay = false;
        SceneManager.LoadScene(Const.SceneStart);
    }

    public void OnClickSwitchCamera()
    {
        PlayOnce(SoundController.SOUND_TOGGLE);
        CameraFollow.GetInstance()?.NextCamera();
    }

    /// <summary>The failure window's "Continue": back to the game music and on from the respawn point.</summary>
    public void OnClickContinue()
    {
        PlayOnce(SoundController.SOUND_SELECT);
        Sound(s => { s.PauseEngineSound(); s.PauseBgMusic(); });
        LevelFailedController.GetInstance()?.ContinueGame();
    }

    /// <summary>"Show me" in the pause window: close it and let the demonstration driver take the wheel.</summary>
    public void OnClickShowMe()
    {
        PlayOnce(SoundController.SOUND_SELECT);
        PanelPaused?.SetActive(false);
        GameTime.TimeScale = 1;
        Sound(s => s.ResumeEngineSound());
        OnGameStart();
        StoreSliders();
        pausePanelDisplay = false;
        DemoDriver.Start();
        _showingDemo = DemoDriver.Current != null;
        if (!_showingDemo) Log.Warn("the demonstration driver is not available");
    }

    static bool Open(Entity e) => e != null && e.ActiveInHierarchy;

    /// <summary>A result, failure or pause window is showing.</summary>
    public bool AnyWindowOpen => Open(PanelPaused) || Open(PanelFailed) || Open(PanelCompleted) || Open(PanelTrialPass)
        || Open(PanelInstructionComplete) || Open(RatePanel);

    protected internal override void Update()
    {
        if (TopBar != null)
        {
            bool show = !AnyWindowOpen;
            if (TopBar.ActiveSelf != show) TopBar.SetActive(show);
        }
        if (Input.BackPressed) BackOrPause();
    }

    /// <summary>The back key and the pad's start button: resume from the pause window, or pause a running attempt.</summary>
    public void BackOrPause()
    {
        if (PanelCompleted != null && PanelCompleted.ActiveInHierarchy) return;
        if (LevelFailedController.WaitingForUserAction) return;
        if (PanelTrialPass != null && PanelTrialPass.ActiveInHierarchy) return;
        if (PanelInstructionComplete != null && PanelInstructionComplete.ActiveInHierarchy) return;
        if (pausePanelDisplay) OnClickResume();
        else if (Mistake <= 0 && !GameComplete) OnClickPause();
    }

    public static bool IsParkingChallenge => Const.IsParkingLevel && Const.GameMod != GameMode.StreetParking;

    /// <summary>Levels of the current parking mode (unbounded when the parking scene's reader is absent).</summary>
    public static int ParkingLevelCount()
    {
        try { return Settings.ParkingLevelCount(Const.GameMod); }
        catch (Exception e) { Log.Warn($"parking level count: {e.Message}"); return int.MaxValue; }
    }

    static void StoreSliders()
    {
        var ps = PauseSettingsController.GetInstance();
        ps?.UpdateSliderValues();
    }

    static void ReloadActiveScene()
    {
        var name = SceneManager.ActiveScene?.Name;
        if (name != null) SceneManager.LoadScene(name);
    }
}
