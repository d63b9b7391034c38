using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Driving.Demo;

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
    /// <summary>The largest front-wheel angle the controls can give now (degrees).</summary>
    float MaxWheelAngle { get; }
    /// <summary>At rest as the rules see it (wheels hardly turning).</summary>
    bool Stopped { get; }
    bool Automatic { get; }
    IReadOnlyList<int> MaxSpeeds { get; }
    int Gear { get; }
    /// <summary>Traffic light phase: 1 red, 2 green, 3 yellow.</summary>
    int Light { get; }
    /// <summary>The ramp countdown shown to the learner has run out ("now drive forward").</summary>
    bool CountdownOver => false;
    /// <summary>The engine of the manual box has stalled.</summary>
    bool EngineStalled => false;
    /// <summary>Standing at the line on green is allowed for a while (a car); a rider may stand only on red or yellow.</summary>
    bool MayStandOnGreen => true;
    /// <summary>Lifts the vehicle back onto the route at a point, heading along it, at rest; false when it cannot.</summary>
    bool PutOnRoute(Vector2 at, Vector2 direction) => false;
    /// <summary>Nothing solid stands where the vehicle would be put, heading that way.</summary>
    bool SpotClear(Vector2 at, Vector2 direction) => true;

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
    /// <summary>Braking the speed plan counts on (units/s²) unless the vehicle says what its brakes give.</summary>
    public const float DefaultDecel = 2.2f;
    /// <summary>Braking the speed plan counts on for this vehicle (units/s²).</summary>
    public float Decel { get; set; } = DefaultDecel;
    /// <summary>Slowest a rider rolls where a foot may not go down (m/s).</summary>
    public const float RiderCrawlSpeed = 3.5f;
    /// <summary>Pull-away the light decisions count on (units/s²), below what even the bus manages.</summary>
    const float PullAway = 1.5f;
    /// <summary>Beyond the light's stop point to the crossing's volume (units).</summary>
    const float CrossingBeyondStop = 3f;
    /// <summary>Speed of the deliberate run through the red light and of the fast bump.</summary>
    const float RunSpeed = 8f, BumpSpeed = 15f, NoStopSpeed = 6f, FaultSteerSpeed = 5f;
    /// <summary>Distance before the fast bump's chance from which the driver speeds up for it.</summary>
    const float BumpLeadIn = 45f;
    const float GreenSeconds = 10f, YellowSeconds = 5f, RedSeconds = 5f;
    /// <summary>Wanting to move and not moving this long counts as stuck (nose against a wall, a kerb).</summary>
    const float StuckSeconds = 1.2f;
    /// <summary>Backing off: this far from where it stuck, or for this long at most.</summary>
    const float BackOffDistance = 3.5f, BackOffSeconds = 4f, BackOffSpeed = 1.8f;
    /// <summary>Stuck again after this many back-offs, or this long since it first stuck, the car is put back on the route.</summary>
    const int BackOffsBeforePutBack = 1;
    const float GiveUpSeconds = 9f;
    /// <summary>Driving on without getting on along the route this long (circling, wedged) also puts it back.</summary>
    const float NoProgressSeconds = 15f;
    /// <summary>Message shown when the car is put back on the route.</summary>
    public const string PutBackKey = "demo_put_back";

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
    bool _holdAtLightHold;   // waiting at a light's hold point rather than its stop point
    float _holdSince = -1;
    readonly HashSet<DemoMark> _goLights = new();
    DemoMark _runRed;        // committed to drive through this light on red
    DemoMark _faultActive;   // a fault in progress from a fault chance
    float _faultAlong;
    bool _rollingBack, _rolledBack;
    float _checkUntil = -1, _footSince = -1, _now;
    Vector2 _rollFrom;
    /// <summary>A marked attempt (the trial yard) goes on after a fault: a roll-back is caught again after a car's length.</summary>
    public bool Marked { get; init; }
    bool _shifting;
    float _shiftSince;
    int _lastLight = -1;
    float _lightSince = float.NegativeInfinity;
    bool _lightSeen;
    int _indicator;          // the stalk as the driver holds it
    bool _done;
    float _lastSteer;        // the wheel as the route asked for it last
    float _stuckSince = -1, _firstStuck = -1, _backOffSince = -1, _backSteer;
    int _backOffs;
    Vector2 _backOffFrom;
    float _progressAlong = float.NegativeInfinity, _progressSince, _lastDrive = float.NegativeInfinity;
    /// <summary>Times the car was put back on the route (tests and the trace read it).</summary>
    public int PutBacks { get; private set; }
    int _putBacksHere;
    float _putBackAlong = float.NegativeInfinity;
    public int BackOffs { get; private set; }

    public bool Done => _done;
    public int LegIndex => _leg;
    public float Along => _route?.Along ?? 0;
    public string State { get; private set; } = "start";
    /// <summary>Set when the driver starts at the very beginning of a scene (the light's phase began with it).</summary>
    public float SceneStartTime = float.NaN;

    public DemoPilot(DemoPlan plan, IDemoCar car, string fault = null)
    {
        _plan = plan ?? throw new ArgumentNullException(nameof(plan));
        _car = car;
        Fault = string.IsNullOrEmpty(fault) ? null : fault;
        FaultApplicable = Fault != null && plan.Offers(Fault) && (Fault != DemoFaults.Stall || !car.Automatic);
    }

    bool FaultIs(string f) => FaultApplicable && Fault == f;
    bool FaultAt(DemoMark m, string f) => FaultIs(f) && m.Has(f);
    DemoLeg CurrentLeg => _plan.Legs[_leg];

    /// <summary>One physics tick at game time <paramref name="now"/>.</summary>
    public void Tick(float now)
    {
        if (_done || !_car.Ready) return;
        _now = now;
        TrackLight(now);
        // A marked trial starts with the safety check: on the brake for a moment before moving off.
        if (Marked && Fault != DemoFaults.SkipSafetyCheck)
        {
            if (_checkUntil < 0) _checkUntil = now + 0.8f;
            if (now < _checkUntil) { Hold(); State = "safety check"; return; }
        }
        if (_leg < 0 && !StartLeg(0, now)) { _done = true; return; }

        var pos = RouteFollower.Flat(_car.Position);
        _route.Update(pos);
        float along = _route.Along;
        float speed = _car.ForwardSpeed * (CurrentLeg.Reverse ? -1 : 1);

        if (_indicator != 0) _car.SetIndicator(_indicator);
        if (_rollingBack)
        {
            State = "rolling back";
            if (Marked && Vector2.Distance(pos, _rollFrom) > 1.2f) { _rollingBack = false; _rolledBack = true; _holdSince = -1; Hold(); return; }
            Release();
            return;
        }
        if (_faultActive != null) { DoFault(pos, along, speed); return; }

        if (_stallStage < 3 && FaultIs(DemoFaults.Stall)) { StallAndRestart(now); return; }
        if (WaitsAtStartForRed(now, along)) { Hold(); State = "waiting to meet the red"; return; }

        // The gear for the leg before anything moves.
        if (_shifting)
        {
            State = "shifting";
            // A rider changes gear on the move: braking to a stop would put a foot down where that is a fault.
            if (!_car.MayStandOnGreen && !_car.Stopped) { _car.SetAccelerator(false); _car.SetBrake(false); }
            else Hold();
            int want = CurrentLeg.Reverse ? -1 : 1;
            if (!GearMatches(want)) _car.SelectGear(want);
            if (now - _shiftSince > 0.4f && GearMatches(want)) _shifting = false;
            else return;
        }

        // A light's waiting point lies before marks listed ahead of the light itself, so lights are looked at on their own.
        for (int i = _nextMark; _holding == null && i < _marks.Count; i++)
        {
            var m = _marks[i];
            if (m.Kind != DemoMarkKind.Light || _goLights.Contains(m) || _runRed == m) continue;
            if (CanCross(m, along, speed, now)) { _goLights.Add(m); continue; }
            if (WaitsAtHold(m) && along >= HoldPoint(m) - 0.8f && along < m.At - 0.8f) { _holding = m; _holdAtLightHold = true; _holdSince = -1; }
            else if (along >= m.At - 0.8f) { _holding = m; _holdAtLightHold = false; _holdSince = -1; }
            break;
        }

        // Marks passed by the car's progress.
        while (_holding == null && _nextMark < _marks.Count)
        {
            var m = _marks[_nextMark];
            if (m.Kind == DemoMarkKind.Light && !_goLights.Contains(m) && _runRed != m) break;
            bool stopKind = m.Kind == DemoMarkKind.Stop && !SkipStop(m);
            if (m.At > along + (stopKind ? 0.8f : 0.05f)) break;
            if (stopKind) { _holding = m; _holdSince = -1; break; }
            Pass(m, along);
            _nextMark++;
            if (_faultActive != null) return;
        }

        if (_holding != null) { HoldAt(_holding, now, speed); return; }

        // End of the leg: stop there, then the next leg (or the goal).
        float legLeft = _route.Length - along;
        if (legLeft < CurrentLeg.StopTolerance || (legLeft < 2f && _car.Stopped && Vector2.Distance(pos, _route.Points[^1]) < CurrentLeg.StopTolerance + 0.5f))
        {
            Hold();
            State = "leg end";
            if (!_car.Stopped) return;
            if (_leg + 1 < _plan.Legs.Count) StartLeg(_leg + 1, now);
            else
            {
                State = "at the goal";
                if (_indicator != 0) { _indicator = 0; _car.SetIndicator(0); }
                _done = true;
            }
            return;
        }

        float target = TargetSpeed(along, speed, now);
        if (Unstick(pos, along, speed, target, now)) return;
        Steer(pos, along, speed, 0);
        Pedals(speed, target);
        State = $"drive {target:0.0}";
    }

    /// <summary>
    /// A car that wants to move and does not is stuck: it backs off a few units with the wheel the other way
    /// (the nose swings towards the route) and drives on; stuck again, or stuck for long, or making no
    /// headway along the route, it is put back on the route with a message. True while this drives.
    /// </summary>
    bool Unstick(Vector2 pos, float along, float speed, float target, float now)
    {
        if (_backOffSince >= 0)
        {
            State = "backing off";
            float moved = Vector2.Distance(pos, _backOffFrom);
            bool blocked = now - _backOffSince > 1.5f && MathF.Abs(speed) < 0.2f;
            if (moved >= BackOffDistance || now - _backOffSince > BackOffSeconds || blocked)
            {
                _backOffSince = -1;
                _stuckSince = -1;
                Hold();
                _shifting = true; _shiftSince = now;
                return true;
            }
            int back = CurrentLeg.Reverse ? 1 : -1;
            if (!GearMatches(back)) { _car.SetAccelerator(false); _car.SetBrake(true); _car.SelectGear(back); return true; }
            _car.SetSteer(_backSteer);
            var (acc, brake) = DriveMath.Pedals(-speed, BackOffSpeed, 0.8f);
            _car.SetAccelerator(acc);
            _car.SetBrake(brake);
            return true;
        }
        // Waiting at a stop or shifting is no lack of headway.
        if (now - _lastDrive > 0.2f) { _progressSince = now; _stuckSince = -1; }
        _lastDrive = now;
        // Headway along the route: lost for long, the car goes back on the route.
        if (along > _progressAlong + 1f) { _progressAlong = along; _progressSince = now; }
        else if (now - _progressSince > NoProgressSeconds) { PutBack(along, now); return true; }

        if (target < 0.5f || MathF.Abs(speed) > 0.4f)
        {
            if (MathF.Abs(speed) > 0.4f) _stuckSince = -1;
            if (_firstStuck >= 0 && now - _firstStuck > 25f) { _firstStuck = -1; _backOffs = 0; }
            return false;
        }
        if (_stuckSince < 0) { _stuckSince = now; return false; }
        if (now - _stuckSince < StuckSeconds) return false;
        if (_firstStuck < 0) { _firstStuck = now; _backOffs = 0; }
        if (_backOffs >= BackOffsBeforePutBack || now - _firstStuck > GiveUpSeconds) { PutBack(along, now); return true; }
        _backOffs++;
        BackOffs++;
        _backOffSince = now;
        _backOffFrom = pos;
        float max = _car.MaxWheelAngle;
        // The wheel the other way round from what the route asks; straight on, a little towards the route.
        _backSteer = MathF.Abs(_lastSteer) > 3f ? -MathF.Sign(_lastSteer) * max : -0.5f * max * SideOfRoute(pos, along);
        Log.Info($"demo: stuck at {along:0.0} of leg {_leg}; backing off");
        return true;
    }

    /// <summary>1 when the route lies to the car's right, -1 to its left.</summary>
    float SideOfRoute(Vector2 pos, float along)
    {
        var heading = RouteFollower.Flat(_car.Forward);
        var to = _route.PointAt(along + 3f) - pos;
        return heading.Y * to.X - heading.X * to.Y >= 0 ? 1 : -1;
    }

    Vector2 Facing(float at) => CurrentLeg.Reverse ? -_route.DirectionAt(at) : _route.DirectionAt(at);

    /// <summary>The car goes back on the route where it left it, at rest, with the gear of the leg to come.</summary>
    void PutBack(float along, float now)
    {
        _stuckSince = -1; _firstStuck = -1; _backOffs = 0; _backOffSince = -1;
        _progressAlong = along; _progressSince = now;
        // Put back again soon after, the way there is blocked: each time a little further on.
        _putBacksHere = along < _putBackAlong + 10f ? _putBacksHere + 1 : 0;
        _putBackAlong = along;
        float at = Math.Clamp(along + 4f * _putBacksHere, 0, _route.Length);
        // The first free spot from there on: what it stuck against may stand on the route itself.
        for (float tryAt = at; tryAt <= MathF.Min(at + 40f, _route.Length); tryAt += 2f)
            if (_car.SpotClear(_route.PointAt(tryAt), Facing(tryAt))) { at = tryAt; break; }
        var dir = Facing(at);
        if (!_car.PutOnRoute(_route.PointAt(at), dir)) { Hold(); State = "stuck"; return; }
        PutBacks++;
        Log.Info($"demo: stuck; put back on the route at {at:0.0} of leg {_leg}");
        Hold();
        _shifting = true; _shiftSince = now;
        State = "put back on the route";
    }

    int _stallStage;
    float _stallSince;

    /// <summary>The stall fault: pulls away in third, waits with the banner up, then neutral and the accelerator start it again.</summary>
    void StallAndRestart(float now)
    {
        switch (_stallStage)
        {
            case 0:
                State = "stall: third gear";
                Hold();
                if (!_car.Stopped) return;
                if (_car.Gear != 3) { _car.SelectGear(3); _stallSince = now; return; }
                if (now - _stallSince < 0.4f) return;
                _car.SetBrake(false);
                _car.SetAccelerator(true);
                _stallStage = 1; _stallSince = now;
                return;
            case 1:
                State = "stall: pulling away in third";
                if (_car.EngineStalled) { _car.SetAccelerator(false); _car.SetBrake(true); _stallStage = 2; _stallSince = now; return; }
                if (now - _stallSince > 3f) { AttemptEvents.Note("stall", "did-not-stall"); _stallStage = 3; }
                return;
            default:
                State = "stall: restarting";
                _car.SetBrake(true);
                if (now - _stallSince < 2f) return;
                if (_car.Gear != 0) { _car.SelectGear(0); return; }
                if (now - _stallSince < 2.4f) return;
                _car.SetAccelerator(true);
                if (_car.EngineStalled) return;
                _car.SetAccelerator(false);
                AttemptEvents.Note("stall", "stalled-and-restarted");
                _stallStage = 3;
                _shifting = true; _shiftSince = now;
                return;
        }
    }

    bool GearMatches(int want) => want < 0 ? _car.Gear < 0 : _car.Automatic ? _car.Gear >= 1 : _car.Gear == want || _car.Gear >= 1;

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

    /// <summary>
    /// Takes over wherever the car stands (the learner asked to be shown): the nearest point of the route
    /// becomes the progress, the marks behind it are skipped and the cruise speed and indicator of that
    /// stretch are taken up.
    /// </summary>
    public void TakeOver(float now)
    {
        var pos = RouteFollower.Flat(_car.Position);
        int bestLeg = 0; float bestD = float.MaxValue;
        for (int i = 0; i < _plan.Legs.Count; i++)
        {
            float d = new RouteFollower(_plan.Legs[i].Points).Snap(pos);
            if (d < bestD - 0.5f) { bestD = d; bestLeg = i; }
        }
        StartLeg(bestLeg, now);
        _route.Snap(pos);
        float along = _route.Along;
        int side = 0;
        while (_nextMark < _marks.Count && _marks[_nextMark].At <= along)
        {
            var m = _marks[_nextMark];
            if (m.Kind == DemoMarkKind.Speed) _cruise = m.Value;
            if (m.Kind == DemoMarkKind.Indicator) side = m.Side;
            _nextMark++;
        }
        if (side != 0 && !FaultIs(DemoFaults.NoIndicator) && !FaultIs(DemoFaults.NoIndicatorJunction)) { _indicator = side; _car.SetIndicator(side); }
    }

    bool SkipStop(DemoMark m) => FaultAt(m, DemoFaults.RampNoStop);

    float HoldPoint(DemoMark m) => float.IsNaN(m.Hold) ? m.At : m.Hold;

    void Pass(DemoMark m, float along)
    {
        switch (m.Kind)
        {
            case DemoMarkKind.Speed: _cruise = m.Value; break;
            case DemoMarkKind.Indicator:
                if (FaultAt(m, DemoFaults.NoIndicator) || FaultAt(m, DemoFaults.NoIndicatorJunction)) break;
                _indicator = m.Side;
                _car.SetIndicator(m.Side);
                break;
            case DemoMarkKind.FaultChance:
                if (FaultApplicable && m.Has(Fault)) { _faultActive = m; _faultAlong = along; _holdSince = -1; }
                break;
        }
    }

    void HoldAt(DemoMark m, float now, float speed)
    {
        var pos = RouteFollower.Flat(_car.Position);
        float stopAt = m.Kind == DemoMarkKind.Light && _holdAtLightHold ? HoldPoint(m) : m.At;
        float d = stopAt - _route.Along;
        if (m.Kind == DemoMarkKind.Light && _holdAtLightHold && !WaitsAtHold(m))
        {
            // Green is over: move up to the stop line and wait there (standing on yellow or red is allowed).
            _holding = null;
            State = "up to the line";
            return;
        }
        if (!_car.Stopped && !(m.Kind == DemoMarkKind.Light && LightGo(m, now, standing: false)))
        {
            // Still rolling up to the stop.
            State = $"stopping for {m.Kind}";
            if (d > 0.3f) { Steer(pos, _route.Along, speed, 0); Pedals(speed, MathF.Min(_cruise, DriveMath.ApproachSpeed(0, d - 0.15f, Decel))); }
            else Hold();
            return;
        }
        if (_holdSince < 0) _holdSince = now;
        bool go;
        switch (m.Kind)
        {
            case DemoMarkKind.Light:
                go = LightGo(m, now, standing: true);
                State = "waiting at the light";
                break;
            default:
                if (FaultAt(m, DemoFaults.RampRollback) && !_rolledBack && now - _holdSince > 0.5f)
                {
                    // Brake and accelerator off on the slope: the car rolls back onto the rod.
                    _rollingBack = true;
                    _rollFrom = RouteFollower.Flat(_car.Position);
                    Release();
                    return;
                }
                // Drive on when the countdown says so; the written wait is the longest the driver stays.
                float held = now - _holdSince;
                go = FaultAt(m, DemoFaults.RampEarly) ? held > 0.3f : held >= m.Value || (held >= 0.3f && _car.CountdownOver);
                State = "waiting";
                break;
        }
        if (!go) { Hold(); return; }
        // Pull away: brake off and accelerator on in the same tick, so nothing rolls back on a slope.
        _holding = null;
        if (m.Kind == DemoMarkKind.Light)
        {
            if (FaultAt(m, DemoFaults.RunRed)) _runRed = m; else _goLights.Add(m);
        }
        else _nextMark++;
        _car.SetBrake(false);
        _car.SetAccelerator(true);
    }

    /// <summary>Whether to drive on from (or through) a light's waiting point now.</summary>
    bool LightGo(DemoMark m, float now, bool standing)
    {
        int light = _car.Light;
        float age = now - _lightSince;
        if (FaultAt(m, DemoFaults.StallOnGreen)) return false;
        // Running the red: set off so that the crossing is reached while it is red, after the amber is over
        // (entering on amber is a fault of its own) and before green comes back.
        if (FaultAt(m, DemoFaults.RunRed))
        {
            if (!standing || light == LightPhase.Green) return false;
            // A rider may not wait into the green: on red it rides at once.
            if (!_car.MayStandOnGreen && light == LightPhase.Red) return true;
            float toRed = light == LightPhase.Yellow ? YellowSeconds - age : 0f;
            float toGreen = toRed + (light == LightPhase.Yellow ? RedSeconds : RedSeconds - age);
            float t = DriveMath.TimeToCover(MathF.Max(m.At + CrossingBeyondStop - _route.Along, 1f), 0f, MathF.Max(_cruise, 3f), PullAway);
            // The pull-away model is slow for a small car: aim well into the red.
            return t > toRed + 2f && t < toGreen - 1f;
        }
        if (light != LightPhase.Green) return false;
        // At the stop line a green must be taken at once (standing on it is a mistake); before the armed
        // stretch only a green long enough to reach the crossing.
        if (standing && !_holdAtLightHold) return true;
        return CanCross(m, _route.Along, _car.ForwardSpeed * (CurrentLeg.Reverse ? -1 : 1), now);
    }

    /// <summary>
    /// Waiting before the light's armed stretch: only for the run through the red. On a green that may end
    /// before the car is across it rolls on at a pace that can stop at the line (never standing on green);
    /// on yellow or red it waits at the stop line itself.
    /// </summary>
    bool WaitsAtHold(DemoMark m)
        => !float.IsNaN(m.Hold) && FaultAt(m, DemoFaults.RunRed);

    /// <summary>
    /// The light is green and stays green until the car has reached the crossing: the green's age is known
    /// (from a change seen, or the scene's start) and what is left of it covers the way there with a margin.
    /// </summary>
    bool CanCross(DemoMark m, float along, float speed, float now)
    {
        if (FaultAt(m, DemoFaults.StallOnGreen) || FaultAt(m, DemoFaults.RunRed) || _car.Light != LightPhase.Green) return false;
        float left = GreenSeconds - (now - _lightSince);
        if (float.IsNaN(left) || left <= 0) return false;
        float d = m.At + CrossingBeyondStop - along;
        if (d <= 0) return true;
        // The slowest stretch on the way there sets the pace (a slow vehicle takes the bump before the light slowly).
        float cruise = MathF.Max(_cruise, 3f);
        for (int i = _nextMark; i < _marks.Count && _marks[i].At < m.At; i++)
            if (_marks[i].Kind == DemoMarkKind.Speed && _marks[i].At > along) cruise = MathF.Min(cruise, MathF.Max(_marks[i].Value, 3f));
        float t = DriveMath.TimeToCover(d, Math.Clamp(speed, 0, cruise), cruise, PullAway);
        bool armed = float.IsNaN(m.Hold) || along >= m.Hold - 0.8f;
        return left > t + (armed ? 0.3f : 1f);
    }

    void DoFault(Vector2 pos, float along, float speed)
    {
        var m = _faultActive;
        State = "fault " + Fault;
        switch (Fault)
        {
            case DemoFaults.StopInNoStop:
            case DemoFaults.FootDownInNoStop:
                Hold();
                break;
            case DemoFaults.ReverseInNoReverse:
                Hold();
                if (_car.Stopped && _car.Gear >= 0) _car.SelectGear(-1);
                break;
            case DemoFaults.FastBump:
                Steer(pos, along, speed, 0);
                Pedals(speed, BumpSpeed);
                break;
            case DemoFaults.CutCorner:
            {
                // Straight for the far side of the corner, over the kerb and the pavement inside it.
                var aim = _route.PointAt(m.Value);
                var heading = RouteFollower.Flat(_car.Forward);
                float max = _car.MaxWheelAngle;
                // Turned hard to face the aim, then straight at it (a pursuit arc would follow the curve).
                _car.SetSteer(Math.Clamp(3f * DriveMath.YawBetween(heading, aim - pos), -max, max));
                Pedals(speed, MathF.Min(FaultSteerSpeed, MathF.Max(_cruise, 3f)));
                // Across with nothing said: back to the route.
                if (Vector2.Distance(pos, aim) < 2.5f || along >= m.Value) _faultActive = null;
                break;
            }
            case DemoFaults.FootDown:
                // A stop in the eight, a foot on the ground, and on again: the trial goes on after it.
                Hold();
                if (_car.Stopped) { if (_footSince < 0) _footSince = _now; else if (_now - _footSince > 0.8f) _faultActive = null; }
                break;
            case DemoFaults.TouchLine:
            {
                // Out to the line for a few units, then back on the ring: the trial goes on after a touch.
                float run = along - _faultAlong;
                float w = run < 4f ? run / 4f : run < 6f ? 1f : MathF.Max(0, 1 - (run - 6f) / 3f);
                Steer(pos, along, speed, m.Offset * w);
                Pedals(speed, _cruise);
                if (run > 9f) _faultActive = null;
                break;
            }
            default:
                // Steering faults: drift sideways off the route over a few units and hold the offset.
                float k = Math.Clamp((along - _faultAlong) / 6f + 0.35f, 0, 1);
                Steer(pos, along, speed, m.Offset * k);
                Pedals(speed, MathF.Min(FaultSteerSpeed, MathF.Max(_cruise, 3f)));
                break;
        }
    }

    float TargetSpeed(float along, float speed, float now)
    {
        float v = _cruise;
                for (int i = _nextMark; i < _marks.Count; i++)
        {
            var m = _marks[i];
            float d = m.At - along;
            if (d > 80) break;
            switch (m.Kind)
            {
                case DemoMarkKind.Speed:
                    if (m.Value < v) v = MathF.Min(v, DriveMath.ApproachSpeed(m.Value, d - 1f, Decel));
                    continue;
                case DemoMarkKind.Stop:
                    if (SkipStop(m)) continue;
                    v = MathF.Min(v, DriveMath.ApproachSpeed(0, d - 0.15f, Decel));
                    break;
                case DemoMarkKind.Light:
                    if (_goLights.Contains(m)) continue;
                    if (_runRed == m) { v = MathF.Max(v, RunSpeed); continue; }
                    if (!_car.MayStandOnGreen && FaultAt(m, DemoFaults.RunRed))
                    {
                        // A rider may not stand on green: on red it rides straight through; on green it rolls up
                        // (never below a foot-down pace) so as to reach the line about when the red comes, and
                        // goes on if the green is still there when it arrives; on yellow it waits at the line.
                        if (_car.Light == LightPhase.Red) { _runRed = m; v = MathF.Max(v, RunSpeed); continue; }
                        if (_car.Light == LightPhase.Green)
                        {
                            float toLine = m.At - along;
                            if (toLine < 1.5f) { _goLights.Add(m); continue; }
                            float toRed = GreenEndsBy() - now + YellowSeconds;
                            if (!float.IsNaN(toRed) && toRed > 0) v = MathF.Min(v, MathF.Max(RiderCrawlSpeed, toLine / (toRed + 0.3f)));
                            break;
                        }
                    }
                    if (CanCross(m, along, speed, now)) { _goLights.Add(m); continue; }
                    float hold = HoldPoint(m);
                    float stopAt = WaitsAtHold(m) && along < hold - 0.8f ? hold : m.At;
                    v = MathF.Min(v, DriveMath.ApproachSpeed(0, stopAt - along - 0.15f, Decel));
                    // A green that may end before the car is across: rolled up to so as to reach the line only
                    // once it has surely ended, so the car neither stands on green nor enters on yellow.
                    if (_car.Light == LightPhase.Green && !FaultAt(m, DemoFaults.StallOnGreen) && !WaitsAtHold(m))
                    {
                        float left = GreenEndsBy() - now;
                        float toLine = stopAt - along;
                        if (left > 0 && toLine > 0.5f) v = MathF.Min(v, MathF.Max(CrawlSpeed, toLine / (left + 0.5f)));
                    }
                    break;
                case DemoMarkKind.FaultChance:
                    if (FaultApplicable && m.Has(Fault) && Fault is DemoFaults.StopInNoStop or DemoFaults.ReverseInNoReverse or DemoFaults.FootDownInNoStop)
                    {
                        v = MathF.Min(v, DriveMath.ApproachSpeed(0, d, Decel));
                        break;
                    }
                    continue;
                default:
                    continue;
            }
            break;
        }
        // The fast bump: speed up well before the bump so that it is taken fast.
        if (FaultIs(DemoFaults.FastBump))
            foreach (var m in _marks)
                if (m.Kind == DemoMarkKind.FaultChance && m.Has(DemoFaults.FastBump) && m.At - along < BumpLeadIn && m.At >= along - 1f) v = BumpSpeed;
        // The descent stop left out on purpose: keep rolling through it.
        if (FaultIs(DemoFaults.RampNoStop))
            foreach (var m in _marks)
                if (m.Kind == DemoMarkKind.Stop && m.Has(DemoFaults.RampNoStop) && m.At - along < 25 && along - m.At < 15) v = MathF.Max(v, NoStopSpeed);
        // Through the red on purpose: no slowing down before the crossing.
        if (_runRed != null && along < _runRed.At + 10f) v = MathF.Max(v, RunSpeed);
        float legLeft = _route.Length - along;
        v = MathF.Min(v, DriveMath.ApproachSpeed(0, legLeft - 0.2f, Decel));
        return MathF.Max(0, v);
    }

    /// <summary>Slowest the car rolls up to a light on green (slower would be standing as the rules see it).</summary>
    const float CrawlSpeed = 1.5f;

    /// <summary>The latest time the green now showing ends: from its known start, else from when it was first seen.</summary>
    bool _redTimed;

    /// <summary>
    /// A rider may stand neither on green nor before the light's stretch, so running the red is timed at the start:
    /// it waits there, feet down, until riding on at its pace reaches the crossing well inside a red.
    /// </summary>
    bool WaitsAtStartForRed(float now, float along)
    {
        if (_redTimed || _car.MayStandOnGreen || !FaultIs(DemoFaults.RunRed) || _leg != 0 || float.IsNaN(SceneStartTime)) return false;
        DemoMark? light = null;
        foreach (var m in _marks) if (m.Kind == DemoMarkKind.Light && FaultAt(m, DemoFaults.RunRed)) { light = m; break; }
        if (light == null || !_car.Stopped || along > 1f) { _redTimed = true; return false; }
        // The cycle runs from the scene's start: where in it the light is now.
        float age = now - _lightSince;
        if (float.IsNaN(age) || float.IsInfinity(age)) { _redTimed = true; return false; }
        int phase = _car.Light;
        float redStart = phase == LightPhase.Red ? now - age : phase == LightPhase.Yellow ? now + (YellowSeconds - age) : now + (GreenSeconds - age) + YellowSeconds;
        float arrive = now + DriveMath.TimeToCover(MathF.Max(light.At + CrossingBeyondStop - along, 1f), 0f, MathF.Max(_cruise, 3f), PullAway) + 1f;
        const float cycle = GreenSeconds + YellowSeconds + RedSeconds;
        if (redStart + RedSeconds - 1f < arrive) redStart += cycle * MathF.Ceiling((arrive - (redStart + RedSeconds - 1f)) / cycle);
        if (arrive >= redStart + 1f) { _redTimed = true; return false; }
        return true;
    }

    float GreenEndsBy() => (float.IsNegativeInfinity(_lightSince) || float.IsNaN(_lightSince) ? _phaseSeenAt : _lightSince) + GreenSeconds;

    float _phaseSeenAt;

    void TrackLight(float now)
    {
        int l = _car.Light;
        if (l == _lastLight) return;
        _phaseSeenAt = now;
        // The first phase seen: its age is known only when the driver started with the scene.
        _lightSince = !_lightSeen && !float.IsNaN(SceneStartTime) ? SceneStartTime : _lightSeen ? now : float.NegativeInfinity;
        _lightSeen = true;
        _lastLight = l;
    }

    void Steer(Vector2 pos, float along, float speed, float offset)
    {
        var leg = CurrentLeg;
        float look = Math.Clamp(2.5f + 0.6f * MathF.Abs(speed), 3.5f, 9f);
        if (leg.Reverse) look = MathF.Max(look, 4.5f);
        float s = along + look;
        Vector2 target = s <= _route.Length ? _route.PointAt(s) : _route.Points[^1] + _route.DirectionAt(_route.Length) * (s - _route.Length);
        if (offset != 0)
        {
            var dir = _route.DirectionAt(MathF.Min(s, _route.Length));
            target += new Vector2(dir.Y, -dir.X) * offset;
        }
        var heading = RouteFollower.Flat(_car.Forward);
        float a = leg.Reverse
            ? -DriveMath.PursuitAngle(pos, -heading, target, _car.Wheelbase)
            : DriveMath.PursuitAngle(pos, heading, target, _car.Wheelbase);
        float max = _car.MaxWheelAngle;
        _lastSteer = Math.Clamp(a, -max, max);
        _car.SetSteer(_lastSteer);
    }

    void Pedals(float speed, float target, bool chooseGear = true)
    {
        var leg = CurrentLeg;
        if (chooseGear)
        {
            // For the fast bump the lowest gear that reaches the speed pulls hardest.
            float margin = FaultIs(DemoFaults.FastBump) && target >= BumpSpeed ? 1f : 3f;
            int want = leg.Reverse ? -1 : _car.Automatic ? 1 : DriveMath.GearFor(target, _car.MaxSpeeds, margin);
            // Pull away in first and change up as each gear runs out of pull, as a learner is taught.
            if (want > 1 && _car.MaxSpeeds.Count >= 7)
            {
                int pace = 1;
                while (pace < want && speed > 0.8f * _car.MaxSpeeds[pace + 1]) pace++;
                want = pace;
            }
            // The automatic box shifts by itself: only drive or reverse is chosen.
            bool ok = _car.Automatic ? (want < 0 ? _car.Gear < 0 : _car.Gear >= 1) : _car.Gear == want;
            if (!ok) _car.SelectGear(want);
        }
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

    /// <summary>Lets go of the pedals and the wheel.</summary>
    public void Release()
    {
        _car.SetAccelerator(false);
        _car.SetBrake(false);
        _car.SetSteer(0);
    }
}

/// <summary>Traffic light phases as the vehicles read them.</summary>
public static class LightPhase
{
    public const int Red = 1, Green = 2, Yellow = 3;
}
