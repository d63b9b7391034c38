#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.Rules;
using TrafficLights;

namespace Tarnwick.Trialyard;

/// <summary>One deduction of an attempt: which rule, how many points, where and when.</summary>
public sealed record TrialDeduction(string Rule, int Points, string PlaceKey, float Time, Vector2 At);

/// <summary>
/// Marks a trial the way the transport office does: the attempt starts with 100 points and each fault
/// takes off the points of its rule; some faults fail the trial outright after a number of times. It watches
/// what the yard asks (the safety check, the eight's lines, the ramp, the U-turn box, the finish) and takes
/// the lesson referee's mistakes (the signal, the bump) as deductions instead of ending the attempt.
/// </summary>
public sealed class TrialMarker : Component, IMistakeMarking
{
    public const string PlaceStart = "trial_place_start", PlaceEight = "trial_place_eight", PlaceRamp = "trial_place_ramp",
        PlaceUTurn = "trial_place_uturn", PlaceSignal = "trial_place_signal", PlaceBump = "trial_place_bump", PlaceYard = "trial_place_yard",
        PlacePlank = "trial_place_plank";
    public const string FailedPoints = "trial_failed_points", PassedKey = "trial_passed", SafetyHint = "trial_safety_hint", SafetyHintRider = "trial_safety_hint_rider";

    public TrialCourse Course = null!;
    public TrialRules Rules = null!;
    public TrialYardBuilder.Built? Yard;
    public bool TwoWheeler;
    /// <summary>Size of the finish box (across, along).</summary>
    public Vector2 FinishSize = new(3.2f, 6.2f);
    public float HalfLength = 2.3f;
    public TrialHud? Hud;

    public int Points { get; private set; } = 100;
    public bool Over { get; private set; }
    public bool Failed { get; private set; }
    public IReadOnlyList<TrialDeduction> Deductions => _deductions;

    readonly List<TrialDeduction> _deductions = new();
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    IVehicleState? _vehicle;
    Vector2 _start;
    bool _movedOff, _braked, _mirrored;
    bool _touching; float _touchFree = 10;
    enum RampPhase { Before, Zone, Stopped, Done }
    RampPhase _ramp;
    float _rampStopAlong, _restFor;
    bool _inUTurn, _uTurnJudged;
    float _finishRest;
    readonly Vector2[] _tyres = new Vector2[4];

    protected override void Start()
    {
        Entity.Scene?.Services.Register<IMistakeMarking>(this);
        CarLinks.ShowNeutral(TwoWheeler ? SafetyHintRider : SafetyHint, 6);
        var controls = BasicCarControls.GetInstance();
        if (controls != null) controls.StallChanged += OnStall;
        Hud?.SetPoints(Points);
    }

    protected override void OnDestroy()
    {
        Entity.Scene?.Services.Unregister<IMistakeMarking>(this);
        var controls = BasicCarControls.GetInstance();
        if (controls != null) controls.StallChanged -= OnStall;
    }

    void OnStall(bool stalled) { if (stalled && !Over) Deduct(TrialRules.Stall, PlaceOf(Position)); }

    /// <summary>The referee's mistakes in the yard: a rule of the table takes points, any other ends the attempt as usual.</summary>
    public bool TakeAsDeduction(string key)
    {
        if (Over || Rules.Ignored.Contains(key)) return true;
        var rule = Rules.OfRefereeKey(key);
        if (rule == null) return false;
        // The rider's own roll-back rule and the yard's ramp check see the same roll: it counts once.
        if (rule.Id == TrialRules.RampRollback)
        {
            if (_ramp == RampPhase.Done && _deductions.Exists(d => d.Rule == TrialRules.RampRollback)) return true;
            _ramp = RampPhase.Done;
        }
        Deduct(rule.Id, PlaceOf(Position));
        return true;
    }

    Vector2 Position
    {
        get
        {
            var p = _vehicle?.Body?.Transform.Position ?? Vector3.Zero;
            return new Vector2(p.X, p.Z);
        }
    }

