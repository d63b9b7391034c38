#nullable enable
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Cli;

/// <summary>
/// Drives the car and the bus of the lesson scene headless through the learner's controls and prints
/// one "name: value unit" line per figure: gear tops, pull-away, top speed, braking, coasting, the
/// automatic box, stalls and creep, and the turning circle with each steering control.
/// </summary>
public static class Dynamics
{
    const float Dt = GameTime.DefaultFixedDeltaTime;
    const float Kmh = 3.6f;
    // The long straight: A3's centre line, heading north, away from every lesson volume.
    static readonly Vector3 StraightStart = new(120f, 0.2f, -182f);
    // Room behind for the reverse tries.
    static readonly Vector3 ReverseStart = new(120f, 0.2f, -140f);
    // The learning yard's open paving, for the turning circle.
    static readonly Vector3 YardCentre = new(-245f, 0.2f, 5f);

    sealed class Rig
    {
        public GameHost Host = null!;
        public BasicCarControls Car = null!;
        public RigidBody Rb => Car.Rb;
        public Entity Vehicle => Car.Vehicle;
        public float Speed => Vector3.Dot(Rb.Velocity, Vehicle.Transform.Forward);
        public void Step(int ticks = 1) { for (int i = 0; i < ticks; i++) Host.Frame(Dt); }
    }

