#nullable enable
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Car;
using Tarnwick.Localization;
using Tarnwick.Services;

namespace Tarnwick.Driving.Flow;

/// <summary>The learner's driving panel of the scene's vehicle (pedals, wheel, gears...), hidden while a window is open.</summary>
public interface IVehicleControlsPanel
{
    void ShowUi(bool show);
}

/// <summary>
/// The failure window: shows the mistake, freezes the vehicle and waits; "Continue" puts the
/// vehicle back at the last check point with a clean attempt.
/// </summary>
public class LevelFailedController : Component
{
    static LevelFailedController? _instance;

    /// <summary>The failure window is open and waiting; further mistakes are ignored meanwhile.</summary>
    public static bool WaitingForUserAction;

    public TextView? MessageText, RestartText, ContinueText, LevelsText;
    /// <summary>The window itself.</summary>
    public Entity? PanelFailed;
    Button? _continueButton;
    Entity? _vehicleObjectLocal;
    /// <summary>Key of the message shown last.</summary>
    public string? MessageKey { get; private set; }

    public static LevelFailedController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<LevelFailedController>() ?? SceneManager.FindObjectOfType<LevelFailedController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        SetKey(RestartText, Const.ActionRestart);
        SetKey(ContinueText, Const.ActionContinue);
        SetKey(LevelsText, Const.ActionLevels);
    }

    public Entity? FailedVehicle => _vehicleObjectLocal;

    public void ShowContinueWindow(Button? continueButton, string messageKey, Entity? vehicle)
    {
        MessageKey = messageKey;
        SetKey(MessageText, messageKey);
        _continueButton = continueButton;
        // The parking challenges will add their own rule here (continuing from the level's start changes nothing).
        // A failed trial is over, as at the transport office: it is taken again from the start (Restart), not continued.
        bool canContinue = Const.GameMod != GameMode.TrialYard;
        if (_continueButton != null) _continueButton.Interactable = canContinue;

        WaitingForUserAction = true;
        BasicCarControls.AllowStopAndReverse();
        GameStateController.OpenWindow(PanelFailed);
        _continueButton?.Entity.SetActive(canContinue);

        _vehicleObjectLocal = vehicle;
        var rb = vehicle?.GetComponent<RigidBody>() ?? vehicle?.GetComponentInChildren<RigidBody>(true);
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; rb.IsKinematic = true; }
        DisplayUi(false);
        try { SoundController.GetInstance()?.PauseEngineSound(); } catch (Exception e) { Log.Warn($"engine sound: {e.Message}"); }
        Analytics.LogEvent("Level_Failed", $"{Const.GameMod}_Lvl__failed", "failed");
    }

    /// <summary>On from the respawn point with a clean attempt; the clock keeps running.</summary>
    public void ContinueGame()
    {
        Const.IndicationWarnings = 0;
        GameStateController.Mistake = 0;

        WaitingForUserAction = false;

        var vehicle = _vehicleObjectLocal ?? GameController.GetInstance()?.ActiveVehicle;
        if (vehicle != null)
        {
            Vector3 pos; Quaternion rot;
            var cp = CheckPointUpdates.GetInstance();
            if (cp != null && cp.HasCheckpoint) { pos = cp.LastCheckpointPosition; rot = cp.LastCheckpointRotation; }
            else { pos = vehicle.Transform.Position; rot = vehicle.Transform.Rotation; Log.Warn("no check point stored; continuing where the vehicle stands"); }
            vehicle.Transform.Position = pos;
            vehicle.Transform.Rotation = rot;
            var rb = vehicle.GetComponent<RigidBody>() ?? vehicle.GetComponentInChildren<RigidBody>(true);
            if (rb != null) { rb.IsKinematic = false; rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        }
        PanelFailed?.SetActive(false);
        CameraFollow.GetInstance()?.Revolve(false);
        DisplayUi(true);

        if (IsFourWheelerLevel())
        {
            var lever = BlinkersController.GetInstance()?.IndicatorLever;
            if (lever?.RectTransform != null) lever.RectTransform.LocalRotation = 0;
        }
        StartSequence(ResumeSoundsLater());
    }

    IEnumerator ResumeSoundsLater()
    {
        yield return Wait.Seconds(1);
        try
        {
            var s = SoundController.GetInstance();
            s?.PlayContinuous(SoundController.SOUND_BG_GAME);
            s?.ResumeEngineSound();
        }
        catch (Exception e) { Log.Warn($"sound after continue: {e.Message}"); }
    }

    public void RestartLevel()
    {
        DisplayUi(true);
        WaitingForUserAction = false;
        if (_continueButton != null) _continueButton.Interactable = true;
        GameTime.TimeScale = 1;
        var name = SceneManager.ActiveScene?.Name;
        if (name != null) SceneManager.LoadScene(name);
    }

    static bool IsFourWheelerLevel()
    {
        var level = Settings.GetCurrentLevel() ?? "";
        return level.StartsWith(GameController.CarPrefix, StringComparison.Ordinal) || level.StartsWith(GameController.BusPrefix, StringComparison.Ordinal);
    }

    /// <summary>Shows or hides the driving panel of the current vehicle (the one the scene offers, else its canvas).</summary>
    public void DisplayUi(bool show)
    {
        var level = Settings.GetCurrentLevel() ?? "";
        bool fourWheeler = IsFourWheelerLevel();
        bool twoWheeler = level.StartsWith(GameController.BikePrefix, StringComparison.Ordinal) || level.StartsWith(GameController.ScooterPrefix, StringComparison.Ordinal);
        if (!fourWheeler && !twoWheeler) return;
        var panel = Entity.Scene?.Services.Get<IVehicleControlsPanel>();
        if (panel != null) panel.ShowUi(show);
        else
        {
            var gc = GameController.GetInstance();
            (fourWheeler ? gc?.CarCanvas : gc?.BikeScooterCanvas)?.SetActive(show);
        }
        if (fourWheeler) BasicCarControls.GetInstance()?.RemoveRod();
    }

    static void SetKey(TextView? view, string key)
    {
        if (view == null) return;
        var lt = view.GetComponent<LocText>() ?? view.Entity.AddComponent<LocText>();
        lt.SetLocalizedText(key);
    }
}
