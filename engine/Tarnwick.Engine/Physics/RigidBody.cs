using System.Numerics;

namespace Tarnwick.Engine;

public enum ForceMode
{
    /// <summary>Continuous force (N), applied over the physics step.</summary>
    Force,
    /// <summary>Instant impulse (N·s).</summary>
    Impulse,
    /// <summary>Instant velocity change, ignoring mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration, ignoring mass.</summary>
    Acceleration,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body made of the colliders on its entity and below. Dynamic by default, kinematic when
/// <see cref="IsKinematic"/>. The entity's transform is the body's pose; the body turns about <see cref="CenterOfMass"/>.
/// </summary>
public class RigidBody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic;
    Vector3 _centerOfMass;
    bool _centerOfMassSet;
    bool? _neverSleep;
    RigidBodyConstraints _constraints;
    internal BodyLink _link;
    internal Vector3 _pendingVelocity, _pendingAngular;
    internal Vector3 _impulse, _angularImpulse; // accumulated until the next step
    internal bool _hasMoveTarget, _hasMoveRotation;
    internal Vector3 _moveTarget;
    internal Quaternion _moveRotation;

    public float Mass { get => _mass; set { if (value <= 0) value = 1e-3f; if (_mass == value) return; _mass = value; _link?.World.MassChanged(_link); } }
    /// <summary>Linear drag: each step v ← v / (1 + Drag × dt).</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0, value); }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (_link?.Jb != null) _link.Jb.AffectedByGravity = value; } }
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; _link?.World.MotionChanged(_link); } }
    public RigidBodyConstraints Constraints { get => _constraints; set { _constraints = value; _link?.World.MotionChanged(_link); } }
    public bool FreezeRotation
    {
        get => (_constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidBodyConstraints.FreezeRotation : _constraints & ~RigidBodyConstraints.FreezeRotation;
    }
    /// <summary>Keeps the body awake: vehicles with wheels never sleep unless told otherwise.</summary>
    public bool NeverSleep { get => _neverSleep ?? (_link != null && _link.Wheels.Count > 0); set { _neverSleep = value; _link?.World.MotionChanged(_link); } }

    /// <summary>Centre of mass in the entity's local frame (rotation only, unscaled). Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { _link?.World.EnsureBuilt(_link); return _link != null && !_centerOfMassSet ? _link.ComLocal : _centerOfMass; }
        set { _centerOfMass = value; _centerOfMassSet = true; _link?.World.MarkDirty(_link); }
    }
    internal bool CenterOfMassSet => _centerOfMassSet;
    internal Vector3 CenterOfMassValue => _centerOfMass;
    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { _centerOfMassSet = false; _link?.World.MarkDirty(_link); }
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    public Vector3 Velocity
    {
        get { var jb = Live(); return jb != null ? (Vector3)jb.Velocity : _pendingVelocity; }
        set
        {
            _pendingVelocity = value;
            // A kinematic body moves only where it is moved; a velocity would let the simulation drift from the transform.
            var jb = Live();
            if (jb != null && jb.MotionType == Jitter2.Dynamics.MotionType.Dynamic) jb.Velocity = value;
        }
    }
    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get { var jb = Live(); return jb != null ? (Vector3)jb.AngularVelocity : _pendingAngular; }
        set
        {
            _pendingAngular = value;
            var jb = Live();
            if (jb != null && jb.MotionType == Jitter2.Dynamics.MotionType.Dynamic) jb.AngularVelocity = value;
        }
    }
    public bool IsSleeping { get { var jb = Live(); return jb != null && !jb.IsActive; } }

    Jitter2.Dynamics.RigidBody Live()
    {
        if (_link == null) return null;
        _link.World.EnsureBuilt(_link);
        return _link.Jb;
    }

    public void WakeUp() => Live()?.SetActivationState(true);
    public void Sleep() => Live()?.SetActivationState(false);

    /// <summary>Velocity of the body at a world point (linear plus the turning part).</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        var jb = Live();
        if (jb == null) return _pendingVelocity;
        Vector3 com = jb.Position;
        return (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, worldPoint - com);
    }
    public Vector3 GetPointVelocity(Vector3 worldPoint) => PointVelocity(worldPoint);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        _impulse += ToImpulse(force, mode);
        _link?.World.NoteForces(_link);
    }
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        var j = ToImpulse(force, mode);
        _impulse += j;
        _angularImpulse += Vector3.Cross(worldPosition - WorldCenterOfMass, j);
        _link?.World.NoteForces(_link);
    }
    /// <summary>Torque about the centre of mass (N·m, or N·m·s for Impulse).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float dt = GameTime.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: _angularImpulse += torque * dt; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            // Mass-free modes turn the torque into an angular velocity change directly.
            case ForceMode.Acceleration: AngularVelocity += torque * dt; return;
            case ForceMode.VelocityChange: AngularVelocity += torque; return;
        }
        _link?.World.NoteForces(_link);
    }
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    Vector3 ToImpulse(Vector3 f, ForceMode mode)
    {
        float dt = GameTime.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => f * dt,
            ForceMode.Impulse => f,
            ForceMode.VelocityChange => f * _mass,
            _ => f * _mass * dt,
        };
    }

    /// <summary>Moves the body to a position during the next step (kinematic bodies sweep and push; dynamic ones are placed).</summary>
    public void MovePosition(Vector3 position) { _moveTarget = position; _hasMoveTarget = true; }
    public void MoveRotation(Quaternion rotation) { _moveRotation = Quaternion.Normalize(rotation); _hasMoveRotation = true; }

    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    protected sealed override void OnEnable() => Entity.Scene.Physics.RigidBodyEnabled(this);
    protected sealed override void OnDisable() => Entity.Scene.Physics.RigidBodyDisabled(this);
}
