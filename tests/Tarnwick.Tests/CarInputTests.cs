#nullable enable
using Tarnwick.Engine;
using Tarnwick.Driving.Car;

namespace Tarnwick.Tests;

/// <summary>The learner's input path: the binding table and its file, the keyboard's pedal ramp, the gamepad, the record the car reads.</summary>
[Collection("Engine")]
public class CarInputTests
{
    static string TempDir() => Path.Combine(Path.GetTempPath(), "tarnwick-keys-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Bindings_file_reads_alternatives_comments_and_punctuation()
    {
        var errors = new List<string>();
        var b = ControlBindings.Parse("# mine\naccelerate = I, Up   # one-handed\n\nGEAR_UP = Period\ngear_down = Comma, PgDn\nhorn = 7\n", errors);
        Assert.Empty(errors);
        Assert.Equal(new[] { Key.I, Key.Up }, b.KeysOf(ControlAction.Accelerate));
        Assert.Equal(new[] { Key.Period }, b.KeysOf(ControlAction.GearUp));
        Assert.Equal(new[] { Key.Comma, Key.PageDown }, b.KeysOf(ControlAction.GearDown));
        Assert.Equal(new[] { Key.Alpha7 }, b.KeysOf(ControlAction.Horn));
        // Untouched actions keep their defaults.
        Assert.Equal(ControlBindings.DefaultKeysOf(ControlAction.Brake), b.KeysOf(ControlAction.Brake));
        Assert.Equal("I / Up", b.Describe(ControlAction.Accelerate));
    }

    [Theory]
    [InlineData("accelerate W", "expected 'action = key'")]
    [InlineData("= W", "expected 'action = key'")]
    [InlineData("fly = W", "unknown action 'fly'")]
    [InlineData("brake = Banana", "'Banana' is not a key")]
    [InlineData("brake = Escape", "'Escape' is not a key")]
    [InlineData("brake = 12", "'12' is not a key")]
    [InlineData("pause = P", "unknown action 'pause'")]
    public void Bad_bindings_line_is_reported_with_its_number_and_the_rest_applies(string line, string fragment)
    {
        var errors = new List<string>();
        var b = ControlBindings.Parse("horn = J\n" + line + "\ncamera = V\n", errors);
        var e = Assert.Single(errors);
        Assert.StartsWith("line 2:", e);
        Assert.Contains(fragment, e);
        Assert.Equal(new[] { Key.J }, b.KeysOf(ControlAction.Horn));
        Assert.Equal(new[] { Key.V }, b.KeysOf(ControlAction.Camera));
        Assert.Equal(ControlBindings.DefaultKeysOf(ControlAction.Brake), b.KeysOf(ControlAction.Brake));
    }

    [Fact]
    public void A_key_belongs_to_one_action()
    {
        var b = new ControlBindings();
        Assert.Equal(ControlAction.Accelerate, b.Bind(ControlAction.Brake, Key.W));
        Assert.Equal(new[] { Key.Up }, b.KeysOf(ControlAction.Accelerate));
        Assert.Equal(new[] { Key.W }, b.KeysOf(ControlAction.Brake));
        // The same in the file: a key given to one action leaves the one that had it by default.
        var f = ControlBindings.Parse("horn = Q\n");
        Assert.Empty(f.KeysOf(ControlAction.IndicatorLeft));
        Assert.Equal("—", f.Describe(ControlAction.IndicatorLeft));
        Assert.Throws<ArgumentException>(() => b.Bind(ControlAction.Horn, Key.Escape));
    }

    [Fact]
    public void Bindings_save_and_load_round_trip_and_a_missing_file_gives_the_defaults()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ControlBindings.FileName);
        var none = ControlBindings.Load(path);
        foreach (var a in ControlBindings.KeyActions) Assert.Equal(ControlBindings.DefaultKeysOf(a), none.KeysOf(a));

