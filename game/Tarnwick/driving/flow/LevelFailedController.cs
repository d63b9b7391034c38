using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick;

/// <summary>
/// The failure window: shows the mistake, freezes the vehicle and waits; "Continue" puts the
/// vehicle back at the last check point with a clean attempt.
/// </summary>
public class LevelFailedController : Component
{
    static LevelFailedController _instance;

    /// <summary>The failure window is open and waiting; further mistakes are ignored meanwhile.</summary>
    public static bool WaitingForUserAction;

    public TextView MessageText, RestartText, ContinueText, LevelsText;
    /// <summary>The window itself.</summary>
    public Entity PanelFailed;
    Button _continueButton;
    Entity _vehicleObjectLocal;
    /// <summary>Key of the message shown last.</summary>
    public string MessageKey { get; private set; }

    public static LevelFailedController GetInstance()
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

    public Entity FailedVehicle => _vehicleObjectLocal;

    public void ShowContinueWindow(Button continueButton, string messageKey, Entity vehicle)
    {
        MessageKey = messageKey;
        SetKey(MessageText, messageKey);
        _continueButton = continueButton;
        bool canContinue = true;
        if (GameStateController.IsParkingChallenge)
        {
            // Continuing from the level's own start would change nothing.
            var last = Peers.GetStatic("CheckPointUtil", "LastCheckpointPosition");
            var start = Peers.GetStatic("CheckPointUtil", "StartingPoint");
            if (last is Vector3 l && start is Vector3 s && Vector3.DistanceSquared(l, s) < 1e-10f) canContinue = false;
        }
        if (_continueButton != null) _continueButton.Interactable = canContinue;

        WaitingForUserAction = true;
        Peers.Call("BasicCarControls", "AllowStopAndReverse");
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

        if (Const.GameMod == GameMode.ParkingLot || Const.GameMod == GameMode.ExtremeParking)
            Peers.Call("ParkingLevelController", "ResetCarHealth");
        else
        {
            var ctd = Peers.Instance("CollisionTriggerDetection", includeInactive: false);
            if (ctd != null)
            {
                Peers.CallOn(ctd, "ResetHealth");
                Peers.CallOn(ctd, "ResetEngineSmoke");
                bool timeOver = Peers.Get(ctd, "IsTimeOver") is true;
                if (Peers.Get(ctd, "TotalTime") is int total) Peers.Set(ctd, "TimeLimit", total);
                if (timeOver) Peers.CallOn(ctd, "UpdateTimer");
                Peers.SetStatic("CityIndicatorInfo", "EnteredJunction", false);
                Peers.Call("IndicationMistakeIndicatorComponents", "ResetIndicationMistakes");
            }
        }
        WaitingForUserAction = false;

        var vehicle = _vehicleObjectLocal ?? GameController.GetInstance()?.ActiveVehicle;
        if (vehicle != null)
        {
            Vector3 pos; Quaternion rot;
            if (GameStateController.IsParkingChallenge
                && Peers.GetStatic("CheckPointUtil", "LastCheckpointPosition") is Vector3 pp
                && Peers.GetStatic("CheckPointUtil", "LastCheckpointRotation") is Quaternion pr)
            { pos = pp; rot = pr; }
            else
            {
                var cp = CheckPointUpdates.GetInstance();
                if (cp != null && cp.HasCheckpoint) { pos = cp.LastCheckpointPosition; rot = cp.LastCheckpointRotation; }
                else { pos = vehicle.Transform.Position; rot = vehicle.Transform.Rotation; Log.Warn("no check point stored; continuing where the vehicle stands"); }
            }
            vehicle.Transform.Position = pos;
            vehicle.Transform.Rotation = rot;
            var rb = vehicle.GetComponent<RigidBody>() ?? vehicle.GetComponentInChildren<RigidBody>(true);
            if (rb != null) { rb.IsKinematic = false; rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        }
        PanelFailed?.SetActive(false);
        Peers.Call("CameraFollow", "Revolve", false);
        DisplayUi(true);

        if (IsFourWheelerLevel())
        {
            var blinkers = Peers.Instance("BlinkersController");
            if (Peers.Get(blinkers, "IndicatorLever") is Image lever && lever.RectTransform != null) lever.RectTransform.LocalRotation = 0;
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

    /// <summary>Shows or hides the driving panel of the current vehicle.</summary>
    public void DisplayUi(bool show)
    {
        var level = Settings.GetCurrentLevel() ?? "";
        if (IsFourWheelerLevel())
        {
            if (!Peers.Call("CarUiController", "ShowUi", show))
                GameController.GetInstance()?.CarCanvas?.SetActive(show);
            Peers.Call("BasicCarControls", "RemoveRod");
        }
        else if (level.StartsWith(GameController.BikePrefix, StringComparison.Ordinal) || level.StartsWith(GameController.ScooterPrefix, StringComparison.Ordinal))
        {
            if (!Peers.Call("BikeUiController", "ShowUi", show))
                GameController.GetInstance()?.BikeScooterCanvas?.SetActive(show);
        }
    }

    static void SetKey(TextView view, string key)
    {
        if (view == null) return;
        var lt = view.GetComponent<LocText>() ?? view.Entity.AddComponent<LocText>();
        lt.SetLocalizedText(key);
    }
}
