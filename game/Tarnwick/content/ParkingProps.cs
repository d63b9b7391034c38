/*
 * Turns a template name into a ready-built entity through a table of factory functions that the
 * static constructor fills once. Create looks the name up and runs its factory; the caller then
 * places and scales the entity and calls Shape, because shaping components can build only from the
 * final scale. Boundary, compounds and scaled rows therefore leave their factories without a mesh,
 * and internal helpers such as BuildGround, CreatePiece and Corner supply their contents later.
 * Fixed props get mesh, collider and behaviour at once. Moving props are assembled from child
 * parts, and their controller is added last because it takes references to the animator and sensor
 * made before it. Meshes are shared through string keys, and most materials through static fields.
 */
#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Parking;

namespace Tarnwick.Content;

/// <summary>
/// The templates a parking level file names, built from primitives: the level root, the boundary
/// with its ground, kerb rows and compounds in three families, bush hedges, cones, parked cars,
/// the parking boxes, the start point and the demonstration's path markers.
/// </summary>
public static class ParkingPrefabs
{
    public const string LevelTemplate = "Level";
    /// <summary>
    /// White, so the colours given to the mesh boxes show unchanged. Render falls back to it when
    /// no material is passed.
    /// </summary>
    public static readonly Material Paint = new(Color.White, "ParkingPaint");
    public static readonly Material Marking = new(Color.White, "ParkingMarking") { Unlit = true };

    static readonly Color KerbGrey = new(0.80f, 0.80f, 0.78f), KerbRed = new(0.78f, 0.22f, 0.18f), KerbWhite = new(0.95f, 0.95f, 0.93f);
    static readonly Color FenceWood = new(0.62f, 0.45f, 0.28f), FenceDark = new(0.45f, 0.32f, 0.2f);
    static readonly Color Hedge = new(0.30f, 0.55f, 0.28f), HedgeDark = new(0.24f, 0.46f, 0.22f);
    static readonly Color LotAsphalt = new(0.34f, 0.35f, 0.38f), ExtremeConcrete = new(0.55f, 0.52f, 0.48f);

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "cone" does not find "Cone".
    /// </summary>
    static readonly Dictionary<string, Func<Transform?, Entity>> _templates = new(StringComparer.Ordinal);

    /// <summary>
    /// Each length yields one template per family, so 4 gives "Kerbx4", "KerbSmallx4" and
    /// "Fencex4". Adding a length here is enough to register its three names.
    /// </summary>
    public static readonly int[] KerbLengths = { 1, 2, 4, 6, 10, 14, 22 };

    /// <summary>
    /// Static field initialisers run before this body, so the table and the shared materials exist
    /// by now. Nothing is built here: the stored lambdas run only when Create calls them.
    /// </summary>
    static ParkingPrefabs()
    {
        _templates[LevelTemplate] = p => { var e = New("Level", p); e.AddComponent<LevelProperties>(); return e; };
        _templates["0Boundary"] = Boundary;
        _templates["KerbCompound"] = p => Compound(p, CompoundType.BroadKerb);
        _templates["KerbCompoundSmall"] = p => Compound(p, CompoundType.SmallKerb);
        _templates["FenceCompound"] = p => Compound(p, CompoundType.Fence);
        _templates["Kerb"] = p => Row(p, CompoundType.BroadKerb, "Kerb");
        _templates["KerbSmall"] = p => Row(p, CompoundType.SmallKerb, "KerbSmall");
        _templates["Fence"] = p => Row(p, CompoundType.Fence, "Fence");
        foreach (int n in KerbLengths)
        {
            int len = n;
            _templates["Kerbx" + n] = p => Piece(p, CompoundType.BroadKerb, len);
            _templates["KerbSmallx" + n] = p => Piece(p, CompoundType.SmallKerb, len);
            _templates["Fencex" + n] = p => Piece(p, CompoundType.Fence, len);
        }
        _templates["BushCompound"] = BushCompound;
        _templates["Bush"] = p => BushBlock(p);
        _templates["Cone"] = Cone;
        _templates["ParkedCar"] = ParkedCar;
        _templates["Pillar"] = Pillar;
        _templates[Const.ParkingBox] = p => ParkingBox(p, Const.ParkingBox, "LevelComplete");
        _templates[Const.ParkingBoxEasy] = p => ParkingBox(p, Const.ParkingBoxEasy, "LevelCompleteEasy");
        _templates["CarStartPoint"] = StartPoint;
        _templates["Checkpoint"] = Checkpoint;
        _templates["PathPoint"] = p => New("PathPoint", p);
        // The three barriers share one factory. The first two loop on a timer, the second of them
        // also marked as grouped; the third does not loop and gets a sensor instead.
        _templates["Barrier"] = p => Barrier(p, "Barrier", loop: true, grouped: false, auto: false);
        _templates["BarrierTimed"] = p => Barrier(p, "BarrierTimed", loop: true, grouped: true, auto: false);
        _templates["BarrierAuto"] = p => Barrier(p, "BarrierAuto", loop: false, grouped: false, auto: true);
        _templates["RisingPlatform"] = RisingPlatform;
        _templates["Turntable"] = Turntable;
        _templates["Container"] = Container;
    }

