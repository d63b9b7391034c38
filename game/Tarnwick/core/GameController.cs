using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// The "Game" scene's controller: reads the current level and switches on exactly what it needs
/// (vehicle, control panel, start and goal markers, check-point group, arrows), places the vehicle
/// and starts the attempt. The scene builder and the lesson content fill the entity fields.
/// </summary>
public class GameController : Component
{
    static GameController _instance;

    /// <summary>The level being played is a learning level (level 0 or an identifier no loader knows).</summary>
    public static bool LearningMode;

    public bool IsVehicleReady;
    public bool LevelLoaded;
    public string currentLevel = "CarDrivingTest1";

    public Entity CarCanvas, BikeScooterCanvas;
    public Entity CarElements, BikeScooterElements;
    public Entity CarObject, BikeObject, ScooterObject, BusObject;
    public Entity MaleBike, FemaleBike;

    public Entity BikeStartPoint, BikeEndPoint;
    /// <summary>Indexed by lesson number 0..8 (check points: 1..8, [0] unused).</summary>
    public Entity[] BikeLevelStartPoint = new Entity[9];
    public Entity[] BikeLevelEndPoint = new Entity[9];
    public Entity[] BikeLevelCheckpoints = new Entity[9];

    public Entity CarStartPoint, CarEndPoint, BusEndPoint;
    /// <summary>Indexed by lesson number 0..10 (check points: 1..10, [0] unused); shared by car and bus.</summary>
    public Entity[] carLevelStartPoint = new Entity[11];
    public Entity[] carLevelEndPoint = new Entity[11];
    public Entity[] carLevelCheckPoint = new Entity[11];

    public Entity CarLevel2Cones;
    public Entity[] arrowsLevel6 = Array.Empty<Entity>();
    public Entity[] arrowsLevel9 = Array.Empty<Entity>();
    public Entity[] arrowsLevel10 = Array.Empty<Entity>();
    public Entity CarZebraCrossing, speedBreaker;
    public Entity TrafficLight, CarTrafficLightPosition, BikeTrafficLightPosition;

    /// <summary>The vehicle placed for this level (car or bus rig, motorcycle or scooter).</summary>
    public Entity ActiveVehicle { get; private set; }

    public const string CarPrefix = "Car", BusPrefix = "Bus", BikePrefix = "Bike", ScooterPrefix = "Scooter";
    const string DrivingTest = "DrivingTest";

    public static GameController GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<GameController>() ?? SceneManager.FindObjectOfType<GameController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    // Fields are wired by the builders after the component is added, so the level is set up on the
    // first frame rather than on creation.
    protected override void Start() => StartLevel();

    /// <summary>Scene start: read the level, switch everything off, load the level's elements, begin the attempt.</summary>
    public void StartLevel()
    {
        currentLevel = Settings.GetCurrentLevel();
        Const.IndicationWarnings = 0;
        for (int i = 1; i < BikeLevelCheckpoints.Length; i++) SetActive(BikeLevelCheckpoints[i], false);
        for (int i = 1; i < carLevelCheckPoint.Length; i++) SetActive(carLevelCheckPoint[i], false);
        SetActive(BikeObject, false);
        SetActive(ScooterObject, false);
        SetActive(BikeScooterElements, false);
        SetActive(CarElements, false);

        LoadLevelElements();

        try { PreferencesController.SetQualityLevel(); } catch (Exception e) { Log.Warn($"quality preset: {e.Message}"); }
        GameStateController.OnGameStart();
        try { SoundController.GetInstance()?.PlayContinuous(SoundController.SOUND_BG_GAME); } catch (Exception e) { Log.Warn($"game music: {e.Message}"); }
        // The learner is told what the lesson asks for once the banner is laid out.
        string intro = LessonIntroKey(currentLevel, Const.GameMod, LearningMode);
        if (intro != null) Invoke(() => InstructionController.GetInstance()?.ShowNeutral(intro, 4f), 0.5f);
    }

    /// <summary>The key of a lesson's one-line description ("lesson_car_3_desc"), or null for other levels.</summary>
    public static string LessonIntroKey(string level, GameMode mode, bool learning)
    {
        if (learning || mode != GameMode.DrivingTest || level == null) return null;
        foreach (var (prefix, last) in new[] { (CarPrefix, 10), (BusPrefix, 10), (BikePrefix, 8), (ScooterPrefix, 8) })
        {
            int n = LessonNumber(level, prefix, last);
            if (n >= 1) return $"lesson_{prefix.ToLowerInvariant()}_{n}_desc";
        }
        return null;
    }

