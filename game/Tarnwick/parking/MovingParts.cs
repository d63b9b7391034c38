#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Demo;

namespace Tarnwick.Parking;

/// <summary>A moving part the demonstration driver waits for: where it stands and whether the way through it is clear.</summary>
public interface IRouteBlocker
{
    Vector3 Position { get; }
    /// <summary>Half the size of the ground it can block.</summary>
    float Radius { get; }
    /// <summary>Seconds from now the way through stays open (0 while it is shut or moving).</summary>
    float ClearFor();
    /// <summary>The part holds a car standing at this place (a platform carrying it).</summary>
    bool HoldsCar(Vector3 carPosition);
}

/// <summary>Timers on game time, run from the physics tick so a seeded run repeats exactly.</summary>
public abstract class TimedPart : Component
{
    readonly List<(float at, Action what)> _due = new();
    /// <summary>Game seconds since the part was created.</summary>
    public float Clock { get; private set; }

    public void After(float seconds, Action what) => _due.Add((Clock + MathF.Max(0, seconds), what));

    /// <summary>The earliest timer still to run whose action is <paramref name="what"/>, as game seconds from now.</summary>
    protected float NextOf(Action what)
    {
        float best = float.MaxValue;
        foreach (var (at, w) in _due) if (w == what && at - Clock < best) best = at - Clock;
        return best;
    }

    protected internal override void FixedUpdate()
    {
        Clock += GameTime.FixedDeltaTime;
        for (int guard = 0; guard < 16; guard++)
        {
            int k = -1;
            for (int i = 0; i < _due.Count; i++)
                if (_due[i].at <= Clock + 1e-4f && (k < 0 || _due[i].at < _due[k].at)) k = i;
            if (k < 0) break;
            var a = _due[k].what;
            _due.RemoveAt(k);
            a();
        }
        Tick();
    }

    protected virtual void Tick() { }

    /// <summary>The learner's car, when this collider is one of its parts.</summary>
    protected static bool IsCar(Collider? c)
    {
        var car = ParkingLevelController.GetInstance()?.CarObject;
        if (car == null || c == null) return false;
        var body = c.AttachedRigidbody?.Entity ?? c.Entity;
        return body == car;
    }
}

/// <summary>
/// The animation player of a moving part: one boolean parameter moves a kinematic body between its rest
/// pose and its moved pose, in one second of clip time (<see cref="Speed"/> clips a second), eased.
/// </summary>
public sealed class PartAnimator : Component
{
    public string Parameter = "Open";
    public float Speed = 1;
    /// <summary>The moving child and its two local poses.</summary>
    public Entity? Moving;
    public Vector3 RestPosition, MovedPosition;
    public Quaternion RestRotation = Quaternion.Identity, MovedRotation = Quaternion.Identity;
    /// <summary>A stopped player holds its pose (a barrier that hit the car).</summary>
    public bool Stopped;
    bool _value;
    public float Progress { get; private set; }

    public void SetBool(string name, bool value) { if (name == Parameter) _value = value; }
    public bool GetBool(string name) => name == Parameter && _value;
    public bool AtRest => Progress <= 0;
    public bool AtMoved => Progress >= 1;

    static float Ease(float u) => u * u * (3 - 2 * u);

    protected internal override void FixedUpdate()
    {
        if (Moving == null || Stopped) return;
        float target = _value ? 1 : 0;
        if (Progress == target) return;
        float step = Speed * GameTime.FixedDeltaTime;
        Progress = Progress < target ? MathF.Min(target, Progress + step) : MathF.Max(target, Progress - step);
        Apply();
    }

    /// <summary>Puts the moving child where the clip stands (through its kinematic body in the physics step).</summary>
    public void Apply()
    {
        if (Moving == null) return;
        float u = Ease(Progress);
        var lp = Vector3.Lerp(RestPosition, MovedPosition, u);
        var lr = Quaternion.Slerp(RestRotation, MovedRotation, u);
        var parent = Moving.Transform.Parent;
        var wp = parent != null ? parent.TransformPoint(lp) : lp;
        var wr = parent != null ? parent.Rotation * lr : lr;
        var rb = Moving.GetComponent<RigidBody>();
        if (rb != null) { rb.MovePosition(wp); rb.MoveRotation(wr); }
        else { Moving.Transform.LocalPosition = lp; Moving.Transform.LocalRotation = lr; }
    }
}

