/*
 * Keeps a Jitter2 world in step with one scene's entities and reports contacts back to their
 * components. Enabling a collider, rigid body or wheel attaches it to a BodyLink and marks that
 * link dirty; Build turns the link into a Jitter body before the next step or ray query. Step
 * copies transforms and forces in, runs the solver, writes dynamic poses back, then delivers
 * queued events. Jitter's callbacks only record pairs and queue events, so component handlers run
 * after the solver has finished. The static Physics class forwards ray queries to the active
 * scene's world and holds the shared gravity.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarnwick.Engine;

/// <summary>One simulated body: a rigid body with its colliders, or the colliders of one static entity.</summary>
internal sealed class BodyLink
{
    public PhysicsWorld World;
    public int Id;
    public Entity Owner;
    public RigidBody Rb; // null for a static body
    public readonly List<Collider> Colliders = new();
    public readonly List<PhysicsWheel> Wheels = new();
    public JBody Jb;
    /// <summary>
    /// Dirty means a Build is pending. Removed is final: MarkDirty and Build both ignore a removed
    /// link, so a late call on it does nothing.
    /// </summary>
    public bool Dirty, Removed;
    /// <summary>
    /// Centre of mass relative to the owner's position, in the owner's rotation but without its
    /// scale. Jitter places a body by its centre of mass, so pose copies in both directions must
    /// add or subtract this offset.
    /// </summary>
    public Vector3 ComLocal;
    /// <summary>
    /// World scale at the last Build. Scale is baked into the shapes, so a difference from the
    /// owner's current scale forces a rebuild and not just a pose copy.
    /// </summary>
    public Vector3 Scale;
    /// <summary>
    /// Owner transform version last synchronised with the body. A different version on the
    /// transform means someone else moved it since.
    /// </summary>
    public int Version;
    /// <summary>
    /// Drag values last converted to Jitter damping. Build resets them to -1, so the next step of a
    /// dynamic body with non-negative drag converts them again.
    /// </summary>
    public float AppliedDrag = -1, AppliedAngularDrag = -1;
    public bool ForcesPending, KinematicMoving, MassDirty, MotionDirty;
    public bool IsStatic => Rb == null;
    public bool IsDynamic => Rb != null && !Rb.IsKinematic;
    public override string ToString() => $"body {Id} '{Owner?.Path}'";
}

/// <summary>
/// The physics of one scene (Jitter2). Bodies are created for colliders and rigid bodies of active entities,
/// lazily before the next step or query, so builders may set fields after adding components.
/// </summary>
public sealed class PhysicsWorld
{
    public Scene Scene { get; }
    World _world;
    /// <summary>
    /// Every live link is in _moving or _static, depending on whether it has a rigid body. _dirty
    /// and _forces are work queues, emptied by ProcessDirty and Step.
    /// </summary>
    readonly List<BodyLink> _moving = new(), _static = new(), _dirty = new(), _forces = new();
    internal readonly List<BodyLink> _vehicles = new();
    /// <summary>
    /// Scratch list shared by both BuildShapes passes of a Build; its contents are valid only until
    /// the next BuildShapes call.
    /// </summary>
    readonly List<RigidBodyShape> _shapeBuf = new();
    /// <summary>
    /// Maps Jitter shape ids to colliders, so a contact callback can find the colliders from the
    /// arbiter key. ForgetShapes has to remove the ids whenever shapes are dropped.
    /// </summary>
    readonly Dictionary<ulong, Collider> _shapeColliders = new();
    int _nextLinkId;
    /// <summary>
    /// Stamp of the current tick. Trigger pairs and owner counts compare against it to tell what
    /// has already happened in this step.
    /// </summary>
    int _stepIndex;
    bool _disposed;
    float _dt = GameTime.DefaultFixedDeltaTime;

    // triggers
    sealed class TriggerPair { public Collider A, B; public long Key; public int LastSeen; public bool Entered; }
    readonly Dictionary<long, TriggerPair> _triggerMap = new();
    readonly List<TriggerPair> _triggerList = new();
    struct OwnerCount { public int Count; public int StayStep; }
    /// <summary>
    /// Keyed by body id and other collider id. Counts how many of the body's colliders overlap that
    /// other collider, so the body's entity hears one enter and one exit.
    /// </summary>
    readonly Dictionary<long, OwnerCount> _ownerCounts = new();

    // collisions
    sealed class CollisionPair { public BodyLink A, B; public Collider ColA, ColB; public long Key; public int Count; public bool Carried; }
    /// <summary>
    /// Set when a rebuild leaves a pair waiting for its contacts, so SettleCarriedPairs can skip
    /// the scan in ordinary steps.
    /// </summary>
    bool _anyCarried;
    /// <summary>
    /// One entry per pair of touching bodies, while _arbiterPairs has one per pair of touching
    /// shapes. Several arbiters can therefore point to the same CollisionPair, whose Count says how
    /// many do.
    /// </summary>
    readonly Dictionary<long, CollisionPair> _collisionPairs = new();
    readonly Dictionary<ArbiterKey, CollisionPair> _arbiterPairs = new();
    // Pairs that ended, kept for the next contact: a flickering contact would otherwise allocate every frame.
    readonly Stack<CollisionPair> _freePairs = new();
    /// <summary>
    /// Delegates are created once in the constructor, so hooking up a body or casting a ray does
    /// not allocate a new one.
    /// </summary>
    readonly Action<Arbiter> _onBegin, _onEnd;

    // events
    enum EvKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }
    struct Ev { public EvKind Kind; public Entity Receiver; public Collider Other; public Collision Collision; }
    readonly List<Ev> _events = new();
    bool _flushing;

    // ray casts
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// Filter settings of the ray query in progress. RayPre reads them because the tree callback
    /// has no parameter for them, so they must be set before each query and queries cannot overlap.
    /// </summary>
    int _rayMask;
    bool _rayTriggers;
    BodyLink _rayIgnore;

    /// <summary>Extra solver passes per step (Jitter substeps); 1 is enough for boxes and ray-cast vehicles.</summary>
    public int Substeps = 1;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    internal World JitterWorld => _world;
    public int BodyCount => _moving.Count + _static.Count;

    /// <summary>
    /// The Jitter world is created by the first Build, so a scene without physics never pays for
    /// one. Callers that only read must accept a null _world.
    /// </summary>
    World EnsureWorld()
    {
        if (_world != null) return _world;
        _world = new World();
        _world.NarrowPhaseFilter = new ContactFilter(this);
        _world.Gravity = Physics.Gravity;
        return _world;
    }

    // ---------------------------------------------------------------- registration

    internal void ColliderEnabled(Collider c)
    {
        // A collider that already has a link is left alone, so a repeated enable is harmless.
        // Otherwise it joins the nearest registered body at or above its entity, or the entity's
        // static body when there is none.
        if (_disposed || c._link != null) return;
        var rb = FindBodyFor(c.Entity);
        Attach(c, rb != null ? rb._link : GetStaticLink(c.Entity));
    }

    internal void ColliderDisabled(Collider c)
    {
        if (c._link == null) return;
        Detach(c);
        SendTriggerExits(c);
    }

    internal void RigidBodyEnabled(RigidBody rb)
    {
        if (_disposed || rb._link != null) return;
        var link = NewLink(rb.Entity, rb);
        rb._link = link;
        _moving.Add(link);
        // Colliders and wheels below now move with this body (up to a nested body).
        Adopt(rb.Entity, link, true);
        // Marked even when Adopt found no colliders, so that a body without shapes is still
        // created and simulated.
        MarkDirty(link);
    }

    /// <summary>
    /// Walks the subtree and moves already attached colliders and wheels to the new link. The first
    /// loop stops at a nested entity with its own registered body, leaving that whole branch to it;
    /// the top entity skips this test because it holds the new body itself.
    /// </summary>
    void Adopt(Entity e, BodyLink link, bool top)
    {
        if (!top)
            foreach (var comp in e._components)
                if (comp is RigidBody other && other._link != null) return;
        foreach (var comp in e._components)
        {
            if (comp is Collider c && c._link != null && c._link != link) { Detach(c); Attach(c, link); }
            else if (comp is PhysicsWheel w && w._link != null && w._link != link) { DetachWheel(w); AttachWheel(w, link); }
        }
        foreach (var ch in e.Transform.Children) Adopt(ch.Entity, link, false);
    }

    internal void RigidBodyDisabled(RigidBody rb)
    {
        var link = rb._link;
        if (link == null) return;
        // Cleared before the colliders are re-enabled below, so FindBodyFor passes over this body
        // and finds a parent's body or none.
        rb._link = null;
        if (link.Jb != null)
        {
            // Saved so that Build can give the same velocities to the next Jitter body if the
            // component is enabled again or moved to another scene.
            rb._pendingVelocity = link.Jb.Velocity;
            rb._pendingAngular = link.Jb.AngularVelocity;
        }
        // Copies are taken because RemoveLink can run event handlers, and those may change the
        // link's lists.
        var cols = link.Colliders.ToArray();
        var wheels = link.Wheels.ToArray();
        RemoveLink(link);
        foreach (var c in cols)
        {
            // ColliderEnabled ignores a collider that still has a link, so the old one must go
            // first.
            c._link = null;
            // A collider whose entity stays active falls back to a parent body or becomes static.
            if (ChainActive(c.Entity) && !c._destroyed) ColliderEnabled(c);
            else SendTriggerExits(c);
        }
        foreach (var w in wheels)
        {
            w._link = null;
            if (ChainActive(w.Entity) && !w._destroyed) WheelEnabled(w);
        }
    }

    internal void WheelEnabled(PhysicsWheel w)
    {
        if (_disposed || w._link != null) return;
        var rb = FindBodyFor(w.Entity);
        // A collider can fall back to a static body, a wheel cannot: without a registered body
        // above it, it stays unattached after this warning.
        if (rb == null) { Log.Warn($"wheel '{w.Entity.Path}' has no rigid body above it"); return; }
        AttachWheel(w, rb._link);
    }
    internal void WheelDisabled(PhysicsWheel w) { if (w._link != null) DetachWheel(w); }

    void AttachWheel(PhysicsWheel w, BodyLink link)
    {
        w._link = link;
        link.Wheels.Add(w);
        // Only the first wheel adds the body, and only the last one leaving removes it, so a car
        // with four wheels is solved once per step.
        if (link.Wheels.Count == 1) _vehicles.Add(link);
        link.MotionDirty = true;
        MarkDirty(link);
    }
    void DetachWheel(PhysicsWheel w)
    {
        var link = w._link;
        w._link = null;
        link.Wheels.Remove(w);
        if (link.Wheels.Count == 0) _vehicles.Remove(link);
        link.MotionDirty = true;
        MarkDirty(link);
    }

    /// <summary>
    /// True only if the entity and all its ancestors are active and not destroyed.
    /// </summary>
    static bool ChainActive(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
            if (!t.Entity.ActiveSelf || t.Entity.IsDestroyed) return false;
        return true;
    }

    /// <summary>
    /// Searches from the entity upwards, so the nearest body wins. A rigid body without a link is
    /// not registered and is passed over.
    /// </summary>
    static RigidBody FindBodyFor(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
            foreach (var comp in t.Entity._components)
                if (comp is RigidBody rb && rb._link != null) return rb;
        return null;
    }

    /// <summary>
    /// Static colliders on the same entity share one link, found through a sibling that is already
    /// attached. Static colliders on a child entity get a link of their own, so each can follow its
    /// own transform.
    /// </summary>
    BodyLink GetStaticLink(Entity e)
    {
        foreach (var comp in e._components)
            if (comp is Collider c && c._link != null && c._link.IsStatic && c._link.Owner == e) return c._link;
        var link = NewLink(e, null);
        _static.Add(link);
        return link;
    }

    /// <summary>
    /// Ids start at 1 and are not reused within this world, which keeps body pair keys and owner
    /// count keys unambiguous. The link starts clean; MarkDirty queues it once something is
    /// attached.
    /// </summary>
    BodyLink NewLink(Entity owner, RigidBody rb) => new() { World = this, Id = ++_nextLinkId, Owner = owner, Rb = rb, Dirty = false };

    void Attach(Collider c, BodyLink link)
    {
        c._link = link;
        link.Colliders.Add(c);
        MarkDirty(link);
    }

    /// <summary>
    /// A static body exists only for its colliders and is removed with the last one. A body with a
    /// RigidBody stays and is just rebuilt without the shape.
    /// </summary>
    void Detach(Collider c)
    {
        var link = c._link;
        c._link = null;
        link.Colliders.Remove(c);
        if (link.IsStatic && link.Colliders.Count == 0) RemoveLink(link);
        else MarkDirty(link);
    }

    void RemoveLink(BodyLink link)
    {
        if (link.Removed) return;
        // Set before anything else, so that a nested call from an event handler returns at once
        // and MarkDirty no longer queues the link.
        link.Removed = true;
        // Exits are queued while the link's colliders and owner are still known; they are
        // delivered at the end of this method, once the lists no longer mention the link.
        DropCollisionPairs(link, true);
        if (link.Jb != null && _world != null)
        {
            ForgetShapes(link.Jb);
            _world.Remove(link.Jb);
        }
        link.Jb = null;
        if (link.IsStatic) _static.Remove(link); else _moving.Remove(link);
        if (link.Wheels.Count > 0) _vehicles.Remove(link);
        _dirty.Remove(link);
        _forces.Remove(link);
        FlushEvents();
    }

    /// <summary>
    /// The Dirty flag keeps a link from being queued again while a build is pending, so setting ten
    /// fields on a new collider leads to one Build.
    /// </summary>
    internal void MarkDirty(BodyLink link)
    {
        if (link == null || link.Removed || link.Dirty) return;
        link.Dirty = true;
        _dirty.Add(link);
    }
    /// <summary>
    /// Applied at once only on a body that is built and up to date. In the other cases the coming
    /// Build calls ApplyMass anyway.
    /// </summary>
    internal void MassChanged(BodyLink link) { link.MassDirty = true; if (!link.Dirty && link.Jb != null) ApplyMass(link); }
    internal void MotionChanged(BodyLink link)
    {
        link.MotionDirty = true;
        if (link.Jb == null) return;
        // A pending build goes first because the kinematic flag also decides whether concave
        // shapes are allowed.
        if (link.Dirty) Build(link);
        ApplyMotion(link, true);
    }
    /// <summary>
    /// Queues the body once per step however many forces are added; the sums are kept in the
    /// RigidBody and taken by ApplyForces.
    /// </summary>
    internal void NoteForces(BodyLink link) { if (!link.ForcesPending) { link.ForcesPending = true; _forces.Add(link); } }

    /// <summary>
    /// For callers that need the Jitter body right now. The link stays in _dirty, which is why
    /// ProcessDirty checks the flag again.
    /// </summary>
    internal void EnsureBuilt(BodyLink link) { if (link != null && link.Dirty) Build(link); }
    void ProcessDirty()
    {
        // The flag is tested because EnsureBuilt or a scale change may have built the link
        // already. Count is read each round, so links queued during the loop are handled too.
        for (int i = 0; i < _dirty.Count; i++) if (_dirty[i].Dirty) Build(_dirty[i]);
        _dirty.Clear();
    }

    // ---------------------------------------------------------------- building

    void Build(BodyLink link)
    {
        // Cleared first, so a change reported while building would queue the link again instead of
        // being lost.
        link.Dirty = false;
        if (link.Removed) return;
        var w = EnsureWorld();
        var owner = link.Owner.Transform;
        bool fresh = link.Jb == null;
        if (fresh)
        {
            link.Jb = w.CreateRigidBody();
            link.Jb.Tag = link;
            link.Jb.BeginCollide += _onBegin;
            link.Jb.EndCollide += _onEnd;
        }
        else
        {
            // On a rebuild the touching pairs are carried over instead of ended, and the shape ids
            // are forgotten while the body still lists its shapes. Preserve leaves the mass alone;
            // ApplyMass sets it below from the complete shape set.
            DropCollisionPairs(link, false);
            ForgetShapes(link.Jb);
            link.Jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var jb = link.Jb;
        var pos = owner.Position;
        var rot = owner.Rotation;
        // Concave shapes are offered only to static and kinematic bodies; a dynamic body asks its
        // colliders for shapes without them.
        bool allowConcave = link.Rb == null || link.Rb.IsKinematic;

        // Centre of mass: given, or the volume-weighted centre of the solid shapes.
        Vector3 com = Vector3.Zero;
        if (link.Rb != null)
        {
            if (link.Rb.CenterOfMassSet) com = link.Rb.CenterOfMassValue;
            else
            {
                // First pass, only to measure: shapes are built around the entity's position. The
                // real shapes are built again below, relative to the centre found here.
                BuildShapes(link, pos, rot, Vector3.Zero, false);
                float vol = 0; Vector3 sum = Vector3.Zero;
                foreach (var s in _shapeBuf)
                {
                    if (((IColliderShape)s).Collider.IsTrigger) continue;
                    s.CalculateMassInertia(out _, out var c, out var m);
                    // The mass returned by the shape serves as its weight. A shape of 1 at x = 0
                    // and one of 3 at x = 4 give sum 12 and vol 4, so the centre lies at x = 3.
                    // With no solid shape, vol stays 0 and the centre stays at the entity's
                    // position.
                    sum += (Vector3)c * m; vol += m;
                }
                if (vol > 1e-9f) com = sum / vol;
            }
        }
        link.ComLocal = com;
        BuildShapes(link, pos, rot, com, allowConcave);
        foreach (var s in _shapeBuf)
        {
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeColliders[s.ShapeId] = ((IColliderShape)s).Collider;
        }
        float friction = 0.6f, restitution = 0;
        // Jitter keeps friction and restitution per body here, so the first collider in the list
        // decides for all of them. Without colliders the defaults 0.6 and 0 remain.
        if (link.Colliders.Count > 0) { friction = link.Colliders[0].Friction; restitution = link.Colliders[0].Bounciness; }
        jb.Friction = MathF.Max(0, friction);
        jb.Restitution = Math.Clamp(restitution, 0, 1);

        link.MotionDirty = true;
        // Runs before ApplyMass and without the switched flag, so a mere rebuild keeps the body's
        // velocity.
        ApplyMotion(link);
        if (link.Rb != null) ApplyMass(link);
        // The body sits at its centre of mass, so the rotated offset is added. PostStepMoving
        // subtracts the same offset when writing back.
        jb.Position = pos + Vector3.Transform(com, rot);
        jb.Orientation = rot;
        if (link.Rb != null && jb.MotionType != MotionType.Static)
        {
            // Only a newly created dynamic body takes the stored velocities; a rebuilt one still
            // has its current motion, which this would overwrite.
            if (fresh && jb.MotionType == MotionType.Dynamic) { jb.Velocity = link.Rb._pendingVelocity; jb.AngularVelocity = link.Rb._pendingAngular; }
            jb.AffectedByGravity = link.Rb.UseGravity;
        }
        // Records the pose and scale just used, so the next step does not mistake them for an
        // outside change.
        link.Version = owner.Version;
        link.Scale = owner.LossyScale;
        link.AppliedDrag = link.AppliedAngularDrag = -1;
        if (link.Wheels.Count > 0) PhysicsWheel.Setup(link);
        _shapeBuf.Clear();
    }

    void BuildShapes(BodyLink link, Vector3 pos, Quaternion rot, Vector3 com, bool allowConcave)
    {
        _shapeBuf.Clear();
        // The body frame has rotation and position but no scale. Multiplying a collider's world
        // matrix by its inverse leaves the collider's pose relative to the centre of mass, with
        // the world scale still in it.
        var frame = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos + Vector3.Transform(com, rot));
        Matrix4x4.Invert(frame, out var inv);
        foreach (var c in link.Colliders)
        {
            var toBody = c.Entity.Transform.WorldMatrix * inv;
            // A collider that throws is logged and contributes whatever it had added so far; the
            // others on the body are still built.
            try { c.BuildShapes(toBody, _shapeBuf, allowConcave); }
            catch (Exception e) { Log.Exception(e, $"collider on '{c.Entity.Path}'"); }
        }
    }

    void ForgetShapes(JBody jb)
    {
        // Needs the body's shape list, so it has to run before the shapes are cleared or the body
        // is removed.
        foreach (var s in jb.Shapes) _shapeColliders.Remove(s.ShapeId);
    }

    void ApplyMass(BodyLink link)
    {
        // Sums the inertia of the solid shapes and scales it to the configured mass. The shapes
        // are already placed relative to the centre of mass, so their inertias can simply be
        // added. Triggers add no weight.
        link.MassDirty = false;
        var jb = link.Jb;
        if (jb == null || link.Rb == null) return;
        float mass = link.Rb.Mass;
        var inertia = JSymmetricMatrix.Zero;
        float vol = 0;
        foreach (var s in jb.Shapes)
        {
            if (((IColliderShape)s).Collider.IsTrigger) continue;
            s.CalculateMassInertia(out var I, out _, out var m);
            inertia += I; vol += m;
        }
        // The shapes' own masses act as volume: with vol 2 and mass 10 the inertia is multiplied
        // by 5. A body with no solid shape gets a plain diagonal inertia of a tenth of its mass,
        // so it can still rotate.
        if (vol > 1e-9f) inertia = inertia * (mass / vol);
        else inertia = JSymmetricMatrix.Identity * (mass * 0.1f);
        // If Jitter rejects the inertia, for example because it cannot be inverted, the same
        // simple diagonal is used instead.
        try { jb.SetMassInertia(inertia, mass); }
        catch (Exception) { jb.SetMassInertia(JSymmetricMatrix.Identity * (mass * 0.1f), mass); }
    }

    void ApplyMotion(BodyLink link, bool switched = false)
    {
        link.MotionDirty = false;
        var jb = link.Jb;
        if (jb == null) return;
        if (link.Rb == null) { jb.MotionType = MotionType.Static; return; }
        var want = link.Rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != want)
        {
            jb.MotionType = want;
            // A body turned dynamic needs valid mass and inertia right away, since the caller may
            // not run a Build afterwards.
            if (want == MotionType.Dynamic) ApplyMass(link);
            if (switched)
            {
                // A body switched either way starts from rest where it stands (a kinematic body only moves when moved).
                jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
                link.KinematicMoving = false;
            }
        }
        // A body that may sleep does so after one second of rest. NeverSleep makes that time
        // unreachable and also wakes a body that is already asleep.
        jb.DeactivationTime = link.Rb.NeverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        if (link.Rb.NeverSleep) jb.SetActivationState(true);
        var c = link.Rb.Constraints;
        // Starts with all six axes free and removes the frozen ones. Freezing rotation on X and Z,
        // for instance, keeps a character upright but lets it turn around Y and move freely.
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (jb.AllowedMotion != axes) jb.AllowedMotion = axes;
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>One physics tick of <paramref name="dt"/> seconds: sync kinematic poses in, step, write dynamic poses out, send contact events.</summary>
    public void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        // Must come first: it creates the world on demand, and the loops below expect up-to-date
        // bodies. If nothing was ever built, _world is still null and there is nothing to step.
        ProcessDirty();
        if (_world == null) return;
        _dt = dt;
        _stepIndex++;
        // Copied each tick, so a change to Physics.Gravity takes effect at the next step.
        _world.Gravity = Physics.Gravity;
        if (_world.SubstepCount != Math.Max(1, Substeps)) _world.SubstepCount = Math.Max(1, Substeps);

        SyncStatics();
        for (int i = 0; i < _moving.Count; i++) PreStepMoving(_moving[i], dt);
        // Runs after PreStepMoving, so impulses act on bodies already in their new pose, and
        // before the wheels, which then see the resulting velocities.
        for (int i = 0; i < _forces.Count; i++) ApplyForces(_forces[i]);
        _forces.Clear();
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            if (v.Jb != null && v.IsDynamic) PhysicsWheel.SolveVehicle(this, v, dt);
            else if (v.Jb != null) PhysicsWheel.HoldStill(this, v);
        }

        // The false argument keeps Jitter on one thread. The contact filter and the begin and end
        // callbacks write to plain dictionaries and lists, which parallel calls would corrupt.
        _world.Step(dt, false);

        // Poses are written back before events go out, so a handler reads transforms that match
        // the contact. Carried pairs are settled only now because the step had to give their
        // contacts a chance to return.
        for (int i = 0; i < _moving.Count; i++) PostStepMoving(_moving[i]);
        SettleCarriedPairs();
        UpdateTriggers();
        FlushEvents();
    }

    void SyncStatics()
    {
        for (int i = 0; i < _static.Count; i++)
        {
            var link = _static[i];
            var t = link.Owner.Transform;
            // An unchanged version means the transform was not touched, which skips the pose copy
            // for scenery that stands still.
            if (link.Jb == null || t.Version == link.Version) continue;
            link.Version = t.Version;
            var scale = t.LossyScale;
            // The limit on the squared distance, 1e-10, is a scale change of about 0.00001. Above
            // it the shapes are wrong and the body is rebuilt, which also sets its pose.
            if (Vector3.DistanceSquared(scale, link.Scale) > 1e-10f) { Build(link); continue; }
            link.Jb.Position = t.Position;
            link.Jb.Orientation = t.Rotation;
        }
    }

    void PreStepMoving(BodyLink link, float dt)
    {
        var jb = link.Jb;
        if (jb == null) return;
        var rb = link.Rb;
        var t = link.Owner.Transform;
        bool moved = t.Version != link.Version;
        // Build already places the body at the transform, so the move counts as handled.
        if (moved && Vector3.DistanceSquared(t.LossyScale, link.Scale) > 1e-10f) { Build(link); jb = link.Jb; moved = false; }
        if (rb.IsKinematic)
        {
            if (rb._hasMoveTarget || rb._hasMoveRotation || moved)
            {
                // An explicit move target wins over the transform, separately for position and
                // rotation. The flags stay set here because PostStepMoving still needs them to
                // write the final pose.
                var targetPos = rb._hasMoveTarget ? rb._moveTarget : t.Position;
                var targetRot = rb._hasMoveRotation ? rb._moveRotation : t.Rotation;
                var targetCom = targetPos + Vector3.Transform(link.ComLocal, targetRot);
                Vector3 cur = jb.Position;
                var dv = (targetCom - cur) / dt;
                // 25 is a squared distance, so a jump of more than 5 units is placed directly. A
                // move of 4 units at dt 0.02 becomes a velocity of 200 units per second, which
                // lets the body push what it meets on the way.
                if ((targetCom - cur).LengthSquared() > 25f)
                {
                    // A jump, not a motion: place it without sweeping through everything in between.
                    jb.Position = targetCom; jb.Orientation = targetRot; jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
                }
                else
                {
                    jb.Velocity = dv;
                    jb.AngularVelocity = AngularStep(jb.Orientation, targetRot, dt);
                }
                // Remembers that the body has been given a velocity, so the first step without a
                // new target stops it. Otherwise it would drift on.
                link.KinematicMoving = true;
            }
            else if (link.KinematicMoving)
            {
                jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
                link.KinematicMoving = false;
            }
            return;
        }
        // For a dynamic body a move target or a transform edit is a teleport: the pose is set
        // directly and the velocity is kept.
        if (moved || rb._hasMoveTarget || rb._hasMoveRotation)
        {
            var p = rb._hasMoveTarget ? rb._moveTarget : t.Position;
            var r = rb._hasMoveRotation ? rb._moveRotation : t.Rotation;
            rb._hasMoveTarget = rb._hasMoveRotation = false;
            jb.Position = p + Vector3.Transform(link.ComLocal, r);
            jb.Orientation = r;
            // After writing the transform its new version is stored, so this write is not taken
            // for an outside move in the next step.
            if (moved) link.Version = t.Version;
            else { t.SetPositionAndRotation(p, r); link.Version = t.Version; }
        }
        // Recomputed only when a drag value changes. With drag 1 and dt 0.02 the damping is 1 -
        // 1/1.02, about 0.0196, so a speed of 10 falls to about 9.80 in one step.
        if (rb.Drag != link.AppliedDrag || rb.AngularDrag != link.AppliedAngularDrag)
        {
            link.AppliedDrag = rb.Drag; link.AppliedAngularDrag = rb.AngularDrag;
            // Jitter multiplies the velocity by (1 - damping) per step: this gives v / (1 + drag × dt).
            float lin = 1f - 1f / (1f + rb.Drag * dt), ang = 1f - 1f / (1f + rb.AngularDrag * dt);
            jb.Damping = (Math.Clamp(lin, 0, 1), Math.Clamp(ang, 0, 1));
        }
    }

    /// <summary>
    /// Gives the angular velocity that turns from one rotation to the other in exactly dt. A
    /// quarter turn around Y at dt 0.02 has s and W both near 0.707, so the angle is 1.571 and the
    /// result about 78.5 radians per second around Y.
    /// </summary>
    static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        // A quaternion and its negative are the same rotation; the one with positive W turns the
        // shorter way.
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        // Nearly equal rotations have no usable axis, and dividing by s would blow up.
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis / s * (angle / dt);
    }

    void ApplyForces(BodyLink link)
    {
        link.ForcesPending = false;
        var rb = link.Rb;
        if (link.Removed || link.Jb == null || rb == null) return;
        var j = rb._impulse; var l = rb._angularImpulse;
        // The sums are taken and cleared before the motion type is checked, so impulses given to a
        // kinematic body are dropped and do not burst out when it later becomes dynamic.
        rb._impulse = rb._angularImpulse = Vector3.Zero;
        var jb = link.Jb;
        if (jb.MotionType != MotionType.Dynamic) return;
        if (j != Vector3.Zero) { JVector jj = j; jb.ApplyImpulse(jj, true); }
        if (l != Vector3.Zero)
        {
            // Setting a velocity on a sleeping body would have no effect on its motion, so it is
            // woken first. The world inverse inertia turns the angular impulse into a change of
            // angular velocity.
            jb.SetActivationState(true);
            var dw = JVector.Transform(l, jb.Data.InverseInertiaWorld);
            jb.AngularVelocity = jb.AngularVelocity + dw;
        }
    }

    void PostStepMoving(BodyLink link)
    {
        var jb = link.Jb;
        if (jb == null) return;
        var t = link.Owner.Transform;
        var rb = link.Rb;
        if (rb.IsKinematic)
        {
            // The transform gets the requested target itself and not the integrated Jitter pose,
            // so rounding does not add up over many moves.
            if (rb._hasMoveTarget || rb._hasMoveRotation)
            {
                var p = rb._hasMoveTarget ? rb._moveTarget : t.Position;
                var r = rb._hasMoveRotation ? rb._moveRotation : t.Rotation;
                rb._hasMoveTarget = rb._hasMoveRotation = false;
                t.SetPositionAndRotation(p, r);
            }
            link.Version = t.Version;
            return;
        }
        // A sleeping body has not moved, so its transform is left untouched and no version change
        // spreads to its children.
        if (!jb.IsActive) return;
        Quaternion q = jb.Orientation;
        Vector3 x = jb.Position;
        t.SetPositionAndRotation(x - Vector3.Transform(link.ComLocal, q), q);
        link.Version = t.Version;
    }

    // ---------------------------------------------------------------- triggers

    internal bool FilterContact(RigidBodyShape a, RigidBodyShape b)
    {
        // Called through ContactFilter for shapes that touch; returning true lets Jitter create
        // the contact. Pairs with a trigger always return false, so they never collide, but they
        // are stamped with the current step for UpdateTriggers.
        var ca = (a as IColliderShape)?.Collider;
        var cb = (b as IColliderShape)?.Collider;
        if (ca == null || cb == null) return true;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        if (ca._link == null || cb._link == null || (ca._link.IsStatic && cb._link.IsStatic)) return false;
        long key = PairKey(ca._id, cb._id);
        if (!_triggerMap.TryGetValue(key, out var p))
        {
            // The collider with the smaller id becomes A, matching PairKey, so the pair is the
            // same whichever order Jitter reports.
            p = ca._id < cb._id ? new TriggerPair { A = ca, B = cb, Key = key } : new TriggerPair { A = cb, B = ca, Key = key };
            _triggerMap.Add(key, p);
            _triggerList.Add(p);
        }
        p.LastSeen = _stepIndex;
        return false;
    }

    /// <summary>
    /// Puts the smaller id in the upper 32 bits, so both orders give one key: ids 7 and 3 give 3 *
    /// 2^32 + 7. The uint cast keeps the sign bit of the lower id from spreading into the upper
    /// half.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static bool Testable(Collider c)
    {
        var jb = c._link?.Jb;
        return jb != null && jb.MotionType == MotionType.Dynamic && jb.IsActive;
    }

    void UpdateTriggers()
    {
        // A pair stamped in this step is an enter the first time and a stay after that; a pair
        // that was tested but not stamped has ended.
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if (p.LastSeen == _stepIndex || (!Testable(p.A) && !Testable(p.B)))
            {
                // Pairs Jitter did not test this step (both sides asleep or not dynamic) stay as they were.
                if (!p.Entered) { p.Entered = true; TriggerEvents(EvKind.TriggerEnter, p.A, p.B); TriggerEvents(EvKind.TriggerEnter, p.B, p.A); }
                else { TriggerEvents(EvKind.TriggerStay, p.A, p.B); TriggerEvents(EvKind.TriggerStay, p.B, p.A); }
            }
            else
            {
                // The last pair is swapped into the freed slot, so the index steps back to visit
                // it as well.
                RemoveTriggerAt(i--);
                TriggerEvents(EvKind.TriggerExit, p.A, p.B); TriggerEvents(EvKind.TriggerExit, p.B, p.A);
            }
        }
    }

    void RemoveTriggerAt(int i)
    {
        // Removes without shifting the list by moving the last entry into the gap. This changes
        // the order, so callers looping forwards must look at the same index again.
        var p = _triggerList[i];
        _triggerMap.Remove(p.Key);
        int last = _triggerList.Count - 1;
        _triggerList[i] = _triggerList[last];
        _triggerList.RemoveAt(last);
    }

    void SendTriggerExits(Collider c)
    {
        bool any = false;
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if (p.A != c && p.B != c) continue;
            RemoveTriggerAt(i--);
            // A pair that was recorded but has not been announced yet vanishes silently, since no
            // enter was sent for it.
            if (!p.Entered) continue;
            TriggerEvents(EvKind.TriggerExit, p.A, p.B); TriggerEvents(EvKind.TriggerExit, p.B, p.A);
            any = true;
        }
        if (any) FlushEvents();
    }

    /// <summary>Queues the events for side <paramref name="self"/>: its entity, and once per other collider the entity of its body.</summary>
    void TriggerEvents(EvKind kind, Collider self, Collider other)
    {
        var owner = self._link?.Rb != null ? self._link.Owner : null;
        // When the collider sits on the body's own entity, only the counted event below is sent to
        // it, so that entity does not hear the same thing twice.
        if (owner == null || owner != self.Entity) _events.Add(new Ev { Kind = kind, Receiver = self.Entity, Other = other });
        if (owner == null) return;
        long key = ((long)self._link.Id << 32) | (uint)other._id;
        _ownerCounts.TryGetValue(key, out var oc);
        switch (kind)
        {
            case EvKind.TriggerEnter:
                // Two colliders of one body entering the same trigger raise the count to 1 and
                // then 2, and only the first notifies the body's entity. On leaving, 2 to 1 is
                // silent and 1 to 0 sends the exit.
                oc.Count++;
                if (oc.Count == 1) { oc.StayStep = _stepIndex; _events.Add(new Ev { Kind = kind, Receiver = owner, Other = other }); }
                _ownerCounts[key] = oc;
                break;
            case EvKind.TriggerStay:
                // The stamp limits stays to one per step for the body's entity. Enter sets it too,
                // so a second collider already inside sends no stay in the step of the enter.
                if (oc.Count > 0 && oc.StayStep != _stepIndex) { oc.StayStep = _stepIndex; _ownerCounts[key] = oc; _events.Add(new Ev { Kind = kind, Receiver = owner, Other = other }); }
                break;
            case EvKind.TriggerExit:
                oc.Count--;
                if (oc.Count <= 0) { _ownerCounts.Remove(key); _events.Add(new Ev { Kind = kind, Receiver = owner, Other = other }); }
                else _ownerCounts[key] = oc;
                break;
        }
    }

    // ---------------------------------------------------------------- collisions

    void OnBeginCollide(Arbiter arb)
    {
        // Runs inside the Jitter step, so it only records the contact and queues events. Enter
        // events are sent for the first arbiter of a body pair; further touching shapes just raise
        // Count.
        var key = arb.Handle.Data.Key;
        if (_arbiterPairs.ContainsKey(key)) return; // raised once per body
        if (arb.Body1.Tag is not BodyLink la || arb.Body2.Tag is not BodyLink lb) return;
        long pk = PairKey(la.Id, lb.Id);
        if (!_collisionPairs.TryGetValue(pk, out var cp))
        {
            cp = _freePairs.Count > 0 ? _freePairs.Pop() : new CollisionPair();
            cp.A = la; cp.B = lb; cp.Key = pk; cp.ColA = cp.ColB = null; cp.Count = 0; cp.Carried = false;
            _collisionPairs.Add(pk, cp);
        }
        _arbiterPairs.Add(key, cp);
        cp.Count++;
        // A pair carried over a rebuild of one side is still in touch: no second enter.
        if (cp.Carried) { cp.Carried = false; return; }
        if (cp.Count != 1) return;
        // Looks up the colliders of both shapes; an id that is not registered leaves null, and the
        // events then carry no collider for that side.
        _shapeColliders.TryGetValue(key.Key1, out var c1);
        _shapeColliders.TryGetValue(key.Key2, out var c2);
        // Key1 belongs to Body1 unless the pair was registered the other way round.
        if (c1 != null && c1._link != la) (c1, c2) = (c2, c1);
        // Kept for the exit: by then the other side may have lost its colliders (destroyed or deactivated).
        cp.ColA = c1; cp.ColB = c2;
        ref var cd = ref arb.Handle.Data;
        Vector3 p1 = arb.Body1.Position;
        // Jitter stores the contact point relative to the body's position, so this makes it a
        // world point.
        Vector3 point = p1 + (Vector3)cd.Contact0.RelativePosition1;
        Vector3 n = cd.Contact0.Normal;
        Vector3 v1 = VelocityAt(arb.Body1, point), v2 = VelocityAt(arb.Body2, point);
        // Orient the normal from body 2 towards body 1 (pointing at the receiver on side 1).
        Vector3 c1Pos = arb.Body1.Position, c2Pos = arb.Body2.Position;
        // The contact point cancels out: this flips n when it points from body 1 to body 2. With
        // body 1 at height 1, body 2 at 0, the point at 0.5 and n pointing down, -0.5 is less than
        // 0.5, so n is turned up.
        if (Vector3.Dot(n, c1Pos - point) < Vector3.Dot(n, c2Pos - point)) n = -n;
        // Each side gets the other's collider, the other's velocity minus its own, and a normal
        // pointing towards itself.
        var toA = new Collision { Collider = c2, RelativeVelocity = v2 - v1, ContactPoint = point, ContactNormal = n };
        var toB = new Collision { Collider = c1, RelativeVelocity = v1 - v2, ContactPoint = point, ContactNormal = -n };
        CollisionEvents(EvKind.CollisionEnter, la, c1, toA);
        CollisionEvents(EvKind.CollisionEnter, lb, c2, toB);
    }

    /// <summary>Queues a contact event for the body's entity and, when it sits elsewhere, the touching collider's entity.</summary>
    void CollisionEvents(EvKind kind, BodyLink side, Collider own, Collision c)
    {
        _events.Add(new Ev { Kind = kind, Receiver = side.Owner, Collision = c });
        if (own != null && own.Entity != side.Owner) _events.Add(new Ev { Kind = kind, Receiver = own.Entity, Collision = c });
    }

    /// <summary>
    /// Velocity of the body at a world point: its linear velocity plus the part caused by its spin
    /// around the centre of mass.
    /// </summary>
    static Vector3 VelocityAt(JBody b, Vector3 p)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        Vector3 x = b.Position;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, p - x);
    }

    void OnEndCollide(Arbiter arb)
    {
        var key = arb.Handle.Data.Key;
        // Jitter reports the end to both bodies, and only the first report finds the key. Arbiters
        // already dropped with a removed or rebuilt body are ignored here as well.
        if (!_arbiterPairs.Remove(key, out var cp)) return;
        cp.Count--;
        if (cp.Count > 0) return;
        _collisionPairs.Remove(cp.Key);
        QueueCollisionExit(cp);
        ReleasePair(cp);
    }

    void ReleasePair(CollisionPair cp)
    {
        // References are cleared so the pool does not hold on to removed bodies. Call it only
        // after QueueCollisionExit, which still reads them.
        cp.A = cp.B = null; cp.ColA = cp.ColB = null;
        _freePairs.Push(cp);
    }

    void QueueCollisionExit(CollisionPair cp)
    {
        // Uses the colliders stored at the enter, or the body's first collider if none were found
        // then. An exit carries only the other collider; point, normal and velocity keep their
        // defaults.
        var ca = cp.ColA ?? (cp.A.Colliders.Count > 0 ? cp.A.Colliders[0] : null);
        var cb = cp.ColB ?? (cp.B.Colliders.Count > 0 ? cp.B.Colliders[0] : null);
        CollisionEvents(EvKind.CollisionExit, cp.A, ca, new Collision { Collider = cb });
        CollisionEvents(EvKind.CollisionExit, cp.B, cb, new Collision { Collider = ca });
    }

    readonly List<ArbiterKey> _keyBuf = new();
    void DropCollisionPairs(BodyLink link, bool sendExits)
    {
        // With sendExits the pairs end here, as the body is leaving. Without it the body is only
        // being rebuilt: its arbiters are forgotten and the pairs stay, marked as carried.
        if (_collisionPairs.Count == 0) return;
        _keyBuf.Clear();
        foreach (var kv in _arbiterPairs) if (kv.Value.A == link || kv.Value.B == link) _keyBuf.Add(kv.Key);
        foreach (var k in _keyBuf) _arbiterPairs.Remove(k);
        List<CollisionPair> drop = null;
        foreach (var cp in _collisionPairs.Values) if (cp.A == link || cp.B == link) (drop ??= new()).Add(cp);
        if (drop == null) return;
        foreach (var cp in drop)
        {
            if (sendExits) { _collisionPairs.Remove(cp.Key); QueueCollisionExit(cp); ReleasePair(cp); }
            else
            {
                // Rebuilt shapes get new contacts in the next step; until then the pair waits for them.
                cp.Count = 0; cp.Carried = true; _anyCarried = true;
            }
        }
    }

    /// <summary>Carried pairs whose contact did not come back in a step that tested them have ended.</summary>
    void SettleCarriedPairs()
    {
        if (!_anyCarried) return;
        // Cleared first and set again if a pair has to keep waiting, so the scan runs again next
        // step only when needed.
        _anyCarried = false;
        List<CollisionPair> ended = null;
        foreach (var cp in _collisionPairs.Values)
        {
            if (!cp.Carried) continue;
            if (!Awake(cp.A) && !Awake(cp.B)) { _anyCarried = true; continue; } // not tested: keep waiting
            (ended ??= new()).Add(cp);
        }
        if (ended == null) return;
        foreach (var cp in ended) { _collisionPairs.Remove(cp.Key); QueueCollisionExit(cp); ReleasePair(cp); }
        static bool Awake(BodyLink l) => l.Jb != null && l.Jb.MotionType == MotionType.Dynamic && l.Jb.IsActive;
    }

    // ---------------------------------------------------------------- events

    void FlushEvents()
    {
        // A handler may disable or destroy things and so land here again. The inner call returns,
        // and the outer loop delivers the newly queued events because it reads Count each round.
        if (_flushing) return;
        _flushing = true;
        try
        {
            for (int i = 0; i < _events.Count; i++) Deliver(_events[i]);
        }
        finally { _events.Clear(); _flushing = false; }
    }

    static void Deliver(in Ev ev)
    {
        var e = ev.Receiver;
        // Checked at delivery and not when queued, since an earlier handler may have destroyed or
        // deactivated the receiver in the meantime.
        if (e == null || e.IsDestroyed || !e.ActiveInHierarchy) return;
        var list = e._components;
        // The starting count keeps components appended by a handler from getting this event, and
        // the second condition guards against a list that has become shorter. An exception is
        // logged per component, so the others still hear of the event.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            try
            {
                switch (ev.Kind)
                {
                    case EvKind.TriggerEnter: c.OnTriggerEnter(ev.Other); break;
                    case EvKind.TriggerStay: c.OnTriggerStay(ev.Other); break;
                    case EvKind.TriggerExit: c.OnTriggerExit(ev.Other); break;
                    case EvKind.CollisionEnter: c.OnCollisionEnter(ev.Collision); break;
                    case EvKind.CollisionExit: c.OnCollisionExit(ev.Collision); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{ev.Kind} on '{e.Path}'"); }
        }
    }

    // ---------------------------------------------------------------- ray casts

    bool RayPre(IDynamicTreeProxy proxy)
    {
        // Decides which shapes a ray may hit, from the fields set by the running query. A layer
        // number becomes one bit: layer 3 is 8 and passes only if the mask contains 8.
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (c.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore != null && c._link == _rayIgnore) return false;
        return ((1 << c.Entity.Layer) & _rayMask) != 0;
    }
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0; // skip shapes that contain the origin

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers, BodyLink ignore = null)
    {
        hit = default;
        if (_disposed) return false;
        // Builds what is pending, so a collider added a moment ago can be hit without waiting for
        // a step.
        if (_dirty.Count > 0) ProcessDirty();
        if (_world == null) return false;
        float len = direction.Length();
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // distances.
        if (len < 1e-12f || !(maxDistance > 0)) return false;
        var dir = direction / len;
        _rayMask = layerMask; _rayTriggers = includeTriggers; _rayIgnore = ignore;
        bool ok;
        IDynamicTreeProxy proxy; JVector normal; float lambda;
        // Infinite or huge distances use the overload without a limit, which keeps such values out
        // of the tree's arithmetic.
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e30f)
            ok = _world.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            ok = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        // Dropped after the query so the world does not keep a reference to the ignored body.
        _rayIgnore = null;
        if (!ok || proxy is not IColliderShape cs) return false;
        // The direction was normalised above, so lambda is a distance in world units: a direction
        // of (0, 0, 10) with a hit 3 units away gives 3, not 0.3.
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        hit.Distance = lambda;
        hit.Collider = cs.Collider;
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        if (_disposed) return Array.Empty<RaycastHit>();
        if (_dirty.Count > 0) ProcessDirty();
        if (_world == null) return Array.Empty<RaycastHit>();
        float len = direction.Length();
        if (len < 1e-12f) return Array.Empty<RaycastHit>();
        var dir = direction / len;
        _rayMask = layerMask; _rayTriggers = includeTriggers; _rayIgnore = null;
        var proxies = new List<IDynamicTreeProxy>();
        JVector o = origin, d = dir;
        // The tree only gives candidates whose bounds meet the ray, with no distance limit. The
        // loop applies the same filter as a single cast, then tests the exact shape and the range;
        // shapes containing the origin are left out.
        _world.DynamicTree.Query(proxies, o, d);
        var hits = new List<RaycastHit>();
        foreach (var p in proxies)
        {
            if (!RayPre(p) || p is not RigidBodyShape s) continue;
            if (!s.RayCast(o, d, out var n, out var lambda) || lambda <= 0 || lambda > maxDistance) continue;
            // One hit per shape, so a collider built from several shapes can appear more than
            // once.
            hits.Add(new RaycastHit { Point = origin + dir * lambda, Normal = n, Distance = lambda, Collider = ((IColliderShape)s).Collider });
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    // ---------------------------------------------------------------- core hooks

    internal void OnActiveChanged(Entity e, bool active) { }
    internal void OnDestroyed(Entity e) { }
    internal void OnComponentRemoved(Component c)
    {
        // Disabled components were detached in OnDisable; this catches removal of an inactive one.
        if (c is Collider col && col._link != null) ColliderDisabled(col);
        else if (c is RigidBody rb && rb._link != null) RigidBodyDisabled(rb);
        else if (c is PhysicsWheel w && w._link != null) WheelDisabled(w);
    }

    /// <summary>An entity moved here from another scene: its bodies move with it.</summary>
    internal void Adopt(Entity e, PhysicsWorld from)
    {
        if (from == this) return;
        foreach (var comp in e._components)
        {
            // Bodies move first, taking the colliders and wheels below them along. Disabling in
            // the old world stores the velocities, which the new world's Build gives back.
            if (comp is RigidBody rb && rb._link != null) { from.RigidBodyDisabled(rb); RigidBodyEnabled(rb); }
        }
        foreach (var comp in e._components)
        {
            // What is still linked to the old world after that, such as static colliders, is moved
            // one by one.
            if (comp is Collider c && c._link != null && c._link.World == from) { from.ColliderDisabled(c); ColliderEnabled(c); }
            else if (comp is PhysicsWheel w && w._link != null && w._link.World == from) { from.WheelDisabled(w); WheelEnabled(w); }
        }
    }

    internal void Dispose()
    {
        if (_disposed) return;
        // Set first, so nothing can register from here on. Pending events are discarded and no
        // exits are sent.
        _disposed = true;
        _events.Clear();
        _triggerList.Clear(); _triggerMap.Clear(); _ownerCounts.Clear();
        _collisionPairs.Clear(); _arbiterPairs.Clear(); _shapeColliders.Clear();
        // Components lose their links, so disabling them later finds nothing to undo in the
        // disposed world.
        foreach (var l in _moving) { l.Removed = true; if (l.Rb != null) l.Rb._link = null; foreach (var c in l.Colliders) c._link = null; foreach (var w in l.Wheels) w._link = null; }
        foreach (var l in _static) { l.Removed = true; foreach (var c in l.Colliders) c._link = null; }
        _moving.Clear(); _static.Clear(); _dirty.Clear(); _forces.Clear(); _vehicles.Clear();
        _world?.Dispose();
        _world = null;
    }

    /// <summary>
    /// Hooks the world into Jitter's narrow phase. Triggers are sorted out first; the remaining
    /// contacts go through Jitter's edge filter, which handles contacts at the inner edges of
    /// triangle meshes and may adjust the point and normal.
    /// </summary>
    sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter _edges = new();
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!owner.FilterContact(shapeA, shapeB)) return false;
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}

/// <summary>Scene queries and global settings. Queries run on the active scene's world.</summary>
public static class Physics
{
    /// <summary>
    /// Shared by all scenes; each world copies it at the start of its step.
    /// </summary>
    public static Vector3 Gravity = new(0, -9.81f, 0);
    public const int AllLayers = ~0;
    /// <summary>
    /// A layer index, not a mask: bit 1 &lt;&lt; 2 = 4 is the one DefaultRaycastLayers clears. The
    /// queries below default to AllLayers, so a caller who wants this layer skipped has to pass
    /// that mask.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// Null when no scene is active; the queries then report no hit or an empty array.
    /// </summary>
    static PhysicsWorld Active => SceneManager.ActiveScene?.Physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
    {
        hit = default;
        var w = Active;
        return w != null && w.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);
    }
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);
    /// <summary>
    /// The unnormalised difference serves as direction and its length as the limit. When both
    /// points are equal the length is 0 and the result is false.
    /// </summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = AllLayers, bool includeTriggers = false)
        => Raycast(from, to - from, out hit, Vector3.Distance(from, to), layerMask, includeTriggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => Active?.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers) ?? Array.Empty<RaycastHit>();
}