    public static bool Has(string name) => _templates.ContainsKey(name);
    public static IEnumerable<string> Names => _templates.Keys;

    /// <summary>
    /// Throws KeyNotFoundException for an unregistered name, so test with Has first when the name
    /// may be unknown. The result is not yet shaped: set its scale, then call Shape.
    /// </summary>
    public static Entity Create(string template, Transform? parent)
    {
        if (!_templates.TryGetValue(template, out var make)) throw new KeyNotFoundException($"no parking template \"{template}\"");
        return make(parent);
    }

    /// <summary>Runs the shaping components of a freshly placed entity (its scale is known by now).</summary>
    public static void Shape(Entity e)
    {
        // Iterates over a copy, since a Rebuild that adds or removes components would otherwise
        // change the collection during the loop.
        foreach (var c in e.Components.ToArray())
            if (c is IShaper s) s.Rebuild();
    }

    // ---------------------------------------------------------------- helpers

    static Entity New(string name, Transform? parent)
    {
        // Without a parent the entity becomes a root of the active scene, so a scene must be
        // active when a root is created.
        var e = parent != null ? new Entity(name, parent) : new Entity(name, null, SceneManager.ActiveScene);
        return e;
    }

    /// <summary>
    /// The key must carry every value that alters the shape, because two builds under one key share
    /// a mesh. That is why the ground key holds its width and depth and the boom key its "Auto"
    /// variant.
    /// </summary>
    internal static Mesh Cached(string key, Func<MeshBuilder, MeshBuilder> build) => CityProps.Cached(key, build);
    internal static MeshRenderer Render(Entity e, Mesh mesh, Material? mat = null) => CityProps.AddRenderer(e, mesh, mat ?? Paint);
    internal static BoxCollider Solid(Entity e, Vector3 size, Vector3 centre) => CityProps.Solid(e, size, centre);

    /// <summary>A child whose scale undoes its parent's, so what sits under it is measured in world units.</summary>
    internal static Entity Unscaled(Entity parent, string name)
    {
        // Reuses a child of that name if there is one, so repeated rebuilds do not pile up
        // holders. Call it again after the parent's scale changes, as the inverse is computed only
        // here.
        var c = parent.FindChild(name) ?? new Entity(name, parent.Transform);
        var s = parent.Transform.LocalScale;
        // A parent scaled (10, 1, 4) gives the child (0.1, 1, 0.25), and the product is 1 on each
        // axis. Only the direct parent's scale is undone, not that of its ancestors.
        c.Transform.LocalScale = new Vector3(Inv(s.X), Inv(s.Y), Inv(s.Z));
        return c;
        // A scale of nearly zero has no usable inverse, so 1 is returned instead of dividing by
        // it.
        static float Inv(float f) => MathF.Abs(f) < 1e-4f ? 1 : 1 / f;
    }

    // ---------------------------------------------------------------- level pieces

    static Entity Boundary(Transform? p)
    {
        // Adds only the components. The ground itself comes from BuildGround, which needs the
        // boundary's final scale.
        var e = New("0Boundary", p);
        e.AddComponent<BoundarySizer>();
        e.AddComponent<PlaneSelector>();
        return e;
    }

