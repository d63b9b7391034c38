#nullable enable
using System.Numerics;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Engine;

namespace Tarnwick.Driving.Riders;

public enum RiderGender { Female = 0, Male = 1 }

/// <summary>What the ride tells the visuals each frame.</summary>
public readonly record struct RiderPose(
    float Speed,        // m/s along the heading, negative backwards
    float SteerDeg,     // handlebar yaw, + = right
    float LeanDeg,      // body lean, + = right
    float FrontWheelRpm,
    float RearWheelRpm,
    bool FootDown,      // the ride's foot-down state (below 2 m/s); the model decides which foot (motorcycle: left only)
    float Throttle,     // 0..1
    float Brake);       // 0..1

/// <summary>Sizes the physics and the visuals share.</summary>
public sealed record TwoWheelerDims(float WheelRadiusFront, float WheelRadiusRear, float Wheelbase, float SeatHeight, float Length, float Width, float Height)
{
    // A 150 cc commuter motorcycle and a 110 cc scooter.
    public static readonly TwoWheelerDims Motorcycle = new(0.31f, 0.31f, 1.32f, 0.79f, 2.05f, 0.78f, 1.10f);
    public static readonly TwoWheelerDims Scooter = new(0.24f, 0.23f, 1.26f, 0.77f, 1.83f, 0.70f, 1.15f);
}

/// <summary>
/// A motorcycle or scooter with its rider, posed from the ride's state every frame:
/// Root → Lean (roll about the tyre contact line) → body, rear wheel, steering head → Handlebar
/// (yaw about the raked axis; fork, front wheel, bars, headlamp) and the rider's skeleton.
/// </summary>
public sealed class TwoWheelerVisual
{
    /// <summary>Seconds for a foot to go down to the ground or back up to its rest.</summary>
    public const float FootTime = 0.3f;
    /// <summary>Steering lock and the most lean drawn, degrees.</summary>
    public const float MaxSteerDeg = 45f, MaxLeanDeg = 60f;

    public Entity Root { get; }
    public Transform Handlebar { get; }
    public Transform FrontWheel { get; }
    public Transform RearWheel { get; }
    public Entity Rider { get; }

    internal VehicleType Kind { get; }
    internal RiderGender Gender { get; }
    internal Transform Lean { get; }
    internal Transform LeftGrip { get; }
    internal Transform RightGrip { get; }
    internal Transform[] Bones { get; } = new Transform[20];
    internal RiderPoseSets Poses { get; }
    internal RiderProportions Body { get; }
    internal MachineLayout Layout { get; }
    /// <summary>0 with both feet up, 1 with the stopping foot (or feet) on the ground.</summary>
    internal float FootDownAmount => _foot;

    readonly MeshRenderer[] _indicatorsLeft, _indicatorsRight;
    readonly MeshRenderer _brakeLamp;
    float _foot, _frontSpin, _rearSpin;
    bool _lampLeft, _lampRight, _lampBrake;

    internal TwoWheelerVisual(Transform parent, VehicleType kind, RiderGender gender, Material paint)
    {
        Kind = kind;
        Gender = gender;
        Layout = MachineLayout.For(kind);
        Body = gender == RiderGender.Female ? RiderProportions.Female : RiderProportions.Male;
        Poses = RiderPoseSets.Default(kind, gender);
        var l = Layout;
        var meshes = MachineModels.For(kind);
        bool scooter = kind == VehicleType.Scooter;

        Root = new Entity(scooter ? "ScooterContainer" : "BikeContainer", parent);
        var lean = new Entity(scooter ? "Scooter" : "Bike", Root.Transform);
        Lean = lean.Transform;
        Piece(lean, "BodyPaint", meshes.BodyPaint, paint);
        Piece(lean, "BodyTrim", meshes.BodyTrim, MachineModels.Trim);

        var rear = new Entity("RearTyre", lean.Transform);
        rear.Transform.LocalPosition = new Vector3(0, l.Dims.WheelRadiusRear, l.RearAxleZ);
        CityProps.AddRenderer(rear, meshes.RearWheel, MachineModels.Trim);
        RearWheel = rear.Transform;

        var rake = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -l.RakeDeg * MathUtil.Deg2Rad);
        var unrake = Quaternion.Inverse(rake);
        var head = new Entity("SteeringHead", lean.Transform);
        head.Transform.LocalPosition = l.HeadTop;
        head.Transform.LocalRotation = rake;
        var front = new Entity("Front", head.Transform);
        Handlebar = front.Transform;
        Piece(front, "BarPaint", meshes.BarPaint, paint);
        Piece(front, "BarTrim", meshes.BarTrim, MachineModels.Trim);
        Vector3 HeadLocal(Vector3 p) => Vector3.Transform(p - l.HeadTop, unrake);

