using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content;

/// <summary>
/// Templates of the city's furniture, built from primitives with vertex colours on a few shared
/// materials so the static batcher can merge them: trees, street lamps, buildings, parked cars,
/// cones, guidance arrows, speed bumps, the stop rod and the signal head.
/// </summary>
public static class CityProps
{
    /// <summary>Lit, vertex-coloured: most of the city.</summary>
    public static readonly Material Paint = new(Color.White, "CityPaint");
    /// <summary>Unlit, vertex-coloured: road markings stay crisp whatever the light.</summary>
    public static readonly Material Marking = new(Color.White, "CityMarking") { Unlit = true };
    /// <summary>Lamp glass of street lamps.</summary>
    public static readonly Material LampGlow = Material.Lamp(new Color(1f, 0.95f, 0.78f), "StreetLampGlow");

    // Soft palette.
    public static readonly Color Asphalt = new(0.30f, 0.31f, 0.34f);
    public static readonly Color AsphaltHill = new(0.33f, 0.33f, 0.36f);
    public static readonly Color Pavement = new(0.74f, 0.72f, 0.68f);
    public static readonly Color Kerb = new(0.86f, 0.86f, 0.84f);
    public static readonly Color Grass = new(0.52f, 0.70f, 0.40f);
    public static readonly Color GrassDark = new(0.44f, 0.62f, 0.35f);
    public static readonly Color Concrete = new(0.66f, 0.66f, 0.64f);
    public static readonly Color White = new(0.97f, 0.97f, 0.95f);
    public static readonly Color Yellow = new(0.98f, 0.80f, 0.18f);
    public static readonly Color Black = new(0.12f, 0.12f, 0.13f);
    public static readonly Color Trunk = new(0.45f, 0.33f, 0.22f);
    public static readonly Color PoleGrey = new(0.42f, 0.44f, 0.47f);

    static readonly Color[] Walls =
    {
        new(0.93f, 0.86f, 0.74f), new(0.86f, 0.72f, 0.62f), new(0.78f, 0.84f, 0.88f), new(0.94f, 0.92f, 0.86f),
        new(0.80f, 0.86f, 0.74f), new(0.92f, 0.78f, 0.70f), new(0.84f, 0.80f, 0.90f), new(0.96f, 0.88f, 0.66f),
    };
    static readonly Color[] Roofs = { new(0.62f, 0.30f, 0.26f), new(0.40f, 0.42f, 0.46f), new(0.55f, 0.40f, 0.30f), new(0.36f, 0.46f, 0.40f) };
    internal static readonly Color[] CarPaints =
    {
        new(0.80f, 0.20f, 0.18f), new(0.95f, 0.95f, 0.93f), new(0.22f, 0.40f, 0.75f), new(0.30f, 0.30f, 0.32f),
        new(0.85f, 0.70f, 0.25f), new(0.25f, 0.55f, 0.45f), new(0.70f, 0.72f, 0.75f),
    };

    static readonly Dictionary<string, Mesh> _meshes = new();
    /// <summary>One mesh per key for the whole game: every prop of a kind shares it.</summary>
    internal static Mesh Cached(string key, Func<MeshBuilder, MeshBuilder> build)
    {
        lock (_meshes)
        {
            if (_meshes.TryGetValue(key, out var m)) return m;
            m = build(new MeshBuilder()).Build(key);
            _meshes[key] = m;
            return m;
        }
    }

    public static MeshRenderer AddRenderer(Entity e, Mesh mesh, Material mat = null)
    {
        var mr = e.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = mat ?? Paint;
        return mr;
    }

    internal static BoxCollider Solid(Entity e, Vector3 size, Vector3 centre)
    {
        var c = e.AddComponent<BoxCollider>();
        c.Size = size; c.Center = centre;
        return c;
    }

    static Entity Place(string name, Transform parent, Vector3 pos, float yaw)
    {
        var e = new Entity(name, parent);
        e.Transform.LocalPosition = pos;
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        return e;
    }

