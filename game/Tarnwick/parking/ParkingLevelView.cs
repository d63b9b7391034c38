#nullable enable
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Flow;
using Tarnwick.Localization;
using Tarnwick.Menus;

namespace Tarnwick.Parking;

/// <summary>
/// The level view of the "Parking" scene: builds the chosen level, puts the car on its start point,
/// circles the camera over it, browses the mode's levels and starts the drive.
/// </summary>
public sealed class ParkingLevelControllerNew : Component
{
    static ParkingLevelControllerNew? _instance;

    public Button? BtnPrev, BtnNext, BtnStart, BtnBack;
    public TextView? TxtLevel, TxtGameMode;
    public LevelInfoComponents? LvlInfoComponents;
    public float CamDistScale = 1.6f;
    public float BtnDisableDuration = 0.5f;
    public List<Button> NavBtns = new();

    public int _level = 1, _totalLevels, _unlockedLevel;
    public bool LevelStarted;
    public Entity? _levelObj, Boundary, _playerCar;
    public Camera? _cam;
    public ParkingCamera? _camRig;
    ParkingLevelController? _plc;
    /// <summary>Why the last level could not be shown (null when it was).</summary>
    public string? LoadError { get; private set; }

    public static ParkingLevelControllerNew? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<ParkingLevelControllerNew>();
        return _instance;
    }

    protected override void Awake() => _instance = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    GameMode Mode => Const.GameMod is GameMode.ExtremeParking or GameMode.AdvancedParking ? Const.GameMod : GameMode.ParkingLot;

    protected override void Start()
    {
        if (TxtGameMode != null) LocalizationManager.GetInstance()?.SetLocTextToTextView(TxtGameMode, Mode == GameMode.ExtremeParking ? "ExtremeParking" : Mode == GameMode.AdvancedParking ? "Parking Challenge" : "ParkingLot");
        LevelStarted = false;
        NavBtns = new List<Button?> { BtnPrev, BtnNext }.Where(b => b != null).Select(b => b!).ToList();
        _plc = ParkingLevelController.GetInstance();
        _totalLevels = LevelLoader.GetLevelCount(Mode);
        _unlockedLevel = Mode == GameMode.AdvancedParking ? Math.Max(1, Prefs.GetInt(Settings.KeyAdvancedParkingUnlocked, 1)) : _totalLevels;
        _playerCar = _plc?.CarObject;
        _level = Math.Clamp(Const.CurrentParkingLevel, 1, Math.Max(1, _totalLevels));
        BtnPrev?.onClick.AddListener(DecrementLevel);
        BtnNext?.onClick.AddListener(IncrementLevel);
        BtnStart?.onClick.AddListener(StartLevel);
        BtnBack?.onClick.AddListener(GoBack);
        UpdateLevel(_level);
        _shown = true;
        if (Const.RestartCase || _autoStart) { Const.RestartCase = false; StartLevel(); }
        try { SoundController.GetInstance()?.PlayContinuous(SoundController.SOUND_BG_GAME); } catch (Exception e) { Log.Warn($"music: {e.Message}"); }
    }

    bool _shown, _autoStart;

    /// <summary>Starts the drive as soon as the level is shown (a level opened from the command line skips the level view).</summary>
    public void StartAfterBuild()
    {
        if (_shown) StartLevel();
        else _autoStart = true;
    }

    public void UpdateLevel(int level)
    {
        if (TxtLevel != null)
            MenuKit.Refresh(TxtLevel, new Dictionary<string, string>
            {
                ["Level"] = LocalizationManager.GetInstance()?.GetCurrentLanguageText("Level") ?? "Level",
                ["num1"] = MenuKit.Number(level), ["num2"] = MenuKit.Number(_totalLevels),
            }, "level_of_total");
        if (_levelObj != null && !_levelObj.IsDestroyed) { _levelObj.SetActive(false); Entity.Destroy(_levelObj); }
        _levelObj = null;
        LoadError = null;
        try
        {
            _levelObj = LevelLoader.LoadSpecificLevel(level, Mode);
            if (_plc != null) _plc.LevelProperties = _levelObj.GetComponent<LevelProperties>();
        }
        catch (Exception e)
        {
            LoadError = e.Message;
            Log.Error("loadinglevelissue " + e.Message);
            MenuNavigation.CrashLog("loadinglevelissue" + e.Message);
            BtnStart?.Entity.SetActive(false);
            AttemptEvents.Report(AttemptEvents.Error, "level " + level + " cannot be played: " + e.Message, 0);
            return;
        }
        Boundary = _levelObj.FindChild(Const.ParkingBoundary, true) ?? _levelObj.FindChild("KerbCompound", true) ?? Boundary;
        if (Boundary == null) Log.Warn("null compound: the level has neither 0Boundary nor KerbCompound");
        SetPlayerCarToStartingPoint();
        BtnStart?.Entity.SetActive(level <= _unlockedLevel);
        RevolveCameraAroundLevel();
    }

    public void SetPlayerCarToStartingPoint()
    {
        var car = _playerCar;
        var start = FindWithTagIn(_levelObj, "CarStartPoint");
        if (car == null || start == null) { Log.Warn("parking level without a start point"); return; }
        car.Transform.Position = start.Position + new Vector3(0, 0.05f, 0);
        car.Transform.Rotation = start.Rotation;
        var rb = car.GetComponent<RigidBody>();
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; rb.IsKinematic = true; }
    }

    static Transform? FindWithTagIn(Entity? root, string tag)
    {
        if (root == null) return null;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.Entity.Tag == tag) return t;
            foreach (var c in t.Children) stack.Push(c);
        }
        return null;
    }

    public void RevolveCameraAroundLevel()
    {
        if (_camRig == null) return;
        var s = Boundary?.Transform.LocalScale ?? new Vector3(20, 1, 20);
        _camRig.Overview(Boundary?.Transform.Position ?? Vector3.Zero, CamDistScale * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) * 1.4f + 14);
    }

    public void IncrementLevel()
    {
        if (_totalLevels <= 0) return;
        _level = _level >= _totalLevels ? 1 : _level + 1;
        UpdateLevel(_level);
        DisableBtnBriefly(NavBtns);
    }

    public void DecrementLevel()
    {
        if (_totalLevels <= 0) return;
        _level = _level <= 1 ? _totalLevels : _level - 1;
        UpdateLevel(_level);
        DisableBtnBriefly(NavBtns);
    }

    public void DisableBtnBriefly(List<Button> btns)
    {
        foreach (var b in btns) b.Interactable = false;
        StartSequence(Enable(btns));
        IEnumerator Enable(List<Button> bs)
        {
            yield return Wait.RealSeconds(BtnDisableDuration);
            foreach (var b in bs) if (!b.IsDestroyed) b.Interactable = true;
        }
    }

    public void StartLevel()
    {
        if (LevelStarted || _levelObj == null || _plc == null) return;
        MenuNavigation.CrashLog("StartedParkingLevel" + _level);
        LevelStarted = true;
        Const.CurrentParkingLevel = _level;
        GameStateController.OnGameStart();
        _camRig?.Follow(_playerCar);
        RestoreCanvases();
        _plc.ResetCarHealth();
        _plc.StartCountdown(_plc.LevelProperties?.MaxTimeLimit ?? 1200);
        var rb = _playerCar?.GetComponent<RigidBody>();
        if (rb != null) { rb.IsKinematic = false; rb.Velocity = Vector3.Zero; }
        if (_playerCar != null)
        {
            CheckPointUtil.StartingPoint = _playerCar.Transform.Position;
            CheckPointUtil.SetLastCheckpoint(_playerCar.Transform.Position, _playerCar.Transform.Rotation);
        }
        // The result window's clock counts the drive, not the time spent choosing the level.
        var lc = LevelCompletedController.GetInstance();
        if (lc != null) lc.Clock = 2;
        try { SoundController.GetInstance()?.PlayContinuous(SoundController.SOUND_CAR_ENGINE); } catch (Exception e) { Log.Warn($"engine sound: {e.Message}"); }
        LvlInfoComponents?.SetLevelNumber(_level);
        LvlInfoComponents?.Entity.SetActive(true);
    }

    public void RestoreCanvases()
    {
        _plc?.LevelSelectionPanel?.SetActive(false);
        _plc?.CarCanvas?.SetActive(true);
        _plc?.GameStateCanvas?.SetActive(true);
        _plc?.CarstatCanvas?.SetActive(true);
        _plc?.CameraDragPanel?.SetActive(true);
    }

    /// <summary>The parking box of the level (the plain one, else the easy one).</summary>
    public Entity? SetEndPoint() => _levelObj?.FindChild(Const.ParkingBox, true) ?? _levelObj?.FindChild(Const.ParkingBoxEasy, true);

    public void TimeUp() => _plc?.TimeUp();

    public void GoBack()
    {
        MenuKit.PlaySelect();
        MenuNavigation.Go(Const.SceneParkingLevelMenu);
    }

    protected internal override void Update()
    {
        if (!LevelStarted && Input.BackPressed) GoBack();
        // Enter starts unless the learner is pressing the focused button with it.
        if (!LevelStarted && Input.GetKeyDown(Key.Enter) && !UIFocus.RingVisible) StartLevel();
    }
}