    /// <summary>The ground of the parking area: 2 × scale x by 2 × scale z, with a painted border.</summary>
    internal static void BuildGround(Entity boundary, out Entity lot, out Entity extreme)
    {
        var holder = Unscaled(boundary, "Ground");
        // Clears the planes of an earlier build so that a resize does not stack new ground on old.
        // The child list is copied first because destroying may change it.
        foreach (var t in holder.Transform.Children.ToArray()) Entity.Destroy(t.Entity);
        var s = boundary.Transform.LocalScale;
        // A scale of (10, 1, -15) gives 20 by 30. The sign is dropped, and the minimum of 1 keeps
        // the border strips, which are 0.8 shorter than the side, at a positive length.
        float w = MathF.Max(1, 2 * MathF.Abs(s.X)), d = MathF.Max(1, 2 * MathF.Abs(s.Z));
        Entity Plane(string name, Color col)
        {
            var g = new Entity(name, holder.Transform);
            Render(g, Cached($"ParkingGround{name}{w}x{d}", b =>
            {
                // The slab's top lies at 0.01 and the border strips span 0.010 to 0.014, so the
                // paint sits just above the asphalt and does not flicker against it.
                b.AddBox(new Vector3(0, 0.005f, 0), new Vector3(w, 0.01f, d), col);
                // A painted line just inside the edge.
                float t = 0.15f;
                b.AddBox(new Vector3(0, 0.012f, d / 2 - 0.4f), new Vector3(w - 0.8f, 0.004f, t), KerbWhite);
                b.AddBox(new Vector3(0, 0.012f, -d / 2 + 0.4f), new Vector3(w - 0.8f, 0.004f, t), KerbWhite);
                b.AddBox(new Vector3(w / 2 - 0.4f, 0.012f, 0), new Vector3(t, 0.004f, d - 0.8f), KerbWhite);
                b.AddBox(new Vector3(-w / 2 + 0.4f, 0.012f, 0), new Vector3(t, 0.004f, d - 0.8f), KerbWhite);
                return b;
            }));
            return g;
        }
        // Both planes have the same size and position and differ only in colour. Neither is hidden
        // here; both are handed out so the caller can decide which one shows.
        lot = Plane("PlaneParkingLot", LotAsphalt);
        extreme = Plane("PlaneExtremeParking", ExtremeConcrete);
    }

    static Entity Compound(Transform? p, CompoundType type)
    {
        // All three families give the entity this same name, so tell them apart by the component's
        // type and not by the name.
        var e = New("KerbCompound", p);
        e.AddComponent<KerbCompoundResizer>(k => k.type = type);
        return e;
    }

    static Entity Row(Transform? p, CompoundType type, string name)
    {
        var e = New(name, p);
        // The row starts without mesh or collider. LengthFromScale tells the resizer to take the
        // length from the entity's scale, so the row depends on Shape running after it is scaled.
        e.AddComponent<KerbResizer>(k => { k.Type = type; k.LengthFromScale = true; });
        return e;
    }

    /// <summary>
    /// The one place that sets a family's measurements and colours. Y is the height and Z the
    /// thickness across the row; the length along x comes from the piece being built. A type not
    /// listed is treated as a broad kerb.
    /// </summary>
    static (Vector3 size, Color a, Color b) Look(CompoundType t) => t switch
    {
        CompoundType.SmallKerb => (new Vector3(1, 0.18f, 0.25f), KerbGrey, KerbGrey * 0.9f),
        CompoundType.Fence => (new Vector3(1, 1.1f, 0.12f), FenceWood, FenceDark),
        _ => (new Vector3(1, 0.3f, 0.5f), KerbRed, KerbWhite),
    };

    /// <summary>Thickness of a row of the family (across the row).</summary>
    public static float Thickness(CompoundType t) => Look(t).size.Z;
    /// <summary>
    /// Visible height of a row. It is not the collider's height, which Piece raises to at least
    /// 0.6, and a fence's corner post stands 0.1 taller.
    /// </summary>
    public static float Height(CompoundType t) => Look(t).size.Y;

