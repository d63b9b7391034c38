#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;

namespace Tarnwick.Driving.Riders;

public enum RiderGender { Female = 0, Male = 1 }

/// <summary>What the ride tells the visuals each frame.</summary>
public readonly record struct RiderPose(
    float Speed,
    float SteerDeg,
    float LeanDeg,
    float FrontWheelRpm,
    float RearWheelRpm,
    bool FootDown,
    float Throttle,
    float Brake);

/// <summary>Sizes the physics and the visuals share.</summary>
public sealed record TwoWheelerDims(float WheelRadiusFront, float WheelRadiusRear, float Wheelbase, float SeatHeight, float Length, float Width, float Height)
{
    // A 150 cc commuter motorcycle and a 110 cc scooter.
    public static readonly TwoWheelerDims Motorcycle = new(0.31f, 0.31f, 1.32f, 0.79f, 2.05f, 0.78f, 1.10f);
    public static readonly TwoWheelerDims Scooter = new(0.24f, 0.23f, 1.26f, 0.77f, 1.83f, 0.70f, 1.15f);
}

/// <summary>A plain stand-in of the machine and its rider: boxes and two wheels that turn, spin and lean.</summary>
public sealed class TwoWheelerVisual
{
    public Entity Root { get; }
    public Transform Handlebar { get; }
    public Transform FrontWheel { get; }
    public Transform RearWheel { get; }
    public Entity Rider { get; }

    readonly Transform _lean;
    readonly Transform _leftFoot;
    readonly MeshRenderer _lampL, _lampR, _brake;
    float _frontSpin, _rearSpin;

    static readonly Material LampOn = Material.Lamp(new Color(1f, 0.62f, 0.05f), "TwoWheelerIndicatorOn");
    static readonly Material LampOff = Material.Opaque(new Color(0.55f, 0.36f, 0.1f), "TwoWheelerIndicatorOff");
    static readonly Material BrakeOn = Material.Lamp(new Color(1f, 0.08f, 0.05f), "TwoWheelerBrakeOn");
    static readonly Material BrakeOff = Material.Opaque(new Color(0.45f, 0.05f, 0.05f), "TwoWheelerBrakeOff");

