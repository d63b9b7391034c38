#nullable enable
using System.Collections;
using System.Numerics;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Parking;

namespace Tarnwick.StreetParking;

/// <summary>
/// Grades a street-parking level on the learner's car: knocks and health with the damage gauge and engine
/// smoke, the countdown, the park meter of how well the car sits in the box, and the Park button once it
/// sits well enough. Touching another car fails at once ("Car Hit"); the third knock against anything else,
/// or one hard enough to use up the health, fails with "Car Damaged"; the countdown's end with "time_over".
/// The formulas and colours are the parking challenges' own (<see cref="ParkingLevelController"/>).
/// </summary>
public sealed class CollisionTriggerDetection : Component
{
    static CollisionTriggerDetection? _instance;

    public float _maxCarHealth = 100, _carHealth = 100, _maxSmokeEmissionRate = 10;
    public int _collisionCount;
    public int TimeLimit, TotalTime;
    public bool IsTimeOver;
    public Entity? _parkingBox;
    public Vector3 _parkingBoxPosition;
    public float _distance = float.MaxValue, _alignment = 180;

    public Image? HealthBar, HealthBarFlipped, TimerImage, TimerImageFlipped, ParkMeter, ParkMeterFlipped;
    public Image[] CollisionIcon = Array.Empty<Image>(), CollisionIconFlipped = Array.Empty<Image>();
    public TextView? TimerText;
    public ParticleEmitter? EngineSmokeParticleSystem;
    public Button? ParkBtn;

    /// <summary>The last box check found the car placed well enough to park.</summary>
    public bool Parked { get; private set; }
    /// <summary>How close to the box's centre and how square to it the car must stand.</summary>
    public const float ParkDistance = 0.8f, ParkAngle = 7.5f;
    /// <summary>Knocks that end the level.</summary>
    public const int MaxCollisions = 3;

    Sequence? _countdown;
    readonly HashSet<Entity> _checking = new();
    bool _wasWaiting, _setUp;
    float _lastKnock = -10;

    public static CollisionTriggerDetection? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<CollisionTriggerDetection>();
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Takes the gauges and the time limit from the city controller and starts the level's checks.</summary>
    public void Setup(CityGameController city)
    {
        HealthBar = city.HealthBar; HealthBarFlipped = city.HealthBarFlipped;
        TimerImage = city.TimerImage; TimerImageFlipped = city.TimerImageFlipped;
        ParkMeter = city.ParkMeter; ParkMeterFlipped = city.ParkMeterFlipped;
        CollisionIcon = city.CollisionIcon; CollisionIconFlipped = city.CollisionIconFlipped;
        TimerText = city.TimerText;
        EngineSmokeParticleSystem = city.EngineSmokeParticleSystem;
        ParkBtn = city.ParkBtn;
        CityIndicatorInfo.EnteredJunction = false;
        ResetHealth();
        ResetEngineSmoke();
        TimeLimit = TotalTime = Math.Max(1, city.ParkingTimeLimit);
        UpdateTimer();
        if (ParkBtn != null && !_setUp) ParkBtn.onClick.AddListener(ParkBtnClick);
        ParkBtn?.Entity.SetActive(false);
        SetFill(ParkMeter, 0, null);
        SetFill(ParkMeterFlipped, 0, null);
        _setUp = true;
    }

    static bool AttemptOver => GameStateController.GameComplete || LevelFailedController.WaitingForUserAction;

    // ---------------------------------------------------------------- health

    public void ResetHealth()
    {
        _carHealth = _maxCarHealth;
        _collisionCount = 0;
        UpdateHealth();
    }

    public void ResetEngineSmoke()
    {
        var s = EngineSmokeParticleSystem;
        if (s == null) return;
        s.Stop(clear: true);
        s.Entity.SetActive(false);
    }

