using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Car;

namespace Tarnwick.Driving.Cameras;

/// <summary>Builds the chase camera of the driving scenes.</summary>
public static class ChaseCamera
{
    public static Entity Build(Scene s)
    {
        var e = new Entity("ChaseCamera", null, s);
        e.Tag = "MainCamera";
        var cam = e.AddComponent<Camera>();
        cam.FieldOfView = 40; cam.NearClipPlane = 0.3f; cam.FarClipPlane = 900;
        var follow = e.AddComponent<CameraFollow>();
        follow.OurCamera = cam;
        follow.RevolveSpeed = 2.5f;
        e.AddComponent<CameraObstacleHandler>();
        return e;
    }
}

/// <summary>
/// Follows the learner's vehicle from one of its mounts (behind, first person, top, top-front): glides
/// towards the mount and looks at the vehicle; circles the vehicle while the failure window is open.
/// </summary>
public class CameraFollow : Component
{
    public static int Index;
    public static Entity _camPos;
    static CameraFollow _instance;

    public Entity[] CameraPositions = Array.Empty<Entity>();
    public Camera OurCamera;
    public Entity LookAt;
    public float CamLerpTime = 1f, SnapDistance = 3f, SnapDistance2 = 3.5f;
    public int FirstPersonCamIndex = 1, ReverseCamIndex = 3;
    public float RevolveSpeed = 2.5f;
    public bool FreeLook, OnLevelSelectionScreen, RestoringOriginalZoom, EnableFpCamSettings;
    public bool _revolve;
    public int _cullingMaskForFpView = -3585, _cullingMaskForNormalView = -513;
    public Vector3[] _originalCamPositions = Array.Empty<Vector3>();
    public float _originalFieldOfView, _originalOrthographicSize;
    VehicleComponents _vehicle;
    bool _following;
    /// <summary>0 behind the vehicle .. 1 in front of it looking back: the view a learner needs when reversing.</summary>
    public float ReverseBlend { get; private set; }
    /// <summary>How far ahead in time the behind view looks into a turn (s).</summary>
    public float TurnLeadSeconds = 0.7f;
    Vector3 _lastPos, _lastFwd;
    bool _haveLast;
    float _yawRate, _forwardSpeed;