        var fw = new Entity("FrontTyre", front.Transform);
        fw.Transform.LocalPosition = HeadLocal(new Vector3(0, l.Dims.WheelRadiusFront, l.FrontAxleZ));
        fw.Transform.LocalRotation = unrake;
        CityProps.AddRenderer(fw, meshes.FrontWheel, MachineModels.Trim);
        FrontWheel = fw.Transform;

        Transform Mark(string name, Vector3 at)
        {
            var e = new Entity(name, front.Transform);
            e.Transform.LocalPosition = HeadLocal(at);
            return e.Transform;
        }
        LeftGrip = Mark("LeftGrip", new Vector3(-l.GripRight.X, l.GripRight.Y, l.GripRight.Z));
        RightGrip = Mark("RightGrip", l.GripRight);

        MeshRenderer Lamp(string name, Transform under, Vector3 at, Vector3 size, Material m, bool onBars)
        {
            var e = new Entity(name, under);
            e.Transform.LocalPosition = onBars ? HeadLocal(at) : at;
            if (onBars) e.Transform.LocalRotation = unrake;
            e.Transform.LocalScale = size;
            return CityProps.AddRenderer(e, LampMesh(), m);
        }
        Lamp("HeadLight", front.Transform, meshes.HeadLamp, meshes.HeadLampSize, VehicleFactory.HeadLight, onBars: true);
        _brakeLamp = Lamp("BrakeLight", lean.Transform, meshes.BrakeLamp, meshes.BrakeLampSize, VehicleFactory.BrakeLightOff, onBars: false);
        var fi = meshes.IndicatorFront; var ri = meshes.IndicatorRear;
        var frontParent = meshes.FrontIndicatorsOnBars ? front.Transform : lean.Transform;
        _indicatorsLeft = new[]
        {
            Lamp("IndicatorFL", frontParent, new Vector3(-fi.X, fi.Y, fi.Z), meshes.IndicatorSize, VehicleFactory.IndicatorOff, meshes.FrontIndicatorsOnBars),
            Lamp("IndicatorRL", lean.Transform, new Vector3(-ri.X, ri.Y, ri.Z), meshes.IndicatorSize, VehicleFactory.IndicatorOff, false),
        };
        _indicatorsRight = new[]
        {
            Lamp("IndicatorFR", frontParent, fi, meshes.IndicatorSize, VehicleFactory.IndicatorOff, meshes.FrontIndicatorsOnBars),
            Lamp("IndicatorRR", lean.Transform, ri, meshes.IndicatorSize, VehicleFactory.IndicatorOff, false),
        };

