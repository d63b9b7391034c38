using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarnwick.Engine;

/// <summary>
/// Shape of an entity for contacts and ray casts. A trigger records overlaps and never pushes.
/// Colliders under a <see cref="RigidBody"/> (on its entity or below) move with that body; others are static
/// and follow their transform when it is moved.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;
    float _friction = 0.6f, _bounciness;
    internal BodyLink _link;
    internal readonly int _id = System.Threading.Interlocked.Increment(ref _nextId);
    static int _nextId;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }
    /// <summary>Centre of the shape in the entity's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }
    /// <summary>Coefficient of friction of the body this collider belongs to (the first collider's value is used).</summary>
    public float Friction { get => _friction; set { _friction = value; Changed(); } }
    public float Bounciness { get => _bounciness; set { _bounciness = value; Changed(); } }

    /// <summary>The rigid body this collider moves with (on this entity or a parent), if any.</summary>
    public RigidBody AttachedRigidbody => _link != null ? _link.Rb : Entity.GetComponentInParent<RigidBody>();

    protected sealed override void OnEnable() => Entity.Scene.Physics.ColliderEnabled(this);
    protected sealed override void OnDisable() => Entity.Scene.Physics.ColliderDisabled(this);

    /// <summary>Shape parameters changed: the body is rebuilt before the next physics step.</summary>
    protected void Changed() => _link?.World.MarkDirty(_link);

    /// <summary>Adds this collider's shapes, given its entity's transform relative to the body frame (origin at the centre of mass).</summary>
    internal abstract void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into, bool allowConcave);

    /// <summary>Wraps a primitive centred at the origin so that it sits at the collider's place in the body.</summary>
    internal RigidBodyShape Place(RigidBodyShape primitive, RigidBodyShape bare, in Matrix4x4 toBody, Quaternion extraRotation)
    {
        Matrix4x4.Decompose(toBody, out _, out var rot, out _);
        var centre = Vector3.Transform(Center, toBody);
        var r = Quaternion.Normalize(rot * extraRotation);
        bool noRotation = MathF.Abs(r.W) > 0.999999f;
        if (noRotation && centre.LengthSquared() < 1e-12f) return bare;
        var m = JMatrix.CreateFromQuaternion(new JQuaternion(r.X, r.Y, r.Z, r.W));
        if (noRotation) m = JMatrix.Identity;
        return new PlacedShape(this, primitive, new JVector(centre.X, centre.Y, centre.Z), m);
    }

    internal static Vector3 AbsScale(in Matrix4x4 m)
    {
        Matrix4x4.Decompose(m, out var s, out _, out _);
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    /// <summary>Full extents in the entity's local space (before its scale).</summary>
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; Changed(); } }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into, bool allowConcave)
    {
        var s = _size * AbsScale(toBody);
        var size = new JVector(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
        into.Add(Place(new BoxShape(size), new ColliderBox(this, size), toBody, Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Changed(); } }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into, bool allowConcave)
    {
        var s = AbsScale(toBody);
        float r = MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f);
        into.Add(Place(new SphereShape(r), new ColliderSphere(this, r), toBody, Quaternion.Identity));
    }
}

/// <summary>Capsule along local Y (Direction 1), X (0) or Z (2). Height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Changed(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; Changed(); } }
    public int Direction { get => _direction; set { if (_direction == value) return; _direction = value; Changed(); } }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into, bool allowConcave)
    {
        var s = AbsScale(toBody);
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float radialScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = MathF.Max(_radius * radialScale, 1e-3f);
        float length = MathF.Max(_height * axisScale - 2 * r, 0f);
        if (length < 1e-4f)
        {
            into.Add(Place(new SphereShape(r), new ColliderSphere(this, r), toBody, Quaternion.Identity));
            return;
        }
        // Jitter's capsule stands along its local Y.
        var extra = _direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
                  : _direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
                  : Quaternion.Identity;
        into.Add(Place(new CapsuleShape(r, length), new ColliderCapsule(this, r, length), toBody, extra));
    }
}

/// <summary>
/// A triangle mesh given in the entity's local space. On static bodies (ramps, terrain) the triangles collide
/// one by one (a triangle collides from its front side: counter-clockwise seen from the front in these axes, see
/// <see cref="Convex"/>); on moving bodies, or when <see cref="Convex"/> is set, the convex hull of the vertices is used.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    bool _convex;
    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; Changed(); } }
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the mesh: vertices and triangle indices (three per triangle).</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) { Log.Error($"mesh collider on '{Entity?.Path}': index count {indices.Length} is not a multiple of 3"); return; }
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Length) { Log.Error($"mesh collider on '{Entity?.Path}': index {i} out of range"); return; }
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        Changed();
    }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into, bool allowConcave)
    {
        if (_indices.Length < 3) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform(_vertices[i], toBody);
            verts[i] = new JVector(p.X, p.Y, p.Z);
        }
        // A mirroring scale flips the winding; keep the front faces in front.
        bool flip = toBody.GetDeterminant() < 0;
        if (!_convex && allowConcave)
        {
            var idx = _indices;
            if (flip) { idx = (int[])idx.Clone(); for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]); }
            TriangleMesh mesh;
            try { mesh = new TriangleMesh(verts, idx, true); }
            catch (Exception e) { Log.Error($"mesh collider on '{Entity?.Path}': {e.Message}"); return; }
            int count = mesh.Indices.Length;
            for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(this, mesh, i));
            return;
        }
        var tris = new List<JTriangle>(_indices.Length / 3);
        for (int i = 0; i < _indices.Length; i += 3)
            tris.Add(new JTriangle(verts[_indices[i]], verts[_indices[i + 1]], verts[_indices[i + 2]]));
        try { into.Add(new ColliderHull(this, tris)); }
        catch (Exception e) { Log.Error($"mesh collider on '{Entity?.Path}': convex hull failed: {e.Message}"); }
    }
}

/// <summary>A contact between two bodies as seen from one side (a value, so contact events allocate nothing).</summary>
public struct Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider;
    public Entity Entity => Collider?.Entity;
    public Transform Transform => Collider?.Transform;
    public RigidBody RigidBody => Collider?.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one at the contact point, at the moment of contact.</summary>
    public Vector3 RelativeVelocity;
    public Vector3 ContactPoint;
    /// <summary>Contact normal pointing from the other body towards this one.</summary>
    public Vector3 ContactNormal;
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Entity Entity => Collider?.Entity;
    public Transform Transform => Collider?.Transform;
    public RigidBody RigidBody => Collider?.AttachedRigidbody;
}

// Shape classes that remember their collider, so contacts and ray hits map back without a lookup table.
internal interface IColliderShape { Collider Collider { get; } }
internal sealed class ColliderBox(Collider c, JVector size) : BoxShape(size), IColliderShape { public Collider Collider { get; } = c; }
internal sealed class ColliderSphere(Collider c, float r) : SphereShape(r), IColliderShape { public Collider Collider { get; } = c; }
internal sealed class ColliderCapsule(Collider c, float r, float length) : CapsuleShape(r, length), IColliderShape { public Collider Collider { get; } = c; }
internal sealed class ColliderTriangle(Collider c, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape { public Collider Collider { get; } = c; }
internal sealed class ColliderHull(Collider c, List<JTriangle> tris) : ConvexHullShape(tris), IColliderShape { public Collider Collider { get; } = c; }
internal sealed class PlacedShape(Collider c, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape { public Collider Collider { get; } = c; }
