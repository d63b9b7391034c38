#nullable enable
using System.Numerics;
using Tarnwick.City;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.Rules;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.StreetParking;

/// <summary>The time limit of one street-parking level, on its root.</summary>
public sealed class LevelTimeLimit : Component
{
    public int TimeLimit = 60;
}

/// <summary>
/// The city's street-parking mode: one prepared root per level (start point, parking target, guide arrows,
/// time limit), the street-parking gauges, the mini-map and the wrong-signal display. Sets a level up: the
/// level's root on, the car on its start, the arrows handed to the referee, the mini-map pointed at the
/// target and the street-parking checks added to the car.
/// </summary>
public sealed class CityGameController : Component
{
    static CityGameController? _instance;

    public Entity? CarObject;
    public Image? TimerImage, TimerImageFlipped, HealthBar, HealthBarFlipped, ParkMeter, ParkMeterFlipped;
    public TextView? TimerText;
    public Entity? CarstatCanvas;
    public ParticleEmitter? EngineSmokeParticleSystem;
    public Image[] CollisionIcon = Array.Empty<Image>(), CollisionIconFlipped = Array.Empty<Image>();
    public Camera? MinimapCamera;
    public Entity? MiniMapPanel;
    public Button? ParkBtn;
    public Entity? IndicationMistakeIndicator;
    public Entity? _carStartPoint;
    /// <summary>One root per level, in level order (index 0 is level 1).</summary>
    public Entity?[] ParkingLevels = Array.Empty<Entity?>();
    public int ParkingTimeLimit;
    /// <summary>The level file of each root (same order), for the demonstration.</summary>
    public StreetParkingLevelFile?[] LevelFiles = Array.Empty<StreetParkingLevelFile?>();
    /// <summary>The level being played, 1..14 (0 before one is set up).</summary>
    public int CurrentLevel { get; private set; }
    public const string LevelPrefix = "CarStreetParking";

    public static CityGameController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<CityGameController>() ?? SceneManager.FindObjectOfType<CityGameController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>
    /// The learner's car (a vehicle named "Car…"): the car the level was set up for when there is one, so
    /// that cars of the traffic never answer for the learner at a junction.
    /// </summary>
    public static bool IsLearnersCar(Entity? body)
    {
        if (body == null || !body.Name.StartsWith("Car", StringComparison.Ordinal)) return false;
        var own = GetInstance()?.CarObject;
        return own == null || own == body;
    }

    public void EnableCarStatCanvas() => CarstatCanvas?.SetActive(true);
    public void DisableCarStatCanvas()
    {
        CarstatCanvas?.SetActive(false);
        MiniMapPanel?.SetActive(false);
        MinimapCamera?.Entity.SetActive(false);
    }

    public void DisableParkigLevels()
    {
        foreach (var l in ParkingLevels) if (l != null && !l.IsDestroyed) l.SetActive(false);
    }