    void UpdateHealth()
    {
        float h = Math.Clamp(_carHealth * 0.01f, 0, 1);
        SetFill(HealthBar, h, null);
        SetFill(HealthBarFlipped, h, null);
        Icons(CollisionIcon);
        Icons(CollisionIconFlipped);
        void Icons(Image[] icons)
        {
            for (int i = 0; i < icons.Length; i++)
                if (icons[i] != null) icons[i].Color = i < _collisionCount ? ParkingLevelController.Red : ParkingLevelController.Green;
        }
    }

    /// <summary>Another vehicle: a parked car of the street or a car of the traffic.</summary>
    public static bool IsCar(Entity? e)
    {
        for (var t = e?.Transform; t != null; t = t.Parent)
        {
            var x = t.Entity;
            if (x.Name == "ParkedCar" || x.Tag is "ParkedCar" or "TrafficCar" or "AICar" or Tarnwick.City.Traffic.OpponentController.VehicleTag || x.Name.StartsWith("OpponentCar", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    protected internal override void OnCollisionEnter(Collision c)
    {
        if (!_setUp || AttemptOver) return;
        var other = c.RigidBody?.Entity ?? c.Entity;
        // The road, kerbs and the car's own parts are no knocks.
        if (other == null || other.Name.StartsWith(City.CityBuilder.RoadPrefix, StringComparison.Ordinal) || other.Name is "Ground" or "Block") return;
        if (c.Collider != null && c.Collider.IsTrigger) return;
        HandleCollision(other, c.RelativeVelocity.Length());
    }

    /// <summary>One knock against <paramref name="other"/> at a relative speed (units a second).</summary>
    public void HandleCollision(Entity? other, float relativeSpeed)
    {
        if (AttemptOver) return;
        if (IsCar(other))
        {
            PlayHit();
            Fail(Const.MistakeCarHit);
            return;
        }
        // One scrape makes a run of contacts: they count once.
        if (GameTime.Time - _lastKnock < 0.5f) return;
        _lastKnock = GameTime.Time;
        _collisionCount = Math.Min(MaxCollisions, _collisionCount + 1);
        _carHealth = MathF.Max(0, _carHealth - 5 * relativeSpeed);
        UpdateHealth();
        PlayHit();
        AttemptEvents.Note("collisions", _collisionCount);
        if (_carHealth <= 0 || _collisionCount >= MaxCollisions) { Fail(Const.CarDamage); return; }
        var s = EngineSmokeParticleSystem;
        if (s != null)
        {
            s.Entity.SetActive(true);
            s.Rate = _maxSmokeEmissionRate - 0.1f * _carHealth;
            s.Play();
        }
    }

    static void PlayHit()
    {
        try { SoundController.GetInstance()?.PlayOnce(SoundController.SOUND_CARHIT); } catch (Exception e) { Log.Warn($"hit sound: {e.Message}"); }
    }

    void Fail(string key)
    {
        if (AttemptOver) return;
        var rb = Entity.GetComponent<RigidBody>();
        ParkBtn?.Entity.SetActive(false);
        var car = BasicCarControls.GetInstance();
        if (car != null) car.IndicateMistake(key);
        else GameStateController.GetInstance()?.ShowLevelFailWindow(key, Entity);
        if (rb != null) rb.IsKinematic = true;
        // Seen at once, so that a continue on the same frame still gives the car back whole.
        _wasWaiting = LevelFailedController.WaitingForUserAction;
    }

    // ---------------------------------------------------------------- countdown

    /// <summary>(Re)starts the countdown from <see cref="TimeLimit"/>.</summary>
    public void UpdateTimer()
    {
        if (_countdown != null) StopSequence(_countdown);
        IsTimeOver = false;
        ShowTime();
        _countdown = StartSequence(Countdown());
    }

    IEnumerator Countdown()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            if (AttemptOver && GameStateController.GameComplete) yield break;
            if (TimeLimit <= 0)
            {
                IsTimeOver = true;
                _countdown = null;
                Fail(Const.TimeOver);
                yield break;
            }
            TimeLimit--;
            ShowTime();
        }
    }

    void ShowTime()
    {
        float fill = TotalTime > 0 ? (float)TimeLimit / TotalTime : 0;
        var colour = ParkingLevelController.TimerColour(TimeLimit);
        SetFill(TimerImage, fill, colour);
        SetFill(TimerImageFlipped, fill, colour);
        ParkingLevelController.WriteClock(TimerText, TimeLimit);
    }

    static void SetFill(Image? img, float fill, Color? colour) => ParkingLevelController.SetFill(img, fill, colour);

    protected internal override void Update()
    {
        // On the keyboard, Enter presses Park while it is offered.
        if (ParkBtn != null && ParkBtn.Entity.ActiveInHierarchy && Input.GetKeyDown(Key.Enter) && !GameStateController.pausePanelDisplay) ParkBtnClick();
        // Back from the failure window by "Continue": a whole car, the full time again, the junction count cleared.
        bool waiting = LevelFailedController.WaitingForUserAction;
        if (_setUp && _wasWaiting && !waiting && !GameStateController.GameComplete)
        {
            ResetHealth();
            ResetEngineSmoke();
            TimeLimit = TotalTime;
            if (_countdown == null || IsTimeOver) UpdateTimer(); else ShowTime();
            CityIndicatorInfo.EnteredJunction = false;
            IndicationMistakeIndicatorComponents.GetInstance()?.ResetIndicationMistakes();
        }
        _wasWaiting = waiting;
    }

    // ---------------------------------------------------------------- the parking box

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!_setUp || other == null || other.Entity.Tag != "LevelComplete") return;
        var box = other.Entity.Parent ?? other.Entity;
        _parkingBox = box;
        _parkingBoxPosition = box.Transform.Position;
        Measure();
        if (_checking.Add(box)) StartSequence(CheckLoop(box));
    }

