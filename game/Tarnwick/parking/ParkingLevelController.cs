#nullable enable
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Menus;

namespace Tarnwick.Parking;

/// <summary>The star limits of the level being played (gold, silver, bronze seconds), offered by the scene that knows them.</summary>
public interface IStarTimes
{
    int[] GetStarTimes();
}

/// <summary>
/// The driving side of a parking challenge: countdown, car health and collisions, the parking meter
/// and the Park button that completes the level.
/// </summary>
public sealed class ParkingLevelController : Component, IStarTimes, IAttemptActions
{
    static ParkingLevelController? _instance;

    public Entity? CarObject;
    public Image? TimerImage, TimerImageFlipped, HealthBar, HealthBarFlipped, ParkMeter, ParkMeterFlipped;
    public Image[] CollisionIcon = Array.Empty<Image>(), CollisionIconFlipped = Array.Empty<Image>();
    public TextView? TimerText;
    public Button? ParkBtn;
    public Entity? CarCanvas, GameStateCanvas, CarstatCanvas, MiniMapCanvas, LevelSelectionPanel, CameraDragPanel;
    public Camera? MinimapCamera;
    public LevelProperties? LevelProperties;

    public int _collisionCount;
    public float _carHealth = 100;
    /// <summary>Seconds left on the countdown.</summary>
    public int RemainingTime { get; private set; }
    public int FullTime { get; private set; }
    /// <summary>The last parking check found the car in the box.</summary>
    public bool Parked { get; private set; }
    public float LastDistance { get; private set; } = float.MaxValue;
    public float LastAngle { get; private set; } = 180;
    Sequence? _countdown;
    readonly HashSet<Entity> _checking = new();
    bool _wasWaiting;

    public static readonly Color Green = new(0, 1, 0, 1), Yellow = new(1, 0.92156863f, 0.015686275f, 1), Red = new(1, 0, 0, 1);

