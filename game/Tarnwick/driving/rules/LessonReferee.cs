#nullable enable
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Localization;

namespace Tarnwick.Driving.Rules;

/// <summary>
/// Judges a lesson for whatever vehicle is being driven: the tagged volumes either guide the learner
/// or end the attempt through <see cref="IndicateMistake"/>; the no-stop, no-reverse and green-light
/// rules are checked every physics tick the vehicle reports. The vehicle is seen only through
/// <see cref="IVehicleState"/>. One per scene, offered in the scene's services.
/// </summary>
public sealed class LessonReferee : Component
{
    /// <summary>The vehicle being judged; its controller sets itself here.</summary>
    public IVehicleState? Vehicle;

    /// <summary>The guidance arrows of the lesson, shown one after another.</summary>
    public Entity[] Arrows = Array.Empty<Entity>();
    public int ArrowIndex;
    /// <summary>Stop rod of the ramp lesson and the goal marker "ShowEndPoint" brings back.</summary>
    public Entity? RodOnRamp, EndPoint;

    public bool StopAllowed = true, ReverseAllowed = true;
    /// <summary>Approaching a traffic light: standing on green is a mistake.</summary>
    public bool ShouldNotStopOnGreen;
    public int RampStopTimeLeft = 5;
    /// <summary>The ramp countdown has run out: the learner may drive on.</summary>
    public bool StoppedInRamp;

    /// <summary>The key of the last attempt-ending mistake (for the command line and tests).</summary>
    public string? LastMistakeKey { get; private set; }

    /// <summary>Crossing on amber from too far back (running a red keeps its own key).</summary>
    public const string MistakeAmber = "traffic_light_amber";
    /// <summary>The learner drove into a traffic car.</summary>
    public const string MistakeTrafficHit = "traffic_car_hit";
    /// <summary>The countdown's last second: "Wait 1 second".</summary>
    public const string WaitForOneSecRampUp = "WaitForSecRampUp_one";
    /// <summary>How long a vehicle may stand still on a green light before it holds up the road: time to see
    /// the change, find the gear and pull away.</summary>
    public const float GreenStallSeconds = 4f;
    /// <summary>Below this speed (units per second), with the wheel at rest, the vehicle is standing still.</summary>
    public const float StandingSpeed = 0.3f;
    /// <summary>An amber that came on this recently finds a vehicle too close to stop safely: it may go on.</summary>
    public const float AmberLateSeconds = 1.5f;

    Sequence? _rampTimer, _stopCheck;
    int _lightSeen = -1;
    float _lightSince, _standingOnGreen;

    /// <summary>The referee of a scene, or null when it has none.</summary>
    public static LessonReferee? Of(Scene? scene) => scene?.Services.Get<LessonReferee>();

    /// <summary>The scene's referee, or a new one on <paramref name="host"/>'s entity (so its timers stop with the vehicle).</summary>
    public static LessonReferee For(Component host)
    {
        var own = host.GetComponent<LessonReferee>();
        if (own != null) return own;
        var shared = Of(host.Entity.Scene);
        if (shared != null && shared.Entity.ActiveInHierarchy) return shared;
        return host.AddComponent<LessonReferee>();
    }

    protected override void Awake() => Entity.Scene?.Services.Register(this);
    protected override void OnDestroy() => Entity.Scene?.Services.Unregister(this);

    static bool IsParkingChallenge => Const.IsParkingLevel && Const.GameMod != GameMode.StreetParking;

    bool AtRest => Vehicle == null || Vehicle.AtRest;

    /// <summary>A fresh attempt: stopping and reversing allowed until a volume says otherwise.</summary>
    public void AllowStopAndReverse() { StopAllowed = true; ReverseAllowed = true; }

    // ------------------------------------------------------------ every tick

    /// <summary>The movement rules, run by the vehicle's controller after it has moved.</summary>
    public void Tick()
    {
        var v = Vehicle;
        if (v == null) return;
        if (!ReverseAllowed && v.Reversing)
        {
            IndicateMistake(Const.MistakeReversed);
            ReverseAllowed = true;
        }
        if (!StopAllowed && AtRest && (_stopCheck == null || _stopCheck.IsDone))
            _stopCheck = StartSequence(CheckStoppedTime(1));
        GreenLightRule(v);
    }