/// <summary>Tells its owner when the learner's car comes into and leaves a trigger volume (once per car, whatever its parts).</summary>
public sealed class PartSensor : Component
{
    public Action? Entered, Left;
    readonly HashSet<Collider> _inside = new();
    public bool CarInside => _inside.Count > 0;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var car = ParkingLevelController.GetInstance()?.CarObject;
        var body = other?.AttachedRigidbody?.Entity ?? other?.Entity;
        if (car == null || body != car || other == null) return;
        if (_inside.Add(other) && _inside.Count == 1) Entered?.Invoke();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (other == null || !_inside.Remove(other) || _inside.Count > 0) return;
        Left?.Invoke();
    }
}

/// <summary>
/// A boom barrier: opens and closes by itself every <see cref="LoopTime"/> seconds, or opens when the car
/// comes near and (with <see cref="CloseOnExit"/>) closes once it has gone. A grouped barrier moves with
/// the others under its parent.
/// </summary>
public sealed class BarrierAnimationController : TimedPart, IRouteBlocker
{
    public const string Open = "Open";
    public float OpenCloseDuration = 4;
    public bool StartOpened, CloseOnExit, Loop;
    public float LoopTime = 5;
    public bool Grouped;
    public PartAnimator? BarrierAnimator;
    public PartSensor? Sensor;
    public bool _open, _ready;
    public float Span = 5.6f;

    protected override void Awake()
    {
        // Left alone, barriers would all swing together; each waits a whole number of seconds first.
        float delay = Grouped ? 0 : Rng.Range(0, 5);
        After(0.1f, Init);
        if (Loop) After(delay, TriggerAnimation);
    }

    protected override void Start()
    {
        BarrierAnimator ??= GetComponent<PartAnimator>();
        if (Sensor != null) { Sensor.Entered = OnCarEntered; Sensor.Left = OnCarLeft; }
    }

    public void Init()
    {
        BarrierAnimator ??= GetComponent<PartAnimator>();
        if (BarrierAnimator == null) { Log.Warn("Waiting for Barrier animator reference"); After(0.1f, Init); return; }
        _ready = true;
        BarrierAnimator.Speed = 1 / MathF.Max(0.05f, OpenCloseDuration);
        _open = StartOpened;
        TriggerAnimation();
        // A car already standing at it when the level starts counts as coming near.
        if (Sensor?.CarInside == true) OnCarEntered();
    }

    public void TriggerAnimation()
    {
        if (!_ready) return;
        if (BarrierAnimator == null) { Log.Warn("NULL animator"); return; }
        if (Loop)
        {
            _open = !_open;
            After(LoopTime, TriggerAnimation);
        }
        BarrierAnimator.SetBool(Open, _open);
    }

    public void OpenBarrier() { _open = true; TriggerAnimation(); }
    public void CloseBarrier() { _open = false; TriggerAnimation(); }

    void OnCarEntered()
    {
        if (_ready && !_open) { _open = true; TriggerAnimation(); }
    }

    void OnCarLeft()
    {
        if (_ready && !Loop && CloseOnExit && _open) { _open = false; TriggerAnimation(); }
    }

    public Vector3 Position => Transform.Position;
    public float Radius => 0.6f;

    public float ClearFor()
    {
        if (BarrierAnimator == null || !_open || !BarrierAnimator.AtMoved) return 0;
        return Loop ? NextOf(TriggerAnimation) : float.MaxValue;
    }

    public bool HoldsCar(Vector3 carPosition) => false;
}

/// <summary>A platform that rises out of the ground and sinks back, by itself every <see cref="LoopTime"/> seconds or when the car drives on.</summary>
public sealed class PlatformAnimationController : TimedPart, IRouteBlocker
{
    public const string Raised = "Raised";
    public float OpenCloseDuration = 4;
    public bool StartRaised, RevertOnExit, Loop;
    public float LoopTime = 5;
    public PartAnimator? PlatformAnimator;
    public PartSensor? Sensor;
    public bool _raised, _ready;
    public float Size = 3;

    protected override void Awake()
    {
        After(0.1f, Init);
        if (Loop) TriggerAnimation();
    }