    public static ParkingLevelController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<ParkingLevelController>();
        return _instance;
    }

    protected override void Awake()
    {
        _instance = this;
        Const.IsParkingLevel = true;
        Entity.Scene?.Services.Register<IStarTimes>(this);
        Entity.Scene?.Services.Register<IAttemptActions>(this);
    }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        ParkBtn?.onClick.AddListener(ParkBtnClick);
        StartParkingLevel();
    }

    /// <summary>The level view: driving panels hidden, level choice shown.</summary>
    public void StartParkingLevel()
    {
        CarCanvas?.SetActive(false);
        GameStateCanvas?.SetActive(false);
        MiniMapCanvas?.SetActive(false);
        CarstatCanvas?.SetActive(false);
        LevelSelectionPanel?.SetActive(true);
        ParkBtn?.Entity.SetActive(false);
    }

    public int[] GetStarTimes() => LevelProperties?.GetStarTimes() ?? new[] { 0, 1, 2 };

    // ---------------------------------------------------------------- countdown

    public void StartCountdown(int seconds)
    {
        if (_countdown != null) StopSequence(_countdown);
        RemainingTime = FullTime = Math.Max(1, seconds);
        _countdown = StartSequence(UpdateTimer());
    }

    public void StopCountdown()
    {
        if (_countdown != null) StopSequence(_countdown);
        _countdown = null;
    }

    IEnumerator UpdateTimer()
    {
        while (true)
        {
            if (RemainingTime <= 0) { TimeUp(); yield break; }
            RemainingTime--;
            ShowTime();
            yield return Wait.Seconds(1);
        }
    }

    void ShowTime()
    {
        float fill = FullTime > 0 ? (float)RemainingTime / FullTime : 0;
        var c = TimerColour(RemainingTime);
        SetFill(TimerImage, fill, c);
        SetFill(TimerImageFlipped, fill, c);
        WriteClock(TimerText, RemainingTime);
    }

    /// <summary>A countdown's "mm:ss" in the learner's digits (the digits of Nepali and Hindi are letters of their own font).</summary>
    public static void WriteClock(TextView? text, int seconds)
    {
        if (text == null) return;
        text.Text = LevelCompletedController.LocalDigits(Settings.FormatTime(Math.Max(0, seconds)));
        var font = Localization.LocalizationManager.GetInstance()?.CurrentLanguage?.font;
        if (font != null) text.Font = font;
    }

    /// <summary>The gauges and their mirrored copies are written together.</summary>
    public static void SetFill(Image? img, float fill, Color? colour)
    {
        if (img == null) return;
        img.FillAmount = fill;
        if (colour is { } c) img.Color = c;
    }

    public static Color TimerColour(int remaining) => remaining >= 30 ? Green : remaining > 10 ? Yellow : Red;

    public void TimeUp()
    {
        _countdown = null;
        Fail(Const.TimeOver);
    }

    /// <summary>Ends the attempt with a message key through the car controller (which opens the failure window).</summary>
    public void Fail(string key)
    {
        if (AttemptOver) return;
        var rb = CarBody();
        if (rb != null) rb.IsKinematic = true;
        ParkBtn?.Entity.SetActive(false);
        AttemptEvents.Note("collisions", _collisionCount);
        var car = BasicCarControls.GetInstance();
        if (car != null) car.IndicateMistake(key);
        else GameStateController.GetInstance()?.ShowLevelFailWindow(key, CarObject!);
        // Continuing from where the level started would change nothing: the window offers Restart instead.
        var btn = GameStateController.GetInstance()?.BtnContinue;
        if (btn != null && CheckPointUtil.AtStartingPoint) btn.Entity.SetActive(false);
    }

    RigidBody? CarBody() => CarObject?.GetComponent<RigidBody>() ?? CarObject?.GetComponentInChildren<RigidBody>(true);

    // ---------------------------------------------------------------- health

    public void HandleCollision(Collision c)
    {
        if (AttemptOver) return;
        _collisionCount = Math.Min(3, _collisionCount + 1);
        _carHealth -= 5 * c.RelativeVelocity.Length();
        UpdateHealthBar();
        try { SoundController.GetInstance()?.PlayOnce(SoundController.SOUND_CARHIT); } catch (Exception e) { Log.Warn($"hit sound: {e.Message}"); }
        if (_carHealth <= 0 || _collisionCount > 2) Fail(Const.CarDamage);
    }

    public void UpdateHealthBar()
    {
        float h = Math.Clamp(_carHealth * 0.01f, 0, 1);
        SetFill(HealthBar, h, null);
        SetFill(HealthBarFlipped, h, null);
        Icons(CollisionIcon);
        Icons(CollisionIconFlipped);
        void Icons(Image[] icons)
        {
            for (int i = 0; i < icons.Length; i++)
                if (icons[i] != null) icons[i].Color = i < _collisionCount ? Red : Green;
        }
    }

    public void ResetCarHealth()
    {
        _collisionCount = 0;
        _carHealth = 100;
        UpdateHealthBar();
    }

    protected internal override void Update()
    {
        // Back from the failure window by "Continue": the car is whole again and the clock runs on.
        bool waiting = LevelFailedController.WaitingForUserAction;
        if (_wasWaiting && !waiting && !GameStateController.GameComplete && ParkingLevelControllerNew.GetInstance()?.LevelStarted == true)
        {
            ResetCarHealth();
            if (_countdown == null) StartCountdown(Math.Max(30, LevelProperties?.MaxTimeLimit ?? 60));
        }
        _wasWaiting = waiting;
    }

    // ---------------------------------------------------------------- parking check

    /// <summary>Starts the repeating check of the car against a parking box (one per box).</summary>
    public void StartParkCheck(Entity box, float maxDist, float maxAngle)
    {
        if (!_checking.Add(box)) return;
        StartSequence(CheckLoop(box, maxDist, maxAngle));
    }

    IEnumerator CheckLoop(Entity box, float maxDist, float maxAngle)
    {
        while (!box.IsDestroyed)
        {
            CheckOnce(box, maxDist, maxAngle);
            yield return Wait.Seconds(0.5f);
        }
        _checking.Remove(box);
    }

    public bool CheckOnce(Entity box, float maxDist, float maxAngle)
    {
        var car = CarObject;
        if (car == null) return false;
        var (dist, angle) = Measure(car.Transform, box.Transform);
        LastDistance = dist; LastAngle = angle;
        Parked = IsParked(dist, angle, maxDist, maxAngle);
        var frame = box.Transform.ChildCount > 0 ? box.Transform.GetChild(0).Entity.GetComponent<MeshRenderer>() : null;
        if (frame != null) frame.Material.Color = Parked ? Green : Yellow;
        bool playing = !GameStateController.GameComplete && !LevelFailedController.WaitingForUserAction;
        ParkBtn?.Entity.SetActive(Parked && playing);
        float m = Meter(dist, angle);
        SetFill(ParkMeter, m, null);
        SetFill(ParkMeterFlipped, m, null);
        return Parked;
    }

    /// <summary>Distance between the positions and the angle (degrees) between the forward directions (0 when one has no length).</summary>
    public static (float dist, float angle) Measure(Transform car, Transform box)
    {
        float dist = Vector3.Distance(car.Position, box.Position);
        Vector3 a = car.Forward, b = box.Forward;
        float angle = 0;
        if (a.LengthSquared() > 1e-12f && b.LengthSquared() > 1e-12f)
            angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * MathUtil.Rad2Deg;
        return (dist, angle);
    }

    /// <summary>How near the box's centre and how square to it the car must stand.</summary>
    public const float ParkDistance = 1.25f, ParkAngle = 15;
    public static bool IsParked(float dist, float angle, float maxDist = ParkDistance, float maxAngle = ParkAngle) => dist < maxDist && angle < maxAngle;

    /// <summary>The attempt has ended (parked, or the failure window waits for the learner).</summary>
    public static bool AttemptOver => GameStateController.GameComplete || LevelFailedController.WaitingForUserAction;
    public static float Meter(float dist, float angle) => Math.Clamp(1 - dist + 0.55f - 0.125f * angle, 0, 1);

    // ---------------------------------------------------------------- completing

    public void ParkBtnClick()
    {
        if (AttemptOver) return;
        if (ParkingLevelControllerNew.GetInstance()?.LevelStarted != true) return;
        AttemptEvents.NoteAction(ActionPark);
        StopCountdown();
        var rb = CarBody();
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; rb.IsKinematic = true; }
        ParkBtn?.Entity.SetActive(false);
        AttemptEvents.Note("collisions", _collisionCount);
        GameStateController.GameComplete = true;
        var gs = GameStateController.GetInstance();
        if (gs != null) gs.ShowLevelCompleteWindow();
        else Log.Warn("parking level complete without a level flow");
    }

    public void ParkBtnClickDelayed(float delay) => Invoke(ParkBtnClick, delay);

    public const string ActionPark = "park", ActionStart = "start";

    /// <summary>The Park button and the level view's Start, for a replay of a kept attempt.</summary>
    public bool Perform(string action)
    {
        switch (action)
        {
            case ActionPark: ParkBtnClick(); return true;
            case ActionStart: ParkingLevelControllerNew.GetInstance()?.StartLevel(); return true;
            default: return false;
        }
    }
}