    /// <summary>
    /// Standing still on green while the light's stretch is armed: counted only while the light is green and
    /// the vehicle really stands (wheel at rest and no speed), so a slow pull-away or a creep forward resets it.
    /// </summary>
    void GreenLightRule(IVehicleState v)
    {
        int light = CarLinks.CurrentLight;
        if (light != _lightSeen) { _lightSeen = light; _lightSince = GameTime.Time; }
        bool standing = v.AtRest && MathF.Abs(v.Speed) < StandingSpeed;
        if (!ShouldNotStopOnGreen || light != CarLinks.LightGreen || !standing) { _standingOnGreen = 0; return; }
        _standingOnGreen += GameTime.FixedDeltaTime;
        if (_standingOnGreen < GreenStallSeconds) return;
        _standingOnGreen = 0;
        IndicateMistake(Const.MistakeTrafficLightNotMoved);
        ShouldNotStopOnGreen = false;
    }

    /// <summary>Seconds of game time the light has shown its current phase (as this referee has seen it).</summary>
    public float LightAge => _lightSeen == CarLinks.CurrentLight ? GameTime.Time - _lightSince : 0f;

    /// <summary>After the wait, a vehicle still standing where it must not stand ends the attempt.</summary>
    public IEnumerator CheckStoppedTime(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (!AtRest) yield break;
        if (ShouldNotStopOnGreen && CarLinks.CurrentLight == CarLinks.LightGreen)
        {
            IndicateMistake(Const.MistakeTrafficLightNotMoved);
            ShouldNotStopOnGreen = false;
        }
        else if (!StopAllowed)
        {
            IndicateMistake(Const.MistakeStopped);
        }
        StopAllowed = true;
    }

    /// <summary>Ramp stop: counts down in game time (it waits while the game is paused), then lets the learner drive on.</summary>
    public IEnumerator StartRampStopTimer(int seconds)
    {
        StoppedInRamp = false;
        CarLinks.ShowWarning(Const.Blank, seconds);
        for (int i = 0; i < seconds; i++)
        {
            if (GameStateController.Mistake > 0) break;
            RampStopTimeLeft = seconds - i;
            CarLinks.PlayOnce(CarLinks.SoundTik);
            // Shown until the next second replaces it, so a pause does not leave the banner empty.
            CarLinks.ShowNeutralWithValue(CountdownKey(RampStopTimeLeft), "sec", LocalNumber(RampStopTimeLeft), RampStopTimeLeft + 1f);
            yield return Wait.Seconds(1f);
        }
        StoppedInRamp = true;
        CarLinks.ShowNeutral(Const.DynamicRampGo, 3);
    }

    /// <summary>The countdown's text for n seconds left: the singular for one.</summary>
    public static string CountdownKey(int secondsLeft) => secondsLeft == 1 ? WaitForOneSecRampUp : Const.WaitForSecRampUp;

    static string LocalNumber(int n) =>
        LocalizationManager.GetInstance()?.GetLocalizedNumber(n) ?? n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------ volumes and contacts

    void Mistake(string key)
    {
        if (Marked(key)) return;
        GameStateController.Mistake = 1;
        IndicateMistake(key);
    }

