#nullable enable
using System.Numerics;
using Tarnwick.Core;
using Tarnwick.Driving.Rules;
using Tarnwick.Engine;
using TrafficLights;

namespace Tarnwick.City.Traffic;

/// <summary>
/// The city's traffic: a pool of <see cref="OpponentController"/> cars on the way points of
/// <see cref="NewWayPointScript"/>. Cars come into being out of the learner's sight (the spawn zone: far
/// enough away, or behind the camera) and end their trip far away (the removal zone); a car stuck for a
/// minute is logged and taken away. At junctions a car waits until no crossing movement is in use, its exit
/// has room and the learner is not about to cross; at the signal head it stops on red and amber. Seeded from
/// the run's seed, so a run repeats exactly. One per scene, offered in the scene's services.
/// </summary>
public sealed class TrafficManager : Component
{
    public const float SpawnDistanceSeen = 110f, SpawnDistanceHidden = 60f, FirstFillDistance = 35f;
    public const float RemoveDistance = 165f;
    /// <summary>Beyond this from the camera a car is not drawn.</summary>
    public const float DrawDistance = 160f;
    /// <summary>A car standing this long is logged and, out of sight, taken away; at the hard limit it goes anyway.</summary>
    public const float StuckSeconds = 40f, StuckHardSeconds = 58f, StuckLogSeconds = 30f;
    /// <summary>The learner's time to reach a junction under which a car does not pull into it.</summary>
    public const float LearnerYieldSeconds = 6f;
    /// <summary>Within this of a junction's mouth, facing it, the learner has the junction to itself.</summary>
    public const float LearnerCloseMargin = 14f;
    /// <summary>Cross traffic at the signal head goes during the first seconds of the light's red.</summary>
    public const float CrossWindowSeconds = 3f;
    const int ManageEveryTicks = 25;
    /// <summary>The braking a car plans with to stop at a line or behind another car.</summary>
    const float StopBrake = OpponentController.HardBrake * 0.6f;
    public const int PoolLimit = 24;

    public NewWayPointScript Graph = new();
    public CityLayout? Layout;
    public int Density = TrafficDensity.Default;
    public readonly List<OpponentController> Active = new();
    readonly List<OpponentController> _pool = new();
    readonly List<int> _streetLanes = new();
    int[] _movementUse = Array.Empty<int>();
    Random _rng = new(1);
    Entity? _root;
    int _tick, _serial;
    bool _filled;
    int _lightSeen = -1;
    float _lightSince;
    /// <summary>Seconds the signal head has shown its current phase, as the traffic has seen it.</summary>
    public float LightAge => GameTime.Time - _lightSince;

    // The learner as last seen.
    Vector2 _learner, _learnerVel, _learnerFwd;
    float _learnerHalfLength = 2.3f;
    bool _hasLearner, _learnerSeen;

    /// <summary>Cars removed because they stood too long (for the long-run check).</summary>
    public int StuckRemovals { get; private set; }
    public float LongestStand { get; private set; }

    /// <summary>Cars brought in over the run.</summary>
    public int Spawned { get; private set; }

    /// <summary>Figures of the run for the command line: cars now, brought in, taken away stuck, longest stand.</summary>
    public Dictionary<string, object> Summary() => new()
    {
        ["density"] = Density,
        ["cars"] = Active.Count,
        ["spawned"] = Spawned,
        ["stuckRemoved"] = StuckRemovals,
        ["longestStand"] = Math.Round(LongestStand, 1),
    };

    public static TrafficManager? Of(Scene? scene) => scene?.Services.Get<TrafficManager>();

    /// <summary>Builds the traffic of the city scene (after the city and the lesson content).</summary>
    public static TrafficManager Build(Scene s, CityLayout layout, bool keepLessonRouteClear = true)
    {
        var e = new Entity("Traffic", null, s);
        var m = e.AddComponent<TrafficManager>();
        m.Setup(layout, TrafficDensity.Get(), Rng.SeedValue);
        if (keepLessonRouteClear) m.ReserveLessonRoute();
        return m;
    }

    protected override void Awake() => Entity.Scene?.Services.Register(this);