    /// <summary>One kerb piece (or fence panel) of a length in world units, along local x.</summary>
    static Entity Piece(Transform? p, CompoundType type, int len)
    {
        // The collider is at least 0.6 high and 0.3 deep whatever the look: a small kerb of 0.18
        // by 0.25 becomes 0.6 by 0.3, while a fence keeps its height of 1.1 and only deepens from
        // 0.12 to 0.3.
        var (size, a, b) = Look(type);
        // Builds the same name the static constructor registers, for example "KerbSmallx4", and it
        // also serves as the mesh key. Keep the two spellings in step.
        string name = type switch { CompoundType.SmallKerb => "KerbSmallx", CompoundType.Fence => "Fencex", _ => "Kerbx" } + len;
        var e = New(name, p);
        Render(e, Cached("Parking" + name, m =>
        {
            // A fence is two rails with posts; a kerb is a run of unit blocks in alternating
            // colours, each 0.98 long to leave a thin joint. An even length starts in one colour
            // and ends in the other, so even pieces laid end to end continue the stripes.
            if (type == CompoundType.Fence)
            {
                m.AddBox(new Vector3(0, size.Y * 0.75f, 0), new Vector3(len, 0.12f, 0.06f), a);
                m.AddBox(new Vector3(0, size.Y * 0.35f, 0), new Vector3(len, 0.12f, 0.06f), a);
                // Runs to len inclusive, one post more than the length: for 2 the posts stand at
                // -1, 0 and 1. The end posts sit exactly on the piece's ends, so adjoining panels
                // share a post position.
                for (int i = 0; i <= len; i++)
                    m.AddBox(new Vector3(-len / 2f + i, size.Y / 2, 0), new Vector3(0.1f, size.Y, 0.1f), b);
            }
            else
                for (int i = 0; i < len; i++)
                    m.AddBox(new Vector3(-len / 2f + i + 0.5f, size.Y / 2, 0), new Vector3(0.98f, size.Y, size.Z), i % 2 == 0 ? a : b);
            return m;
        }));
        // Low kerbs get a taller collider so the car bumps into them instead of riding over.
        Solid(e, new Vector3(len, MathF.Max(0.6f, size.Y), MathF.Max(0.3f, size.Z)), new Vector3(0, MathF.Max(0.6f, size.Y) / 2, 0));
        e.AddComponent<BlinkOnCollision>();
        return e;
    }

    /// <summary>
    /// Accepts lengths outside KerbLengths too, since it calls the builder directly and not through
    /// the table.
    /// </summary>
    internal static Entity CreatePiece(Transform parent, CompoundType type, int len) => Piece(parent, type, len);

    /// <summary>A corner post where two rows meet.</summary>
    internal static Entity Corner(Transform parent, CompoundType type, string name)
    {
        // Purely visual: no collider is added. The post is at least 0.16 square, so on a fence
        // 0.12 thick it stands out from the panels, and its darker shade sets it off from the row.
        var (size, a, _) = Look(type);
        var e = new Entity(name, parent);
        float t = Thickness(type);
        float h = type == CompoundType.Fence ? size.Y + 0.1f : size.Y;
        Render(e, Cached("ParkingCorner" + type, m => m.AddBox(new Vector3(0, h / 2, 0), new Vector3(MathF.Max(t, 0.16f), h, MathF.Max(t, 0.16f)), a * 0.9f)));
        return e;
    }

    static Entity BushCompound(Transform? p)
    {
        var e = New("BushCompound", p);
        e.AddComponent<BushCompoundResizer>();
        return e;
    }