    protected internal override void FixedUpdate()
    {
        if (Over || GameStateController.GameComplete || GameStateController.pausePanelDisplay || CarLinks.WaitingForUserAction) return;
        _vehicle ??= LessonReferee.Of(Entity.Scene)?.Vehicle;
        var v = _vehicle;
        var body = v?.Body;
        if (v == null || body == null) return;
        if (_start == default) _start = Position;
        var pos = Position;
        var f3 = body.Transform.Forward;
        var fwd = Vector2.Normalize(new Vector2(f3.X, f3.Z) + new Vector2(1e-6f, 0));
        float dt = GameTime.FixedDeltaTime;

        SafetyCheck(v, pos);
        if (Course.Eight != null) LineTouch(pos, fwd, dt);
        if (Course.Ramp != null) RampCheck(v, pos, dt);
        if (Course.UTurn != null) UTurnCheck(v, pos);
        if (Course.Signal != null) SignalCheck(pos);
        if (Course.Plank != null) PlankCheck(pos, fwd);
        if (TwoWheeler) FootCheck(v, pos);
        FinishCheck(v, pos, fwd, dt);
    }

    void SafetyCheck(IVehicleState v, Vector2 pos)
    {
        if (_movedOff) return;
        // The demonstration looks in the mirror as a learner would, by its button (so a recording of it holds the press);
        // its pilot holds the brake meanwhile.
        if (DemoDriver.Current != null && DemoDriver.Fault != DemoFaults.SkipSafetyCheck && !_mirrored && GameTime.TimeSinceSceneLoad > 0.3f
            && !MirrorController.LeftMirrorVisible && !MirrorController.RightMirrorVisible)
            LearnerControls.Mirror(-1);
        if (v.BrakeDown) _braked = true;
        if (MirrorController.LeftMirrorVisible || MirrorController.RightMirrorVisible) _mirrored = true;
        if (Vector2.Distance(pos, _start) < 1f) return;
        _movedOff = true;
        // A rider's helmet is always on; the car's mirrors are looked in.
        if (!_braked || (!_mirrored && !TwoWheeler)) Deduct(TrialRules.SafetyCheck, PlaceStart);
    }

    /// <summary>The four tyres' contact points (two for a two-wheeler) on the ground.</summary>
    int Tyres(Vector2 pos, Vector2 fwd)
    {
        var right = new Vector2(fwd.Y, -fwd.X);
        var t = Course.Tyres;
        if (TwoWheeler) { _tyres[0] = pos + fwd * t.Y; _tyres[1] = pos - fwd * t.Y; return 2; }
        _tyres[0] = pos + fwd * t.Y + right * t.X; _tyres[1] = pos + fwd * t.Y - right * t.X;
        _tyres[2] = pos - fwd * t.Y + right * t.X; _tyres[3] = pos - fwd * t.Y - right * t.X;
        return 4;
    }

    /// <summary>A tyre on a painted line of the eight; a new touch counts after the tyres have been clear for a moment.</summary>
    void LineTouch(Vector2 pos, Vector2 fwd, float dt)
    {
        var e = Course.Eight!;
        // Far from the eight nothing can touch its lines.
        if (Vector2.Distance(pos, e.Centre) > 2 * e.Radius + e.Lane + 4) { _touching = false; _touchFree += dt; return; }
        int n = Tyres(pos, fwd);
        bool touching = false;
        const float reach = 0.075f + 0.1f; // half the line and half a tyre's width
        for (int i = 0; i < n && !touching; i++)
            touching = OnLine(Yard?.EightLines, _tyres[i], reach);
        if (touching && !_touching && _touchFree > 0.5f) Deduct(TrialRules.TouchLine, PlaceEight);
        if (touching) _touchFree = 0; else _touchFree += dt;
        _touching = touching;
    }

    public static bool OnLine(List<(Vector2 A, Vector2 B)>? lines, Vector2 p, float reach)
    {
        if (lines == null) return false;
        foreach (var (a, b) in lines)
        {
            var ab = b - a; float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            if (Vector2.DistanceSquared(a + ab * t, p) <= reach * reach) return true;
        }
        return false;
    }