    // A level whose content says where it drives (a street-parking level) is known once the scene is built.
    protected override void Start()
    {
        if (Graph == null || Entity.Scene?.Services.Get<ILevelRoute>() is not { } route || route.RoutePath.Count < 2) return;
        Graph.Reserve(new List<Vector2>(route.RoutePath));
        Log.Info($"traffic: the level's route keeps {Graph.Lanes.Count(l => l.Reserved)} lanes clear");
    }
    protected override void OnDestroy() => Entity.Scene?.Services.Unregister(this);

    public void Setup(CityLayout layout, int density, int seed)
    {
        Layout = layout;
        Graph = NewWayPointScript.Build(layout);
        _movementUse = new int[Graph.Lanes.Count];
        Density = density;
        _rng = new Random(unchecked(seed * 7919 + 104729));
        _root = new Entity("TrafficCars", Transform);
        _streetLanes.Clear();
        foreach (var l in Graph.Lanes) if (!l.IsMovement && l.Turn != 2) _streetLanes.Add(l.Id);
        for (int i = 0; i < _movementUse.Length; i++) _movementUse[i] = 0;
    }

    /// <summary>The lesson's own route keeps its streets clear (its skill needs the road to itself: the ramp,
    /// the no-stopping stretch, the lanes it checks); cross streets keep their traffic.</summary>
    void ReserveLessonRoute()
    {
        if (Const.GameMod != GameMode.DrivingTest) return;
        string level = Settings.GetCurrentLevel();
        var kind = VehicleKinds.OfLevel(level);
        int n = kind == null ? -1 : GameController.LessonNumber(level, kind.Prefix, kind.LastLesson);
        if (n < 1) return;
        // The motorcycle's and the scooter's lessons have their own files; the car and the bus share theirs.
        var f = LessonFile.ForLevel(level);
        if (f == null || !f.Usable) return;
        var path = new List<Vector2>();
        if (f.HasStart) path.Add(new Vector2(f.Start.X, f.Start.Y));
        foreach (var w in f.Waypoints) path.Add(w.Position);
        if (f.HasGoal) path.Add(new Vector2(f.Goal.X, f.Goal.Y));
        Graph.Reserve(path);
        int kept = Graph.Lanes.Count(l => l.Reserved);
        Log.Info($"traffic: lesson {n} keeps {kept} lanes clear");
    }

    Camera? _camera;
    int _cameraLooked = -1000;

    /// <summary>The camera the learner looks through (looked up now and then: the lookup walks every scene).</summary>
    Camera? ViewCamera
    {
        get
        {
            bool valid = _camera != null && !_camera.IsDestroyed && _camera.IsActiveAndEnabled;
            // Looked up again every few seconds at most: the lookup walks every component of every scene.
            if (_tick - _cameraLooked >= (valid ? 600 : 150))
            {
                _camera = Camera.Main;
                _cameraLooked = _tick;
            }
            return _camera != null && !_camera.IsDestroyed && _camera.IsActiveAndEnabled ? _camera : null;
        }
    }

    public float GroundHeight(Vector2 p) => Layout?.GroundHeight(p.X, p.Y) ?? 0f;

    public void SetDensity(int density)
    {
        Density = density;
        if (TrafficDensity.CarsFor(density) == 0)
            for (int i = Active.Count - 1; i >= 0; i--) Remove(i, null);
    }

    // ---------------------------------------------------------------- the tick

    protected internal override void FixedUpdate()
    {
        float dt = GameTime.FixedDeltaTime;
        if (dt <= 0) return;
        _tick++;
        SeeLearner(dt);
        int light = TrafficLightController.CurrentLight;
        if (light != _lightSeen) { _lightSeen = light; _lightSince = GameTime.Time; }

        if (_tick % ManageEveryTicks == 1 || !_filled) Manage();
        for (int i = 0; i < Active.Count; i++) Drive(Active[i], dt);
        float t = GameTime.Time;
        for (int i = 0; i < Active.Count; i++) Active[i].ShowLamps(t);
    }

