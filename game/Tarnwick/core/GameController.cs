#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.Rules;
using Tarnwick.City;

namespace Tarnwick.Core;

/// <summary>
/// The "Game" scene's controller: reads the current level and switches on exactly what it needs
/// (vehicle, control panel, start and goal markers, check-point group, arrows), places the vehicle
/// and starts the attempt. What differs between vehicles comes from the level's <see cref="VehicleKind"/>.
/// A level that cannot be played is refused: nothing is built that could complete. The scene builder
/// and the lesson content fill the entity fields.
/// </summary>
public class GameController : Component
{
    static GameController? _instance;

    /// <summary>The level being played is a learning level (level 0 or an identifier no loader knows).</summary>
    public static bool LearningMode;

    public bool IsVehicleReady;
    public bool LevelLoaded;
    public string currentLevel = "CarDrivingTest1";

    public Entity? CarCanvas, BikeScooterCanvas;
    public Entity? CarElements, BikeScooterElements;
    public Entity? CarObject, BikeObject, ScooterObject, BusObject;
    public Entity? MaleBike, FemaleBike;

    public Entity? BikeStartPoint, BikeEndPoint;
    /// <summary>Indexed by lesson number 0..8 (check points: 1..8, [0] unused).</summary>
    public Entity?[] BikeLevelStartPoint = new Entity?[9];
    public Entity?[] BikeLevelEndPoint = new Entity?[9];
    public Entity?[] BikeLevelCheckpoints = new Entity?[9];

    public Entity? CarStartPoint, CarEndPoint, BusEndPoint;
    /// <summary>Indexed by lesson number 0..10 (check points: 1..10, [0] unused); shared by car and bus.</summary>
    public Entity?[] carLevelStartPoint = new Entity?[11];
    public Entity?[] carLevelEndPoint = new Entity?[11];
    public Entity?[] carLevelCheckPoint = new Entity?[11];

    public Entity? CarLevel2Cones;
    public Entity[] arrowsLevel6 = Array.Empty<Entity>();
    public Entity[] arrowsLevel9 = Array.Empty<Entity>();
    public Entity[] arrowsLevel10 = Array.Empty<Entity>();
    public Entity? CarZebraCrossing, speedBreaker;
    public Entity? TrafficLight, CarTrafficLightPosition, BikeTrafficLightPosition;

    /// <summary>The vehicle placed for this level (car or bus rig, motorcycle or scooter).</summary>
    public Entity? ActiveVehicle { get; private set; }
    /// <summary>The kind of vehicle the level is played with (null until a level is loaded, and when it was refused).</summary>
    public VehicleKind? Kind { get; private set; }
    /// <summary>The level could not be played: a message is up and nothing in the scene can complete.</summary>
    public bool Refused { get; private set; }
    /// <summary>The goal marker of the level's vehicle.</summary>
    public Entity? GoalMarker => Kind?.GoalMarker(this);

    public const string CarPrefix = "Car", BusPrefix = "Bus", BikePrefix = "Bike", ScooterPrefix = "Scooter";
    const string DrivingTest = "DrivingTest";