    /// <summary>Stop with the front at the line on the climb, then move off without rolling back.</summary>
    void RampCheck(IVehicleState v, Vector2 pos, float dt)
    {
        var r = Course.Ramp!;
        float along = Vector2.Dot(pos - r.Foot, r.Dir);
        float across = MathF.Abs(Vector2.Dot(pos - r.Foot, new Vector2(-r.Dir.Y, r.Dir.X)));
        if (across > r.Width) return;
        float front = along + HalfLength;
        switch (_ramp)
        {
            case RampPhase.Before:
                if (front > r.StopAt - 3f && along < r.Length) _ramp = RampPhase.Zone;
                break;
            case RampPhase.Zone:
                if (MathF.Abs(v.Speed) < 0.3f) _restFor += dt; else _restFor = 0;
                if (_restFor > 0.5f) { _ramp = RampPhase.Stopped; _rampStopAlong = along; }
                else if (front > r.StopAt + 1.2f) { Deduct(TrialRules.RampNoStop, PlaceRamp); _ramp = RampPhase.Done; }
                break;
            case RampPhase.Stopped:
                if (along < _rampStopAlong - 0.4f) { Deduct(TrialRules.RampRollback, PlaceRamp); _ramp = RampPhase.Done; }
                else if (along > r.Up) _ramp = RampPhase.Done;
                break;
        }
    }

    bool _signalSet;

    /// <summary>Coming up to the signal it turns red: every learner is tested on stopping for it and moving off on green.</summary>
    void SignalCheck(Vector2 pos)
    {
        if (_signalSet) return;
        var s = Course.Signal!.Value;
        var d = new Vector2(MathF.Sin(s.Z * MathUtil.Deg2Rad), MathF.Cos(s.Z * MathUtil.Deg2Rad));
        float before = Vector2.Dot(new Vector2(s.X, s.Y) - pos, d);
        float across = MathF.Abs(Vector2.Dot(new Vector2(s.X, s.Y) - pos, new Vector2(d.Y, -d.X)));
        if (before > 25f || before < 14f || across > 4f) return;
        _signalSet = true;
        TrafficLightController.GetInstance()?.HoldRed(SignalRedSeconds);
    }

    /// <summary>How long the yard's signal stays red once the learner comes up to it.</summary>
    public const float SignalRedSeconds = 7f;

    enum PlankPhase { Before, On, Done }
    PlankPhase _plank;
    bool _footDown;

    /// <summary>Along the plank from end to end with both tyres on it: riding off it (or round it) takes points.</summary>
    void PlankCheck(Vector2 pos, Vector2 fwd)
    {
        var p = Course.Plank!;
        var d = new Vector2(MathF.Sin(p.Yaw * MathUtil.Deg2Rad), MathF.Cos(p.Yaw * MathUtil.Deg2Rad));
        var side = new Vector2(d.Y, -d.X);
        float along = Vector2.Dot(pos - p.At, d), across = Vector2.Dot(pos - p.At, side);
        bool onIt = MathF.Abs(across) < p.Width / 2 + 0.05f && MathF.Abs(along) < p.Length / 2 + Course.Tyres.Y;
        switch (_plank)
        {
            case PlankPhase.Before:
                if (onIt) _plank = PlankPhase.On;
                else if (along > -p.Length / 2 && MathF.Abs(across) < 4) { Deduct(TrialRules.OffPlank, PlacePlank); _plank = PlankPhase.Done; }
                break;
            case PlankPhase.On:
                if (along > p.Length / 2 - 0.2f) _plank = PlankPhase.Done;
                else if (!onIt) { Deduct(TrialRules.OffPlank, PlacePlank); _plank = PlankPhase.Done; }
                break;
        }
    }

    /// <summary>A two-wheeler's foot goes down when it all but stops; in the eight and on the plank that costs points.</summary>
    void FootCheck(IVehicleState v, Vector2 pos)
    {
        bool down = _movedOff && MathF.Abs(v.Speed) < 0.8f;
        if (down && !_footDown)
        {
            bool inEight = Course.Eight is { } e && Vector2.Distance(pos, e.Centre) < 2 * e.Radius + e.Lane / 2;
            bool onPlank = _plank == PlankPhase.On;
            if (inEight || onPlank) Deduct(TrialRules.FootDown, inEight ? PlaceEight : PlacePlank);
        }
        _footDown = down;
    }

    /// <summary>Entering the U-turn box the indicator for the turn must be on.</summary>
    void UTurnCheck(IVehicleState v, Vector2 pos)
    {
        var u = Course.UTurn!;
        bool inside = pos.X >= u.Min.X && pos.X <= u.Max.X && pos.Y >= u.Min.Y && pos.Y <= u.Max.Y;
        if (inside && !_inUTurn && !_uTurnJudged)
        {
            _uTurnJudged = true;
            bool on = u.Side == "right" ? v.RightIndicator : v.LeftIndicator;
            if (!on) Deduct(TrialRules.NoIndicator, PlaceUTurn);
        }
        _inUTurn = inside;
    }