    protected override void Start()
    {
        PlatformAnimator ??= GetComponent<PartAnimator>();
        if (Sensor != null) { Sensor.Entered = OnCarEntered; Sensor.Left = OnCarLeft; }
    }

    public void Init()
    {
        PlatformAnimator ??= GetComponent<PartAnimator>();
        if (PlatformAnimator == null) { Log.Warn("Waiting for Barrier animator reference"); After(0.1f, Init); return; }
        PlatformAnimator.Speed = 1 / MathF.Max(0.05f, OpenCloseDuration);
        _ready = true;
        _raised = StartRaised;
        TriggerAnimation();
    }

    public void TriggerAnimation()
    {
        if (!_ready) return;
        if (PlatformAnimator == null) { Log.Warn("NULL animator"); return; }
        if (Loop)
        {
            _raised = !_raised;
            After(LoopTime, TriggerAnimation);
        }
        PlatformAnimator.SetBool(Raised, _raised);
    }

    public void RaisePlatform() { _raised = true; TriggerAnimation(); }
    public void LowerPlatform() { _raised = false; TriggerAnimation(); }

    void OnCarEntered()
    {
        if (!_ready) return;
        _raised = !_raised;
        TriggerAnimation();
    }

    void OnCarLeft()
    {
        if (!_ready || !RevertOnExit || !_raised) return;
        _raised = false;
        TriggerAnimation();
        After(OpenCloseDuration, LowerPlatform);
    }

    public Vector3 Position => Transform.Position;
    public float Radius => Size / 2 + 0.3f;

    public float ClearFor()
    {
        if (PlatformAnimator == null || _raised || !PlatformAnimator.AtRest) return 0;
        return Loop ? NextOf(TriggerAnimation) : float.MaxValue;
    }

    public bool HoldsCar(Vector3 carPosition) => false;
}

/// <summary>
/// A platform that carries the car from one stop to the next (child 0 the platform, children 1… the
/// stops, which give position and heading). A carrying platform moves one stop each time the car comes to
/// rest on its middle; a looping one travels its stops by itself, pausing at each.
/// </summary>
public sealed class MovingPlatformController : TimedPart, IRouteBlocker
{
    public const string BoundaryOn = "BoundaryOn";
    public float Speed = 1;
    public float StatinaryTime = 5;
    public float TriggerDelay = 0.1f;
    public bool Loop;
    /// <summary>How near the platform's middle the car's middle must come to board.</summary>
    public float BoardDistance = 1.0f;

    public Entity? _platformObj, _startObj;
    public List<Entity> _destinations = new();
    public int _destIndex;
    public Vector3 _nextPos;
    public Quaternion _nextRotation = Quaternion.Identity;
    public bool _moving, _onPlatform;
    public RigidBody? _rb;
    public PartAnimator? _anim;
    public PartSensor? Sensor;
    Entity? _car;
    bool _boarded, _inside;

    protected override void Start() => Init();

    public void Init()
    {
        if (Transform.ChildCount < 3) return;
        _platformObj = Transform.GetChild(0).Entity;
        _startObj = Transform.GetChild(1).Entity;
        _destinations = new List<Entity>();
        for (int i = 1; i < Transform.ChildCount; i++)
        {
            var e = Transform.GetChild(i).Entity;
            if (e != Sensor?.Entity) _destinations.Add(e);
        }
        _rb = _platformObj.GetComponent<RigidBody>();
        _anim = _platformObj.GetComponent<PartAnimator>();
        _destIndex = 0;
        _nextPos = _startObj.Transform.Position;
        _nextRotation = _startObj.Transform.Rotation;
        _car = ParkingLevelController.GetInstance()?.CarObject;
        if (Sensor != null) { Sensor.Entered = () => _inside = true; Sensor.Left = () => { _inside = false; _onPlatform = false; }; }
        if (Loop) _moving = true;
    }