    /// <summary>Chooses the vehicle by the level's prefix and runs its loader.</summary>
    public void LoadLevelElements()
    {
        LearningMode = false;
        string level = currentLevel ?? "";
        if (level.StartsWith(BikePrefix, StringComparison.Ordinal)) LoadTwoWheeler(VehicleType.Bike, BikeObject);
        else if (level.StartsWith(ScooterPrefix, StringComparison.Ordinal)) LoadTwoWheeler(VehicleType.Scooter, ScooterObject);
        else LoadFourWheelerLevel(level);
    }

    void LoadTwoWheeler(VehicleType type, Entity vehicle)
    {
        Settings.SetCurrentVehicle((int)type);
        SetActive(BikeScooterElements, true);
        SetActive(BikeScooterCanvas, true);
        Peers.Call("BikeUiController", "ShowUi", true);
        SetActive(CarCanvas, false);
        SetActive(vehicle, true);
        LoadTwoWheelerLesson(type == VehicleType.Bike ? BikePrefix : ScooterPrefix, type == VehicleType.Bike);
        ActiveVehicle = vehicle;
        PlaceVehicle(vehicle, BikeStartPoint, false);
        MoveMarker(TrafficLight, BikeTrafficLightPosition);
        IsVehicleReady = true;
    }

    void LoadFourWheelerLevel(string level)
    {
        SetActive(CarElements, true);
        SetActive(CarCanvas, true);
        Peers.Call("CarUiController", "ShowUi", true);
        SetActive(BikeScooterCanvas, false);
        Peers.Call("CityGameController", "DisableCarStatCanvas");

        Entity vehicle;
        if (level.StartsWith(BusPrefix, StringComparison.Ordinal))
        {
            SetActive(BusObject, true);
            LoadFourWheelerLesson(BusPrefix, BusEndPoint, CarEndPoint);
            vehicle = BusObject;
        }
        else if (Const.GameMod == GameMode.StreetParking)
        {
            // Street parking places the car itself and keeps the lesson markers where they are.
            SetActive(CarObject, true);
            ActiveVehicle = CarObject;
            Peers.Call("CityGameController", "StartParkingLevel", level);
            IsVehicleReady = true;
            return;
        }
        else
        {
            SetActive(CarObject, true);
            LoadFourWheelerLesson(CarPrefix, CarEndPoint, BusEndPoint);
            vehicle = CarObject;
        }
        ActiveVehicle = vehicle;
        PlaceVehicle(vehicle, CarStartPoint, IsLessonTwo(level));
        MoveMarker(TrafficLight, CarTrafficLightPosition);
        IsVehicleReady = true;
    }

    static bool IsLessonTwo(string level) => level == CarPrefix + DrivingTest + "2" || level == BusPrefix + DrivingTest + "2";

    /// <summary>The lesson number of a row's identifier ("CarDrivingTest7" → 7), or -1 when it is not one of 1..last.</summary>
    public static int LessonNumber(string level, string vehiclePrefix, int last)
    {
        if (level == null) return -1;
        for (int n = 1; n <= last; n++)
            if (level == vehiclePrefix + DrivingTest + n) return n;
        return -1;
    }

    void LoadTwoWheelerLesson(string prefix, bool motorcycle)
    {
        bool male = true;
        try { male = PreferencesController.IsMale(); } catch (Exception e) { Log.Warn($"rider gender: {e.Message}"); }
        SetActive(MaleBike, male);
        SetActive(FemaleBike, !male);

        int n = LessonNumber(currentLevel, prefix, 8);
        if (n >= 1)
        {
            MoveMarker(BikeStartPoint, At(BikeLevelStartPoint, n));
            MoveMarker(BikeEndPoint, At(BikeLevelEndPoint, n));
            SetActive(At(BikeLevelCheckpoints, n), true);
            if (motorcycle && n == 8 && BikeEndPoint != null) BikeEndPoint.Tag = "EndOfTrial";
        }
        else
        {
            MoveMarker(BikeStartPoint, At(BikeLevelStartPoint, 0));
            MoveMarker(BikeEndPoint, At(BikeLevelEndPoint, 0));
            SetActive(BikeStartPoint, false);
            LearningMode = true;
        }
        LevelLoaded = true;
    }