    IEnumerator CheckLoop(Entity box)
    {
        while (!box.IsDestroyed)
        {
            if (_parkingBox == box) CheckOnce();
            yield return Wait.Seconds(0.5f);
        }
        _checking.Remove(box);
    }

    void Measure()
    {
        if (_parkingBox == null) return;
        _parkingBoxPosition = _parkingBox.Transform.Position;
        var (d, a) = ParkingLevelController.Measure(Entity.Transform, _parkingBox.Transform);
        // Height does not count: a box on a deck is measured on the ground plan.
        var p = Entity.Transform.Position;
        _distance = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(_parkingBoxPosition.X, _parkingBoxPosition.Z));
        _ = d;
        _alignment = a;
    }

    /// <summary>One look at the car in the box: outline colour, Park button and the meters.</summary>
    public bool CheckOnce()
    {
        if (_parkingBox == null) return false;
        Measure();
        Parked = _distance < ParkDistance && _alignment < ParkAngle;
        var frame = _parkingBox.Transform.ChildCount > 0 ? _parkingBox.Transform.GetChild(0).Entity.GetComponent<MeshRenderer>() : null;
        if (frame != null) frame.Material.Color = Parked ? ParkingLevelController.Green : ParkingLevelController.Yellow;
        ParkBtn?.Entity.SetActive(Parked && !AttemptOver);
        float m = Meter(_distance, _alignment);
        SetFill(ParkMeter, m, null);
        SetFill(ParkMeterFlipped, m, null);
        return Parked;
    }

    /// <summary>The park meter: 1 only when distance and angle together leave at least 1.</summary>
    public static float Meter(float distance, float alignment) => ParkingLevelController.Meter(distance, alignment);

    /// <summary>The Park button: the level is complete.</summary>
    public void ParkBtnClick()
    {
        if (AttemptOver || !Parked) return;
        if (_countdown != null) StopSequence(_countdown);
        _countdown = null;
        var rb = Entity.GetComponent<RigidBody>();
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; rb.IsKinematic = true; }
        ParkBtn?.Entity.SetActive(false);
        AttemptEvents.Note("collisions", _collisionCount);
        var gs = GameStateController.GetInstance();
        GameStateController.GameComplete = true;
        if (gs != null) gs.ShowLevelCompleteWindow();
        else Log.Warn("street parking complete without a level flow");
    }
}