        Rider = RiderBody.Build(lean.Transform, kind, gender, Bones);
        // The head would fill a first-person view from the rider's eyes; that view hides the exterior layer.
        Bones[(int)RiderBone.Head].Entity.Layer = VehicleFactory.LayerExterior;
        Rider.Transform.LocalPosition = l.Seat(gender) + new Vector3(0, Body.HipDrop + 0.035f, 0);
        Apply(new RiderPose(0, 0, 0, 0, 0, false, 0, 0), 0f);
    }

    static Mesh LampMesh() => CityProps.Cached("TwoWheelerLamp", b =>
    {
        Span<Ring> r = stackalloc Ring[3];
        r[0] = Ring.Z(-0.5f, 0.42f, 0.42f);
        r[1] = Ring.Z(0.2f, 0.5f, 0.5f);
        r[2] = Ring.Z(0.5f, 0.4f, 0.4f);
        Shapes.Loft(b, r, 10, Color.White, 2.6f);
        return b;
    });

    static void Piece(Entity parent, string name, Mesh mesh, Material mat)
    {
        var e = new Entity(name, parent.Transform);
        CityProps.AddRenderer(e, mesh, mat);
    }

    /// <summary>Turns the bars, spins the wheels, leans the machine and rider, puts a foot down, moves hands/upper body.</summary>
    public void Apply(in RiderPose pose, float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) dt = 0;
        // A handlebar stops at its lock and nothing leans past lying down.
        float steer = Math.Clamp(Finite(pose.SteerDeg), -MaxSteerDeg, MaxSteerDeg), lean = Math.Clamp(Finite(pose.LeanDeg), -MaxLeanDeg, MaxLeanDeg);
        // The foot goes down and comes back up over FootTime, whatever the frame rate.
        float target = pose.FootDown ? 1f : 0f;
        _foot = MathUtil.MoveTowards(_foot, target, dt / FootTime);
        float foot = Smooth(_foot);

        Handlebar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * MathUtil.Deg2Rad);
        // rpm → degrees per second is × 6; positive rolls forward (the top of the tyre moves ahead).
        _frontSpin = MathUtil.Wrap360(_frontSpin + Finite(pose.FrontWheelRpm) * 6f * dt);
        _rearSpin = MathUtil.Wrap360(_rearSpin + Finite(pose.RearWheelRpm) * 6f * dt);
        var unrake = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Layout.RakeDeg * MathUtil.Deg2Rad);
        FrontWheel.LocalRotation = unrake * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _frontSpin * MathUtil.Deg2Rad);
        RearWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rearSpin * MathUtil.Deg2Rad);

        // Lean about the contact line (the origin's Z axis); a foot on the ground tips it a little that way.
        float footLean = Layout.BothFeetDown ? 0 : -Layout.FootDownLeanDeg * foot;
        Lean.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(lean + footLean) * MathUtil.Deg2Rad);

        PoseUpperBody(steer, foot, Finite(pose.Speed), Math.Clamp(Finite(pose.Brake), 0f, 1f));
        PoseArms();
        PoseLegs(foot);
        PoseHead(steer);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;
    static float Smooth(float t) => t * t * (3f - 2f * t);

    void PoseUpperBody(float steer, float foot, float speed, float brake)
    {
        var p = Poses;
        float turn = Math.Clamp(steer / p.FullTurnSteerDeg, -1f, 1f);
        var turnSet = turn < 0 ? p.LeftTurn : p.RightTurn;
        float k = MathF.Abs(turn);
        var bones = RiderPoseSets.UpperBones;
        for (int i = 0; i < bones.Length; i++)
        {
            int b = (int)bones[i];
            var e = Vector3.Lerp(p.Driving[b], p.Stop[b], foot);
            e += (turnSet[b] - p.Driving[b]) * k;
            // Faster rides tuck in a little; hard braking pitches the chest towards the bars.
            if (bones[i] == RiderBone.Spine2) e.X += 4f * Math.Clamp(MathF.Abs(speed) / 15f, 0f, 1f) + 3f * brake;
            Bones[b].LocalRotation = MathUtil.FromEuler(e);
        }
    }

    void PoseArms()
    {
        // Shoulders come forward (collar bones) when a grip is beyond easy reach, as a rider's do at full lock.
        ReachArm(RiderBone.LeftCollarBone, LeftGrip, -1);
        ReachArm(RiderBone.RightCollarBone, RightGrip, 1);
    }

    /// <summary>Where the wrist goes so that the palm closes on the grip: behind and a little above it, along the bar's frame.</summary>
    Vector3 WristTarget(Transform grip, out Vector3 handDir, out Vector3 barAxis)
    {
        var q = Handlebar.Rotation;
        barAxis = Vector3.Transform(Vector3.UnitX, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var upv = Vector3.Transform(Vector3.UnitY, q);
        // The bar's frame is tilted back by the rake: straighten it so the hand comes from behind and above.
        var rake = Quaternion.CreateFromAxisAngle(barAxis, Layout.RakeDeg * MathUtil.Deg2Rad);
        fwd = Vector3.Transform(fwd, rake);
        upv = Vector3.Transform(upv, rake);
        handDir = Vector3.Normalize(fwd * 0.86f - upv * 0.5f);
        return grip.Position - handDir * Body.Palm;
    }

    void ReachArm(RiderBone collar, Transform grip, int side)
    {
        var c = Bones[(int)collar];
        var upper = Bones[(int)collar + 1];
        var fore = Bones[(int)collar + 2];
        var hand = Bones[(int)collar + 3];
        float a = Body.UpperArm, b = Body.Forearm;
        var wrist = WristTarget(grip, out var handDir, out var barAxis);
        // Protract the shoulder towards the grip when the arm would be at full stretch.
        for (int i = 0; i < 3; i++)
        {
            float deficit = Vector3.Distance(upper.Position, wrist) - (a + b) * 0.97f;
            if (deficit <= 0) break;
            float ang = MathF.Min(deficit / Body.ShoulderX, 0.5f);
            // Yawing the collar forward moves the shoulder ahead; the sign follows the side.
            c.LocalRotation = c.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * -ang);
        }
        var s = upper.Position;
        var pole = Vector3.Transform(new Vector3(side * 0.8f, -0.55f, -0.25f), Lean.Rotation);
        SolveTwoBone(upper, fore, s, wrist, a, b, pole);
        // The hand: back up, fingers round the bar.
        var y = -handDir;
        var x = barAxis - y * Vector3.Dot(barAxis, y);
        x = x.LengthSquared() > 1e-8f ? Vector3.Normalize(x) : Vector3.UnitX;
        var z = Vector3.Cross(x, y);
        hand.Rotation = FromBasis(x, y, z);
    }

    /// <summary>
    /// Two-bone limb from <paramref name="root"/> to <paramref name="target"/> bending towards <paramref name="pole"/>:
    /// each segment lies along its bone's −Y and the joint hinges about the shared X axis.
    /// </summary>
    static void SolveTwoBone(Transform first, Transform second, Vector3 root, Vector3 target, float a, float b, Vector3 pole)
    {
        var toT = target - root;
        float dist = toT.Length();
        var dir = dist > 1e-6f ? toT / dist : -Vector3.UnitY;
        float d = Math.Clamp(dist, MathF.Abs(a - b) + 1e-3f, a + b - 1e-4f);
        float cosA = Math.Clamp((a * a + d * d - b * b) / (2 * a * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0, 1 - cosA * cosA));
        var bend = pole - dir * Vector3.Dot(pole, dir);
        if (bend.LengthSquared() < 1e-8f) bend = Vector3.Cross(dir, Vector3.UnitX);
        bend = Vector3.Normalize(bend);
        var joint = root + dir * (a * cosA) + bend * (a * sinA);
        var end = root + dir * d;
        var u = Vector3.Normalize(joint - root);
        var f = Vector3.Normalize(end - joint);
        // The first bone's Z points where the second swings to; the hinge axis X is shared.
        var z1 = f - u * Vector3.Dot(f, u);
        z1 = z1.LengthSquared() > 1e-8f ? Vector3.Normalize(z1) : -bend;
        var y1 = -u;
        var x1 = Vector3.Cross(y1, z1);
        first.Rotation = FromBasis(x1, y1, z1);
        var y2 = -f;
        var z2 = Vector3.Cross(x1, y2);
        second.Rotation = FromBasis(x1, y2, z2);
    }

    static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    void PoseLegs(float foot)
    {
        var l = Layout;
        var rest = l.FootRestRight;
        var ground = l.FootGroundRight;
        // Right foot: on its peg (the brake pedal) on the motorcycle; on the scooter both feet go down.
        float right = l.BothFeetDown ? foot : 0f;
        PoseLeg(RiderBone.RightLeg1, rest, ground, right, 1);
        PoseLeg(RiderBone.LeftLeg1, new Vector3(-rest.X, rest.Y, rest.Z), new Vector3(-ground.X, ground.Y, ground.Z), foot, -1);
    }

    void PoseLeg(RiderBone thigh, Vector3 restLocal, Vector3 groundLocal, float t, int side)
    {
        var hip = Bones[(int)thigh];
        var shin = Bones[(int)thigh + 1];
        var footBone = Bones[(int)thigh + 2];
        // The rest sits on the leaning machine; the ground spot stays on the ground under the upright root.
        var restW = Lean.TransformPoint(restLocal);
        var groundW = Root.Transform.TransformPoint(groundLocal);
        // On its way the foot lifts clear of the peg and swings out.
        var lift = Vector3.Transform(new Vector3(side * 0.04f, 0.06f, 0), Root.Transform.Rotation) * MathF.Sin(t * MathF.PI);
        var ankle = Vector3.Lerp(restW, groundW, t) + lift;
        var pole = Vector3.Transform(new Vector3(side * 0.25f, 0.1f, 1f), Lean.Rotation);
        SolveTwoBone(hip, shin, hip.Position, ankle, Body.Thigh, Body.Shin, pole);
        // Feet point ahead and a touch outwards; on the ground the toes dip as riders reach down.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * (8f + 6f * t) * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (6f + 10f * t) * MathUtil.Deg2Rad);
        var upright = Quaternion.Slerp(Lean.Rotation, Root.Transform.Rotation, t);
        footBone.Rotation = upright * yaw * pitch;
    }

    void PoseHead(float steer)
    {
        // The rider looks ahead (a little into the turn), level whatever the back does.
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * 0.35f * MathUtil.Deg2Rad);
        var chin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 6f * MathUtil.Deg2Rad);
        var world = Lean.Rotation * look * chin;
        var neck = Bones[(int)RiderBone.Neck];
        neck.Rotation = Quaternion.Slerp(neck.Parent!.Rotation, world, 0.5f);
        Bones[(int)RiderBone.Head].Rotation = world;
    }

    /// <summary>Indicator lamps (left, right) and the brake lamp lit or not.</summary>
    public void SetLamps(bool left, bool right, bool brake)
    {
        if (left != _lampLeft) { _lampLeft = left; foreach (var r in _indicatorsLeft) r.SharedMaterial = left ? VehicleFactory.IndicatorOn : VehicleFactory.IndicatorOff; }
        if (right != _lampRight) { _lampRight = right; foreach (var r in _indicatorsRight) r.SharedMaterial = right ? VehicleFactory.IndicatorOn : VehicleFactory.IndicatorOff; }
        if (brake != _lampBrake) { _lampBrake = brake; _brakeLamp.SharedMaterial = brake ? VehicleFactory.BrakeLightOn : VehicleFactory.BrakeLightOff; }
    }

    internal bool LeftLit => _lampLeft;
    internal bool RightLit => _lampRight;
    internal bool BrakeLit => _lampBrake;
    internal MeshRenderer BrakeLampRenderer => _brakeLamp;
    internal IReadOnlyList<MeshRenderer> LeftIndicators => _indicatorsLeft;
    internal IReadOnlyList<MeshRenderer> RightIndicators => _indicatorsRight;

    /// <summary>The palm centre of a hand, where it closes on its grip.</summary>
    internal Vector3 Palm(int side)
    {
        var hand = Bones[(int)(side < 0 ? RiderBone.LeftArm3 : RiderBone.RightArm3)];
        return hand.TransformPoint(new Vector3(0, -Body.Palm, 0));
    }
}

public static class TwoWheelerModels
{
    static readonly Dictionary<Color, Material> _paints = new();

    /// <summary>kind is Tarnwick.Core.VehicleType.Bike or .Scooter; Color is the colour type the car models in VehicleModels.cs use.</summary>
    public static TwoWheelerVisual Build(Transform parent, VehicleType kind, RiderGender gender, Color paint)
    {
        if (kind != VehicleType.Bike && kind != VehicleType.Scooter)
            throw new ArgumentException($"{kind} is not a two-wheeler", nameof(kind));
        if (gender != RiderGender.Female && gender != RiderGender.Male) gender = RiderGender.Male;
        return new TwoWheelerVisual(parent, kind, gender, Paint(paint));
    }

    /// <summary>One material per paint colour, shared by every machine painted so.</summary>
    static Material Paint(Color c)
    {
        lock (_paints)
        {
            if (_paints.TryGetValue(c, out var m)) return m;
            m = Material.Opaque(c, "TwoWheelerPaint");
            _paints[c] = m;
            return m;
        }
    }
}
