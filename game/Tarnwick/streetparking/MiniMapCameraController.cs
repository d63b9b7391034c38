#nullable enable
using System.Numerics;
using Tarnwick.City;
using Tarnwick.Core;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.StreetParking;

/// <summary>
/// The corner map: an orthographic camera straight above the car, heading up, that draws only the map layer
/// (a flat plan of the roads, the target's marker and the car's own marker) into a small texture, and an
/// arrow on the map's rim that turns toward the parking target.
/// </summary>
public sealed class MiniMapCameraController : Component
{
    static MiniMapCameraController? _instance;

    public Entity? Player;
    public Image? TargetPointerImg;
    public Entity? Target;
    public Camera? cam;
    public bool MapMode;
    public float _angle;
    /// <summary>Layer drawn only by the map.</summary>
    public const int MapLayer = 12;
    /// <summary>How far the map sees each way from the car (half its height, units).</summary>
    public const float ViewSize = 70f;

    public static MiniMapCameraController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<MiniMapCameraController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        Player ??= VehicleList.GetInstance()?.GetActiveVehicle()?.Entity;
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        cam.Orthographic = true;
        cam.OrthographicSize = ViewSize;
        cam.CullingMask = (1 << MapLayer) | (1 << Content.VehicleFactory.LayerMinimap);
    }

    protected internal override void LateUpdate()
    {
        if (MapMode || Player == null || Player.IsDestroyed) return;
        var p = Player.Transform.Position;
        float yaw = Yaw(Player.Transform.Forward);
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        Transform.Rotation = MathUtil.FromEuler(90f, yaw, 0f);
        UpdatePointer(p, yaw);
    }

    static float Yaw(Vector3 f) => MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;

    void UpdatePointer(Vector3 p, float yaw)
    {
        if (TargetPointerImg == null || Target == null || Target.IsDestroyed) return;
        var t = new Vector2(Target.Transform.Position.X, Target.Transform.Position.Z);
        // At the target there is nowhere to point.
        bool far = Vector2.Distance(new Vector2(p.X, p.Z), t) > 4f;
        if (TargetPointerImg.Entity.ActiveSelf != far) TargetPointerImg.Entity.SetActive(far);
        _angle = PointerAngle(new Vector2(p.X, p.Z), t, yaw);
        TargetPointerImg.RectTransform.LocalRotation = _angle;
    }

    /// <summary>
    /// Screen rotation (degrees, anticlockwise) of an arrow drawn pointing up, so that on a heading-up map it
    /// points from the player at <paramref name="p"/> to the target at <paramref name="t"/>.
    /// </summary>
    public static float PointerAngle(Vector2 p, Vector2 t, float playerYaw)
    {
        var d = t - p;
        if (d.LengthSquared() < 1e-8f) return 0;
        float bearing = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
        // On the map "up" is the heading; a target to the right of it turns the arrow clockwise (negative).
        float a = -(bearing - playerYaw);
        while (a > 180) a -= 360;
        while (a <= -180) a += 360;
        return a;
    }

    /// <summary>The flat plan of the roads on the map layer: asphalt strips, junction squares, the yards.</summary>
    public static Entity BuildMapPlan(CityLayout layout, Transform parent)
    {
        var e = new Entity("MiniMapPlan", parent) { Layer = MapLayer };
        var b = new MeshBuilder();
        var road = new Color(0.82f, 0.84f, 0.88f);
        float hw = CityLayout.HalfRoad;
        foreach (var r in layout.Roads)
        {
            float x0 = MathF.Min(r.A.X, r.B.X), x1 = MathF.Max(r.A.X, r.B.X), z0 = MathF.Min(r.A.Y, r.B.Y), z1 = MathF.Max(r.A.Y, r.B.Y);
            if (r.AlongX) { z0 -= hw; z1 += hw; } else { x0 -= hw; x1 += hw; }
            b.AddPlane(new Vector3((x0 + x1) / 2, -5f, (z0 + z1) / 2), x1 - x0, z1 - z0, road);
        }
        foreach (var y in layout.Yards)
            b.AddPlane(new Vector3((y.X0 + y.X1) / 2, -5.1f, (y.Z0 + y.Z1) / 2), y.X1 - y.X0, y.Z1 - y.Z0, road * 0.9f);
        var ground = new Color(0.16f, 0.22f, 0.3f);
        b.AddPlane(new Vector3(0, -5.5f, 0), 4 * layout.Half + 400, 4 * layout.Half + 400, ground);
        Content.CityProps.AddRenderer(e, b.Build("MiniMapPlan"), new Material(Color.White, "MiniMapPlan") { Unlit = true });
        return e;
    }

    /// <summary>The target's mark on the map layer, a child of the target so it moves with it.</summary>
    public static Entity TargetMark(Transform target)
    {
        var e = new Entity("MiniMapTarget", target) { Layer = MapLayer };
        e.Transform.LocalPosition = new Vector3(0, -4f, 0);
        var mesh = Content.CityProps.Cached("MiniMapTargetMark", b => b.AddPlane(Vector3.Zero, 7f, 7f, Color.White));
        Content.CityProps.AddRenderer(e, mesh, new Material(new Color(1f, 0.82f, 0.1f), "MiniMapTarget") { Unlit = true });
        return e;
    }
}

/// <summary>Keeps an auxiliary top camera aimed at its target (the car), each physics tick.</summary>
public sealed class TopViewCamScript : Component
{
    public Entity? target;
    /// <summary>Height above the target the camera keeps.</summary>
    public float Height = 26f;
    public float Behind = 4f;

    protected internal override void FixedUpdate() => Follow();
    protected internal override void LateUpdate() => Follow();

    void Follow()
    {
        if (target == null || target.IsDestroyed) return;
        var t = target.Transform;
        var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        Transform.Position = t.Position + Vector3.UnitY * Height - flat * Behind;
        // Looking down at the car with its heading up the screen.
        Transform.Rotation = MathUtil.LookRotation(t.Position - Transform.Position, flat);
    }
}
