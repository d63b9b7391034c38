#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Riders;
using VehicleInput = Tarnwick.Driving.Car.VehicleInput;
using DriveFeel = Tarnwick.Driving.Car.DriveFeel;

namespace Tarnwick.Driving.TwoWheeler;

/// <summary>
/// A motorcycle or scooter ridden on two physics wheels: the rear wheel is driven, both brake, the front
/// steers. The body (the container) is held upright; the visible machine and its rider lean into the turn
/// by the lean a real one would need, the bars turn, the tyres spin and the engine note follows the rear
/// wheel. Reads only its input record; <see cref="BikeMovement"/> and <see cref="ScooterMovementNewest"/>
/// are this model with the two tunings.
/// </summary>
public abstract class TwoWheelerMovement : Component
{
    /// <summary>Below this speed (m/s) the rider has a foot on the road.</summary>
    public const float LegUpDownSpeed = 2f;
    /// <summary>Largest lean shown (degrees).</summary>
    public const float MaxLean = 42f;
    /// <summary>How fast the front wheel follows the bars (degrees per second).</summary>
    public const float SteerRate = 140f;

    public TwoWheelerTuning Tuning { get; protected set; } = TwoWheelerTuning.Motorcycle;
    public RigidBody? Rb;
    /// <summary>Front (steers, brakes) and rear (driven, brakes).</summary>
    public PhysicsWheel? FrontWheel, RearWheel;
    public TwoWheelerVisual? Visual;
    /// <summary>What the rider asks (the learner's record unless another is set).</summary>
    public VehicleInput Controls = VehicleInput.Player;
    /// <summary>The engine sound is this vehicle's (the learner's machine).</summary>
    public bool DrivesSound = true;

    float _brakeLevel, _steer, _lean, _pull;
    bool _soundStarted;

    /// <summary>Speed of the body (m/s) at the last tick, and along its heading.</summary>
    public float Speed { get; private set; }
    public float ForwardSpeed { get; private set; }
    /// <summary>The front wheel's angle now (degrees, positive right) and the lean shown.</summary>
    public float SteerAngle => _steer;
    public float LeanAngle => _lean;
    /// <summary>Steering input in the handlebar's units: the wheel's angle over 15.</summary>
    public float H => _steer / 15f;
    public float FrontRpm => FrontWheel?.Rpm ?? 0;
    public float RearRpm => RearWheel?.Rpm ?? 0;
    public bool FootDown => Speed < LegUpDownSpeed;
    /// <summary>The gear being ridden in: 0 neutral, 1..5 (the scooter is always in drive).</summary>
    public int Gear => Tuning.HasGearbox ? Math.Clamp(Controls.Gear, 0, 5) : 1;
    /// <summary>Drive force at the rear tyre at the last tick (N).</summary>
    public float Pull => _pull;
    public float BrakeLevel => _brakeLevel;

    /// <summary>The largest front-wheel angle allowed now (see <see cref="TwoWheelerTuning.SteerWindow"/>).</summary>
    public float SteerWindow(float speed) => Tuning.SteerWindow(speed);

    protected override void Start()
    {
        if (Rb != null) Rb.CenterOfMass = new Vector3(0, 0.25f, 0);
        StartSound();
    }

    public void StartSound()
    {
        if (!DrivesSound || _soundStarted) return;
        _soundStarted = true;
        try { SoundController.GetInstance()?.PlayContinuous(Tuning.EngineSound); } catch (Exception e) { Log.Warn($"engine sound: {e.Message}"); }
    }

    /// <summary>Rebuilds the machine and rider in another paint (the visual takes its paint when built).</summary>
    public void Repaint(Color paint)
    {
        var old = Visual;
        try { Visual = TwoWheelerModels.Build(Transform, Tuning.Type, TwoWheelerRig.StoredGender(), paint); }
        catch (Exception e) { Log.Exception(e, "two-wheeler paint"); return; }
        if (old != null) Entity.Destroy(old.Root);
    }

    /// <summary>Brakes released, wheel straight, lean gone (a fresh start or a put-back).</summary>
    public void ResetRide() { _brakeLevel = 0; _steer = 0; _lean = 0; _pull = 0; }