/// <summary>Called by the parking box volumes when the car enters them.</summary>
public static class ParkingLevelTriggerHandler
{

    public static void HandleTrigger(Collider c)
    {
        var plc = ParkingLevelController.GetInstance();
        if (plc == null || c == null) return;
        var box = c.Entity.Parent ?? c.Entity;
        if (c.Entity.Tag == "LevelComplete")
        {
            StartParkCheck(box, ParkingLevelController.ParkDistance, ParkingLevelController.ParkAngle);
        }
        else if (c.Entity.Tag == "LevelCompleteEasy")
        {
            var rb = plc.CarObject?.GetComponent<RigidBody>();
            if (rb != null) rb.IsKinematic = true;
            plc.ParkBtnClickDelayed(1);
        }
    }

    public static void StartParkCheck(Entity box, float maxDist, float maxAngle) => ParkingLevelController.GetInstance()?.StartParkCheck(box, maxDist, maxAngle);
}

/// <summary>The trigger volume of a parking box: tells the parking check when the learner's car enters.</summary>
public sealed class ParkingBoxVolume : Component
{
    protected internal override void OnTriggerEnter(Collider other)
    {
        var plc = ParkingLevelController.GetInstance();
        var car = plc?.CarObject;
        if (car == null || other?.Entity == null) return;
        var body = other.AttachedRigidbody?.Entity ?? other.Entity;
        if (body != car) return;
        if (ParkingLevelControllerNew.GetInstance()?.LevelStarted != true) return;
        ParkingLevelTriggerHandler.HandleTrigger(GetComponent<BoxCollider>()!);
    }
}

/// <summary>Where the car goes back to when the learner continues after a failure.</summary>
public static class CheckPointUtil
{
    public static Vector3 LastCheckpointPosition, StartingPoint;
    public static Quaternion LastCheckpointRotation = Quaternion.Identity;

