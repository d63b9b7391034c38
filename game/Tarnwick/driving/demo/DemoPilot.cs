using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>What the demonstration driver reads from its vehicle and the controls it works.</summary>
public interface IDemoCar
{
    bool Ready { get; }
    /// <summary>The point the route is laid out for (the vehicle's origin).</summary>
    Vector3 Position { get; }
    Vector3 Forward { get; }
    /// <summary>Speed along the car's forward direction (negative when going backwards).</summary>
    float ForwardSpeed { get; }
    float Wheelbase { get; }
    /// <summary>The largest front-wheel angle the controls can give (degrees).</summary>
    float MaxWheelAngle { get; }
    /// <summary>At rest as the rules see it (wheels hardly turning).</summary>
    bool Stopped { get; }
    bool Automatic { get; }
    IReadOnlyList<int> MaxSpeeds { get; }
    int Gear { get; }
    /// <summary>Traffic light phase: 1 red, 2 green, 3 yellow, 0 none.</summary>
    int Light { get; }

    void SetAccelerator(bool down);
    void SetBrake(bool down);
    void SelectGear(int gear);
    /// <summary>Front-wheel angle wanted, degrees, positive right.</summary>
    void SetSteer(float wheelDegrees);
    /// <summary>-1 left, 1 right, 0 off.</summary>
    void SetIndicator(int side);
}

/// <summary>
/// Drives a <see cref="DemoPlan"/>: pure pursuit along each leg, pedals from a speed plan that brakes in
/// time for every stop, indicators, stop-and-wait, the traffic light and the ramp stops; one deliberate
/// fault where the plan offers its chance. Called once per physics tick.
/// </summary>
public sealed class DemoPilot
{
    public const float Decel = 2.2f;
    const float GreenSeconds = 10, YellowSeconds = 5, RedSeconds = 5;

    readonly DemoPlan _plan;
    readonly IDemoCar _car;
    public string Fault { get; }
    public bool FaultApplicable { get; }

    int _leg = -1;
    RouteFollower _route;
    List<DemoMark> _marks;
    int _nextMark;           // first mark not yet passed
    float _cruise;
    DemoMark _holding;       // the stop being waited at
    float _holdSince = -1;
    float _rampStart = float.NegativeInfinity;
    bool _goThroughLight;
    DemoMark _lightDecided;
    DemoMark _faultActive;   // a fault in progress (aim point, fast bump, reverse)
    bool _shifting;
    float _shiftSince;
    int _lastLight = -1;
    float _lightSince;
    bool _rolledBack;
    bool _done;

    public bool Done => _done;
    public int LegIndex => _leg;
    public float Along => _route?.Along ?? 0;
    public string State { get; private set; } = "start";

    public DemoPilot(DemoPlan plan, IDemoCar car, string fault = null)
    {
        _plan = plan ?? throw new ArgumentNullException(nameof(plan));
        _car = car;
        Fault = string.IsNullOrEmpty(fault) ? null : fault;
        FaultApplicable = Fault != null && plan.Offers(Fault);
    }

    bool FaultIs(string f) => FaultApplicable && Fault == f;

    /// <summary>One physics tick at game time <paramref name="now"/>.</summary>
    public void Tick(float now)
    {
        if (_done || !_car.Ready) return;
        TrackLight(now);
        if (_leg < 0 && !StartLeg(0, now)) { _done = true; return; }

        var pos = RouteFollower.Flat(_car.Position);
        _route.Update(pos);
        float along = _route.Along;
        float speed = _car.ForwardSpeed * (_route != null && _marks != null && CurrentLeg.Reverse ? -1 : 1);

        if (_faultActive != null) { DoFault(now, pos, speed); return; }

        // Gear for the leg before anything moves.
        if (_shifting)
        {
            State = "shifting";
            Hold();
            int want = CurrentLeg.Reverse ? -1 : 1;
            if (_car.Gear != want) _car.SelectGear(want);
            if (now - _shiftSince > 0.4f && _car.Gear == want) _shifting = false;
            else return;
        }

        // Marks passed by the car's progress.
        while (_holding == null && _nextMark < _marks.Count && _marks[_nextMark].At <= along + (IsStopKind(_marks[_nextMark]) ? 0.8f : 0.05f))
        {
            var m = _marks[_nextMark];
            if (IsStopKind(m) && !SkipStop(m)) { _holding = m; _holdSince = -1; break; }
            Pass(m, now);
            _nextMark++;
            if (_faultActive != null) return;
        }

        if (_holding != null) { HoldAt(_holding, now, speed); return; }

        // End of the leg: stop there, then the next leg (or the goal).
        float legLeft = _route.Length - along;
        if (legLeft < CurrentLeg.StopTolerance || (legLeft < 2f && _car.Stopped && speed <= 0.05f && Vector2.Distance(pos, _route.Points[^1]) < CurrentLeg.StopTolerance + 0.5f))
        {
            Hold();
            State = "leg end";
            if (!_car.Stopped) return;
            if (_leg + 1 < _plan.Legs.Count) StartLeg(_leg + 1, now);
            else { State = "at goal"; _done = true; }
            return;
        }

        float target = TargetSpeed(along, speed, now);
        Steer(pos, along, speed);
        Pedals(speed, target);
        State = $"drive {target:0.0}";
    }