    void SeeLearner(float dt)
    {
        var body = LessonReferee.Of(Entity.Scene)?.Vehicle?.Body;
        Vector2 p;
        if (body != null && body.ActiveInHierarchy) p = new Vector2(body.Transform.Position.X, body.Transform.Position.Z);
        else if (ViewCamera is { } cam) p = new Vector2(cam.Transform.Position.X, cam.Transform.Position.Z);
        else { _hasLearner = false; return; }
        _hasLearner = body != null && body.ActiveInHierarchy;
        if (_hasLearner)
        {
            var f = body!.Transform.Forward;
            var f2 = new Vector2(f.X, f.Z);
            _learnerFwd = f2.LengthSquared() > 1e-6f ? Vector2.Normalize(f2) : Vector2.Zero;
        }
        _learnerHalfLength = Const.Vehicle == VehicleType.Bus ? 6.3f : 2.3f;
        if (_learnerSeen)
        {
            var d = p - _learner;
            if (d.LengthSquared() > 100f)
            {
                // The learner was put somewhere else (a new attempt, back at a check point): clear the spot.
                _learnerVel = Vector2.Zero;
                for (int i = Active.Count - 1; i >= 0; i--)
                    if (Vector2.Distance(Active[i].Ground, p) < 18f) Remove(i, null);
            }
            else _learnerVel = d / dt;
        }
        _learner = p;
        _learnerSeen = true;
    }

    // ---------------------------------------------------------------- spawning and removal