    internal TwoWheelerVisual(Transform parent, TwoWheelerDims d, RiderGender gender, Color paint)
    {
        Root = new Entity("TwoWheelerVisual", parent);
        var lean = new Entity("Lean", Root.Transform);
        _lean = lean.Transform;
        var body = Material.Opaque(paint, "TwoWheelerPaint");
        var dark = Material.Opaque(new Color(0.12f, 0.12f, 0.13f), "TwoWheelerDark");
        var tyre = Material.Opaque(new Color(0.08f, 0.08f, 0.09f), "TwoWheelerTyre");
        var skin = Material.Opaque(new Color(0.78f, 0.58f, 0.45f), "RiderSkin");
        var cloth = Material.Opaque(gender == RiderGender.Female ? new Color(0.75f, 0.2f, 0.45f) : new Color(0.2f, 0.35f, 0.6f), "RiderCloth");
        float half = d.Wheelbase / 2;

        Box(lean, "Body", body, new Vector3(0, d.SeatHeight * 0.6f, 0), new Vector3(d.Width * 0.4f, d.SeatHeight * 0.45f, d.Wheelbase * 0.8f));
        Box(lean, "Seat", dark, new Vector3(0, d.SeatHeight, -0.15f), new Vector3(d.Width * 0.38f, 0.08f, 0.6f));
        var bars = new Entity("Handlebar", lean.Transform);
        bars.Transform.LocalPosition = new Vector3(0, 0, half - 0.12f);
        Handlebar = bars.Transform;
        Box(bars, "Fork", dark, new Vector3(0, d.Height * 0.5f, 0.05f), new Vector3(0.06f, d.Height * 0.8f, 0.06f));
        Box(bars, "Bar", dark, new Vector3(0, d.Height - 0.02f, -0.05f), new Vector3(d.Width * 0.9f, 0.04f, 0.04f));
        Box(bars, "HeadLamp", Material.Lamp(new Color(1f, 0.98f, 0.85f), "TwoWheelerHeadLamp"), new Vector3(0, d.Height * 0.82f, 0.12f), new Vector3(0.16f, 0.12f, 0.05f));
        _lampL = Box(bars, "IndicatorFL", LampOff, new Vector3(-0.2f, d.Height * 0.8f, 0.1f), new Vector3(0.06f, 0.05f, 0.06f));
        _lampR = Box(bars, "IndicatorFR", LampOff, new Vector3(0.2f, d.Height * 0.8f, 0.1f), new Vector3(0.06f, 0.05f, 0.06f));
        _brake = Box(lean, "TailLight", BrakeOff, new Vector3(0, d.SeatHeight * 0.95f, -d.Length / 2 + 0.05f), new Vector3(0.14f, 0.06f, 0.04f));

        var front = new Entity("FrontWheel", bars.Transform);
        front.Transform.LocalPosition = new Vector3(0, d.WheelRadiusFront, 0.12f);
        FrontWheel = front.Transform;
        Wheel(front, tyre, d.WheelRadiusFront);
        var rear = new Entity("RearWheel", lean.Transform);
        rear.Transform.LocalPosition = new Vector3(0, d.WheelRadiusRear, -half);
        RearWheel = rear.Transform;
        Wheel(rear, tyre, d.WheelRadiusRear);

        Rider = new Entity(gender == RiderGender.Female ? "SportyGirl" : "CowBoy", lean.Transform);
        Box(Rider, "Hips", cloth, new Vector3(0, d.SeatHeight + 0.12f, -0.2f), new Vector3(0.34f, 0.18f, 0.24f));
        Box(Rider, "Torso", cloth, new Vector3(0, d.SeatHeight + 0.45f, -0.12f), new Vector3(0.38f, 0.5f, 0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        Box(Rider, "Head", skin, new Vector3(0, d.SeatHeight + 0.82f, -0.02f), new Vector3(0.2f, 0.24f, 0.22f));
        Box(Rider, "RightLeg", cloth, new Vector3(0.18f, d.SeatHeight * 0.55f, 0.0f), new Vector3(0.12f, d.SeatHeight * 0.6f, 0.12f));
        var foot = new Entity("LeftLeg", Rider.Transform);
        foot.Transform.LocalPosition = new Vector3(-0.18f, d.SeatHeight + 0.05f, -0.05f);
        _leftFoot = foot.Transform;
        Box(foot, "Leg", cloth, new Vector3(0, -d.SeatHeight * 0.5f, 0), new Vector3(0.12f, d.SeatHeight, 0.12f));
    }

    static MeshRenderer Box(Entity parent, string name, Material m, Vector3 at, Vector3 size, Quaternion? rot = null)
    {
        var e = new Entity(name, parent.Transform);
        e.Transform.LocalPosition = at;
        e.Transform.LocalScale = size;
        if (rot.HasValue) e.Transform.LocalRotation = rot.Value;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        r.SharedMaterial = m;
        return r;
    }

    static void Wheel(Entity at, Material m, float radius)
    {
        var e = new Entity("Tyre", at.Transform);
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder(radius, 0.1f, 16);
        r.SharedMaterial = m;
        var spoke = new Entity("Spoke", at.Transform);
        spoke.Transform.LocalScale = new Vector3(0.12f, radius * 1.6f, 0.05f);
        var s = spoke.AddComponent<MeshRenderer>();
        s.Mesh = Mesh.Cube();
        s.SharedMaterial = Material.Opaque(new Color(0.75f, 0.76f, 0.78f), "TwoWheelerRim");
    }

    /// <summary>Turns the bars, spins the wheels, leans the machine and rider, puts a foot down.</summary>
    public void Apply(in RiderPose pose, float dt)
    {
        Handlebar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.SteerDeg * MathUtil.Deg2Rad);
        _lean.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -pose.LeanDeg * MathUtil.Deg2Rad);
        _frontSpin = (_frontSpin + pose.FrontWheelRpm / 60f * MathF.Tau * dt) % MathF.Tau;
        _rearSpin = (_rearSpin + pose.RearWheelRpm / 60f * MathF.Tau * dt) % MathF.Tau;
        FrontWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _frontSpin);
        RearWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rearSpin);
        // The foot goes out and down to the road when stopping.
        _leftFoot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pose.FootDown ? -0.35f : 0f)
                                  * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pose.FootDown ? 0f : -0.9f);
    }

    public void SetLamps(bool left, bool right, bool brake)
    {
        _lampL.SharedMaterial = left ? LampOn : LampOff;
        _lampR.SharedMaterial = right ? LampOn : LampOff;
        _brake.SharedMaterial = brake ? BrakeOn : BrakeOff;
    }
}

public static class TwoWheelerModels
{
    public static TwoWheelerVisual Build(Transform parent, VehicleType kind, RiderGender gender, Color paint)
        => new(parent, kind == VehicleType.Scooter ? TwoWheelerDims.Scooter : TwoWheelerDims.Motorcycle, gender, paint);
}
