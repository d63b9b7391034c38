#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Parking;

/// <summary>
/// The demonstration driver of a parking level: starts the level, drives the learner's car through the
/// level's path markers ("PathPoint", "(R)" in the name for a reversing leg) into the parking box with the
/// learner's own pedals, gears and wheel, and presses Park once the box turns green.
/// </summary>
public sealed class ParkingDemoDriver : Component
{
    sealed record Run(RouteFollower Route, bool Reverse, bool Last, bool WaitAtEnd = false);

    readonly List<Run> _runs = new();
    int _run = -1;
    SceneCar? _car;
    float _stoppedFor, _parkWait, _heldFor;
    readonly List<IRouteBlocker> _blockers = new();
    bool _done;
    public string Status { get; private set; } = "waiting for the level";
    /// <summary>Took the wheel from the learner ("Show me"): pausing hands it back.</summary>
    public bool TakeOver;
    static readonly bool Trace = Environment.GetEnvironmentVariable("TARNWICK_DEMO_TRACE") is { Length: > 0 };

    protected internal override void FixedUpdate()
    {
        if (_done) return;
        var view = ParkingLevelControllerNew.GetInstance();
        var plc = ParkingLevelController.GetInstance();
        var controls = BasicCarControls.GetInstance();
        if (view == null || plc == null || controls == null || !controls.IsReady || view._levelObj == null) return;
        if (ParkingLevelController.AttemptOver) { Finish("the attempt ended"); return; }
        if (TakeOver && GameStateController.pausePanelDisplay) { Finish("handed back to the learner"); Entity.Destroy(Entity); return; }
        if (!view.LevelStarted) { view.StartLevel(); return; }
        _car ??= new SceneCar(controls);
        if (_run < 0)
        {
            if (!Plan(view, plc)) { Finish("no parking box to drive to"); return; }
            _run = 0;
        }
        Drive(plc);
    }

    protected internal override void Update()
    {
        // The pause window stops game time; a "Show me" drive ends there and the learner drives on.
        if (TakeOver && !_done && GameStateController.pausePanelDisplay) { Finish("handed back to the learner"); Entity.Destroy(Entity); }
    }

    void Finish(string why)
    {
        _done = true;
        Status = why;
        LearnerControls.Accelerator(false);
        LearnerControls.Brake(false);
        _car?.ReleaseWheel();
    }

    /// <summary>Lays the legs: from the car through the path markers to a point in line with the box, then into it.</summary>
    bool Plan(ParkingLevelControllerNew view, ParkingLevelController plc)
    {
        var box = view.SetEndPoint();
        if (box == null || plc.CarObject == null) return false;
        var pts = new List<(Vector2 p, bool rev)>();
        var waits = new HashSet<int>();
        foreach (var t in view._levelObj!.Transform.Children)
        {
            if (t.Entity.Name.StartsWith("PathPoint", StringComparison.Ordinal))
            {
                // "(W)": stop on the point and wait there while a moving part holds the car (a turntable turning it).
                if (t.Entity.Name.Contains("(W)", StringComparison.Ordinal)) waits.Add(pts.Count);
                pts.Add((RouteFollower.Flat(t.Position), t.Entity.Name.Contains("(R)", StringComparison.Ordinal)));
            }
            foreach (var c in t.Entity.Components)
                if (c is IRouteBlocker b) _blockers.Add(b);
        }
        var start = RouteFollower.Flat(plc.CarObject.Transform.Position);
        var bp = RouteFollower.Flat(box.Transform.Position);
        var bf = Vector2.Normalize(RouteFollower.Flat(box.Transform.Forward));
        var from = pts.Count > 0 ? pts[^1].p : start;
        // Nose out of the bay when the box faces where the car comes from: that box is entered backwards.
        bool reverseIn = Vector2.Dot(bf, from - bp) > 0;
        float lead = 5.5f;
        var pre = reverseIn ? bp + bf * lead : bp - bf * lead;
        if (Vector2.Distance(from, pre) > 1.0f) pts.Add((pre, reverseIn));
        // Past the centre a little, so the car is still lined up when it stops on the mark.
        pts.Add((bp, reverseIn));

        var cur = new List<Vector2> { start };
        bool? dir = null;
        for (int i = 0; i < pts.Count; i++)
        {
            var (p, rev) = pts[i];
            if (dir != null && dir != rev)
            {
                _runs.Add(new Run(new RouteFollower(cur.ToArray()), dir.Value, false));
                cur = new List<Vector2> { cur[^1] };
            }
            dir = rev;
            cur.Add(p);
            if (waits.Contains(i) && i < pts.Count - 1)
            {
                _runs.Add(new Run(new RouteFollower(cur.ToArray()), rev, false, WaitAtEnd: true));
                cur = new List<Vector2> { p };
            }
        }
        _runs.Add(new Run(new RouteFollower(cur.ToArray()), dir ?? false, true));
        return true;
    }