    void LoadFourWheelerLesson(string prefix, Entity goal, Entity otherGoal)
    {
        // The other row's goal would otherwise sit at some lesson's finish and complete it.
        if (otherGoal != null && otherGoal != goal) SetActive(otherGoal, false);
        SetActive(goal, true);
        foreach (var a in arrowsLevel6 ?? Array.Empty<Entity>()) SetActive(a, false);
        foreach (var a in arrowsLevel9 ?? Array.Empty<Entity>()) SetActive(a, false);
        foreach (var a in arrowsLevel10 ?? Array.Empty<Entity>()) SetActive(a, false);
        SetActive(CarLevel2Cones, false);

        int n = LessonNumber(currentLevel, prefix, 10);
        if (n == 2)
        {
            MoveMarker(CarStartPoint, At(carLevelStartPoint, 2));
            MoveMarker(goal, At(carLevelEndPoint, 2));
            SetActive(At(carLevelCheckPoint, 2), true);
            SetActive(CarLevel2Cones, true);
            if (Peers.Instance("GearController") != null) StartSequence(ReverseGearHint());
            Peers.Call("BasicCarControls", "HideAllArrows");
            LevelLoaded = true;
            return;
        }
        Entity[] arrows = n switch { 6 => arrowsLevel6, 9 => arrowsLevel9, 10 => arrowsLevel10, _ => null };
        if (n == 9)
        {
            SetActive(CarZebraCrossing, false);
            SetActive(speedBreaker, false);
        }
        if (arrows != null)
        {
            foreach (var a in arrows) SetActive(a, true);
            var car = Peers.Instance("BasicCarControls");
            if (car != null) Peers.Set(car, "Arrows", arrows);
        }
        if (n >= 1)
        {
            MoveMarker(CarStartPoint, At(carLevelStartPoint, n));
            MoveMarker(goal, At(carLevelEndPoint, n));
            SetActive(At(carLevelCheckPoint, n), true);
        }
        else
        {
            MoveMarker(CarStartPoint, At(carLevelStartPoint, 0));
            MoveMarker(goal, At(carLevelEndPoint, 0));
            SetActive(CarStartPoint, false);
            LearningMode = true;
        }
        Peers.Call("BasicCarControls", "HideAllArrows");
        LevelLoaded = true;
    }

    System.Collections.IEnumerator ReverseGearHint()
    {
        string flag = PreferencesController.GearMode == 1 ? "PlayGearRTut" : "PlayGearRTutAuto";
        var gc = Peers.Instance("GearController");
        for (int i = 0; i < 2; i++)
        {
            SetGearHint(gc, flag, true);
            yield return Wait.Seconds(1);
            SetGearHint(gc, flag, false);
            yield return Wait.Seconds(1);
        }
    }

    static void SetGearHint(object gearController, string flag, bool on)
    {
        if (Peers.Get(gearController, "GearTutAnimation") is Animator anim) anim.SetBool(flag, on);
    }

    static Entity At(Entity[] list, int i) => list != null && i >= 0 && i < list.Length ? list[i] : null;

    static void SetActive(Entity e, bool on) { if (e != null && !e.IsDestroyed) e.SetActive(on); }

    /// <summary>The marker takes the target's x and z (keeping its own height) and the target's rotation.</summary>
    public static void MoveMarker(Entity marker, Entity target)
    {
        if (marker == null || target == null) return;
        var t = target.Transform.Position;
        var m = marker.Transform;
        m.Position = new Vector3(t.X, m.Position.Y, t.Z);
        m.Rotation = target.Transform.Rotation;
    }

    /// <summary>
    /// Puts the vehicle on the start marker (x, z and rotation; its own height), turned round for
    /// the reversing lesson, and makes that pose the respawn point.
    /// </summary>
    public static void PlaceVehicle(Entity vehicle, Entity startMarker, bool faceBackwards)
    {
        if (vehicle == null) return;
        if (startMarker != null)
        {
            var p = startMarker.Transform.Position;
            var vt = vehicle.Transform;
            vt.Position = new Vector3(p.X, vt.Position.Y, p.Z);
            var rot = startMarker.Transform.Rotation;
            if (faceBackwards)
            {
                var e = MathUtil.ToEuler(rot);
                rot = MathUtil.FromEuler(new Vector3(e.X, e.Y + 180f, e.Z));
            }
            vt.Rotation = rot;
            var rb = vehicle.GetComponent<RigidBody>();
            if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        }
        CheckPointUpdates.GetInstance()?.SetLastCheckpoint(vehicle.Transform.Position, vehicle.Transform.Rotation);
    }
}