    void FinishCheck(IVehicleState v, Vector2 pos, Vector2 fwd, float dt)
    {
        if (!_movedOff) return;
        var g = Course.Lesson.Goal;
        var at = new Vector2(g.X, g.Y);
        var d = new Vector2(MathF.Sin(g.Z * MathUtil.Deg2Rad), MathF.Cos(g.Z * MathUtil.Deg2Rad));
        var local = pos - at;
        float along = Vector2.Dot(local, d), across = Vector2.Dot(local, new Vector2(d.Y, -d.X));
        bool inside = MathF.Abs(across) < FinishSize.X / 2 && MathF.Abs(along) < FinishSize.Y / 2 - (TwoWheeler ? 0.4f : 1.0f);
        if (inside && MathF.Abs(v.Speed) < 0.3f) _finishRest += dt; else _finishRest = 0;
        if (_finishRest >= 0.6f) End();
    }

    string PlaceOf(Vector2 pos)
    {
        if (Course.Signal is { } s && Vector2.Distance(pos, new Vector2(s.X, s.Y)) < 8) return PlaceSignal;
        if (Course.Ramp is { } r && Vector2.Distance(pos, r.Foot + r.Dir * (r.Length / 2)) < r.Length / 2 + 4) return PlaceRamp;
        foreach (var b in Course.Bumps) if (Vector2.Distance(pos, b.At) < 5) return PlaceBump;
        if (Course.Eight is { } e && Vector2.Distance(pos, e.Centre) < 2 * e.Radius + e.Lane) return PlaceEight;
        if (Vector2.Distance(pos, _start) < 4) return PlaceStart;
        return PlaceYard;
    }

    /// <summary>Takes the rule's points off; the rule's last allowed time fails the trial.</summary>
    public void Deduct(string ruleId, string placeKey)
    {
        if (Over || !Rules.Rules.TryGetValue(ruleId, out var rule)) { if (!Over) Log.Warn($"trial: no rule '{ruleId}' in the deductions"); return; }
        int count = _counts.TryGetValue(ruleId, out var c) ? c + 1 : 1;
        _counts[ruleId] = count;
        Points = Math.Max(0, Points - rule.Points);
        _deductions.Add(new TrialDeduction(ruleId, rule.Points, placeKey, GameTime.Time, Position));
        Log.Info(FormattableString.Invariant($"trial: -{rule.Points} {ruleId} at {placeKey} ({Points} left)"));
        Hud?.SetPoints(Points, rule.Points);
        CarLinks.ShowDanger(rule.MessageKey, 3);
        int failsAt = rule.FailsAt(TwoWheeler);
        if (failsAt > 0 && count >= failsAt) Fail(rule.MessageKey + "_fail");
    }

    void Fail(string key)
    {
        if (Over) return;
        Over = true; Failed = true;
        NoteOutcome();
        var gs = GameStateController.GetInstance();
        _vehicle?.ReleaseControls();
        if (gs != null) gs.ShowLevelFailWindow(key, _vehicle?.Body!);
        else AttemptEvents.Report(AttemptEvents.Failed, key, 0);
    }

    void End()
    {
        if (Over) return;
        bool passed = Points >= Rules.PassMark;
        if (!passed) { Fail(FailedPoints); return; }
        Over = true;
        GameStateController.GameComplete = true;
        _vehicle?.ReleaseControls();
        _vehicle?.Freeze();
        NoteOutcome();
        SaveBest();
        Hud?.ShowResult(this);
        AttemptEvents.Report(AttemptEvents.TrialPassed, PassedKey, GameTime.TimeSinceSceneLoad);
    }

    void NoteOutcome()
    {
        AttemptEvents.Note("points", Points);
        var list = new List<Dictionary<string, object>>();
        foreach (var d in _deductions)
            list.Add(new Dictionary<string, object> { ["rule"] = d.Rule, ["points"] = d.Points, ["where"] = d.PlaceKey, ["time"] = MathF.Round(d.Time, 2) });
        AttemptEvents.Note("deductions", list);
    }

    void SaveBest()
    {
        string key = "TrialBest" + Const.Vehicle;
        try { if (Prefs.GetInt(key, -1) < Points) Prefs.SetInt(key, Points); }
        catch (Exception e) { Log.Warn($"trial: best points not stored: {e.Message}"); }
    }
}