    // ---------------------------------------------------------------- trees and lamps

    public static Entity Tree(Transform parent, Vector3 pos, int variant, float scale = 1)
    {
        variant = Math.Abs(variant) % 3;
        var e = Place("Tree", parent, pos, variant * 37f);
        e.Transform.LocalScale = new Vector3(scale);
        AddRenderer(e, Cached("Tree" + variant, b =>
        {
            b.AddCylinder(new Vector3(0, 1.1f, 0), 0.18f, 2.2f, 6, Trunk);
            switch (variant)
            {
                case 0: // round crown
                    b.AddSphere(new Vector3(0, 3.3f, 0), 1.7f, 7, Grass * 0.92f);
                    b.AddSphere(new Vector3(0.6f, 4.2f, 0.3f), 1.1f, 6, GrassDark);
                    break;
                case 1: // conifer
                    b.AddCone(new Vector3(0, 3.0f, 0), 1.6f, 2.6f, 7, GrassDark * 0.9f);
                    b.AddCone(new Vector3(0, 4.4f, 0), 1.15f, 2.0f, 7, GrassDark);
                    break;
                default: // tall poplar
                    b.AddCapsule(new Vector3(0, 4.0f, 0), 1.0f, 4.6f, 6, new Color(0.56f, 0.72f, 0.38f));
                    break;
            }
            return b;
        }));
        Solid(e, new Vector3(0.45f, 2.2f, 0.45f), new Vector3(0, 1.1f, 0));
        return e;
    }

    /// <summary>A street lamp whose arm reaches along local +X (towards the road).</summary>
    public static Entity StreetLamp(Transform parent, Vector3 pos, float yaw)
    {
        var e = Place("StreetLamp", parent, pos, yaw);
        AddRenderer(e, Cached("StreetLamp", b =>
        {
            b.AddBox(new Vector3(0, 0.15f, 0), new Vector3(0.4f, 0.3f, 0.4f), PoleGrey * 0.8f);
            b.AddCylinder(new Vector3(0, 3.2f, 0), 0.09f, 6.4f, 6, PoleGrey);
            b.AddBox(new Vector3(0.8f, 6.35f, 0), new Vector3(1.7f, 0.1f, 0.12f), PoleGrey);
            b.AddBox(new Vector3(1.55f, 6.25f, 0), new Vector3(0.6f, 0.16f, 0.32f), PoleGrey * 0.7f);
            return b;
        }));
        var glow = new Entity("Glow", e.Transform);
        glow.Transform.LocalPosition = new Vector3(1.55f, 6.14f, 0);
        AddRenderer(glow, Cached("StreetLampGlow", b => b.AddBox(Vector3.Zero, new Vector3(0.5f, 0.06f, 0.26f), Color.White)), LampGlow);
        Solid(e, new Vector3(0.3f, 6.4f, 0.3f), new Vector3(0, 3.2f, 0));
        return e;
    }

    // ---------------------------------------------------------------- buildings

