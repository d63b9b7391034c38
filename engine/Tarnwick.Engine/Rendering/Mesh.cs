using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Triangle mesh data. Flat shading wants split vertices (one normal per face), which the builders make.
/// Triangles are wound clockwise seen from the front: Cross(b - a, c - a) points out of the face.
/// After changing the arrays call <see cref="MarkChanged"/> so bounds are updated and the window re-uploads.
/// </summary>
public sealed class Mesh
{
    public string Name;
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals;
    public Vector2[] UV;
    /// <summary>Per-vertex colours, multiplied with the material colour; null = white.</summary>
    public Color[] Colors;
    public int[] Triangles = Array.Empty<int>();
    public Bounds Bounds;
    /// <summary>Bumped by <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }
    /// <summary>Shared primitives from the Mesh.Cube()/Plane() family must not be changed; Clone() them first.</summary>
    public bool IsShared { get; internal set; }
    /// <summary>Window-side handle (owned by the drawing backend).</summary>
    public object Handle;

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    public void MarkChanged()
    {
        if (IsShared) throw new InvalidOperationException($"mesh '{Name}' is a shared primitive; Clone() it before changing it");
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0]; var max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++) { min = Vector3.Min(min, Vertices[i]); max = Vector3.Max(max, Vertices[i]); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>One normal per face; splits shared vertices so every triangle is flat.</summary>
    public void RecalculateFlatNormals()
    {
        var b = new MeshBuilder();
        b.AddMesh(this, Matrix4x4.Identity, Color.White);
        var m = b.Build(Name);
        Vertices = m.Vertices; Normals = m.Normals; UV = m.UV; Colors = m.Colors; Triangles = m.Triangles;
        MarkChanged();
    }

    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name,
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals?.Clone(),
            UV = (Vector2[])UV?.Clone(),
            Colors = (Color[])Colors?.Clone(),
            Triangles = (int[])Triangles.Clone(),
            Bounds = Bounds,
        };
        return m;
    }

    // --- primitives (shared instances per parameter set) ---
    static readonly Dictionary<string, Mesh> _shared = new();
    static Mesh Shared(string key, Func<MeshBuilder, MeshBuilder> build)
    {
        lock (_shared)
        {
            if (_shared.TryGetValue(key, out var m)) return m;
            m = build(new MeshBuilder()).Build(key);
            m.IsShared = true;
            _shared[key] = m;
            return m;
        }
    }
    static string K(string name, params float[] p) => name + "(" + string.Join(",", p.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ")";

    /// <summary>Unit cube centred on the origin.</summary>
    public static Mesh Cube() => Shared("Cube", b => b.AddBox(Vector3.Zero, Vector3.One, Color.White));
    /// <summary>Flat rectangle in XZ facing +Y, centred.</summary>
    public static Mesh Plane(float width = 10, float depth = 10) => Shared(K("Plane", width, depth), b => b.AddPlane(Vector3.Zero, width, depth, Color.White));
    /// <summary>Unit square in XY facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad() => Shared("Quad", b => b.AddQuadXY(Vector3.Zero, 1, 1, Color.White));
    /// <summary>Cylinder along Y, centred, from -h/2 to h/2.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 12) => Shared(K("Cylinder", radius, height, segments), b => b.AddCylinder(Vector3.Zero, radius, height, segments, Color.White));
    public static Mesh Sphere(float radius = 0.5f, int segments = 12) => Shared(K("Sphere", radius, segments), b => b.AddSphere(Vector3.Zero, radius, segments, Color.White));
    /// <summary>Cone along Y, base at -h/2, tip at +h/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12) => Shared(K("Cone", radius, height, segments), b => b.AddCone(Vector3.Zero, radius, height, segments, Color.White));
    /// <summary>Capsule along Y with total height h (Unity's default capsule is radius 0.5, height 2).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12) => Shared(K("Capsule", radius, height, segments), b => b.AddCapsule(Vector3.Zero, radius, height, segments, Color.White));
    /// <summary>Ramp in the unit box: bottom at y=-0.5, rising along +Z to the full height at z=+0.5.</summary>
    public static Mesh Wedge() => Shared("Wedge", b => b.AddWedge(Vector3.Zero, Vector3.One, Color.White));
    public static Mesh Ramp() => Wedge();

    public override string ToString() => $"Mesh({Name} {VertexCount} vertices, {TriangleCount} triangles)";
}
