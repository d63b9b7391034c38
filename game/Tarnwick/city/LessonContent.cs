using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Driving.Car;

namespace Tarnwick.City;

/// <summary>
/// Builds every car/bus lesson's content from assets/lessons/car{n}.txt: start and goal markers, the
/// check-point group with its tagged trigger volumes, lesson 2's cones, the arrows of lessons 6, 9, 10 and
/// the stop rod, and hands them to the game controller. A broken file costs only its own lesson.
/// </summary>
public static class LessonContent
{
    public const int LessonCount = 11;
    public const string RootName = "LessonContent";
    public const string RodName = "RodOnRamp";
    public const string TwoWheelerYard = "TwoWheelerYard";

    static readonly Vector3 FallbackStart = new(-250, -20, 90);

    public static Entity Build(Scene s, GameController gc)
    {
        var layout = CityBuilder.Layout ?? CityLayout.Load();
        var root = new Entity(RootName, null, s);
        var fixedMarkers = new Entity("LessonMarkers", root.Transform);
        var files = new LessonFile[LessonCount];
        for (int n = 0; n < LessonCount; n++) files[n] = LessonFile.Load(n);

        // Movable markers (the game controller moves them to the lesson's fixed positions).
        var carStart = StartMarker(root.Transform, "CarStartPoint");
        var carEnd = GoalMarker(root.Transform, "CarEndPoint", 3.2f, 6.2f);
        var busEnd = GoalMarker(root.Transform, "BusEndPoint", 3.8f, 12.6f);

        for (int n = 0; n < LessonCount; n++)
        {
            var f = files[n];
            var start = f.HasStart ? f.Start : FallbackStart;
            var goal = f.HasGoal ? f.Goal : FallbackStart;
            var sp = Marker(fixedMarkers.Transform, $"carLevel{n}StartPoint", start);
            var ep = Marker(fixedMarkers.Transform, $"carLevel{n}EndPoint", goal);
            if (gc != null) { gc.carLevelStartPoint[n] = sp; gc.carLevelEndPoint[n] = ep; }
            if (n == 0) continue;
            var group = new Entity($"carLevel{n}CheckPoint", root.Transform);
            try { BuildGroup(f, group.Transform, layout); }
            catch (Exception e) { Log.Exception(e, $"lesson {n} content"); }
            group.SetActive(false);
            if (gc != null) gc.carLevelCheckPoint[n] = group;
        }

        var cones = new Entity("CarLevel2Cones", root.Transform);
        foreach (var c in files[2].Cones) CityProps.Cone(cones.Transform, new Vector3(c.X, layout.GroundHeight(c.X, c.Y), c.Y));
        cones.SetActive(false);

        var rod = Rod(root.Transform, files, layout);

        if (gc != null)
        {
            gc.CarStartPoint = carStart; gc.CarEndPoint = carEnd; gc.BusEndPoint = busEnd;
            gc.CarLevel2Cones = cones;
            gc.arrowsLevel6 = ArrowsOf(gc.carLevelCheckPoint[6]);
            gc.arrowsLevel9 = ArrowsOf(gc.carLevelCheckPoint[9]);
            gc.arrowsLevel10 = ArrowsOf(gc.carLevelCheckPoint[10]);
            gc.CarZebraCrossing = s.FindIncludingInactive("CarZebraCrossing");
            gc.speedBreaker = s.FindIncludingInactive("speedBreaker");
            gc.TrafficLight = s.FindIncludingInactive("TrafficLight");
            gc.CarTrafficLightPosition = s.FindIncludingInactive("CarTrafficLightPosition");
            gc.BikeTrafficLightPosition = s.FindIncludingInactive("BikeTrafficLightPosition") ?? gc.CarTrafficLightPosition;
            foreach (var (name, value) in new[] { ("CarZebraCrossing", gc.CarZebraCrossing), ("speedBreaker", gc.speedBreaker), ("TrafficLight", gc.TrafficLight) })
                if (value == null) Log.Warn($"lesson content: the city has no '{name}'");
            TwoWheelerMarkers(root.Transform, gc, layout);
        }
        if (gc != null) WireJunctionArrows(gc.carLevelCheckPoint[9]);
        // The ramp lesson's rod belongs to the car controller.
        if (rod != null)
        {
            var car = BasicCarControls.GetInstance();
            if (car != null) car.RodOnRamp = rod;
        }
        return root;
    }