    /// <summary>The level number of an identifier ("CarStreetParking3" → 3); 0 when it has none.</summary>
    public static int LevelNumber(string? level)
    {
        if (level == null || !level.StartsWith(LevelPrefix, StringComparison.Ordinal)) return 0;
        return int.TryParse(level.AsSpan(LevelPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>Index of the root a level plays on: level n uses root n − 1, level 0 the first.</summary>
    public static int RootIndex(string? level) => Math.Max(LevelNumber(level) - 1, 0);

    /// <summary>Sets the level up (called by the game scene for a street-parking level). False when it has no root.</summary>
    public bool StartParkingLevel(string level)
    {
        CarObject = VehicleList.GetInstance()?.GetActiveVehicle()?.Entity ?? CarObject;
        var rb = CarObject?.GetComponent<RigidBody>();
        if (rb != null) rb.Drag = 0.075f;
        DisableParkigLevels();
        if (!GetLevel(level)) return false;
        CurrentLevel = RootIndex(level) + 1;
        CityIndicatorInfo.EnteredJunction = false;
        var check = CarObject?.GetComponent<CollisionTriggerDetection>() ?? CarObject?.AddComponent<CollisionTriggerDetection>();
        check?.Setup(this);
        EnableCarStatCanvas();
        // The chase camera starts behind and above the car, not wherever the scene left it.
        var cam = CameraFollow.GetInstance()?.OurCamera;
        if (cam != null && CarObject != null)
        {
            var t = CarObject.Transform;
            cam.Transform.Position = t.Position - 25 * t.Forward + 25 * t.Up;
            cam.Transform.LookAt(t.Position);
        }
        MinimapCamera?.Entity.SetActive(true);
        MiniMapPanel?.SetActive(true);
        // The learner is told what this street asks for once the banner is laid out.
        string? intro = IntroKey(CurrentLevel - 1 < LevelFiles.Length ? LevelFiles[CurrentLevel - 1]?.Kind : null);
        if (intro != null) Invoke(() => InstructionController.GetInstance()?.ShowNeutral(intro, 4f), 0.5f);
        return true;
    }

    /// <summary>The banner's key for a kind of level ("sp_parallel"), or null.</summary>
    public static string? IntroKey(string? kind) => kind switch
    {
        "parallel" => "sp_parallel",
        "bay" => "sp_bay",
        "reverse-bay" => "sp_reverse_bay",
        "garage" => "sp_garage",
        "alley" => "sp_alley",
        _ => null,
    };

    bool GetLevel(string level)
    {
        int k = RootIndex(level);
        var root = k < ParkingLevels.Length ? ParkingLevels[k] : null;
        if (root == null || root.Transform.ChildCount < 3)
        {
            Log.Error($"street parking: no prepared level for {level}");
            return false;
        }
        root.SetActive(true);
        _carStartPoint = root.Transform.GetChild(0).Entity;
        SetCarToLevel();
        var arrows = root.Transform.GetChild(2).Entity;
        AssignArrows(arrows, arrows.Transform.ChildCount);
        ParkingTimeLimit = root.GetComponent<LevelTimeLimit>()?.TimeLimit ?? 60;
        var mm = MiniMapCameraController.GetInstance();
        if (mm != null) mm.Target = root.Transform.GetChild(1).Entity;
        return true;
    }

    /// <summary>The car on the start point: its x and z (own height), the start's rotation; also the respawn point.</summary>
    public void SetCarToLevel()
    {
        if (CarObject == null || _carStartPoint == null) return;
        var p = _carStartPoint.Transform.Position;
        var t = CarObject.Transform;
        t.Position = new Vector3(p.X, t.Position.Y, p.Z);
        t.Rotation = _carStartPoint.Transform.Rotation;
        var rb = CarObject.GetComponent<RigidBody>();
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        CheckPointUpdates.GetInstance()?.SetLastCheckpoint(t.Position, t.Rotation);
    }

    /// <summary>The referee's arrow sequence: the container's first <paramref name="size"/> children in order.</summary>
    public void AssignArrows(Entity g, int size)
    {
        var list = new Entity[Math.Min(size, g.Transform.ChildCount)];
        for (int i = 0; i < list.Length; i++) list[i] = g.Transform.GetChild(i).Entity;
        var referee = LessonReferee.Of(Entity.Scene) ?? BasicCarControls.GetInstance()?.Referee;
        if (referee == null) return;
        referee.Arrows = list;
        referee.HideAllArrows();
    }
}

/// <summary>
/// In a level with two parking places: reaching this volume opens the second place, moves the target
/// there and shows the extra arrows.
/// </summary>
public sealed class TargetChanger : Component
{
    public Entity[] AdditionalArrows = Array.Empty<Entity>();
    public Entity? InitialTarget, FinalTarget;
    bool _done;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_done) return;
        var body = other?.AttachedRigidbody?.Entity ?? other?.Entity;
        if (!CityGameController.IsLearnersCar(body)) return;
        _done = true;
        foreach (var a in AdditionalArrows) a?.SetActive(true);
        if (InitialTarget != null && FinalTarget != null)
        {
            InitialTarget.Transform.Position = FinalTarget.Transform.Position;
            InitialTarget.Transform.Rotation = FinalTarget.Transform.Rotation;
        }
        InstructionController.GetInstance()?.ShowNeutral("goto_next_parking", 3);
    }
}
