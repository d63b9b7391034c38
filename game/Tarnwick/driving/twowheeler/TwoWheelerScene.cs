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
/// the on-screen controls; and where a lesson's file is found for the demonstration
/// (assets/lessons/bike{n}.txt, scooter{n}.txt; a scooter lesson without its own file rides the motorcycle's).
/// </summary>
public static class TwoWheelerScene
{
    public const string ElementsName = "BikeScooterElements";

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
            // The lessons' markers, volumes, arrows and cones are the lesson content's (the rider's own files).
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

}