    static void WireJunctionArrows(Entity group)
    {
        var left = group?.FindChild("FromLeftArrows"); var right = group?.FindChild("FromRightArrows");
        if (left == null || right == null) return;
        var setter = SceneManager.FindObjectOfType<EightDirectionSetter>(true);
        if (setter == null) return;
        setter.FromLeftArrows = left.Transform.Children.Select(t => t.Entity).ToArray();
        setter.FromRightArrows = right.Transform.Children.Select(t => t.Entity).ToArray();
    }

    static Entity[] ArrowsOf(Entity group)
    {
        if (group == null) return Array.Empty<Entity>();
        var arrows = group.FindChild("Arrows");
        if (arrows == null) return Array.Empty<Entity>();
        return arrows.Transform.Children.Select(t => t.Entity).ToArray();
    }

    static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);

    static Entity Marker(Transform parent, string name, Vector3 xzYaw)
    {
        var e = new Entity(name, parent);
        e.Transform.Position = new Vector3(xzYaw.X, 0, xzYaw.Y);
        e.Transform.Rotation = Yaw(xzYaw.Z);
        return e;
    }

    static Entity StartMarker(Transform parent, string name)
    {
        var e = new Entity(name, parent);
        var b = new MeshBuilder();
        float w = 2.8f, l = 5.2f, t = 0.14f, y = 0.02f;
        b.AddPlane(new Vector3(-w / 2, y, 0), t, l, CityProps.White);
        b.AddPlane(new Vector3(w / 2, y, 0), t, l, CityProps.White);
        b.AddPlane(new Vector3(0, y, -l / 2), w, t, CityProps.White);
        b.AddPlane(new Vector3(0, y, l / 2), w, t, CityProps.White);
        // a chevron pointing the way to go
        b.AddQuad(new Vector3(-0.8f, y, 0.2f), new Vector3(0, y, 1.2f), new Vector3(0, y, 0.7f), new Vector3(-0.8f, y, -0.3f), Vector3.UnitY, new Color(0.3f, 0.6f, 1f));
        b.AddQuad(new Vector3(0.8f, y, 0.2f), new Vector3(0, y, 1.2f), new Vector3(0, y, 0.7f), new Vector3(0.8f, y, -0.3f), Vector3.UnitY, new Color(0.3f, 0.6f, 1f));
        CityProps.AddRenderer(e, b.Build("StartMarker"), CityProps.Marking);
        return e;
    }

    /// <summary>A goal: its first renderer is the "ParkingBox" the goal check paints; posts mark the corners.</summary>
    static Entity GoalMarker(Transform parent, string name, float width, float length)
    {
        var e = new Entity(name, parent);
        var box = new Entity("ParkingBox", e.Transform);
        CityProps.AddRenderer(box, new MeshBuilder().AddBox(new Vector3(0, 0.06f, 0), new Vector3(width, 0.1f, length), Color.White).Build("GoalBox"),
            Material.Glass(new Color(1f, 0.85f, 0.1f, 0.45f), "YellowP"));
        var posts = new Entity("GoalPosts", e.Transform);
        var b = new MeshBuilder();
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                b.AddCylinder(new Vector3(sx * width / 2, 0.6f, sz * length / 2), 0.08f, 1.2f, 8, CityProps.White);
                b.AddCylinder(new Vector3(sx * width / 2, 1.1f, sz * length / 2), 0.1f, 0.2f, 8, new Color(1f, 0.55f, 0.1f));
            }
        CityProps.AddRenderer(posts, b.Build("GoalPosts"));
        return e;
    }

    /// <summary>The trigger volumes, arrows and generated lane strips of one lesson under its group.</summary>
    public static void BuildGroup(LessonFile f, Transform group, CityLayout layout)
    {
        foreach (var t in f.Triggers) Trigger(group, t, layout);
        if (f.AutoLanes) foreach (var t in LaneStrips(f, layout)) Trigger(group, t, layout);
        if (f.AutoLanes && layout != null) foreach (var t in OffRoad.Volumes(f, layout)) Trigger(group, t, layout);
        RampStopPaint.Build(f, group, layout);
        if (f.Guides.Count > 0)
        {
            // Painted arrows through the junction; the eight-direction setter shows the set of the side entered from.
            foreach (var side in new[] { "left", "right" })
            {
                var set = new Entity(side == "left" ? "FromLeftArrows" : "FromRightArrows", group);
                foreach (var g in f.Guides.Where(x => x.Tag == side))
                {
                    var e = new Entity("JunctionArrow", set.Transform);
                    e.Transform.Position = new Vector3(g.Position.X, (layout?.GroundHeight(g.Position.X, g.Position.Y) ?? 0) + 0.03f, g.Position.Y);
                    e.Transform.Rotation = Yaw(g.Yaw);
                    e.Transform.LocalScale = new Vector3(1.4f, 0.1f, 1.4f);
                    CityProps.ArrowVisual(e);
                    e.SetActive(false);
                }
            }
        }
        if (f.Arrows.Count > 0)
        {
            var arrows = new Entity("Arrows", group);
            foreach (var a in f.Arrows)
            {
                var e = Trigger(arrows.Transform, a, layout);
                var vis = new Entity("ArrowVisual", e.Transform);
                vis.Transform.LocalPosition = new Vector3(0, 2.0f, 0);
                vis.Transform.LocalScale = new Vector3(1.3f);
                // Tipped up towards the driver so the chevron reads from a chase camera, not edge-on.
                vis.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -55f * MathUtil.Deg2Rad);
                CityProps.ArrowVisual(vis);
            }
        }
    }

    public static Entity Trigger(Transform parent, LessonTrigger t, CityLayout layout)
    {
        var e = new Entity(t.Name ?? t.Tag, parent) { Tag = t.Tag };
        float gy = layout?.GroundHeight(t.Position.X, t.Position.Y) ?? 0;
        e.Transform.Position = new Vector3(t.Position.X, gy, t.Position.Y);
        e.Transform.Rotation = Yaw(t.Yaw);
        e.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(t.Width, t.Height, t.Depth); c.Center = new Vector3(0, t.Height / 2, 0); });
        return e;
    }

    /// <summary>
    /// "OutOfTrack" strips just beyond both kerbs and a "WrongWay" strip over the far side of the opposite
    /// lane along every straight forward leg, kept clear of the corners so turning vehicles never touch them.
    /// </summary>
    public static List<LessonTrigger> LaneStrips(LessonFile f, CityLayout layout)
    {
        var list = new List<LessonTrigger>();
        var w = f.Waypoints;
        float lane = CityLayout.LaneWidth;
        float trim = CityLayout.TurnRadius + 3f;
        for (int i = 1; i < w.Count; i++)
        {
            if (w[i].Reverse) continue;
            var a = w[i - 1].Position; var b = w[i].Position;
            var d = b - a; float len = d.Length();
            if (len < 1f) continue;
            d /= len;
            float s0 = w[i - 1].CornerRadius > 0 ? trim : 0, s1 = w[i].CornerRadius > 0 ? trim : 0;
            if (len - s0 - s1 < 3f) continue;
            float yaw = CityLayout.YawOf(d);
            var right = CityLayout.RightOf(yaw);
            // Junctions the leg crosses are left open: side roads and crossing routes pass there.
            var road = a + right * (lane / 2);
            var cuts = new List<(float, float)>();
            if (layout != null)
                foreach (var j in layout.Junctions())
                {
                    float t = Vector2.Dot(j.At - road, d);
                    float across = MathF.Abs(Vector2.Dot(j.At - road, right));
                    if (across < CityLayout.HalfRoad && t > -CityLayout.Mouth && t < len + CityLayout.Mouth)
                        cuts.Add((t - CityLayout.Mouth - 1f, t + CityLayout.Mouth + 1f));
                }
            cuts.Sort();
            float cur = s0;
            foreach (var (c0, c1) in cuts.Append((len - s1, float.MaxValue)))
            {
                float end = MathF.Min(c0, len - s1);
                if (end - cur >= 3f) Strips(list, a + d * cur, a + d * end, yaw, right, w[i].Line);
                cur = MathF.Max(cur, c1);
                if (cur >= len - s1) break;
            }
        }
        return list;
    }

    static void Strips(List<LessonTrigger> list, Vector2 from, Vector2 to, float yaw, Vector2 right, int line)
    {
        float lane = CityLayout.LaneWidth;
        var mid = (from + to) / 2; float l = Vector2.Distance(from, to);
        void Add(string tag, float offset, float width)
            => list.Add(new LessonTrigger { Tag = tag, Name = tag, Position = mid + right * offset, Yaw = yaw, Width = width, Depth = l, Height = LessonFile.DefaultTriggerHeight, Line = line });
        Add("OutOfTrack", -(lane / 2 + 0.5f), 0.8f);
        Add("OutOfTrack", lane / 2 + lane + 0.5f, 0.8f);
        Add("WrongWay", lane / 2 + 1.2f + (lane - 1.5f) / 2, lane - 1.5f);
    }

    static Entity Rod(Transform parent, LessonFile[] files, CityLayout layout)
    {
        var f = files.FirstOrDefault(x => x.Rod.HasValue);
        if (f == null) return null;
        var r = f.Rod.Value;
        var e = new Entity(RodName, parent) { Tag = "SolidRod" };
        e.Transform.Position = new Vector3(r.X, layout.GroundHeight(r.X, r.Y), r.Y);
        e.Transform.Rotation = Yaw(r.Z);
        CityProps.AddRenderer(e, CityProps.RodMesh(CityLayout.LaneWidth - 0.2f));
        e.AddComponent<BoxCollider>(c => { c.Size = new Vector3(CityLayout.LaneWidth - 0.2f, 0.9f, 0.3f); c.Center = new Vector3(0, 0.45f, 0); });
        // Raised only while the learner waits on the slope.
        e.SetActive(false);
        return e;
    }

    /// <summary>Size of the two-wheeler's finish zone (width, depth): the painted box sits inside it.</summary>
    public static readonly Vector2 TwoWheelerGoalZone = new(3.4f, 5f);

    /// <summary>
    /// The two-wheeler lessons 0..8 from the file set of the two-wheeler being ridden (the scooter's when the
    /// current level is a scooter lesson, the motorcycle's otherwise): start and goal positions, the check-point
    /// group of each lesson, and the movable markers. The goal marker is the finish zone, tagged "LevelComplete".
    /// A damaged file costs only its own lesson: its markers fall back to the two-wheeler yard and its group is empty.
    /// </summary>
    static void TwoWheelerMarkers(Transform parent, GameController gc, CityLayout layout)
    {
        var yard = layout.Yards.FirstOrDefault(y => y.Name == TwoWheelerYard);
        var fallback = new Vector3(yard != null ? (yard.X0 + yard.X1) / 2 : 245, yard != null ? (yard.Z0 + yard.Z1) / 2 : 0, 90);
        string set = TwoWheelerSet(SafeCurrentLevel());
        var root = new Entity("TwoWheelerLessons", parent);
        gc.BikeStartPoint ??= StartMarker(root.Transform, "BikeStartPoint");
        gc.BikeEndPoint ??= TwoWheelerGoal(root.Transform);
        for (int n = 0; n < gc.BikeLevelStartPoint.Length; n++)
        {
            var f = LessonFile.Load(set, n);
            gc.BikeLevelStartPoint[n] ??= Marker(root.Transform, $"BikeLevel{n}StartPoint", f.HasStart ? f.Start : fallback);
            gc.BikeLevelEndPoint[n] ??= Marker(root.Transform, $"BikeLevel{n}EndPoint", f.HasGoal ? f.Goal : fallback);
            if (n == 0 || gc.BikeLevelCheckpoints[n] != null) continue;
            var g = new Entity($"BikeLevel{n}Checkpoints", root.Transform);
            if (f.Usable)
            {
                try
                {
                    BuildGroup(f, g.Transform, layout);
                    // A rider's cone course stands with its lesson's group, on and off with it.
                    if (f.Cones.Count > 0)
                    {
                        var cones = new Entity("Cones", g.Transform);
                        foreach (var c in f.Cones) CityProps.Cone(cones.Transform, new Vector3(c.X, layout.GroundHeight(c.X, c.Y), c.Y));
                    }
                }
                catch (Exception e) { Log.Exception(e, $"{set} lesson {n} content"); }
            }
            g.SetActive(false);
            gc.BikeLevelCheckpoints[n] = g;
        }
    }

    /// <summary>The lesson file set of a level's two-wheeler: "scooter" for a scooter level, else "bike".</summary>
    public static string TwoWheelerSet(string level) =>
        level != null && level.StartsWith(GameController.ScooterPrefix, StringComparison.Ordinal) ? LessonFile.ScooterSet : LessonFile.BikeSet;

    static string SafeCurrentLevel()
    {
        try { return Settings.GetCurrentLevel(); }
        catch (Exception e) { Log.Warn($"lesson content: current level: {e.Message}"); return null; }
    }

    /// <summary>The two-wheeler's goal: the painted box and posts, inside a "LevelComplete" trigger the rider stops in.</summary>
    static Entity TwoWheelerGoal(Transform parent)
    {
        var e = GoalMarker(parent, "BikeEndPoint", 1.6f, 3f);
        e.Tag = "LevelComplete";
        var zone = TwoWheelerGoalZone;
        e.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(zone.X, LessonFile.DefaultTriggerHeight, zone.Y); c.Center = new Vector3(0, LessonFile.DefaultTriggerHeight / 2, 0); });
        return e;
    }

    /// <summary>The guidance arrows of a lesson's check-point group, in route order (empty when it has none).</summary>
    public static Entity[] GroupArrows(Entity group) => ArrowsOf(group);
}
