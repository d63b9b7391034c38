#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Rules;

namespace Tarnwick.Trialyard;

/// <summary>
/// The trial yard in the game scene: builds the course of the level's vehicle, places the vehicle on its
/// start, moves the signal head to the yard and gives the demonstration the course's route.
/// </summary>
public sealed class TrialYardSetup : ICustomLevel, IDemoPlanSource
{
    readonly TrialCourse _course;
    readonly TrialMarker? _marker;
    readonly TrialYardBuilder.Built? _yard;
    readonly Entity? _start;

    /// <summary>The course file of a vehicle: the motorcycle and the scooter share the two-wheeler yard.</summary>
    public static string CourseOf(VehicleType v) => v switch { VehicleType.Bike or VehicleType.Scooter => "bike", _ => "car" };

    TrialYardSetup(Scene s, Transform canvas)
    {
        var kind = VehicleKinds.Of(Const.Vehicle);
        _course = TrialCourse.Load(CourseOf(Const.Vehicle));
        var rules = TrialRules.Load();
        if (rules.Errors.Count > 0) _course.Errors.Add($"deductions.txt: {rules.Errors[0]}");
        if (!_course.Usable) return;
        bool two = kind.Controls == ControlsLayout.TwoWheeler;
        var box = two ? new Vector2(1.6f, 3f) : new Vector2(3.2f, 6.2f);
        var root = new Entity("TrialYardLevel", null, s);
        _yard = TrialYardBuilder.Build(root.Transform, _course, box);
        _start = new Entity("TrialStart", root.Transform);
        var st = _course.Lesson.Start;
        _start.Transform.Position = new Vector3(st.X, 0, st.Y);
        _start.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, st.Z * MathUtil.Deg2Rad);
        var hud = TrialHud.Build(canvas);
        _marker = new Entity("TrialMarker", root.Transform).AddComponent<TrialMarker>(m =>
        {
            m.Course = _course; m.Rules = rules; m.Yard = _yard; m.TwoWheeler = two; m.FinishSize = box; m.Hud = hud;
            m.HalfLength = two ? 1.0f : 2.3f;
        });
        s.Services.Register<IMistakeMarking>(_marker);
    }

    /// <summary>In the game scene when the level is a trial yard; nothing otherwise.</summary>
    public static void Install(Scene s, Transform canvas)
    {
        if (Const.GameMod != GameMode.TrialYard) return;
        var setup = new TrialYardSetup(s, canvas);
        s.Services.Register<ICustomLevel>(setup);
        s.Services.Register<IDemoPlanSource>(setup);
    }

    public string? Problem => _course.Usable ? null : _course.Problem;

    public void Load(GameController gc, VehicleKind kind, Entity vehicle)
    {
        var marker = kind.StartMarker(gc);
        GameController.MoveMarker(marker, _start);
        GameController.PlaceVehicle(vehicle, _start, faceBackwards: false);
        if (_yard?.SignalMarker != null) GameController.MoveMarker(gc.TrafficLight, _yard.SignalMarker);
    }

    public DemoPlan? PlanFor(string level, float halfLength)
    {
        if (!_course.Usable) return null;
        var plan = DemoRoutes.Build(_course.Lesson, halfLength);
        if (plan == null) return null;
        plan.Level = level;
        // The rider's check is the brake alone (the helmet is always on): skipping it is a car's fault.
        if (VehicleKinds.Of(Const.Vehicle).Controls == ControlsLayout.FourWheeler) plan.LevelFaults.Add(DemoFaults.SkipSafetyCheck);
        return plan;
    }
}