    void Drive(ParkingLevelController plc)
    {
        var car = _car!;
        if (_run >= _runs.Count)
        {
            car.SetAccelerator(false);
            car.SetBrake(true);
            car.SetSteer(0);
            if (car.Stopped)
            {
                _parkWait += GameTime.FixedDeltaTime;
                if (plc.Parked) { Status = "parked"; plc.ParkBtnClick(); Finish("parked"); }
                else if (_parkWait > 2f) Finish($"stopped outside the box ({plc.LastDistance:0.00} away, {plc.LastAngle:0}°)");
            }
            return;
        }
        var run = _runs[_run];
        if (_heldFor > 0 || (run.WaitAtEnd && _arrived))
        {
            // Standing on a part that carries the car: wait until it has done its move.
            car.SetAccelerator(false);
            car.SetBrake(true);
            _heldFor += GameTime.FixedDeltaTime;
            bool held = false;
            foreach (var b in _blockers) held |= b.HoldsCar(car.Position);
            if (_heldFor > 0.6f && !held && car.Stopped) { _heldFor = 0; _arrived = false; _run++; }
            return;
        }
        var pos = RouteFollower.Flat(car.Position);
        var fwd = RouteFollower.Flat(car.Forward);
        var route = run.Route;
        route.Update(pos);
        float speed = car.ForwardSpeed;
        float remaining = route.Remaining;
        int wantGear = run.Reverse ? -1 : 1;
        if (car.Gear != wantGear)
        {
            // Change direction only at rest.
            car.SetAccelerator(false);
            car.SetBrake(true);
            if (car.Stopped) car.SelectGear(wantGear);
            return;
        }
        float look = Math.Clamp(2.2f + MathF.Abs(speed) * 0.6f, 2.2f, 4.5f);
        Vector2 target;
        float ahead = route.Along + look;
        if (ahead <= route.Length) target = route.PointAt(ahead);
        else target = route.PointAt(route.Length) + route.DirectionAt(route.Length) * (ahead - route.Length);
        float a = run.Reverse ? -DriveMath.PursuitAngle(pos, -fwd, target, car.Wheelbase) : DriveMath.PursuitAngle(pos, fwd, target, car.Wheelbase);
        float max = car.MaxWheelAngle;
        car.SetSteer(Math.Clamp(a, -max, max));

        float top = run.Reverse ? 2.2f : (run.Last ? 3.2f : 4.5f);
        float v = MathF.Min(top, DriveMath.ApproachSpeed(0.4f, remaining - 0.35f, 1.6f));
        if (remaining < 0.35f) v = 0;
        v = MathF.Min(v, SpeedBeforeParts(route, run.Reverse ? 1.8f : 2.4f));
        var (acc, brake) = DriveMath.Pedals(MathF.Abs(speed), v, 0.6f);
        // Rolling the wrong way (a bump, a slope): brake first.
        if (run.Reverse ? speed > 0.3f : speed < -0.3f) { acc = false; brake = true; }
        car.SetAccelerator(acc);
        car.SetBrake(brake);
        if (Trace && (int)(GameTime.FixedTime * 4) != (int)((GameTime.FixedTime - GameTime.FixedDeltaTime) * 4))
            Console.Error.WriteLine($"run {_run} rev={run.Reverse} pos=({pos.X:0.0},{pos.Y:0.0}) v={speed:0.0}/{v:0.0} rem={remaining:0.0} steer={a:0} dist={plc.LastDistance:0.00} ang={plc.LastAngle:0}");
        if (remaining < 0.35f || route.Along >= route.Length - 0.05f)
        {
            car.SetAccelerator(false);
            car.SetBrake(true);
            if (run.WaitAtEnd) { if (car.Stopped) _arrived = true; return; }
            if (car.Stopped || run.Last) { _stoppedFor = 0; _run++; }
        }
    }

    bool _arrived;
    /// <summary>How far short of a moving part's ground the car stops while it is shut.</summary>
    const float WaitGap = 2.6f;

    /// <summary>
    /// The speed allowed by the moving parts ahead on this leg: a part that is shut, or that will not stay
    /// open long enough for the car to get through from a standstill, is waited for short of it.
    /// </summary>
    float SpeedBeforeParts(RouteFollower route, float passSpeed)
    {
        float v = float.MaxValue;
        foreach (var b in _blockers)
        {
            var at = RouteFollower.Flat(b.Position);
            float best = float.MaxValue, along = 0;
            for (int i = 0; i + 1 < route.Points.Count; i++)
            {
                float d = RouteFollower.DistToSegment(at, route.Points[i], route.Points[i + 1], out float t);
                if (d < best) { best = d; along = route.DistanceOfPoint(i) + t * Vector2.Distance(route.Points[i], route.Points[i + 1]); }
            }
            if (best > b.Radius + 1.5f) continue;
            float gap = along - b.Radius - WaitGap - route.Along;
            // Already at it or past it: go on through.
            if (gap < -1.0f || along + b.Radius < route.Along) continue;
            float through = (along + b.Radius + 2.5f - route.Along) / passSpeed + 1f;
            if (b.ClearFor() >= through) continue;
            v = MathF.Min(v, gap < 0.3f ? 0 : DriveMath.ApproachSpeed(0, gap, 1.6f));
        }
        return v;
    }
}