    public static CameraFollow GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<CameraFollow>(true);
        return _instance;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        OurCamera ??= GetComponent<Camera>();
        _instance = this;
        StartSequence(Begin());
    }

    IEnumerator Begin()
    {
        string level = Settings.GetCurrentLevel() ?? "";
        if (!level.StartsWith("Bike", StringComparison.Ordinal) && !level.StartsWith("Scooter", StringComparison.Ordinal))
        {
            // The rig hands out its vehicle once the scene controller has placed it.
            for (int i = 0; i < 200 && (_vehicle = VehicleList.GetInstance()?.GetActiveVehicle()) == null; i++) yield return Wait.Seconds(0.05f);
            if (_vehicle != null) UseVehicle(_vehicle);
        }
        SetCamera(Prefs.GetInt("CamIndex", 0));
        // Start behind the vehicle rather than gliding in from the world origin.
        if (_camPos != null && OurCamera != null) OurCamera.Transform.Position = _camPos.Transform.Position;
        _following = true;
    }

    /// <summary>Takes the look-at point and the four mounts of a car or bus record.</summary>
    /// <summary>The body being followed (the car, bus, motorcycle or scooter), once one is given.</summary>
    public Entity FollowedVehicle => _vehicle != null && !_vehicle.IsDestroyed ? _vehicle.Entity : null;

    public void UseVehicle(VehicleComponents vc)
    {
        _vehicle = vc;
        LookAt = vc.LookAt;
        CameraPositions = new[] { vc.CamPosBack, vc.CamPosFP, vc.CamPosTop, vc.CamPosTFront };
        StoreOriginalCamPositions();
        StoreOriginalZoom();
    }

    public void SetCamera(int index)
    {
        if (index >= CameraPositions.Length || index < 0) index = 0;
        Index = index;
        _camPos = CameraPositions.Length > 0 ? CameraPositions[index] : null;
        Prefs.SetInt("CamIndex", Index);
        if (OurCamera == null) return;
        if (IsFirstPersonView()) { OurCamera.FieldOfView = 45; OurCamera.NearClipPlane = 0.1f; }
        else if (Const.IsParkingLevel && Const.GameMod != GameMode.StreetParking) { OurCamera.FieldOfView = 20; OurCamera.NearClipPlane = 20; }
        else { OurCamera.FieldOfView = 40; OurCamera.NearClipPlane = 0.3f; }
    }

    public void NextCamera()
    {
        if (FreeLook)
        {
            RestoreOriginalCamPositions();
            RestoringOriginalZoom = true;
            FreeLook = false;
            SetCamera(Index);
            return;
        }
        SetCamera(Index + 1 >= CameraPositions.Length ? 0 : Index + 1);
    }

    public void Revolve(bool revolve) => _revolve = revolve;
    public bool IsFirstPersonView() => Index == FirstPersonCamIndex;

    public void RestoreOriginalCamPositions()
    {
        if (_camPos != null && Index < _originalCamPositions.Length) _camPos.Transform.LocalPosition = _originalCamPositions[Index];
    }

    public void RestoreOriginalZoom() => RestoringOriginalZoom = true;

    public void StoreOriginalCamPositions() =>
        _originalCamPositions = CameraPositions.Select(c => c?.Transform.LocalPosition ?? Vector3.Zero).ToArray();

    public void StoreOriginalZoom()
    {
        if (OurCamera == null) return;
        if (OurCamera.Orthographic) _originalOrthographicSize = OurCamera.OrthographicSize;
        else _originalFieldOfView = OurCamera.FieldOfView;
    }

    Vector3 Target => LookAt?.Transform.Position ?? Vector3.Zero;

    /// <summary>Glide fraction for one step at a distance from the mount.</summary>
    public float GlideFactor(float d, float dt)
    {
        if (d < SnapDistance) return Math.Clamp((5 - d) * dt * CamLerpTime, 0, 1);
        if (d > SnapDistance && d < SnapDistance2) return Math.Clamp(1.5f * dt * CamLerpTime, 0, 1);
        return Math.Clamp(2 * dt * CamLerpTime, 0, 1);
    }

    protected internal override void FixedUpdate()
    {
        if (!_following || OnLevelSelectionScreen || OurCamera == null) return;
        var cam = OurCamera.Transform;
        var target = Target;
        if (_revolve)
        {
            OurCamera.CullingMask = _cullingMaskForNormalView;
            var p = cam.Position;
            if (CameraPositions.Length > 0 && CameraPositions[0] != null) p.Y = CameraPositions[0].Transform.Position.Y;
            cam.Position = p;
            cam.RotateAround(target, cam.Up, RevolveSpeed * 0.3f);
            cam.LookAt(target);
            return;
        }
        if (_camPos == null) return;
        if (IsFirstPersonView())
        {
            cam.Position = _camPos.Transform.Position;
            OurCamera.CullingMask = _cullingMaskForFpView;
            LookFirstPerson();
            return;
        }
        var goal = _camPos.Transform.Position;
        if (Index == 0 && !FreeLook && _vehicle != null) BehindView(ref goal, ref target);
        float d = Vector3.Distance(cam.Position, goal);
        float t = GlideFactor(d, GameTime.FixedDeltaTime);
        cam.Position += (goal - cam.Position) * t;
        OurCamera.CullingMask = _cullingMaskForNormalView;
        cam.LookAt(target);
    }

    /// <summary>
    /// The behind view swings in front of the vehicle while it reverses (so the road behind fills the
    /// picture instead of the roof), and looks ahead into a turn instead of at the bonnet.
    /// </summary>
    void BehindView(ref Vector3 goal, ref Vector3 target)
    {
        var vt = _vehicle.Transform;
        var pos = vt.Position; var fwd = vt.Forward;
        float dt = GameTime.FixedDeltaTime;
        if (_haveLast && dt > 0)
        {
            _forwardSpeed = Vector3.Dot((pos - _lastPos) / dt, fwd);
            float turn = MathF.Atan2(Vector3.Dot(Vector3.Cross(_lastFwd, fwd), vt.Up), Vector3.Dot(_lastFwd, fwd)) / dt;
            _yawRate += (turn - _yawRate) * Math.Clamp(6 * dt, 0, 1);
        }
        _lastPos = pos; _lastFwd = fwd; _haveLast = true;

        // Moving backwards for real, not a roll-back of a few centimetres.
        float want = _forwardSpeed < -0.8f ? 1 : _forwardSpeed > -0.2f ? 0 : ReverseBlend;
        ReverseBlend = MathUtil.MoveTowards(ReverseBlend, want, 1.5f * dt);

        var back = _camPos.Transform.LocalPosition;
        // Looking into the turn: the look point swings by the heading the vehicle will have shortly.
        float lead = Math.Clamp(_yawRate * TurnLeadSeconds, -0.6f, 0.6f);
        var toLook = target - pos;
        var led = pos + Vector3.Transform(toLook, Quaternion.CreateFromAxisAngle(vt.Up, lead));
        if (ReverseBlend <= 0) { target = led; return; }
        var front = vt.TransformPoint(new Vector3(back.X, back.Y, -back.Z * 0.85f));
        var behind = vt.TransformPoint(new Vector3(0, 0.5f, back.Z));
        float b = ReverseBlend * ReverseBlend * (3 - 2 * ReverseBlend);
        // Round the side, not through the roof, while it swings.
        goal = Vector3.Lerp(goal, front, b) + vt.Right * (MathF.Sin(MathF.PI * b) * MathF.Abs(back.Z) * 0.5f);
        target = Vector3.Lerp(led, behind, b);
    }

    void LookFirstPerson()
    {
        // Ahead along the body, at the look-at point's height, so the driver's view stays level when seated off-centre.
        var cam = OurCamera.Transform;
        var fwd = _vehicle?.Transform.Forward ?? (Target - cam.Position);
        cam.LookAt(cam.Position + fwd * 10f + new Vector3(0, -0.6f, 0));
    }

    protected internal override void LateUpdate()
    {
        if (!_following || OnLevelSelectionScreen || OurCamera == null) return;
        if (IsFirstPersonView() && !_revolve && _camPos != null)
        {
            OurCamera.Transform.Position = _camPos.Transform.Position;
            OurCamera.CullingMask = _cullingMaskForFpView;
            LookFirstPerson();
        }
        if (!RestoringOriginalZoom) return;
        if (OurCamera.Orthographic && _originalOrthographicSize > 0)
        {
            OurCamera.OrthographicSize = MathUtil.MoveTowards(OurCamera.OrthographicSize, _originalOrthographicSize, 0.75f);
            if (MathF.Abs(OurCamera.OrthographicSize - _originalOrthographicSize) < 1e-4f) RestoringOriginalZoom = false;
        }
        else if (_originalFieldOfView > 0)
        {
            OurCamera.FieldOfView = MathUtil.MoveTowards(OurCamera.FieldOfView, _originalFieldOfView, 0.75f);
            if (MathF.Abs(OurCamera.FieldOfView - _originalFieldOfView) < 1e-4f) RestoringOriginalZoom = false;
        }
    }
}