    DemoLeg CurrentLeg => _plan.Legs[_leg];

    bool StartLeg(int i, float now)
    {
        if (i >= _plan.Legs.Count) return false;
        _leg = i;
        var leg = _plan.Legs[i];
        _route = new RouteFollower(leg.Points);
        _marks = leg.Marks.OrderBy(m => m.At).ToList();
        _nextMark = 0;
        _cruise = leg.Speed;
        _holding = null;
        _shifting = true;
        _shiftSince = now;
        return true;
    }

    static bool IsStopKind(DemoMark m) => m.Kind is DemoMarkKind.Stop or DemoMarkKind.Light or DemoMarkKind.RampStop;

    bool SkipStop(DemoMark m)
    {
        if (m.Fault != null && FaultIs(m.Fault) && m.Fault == DemoFaults.RampNoStop) return true;
        if (m.Kind == DemoMarkKind.Light && _goThroughLight && _lightDecided == m && !FaultIs(DemoFaults.StallOnGreen) && !FaultIs(DemoFaults.RunRed)) return true;
        return false;
    }

    void Pass(DemoMark m, float now)
    {
        switch (m.Kind)
        {
            case DemoMarkKind.Speed: _cruise = m.Value; break;
            case DemoMarkKind.Indicator:
                if (FaultIs(DemoFaults.NoIndicator)) break;
                _car.SetIndicator(m.Side);
                break;
            case DemoMarkKind.RampStart: _rampStart = now; break;
            case DemoMarkKind.FaultChance:
                if (FaultIs(m.Fault)) { _faultActive = m; _holdSince = -1; }
                break;
            case DemoMarkKind.Light:
                _lightDecided = null; _goThroughLight = false;
                break;
        }
    }

    void HoldAt(DemoMark m, float now, float speed)
    {
        var pos = RouteFollower.Flat(_car.Position);
        float d = m.At - _route.Along;
        if (!_car.Stopped)
        {
            // Still rolling up to the mark.
            State = $"stopping for {m.Kind}";
            if (d > 0.3f && m.Kind != DemoMarkKind.RampStop) { Steer(pos, _route.Along, speed); Pedals(speed, MathF.Min(_cruise, DriveMath.ApproachSpeed(0, d, Decel))); }
            else Hold();
            return;
        }
        if (_holdSince < 0) _holdSince = now;
        Hold();
        bool go;
        switch (m.Kind)
        {
            case DemoMarkKind.Light:
                if (FaultIs(DemoFaults.StallOnGreen)) { State = "stalling on green"; return; }
                if (FaultIs(DemoFaults.RunRed)) go = _car.Light == 1;
                else go = _car.Light == 2 || _car.Light == 0;
                State = "waiting at the light";
                break;
            case DemoMarkKind.RampStop:
                if (FaultIs(DemoFaults.RampEarly)) go = now - _holdSince > 0.5f;
                else if (FaultIs(DemoFaults.RampRollback)) { RollBack(now); return; }
                else go = now - _rampStart >= m.Value + 0.8f && now - _holdSince > 0.5f;
                State = "ramp stop";
                break;
            default:
                go = now - _holdSince >= m.Value;
                State = "waiting";
                break;
        }
        if (!go) return;
        // Pull away: brake off and accelerator on in the same tick, so nothing rolls back on a slope.
        _holding = null;
        _nextMark++;
        if (m.Kind == DemoMarkKind.Light) { _goThroughLight = true; _lightDecided = m; }
        _car.SetBrake(false);
        _car.SetAccelerator(true);
    }

    void RollBack(float now)
    {
        State = "rolling back";
        _car.SetAccelerator(false);
        _car.SetBrake(false);
        if (now - _holdSince > 6f) { _car.SetBrake(true); }
    }

    void DoFault(float now, Vector2 pos, float speed)
    {
        var m = _faultActive;
        State = "fault " + m.Fault;
        switch (m.Fault)
        {
            case DemoFaults.StopInNoStop:
                Hold();
                break;
            case DemoFaults.ReverseInNoReverse:
                Hold();
                if (_car.Stopped) _car.SelectGear(-1);
                break;
            case DemoFaults.FastBump:
                Steer(pos, _route.Along, speed);
                int g = _car.Automatic ? 1 : DriveMath.GearFor(15, _car.MaxSpeeds);
                if (_car.Gear != g && !CurrentLeg.Reverse) _car.SelectGear(g);
                Pedals(speed, 15f);
                break;
            default:
                if (m.Aim is Vector2 aim)
                {
                    var heading = RouteFollower.Flat(_car.Forward);
                    float a = DriveMath.PursuitAngle(pos, heading, aim + (aim - pos) * 2f, _car.Wheelbase);
                    _car.SetSteer(Math.Clamp(a, -_car.MaxWheelAngle, _car.MaxWheelAngle));
                }
                else Steer(pos, _route.Along, speed);
                Pedals(speed, 5f);
                break;
        }
    }