    /// <summary>
    /// One block, 1 long and 0.9 deep, with a mesh only. Unlike the cone and the pillar it gets no
    /// collider, so a caller that needs a solid hedge must add one.
    /// </summary>
    internal static Entity BushBlock(Transform? p)
    {
        var e = New("Bush", p);
        Render(e, Cached("ParkingBush", m =>
        {
            m.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1f, 0.9f, 0.9f), Hedge);
            m.AddSphere(new Vector3(0.2f, 0.95f, 0.1f), 0.32f, 5, HedgeDark);
            m.AddSphere(new Vector3(-0.25f, 0.92f, -0.1f), 0.3f, 5, Hedge * 1.08f);
            return m;
        }));
        return e;
    }

    static Entity Cone(Transform? p)
    {
        var e = New("Cone", p);
        // Not the lessons' "Cone": here a touch costs health instead of ending the attempt.
        e.Tag = "ParkingCone";
        Render(e, Cached("ParkingCone", b => CityProps.ConeShape(b, KerbWhite)));
        Solid(e, new Vector3(0.5f, 0.8f, 0.5f), new Vector3(0, 0.4f, 0));
        e.AddComponent<BlinkOnCollision>();
        // The resizer is given the very entity it sits on, so a single cone is handled as a list
        // of one.
        e.AddComponent<ConeResizer>(c => c.Cones = new[] { e });
        return e;
    }

    // One set of paints for every parked car of every level; each car picks one.
    static readonly List<Material> CarPaintMaterials = CityProps.CarPaints.Select((c, i) => new Material(c, "ParkedCarPaint" + i)).ToList();

    /// <summary>
    /// The body panels are white so the material supplies the paint, which lets one cached mesh
    /// serve every colour. The first paint is only the starting value until the randomizer picks;
    /// the paint list must not be empty, or indexing it throws.
    /// </summary>
    static Entity ParkedCar(Transform? p)
    {
        var e = New("ParkedCar", p);
        Render(e, Cached("ParkingParkedCar", b =>
        {
            var glass = new Color(0.2f, 0.26f, 0.33f);
            var col = Color.White;
            b.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.76f, 0.6f, 4.1f), col);
            b.AddBox(new Vector3(0, 1.17f, -0.25f), new Vector3(1.5f, 0.5f, 2.1f), glass);
            b.AddBox(new Vector3(0, 1.45f, -0.25f), new Vector3(1.52f, 0.07f, 1.9f), col);
            foreach (float sx in new[] { -0.78f, 0.78f })
                foreach (float sz in new[] { -1.3f, 1.3f })
                    b.AddBox(new Vector3(sx, 0.34f, sz), new Vector3(0.26f, 0.68f, 0.68f), new Color(0.12f, 0.12f, 0.13f));
            return b;
        }), CarPaintMaterials[0]);
        Solid(e, new Vector3(1.8f, 1.4f, 4.2f), new Vector3(0, 0.75f, 0));
        e.AddComponent<BlinkOnCollision>();
        e.AddComponent<MaterialRandomizer>(m => m.MaterialList = CarPaintMaterials);
        return e;
    }

    static Entity Pillar(Transform? p)
    {
        var e = New("Pillar", p);
        Render(e, Cached("ParkingPillar", b =>
        {
            // The shaft is 0.6 square and the coloured bands 0.64, so the bands stand 0.02 proud
            // on each side and never share a face with it. The collider follows the shaft alone.
            b.AddBox(new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f), new Color(0.72f, 0.72f, 0.7f));
            b.AddBox(new Vector3(0, 0.4f, 0), new Vector3(0.64f, 0.3f, 0.64f), new Color(0.95f, 0.8f, 0.15f));
            b.AddBox(new Vector3(0, 1.0f, 0), new Vector3(0.64f, 0.3f, 0.64f), new Color(0.15f, 0.15f, 0.15f));
            return b;
        }));
        Solid(e, new Vector3(0.6f, 3f, 0.6f), new Vector3(0, 1.5f, 0));
        e.AddComponent<BlinkOnCollision>();
        return e;
    }

    /// <summary>The goal: a painted bay (first child, its colour shows the check) with a trigger volume tagged for the check.</summary>
    static Entity ParkingBox(Transform? p, string name, string tag)
    {
        var e = New(name, p);
        // Must stay the first child created, because the check's colour is shown on the first
        // child.
        var frame = new Entity("Frame", e.Transform);
        // The mesh is shared but the material is made anew for each box, so recolouring one bay
        // leaves the others as they are.
        var mr = Render(frame, Cached("ParkingBoxFrame", b =>
        {
            float w = 2.7f, l = 5.4f, t = 0.14f, y = 0.02f;
            var c = Color.White;
            b.AddBox(new Vector3(-w / 2, y, 0), new Vector3(t, 0.02f, l), c);
            b.AddBox(new Vector3(w / 2, y, 0), new Vector3(t, 0.02f, l), c);
            b.AddBox(new Vector3(0, y, l / 2), new Vector3(w + t, 0.02f, t), c);
            b.AddBox(new Vector3(0, y, -l / 2), new Vector3(w + t, 0.02f, t), c);
            // "P" arrow at the head of the bay shows which way to face.
            b.AddTriangle(new Vector3(-0.5f, y, 1.6f), new Vector3(0, y, 2.3f), new Vector3(0.5f, y, 1.6f), c * 0.95f);
            b.AddBox(new Vector3(0, y, 1.1f), new Vector3(0.22f, 0.02f, 1.0f), c * 0.95f);
            return b;
        }), new Material(new Color(1f, 0.92156863f, 0.015686275f), "ParkingBoxPaint") { Unlit = true });
        // The tag goes on this child and not on the root, so a collision test must look at the
        // volume's entity. At 2.6 by 5.2 the trigger ends just inside the centre lines of the 2.7
        // by 5.4 frame.
        var vol = new Entity("Volume", e.Transform) { Tag = tag };
        var box = vol.AddComponent<BoxCollider>();
        box.IsTrigger = true; box.Size = new Vector3(2.6f, 2f, 5.2f); box.Center = new Vector3(0, 1f, 0);
        vol.AddComponent<ParkingBoxVolume>();
        return e;
    }

    static Entity StartPoint(Transform? p)
    {
        var e = New("CarStartPoint", p);
        // The tag is on the root, which carries the start position and heading; the two strips
        // under it are only paint.
        e.Tag = "CarStartPoint";
        var mark = new Entity("Mark", e.Transform);
        Render(mark, Cached("ParkingStartMark", b =>
        {
            var c = new Color(0.3f, 0.75f, 1f);
            b.AddBox(new Vector3(0, 0.015f, 2.6f), new Vector3(2.2f, 0.01f, 0.15f), c);
            b.AddBox(new Vector3(0, 0.015f, -2.6f), new Vector3(2.2f, 0.01f, 0.15f), c);
            return b;
        }), Marking);
        return e;
    }

    static Entity Checkpoint(Transform? p)
    {
        var e = New("Checkpoint", p);
        // A trigger 4 wide, 2 high and 1 deep, standing on the ground. With no renderer it is
        // invisible.
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true; box.Size = new Vector3(4, 2, 1); box.Center = new Vector3(0, 1, 0);
        e.AddComponent<CheckpointUpdater>();
        return e;
    }

    // ---------------------------------------------------------------- moving parts

    static readonly Color BoomRed = new(0.85f, 0.15f, 0.12f), Hazard = new(0.98f, 0.78f, 0.1f), Steel = new(0.42f, 0.44f, 0.47f);
    /// <summary>
    /// Sets the boom's mesh, its collider, the hinge offset, the sensor width and the value given
    /// to the controller, so all of them change together.
    /// </summary>
    public const float BarrierSpan = 5.6f;

    /// <summary>
    /// Makes a part that code moves: it pushes other bodies but is not moved by forces or gravity
    /// itself.
    /// </summary>
    static RigidBody Kinematic(Entity e)
    {
        var rb = e.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 500;
        return rb;
    }

    /// <summary>
    /// The trigger is a child of the given entity and follows it, so the choice of parent decides
    /// whether the sensed area moves.
    /// </summary>
    static PartSensor Sensor(Entity parent, Vector3 size, Vector3 centre)
    {
        var s = new Entity("Sensor", parent.Transform);
        var box = s.AddComponent<BoxCollider>();
        box.IsTrigger = true; box.Size = size; box.Center = centre;
        return s.AddComponent<PartSensor>();
    }

    /// <summary>A boom across a lane <see cref="BarrierSpan"/> wide (along local x); the car passes along local z.</summary>
    static Entity Barrier(Transform? p, string name, bool loop, bool grouped, bool auto)
    {
        var e = New(name, p);
        float half = BarrierSpan / 2;
        var post = new Entity("Post", e.Transform);
        post.Transform.LocalPosition = new Vector3(-half - 0.3f, 0, 0);
        Render(post, Cached("ParkingBarrierPost", b =>
        {
            b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(0.4f, 1.2f, 0.4f), Steel);
            b.AddBox(new Vector3(0, 1.22f, 0), new Vector3(0.46f, 0.06f, 0.46f), Hazard);
            return b;
        }));
        Solid(post, new Vector3(0.4f, 1.2f, 0.4f), new Vector3(0, 0.6f, 0));
        post.AddComponent<BlinkOnCollision>();
        var boom = new Entity("Boom", e.Transform);
        // The entity's origin is the hinge: it sits at x = -2.8 and the mesh runs from 0 to 5.6
        // along its own x. Rotating the boom about its origin therefore lifts the far end and
        // leaves the hinge in place.
        boom.Transform.LocalPosition = new Vector3(-half, 1.0f, 0);
        Render(boom, Cached("ParkingBarrierBoom" + (auto ? "Auto" : ""), b =>
        {
            int n = 8;
            float seg = BarrierSpan / n;
            for (int i = 0; i < n; i++)
                b.AddBox(new Vector3(seg * (i + 0.5f), 0, 0), new Vector3(seg * 0.98f, 0.14f, 0.12f), i % 2 == 0 ? BoomRed : Color.White);
            b.AddBox(new Vector3(BarrierSpan - 0.1f, -0.25f, 0), new Vector3(0.08f, 0.4f, 0.08f), auto ? new Color(0.2f, 0.7f, 0.3f) : Hazard);
            return b;
        }));
        Kinematic(boom);
        Solid(boom, new Vector3(BarrierSpan, 0.18f, 0.18f), new Vector3(half, 0, 0));
        // Only the boom sets InstantFail; touching the post leaves that flag at its default.
        boom.AddComponent<BlinkOnCollision>(k => k.InstantFail = true);
        var anim = e.AddComponent<PartAnimator>(a =>
        {
            a.Parameter = BarrierAnimationController.Open; a.Moving = boom;
            // Both positions are equal, so opening only rotates. This reads the position set
            // above, which must come first. Turning 80 degrees about z carries +x towards +y and
            // raises the tip by 5.6 × sin 80°, about 5.5.
            a.RestPosition = a.MovedPosition = boom.Transform.LocalPosition;
            a.MovedRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 80 * MathUtil.Deg2Rad);
        });
        // Only the automatic barrier has a sensor, reaching 7 along z on either side so that a car
        // is noticed before it gets to the boom. The others pass null to the controller.
        var sensor = auto ? Sensor(e, new Vector3(BarrierSpan, 2, 14), new Vector3(0, 1, 0)) : null;
        e.AddComponent<BarrierAnimationController>(c =>
        {
            c.Loop = loop; c.Grouped = grouped; c.CloseOnExit = auto;
            c.OpenCloseDuration = 1.2f; c.LoopTime = 7;
            c.BarrierAnimator = anim; c.Sensor = sensor; c.Span = BarrierSpan;
        });
        return e;
    }

    /// <summary>A 3 × 3 deck flush with the ground that rises 0.75 out of it and sinks back every few seconds.</summary>
    static Entity RisingPlatform(Transform? p)
    {
        var e = New("RisingPlatform", p);
        var pit = new Entity("Pit", e.Transform);
        Render(pit, Cached("ParkingRisingPit", b =>
        {
            // The strips span 1.52 to 1.72 from the centre and so stay clear of the deck, whose
            // edge is at 1.5.
            b.AddBox(new Vector3(0, 0.008f, 1.62f), new Vector3(3.4f, 0.016f, 0.2f), Hazard);
            b.AddBox(new Vector3(0, 0.008f, -1.62f), new Vector3(3.4f, 0.016f, 0.2f), Hazard);
            return b;
        }));
        var deck = new Entity("Deck", e.Transform);
        deck.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        Render(deck, Cached("ParkingRisingDeck", b =>
        {
            // The box hangs below the deck's origin, from -0.75 to 0, so at rest only its top
            // shows. The collider is offset the same way and must match it.
            b.AddBox(new Vector3(0, -0.375f, 0), new Vector3(3, 0.75f, 3), Steel);
            for (int i = 0; i < 5; i++)
                b.AddBox(new Vector3(-1.2f + i * 0.6f, 0.004f, 0), new Vector3(0.3f, 0.008f, 3), i % 2 == 0 ? Hazard : new Color(0.12f, 0.12f, 0.12f));
            return b;
        }));
        Kinematic(deck);
        Solid(deck, new Vector3(3, 0.75f, 3), new Vector3(0, -0.375f, 0));
        deck.AddComponent<BlinkOnCollision>();
        var anim = e.AddComponent<PartAnimator>(a =>
        {
            a.Parameter = PlatformAnimationController.Raised; a.Moving = deck;
            // The travel of 0.75 equals the deck's thickness: raised, its top is at 0.77 and its
            // underside at 0.02, so no gap opens beneath it.
            a.RestPosition = deck.Transform.LocalPosition; a.MovedPosition = deck.Transform.LocalPosition + new Vector3(0, 0.75f, 0);
        });
        e.AddComponent<PlatformAnimationController>(c =>
        {
            c.Loop = true; c.OpenCloseDuration = 1.2f; c.LoopTime = 7; c.PlatformAnimator = anim; c.Size = 3;
        });
        return e;
    }

    /// <summary>A turntable 6.2 square that turns a car resting on its middle half round (its two stops face opposite ways).</summary>
    static Entity Turntable(Transform? p)
    {
        var e = New("Turntable", p);
        var plate = new Entity("Platform", e.Transform);
        Render(plate, Cached("ParkingTurntable", b =>
        {
            b.AddBox(new Vector3(0, 0.06f, 0), new Vector3(6.2f, 0.12f, 6.2f), Steel);
            // The painted layers lie at rising heights, 0.125, 0.13 and 0.135, above the plate's
            // top at 0.12 so that none flickers against the one below.
            b.AddCylinder(new Vector3(0, 0.125f, 0), 2.9f, 0.01f, 24, new Color(0.3f, 0.32f, 0.35f));
            b.AddCylinder(new Vector3(0, 0.13f, 0), 0.5f, 0.01f, 16, Hazard);
            b.AddTriangle(new Vector3(-0.6f, 0.135f, 1.6f), new Vector3(0, 0.135f, 2.5f), new Vector3(0.6f, 0.135f, 1.6f), Hazard);
            // The first arrow turned by half a turn about y. Its x signs are flipped as well as z,
            // which keeps the winding and so leaves both arrows facing up.
            b.AddTriangle(new Vector3(0.6f, 0.135f, -1.6f), new Vector3(0, 0.135f, -2.5f), new Vector3(-0.6f, 0.135f, -1.6f), Hazard);
            return b;
        }));
        Kinematic(plate);
        Solid(plate, new Vector3(6.2f, 0.12f, 6.2f), new Vector3(0, 0.06f, 0));
        plate.AddComponent<PartAnimator>(a => a.Parameter = MovingPlatformController.BoundaryOn);
        // Parented to the plate, so the sensed area turns with it. Its edge lies 0.3 inside the
        // plate's on each side.
        var sensor = Sensor(plate, new Vector3(5.6f, 2, 5.6f), new Vector3(0, 1, 0));
        new Entity("StopA", e.Transform);
        // Both stops share the centre and differ only in heading, 0 and 180 degrees, so moving
        // from one to the other turns the plate without shifting it.
        new Entity("StopB", e.Transform).Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        e.AddComponent<MovingPlatformController>(c => { c.Loop = false; c.Speed = 1; c.TriggerDelay = 0.3f; c.Sensor = sensor; });
        return e;
    }

    /// <summary>
    /// The two shell materials have the same colour and differ in alpha. Every container shares
    /// them, so change a container's look by swapping materials, not by editing one.
    /// </summary>
    static readonly Material ContainerShell = new(new Color(0.2f, 0.45f, 0.62f), "ParkingContainerShell");
    static readonly Material ContainerSeeThrough = new(new Color(0.2f, 0.45f, 0.62f, 0.28f), "ParkingContainerSeeThrough") { Transparent = true };

    /// <summary>A shipping container open at both ends (8 long along z, 3.2 wide inside) that the car threads through.</summary>
    static Entity Container(Transform? p)
    {
        var e = New("Container", p);
        float len = 8, w = 3.2f, h = 2.6f, t = 0.15f;
        var shell = new Entity("Shell", e.Transform);
        Render(shell, Cached("ParkingContainerShell", b =>
        {
            var c = Color.White;
            b.AddBox(new Vector3(-w / 2 - t / 2, h / 2, 0), new Vector3(t, h, len), c);
            b.AddBox(new Vector3(w / 2 + t / 2, h / 2, 0), new Vector3(t, h, len), c);
            b.AddBox(new Vector3(0, h + t / 2, 0), new Vector3(w + 2 * t, t, len), c);
            // Nine ribs at a spacing of 1, from z = -4 to 4. The bound is tied to the length of 8
            // and must change with it.
            for (int i = 0; i <= 8; i++)
            {
                b.AddBox(new Vector3(-w / 2 - t - 0.02f, h / 2, -len / 2 + i), new Vector3(0.04f, h, 0.08f), c * 0.8f);
                b.AddBox(new Vector3(w / 2 + t + 0.02f, h / 2, -len / 2 + i), new Vector3(0.04f, h, 0.08f), c * 0.8f);
            }
            return b;
        }), ContainerShell);
        // The walls are separate entities that carry only colliders, because the shell is only a
        // mesh. The roof has no collider. Each wall's centre is at x = ±1.675, half a thickness
        // outside the clear width.
        foreach (float sx in new[] { -1f, 1f })
        {
            var wall = new Entity(sx < 0 ? "WallLeft" : "WallRight", e.Transform);
            Solid(wall, new Vector3(t, h, len), new Vector3(sx * (w / 2 + t / 2), h / 2, 0));
            wall.AddComponent<BlinkOnCollision>();
        }
        // Kept apart from the shell with its own material, since the controller receives it
        // separately as SecondaryContainer.
        var frame = new Entity("Frame", e.Transform);
        Render(frame, Cached("ParkingContainerFrame", b =>
        {
            foreach (float z in new[] { -len / 2, len / 2 })
            {
                b.AddBox(new Vector3(-w / 2 - t / 2, h / 2, z), new Vector3(0.2f, h, 0.2f), Hazard);
                b.AddBox(new Vector3(w / 2 + t / 2, h / 2, z), new Vector3(0.2f, h, 0.2f), Hazard);
                b.AddBox(new Vector3(0, h + t / 2, z), new Vector3(w + 0.4f, 0.2f, 0.2f), Hazard);
            }
            return b;
        }), Marking);
        // Covers the whole interior length and width but stops at a height of 2, below the roof at
        // 2.6.
        var sensor = Sensor(e, new Vector3(w, 2, len), new Vector3(0, 1, 0));
        e.AddComponent<HollowContainerController>(c =>
        {
            c.OpaqueMaterial = ContainerShell; c.TransparentMaterial = ContainerSeeThrough; c.SecondaryContainer = frame; c.Sensor = sensor;
        });
        return e;
    }
}
