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
    /// <summary>Says why a level cannot be shown yet ("Loading..." while it is fetched, "No Internet" when it cannot be).</summary>
    public TextView? TxtStatus;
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
    /// <summary>A level from the editor to drive instead of the mode's file (null in play).</summary>
    public static LevelDocument? TestDrive;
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
        if (Const.RestartCase || _autoStart) { Const.RestartCase = false; if (_levelObj != null) { _autoStart = false; StartLevel(); } }
        try { SoundController.GetInstance()?.PlayContinuous(SoundController.SOUND_BG_GAME); } catch (Exception e) { Log.Warn($"music: {e.Message}"); }
    }

    bool _shown, _autoStart;

    /// <summary>Starts the drive as soon as the level is shown (a level opened from the command line skips the level view).</summary>
    public void StartAfterBuild()
    {
        if (_shown && _levelObj != null) StartLevel();
        // Not built yet (still being fetched): it starts once it is.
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
        ShowStatus(null);
        try
        {
            _levelObj = TestDrive != null ? LevelLoader.Build(TestDrive, "editor") : LevelLoader.LoadSpecificLevel(level, Mode, () =>
            {
                if (IsDestroyed || _level != level || LevelStarted) return;
                UpdateLevel(level);
                if (_autoStart && _levelObj != null) { _autoStart = false; StartLevel(); }
            }, () => { if (!IsDestroyed && _level == level && _levelObj == null) ShowStatus("network_error_body"); });
            if (_levelObj == null)
            {
                // Listed but not fetched yet: it is built when the download is in.
                LoadError = "downloading";
                BtnStart?.Entity.SetActive(false);
                ShowStatus("Loading");
                RevolveCameraAroundLevel();
                return;
            }
            if (_plc != null) _plc.LevelProperties = _levelObj.GetComponent<LevelProperties>();
        }
        catch (Exception e)
        {
            LoadError = e.Message;
            Log.Error("loadinglevelissue " + e.Message);
            MenuNavigation.CrashLog("loadinglevelissue" + e.Message);
            BtnStart?.Entity.SetActive(false);
            if (e is LevelFileException { Line: 1 } && LevelDownloader.ReadStringFromFile(LevelLoader.LevelPath(level, Mode) ?? "").Length < 8) ShowStatus("No Internet");
            AttemptEvents.Report(AttemptEvents.Error, "level " + level + " cannot be played: " + e.Message, 0);
            // The empty field, not the inside of the car, behind the notice.
            RevolveCameraAroundLevel();
            return;
        }
        Boundary = _levelObj.FindChild(Const.ParkingBoundary, true) ?? _levelObj.FindChild("KerbCompound", true) ?? Boundary;
        if (Boundary == null) Log.Warn("null compound: the level has neither 0Boundary nor KerbCompound");
        SetPlayerCarToStartingPoint();
        BtnStart?.Entity.SetActive(level <= _unlockedLevel);
        RevolveCameraAroundLevel();
    }

    void ShowStatus(string? key)
    {
        if (TxtStatus == null) return;
        if (key != null) MenuKit.Refresh(TxtStatus, new Dictionary<string, string>(), key);
        TxtStatus.Entity.SetActive(key != null);
        // Its card, when it has one.
        if (TxtStatus.Entity.Parent is { } card && card != BtnStart?.Entity.Parent) card.SetActive(key != null);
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
        if (TestDrive != null) { Tarnwick.Editor.EditorSession.BackToEditor(); return; }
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
/// around the car, the mouse wheel, Minus and Equals (or a pinch) zoom; in the level view it circles the whole level.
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
    public void Pinch(float gapDelta) => Distance = _zoomTarget = Math.Clamp(Distance - 0.05f * gapDelta, MinDistance, MaxDistance);

    /// <summary>Where the wheel and the zoom keys are taking the distance; the camera eases there.</summary>
    float _zoomTarget = float.NaN;
    /// <summary>Each wheel notch takes this share off the distance (or adds it back).</summary>
    public const float WheelStep = 0.12f;
    public float ZoomTarget => float.IsNaN(_zoomTarget) ? Distance : _zoomTarget;

    /// <summary>Wheel notches: positive (away from the player) zooms in, like spreading two fingers.</summary>
    public void Wheel(float notches)
    {
        if (notches == 0 || !float.IsFinite(notches)) return;
        _zoomTarget = Math.Clamp(ZoomTarget * MathF.Pow(1 - WheelStep, notches), MinDistance, MaxDistance);
    }

    protected internal override void LateUpdate()
    {
        if (_map) return;
        float dt = GameTime.UnscaledDeltaTime;
        if (float.IsNaN(_zoomTarget)) _zoomTarget = Distance;
        if (Input.GetKey(Key.Minus)) _zoomTarget = MathF.Min(MaxDistance, _zoomTarget + 12 * dt);
        if (Input.GetKey(Key.Equals)) _zoomTarget = MathF.Max(MinDistance, _zoomTarget - 12 * dt);
        // The wheel zooms the drive only; over a window it is left alone.
        if (!_overview && Input.MouseWheel != 0 && GameStateController.GetInstance()?.AnyWindowOpen != true) Wheel(Input.MouseWheel);
        _zoomTarget = Math.Clamp(_zoomTarget, MinDistance, MaxDistance);
        Distance += (_zoomTarget - Distance) * Math.Clamp(dt * 10, 0, 1);
        if (MathF.Abs(_zoomTarget - Distance) < 0.01f) Distance = _zoomTarget;
        Place(dt);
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