    float TargetSpeed(float along, float speed, float now)
    {
        float v = _cruise;
        // Lower cruise speeds and stops ahead.
        for (int i = _nextMark; i < _marks.Count; i++)
        {
            var m = _marks[i];
            float d = m.At - along;
            if (d > 60) break;
            if (m.Kind == DemoMarkKind.Speed && m.Value < v && !(FaultIs(DemoFaults.FastBump) && m.Fault == DemoFaults.FastBump))
                v = MathF.Min(v, DriveMath.ApproachSpeed(m.Value, d - 1f, Decel));
            else if (IsStopKind(m) && !SkipStop(m))
            {
                if (m.Kind == DemoMarkKind.Light && !FaultIs(DemoFaults.RunRed) && !FaultIs(DemoFaults.StallOnGreen) && LightLetsThrough(m, d, speed, now))
                {
                    _goThroughLight = true; _lightDecided = m;
                    continue;
                }
                v = MathF.Min(v, DriveMath.ApproachSpeed(0, d - 0.15f, Decel));
                break;
            }
            else if (m.Kind == DemoMarkKind.FaultChance && FaultIs(m.Fault) && m.Fault is DemoFaults.StopInNoStop or DemoFaults.ReverseInNoReverse)
            {
                v = MathF.Min(v, DriveMath.ApproachSpeed(0, d, Decel));
                break;
            }
        }
        float legLeft = _route.Length - along;
        v = MathF.Min(v, DriveMath.ApproachSpeed(0, legLeft - 0.2f, Decel));
        return MathF.Max(0, v);
    }

    /// <summary>True when a green is sure to last until the car is across the line (with a margin).</summary>
    bool LightLetsThrough(DemoMark m, float d, float speed, float now)
    {
        if (_lightDecided == m && _goThroughLight) return true;
        int light = _car.Light;
        if (light == 0) return true;
        if (light != 2) return false;
        // Only decide close to the line; further away keep the option to stop.
        float v = MathF.Max(speed, 2f);
        if (d > v * v / (2 * Decel) + 6f) return false;
        float greenLeft = GreenSeconds - (now - _lightSince);
        return greenLeft > (d + 8f) / MathF.Max(v, 1f) + 2f;
    }

    void TrackLight(float now)
    {
        int l = _car.Light;
        if (l != _lastLight) { _lastLight = l; _lightSince = now; }
    }

    void Steer(Vector2 pos, float along, float speed)
    {
        var leg = CurrentLeg;
        float look = Math.Clamp(2.5f + 0.6f * MathF.Abs(speed), 3f, 9f);
        float s = along + look;
        Vector2 target = s <= _route.Length ? _route.PointAt(s) : _route.Points[^1] + _route.DirectionAt(_route.Length) * (s - _route.Length);
        var heading = RouteFollower.Flat(_car.Forward);
        float a = leg.Reverse
            ? -DriveMath.PursuitAngle(pos, -heading, target, _car.Wheelbase)
            : DriveMath.PursuitAngle(pos, heading, target, _car.Wheelbase);
        _car.SetSteer(Math.Clamp(a, -_car.MaxWheelAngle, _car.MaxWheelAngle));
    }

    void Pedals(float speed, float target)
    {
        var leg = CurrentLeg;
        int want = leg.Reverse ? -1 : _car.Automatic ? 1 : DriveMath.GearFor(target, _car.MaxSpeeds);
        // The automatic box shifts by itself: only drive or reverse is chosen.
        if (_car.Automatic ? (_car.Gear <= 0) != (want <= 0) || _car.Gear == 0 : _car.Gear != want) _car.SelectGear(want);
        var (acc, brake) = DriveMath.Pedals(speed, target, 0.8f);
        if (speed < -0.3f && target > 0) { acc = false; brake = true; } // rolling the wrong way
        _car.SetAccelerator(acc);
        _car.SetBrake(brake);
    }

    void Hold()
    {
        _car.SetAccelerator(false);
        _car.SetBrake(true);
        _car.SetSteer(0);
    }

    /// <summary>Lets go of every control (the attempt has ended or the driver hands back to the learner).</summary>
    public void Release()
    {
        _car.SetAccelerator(false);
        _car.SetBrake(false);
        _car.SetSteer(0);
    }
}
