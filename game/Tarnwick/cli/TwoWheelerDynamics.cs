#nullable enable
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.TwoWheeler;
using Tarnwick.Driving.Flow;
using VehicleInput = Tarnwick.Driving.Car.VehicleInput;

namespace Tarnwick.Cli;

/// <summary>
/// The motorcycle's and the scooter's riding figures, taken headless in their free-ride level (no rule
/// ends a try): gear tops, 0–50 km/h, top speed, braking from 50 km/h, the turning circle at walking pace,
/// the largest roll of the body and the sideways creep at rest. One "name: value unit" line each.
/// </summary>
public static class TwoWheelerDynamics
{
    const float Dt = GameTime.DefaultFixedDeltaTime;
    const float Kmh = 3.6f;
    static readonly Vector3 StraightStart = new(117.75f, 0.3f, -182f);
    static readonly Vector3 YardCentre = new(-245f, 0.3f, 5f);

    sealed class Rig
    {
        public GameHost Host = null!;
        public TwoWheelerMovement M = null!;
        public VehicleInput In => M.Controls;
        public RigidBody Rb => M.Rb!;
        public void Step(int ticks = 1) { for (int i = 0; i < ticks; i++) Host.Frame(Dt); }
        public float MaxRoll;
        public void Watch()
        {
            var right = M.Transform.Right;
            MaxRoll = MathF.Max(MaxRoll, MathF.Abs(MathF.Asin(Math.Clamp(right.Y, -1f, 1f))) * MathUtil.Rad2Deg);
        }
    }

    static void Print(string name, float value, string unit, string format = "0.0")
        => Console.Out.WriteLine($"{name}: {(float.IsNaN(value) ? "n/a" : value.ToString(format, CultureInfo.InvariantCulture))} {unit}");

    public static bool Run(Options o)
    {
        foreach (var (name, level) in new[] { ("motorcycle", Const.BikeLevel0), ("scooter", Const.ScooterLevel0) })
            if (!Vehicle(o, name, level)) return false;
        return true;
    }

    static Rig? Open(Options o, string level)
    {
        Boot.Init(o, headless: true);
        PreferencesController.ControlOptionIndex = 0;
        var scene = Boot.FirstScene(new Options { Level = level, DataDir = o.DataDir });
        SceneManager.LoadSceneImmediate(scene);
        var rig = new Rig { Host = new GameHost(true) };
        for (int i = 0; i < 400; i++)
        {
            rig.Host.Frame(Dt);
            // The tutorial opens nothing that stops the clock; close any window that would.
            if (GameTime.TimeScale <= 0) GameTime.TimeScale = 1;
            var c = BasicBikeScooterController.GetInstance();
            if (c is { IsReady: true, Movement.Rb: not null }) { rig.M = c.Movement!; break; }
        }
        if (rig.M == null) { Console.Error.WriteLine($"dynamics: no two-wheeler in {level}"); return null; }
        return rig;
    }

    static void Place(Rig r, Vector3 at, float yaw, float speed, int gear)
    {
        var t = r.M.Transform;
        r.In.Throttle = 0; r.In.Brake = 0; r.In.Steer = 0; r.In.SteerDirect = true; r.In.Gear = gear;
        t.Position = at;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        r.Rb.IsKinematic = false;
        r.Rb.AngularVelocity = Vector3.Zero;
        r.M.ResetRide();
        for (int i = 0; i < 25; i++) { r.Rb.Velocity = t.Forward * speed; r.Step(); }
        GameStateController.Mistake = 0;
        r.MaxRoll = 0;
    }

    static bool Vehicle(Options o, string name, string level)
    {
        var r = Open(o, level);
        if (r == null) return false;
        var tune = r.M.Tuning;

        // Full throttle from rest on the long straight, changing up near each gear's top.
        Place(r, StraightStart, 0, 0, 1);
        r.In.Throttle = 1;
        float t50 = float.NaN, top = 0, time = 0;
        while (time < 40f && r.M.Transform.Position.Z < 330f)
        {
            r.Step(); time += Dt; r.Watch();
            float v = r.M.ForwardSpeed;
            if (float.IsNaN(t50) && v * Kmh >= 50f) t50 = time;
            top = MathF.Max(top, v);
            if (tune.HasGearbox && r.In.Gear < 5 && v > 0.95f * tune.TopOf(r.In.Gear)) r.In.Gear++;
        }
        if (tune.HasGearbox)
            for (int g = 1; g <= 5; g++) Print($"{name} gear {g} top", tune.TopOf(g) * Kmh, "km/h");
        Print($"{name} 0-50 km/h", t50, "s");
        Print($"{name} top speed", top * Kmh, "km/h");

        // Both brakes squeezed from 50 km/h on the level, until at rest.
        Place(r, StraightStart, 0, 50f / Kmh, tune.HasGearbox ? 3 : 1);
        var from = r.M.Transform.Position;
        r.In.Brake = 1;
        float stopTime = Until(r, 10f, () => r.M.Speed < 0.05f);
        Print($"{name} braking from 50 km/h", Vector3.Distance(from, r.M.Transform.Position), "m");
        Print($"{name} braking time from 50 km/h", stopTime, "s");
        var side = r.M.Transform.Right;
        var atRest = r.M.Transform.Position;
        r.Step((int)(2f / Dt));
        Print($"{name} sideways creep at rest (2 s)", MathF.Abs(Vector3.Dot(r.M.Transform.Position - atRest, side)), "m", "0.000");

        // Full lock at walking pace in the yard: the diameter of the circle the machine's centre draws.
        Place(r, YardCentre, 90f, 2.5f, 1);
        r.In.Steer = tune.SteerLock;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < (int)(12f / Dt); i++)
        {
            // Held at walking pace with the throttle, as a rider feathers it round a tight turn.
            r.In.Throttle = r.M.Speed < 2.5f ? 0.3f : 0f;
            r.Step(); r.Watch();
            if (i < (int)(2f / Dt)) continue;
            var p = r.M.Transform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        Print($"{name} turning circle", ((maxX - minX) + (maxZ - minZ)) / 2 + tune.Dims.Width * 0.5f, "m");
        Print($"{name} lean at walking pace, full lock", MathF.Abs(r.M.LeanAngle), "deg");
        Print($"{name} largest body roll", r.MaxRoll, "deg", "0.00");
        r.In.SteerDirect = false;
        return true;
    }

    static float Until(Rig r, float seconds, Func<bool> done)
    {
        int n = (int)(seconds / Dt);
        for (int i = 1; i <= n; i++) { r.Step(); if (done()) return i * Dt; }
        return float.NaN;
    }
}