/// <summary>
/// Hides scenery between the camera and the vehicle: five rays from the near plane's centre and corners
/// towards the look-at point; what they hit is switched off and comes back a second after it stops blocking.
/// </summary>
public class CameraObstacleHandler : Component
{
    public CameraFollow _camFollow;
    public Camera _cam;
    public Transform _transform;
    public Entity _hitObjectC, _hitObjectTL, _hitObjectTR, _hitObjectBL, _hitObjectBR;
    public MeshRenderer _mrC, _mrTL, _mrTR, _mrBL, _mrBR;
    public List<MeshRenderer> _mRenders = new();
    public const float FirstCheckSeconds = 1f, CheckSeconds = 0.5f, RestoreSeconds = 1f;
    // Kept between checks: a check every half second would otherwise allocate its buffers and a timer.
    readonly Entity[] _hits = new Entity[5];
    readonly MeshRenderer[] _mrs = new MeshRenderer[5];
    readonly Queue<float> _restoreDue = new(4);

    protected override void Start()
    {
        _camFollow = GetComponent<CameraFollow>() ?? CameraFollow.GetInstance();
        _cam = GetComponent<Camera>() ?? _camFollow?.OurCamera;
        _transform = Transform;
        _mRenders = new List<MeshRenderer>();
        _restoreDue.Clear();
        StartSequence(Checks());
    }