    void Manage()
    {
        int target = TrafficDensity.CarsFor(Density);
        // Removal zone: far from the learner; and cars that have stood too long.
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            var c = Active[i];
            float d = Vector2.Distance(c.Ground, _learner);
            if (d > RemoveDistance) { Remove(i, null); continue; }
            if (c.StuckSeconds > StuckHardSeconds || (c.StuckSeconds > StuckSeconds && (d > 45f && !InView(c.Ground))))
            {
                StuckRemovals++;
                Remove(i, FormattableString.Invariant($"traffic: car {c.Serial} stood {c.StuckSeconds:0} s at {c.Ground.X:0.#}, {c.Ground.Y:0.#}; taken away"));
            }
        }
        if (Active.Count > target)
        {
            for (int i = Active.Count - 1; i >= 0 && Active.Count > target; i--)
                if (!InView(Active[i].Ground)) Remove(i, null);
        }
        // The whole pool is built at once, so that later frames only reuse cars.
        while (Active.Count + _pool.Count < target) _pool.Add(Park(NewCar(), _pool.Count));
        int tries = _filled ? 6 : target * 30;
        for (int k = 0; k < tries && Active.Count < target; k++) TrySpawn(!_filled);
        _filled = true;
    }

    bool InView(Vector2 p)
    {
        var cam = ViewCamera;
        if (cam == null) return false;
        var cp = cam.Transform.Position;
        var f = cam.Transform.Forward;
        var to = new Vector2(p.X - cp.X, p.Y - cp.Z);
        float dist = to.Length();
        if (dist < 1) return true;
        var f2 = new Vector2(f.X, f.Z);
        float fl = f2.Length();
        if (fl < 1e-3f) return true;
        return Vector2.Dot(to / dist, f2 / fl) > 0.34f; // about 70 degrees either side
    }

    void TrySpawn(bool first)
    {
        if (_streetLanes.Count == 0) return;
        var lane = Graph.Lanes[_streetLanes[_rng.Next(_streetLanes.Count)]];
        if (lane.Reserved || lane.Length < 16) return;
        // Not in the last stretch before a junction: a car put there could not stop at the line.
        float end = lane.Next.Length > 0 && Graph.Lanes[lane.Next[0]].IsMovement ? lane.StopAt - 16f : lane.Length - 6f;
        if (end < 8f) return;
        float s = 6f + (float)_rng.NextDouble() * (end - 6f);
        lane.Sample(s, out var p, out _);
        float d = Vector2.Distance(p, _learner);
        if (d > RemoveDistance - 20f) return;
        if (first) { if (d < FirstFillDistance) return; }
        else if (d < SpawnDistanceHidden || (d < SpawnDistanceSeen && InView(p))) return;
        foreach (var o in Active)
        {
            if (Vector2.DistanceSquared(o.Ground, p) < 12f * 12f) return;
            if (o.Lane == lane.Id && MathF.Abs(o.S - s) < 16f) return;
        }
        var car = Take();
        car.PlaceOn(lane.Id, s, first ? CruiseStart(lane, s) : 7f);
        car.Serial = ++_serial;
        Spawned++;
        car.RayPhase = _rng.Next(4);
        car.Pose(this);
        Active.Add(car);
    }

    static float CruiseStart(TrafficLane lane, float s) => lane.Length - s > 30 ? 9f : 4f;

    OpponentController Take()
    {
        // Reuse a parked car of the pool, else build one (a new look each time: body and paint rotate).
        if (_pool.Count > 0)
        {
            var c = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            return c;
        }
        return NewCar();
    }

    OpponentController NewCar()
    {
        int n = Active.Count + _pool.Count;
        var type = (TrafficBody)(_rng.Next(4));
        int paint = _rng.Next(TrafficModels.Paints.Length);
        return BuildCar(_root!.Transform, type, paint, n);
    }

    void Remove(int index, string? why)
    {
        var c = Active[index];
        if (why != null) Log.Warn(why);
        Release(c);
        Active.RemoveAt(index);
        c.DarkLamps();
        c.Input.Reset();
        _pool.Add(Park(c, _pool.Count));
    }

    /// <summary>Parked out of the world rather than switched off: switching a body off and on rebuilds it.</summary>
    static OpponentController Park(OpponentController c, int slot)
    {
        c.SetDrawn(false);
        c.Transform.SetPositionAndRotation(new Vector3(slot * 8f, -200f, 0), Quaternion.Identity);
        return c;
    }

    void Release(OpponentController c)
    {
        if (c.GrantedMovement >= 0) { _movementUse[c.GrantedMovement]--; c.GrantedMovement = -1; }
        if (c.LeavingMovement >= 0) { _movementUse[c.LeavingMovement]--; c.LeavingMovement = -1; }
    }

    public static OpponentController BuildCar(Transform parent, TrafficBody type, int paint, int number)
    {
        var e = new Entity($"CarTraffic{number}", parent) { Tag = OpponentController.VehicleTag };
        var shape = TrafficModels.SizeOf(type);
        var rb = e.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 1300f;
        e.AddComponent<BoxCollider>(b => { b.Size = new Vector3(shape.Width, shape.Height - 0.3f, shape.Length); b.Center = new Vector3(0, 0.3f + (shape.Height - 0.3f) / 2, 0); });
        var oc = e.AddComponent<OpponentController>();
        oc.BodyType = type;
        oc.HalfLength = shape.Length / 2; oc.HalfWidth = shape.Width / 2;
        oc.Body = rb;
        oc.Paint = paint;
        // Every lamp state of this look is built now, so that a lamp coming on later builds nothing.
        for (int l = 0; l < TrafficModels.LampStates; l++) TrafficModels.BodyMesh(type, paint, l);
        var look = new Entity("Model", e.Transform);
        oc.BodyRenderer = Renderer(look, "Body", TrafficModels.BodyMesh(type, paint, 0), TrafficModels.Body);
        return oc;
    }

    static MeshRenderer Renderer(Entity parent, string name, Mesh mesh, Material mat)
    {
        var e = new Entity(name, parent.Transform);
        var mr = e.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = mat;
        return mr;
    }

    // ---------------------------------------------------------------- driving

    void Drive(OpponentController c, float dt)
    {
        var g = Graph;
        var lane = g.Lanes[c.Lane];
        if (c.NextLane < 0) c.NextLane = PickNext(lane);

        float want = lane.IsMovement ? TurnSpeed(lane) : lane.Turn == 2 ? OpponentController.TurnRoundSpeed : OpponentController.CruiseSpeed;
        float ahead = lane.Length - c.S;
        var next = c.NextLane >= 0 ? g.Lanes[c.NextLane] : null;
        // Slow in time for the next turn.
        if (next != null && (next.IsMovement || next.Turn == 2))
            want = MathF.Min(want, Reach(TurnSpeed(next), ahead - c.HalfLength, OpponentController.ComfortBrake));

        // The junction ahead: wait at the line until cleared.
        if (next != null && next.IsMovement && !lane.IsMovement)
        {
            float toLine = lane.StopAt - (c.S + c.HalfLength);
            bool past = toLine < -0.2f;
            c.WaitSeconds = c.GrantedMovement < 0 && !past && toLine < 4f ? c.WaitSeconds + dt : 0;
            if (c.GrantedMovement < 0 && !past && toLine < MathF.Max(12f, c.Speed * c.Speed / (2 * OpponentController.ComfortBrake) + 4f))
            {
                if (MayEnter(c, lane, next, toLine)) { c.GrantedMovement = next.Id; _movementUse[next.Id]++; c.GrantedAt = GameTime.Time; }
            }
            else if (c.GrantedMovement >= 0 && !past && ((lane.SignalRole > 0 && !SignalLets(c, lane, toLine)) || (c.StuckSeconds > 2f && GameTime.Time - c.GrantedAt > 3f)))
            {
                // The light changed before the car reached the line and it can still stop: it stops.
                _movementUse[c.GrantedMovement]--; c.GrantedMovement = -1;
            }
            if (c.GrantedMovement < 0 && !past) want = MathF.Min(want, Reach(0, toLine - 0.2f, StopBrake));
        }

        // Whatever is ahead on the way: other cars along the lanes, the learner, and what the rays see.
        float gap = LeaderGap(c, lane, next);
        gap = MathF.Min(gap, LearnerGap(c));
        if (((_tick + c.RayPhase) & 3) == 0) c.RayGap = RayGap(c);
        gap = MathF.Min(gap, c.RayGap);
        if (gap < float.MaxValue) want = MathF.Min(want, Reach(0, gap - OpponentController.StandingGap, StopBrake));

        // Speed model.
        float before = c.Speed;
        if (want > c.Speed) c.Speed = MathF.Min(want, c.Speed + OpponentController.Acceleration * dt);
        else c.Speed = MathF.Max(want, c.Speed - OpponentController.HardBrake * dt);
        if (c.Speed < 0.05f && want <= 0.05f) c.Speed = 0;
        float accel = (c.Speed - before) / dt;
        c.Input.Throttle = accel > 0.05f ? MathF.Min(1, accel / OpponentController.Acceleration) : 0;
        c.Input.Brake = accel < -0.3f ? MathF.Min(1, -accel / OpponentController.HardBrake) : 0;
        float stood = c.StuckSeconds;
        c.StuckSeconds = c.Speed < 0.2f ? c.StuckSeconds + dt : 0;
        if (stood < StuckLogSeconds && c.StuckSeconds >= StuckLogSeconds)
            Log.Warn(FormattableString.Invariant($"traffic: car {c.Serial} has stood {StuckLogSeconds:0} s at {c.Ground.X:0.#}, {c.Ground.Y:0.#} ({Why(c, lane, next)})"));
        if (c.StuckSeconds > LongestStand) LongestStand = c.StuckSeconds;

        // Move along, onto the next lane at the end.
        c.S += c.Speed * dt;
        while (c.S > lane.Length)
        {
            if (c.NextLane < 0) { c.S = lane.Length; c.Speed = 0; break; }
            c.S -= lane.Length;
            if (lane.IsMovement)
            {
                // Held, now as the movement being left, until the rear is out of it.
                if (c.LeavingMovement >= 0) _movementUse[c.LeavingMovement]--;
                c.LeavingMovement = c.GrantedMovement;
                c.GrantedMovement = -1;
            }
            var entering = g.Lanes[c.NextLane];
            if (entering.IsMovement && c.GrantedMovement != entering.Id)
            {
                // Entered without clearance (it could not stop in time): it holds the movement all the same.
                if (c.GrantedMovement >= 0) _movementUse[c.GrantedMovement]--;
                c.GrantedMovement = entering.Id; _movementUse[entering.Id]++;
            }
            c.PrevLane = c.Lane;
            c.Lane = c.NextLane;
            lane = g.Lanes[c.Lane];
            c.NextLane = PickNext(lane);
        }
        // The movement is held until the rear has left it.
        if (c.LeavingMovement >= 0 && !lane.IsMovement && c.S > c.HalfLength + 1f) { _movementUse[c.LeavingMovement]--; c.LeavingMovement = -1; }

        // Indicators: before a turn and through it.
        int turn = 0;
        if (lane.IsMovement && c.S < lane.Length - 2f) turn = lane.Turn;
        else if (!lane.IsMovement && next != null && next.IsMovement && lane.Length - c.S < 40f) turn = next.Turn;
        c.Input.IndicatorLeft = turn == -1;
        c.Input.IndicatorRight = turn == 1;
        c.Input.Steer = lane.IsMovement ? turn * 30f : 0f;

        c.Pose(this);
        if (ViewCamera is { } cam)
        {
            var cp = cam.Transform.Position;
            c.SetDrawn(Vector2.DistanceSquared(c.Ground, new Vector2(cp.X, cp.Z)) < DrawDistance * DrawDistance);
        }
    }

    /// <summary>What a standing car waits for, for the log.</summary>
    string Why(OpponentController c, TrafficLane lane, TrafficLane? next)
    {
        float gap = LeaderGap(c, lane, next);
        if (gap < 6f) return "behind another car";
        if (LearnerGap(c) < 8f) return "behind the learner";
        if (c.RayGap < 8f) return "something in front";
        if (next != null && next.IsMovement && c.GrantedMovement < 0)
            return $"junction {next.Junction}: " + (Block(c, lane, next, lane.StopAt - c.S - c.HalfLength) ?? "cleared");
        return FormattableString.Invariant($"nothing seen: lane {c.Lane} s {c.S:0.0}/{lane.Length:0.0} next {c.NextLane} granted {c.GrantedMovement} ray {c.RayGap:0.0} leader {LeaderGap(c, lane, next):0.0} learner {LearnerGap(c):0.0}");
    }

    int PickNext(TrafficLane lane)
    {
        int n = Graph.PickNext(lane, _rng);
        if (n >= 0 || lane.Next.Length == 0) return n;
        // Every way on is kept clear: turn where the least harm is done (the first option).
        return lane.Next[_rng.Next(lane.Next.Length)];
    }

    static float TurnSpeed(TrafficLane m) => m.Turn switch { -1 => OpponentController.LeftTurnSpeed, 1 => OpponentController.RightTurnSpeed, 2 => OpponentController.TurnRoundSpeed, _ => OpponentController.StraightThroughSpeed };

    /// <summary>The highest speed from which the car can slow to <paramref name="end"/> within <paramref name="distance"/>.</summary>
    static float Reach(float end, float distance, float brake) => distance <= 0 ? end : MathF.Sqrt(end * end + 2 * brake * distance);

    bool MayEnter(OpponentController c, TrafficLane lane, TrafficLane movement, float toLine) => Block(c, lane, movement, toLine) == null;

    /// <summary>Why the car may not pull into the junction now, or null when it may.</summary>
    string? Block(OpponentController c, TrafficLane lane, TrafficLane movement, float toLine)
    {
        // Only the first car of a queue asks; the ones behind would hold the junction without using it.
        foreach (var o in Active) if (o != c && o.Lane == c.Lane && o.S > c.S) return "behind another car";
        foreach (int o in movement.Conflicts) if (_movementUse[o] > 0) return "a crossing car in the junction";
        if (lane.SignalRole > 0 && !SignalLets(c, lane, toLine)) return "the light";
        // Turn about: a car that has waited longer at the line for a crossing movement goes first.
        foreach (var o in Active)
        {
            if (o == c || o.WaitSeconds < 1.5f || o.GrantedMovement >= 0 || o.NextLane < 0) continue;
            if (o.WaitSeconds < c.WaitSeconds || (o.WaitSeconds == c.WaitSeconds && o.Serial > c.Serial)) continue;
            var om = Graph.Lanes[o.NextLane];
            if (om.Junction != movement.Junction || Array.IndexOf(movement.Conflicts, om.Id) < 0) continue;
            var ol = Graph.Lanes[o.Lane];
            if (ol.SignalRole > 0 && !SignalLets(o, ol, ol.StopAt - o.S - o.HalfLength)) continue; // it cannot go anyway
            return "a car that waited longer";
        }
        // Room on the exit for the whole car.
        int exit = movement.Next.Length > 0 ? movement.Next[0] : -1;
        foreach (var o in Active)
        {
            if (o == c) continue;
            if (o.Lane == exit && o.S < o.HalfLength + c.HalfLength + 6f) return "no room on the exit";
            if (o.Lane == movement.Id && o.S < o.HalfLength + c.HalfLength + 2f) return "no room on the exit";
        }
        return LearnerNear(movement.Junction) ? "the learner at the junction" : null;
    }

    /// <summary>The signal head's junction: its own traffic and the opposite go on green (or on an amber too
    /// late to stop for); cross traffic goes in the first seconds of the light's red.</summary>
    bool SignalLets(OpponentController c, TrafficLane lane, float toLine)
    {
        int light = TrafficLightController.CurrentLight;
        if (TrafficLightController.GetInstance() is not { } tl || !tl.IsActiveAndEnabled) return true;
        if (lane.SignalRole == 1)
        {
            if (light == TrafficLightController.Green) return true;
            // Amber (and red) stop every car that can still stop short of the line, braking hard if need be.
            return toLine < c.Speed * c.Speed / (2 * OpponentController.HardBrake);
        }
        if (light == TrafficLightController.Red && GameTime.Time - _lightSince < CrossWindowSeconds) return true;
        // Otherwise cross traffic gives way: it may go while none of the light's own traffic is coming.
        foreach (var o in Active)
        {
            var ol = Graph.Lanes[o.Lane];
            if (ol.SignalRole == 1 && ol.StopAt - o.S < 45f) return false;
            if (ol.IsMovement && ol.Junction == Graph.SignalJunction && o.PrevLane >= 0 && Graph.Lanes[o.PrevLane].SignalRole == 1) return false;
        }
        return !LearnerNear(Graph.SignalJunction);
    }

    /// <summary>The learner is in the junction, or will be there soon.</summary>
    bool LearnerNear(int junction)
    {
        if (!_hasLearner || junction < 0) return false;
        var j = Graph.Junctions[junction].At;
        var rel = j - _learner;
        float box = MathF.Max(MathF.Abs(rel.X), MathF.Abs(rel.Y));
        if (box < CityLayout.Mouth + _learnerHalfLength + 1f) return true;
        float dist = rel.Length();
        if (dist > 80f) return false;
        // Close and facing it: the learner may pull away any moment (from the line, or getting going again).
        if (box < CityLayout.Mouth + _learnerHalfLength + LearnerCloseMargin && Vector2.Dot(_learnerFwd, rel / MathF.Max(dist, 0.01f)) > 0.3f) return true;
        float closing = Vector2.Dot(_learnerVel, rel / MathF.Max(dist, 0.01f));
        if (closing < 0.3f) return false;
        return (box - CityLayout.Mouth) / closing < LearnerYieldSeconds;
    }

    /// <summary>Distance from the car's front to the rear of the nearest car ahead on its lane or the next two.</summary>
    float LeaderGap(OpponentController c, TrafficLane lane, TrafficLane? next)
    {
        float best = float.MaxValue;
        int after = next != null && next.Next.Length > 0 ? (next.IsMovement || next.Turn == 2 ? next.Next[0] : -1) : -1;
        foreach (var o in Active)
        {
            if (o == c) continue;
            float d;
            if (o.Lane == c.Lane) { if (o.S <= c.S) continue; d = o.S - c.S; }
            else if (next != null && o.Lane == next.Id) d = lane.Length - c.S + o.S;
            else if (after >= 0 && o.Lane == after) d = lane.Length - c.S + next!.Length + o.S;
            else if (o.PrevLane == c.Lane && o.Lane != c.Lane && o.S < o.HalfLength) d = lane.Length - c.S + o.S; // just turned off: its rear is still here
            else continue;
            d -= c.HalfLength + o.HalfLength;
            if (d < best) best = d;
        }
        return best;
    }

    /// <summary>The learner's vehicle ahead of the car, within its width.</summary>
    float LearnerGap(OpponentController c)
    {
        if (!_hasLearner) return float.MaxValue;
        var rel = _learner - c.Ground;
        float f = Vector2.Dot(rel, c.Heading);
        if (f <= 0 || f > 45f) return float.MaxValue;
        float side = MathF.Abs(Vector2.Dot(rel, new Vector2(-c.Heading.Y, c.Heading.X)));
        if (side > c.HalfWidth + 1.6f) return float.MaxValue;
        return f - c.HalfLength - _learnerHalfLength;
    }

    /// <summary>Two forward rays from the front corners: anything moving that is not traffic (the learner, a loose body).</summary>
    float RayGap(OpponentController c)
    {
        var h = new Vector3(c.Heading.X, 0, c.Heading.Y);
        var side = new Vector3(-c.Heading.Y, 0, c.Heading.X) * (c.HalfWidth - 0.15f);
        var front = c.At3 + h * (c.HalfLength + 0.05f) + new Vector3(0, 0.7f, 0);
        float len = OpponentController.RayLength + c.Speed * 1.5f;
        float best = float.MaxValue;
        for (int k = 0; k < 2; k++)
        {
            var o = k == 0 ? front + side : front - side;
            if (!Physics.Raycast(o, h, out var hit, len)) continue;
            var rb = hit.RigidBody;
            if (rb == null || rb == c.Body || rb.Entity.Tag == OpponentController.VehicleTag) continue;
            if (hit.Distance < best) best = hit.Distance;
        }
        return best;
    }
}
