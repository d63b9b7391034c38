#nullable enable
using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Driving.TwoWheeler;

/// <summary>
/// The first motorcycle or scooter level: a free ride in which the guide walks the learner through the
/// controls one at a time (throttle, bars in the chosen steering mode, indicator on and off, brake, camera),
/// judged from the machine itself. At the end the tutorial-complete window opens and lesson 1 of both
/// two-wheelers is unlocked.
/// </summary>
public sealed class BikeInstructionScript : Component
{
    /// <summary>Front-wheel rpm the throttle step asks for, and the brake step's "stopped".</summary>
    public const float MovingRpm = 5f, StoppedRpm = 0.5f;
    /// <summary>Front-wheel angle (degrees) that counts as steering.</summary>
    public const float SteerDegrees = 10f;

    /// <summary>The step the guide is on (0 waiting .. 7 done).</summary>
    public int Step { get; private set; }
    public bool Finished { get; private set; }

    protected override void Start()
    {
        var level = Settings.GetCurrentLevel() ?? "";
        if (!TwoWheelerScene.IsTwoWheelerLevel(level)) return;
        StartSequence(Run());
    }

    static TwoWheelerMovement? Machine => BasicBikeScooterController.GetInstance()?.Movement;
    static float Rpm => Machine?.FrontRpm ?? 0;
    static float Angle => Machine?.SteerAngle ?? 0;

    static void Say(string key) => InstructionController.GetInstance()?.ShowNeutral(key, 3);
    static void Clear() { var ui = InstructionController.GetInstance(); ui?.Hide(); ui?.HideHint(); }
    static readonly Dictionary<string, Entity?> Targets = new();

    static void Tap(string control)
    {
        // Looked up once per scene: the hint repeats every second.
        if (!Targets.TryGetValue(control, out var e) || e == null || e.IsDestroyed)
            Targets[control] = e = BikeUiController.GetInstance()?.Entity.FindChild(control);
        if (e != null) InstructionController.GetInstance()?.ShowHintTap(e, InstructionController.TapOn);
    }

    IEnumerator Run()
    {
        // The level is a tutorial once the scene controller has loaded it.
        while (GameController.GetInstance() is { LevelLoaded: false }) yield return Wait.Seconds(0.1f);
        if (!GameController.LearningMode) yield break;
        Prefs.SetInt("CamIndex", 0);
        CameraFollow.GetInstance()?.SetCamera(0);
        Step = 1;
        yield return Wait.Seconds(2);
        Say("welcome");
        yield return Wait.Seconds(3);

        Step = 2;
        Say("press_accelerator");
        while (Rpm < MovingRpm) { Tap("RightGripImage"); yield return Wait.Seconds(1); }
        Clear();

        Step = 3;
        int mode = PreferencesController.ControlOptionIndex;
        if (mode == 1)
        {
            Say("press_left_steer");
            while (Angle > -SteerDegrees) { Tap("LeftSteerBtn"); yield return Wait.Seconds(1); }
            Say("press_right_steer");
            while (Angle < SteerDegrees) { Tap("RightSteerBtn"); yield return Wait.Seconds(1); }
        }
        else
        {
            Say(mode == 2 ? Const.InstructionBikeTilt : Const.InstructionBikeHandle);
            while (MathF.Abs(Angle) < SteerDegrees) yield return Wait.Seconds(1);
        }
        Clear();

        Step = 4;
        Say(Const.InstructionBikeIndicateOn);
        while (BlinkerController.CurrentDirection == BlinkerController.None) { Tap("IndicatorImage"); yield return Wait.Seconds(1); }
        InstructionController.GetInstance()?.HideHint();

        Step = 5;
        Clear();
        Say(Const.InstructionBikeIndicateOff);
        while (BlinkerController.CurrentDirection != BlinkerController.None) { Tap("IndicatorImage"); yield return Wait.Seconds(1); }

        Step = 6;
        Clear();
        Say("press_brake");
        while (Rpm > StoppedRpm) { Tap("LeftGripImage"); yield return Wait.Seconds(1); }

        Step = 7;
        Clear();
        int cam = CameraFollow.Index;
        Say("tap_camera");
        while (CameraFollow.Index == cam) { Tap("BtnCamera"); yield return Wait.Seconds(1); }

        Clear();
        Finished = true;
        Step = 8;
        GameStateController.GetInstance()?.ShowInstructionCompleteWindow();
        Prefs.SetInt("CamIndex", 0);
        Settings.UnlockNextLevelFor((int)VehicleType.Bike, Const.BikeLevel0);
        Settings.UnlockNextLevelFor((int)VehicleType.Scooter, Const.ScooterLevel0);
    }
}