    public static int Run(Options o)
    {
        Log.Quiet = true;
        string? tmp = null;
        if (string.IsNullOrWhiteSpace(o.DataDir))
        {
            // The figures are taken with default settings, never with the learner's stored ones.
            tmp = Path.Combine(Path.GetTempPath(), "tarnwick-dynamics-" + Environment.ProcessId);
            Directory.CreateDirectory(tmp);
            o.DataDir = tmp;
        }
        try
        {
            foreach (var (name, level) in new[] { ("car", "CarDrivingTest7"), ("bus", "BusDrivingTest7") })
                if (!Vehicle(o, name, level)) return 1;
            if (!TwoWheelerDynamics.Run(o)) return 1;
            return 0;
        }
        finally
        {
            if (tmp != null) try { Directory.Delete(tmp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Print(string name, float value, string unit, string format = "0.0")
        => Console.Out.WriteLine($"{name}: {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");
    static void Print(string name, string value) => Console.Out.WriteLine($"{name}: {value}");
    static string YesNo(bool b) => b ? "yes" : "no";

    /// <summary>A fresh lesson scene with the vehicle ready, the gearbox and steering control chosen.</summary>
    static Rig? Open(Options o, string level, int gearMode, int control = PreferencesController.ControlWheel)
    {
        Boot.Init(o, headless: true);
        PreferencesController.GearMode = gearMode;
        PreferencesController.ControlOptionIndex = control;
        var scene = Boot.FirstScene(new Options { Level = level, DataDir = o.DataDir });
        SceneManager.LoadSceneImmediate(scene);
        var rig = new Rig { Host = new GameHost(true) };
        for (int i = 0; i < 400; i++)
        {
            rig.Host.Frame(Dt);
            var c = BasicCarControls.GetInstance();
            if (c is { IsReady: true, Rb: not null, Vehicle: not null }) { rig.Car = c; break; }
        }
        if (rig.Car == null) { Console.Error.WriteLine($"dynamics: no vehicle in {level}"); return null; }
        PreferencesController.GearMode = gearMode;
        PreferencesController.ControlOptionIndex = control;
        return rig;
    }

    /// <summary>Puts the vehicle at a spot, heading along the yaw, rolling at a speed, pedals up, in a gear.</summary>
    static void Place(Rig r, Vector3 at, float yaw, float speed, int gear)
    {
        LearnerControls.Accelerator(false);
        LearnerControls.Brake(false);
        LearnerControls.ReleaseWheel();
        SteeringController.GetInstance()?.ButtonUp();
        var v = r.Vehicle;
        v.Transform.Position = at;
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        r.Rb.IsKinematic = false;
        r.Rb.AngularVelocity = Vector3.Zero;
        r.Rb.Velocity = v.Transform.Forward * speed;
        // Each try starts with the engine running and nothing held against the learner.
        if (r.Car.EngineStalled)
        {
            LearnerControls.Gear(0);
            r.Step();
            LearnerControls.Accelerator(true);
            r.Step();
            LearnerControls.Accelerator(false);
        }
        BasicCarControls.AllowStopAndReverse();
        if (r.Car.LastMistakeKey != null) Console.Error.WriteLine($"dynamics: the lesson saw a mistake ({r.Car.LastMistakeKey}); the figures after it may be off");
        // Settle on the suspension, still rolling at the speed; from rest in neutral, the gear going in last
        // (so that the caller's pedal comes in the same tick, as a learner pulls away).
        LearnerControls.Gear(speed == 0 ? 0 : gear);
        for (int i = 0; i < 25; i++)
        {
            r.Rb.Velocity = v.Transform.Forward * speed;
            r.Step();
        }
        LearnerControls.Gear(gear);
        GameStateController.Mistake = 0;
    }

    /// <summary>Ticks until the condition holds or the time runs out; the time taken, or NaN.</summary>
    static float Until(Rig r, float seconds, Func<bool> done)
    {
        int n = (int)(seconds / Dt);
        for (int i = 1; i <= n; i++)
        {
            r.Step();
            if (done()) return i * Dt;
        }
        return float.NaN;
    }

    static float Highest(Rig r, float seconds, bool backwards = false)
    {
        float best = 0;
        int n = (int)(seconds / Dt);
        for (int i = 0; i < n; i++) { r.Step(); best = MathF.Max(best, backwards ? -r.Speed : r.Speed); }
        return best;
    }

    static bool Vehicle(Options o, string name, string level)
    {
        const int Auto = PreferencesController.GearAutomatic, Manual = PreferencesController.GearManual;
        var yaw0 = 0f;
        // Gear tops with the manual box: each gear from a little below the one before's top.
        var r = Open(o, level, Manual);
        if (r == null) return false;
        var tops = r.Car._maxSpeeds;
        for (int g = 1; g <= 5; g++)
        {
            float from = g == 1 ? 0 : 0.8f * tops[g];
            Place(r, StraightStart, yaw0, from, g);
            LearnerControls.Accelerator(true);
            float top = Highest(r, g <= 3 ? 12f : 16f);
            Print($"{name}_gear{g}_top_kmh", top * Kmh, "km/h", "0");
        }
        Place(r, ReverseStart, yaw0, 0, -1);
        LearnerControls.Accelerator(true);
        Print($"{name}_reverse_top_kmh", Highest(r, 8f, backwards: true) * Kmh, "km/h", "0");

        // Pull-away in each gear from rest to a little under first gear's top (a stall ends the try).
        int to = tops[2] >= 6 ? 20 : 10;
        for (int g = 1; g <= 5; g++)
        {
            Place(r, StraightStart, yaw0, 0, g);
            LearnerControls.Accelerator(true);
            float t = Until(r, 20f, () => r.Speed >= to / Kmh || r.Car.EngineStalled);
            Print($"{name}_gear{g}_0_{to}_kmh", r.Car.EngineStalled ? "stalled" : float.IsNaN(t) ? "not reached in 20 s" : F(t) + " s");
        }

        // Pull-away and top speed, automatic box.
        r = Open(o, level, Auto);
        if (r == null) return false;
        PullAway(r, name, "", yaw0);
        AutoBox(r, name, yaw0);
        // Manual box, changing up at each gear's top as a learner would.
        r = Open(o, level, Manual);
        if (r == null) return false;
        PullAway(r, name, "_manual", yaw0, changeUp: true);

        // Brakes from 50 km/h.
        Place(r, StraightStart, yaw0, 50f / Kmh, 3);
        var start = r.Vehicle.Transform.Position;
        LearnerControls.Brake(true);
        float prev = r.Speed, peak = 0;
        var window = new Queue<float>();
        float tStop = Until(r, 10f, () =>
        {
            window.Enqueue(r.Speed);
            if (window.Count > 5) peak = MathF.Max(peak, (window.Dequeue() - r.Speed) / (5 * Dt));
            return r.Speed < 0.05f;
        });
        float dist = Vector3.Distance(start, r.Vehicle.Transform.Position);
        Print($"{name}_brake_50_m", dist, "m");
        Print($"{name}_brake_50_mean_g", 50f / Kmh / tStop / DriveFeel.G, "g", "0.00");
        Print($"{name}_brake_50_peak_g", peak / DriveFeel.G, "g", "0.00");
        _ = prev;

        // Accelerator released at 40 km/h: in third, in neutral.
        foreach (var (gear, label) in new[] { (3, "gear3"), (2, "gear2"), (0, "neutral") })
        {
            Place(r, StraightStart, yaw0, 40f / Kmh, gear);
            float v0 = r.Speed;
            r.Step(50);
            Print($"{name}_coast_40_{label}_g", (v0 - r.Speed) / 1f / DriveFeel.G, "g", "0.000");
            float half = Until(r, 30f, () => r.Speed <= v0 / 2);
            Print($"{name}_coast_40_{label}_half_s", float.IsNaN(half) ? "over 31 s" : F(half + 1f) + " s");
        }

        // Stalls and creep, manual box.
        Print($"{name}_stall_5th", YesNo(Stalls(r, 5, accelerator: true, yaw0)));
        Print($"{name}_stall_3rd", YesNo(Stalls(r, 3, accelerator: true, yaw0)));
        Print($"{name}_stall_2nd", YesNo(Stalls(r, 2, accelerator: true, yaw0)));
        Print($"{name}_stall_1st", YesNo(Stalls(r, 1, accelerator: true, yaw0)));
        // Coming to rest in third with the pedals up, and braking to rest in third.
        Place(r, StraightStart, yaw0, 15f / Kmh, 3);
        Until(r, 20f, () => r.Car.EngineStalled);
        bool coastStall = r.Car.EngineStalled;
        Print($"{name}_stall_coast_to_rest_3rd", YesNo(coastStall));
        // The restart: neutral, then the accelerator.
        LearnerControls.Gear(0);
        r.Step(5);
        LearnerControls.Accelerator(true);
        r.Step(5);
        LearnerControls.Accelerator(false);
        Print($"{name}_restart_neutral_accelerator", YesNo(coastStall && !r.Car.EngineStalled));
        Place(r, StraightStart, yaw0, 30f / Kmh, 3);
        LearnerControls.Brake(true);
        Until(r, 10f, () => r.Speed < 0.05f);
        r.Step(100);
        Print($"{name}_stall_brake_to_rest_3rd", YesNo(r.Car.EngineStalled));
        foreach (var (gear, label) in new[] { (1, "1st"), (-1, "reverse") })
        {
            Place(r, gear < 0 ? ReverseStart : StraightStart, yaw0, 0, gear);
            r.Step(300);
            Print($"{name}_creep_{label}_kmh", MathF.Abs(r.Speed) * Kmh, "km/h");
        }
        r = Open(o, level, Auto);
        if (r == null) return false;
        Place(r, StraightStart, yaw0, 0, 1);
        r.Step(300);
        Print($"{name}_creep_drive_kmh", MathF.Abs(r.Speed) * Kmh, "km/h");

        // Turning circle of the outer front wheel at full lock, creeping in first, for each steering control.
        foreach (var (control, label) in new[] { (PreferencesController.ControlWheel, "wheel"), (PreferencesController.ControlButtons, "buttons"), (PreferencesController.ControlTilt, "tilt") })
        {
            r = Open(o, level, Manual, control);
            if (r == null) return false;
            Print($"{name}_turn_radius_{label}_m", TurnRadius(r), "m");
        }
        return true;
    }

    static string F(float s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    static void PullAway(Rig r, string name, string suffix, float yaw, bool changeUp = false)
    {
        Place(r, StraightStart, yaw, 0, 1);
        LearnerControls.Accelerator(true);
        var tops = r.Car._maxSpeeds;
        float t50 = float.NaN, t100 = float.NaN, top = 0;
        int n = (int)(40f / Dt);
        for (int i = 1; i <= n; i++)
        {
            if (changeUp && GearController.CurrentGear is >= 1 and < 5 && r.Speed >= tops[GearController.CurrentGear + 1] - 0.6f)
                LearnerControls.Gear(GearController.CurrentGear + 1);
            r.Step();
            float v = r.Speed;
            top = MathF.Max(top, v);
            if (float.IsNaN(t50) && v >= 50f / Kmh) t50 = i * Dt;
            if (float.IsNaN(t100) && v >= 100f / Kmh) t100 = i * Dt;
            // The straight is 370 long.
            if (r.Vehicle.Transform.Position.Z > 180f) { Console.Error.WriteLine($"dynamics: end of the straight at {v * Kmh:0} km/h after {i * Dt:0.0} s"); break; }
        }
        Print($"{name}_0_50_kmh{suffix}", float.IsNaN(t50) ? "not reached" : F(t50) + " s");
        Print($"{name}_0_100_kmh{suffix}", float.IsNaN(t100) ? "not reached" : F(t100) + " s");
        if (suffix.Length > 0) return;
        // Top speed: from a little under the fifth gear's top, on to the end of the straight.
        Place(r, StraightStart, yaw, 0.85f * tops[6], PreferencesController.GearMode == 0 ? 1 : 5);
        LearnerControls.Accelerator(true);
        top = 0;
        for (int i = 0; i < (int)(14f / Dt) && r.Vehicle.Transform.Position.Z < 182f; i++) { r.Step(); top = MathF.Max(top, r.Speed); }
        Print($"{name}_top_kmh", top * Kmh, "km/h", "0");
    }

    /// <summary>The automatic box through a full pull-away and holding a speed near a change point.</summary>
    static void AutoBox(Rig r, string name, float yaw)
    {
        Place(r, StraightStart, yaw, 0, 1);
        LearnerControls.Accelerator(true);
        int changes = 0, reversals = 0, last = GearController.CurrentGear, lastStep = 0;
        float lastAt = -10, now = 0;
        var seq = new List<int> { last };
        for (int i = 0; i < (int)(20f / Dt) && r.Vehicle.Transform.Position.Z < 180f; i++)
        {
            r.Step(); now += Dt;
            Count(ref changes, ref reversals, ref last, ref lastStep, ref lastAt, now, seq);
        }
        Print($"{name}_auto_gears_pulling_away", string.Join("-", seq));
        // Hold just over the change from second to third with the accelerator on and off.
        var tops = r.Car._maxSpeeds;
        float hold = tops[3] * AutomaticGearbox.UpAt;
        Place(r, StraightStart, yaw, hold, 1);
        changes = 0; reversals = 0; last = GearController.CurrentGear; lastStep = 0; lastAt = -10; now = 0;
        seq = new List<int> { last };
        for (int i = 0; i < (int)(12f / Dt); i++)
        {
            LearnerControls.Accelerator(r.Speed < hold);
            r.Step(); now += Dt;
            Count(ref changes, ref reversals, ref last, ref lastStep, ref lastAt, now, seq);
        }
        Print($"{name}_auto_changes_holding_{hold * Kmh:0}_kmh", changes.ToString(CultureInfo.InvariantCulture), "in 12 s");
        Print($"{name}_auto_hunts", YesNo(reversals > 0));
    }

    static void Print(string name, string value, string unit) => Console.Out.WriteLine($"{name}: {value} {unit}");

    static void Count(ref int changes, ref int reversals, ref int last, ref int lastStep, ref float lastAt, float now, List<int> seq)
    {
        int g = GearController.CurrentGear;
        if (g == last) return;
        int step = Math.Sign(g - last);
        changes++;
        // A change back within a second is hunting.
        if (lastStep != 0 && step != lastStep && now - lastAt < 1f) reversals++;
        lastStep = step; lastAt = now; last = g;
        seq.Add(g);
    }

    static bool Stalls(Rig r, int gear, bool accelerator, float yaw)
    {
        Place(r, StraightStart, yaw, 0, 0);
        LearnerControls.Brake(true);
        LearnerControls.Gear(gear);
        r.Step(10);
        // Brake off and accelerator on in the same tick, as a learner pulls away.
        LearnerControls.Brake(false);
        LearnerControls.Accelerator(accelerator);
        Until(r, 3f, () => r.Car.EngineStalled);
        bool stalled = r.Car.EngineStalled;
        LearnerControls.Accelerator(false);
        if (stalled)
        {
            LearnerControls.Gear(0);
            r.Step();
            LearnerControls.Accelerator(true);
            r.Step(3);
            LearnerControls.Accelerator(false);
        }
        return stalled;
    }

    static float TurnRadius(Rig r)
    {
        Place(r, YardCentre, 90f, 0, 1);
        var steering = SteeringController.GetInstance();
        if (PreferencesController.ControlOptionIndex == PreferencesController.ControlButtons) steering?.RightButtonDown();
        else LearnerControls.Wheel(SteeringController.MaxWheelAngle);
        // Let the lock come on and the creep settle, then trace the outer (left) front wheel's contact.
        r.Step(150);
        var pts = new List<Vector2>();
        var wheel = r.Car._vehicleComp.WColliderFL;
        for (int i = 0; i < (int)(60f / Dt); i++)
        {
            if (PreferencesController.ControlOptionIndex != PreferencesController.ControlButtons) LearnerControls.Wheel(SteeringController.MaxWheelAngle);
            r.Step();
            if (i % 5 == 0 && wheel.GetGroundHit(out var hit)) pts.Add(new Vector2(hit.Point.X, hit.Point.Z));
        }
        steering?.ButtonUp();
        LearnerControls.ReleaseWheel();
        return FitRadius(pts);
    }

    /// <summary>Least-squares circle through the points (algebraic fit).</summary>
    public static float FitRadius(IReadOnlyList<Vector2> p)
    {
        if (p.Count < 3) return float.NaN;
        double mx = 0, my = 0;
        foreach (var q in p) { mx += q.X; my += q.Y; }
        mx /= p.Count; my /= p.Count;
        double suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        foreach (var q in p)
        {
            double u = q.X - mx, v = q.Y - my;
            suu += u * u; svv += v * v; suv += u * v;
            suuu += u * u * u; svvv += v * v * v; suvv += u * v * v; svuu += v * u * u;
        }
        double det = suu * svv - suv * suv;
        if (Math.Abs(det) < 1e-9) return float.NaN;
        double b1 = 0.5 * (suuu + suvv), b2 = 0.5 * (svvv + svuu);
        double uc = (b1 * svv - b2 * suv) / det, vc = (b2 * suu - b1 * suv) / det;
        return (float)Math.Sqrt(uc * uc + vc * vc + (suu + svv) / p.Count);
    }
}