    protected internal override void FixedUpdate()
    {
        if (Rb == null || FrontWheel == null || RearWheel == null) return;
        var input = Controls.Take();
        float dt = GameTime.FixedDeltaTime;
        var t = Transform;
        var fwd = t.Forward;
        var vel = Rb.Velocity;
        Speed = vel.Length();
        ForwardSpeed = Vector3.Dot(vel, fwd);
        float mass = Rb.Mass;

        // Air drag grows with the square of the speed.
        Rb.Drag = Tuning.AirDrag / MathF.Max(mass, 1f) * Speed;

        // 1. Throttle on the rear wheel: the torque of the grip up to the engine's power, cut at the gear's top.
        int gear = Gear;
        float top = Tuning.TopOf(gear);
        bool braking = input.Braking;
        float throttle = braking && Tuning.BrakeCutsThrottle ? 0 : input.Throttle;
        float v = ForwardSpeed;
        float pull = 0;
        if (gear >= 1 && throttle > 0)
        {
            float grip = Tuning.ThrottleTorque / MathF.Max(RearWheel.Radius, 0.05f);
            float power = Tuning.WheelPower / MathF.Max(MathF.Abs(v), 0.5f);
            pull = MathF.Min(grip, power) * throttle * DriveFeel.Limiter(v, top);
        }
        else if (gear >= 1 && !braking && v > DriveFeel.CreepSpeed)
            pull = -DriveFeel.EngineBrakeG(v, top) * DriveFeel.G * mass;
        _pull = pull;
        RearWheel.MotorTorque = pull * RearWheel.Radius;
        FrontWheel.MotorTorque = 0;

        // 2. Brakes build up over a moment; the front does most of the work, as on the road.
        _brakeLevel = DriveFeel.BrakeLevel(_brakeLevel, braking, dt);
        float squeeze = _brakeLevel * (braking ? input.Brake : 1f);
        FrontWheel.BrakeTorque = Tuning.BrakeFront * squeeze;
        RearWheel.BrakeTorque = Tuning.BrakeRear * squeeze;

        // 3. Steering: the asked angle within the window of the speed, followed at the bars' pace.
        float window = SteerWindow(Speed);
        float want = float.IsFinite(input.Steer) ? Math.Clamp(input.Steer, -window, window) : 0;
        _steer = MathUtil.MoveTowards(_steer, want, SteerRate * dt);
        _steer = Math.Clamp(_steer, -window, window);
        FrontWheel.SteerAngle = _steer;

        // 4. Engine note from the rear wheel's turning.
        if (DrivesSound)
        {
            float wheelSpeed = MathF.Abs(RearRpm) * MathF.Tau / 60f * RearWheel.Radius;
            float range = Tuning.HasGearbox ? MathF.Max(top, 1f) : Tuning.TopSpeed;
            float pitch = Tuning.IdlePitch + Tuning.RevPitch * Math.Clamp(wheelSpeed / range, 0f, 1.1f) + 0.1f * throttle;
            SoundController.GetInstance()?.SetEngineSoundPitch(pitch);
        }

        // 5. Lean of the machine shown: what balances the turn at the front wheel's speed.
        float frontSpeed = MathF.Abs(FrontRpm) * MathF.Tau / 60f * FrontWheel.Radius;
        float turn = frontSpeed * frontSpeed * MathF.Tan(_steer * MathUtil.Deg2Rad) / MathF.Max(Tuning.Wheelbase, 0.5f);
        float lean = Math.Clamp(MathF.Atan(turn / DriveFeel.G) * MathUtil.Rad2Deg, -MaxLean, MaxLean);
        _lean += (lean - _lean) * Math.Clamp(8f * dt, 0f, 1f);

        // 6. The container stays upright: no roll, whatever the road or the turn does to it.
        if (!Rb.IsKinematic) HoldUpright(t);
    }

    void HoldUpright(Transform t)
    {
        var q = t.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        if (MathF.Abs(right.Y) > 1e-4f)
        {
            float yaw = MathF.Atan2(f.X, f.Z);
            float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
            t.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        }
        var w = Rb!.AngularVelocity;
        float roll = Vector3.Dot(w, f);
        if (MathF.Abs(roll) > 1e-5f) Rb.AngularVelocity = w - f * roll;
    }

    protected internal override void Update()
    {
        if (Visual == null) return;
        var pose = Pose;
        Visual.Apply(in pose, GameTime.DeltaTime);
    }

    /// <summary>What the visuals are told this frame.</summary>
    public RiderPose Pose => new(ForwardSpeed, _steer, _lean, FrontRpm, RearRpm, FootDown, Controls.Throttle, Controls.Brake);
}

/// <summary>The 150 cc motorcycle: five gears and neutral, strong brakes, only the left foot goes down.</summary>
public sealed class BikeMovement : TwoWheelerMovement
{
    protected override void Awake() => Tuning = TwoWheelerTuning.Motorcycle;
}

/// <summary>The 110 cc scooter: belt drive without gears, both feet down when stopped.</summary>
public sealed class ScooterMovementNewest : TwoWheelerMovement
{
    protected override void Awake() => Tuning = TwoWheelerTuning.Scooter;
}