/// <summary>
/// The parking camera: high above and behind the car, looking down on it. A drag on the drag area turns it
/// around the car, Minus and Equals (or a pinch) zoom; in the level view it circles the whole level.
/// </summary>
public sealed class ParkingCamera : Component
{
    public Camera? Cam;
    public Entity? Target;
    public float Distance = 16, MinDistance = 7, MaxDistance = 40;
    public float Pitch = 58;
    public float Yaw;
    public float Sensitivity = 0.25f;
    Vector3 _centre;
    float _overviewDistance;
    bool _overview = true;
    float _yawOffset;

    public void Overview(Vector3 centre, float distance)
    {
        _overview = true; _centre = centre; _overviewDistance = distance;
        Place(0);
    }

    bool _map;

    /// <summary>Straight down over the level, orthographic (the car itself shows where it is).</summary>
    public void ShowMap(Vector3 centre, float halfX, float halfZ)
    {
        if (Cam == null) return;
        _map = true;
        Cam.Orthographic = true;
        float aspect = Input.ScreenSize.Y > 0 ? Input.ScreenSize.X / Input.ScreenSize.Y : 16f / 9f;
        Cam.OrthographicSize = MathF.Max(halfZ, halfX / aspect) + 2;
        Entity.Transform.Position = centre + new Vector3(0, 60, 0);
        Entity.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
    }