    protected override void Tick()
    {
        if (_platformObj == null) return;
        // On its middle counts as on the platform (its edges are only driven over).
        bool wasOn = _onPlatform;
        _onPlatform = _inside && _car != null && Flat(_car.Transform.Position - _platformObj.Transform.Position).Length() < BoardDistance;
        if (_onPlatform && !wasOn && !Loop && !_boarded && !_moving)
        {
            _boarded = true;
            After(TriggerDelay, MoveToNextDestination);
            AlignCarWithPlatform();
        }
        if (!_moving) return;
        if (_onPlatform || _boarded)
        {
            LearnerControls.Accelerator(false);
            LearnerControls.Brake(true);
        }
        MoveToDestination(_platformObj, _nextPos, _nextRotation, Speed);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public void MoveToDestination(Entity obj, Vector3 dest, Quaternion quat, float speed)
    {
        _anim?.SetBool(BoundaryOn, true);
        // 0.1 units and half a degree per 60th of a second at speed 1, whatever the tick.
        float frames = GameTime.FixedDeltaTime * 60;
        var t = obj.Transform;
        var pos = Vector3.Distance(t.Position, dest) <= speed * 0.1f * frames ? dest : t.Position + Vector3.Normalize(dest - t.Position) * speed * 0.1f * frames;
        var rot = RotateTowards(t.Rotation, quat, speed * 0.5f * frames);
        if (_rb != null) { _rb.MovePosition(pos); _rb.MoveRotation(rot); }
        else t.SetPositionAndRotation(pos, rot);
        // Arrived when in place and turned (a platform that only turns never moves its middle).
        if (Vector3.Distance(pos, dest) < 0.05f && Angle(rot, quat) < 0.5f)
        {
            _anim?.SetBool(BoundaryOn, false);
            _moving = false;
            _boarded = false;
            if (Loop) After(StatinaryTime, MoveToNextDestination);
        }
    }

    public static float Angle(Quaternion a, Quaternion b) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * MathUtil.Rad2Deg;

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    public void MoveToNextDestination()
    {
        if (_destinations.Count == 0) return;
        int next = _destIndex + 1;
        if (next >= _destinations.Count)
        {
            if (!Loop) { _boarded = false; return; }
            next = 0;
        }
        _destIndex = next;
        _nextPos = _destinations[next].Transform.Position;
        _nextRotation = _destinations[next].Transform.Rotation;
        _moving = true;
    }

    public void AlignCarWithPlatform()
    {
        if (_car == null || _platformObj == null) return;
        var ct = _car.Transform;
        var pf = _platformObj.Transform.Forward;
        float offset = Vector3.Dot(Vector3.Normalize(ct.Forward), Vector3.Normalize(pf)) < 0 ? 180 : 0;
        var e = ct.LocalEulerAngles;
        var p = _platformObj.Transform.Position;
        ct.Position = new Vector3(p.X, ct.Position.Y, p.Z);
        ct.LocalEulerAngles = new Vector3(e.X, MathUtil.ToEuler(_platformObj.Transform.Rotation).Y + offset, e.Z);
        var rb = _car.GetComponent<RigidBody>();
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
    }

    public Vector3 Position => _platformObj?.Transform.Position ?? Transform.Position;
    public float Radius => 3.2f;
    public float ClearFor() => _moving ? 0 : float.MaxValue;

    public bool HoldsCar(Vector3 carPosition) =>
        _platformObj != null && (_boarded || _moving) && Flat(carPosition - _platformObj.Transform.Position).Length() < Radius;
}

/// <summary>A container the car drives through: its shell turns see-through while the car is inside.</summary>
public sealed class HollowContainerController : TimedPart
{
    public Material? OpaqueMaterial, TransparentMaterial;
    public Entity? SecondaryContainer;
    public float ResetDelay = 1;
    public MeshRenderer? _outerRenderer;
    public PartSensor? Sensor;

    protected override void Start()
    {
        _outerRenderer = Transform.ChildCount > 0 ? Transform.GetChild(0).Entity.GetComponent<MeshRenderer>() : null;
        SecondaryContainer?.SetActive(false);
        if (Sensor != null) { Sensor.Entered = CarEntered; Sensor.Left = CarLeft; }
    }

    void CarEntered()
    {
        if (_outerRenderer != null && TransparentMaterial != null) _outerRenderer.SharedMaterial = TransparentMaterial;
        SecondaryContainer?.SetActive(true);
    }

    void CarLeft() => After(ResetDelay, RestoreOpaqueMaterial);

    public void RestoreOpaqueMaterial()
    {
        if (_outerRenderer != null && OpaqueMaterial != null) _outerRenderer.SharedMaterial = OpaqueMaterial;
        SecondaryContainer?.SetActive(false);
    }
}