    /// <summary>
    /// A house or shop block: walls, window bands on every floor, a door on the street side (local -Z faces
    /// the street), and a flat or pitched roof. Its own mesh, so each one can be hidden alone.
    /// </summary>
    public static Entity Building(Transform parent, Vector3 pos, float yaw, float width, float depth, float height, Random rng, bool shop = false)
    {
        var e = Place(shop ? "Shop" : "Building", parent, pos, yaw);
        var wall = Walls[rng.Next(Walls.Length)];
        var roof = Roofs[rng.Next(Roofs.Length)];
        bool pitched = !shop && height < 10 && rng.NextDouble() < 0.6;
        var glass = new Color(0.38f, 0.50f, 0.60f);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, height / 2, 0), new Vector3(width, height, depth), wall);
        // Window bands: slightly proud of the walls so they read from a distance.
        int floors = Math.Max(1, (int)(height / 3f));
        for (int f = 0; f < floors; f++)
        {
            float y = f * 3f + 1.8f;
            if (y + 0.6f > height - 0.3f) break;
            if (f == 0 && shop)
            {
                b.AddBox(new Vector3(0, 1.4f, -depth / 2 - 0.03f), new Vector3(width * 0.86f, 1.9f, 0.06f), glass * 1.15f);
                b.AddBox(new Vector3(0, 2.75f, -depth / 2 - 0.25f), new Vector3(width * 0.95f, 0.12f, 0.5f), Roofs[rng.Next(Roofs.Length)] * 1.2f);
                continue;
            }
            int n = Math.Max(1, (int)(width / 3.2f));
            for (int i = 0; i < n; i++)
            {
                float x = -width / 2 + (i + 0.5f) * width / n;
                Pane(b, new Vector3(x, y, -depth / 2 - 0.02f), -Vector3.UnitZ, 1.3f, 1.2f, glass);
                Pane(b, new Vector3(x, y, depth / 2 + 0.02f), Vector3.UnitZ, 1.3f, 1.2f, glass);
            }
            int m = Math.Max(1, (int)(depth / 3.2f));
            for (int i = 0; i < m; i++)
            {
                float z = -depth / 2 + (i + 0.5f) * depth / m;
                Pane(b, new Vector3(-width / 2 - 0.02f, y, z), -Vector3.UnitX, 1.3f, 1.2f, glass);
                Pane(b, new Vector3(width / 2 + 0.02f, y, z), Vector3.UnitX, 1.3f, 1.2f, glass);
            }
        }
        if (!shop) b.AddBox(new Vector3(width * 0.2f, 1.05f, -depth / 2 - 0.04f), new Vector3(1.1f, 2.1f, 0.08f), new Color(0.45f, 0.30f, 0.22f));
        if (pitched)
        {
            float rh = MathF.Min(3f, depth * 0.35f);
            var a0 = new Vector3(-width / 2 - 0.3f, height, -depth / 2 - 0.3f); var a1 = new Vector3(width / 2 + 0.3f, height, -depth / 2 - 0.3f);
            var c0 = new Vector3(-width / 2 - 0.3f, height, depth / 2 + 0.3f); var c1 = new Vector3(width / 2 + 0.3f, height, depth / 2 + 0.3f);
            var r0 = new Vector3(-width / 2 - 0.3f, height + rh, 0); var r1 = new Vector3(width / 2 + 0.3f, height + rh, 0);
            b.AddQuad(a0, a1, r1, r0, new Vector3(0, 1, -1), roof);
            b.AddQuad(c0, c1, r1, r0, new Vector3(0, 1, 1), roof);
            b.AddTriangle(a0, r0, c0, wall * 0.95f);
            b.AddTriangle(a1, c1, r1, wall * 0.95f);
            // underside, so the eaves are not see-through from below
            b.AddQuad(a0, a1, c1, c0, -Vector3.UnitY, wall * 0.7f);
        }
        else
        {
            b.AddBox(new Vector3(0, height + 0.2f, 0), new Vector3(width + 0.3f, 0.4f, depth + 0.3f), roof);
            if (rng.NextDouble() < 0.5) b.AddBox(new Vector3(width * 0.2f, height + 0.9f, depth * 0.15f), new Vector3(1.6f, 1.0f, 1.6f), new Color(0.75f, 0.75f, 0.78f));
        }
        AddRenderer(e, b.Build("Building"));
        Solid(e, new Vector3(width, height, depth), new Vector3(0, height / 2, 0));
        return e;
    }

    /// <summary>A flat rectangle just proud of a wall (a window pane): two triangles instead of a box's twelve.</summary>
    static void Pane(MeshBuilder b, Vector3 centre, Vector3 normal, float width, float height, Color col)
    {
        var u = MathF.Abs(normal.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
        var hu = u * (width / 2); var hv = Vector3.UnitY * (height / 2);
        b.AddQuad(centre - hu - hv, centre - hu + hv, centre + hu + hv, centre + hu - hv, normal, col);
    }

    // ---------------------------------------------------------------- vehicles and road furniture

    /// <summary>A parked car (solid), facing local +Z.</summary>
    public static Entity ParkedCar(Transform parent, Vector3 pos, float yaw, int paint)
    {
        var e = Place("ParkedCar", parent, pos, yaw);
        var col = CarPaints[Math.Abs(paint) % CarPaints.Length];
        AddRenderer(e, Cached("ParkedCar" + Math.Abs(paint) % CarPaints.Length, b =>
        {
            var glass = new Color(0.2f, 0.26f, 0.33f);
            b.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.76f, 0.6f, 4.1f), col);
            b.AddBox(new Vector3(0, 1.17f, -0.25f), new Vector3(1.5f, 0.5f, 2.1f), glass);
            b.AddBox(new Vector3(0, 1.45f, -0.25f), new Vector3(1.52f, 0.07f, 1.9f), col);
            foreach (float sx in new[] { -0.78f, 0.78f })
                foreach (float sz in new[] { -1.3f, 1.3f })
                    b.AddBox(new Vector3(sx, 0.34f, sz), new Vector3(0.26f, 0.68f, 0.68f), Black);
            b.AddBox(new Vector3(0, 0.45f, 2.07f), new Vector3(1.78f, 0.18f, 0.1f), Black * 1.5f);
            b.AddBox(new Vector3(0, 0.45f, -2.07f), new Vector3(1.78f, 0.18f, 0.1f), Black * 1.5f);
            b.AddBox(new Vector3(-0.6f, 0.75f, 2.06f), new Vector3(0.35f, 0.13f, 0.04f), new Color(1f, 0.97f, 0.85f));
            b.AddBox(new Vector3(0.6f, 0.75f, 2.06f), new Vector3(0.35f, 0.13f, 0.04f), new Color(1f, 0.97f, 0.85f));
            b.AddBox(new Vector3(-0.6f, 0.8f, -2.06f), new Vector3(0.32f, 0.13f, 0.04f), new Color(0.7f, 0.1f, 0.08f));
            b.AddBox(new Vector3(0.6f, 0.8f, -2.06f), new Vector3(0.32f, 0.13f, 0.04f), new Color(0.7f, 0.1f, 0.08f));
            return b;
        }));
        Solid(e, new Vector3(1.8f, 1.4f, 4.2f), new Vector3(0, 0.75f, 0));
        return e;
    }

    /// <summary>A traffic cone tagged "Cone" with a solid collider (touching it is a mistake).</summary>
    public static Entity Cone(Transform parent, Vector3 pos)
    {
        var e = Place("Cone", parent, pos, 0);
        e.Tag = "Cone";
        AddRenderer(e, Cached("TrafficCone", b => ConeShape(b, White)));
        Solid(e, new Vector3(0.5f, 0.8f, 0.5f), new Vector3(0, 0.4f, 0));
        return e;
    }

    /// <summary>A traffic cone on its square foot, with a reflective band of <paramref name="band"/>.</summary>
    public static MeshBuilder ConeShape(MeshBuilder b, Color band)
    {
        b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(0.56f, 0.06f, 0.56f), new Color(0.95f, 0.42f, 0.1f));
        b.AddCone(new Vector3(0, 0.43f, 0), 0.22f, 0.76f, 10, new Color(0.98f, 0.45f, 0.1f));
        b.AddCylinder(new Vector3(0, 0.45f, 0), 0.145f, 0.12f, 10, band);
        return b;
    }

    /// <summary>A floating guidance chevron pointing along local +Z.</summary>
    public static MeshRenderer ArrowVisual(Entity e)
    {
        return AddRenderer(e, Cached("GuideArrow", b =>
        {
            var c = new Color(0.2f, 0.85f, 0.35f);
            float y = 0, t = 0.35f;
            // Shaft and head as a flat prism, seen well from a chase camera behind.
            var pts = new[] { new Vector2(-0.35f, -1.2f), new Vector2(0.35f, -1.2f), new Vector2(0.35f, 0.1f), new Vector2(0.9f, 0.1f), new Vector2(0f, 1.2f), new Vector2(-0.9f, 0.1f), new Vector2(-0.35f, 0.1f) };
            Vector3 P(Vector2 p, float h) => new(p.X, y + h, p.Y);
            // top and bottom
            b.AddQuad(P(pts[0], t), P(pts[1], t), P(pts[2], t), P(pts[6], t), Vector3.UnitY, c);
            b.AddTriangle(P(pts[3], t), P(pts[4], t), P(pts[5], t), c);
            b.AddQuad(P(pts[0], 0), P(pts[1], 0), P(pts[2], 0), P(pts[6], 0), -Vector3.UnitY, c * 0.7f);
            b.AddTriangle(P(pts[3], 0), P(pts[5], 0), P(pts[4], 0), c * 0.7f);
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i]; var d = pts[(i + 1) % pts.Length];
                var mid = (a + d) / 2;
                b.AddQuad(P(a, 0), P(d, 0), P(d, t), P(a, t), new Vector3(mid.X, 0, mid.Y - 0.1f), c * 0.85f);
            }
            return b;
        }), Material.Lamp(new Color(0.25f, 0.9f, 0.4f), "ArrowGlow"));
    }

    /// <summary>A speed bump across a road (local X across, local Z along): yellow and black hump.</summary>
    public static Mesh BumpMesh(float width) => Cached("Bump" + width, b =>
    {
        int n = Math.Max(2, (int)(width / 1f));
        for (int i = 0; i < n; i++)
        {
            float x = -width / 2 + (i + 0.5f) * width / n;
            var col = i % 2 == 0 ? Yellow : Black;
            b.AddBox(new Vector3(x, 0.04f, 0), new Vector3(width / n, 0.08f, 0.9f), col);
            b.AddBox(new Vector3(x, 0.02f, 0), new Vector3(width / n, 0.04f, 1.4f), col * 0.9f);
        }
        return b;
    });

    /// <summary>The stop rod of the ramp lesson: a red and white bar across a lane on two posts.</summary>
    public static Mesh RodMesh(float width) => Cached("Rod" + width, b =>
    {
        int n = 6;
        for (int i = 0; i < n; i++)
        {
            float x = -width / 2 + (i + 0.5f) * width / n;
            b.AddBox(new Vector3(x, 0.6f, 0), new Vector3(width / n, 0.16f, 0.16f), i % 2 == 0 ? new Color(0.9f, 0.15f, 0.12f) : White);
        }
        b.AddBox(new Vector3(-width / 2, 0.35f, 0), new Vector3(0.14f, 0.7f, 0.14f), PoleGrey);
        b.AddBox(new Vector3(width / 2, 0.35f, 0), new Vector3(0.14f, 0.7f, 0.14f), PoleGrey);
        return b;
    });

    /// <summary>A red and white barrier across a road end.</summary>
    public static Entity Barrier(Transform parent, Vector3 pos, float yaw, float width)
    {
        var e = Place("Barrier", parent, pos, yaw);
        AddRenderer(e, Cached("Barrier" + width, b =>
        {
            int n = Math.Max(2, (int)(width / 1.2f));
            for (int i = 0; i < n; i++)
            {
                float x = -width / 2 + (i + 0.5f) * width / n;
                b.AddBox(new Vector3(x, 0.75f, 0), new Vector3(width / n, 0.35f, 0.2f), i % 2 == 0 ? new Color(0.88f, 0.18f, 0.15f) : White);
            }
            for (int i = 0; i <= n; i += Math.Max(1, n / 3))
                b.AddBox(new Vector3(-width / 2 + i * width / n, 0.5f, 0), new Vector3(0.2f, 1f, 0.3f), PoleGrey);
            return b;
        }));
        Solid(e, new Vector3(width, 1.2f, 0.4f), new Vector3(0, 0.6f, 0));
        return e;
    }

    // ---------------------------------------------------------------- traffic light

    public static readonly Material RedOn = Material.Lamp(new Color(1f, 0.12f, 0.08f), "TrafficRedOn");
    public static readonly Material RedOff = Material.Opaque(new Color(0.28f, 0.08f, 0.07f), "TrafficRedOff");
    public static readonly Material YellowOn = Material.Lamp(new Color(1f, 0.78f, 0.1f), "TrafficYellowOn");
    public static readonly Material YellowOff = Material.Opaque(new Color(0.3f, 0.24f, 0.06f), "TrafficYellowOff");
    public static readonly Material GreenOn = Material.Lamp(new Color(0.15f, 1f, 0.35f), "TrafficGreenOn");
    public static readonly Material GreenOff = Material.Opaque(new Color(0.06f, 0.24f, 0.1f), "TrafficGreenOff");

    /// <summary>
    /// A signal head on a pole, facing local -Z (towards the traffic it controls when the entity's yaw is the
    /// direction that traffic drives in, turned round). Returns the root and its three lamp renderers.
    /// </summary>
    public static (Entity root, MeshRenderer red, MeshRenderer yellow, MeshRenderer green) SignalHead(Transform parent, string name)
    {
        var e = new Entity(name, parent);
        AddRenderer(e, Cached("SignalPole", b =>
        {
            b.AddBox(new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.5f), PoleGrey * 0.8f);
            b.AddCylinder(new Vector3(0, 2.2f, 0), 0.1f, 4.4f, 8, PoleGrey);
            b.AddBox(new Vector3(0, 3.6f, -0.05f), new Vector3(0.62f, 1.9f, 0.45f), Black);
            // visors over the lamps
            foreach (float y in new[] { 4.2f, 3.6f, 3.0f })
                b.AddBox(new Vector3(0, y + 0.24f, -0.42f), new Vector3(0.5f, 0.05f, 0.3f), Black);
            // a white back plate makes the head readable against buildings
            b.AddBox(new Vector3(0, 3.6f, 0.2f), new Vector3(0.9f, 2.2f, 0.05f), White);
            return b;
        }));
        e.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, 4.4f, 0.3f); c.Center = new Vector3(0, 2.2f, 0); });
        // Each lamp has its own shape as well as its place and colour, so the head reads without telling
        // red from green: a square at the top, a diamond in the middle, a disc at the bottom.
        MeshRenderer Lamp(string n, float y, Material m, bool square)
        {
            var l = new Entity(n, e.Transform);
            l.Transform.LocalPosition = new Vector3(0, y, -0.3f);
            var mesh = square
                ? Cached("SignalLampSquare", bb => bb.AddBox(Vector3.Zero, new Vector3(0.34f, 0.1f, 0.34f), Color.White))
                : Cached("SignalLamp", bb => bb.AddCylinder(Vector3.Zero, 0.2f, 0.1f, 12, Color.White));
            return AddRenderer(l, mesh, m);
        }
        var red = Lamp("TrafficRed", 4.2f, RedOff, square: true);
        var yellow = Lamp("TrafficYellow", 3.6f, YellowOff, square: true);
        var green = Lamp("TrafficGreen", 3.0f, GreenOn, square: false);
        // The lamps stand along local Y; turn them to face -Z (the middle one a quarter more: a diamond).
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        red.Transform.LocalRotation = face;
        green.Transform.LocalRotation = face;
        yellow.Transform.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), face);
        return (e, red, yellow, green);
    }
}
