#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.City;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.Rules;
using VehicleInput = Tarnwick.Driving.Car.VehicleInput;

namespace Tarnwick.Driving.TwoWheeler;

/// <summary>
/// The two-wheeler half of the game scene: the motorcycle and the scooter, their controller, the keys and
/// the on-screen controls, and the lessons of the kind being played read from its lesson files
/// (assets/lessons/bike{n}.txt, scooter{n}.txt; a scooter lesson without its own file rides the motorcycle's).
/// </summary>
public static class TwoWheelerScene
{
    public const string ElementsName = "BikeScooterElements";
    /// <summary>Size of the finish zone volume at a lesson's goal (across, along).</summary>
    public const float ZoneWidth = 3.2f, ZoneDepth = 5f;

    public static bool IsTwoWheelerLevel(string? level) => VehicleKinds.OfLevel(level)?.Controls == ControlsLayout.TwoWheeler;

    public static BasicBikeScooterController Build(Scene s, GameController gc, Transform canvas)
    {
        var elements = gc.BikeScooterElements ??= new Entity(ElementsName, null, s);
        var bike = TwoWheelerRig.Build(elements.Transform, VehicleType.Bike);
        var scooter = TwoWheelerRig.Build(elements.Transform, VehicleType.Scooter);
        gc.BikeObject = bike;
        gc.ScooterObject = scooter;

        var input = VehicleInput.Player;
        var ctl = new Entity("BasicBikeScooterController", elements.Transform);
        var controller = ctl.AddComponent<BasicBikeScooterController>();
        controller.Controls = input;
        var level = Settings.GetCurrentLevel();
        var kind = VehicleKinds.OfLevel(level);
        var desk = ctl.AddComponent<TwoWheelerDesktopControls>();
        desk.Controls = input;
        desk.Gearbox = kind?.Type != VehicleType.Scooter;
        ctl.AddComponent<BikeInstructionScript>();

        var ui = TwoWheelerControlsUi.Build(canvas, input);
        gc.BikeScooterCanvas = ui;
        controller.SpeedText4AllViews = ui.FindChild("SpeedText4AllViews")?.GetComponent<TextView>();
        if (IsTwoWheelerLevel(level))
        {
            // This level's controls are the two-wheeler's: the result windows and the pause settings reach them.
            s.Services.Register<IVehicleControlsPanel>(new Panel());
            if (ui.GetComponent<ControlsPositionManagerBike>() is { } layout) s.Services.Register<IControlsLayout>(layout);
            s.Services.Register<Tarnwick.Driving.Car.IVehiclePaint>(controller);
            VehicleInput.Player.Reset();
            if (kind != null) Lessons(s, gc, kind.Type);
        }
        else ui.SetActive(false);
        return controller;
    }

    sealed class Panel : IVehicleControlsPanel
    {
        public void ShowUi(bool show) => BikeUiController.GetInstance()?.ShowUi(show);
    }

    /// <summary>The lesson file of a two-wheeler lesson: its own row, or the motorcycle's for a scooter without one; null when neither is shipped.</summary>
    public static LessonFile? Load(VehicleType type, int lesson)
    {
        var f = LessonFile.LoadRow(RowOf(type), lesson);
        if (f == null && type == VehicleType.Scooter) f = LessonFile.LoadRow(RowOf(VehicleType.Bike), lesson);
        return f;
    }

    public static string RowOf(VehicleType type) => type == VehicleType.Scooter ? "scooter" : "bike";

    /// <summary>Markers, volumes, arrows and cones of every lesson of the kind, handed to the game controller.</summary>
    public static void Lessons(Scene s, GameController gc, VehicleType type)
    {
        var layout = CityBuilder.Layout ?? CityLayout.Load();
        var root = new Entity("TwoWheelerLessonContent", null, s);
        for (int n = 0; n < gc.BikeLevelStartPoint.Length; n++)
        {
            LessonFile? f;
            try { f = Load(type, n); }
            catch (Exception e) { Log.Exception(e, $"two-wheeler lesson {n}"); continue; }
            if (f == null || !f.Usable) continue;
            gc.BikeLevelStartPoint[n] = Marker(root.Transform, $"BikeLevel{n}StartPoint", f.Start);
            if (f.HasGoal) gc.BikeLevelEndPoint[n] = Marker(root.Transform, $"BikeLevel{n}EndPoint", f.Goal);
            if (n == 0) continue;
            var group = new Entity($"BikeLevel{n}Checkpoints", root.Transform);
            try
            {
                LessonContent.BuildGroup(f, group.Transform, layout);
                foreach (var c in f.Cones) CityProps.Cone(group.Transform, new Vector3(c.X, layout?.GroundHeight(c.X, c.Y) ?? 0, c.Y));
                bool trial = f.Triggers.Exists(t => t.Tag == "EndOfTrial");
                if (!trial && f.HasGoal)
                    LessonContent.Trigger(group.Transform, new LessonTrigger { Tag = "LevelComplete", Name = "LevelComplete", Position = new Vector2(f.Goal.X, f.Goal.Y), Yaw = f.Goal.Z, Width = ZoneWidth, Depth = ZoneDepth, Height = LessonFile.DefaultTriggerHeight }, layout);
            }
            catch (Exception e) { Log.Exception(e, $"two-wheeler lesson {n} content"); }
            group.SetActive(false);
            var old = gc.BikeLevelCheckpoints[n];
            if (old != null && old != group) Entity.Destroy(old);
            gc.BikeLevelCheckpoints[n] = group;
        }
    }

    static Entity Marker(Transform parent, string name, Vector3 xzYaw)
    {
        var e = new Entity(name, parent);
        e.Transform.Position = new Vector3(xzYaw.X, 0, xzYaw.Y);
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, xzYaw.Z * MathUtil.Deg2Rad);
        return e;
    }
}
