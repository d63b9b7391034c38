using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Shape of an entity for contacts and ray casts. A trigger records overlaps and never pushes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public Vector3 Center;
    /// <summary>The rigid body this collider moves with (on this entity or a parent), if any.</summary>
    public RigidBody AttachedRigidbody => Entity.GetComponentInParent<RigidBody>();
}

public sealed class BoxCollider : Collider { public Vector3 Size = Vector3.One; }
public sealed class SphereCollider : Collider { public float Radius = 0.5f; }
/// <summary>Capsule along local Y (Direction 1), X (0) or Z (2).</summary>
public sealed class CapsuleCollider : Collider { public float Radius = 0.5f; public float Height = 2f; public int Direction = 1; }

/// <summary>A contact between two colliders as seen from one side.</summary>
public sealed class Collision
{
    public Collider Collider;
    public Entity Entity => Collider?.Entity;
    public Transform Transform => Collider?.Transform;
    public RigidBody RigidBody => Collider?.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector3 RelativeVelocity;
    public Vector3 ContactPoint;
    public Vector3 ContactNormal;
}

public class RigidBody : Component
{
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public Vector3 CenterOfMass;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
}