    public static void SetLastCheckpoint(Vector3 position, Quaternion rotation)
    {
        LastCheckpointPosition = position;
        LastCheckpointRotation = rotation;
        CheckPointUpdates.GetInstance()?.SetLastCheckpoint(position, rotation);
    }

    public static bool AtStartingPoint => Vector3.DistanceSquared(LastCheckpointPosition, StartingPoint) < 1e-10f;
}

/// <summary>On a collidable level object: flashes red when hit and damages the car, or fails the level at once.</summary>
public sealed class BlinkOnCollision : Component
{
    public bool InstantFail;
    public List<MeshRenderer> _rendererList = new();
    public bool _blinking;

    protected internal override void OnCollisionEnter(Collision c)
    {
        if (_blinking) return;
        var plc = ParkingLevelController.GetInstance();
        var other = c.RigidBody?.Entity ?? c.Entity;
        if (other == null || other.Tag == "Untagged") return;
        if (plc == null || other != plc.CarObject) return;
        if (ParkingLevelControllerNew.GetInstance()?.LevelStarted != true) return;
        // Pieces without a renderer of their own (hedge colliders) flash their parent's blocks.
        var host = GetComponent<MeshRenderer>() != null ? Entity : Entity.Parent ?? Entity;
        _rendererList = host.GetComponentsInChildren<MeshRenderer>();
        StartSequence(Blink());
        if (!InstantFail) plc.HandleCollision(c);
        else
        {
            StopMovingParts(other);
            plc.Fail(Const.MistakeCarHit);
        }
    }

    /// <summary>A moving part that hit the car stops where it is (with its group) until the car has moved away.</summary>
    void StopMovingParts(Entity hit)
    {
        var player = GetComponent<PartAnimator>() ?? Entity.Parent?.GetComponent<PartAnimator>() ?? Entity.Parent?.Parent?.GetComponent<PartAnimator>();
        if (player == null) return;
        var players = new List<PartAnimator> { player };
        var barrier = Entity.GetComponentInParent<BarrierAnimationController>();
        if (barrier is { Grouped: true } && barrier.Entity.Parent is { } group)
        {
            players.Clear();
            foreach (var t in group.Transform.Children)
                if (t.Entity.GetComponent<PartAnimator>() is { } a) players.Add(a);
        }
        foreach (var a in players)
        {
            a.Stopped = true;
            StartSequence(RestartWhenMoved(a, hit, hit.Transform.Position));
        }
    }

    static IEnumerator RestartWhenMoved(PartAnimator a, Entity hit, Vector3 at)
    {
        while (!a.IsDestroyed && !hit.IsDestroyed)
        {
            yield return Wait.RealSeconds(5);
            if (Vector3.Distance(hit.Transform.Position, at) >= 0.1f) { a.Stopped = false; yield break; }
        }
    }

    IEnumerator Blink()
    {
        _blinking = true;
        var baseColour = _rendererList.Count > 0 ? _rendererList[0].Material.Color : Color.White;
        for (int i = 1; i <= 10; i++)
        {
            foreach (var r in _rendererList) if (!r.IsDestroyed) r.Material.Color = i % 2 == 1 ? ParkingLevelController.Red : baseColour;
            yield return Wait.RealSeconds(0.5f);
        }
        foreach (var r in _rendererList) if (!r.IsDestroyed) r.Material.Color = baseColour;
        _blinking = false;
    }
}

/// <summary>A checkpoint volume: the car passing it becomes the place to continue from.</summary>
public sealed class CheckpointUpdater : Component
{
    protected internal override void OnTriggerEnter(Collider other)
    {
        var car = ParkingLevelController.GetInstance()?.CarObject;
        var body = other?.AttachedRigidbody?.Entity ?? other?.Entity;
        if (car == null || body != car) return;
        CheckPointUtil.SetLastCheckpoint(car.Transform.Position, car.Transform.Rotation);
        Entity.Destroy(Entity, 0.5f);
    }
}

/// <summary>The level number shown while driving.</summary>
public sealed class LevelInfoComponents : Component
{
    public TextView? TxtLvlNumber;

    public void SetLevelNumber(int num)
    {
        if (TxtLvlNumber != null) MenuKit.Refresh(TxtLvlNumber, new Dictionary<string, string> { ["number"] = MenuKit.Number(num) }, "level_number");
    }
}