    /// <summary>A check after the first second, then every half second; each one's hits come back a second later.</summary>
    IEnumerator Checks()
    {
        float next = GameTime.Time + FirstCheckSeconds;
        while (true)
        {
            yield return null;
            if (GameTime.Time >= next)
            {
                HandleObstacle();
                next = GameTime.Time + CheckSeconds;
            }
            while (_restoreDue.Count > 0 && GameTime.Time >= _restoreDue.Peek())
            {
                _restoreDue.Dequeue();
                RestoreHitObject();
            }
        }
    }

    public void HandleObstacle()
    {
        if (_cam == null || _camFollow?.LookAt == null) return;
        var p = _transform.Position;
        var target = _camFollow.LookAt.Transform.Position;
        // Only scenery counts: the learner's own vehicle never hides itself.
        var own = _camFollow.FollowedVehicle ?? BasicCarControls.GetInstance()?.Vehicle;
        float n = _cam.NearClipPlane;
        float h = n * MathF.Tan(_cam.FieldOfView * MathUtil.Deg2Rad / 2);
        float w = h * _cam.Aspect;
        var nc = p + n * _transform.Forward;
        float len = 0.75f * Vector3.Distance(nc, target);
        var r = _transform.Right; var u = _transform.Up;
        Span<Vector3> origins = stackalloc Vector3[5];
        origins[0] = nc; origins[1] = nc - w * r + h * u; origins[2] = nc + w * r + h * u; origins[3] = nc - w * r - h * u; origins[4] = nc + w * r - h * u;
        var hits = _hits; var mrs = _mrs;
        Array.Clear(hits); Array.Clear(mrs);
        for (int i = 0; i < 5; i++)
        {
            var dir = target - origins[i];
            if (dir.LengthSquared() < 1e-8f) continue;
            if (!Physics.Raycast(origins[i], Vector3.Normalize(dir), out var hit, len)) continue;
            var e = hit.Entity;
            if (e == null) continue;
            if (own != null && IsPartOf(e, own)) continue;
            hits[i] = e;
            var mr = e.GetComponent<MeshRenderer>() ?? e.GetComponentInChildren<MeshRenderer>() ?? e.GetComponentInParent<MeshRenderer>();
            if (mr == null) { Log.Info("No mesh renderer"); continue; }
            mr.Enabled = false;
            mrs[i] = mr;
            // Once each: a wall that keeps blocking would otherwise grow the list every check.
            if (!_mRenders.Contains(mr)) _mRenders.Add(mr);
        }
        (_hitObjectC, _hitObjectTL, _hitObjectTR, _hitObjectBL, _hitObjectBR) = (hits[0], hits[1], hits[2], hits[3], hits[4]);
        (_mrC, _mrTL, _mrTR, _mrBL, _mrBR) = (mrs[0], mrs[1], mrs[2], mrs[3], mrs[4]);
        _restoreDue.Enqueue(GameTime.Time + RestoreSeconds);
    }

    static bool IsPartOf(Entity e, Entity root)
    {
        for (var t = e.Transform; t != null; t = t.Parent) if (t.Entity == root) return true;
        return false;
    }

    public void RestoreHitObject()
    {
        for (int i = _mRenders.Count - 1; i >= 0; i--)
        {
            var mr = _mRenders[i];
            if (mr == _mrC || mr == _mrTL || mr == _mrTR || mr == _mrBL || mr == _mrBR) continue;
            if (mr != null && !mr.IsDestroyed) mr.Enabled = true;
            _mRenders.RemoveAt(i);
        }
    }
}