        var b = new ControlBindings();
        b.Bind(ControlAction.GearUp, Key.Period);
        b.Bind(ControlAction.GearDown, Key.Comma);
        b.Bind(ControlAction.Accelerate, Key.I);
        Assert.True(b.Save(path));
        Assert.False(File.Exists(path + ".tmp"));
        var again = ControlBindings.Load(path);
        foreach (var a in ControlBindings.KeyActions) Assert.Equal(b.KeysOf(a), again.KeysOf(a));
        Assert.Contains("gear_down = Comma\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ControlBindings.FileName);
        File.WriteAllText(path, "horn = J\n");
        Directory.CreateDirectory(path + ".tmp"); // the temporary file cannot be written
        var b = new ControlBindings();
        b.Bind(ControlAction.Horn, Key.K);
        Assert.False(b.Save(path));
        Assert.Equal("horn = J\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(0, 1, false, 1)]
    [InlineData(1, 1, false, 2)]
    [InlineData(5, 1, false, 5)]
    [InlineData(0, -1, false, -1)]
    [InlineData(-1, -1, false, -1)]
    [InlineData(1, -1, false, 0)]
    [InlineData(0, 1, true, 1)]
    [InlineData(3, 1, true, 1)]   // drive stays drive while the box is in third
    [InlineData(3, -1, true, 0)]  // down from drive is neutral, whatever gear the box chose
    [InlineData(0, -1, true, -1)]
    [InlineData(-1, 1, true, 0)]
    public void Gear_up_and_down_step_along_the_lever(int gear, int dir, bool automatic, int expected)
    {
        Assert.Equal(expected, DesktopControls.StepGear(gear, dir, automatic));
    }

    [Fact]
    public void Held_key_presses_the_accelerator_over_half_a_second_and_lets_go_quicker()
    {
        var r = CarDrivingTests.Load();
        try
        {
            r.Gears.SetGear(1);
            Input.SetKey(Key.W, true);
            r.Run(0.24f);
            float t = VehicleInput.Player.Throttle;
            Assert.InRange(t, 0.35f, 0.65f);
            Assert.True(AcceleratorBrakeController.TouchAcc);
            r.Run(0.4f);
            Assert.Equal(1f, VehicleInput.Player.Throttle);
            Input.SetKey(Key.W, false);
            r.Run(0.1f);
            Assert.InRange(VehicleInput.Player.Throttle, 0.4f, 0.8f);
            r.Run(0.3f);
            Assert.Equal(0f, VehicleInput.Player.Throttle);
            Assert.False(AcceleratorBrakeController.TouchAcc);
        }
        finally { Input.Reset(); }
    }

    [Fact]
    public void Press_once_pedal_keys_latch_until_pressed_again_or_the_other_pedal()
    {
        var r = CarDrivingTests.Load();
        try
        {
            Core.AccessibilityPrefs.PedalToggle = true;
            r.Gears.SetGear(1);
            void Tap(Key k) { Input.SetKey(k, true); r.Run(0.04f); Input.SetKey(k, false); }
            Tap(Key.W);
            r.Run(0.8f);
            Assert.Equal(1f, VehicleInput.Player.Throttle);
            Tap(Key.S); // the brake takes over and lets the accelerator go
            r.Run(0.8f);
            Assert.Equal(0f, VehicleInput.Player.Throttle);
            Assert.Equal(1f, VehicleInput.Player.Brake);
            Tap(Key.S);
            r.Run(0.5f);
            Assert.Equal(0f, VehicleInput.Player.Brake);
            Core.AccessibilityPrefs.PedalToggle = false;
            Tap(Key.W); // held mode again: a tap is only a short press
            r.Run(0.5f);
            Assert.Equal(0f, VehicleInput.Player.Throttle);
        }
        finally { Core.AccessibilityPrefs.PedalToggle = false; Input.Reset(); }
    }

    [Fact]
    public void Half_pulled_trigger_drives_the_wheels_with_part_of_the_torque()
    {
        (float torque, float speed) Pull(float trigger)
        {
            var r = CarDrivingTests.Load();
            try
            {
                Input.PadConnected = true;
                Input.TapPadButton(PadButton.RightBumper); // neutral -> first
                r.Run(0.1f);
                Assert.Equal(1, VehicleInput.Player.Gear);
                Input.SetPadAxis(PadAxis.RightTrigger, trigger);
                r.Run(1f);
                Assert.Equal((trigger - DesktopControls.DeadZone) / (1 - DesktopControls.DeadZone), VehicleInput.Player.Throttle, 3);
                return (r.Vehicle.WColliderFL.MotorTorque, r.Speed);
            }
            finally { Input.Reset(); }
        }
        var half = Pull(0.56f);
        var full = Pull(1f);
        Assert.True(half.speed > 0.5f && full.speed > 0.5f, $"speeds {half.speed}, {full.speed}");
        Assert.Equal(0.5f, half.torque / full.torque, 1);
    }

    [Fact]
    public void Stick_steers_the_front_wheels_and_letting_go_straightens_them()
    {
        var r = CarDrivingTests.Load();
        try
        {
            Input.PadConnected = true;
            Input.SetPadAxis(PadAxis.LeftX, -1f);
            r.Run(0.2f);
            Assert.True(VehicleInput.Player.Steer < -20f, $"steer {VehicleInput.Player.Steer}");
            Assert.True(r.Vehicle.WColliderFL.SteerAngle < -20f);
            Input.SetPadAxis(PadAxis.LeftX, 0.05f); // inside the dead zone
            r.Run(1f);
            Assert.Equal(0f, VehicleInput.Player.Steer, 2);
        }
        finally { Input.Reset(); }
    }

    [Fact]
    public void The_car_reads_its_own_record()
    {
        var r = CarDrivingTests.Load();
        // Another driver's record: the learner's flags no longer move this car.
        var own = new VehicleInput { Gear = 1, Throttle = 1 };
        r.Car.Controls = own;
        try
        {
            AcceleratorBrakeController.TouchBrake = true;
            r.Run(1.5f);
            Assert.True(r.Speed > 2f, $"speed {r.Speed}");
            own.Throttle = 0;
            own.Brake = 1;
            r.Run(3f);
            Assert.True(r.Speed < 0.3f, $"speed {r.Speed}");
        }
        finally { r.Car.Controls = VehicleInput.Player; }
    }

    [Fact]
    public void Gamepad_state_latches_per_frame_and_clamps()
    {
        Input.Reset();
        try
        {
            Input.SetPadAxis(PadAxis.LeftTrigger, 3f);
            Input.SetPadAxis(PadAxis.LeftX, -7f);
            Input.SetPadAxis(PadAxis.RightY, float.NaN);
            Input.TapPadButton(PadButton.South);
            Assert.Equal(0f, Input.GetPadAxis(PadAxis.LeftTrigger)); // not latched yet
            var host = new GameHost(true);
            host.Frame(0.02f);
            Assert.Equal(1f, Input.GetPadAxis(PadAxis.LeftTrigger));
            Assert.Equal(-1f, Input.GetPadAxis(PadAxis.LeftX));
            Assert.Equal(0f, Input.GetPadAxis(PadAxis.RightY));
            Assert.True(Input.GetPadButtonDown(PadButton.South));
            host.Frame(0.02f);
            Assert.False(Input.GetPadButton(PadButton.South));
            Assert.True(Input.GetPadButtonUp(PadButton.South));
            Assert.True(Input.TryParsePadButton("RB", out var rb) && rb == PadButton.RightBumper);
            Assert.True(Input.TryParsePadAxis("rt", out var rt) && rt == PadAxis.RightTrigger);
            Assert.False(Input.TryParsePadButton("Banana", out _));
            Assert.False(Input.TryParsePadButton("3", out _));
        }
        finally { Input.Reset(); }
    }

    [Fact]
    public void On_screen_key_labels_follow_a_rebound_key()
    {
        CarDrivingTests.Load();
        var caps = SceneManager.FindObjectOfType<KeyCaps>(true);
        Assert.NotNull(caps);
        Assert.True(caps!.Count > 5);
        var acc = new[] { ControlAction.Accelerate };
        Assert.Equal("W", KeyCaps.LabelFor(ControlBindings.Current, acc));
        ControlBindings.Current.Bind(ControlAction.Accelerate, Key.I);
        var host = new GameHost(true);
        host.Frame(0.02f);
        var texts = SceneManager.ActiveScene.FindIncludingInactive("CarCanvas").GetComponentsInChildren<Engine.UI.TextView>(true)
            .Where(t => t.Entity.Name == "KeyCapText").Select(t => t.Text).ToList();
        Assert.Contains("I", texts);
        Assert.DoesNotContain("W", texts);
        ControlBindings.Reload();
    }
}