    public static GameController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<GameController>() ?? SceneManager.FindObjectOfType<GameController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        // The tutorial ends with its scene: a parking level or a test scene after it is no tutorial.
        LearningMode = false;
    }

    // Fields are wired by the builders after the component is added, so the level is set up on the
    // first frame rather than on creation.
    protected override void Start() => StartLevel();

    /// <summary>Scene start: read the level, switch everything off, load the level's elements, begin the attempt.</summary>
    public void StartLevel()
    {
        currentLevel = Settings.GetCurrentLevel();
        // A street-parking id stored as the current lesson plays as street parking.
        if (Const.GameMod != GameMode.StreetParking && LevelCatalog.TryParse(currentLevel, out var v, out var m, out int n) && m == GameMode.StreetParking && v == VehicleType.Car)
        {
            Const.GameMod = GameMode.StreetParking;
            Const.IsParkingLevel = false;
            Const.CurrentParkingLevel = n;
        }
        Const.IndicationWarnings = 0;
        foreach (var k in VehicleKinds.All)
        {
            var checks = k.LessonChecks(this);
            for (int i = 1; i < checks.Length; i++) SetActive(checks[i], false);
            if (k.Controls != ControlsLayout.FourWheeler) SetActive(k.Model(this), false);
        }
        SetActive(BikeScooterElements, false);
        SetActive(CarElements, false);

        if (!LevelCatalog.IsPlayable(currentLevel))
        {
            Refuse(currentLevel);
            return;
        }
        // A damaged lesson file would put the vehicle on a made-up start and goal: refuse it instead.
        if ((Entity.Scene?.Services.Get<ICustomLevel>()?.Problem ?? LessonFileProblem(currentLevel, Const.GameMod)) is { } problem)
        {
            Refuse(currentLevel, problem);
            return;
        }
        LoadLevelElements();

        try { PreferencesController.SetQualityLevel(); } catch (Exception e) { Log.Warn($"quality preset: {e.Message}"); }
        GameStateController.OnGameStart();
        try { SoundController.GetInstance()?.PlayContinuous(SoundController.SOUND_BG_GAME); } catch (Exception e) { Log.Warn($"game music: {e.Message}"); }
        // The learner is told what the lesson asks for once the banner is laid out.
        string? intro = LessonIntroKey(currentLevel, Const.GameMod, LearningMode);
        if (intro != null) Invoke(() => InstructionController.GetInstance()?.ShowNeutral(intro, 4f), 0.5f);
    }

    /// <summary>
    /// A level that cannot be played (a mode not built yet, an unknown id): every vehicle, marker and
    /// goal stays off, the level flow is hidden, the learner is told and sent back to the level menu.
    /// Nothing is stored.
    /// </summary>
    void Refuse(string? level, string? lessonProblem = null)
    {
        Refused = true;
        // Left over from an earlier level 0, it would start the tutorial here.
        LearningMode = false;
        IsVehicleReady = false;
        LevelLoaded = false;
        foreach (var k in VehicleKinds.All) { SetActive(k.Model(this), false); SetActive(k.GoalMarker(this), false); }
        SetActive(CarCanvas, false);
        SetActive(BikeScooterCanvas, false);
        GameStateController.GetInstance()?.Entity.SetActive(false);
        string message = lessonProblem != null ? $"level {level} cannot be played: lesson file {lessonProblem}" : LevelCatalog.RefusalMessage(level);
        Log.Error($"game scene: {message}");
        LevelRefusal.Show(Entity.Scene, LevelCatalog.Availability(level), level ?? "", lessonProblem != null ? LevelRefusal.LessonDamagedKey : null);
        LevelRefusal.ReportEnd(message);
    }

    /// <summary>The first fault of the lesson file a car or bus lesson is built from, or null when it can be played (or is not such a lesson).</summary>
    public static string? LessonFileProblem(string? level, GameMode mode)
    {
        // A street-parking level is refused the same way when its level file is damaged.
        if (level != null && mode == GameMode.StreetParking)
            return StreetParking.StreetParkingLevelFile.Load(Math.Max(1, StreetParking.CityGameController.LevelNumber(level))).Problem;
        if (level == null || mode != GameMode.DrivingTest) return null;
        var kind = VehicleKinds.OfLevel(level);
        if (kind?.LessonRow == null) return null;
        int n = level == kind.Prefix + DrivingTest + "0" ? 0 : LessonNumber(level, kind.Prefix, kind.LastLesson);
        if (n < 0) return null;
        var file = City.LessonFile.Load(City.LessonFile.SetOf(kind), n);
        return file.Usable ? null : file.Problem;
    }

    /// <summary>The key of a lesson's one-line description ("lesson_car_3_desc"), or null for other levels.</summary>
    public static string? LessonIntroKey(string? level, GameMode mode, bool learning)
    {
        if (learning || mode != GameMode.DrivingTest || level == null) return null;
        var kind = VehicleKinds.OfLevel(level);
        if (kind == null) return null;
        int n = LessonNumber(level, kind.Prefix, kind.LastLesson);
        return n >= 1 ? kind.IntroKey(n) : null;
    }

    /// <summary>Chooses the vehicle kind by the level's prefix and loads its elements and lesson.</summary>
    public void LoadLevelElements()
    {
        LearningMode = false;
        string level = currentLevel ?? "";
        var kind = VehicleKinds.OfLevel(level) ?? VehicleKinds.Car;
        Kind = kind;
        bool four = kind.Controls == ControlsLayout.FourWheeler;
        SetActive(four ? CarElements : BikeScooterElements, true);
        SetActive(four ? CarCanvas : BikeScooterCanvas, true);
        SetActive(four ? BikeScooterCanvas : CarCanvas, false);
        if (four) CarUiController.GetInstance()?.ShowUi(true);

        var vehicle = kind.Model(this);
        SetActive(vehicle, true);
        if (Entity.Scene?.Services.Get<ICustomLevel>() is { } custom && vehicle != null)
        {
            foreach (var k in VehicleKinds.All) SetActive(k.GoalMarker(this), false);
            custom.Load(this, kind, vehicle);
            ActiveVehicle = vehicle;
            IsVehicleReady = true;
            LevelLoaded = true;
            return;
        }
        var city = StreetParking.CityGameController.GetInstance();
        if (Const.GameMod == GameMode.StreetParking && kind == VehicleKinds.Car)
        {
            // Street parking places the car itself, on its level's start; no lesson markers.
            foreach (var k in VehicleKinds.All) SetActive(k.GoalMarker(this), false);
            SetActive(CarStartPoint, false);
            ActiveVehicle = vehicle;
            if (city == null || !city.StartParkingLevel(level)) Log.Error($"game scene: street parking level {level} could not be set up");
            IsVehicleReady = true;
            LevelLoaded = true;
            return;
        }
        city?.DisableCarStatCanvas();
        LoadLesson(kind);
        ActiveVehicle = vehicle;
        int n = LessonNumber(level, kind.Prefix, kind.LastLesson);
        PlaceVehicle(vehicle, kind.StartMarker(this), n >= 1 && n == kind.StartsBackwardsIn);
        MoveMarker(TrafficLight, kind.LightPosition(this));
        IsVehicleReady = true;
    }

    /// <summary>The lesson number of a row's identifier ("CarDrivingTest7" → 7), or -1 when it is not one of 1..last.</summary>
    public static int LessonNumber(string? level, string vehiclePrefix, int last)
    {
        if (level == null) return -1;
        for (int n = 1; n <= last; n++)
            if (level == vehiclePrefix + DrivingTest + n) return n;
        return -1;
    }

    /// <summary>Every kind's goal marker off (the "HideEndPoint" volume).</summary>
    public void HideGoalMarkers()
    {
        foreach (var k in VehicleKinds.All) k.GoalMarker(this)?.SetActive(false);
    }

    /// <summary>Markers, check points, arrows and cones of the level's lesson for the kind.</summary>
    void LoadLesson(VehicleKind kind)
    {
        var goal = kind.GoalMarker(this);
        var start = kind.StartMarker(this);
        // Another kind's goal would otherwise sit at some lesson's finish and complete it.
        foreach (var other in VehicleKinds.All)
        {
            var g = other.GoalMarker(this);
            if (g != null && g != goal) SetActive(g, false);
        }
        SetActive(goal, true);
        var referee = LessonReferee.Of(Entity.Scene);
        foreach (var a in arrowsLevel6 ?? Array.Empty<Entity>()) SetActive(a, false);
        foreach (var a in arrowsLevel9 ?? Array.Empty<Entity>()) SetActive(a, false);
        foreach (var a in arrowsLevel10 ?? Array.Empty<Entity>()) SetActive(a, false);
        SetActive(CarLevel2Cones, false);

        int n = LessonNumber(currentLevel, kind.Prefix, kind.LastLesson);
        // The cones, the car's arrows and the junction changes belong to the car and bus lessons; a two-wheeler's
        // lesson brings its own in its check-point group.
        bool four = kind.Controls == ControlsLayout.FourWheeler;
        if (n == 2 && four)
        {
            MoveMarker(start, At(kind.LessonStarts(this), 2));
            MoveMarker(goal, At(kind.LessonGoals(this), 2));
            SetActive(At(kind.LessonChecks(this), 2), true);
            SetActive(CarLevel2Cones, true);
            if (GearController.GetInstance() is { } gears) StartSequence(ReverseGearHint(gears));
            referee?.HideAllArrows();
            LevelLoaded = true;
            return;
        }
        Entity[]? arrows = kind.LessonRow == null ? null
            : !four ? (n >= 1 ? NonEmpty(City.LessonContent.GroupArrows(At(kind.LessonChecks(this), n))) : null)
            : n switch { 6 => arrowsLevel6, 9 => arrowsLevel9, 10 => arrowsLevel10, _ => null };
        if (n == 9 && four)
        {
            SetActive(CarZebraCrossing, false);
            SetActive(speedBreaker, false);
        }
        if (arrows != null)
        {
            foreach (var a in arrows) SetActive(a, true);
            if (referee != null) referee.Arrows = arrows;
        }
        if (n >= 1)
        {
            MoveMarker(start, At(kind.LessonStarts(this), n));
            MoveMarker(goal, At(kind.LessonGoals(this), n));
            SetActive(At(kind.LessonChecks(this), n), true);
            // The motorcycle's trial ends in its goal marker itself; every other two-wheeler lesson in its finish zone.
            if (!four && goal != null) goal.Tag = kind.Type == VehicleType.Bike && n == kind.LastLesson ? "EndOfTrial" : "LevelComplete";
        }
        else
        {
            MoveMarker(start, At(kind.LessonStarts(this), 0));
            SetActive(start, false);
            // The tutorial ends through its own steps: a goal box would end it on the way.
            SetActive(goal, false);
            LearningMode = true;
        }
        referee?.HideAllArrows();
        LevelLoaded = true;
    }

    System.Collections.IEnumerator ReverseGearHint(GearController gears)
    {
        string flag = PreferencesController.GearMode == 1 ? "PlayGearRTut" : "PlayGearRTutAuto";
        for (int i = 0; i < 2; i++)
        {
            gears.GearTutAnimation?.SetBool(flag, true);
            yield return Wait.Seconds(1);
            gears.GearTutAnimation?.SetBool(flag, false);
            yield return Wait.Seconds(1);
        }
    }

    static Entity[]? NonEmpty(Entity[] list) => list.Length > 0 ? list : null;

    static Entity? At(Entity?[]? list, int i) => list != null && i >= 0 && i < list.Length ? list[i] : null;

    static void SetActive(Entity? e, bool on) { if (e != null && !e.IsDestroyed) e.SetActive(on); }

    /// <summary>The marker takes the target's x and z (keeping its own height) and the target's rotation.</summary>
    public static void MoveMarker(Entity? marker, Entity? target)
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
    public static void PlaceVehicle(Entity? vehicle, Entity? startMarker, bool faceBackwards)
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