    /// <summary>The judged vehicle entered a trigger volume.</summary>
    public void HandleTrigger(Collider? volume)
    {
        if (GameStateController.GameComplete || volume == null) return;
        var v = Vehicle;
        var e = volume.Entity;
        switch (e.Tag)
        {
            case "EndOfTrial":
                GameStateController.GameComplete = true;
                v?.Freeze();
                GameTime.TimeScale = 0;
                GameStateController.GetInstance()?.ShowTrialCompleteWindow();
                return;
            case "OutOfTrack": Mistake(Const.MistakeOutOfTrack); break;
            case "WrongWay": Mistake(Const.MistakeWrongWay); break;
            case "LeftIndicatorCheck":
                if (v?.LeftIndicator == true) CarLinks.HideHint(); else Mistake(Const.MistakeLeftTurn);
                break;
            case "RightIndicatorCheck":
                if (v?.RightIndicator == true) CarLinks.HideHint(); else Mistake(Const.MistakeRightTurn);
                break;
            case "NoIndicator":
                if (v != null && (v.LeftIndicator || v.RightIndicator)) CarLinks.ShowDanger(Const.MistakeIndicatorOn, 3);
                break;
            case "DynamicCheckPoint": CarLinks.ShowNeutral(e.Name, 3); break;
            case "CheckPoint":
                if (v?.Body is { } body) CheckPointUpdates.GetInstance()?.SetLastCheckpoint(body.Transform.Position, body.Transform.Rotation);
                break;
            case "InsertRod":
                if (v != null) v.Ascending = true;
                InsertRod();
                _rampTimer = StartSequence(StartRampStopTimer(6));
                break;
            case "RampUpTimerChecker":
                if (v?.RollingBack == true) { Mistake(Const.MistakeGeneric); _rampTimer?.Stop(); }
                if (!StoppedInRamp) { Mistake(Const.MistakeMovedEarly); _rampTimer?.Stop(); }
                if (v != null) v.Ascending = false;
                break;
            case "StopCheck": CarLinks.ShowNeutral(Const.DynamicRampDown, 2); break;
            case "RampDownTimerStart":
                if (v != null) v.Descending = true;
                _rampTimer = StartSequence(StartRampStopTimer(3));
                break;
            case "RampDownTimerChecker":
                if (!StoppedInRamp) { Mistake(Const.MistakeNotStopped); _rampTimer?.Stop(); }
                break;
            case "RemoveRod": RemoveRod(); break;
            case "Arrow":
                if (Arrows is { Length: > 0 } && ArrowIndex < Arrows.Length)
                {
                    Arrows[ArrowIndex]?.SetActive(false);
                    if (ArrowIndex < Arrows.Length - 1) { ArrowIndex++; Arrows[ArrowIndex]?.SetActive(true); }
                }
                break;
            case "ZebraCrossing":
                ShouldNotStopOnGreen = false;
                int light = CarLinks.CurrentLight;
                var from = v?.Body?.Transform.Position ?? Transform.Position;
                if (light == CarLinks.LightYellow && Vector3.Distance(e.Transform.Position, from) > 3 && LightAge >= AmberLateSeconds) Mistake(MistakeAmber);
                else if (light == CarLinks.LightRed) Mistake(Const.MistakeTrafficLightNotStopped);
                break;
            case "ShowVirtualTrafficLights": CarLinks.ShowVirtualTrafficLight(true); break;
            case "HideVirtualTrafficLights": CarLinks.ShowVirtualTrafficLight(false); break;
            case "PointGearR": if (v != null && v.Gear != -1) v.PointAtGear(-1); break;
            case "PointLeftIndicator": if (v != null && !v.LeftIndicator) v.PointAtIndicator(-1); break;
            case "PointRightIndicator": if (v != null && !v.RightIndicator) v.PointAtIndicator(1); break;
            case "SpeedBreaker": if (v != null && v.Speed > 10) Mistake(Const.DynamicSpeedBreaker); break;
            case "PointGear1": if (v != null && v.Gear <= 0) v.PointAtGear(1); break;
            case "allow_reverse": ReverseAllowed = true; break;
            case "prevent_reverse": ReverseAllowed = false; break;
            case "allow_stop": StopAllowed = true; break;
            case "prevent_stop": StopAllowed = false; break;
            case "stop_on_red_yellow": ShouldNotStopOnGreen = true; break;
            case "HideEndPoint": GameController.GetInstance()?.HideGoalMarkers(); break;
            case "ShowEndPoint": (EndPoint ?? GameController.GetInstance()?.GoalMarker)?.SetActive(true); break;
        }
    }

    /// <summary>The judged vehicle hit something.</summary>
    public void HandleCollision(Collision collision)
    {
        var e = collision.Entity;
        if (e == null) return;
        if (e.Tag == "Cone") Mistake(Const.MistakeConeHit);
        else if (e.Tag == "SolidRod") { StoppedInRamp = false; Mistake(Const.MistakeGeneric); }
        // Traffic is there to be watched: driving into another car ends a lesson.
        else if (e.Tag == Tarnwick.City.Traffic.OpponentController.VehicleTag && Const.GameMod == GameMode.DrivingTest) Mistake(MistakeTrafficHit);
    }

    /// <summary>Ends the attempt with a message key: controls released, whistle, failure window.</summary>
    public void IndicateMistake(string key)
    {
        if (CarLinks.WaitingForUserAction || GameStateController.GameComplete) return;
        if (Marked(key)) return;
        Vehicle?.ReleaseControls();
        CarLinks.HideHint();
        CarLinks.HideBanner();
        Vehicle?.HideControls();
        if (Const.GameMod == GameMode.DrivingTest) CarLinks.PlayOnce(CarLinks.SoundWhistle);
        LastMistakeKey = key;
        var gs = GameStateController.GetInstance();
        if (gs != null) gs.ShowLevelFailWindow(key, Vehicle?.Body);
        else if (GameStateController.Mistake <= 0) GameStateController.Mistake = 1;
    }

    /// <summary>A marking scheme in the scene (the trial yard) took the mistake as a deduction.</summary>
    bool Marked(string key) => Entity.Scene?.Services.Get<IMistakeMarking>()?.TakeAsDeduction(key) == true;

    public void RemoveRod() { if (!IsParkingChallenge) RodOnRamp?.SetActive(false); }
    public void InsertRod() => RodOnRamp?.SetActive(true);

    public void HideAllArrows()
    {
        if (Arrows == null || Arrows.Length == 0) return;
        foreach (var a in Arrows) a?.SetActive(false);
        Arrows[0]?.SetActive(true);
        ArrowIndex = 0;
    }
}