    public void HideMap()
    {
        if (Cam == null || !_map) return;
        _map = false;
        Cam.Orthographic = false;
        Place(0);
    }

    public void Follow(Entity? target)
    {
        Target = target; _overview = false; _yawOffset = 0;
        if (target != null) Yaw = MathUtil.ToEuler(target.Transform.Rotation).Y;
        Place(0);
    }

    /// <summary>Turns the view around the car by a screen drag in pixels.</summary>
    public void Drag(float dx) => _yawOffset += dx * Sensitivity;

    /// <summary>Zooms by a change of finger gap in pixels (spreading zooms in).</summary>
    public void Pinch(float gapDelta) => Distance = Math.Clamp(Distance - 0.05f * gapDelta, MinDistance, MaxDistance);

    protected internal override void LateUpdate()
    {
        if (_map) return;
        if (Input.GetKey(Key.Minus)) Distance = MathF.Min(MaxDistance, Distance + 12 * GameTime.UnscaledDeltaTime);
        if (Input.GetKey(Key.Equals)) Distance = MathF.Max(MinDistance, Distance - 12 * GameTime.UnscaledDeltaTime);
        Place(GameTime.UnscaledDeltaTime);
    }

    void Place(float dt)
    {
        var t = Entity.Transform;
        if (_overview)
        {
            Yaw += 8f * dt;
            var off = Quaternion.CreateFromYawPitchRoll(Yaw * MathUtil.Deg2Rad, 0, 0);
            var back = Vector3.Transform(new Vector3(0, 0, -1), off);
            t.Position = _centre + back * _overviewDistance * 0.6f + Vector3.UnitY * _overviewDistance;
            // Aimed a little short of the centre so the level sits above the level bar.
            t.LookAt(_centre + back * _overviewDistance * 0.16f);
            return;
        }
        if (Target == null || Target.IsDestroyed) return;
        // Follows the car's heading slowly so a turn does not swing the view.
        float carYaw = MathUtil.ToEuler(Target.Transform.Rotation).Y;
        float k = dt <= 0 ? 1 : Math.Clamp(dt * 1.5f, 0, 1);
        Yaw += MathUtil.WrapAngle(carYaw - Yaw) * k;
        float yaw = (Yaw + _yawOffset) * MathUtil.Deg2Rad, pitch = Pitch * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var focus = Target.Transform.Position + Vector3.UnitY * 0.8f;
        var wanted = focus - new Vector3(dir.X, -dir.Y, dir.Z) * Distance;
        t.Position = dt <= 0 ? wanted : Vector3.Lerp(t.Position, wanted, Math.Clamp(dt * 6, 0, 1));
        t.LookAt(focus);
    }
}

/// <summary>The drag area behind the controls: one finger orbits the parking camera, two fingers zoom.</summary>
public sealed class CameraMovementController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public ParkingCamera? Rig;
    readonly Dictionary<int, Vector2> _down = new();
    float _oldDist;

    public bool DoubleTouch => _down.Count == 2;

    public void OnPointerDown(PointerEventData e)
    {
        _down[e.PointerId] = e.Position;
        if (_down.Count == 2) _oldDist = Gap();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_down.TryGetValue(e.PointerId, out var last)) return;
        _down[e.PointerId] = e.Position;
        if (_down.Count == 2)
        {
            float d = Gap();
            Rig?.Pinch(d - _oldDist);
            _oldDist = d;
        }
        else if (_down.Count == 1) Rig?.Drag(e.Position.X - last.X);
    }

    public void OnPointerUp(PointerEventData e) => _down.Remove(e.PointerId);

    float Gap()
    {
        var p = _down.Values.Take(2).ToArray();
        return p.Length == 2 ? Vector2.Distance(p[0], p[1]) : 0;
    }
}
