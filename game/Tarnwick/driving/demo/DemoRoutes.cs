using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.City;

namespace Tarnwick.Driving.Demo;

/// <summary>
/// The demonstration route of a car or bus lesson, made from the route written in its lesson file:
/// legs split where the direction of travel changes, and marks for target speeds, indicators, stops,
/// the traffic light and the chances of the deliberate faults.
/// </summary>
public static class DemoRoutes
{
    /// <summary>Faults that change a mark of another kind rather than start at a fault chance.</summary>
    static readonly HashSet<string> MarkFaults = new() { DemoFaults.NoIndicator, DemoFaults.NoIndicatorJunction, DemoFaults.RunRed, DemoFaults.StallOnGreen, DemoFaults.RampEarly, DemoFaults.RampRollback, DemoFaults.RampNoStop };

    /// <summary>The lesson number of a car or bus lesson identifier (1..10), else -1.</summary>
    public static int LessonOf(string level)
    {
        if (level == null) return -1;
        foreach (var prefix in new[] { "CarDrivingTest", "BusDrivingTest" })
            if (level.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(level.AsSpan(prefix.Length), out int n) && n.ToString() == level[prefix.Length..])
                return n;
        return -1;
    }

    /// <summary>The plan of a level, or null when it has no route (the learning level, other vehicles).</summary>
    /// <summary>Half the car's length: what the stop points of the lesson files are written for.</summary>
    public const float CarHalfLength = 2.3f;

    /// <summary>Routes of levels that keep them outside the lesson files (street parking registers its own).</summary>
    public static Func<string, float, DemoPlan> OtherPlans;

    public static DemoPlan For(string level, float halfLength = CarHalfLength)
    {
        int n = LessonOf(level);
        if (n < 1) return OtherPlans?.Invoke(level, halfLength);
        var file = LessonFile.Load(n);
        var plan = Build(file, halfLength);
        if (plan != null) plan.Level = level;
        return plan;
    }

    /// <summary>Builds the plan of a lesson file; <paramref name="halfLength"/> is half the vehicle's length (where it may wait before the light).</summary>
    public static DemoPlan Build(LessonFile file, float halfLength = 2.3f)
    {
        var route = file?.Route;
        if (route == null || route.Count < 2) { Log.Error($"demo: {file?.Name ?? "lesson"} has no route"); return null; }
        var pts = new List<RoutePoint>(route);
        // The route starts where the vehicle is placed.
        if (file.HasStart)
        {
            var start = new Vector2(file.Start.X, file.Start.Y);
            if (Vector2.Distance(start, pts[0].Position) > 1f)
                pts.Insert(0, new RoutePoint { Position = start, Speed = pts[0].Speed >= 0 ? 0.01f : -0.01f, Line = pts[0].Line });
        }
        // Drop points that repeat the previous position (a stop written twice, say).
        for (int i = pts.Count - 1; i > 0; i--)
            if (Vector2.Distance(pts[i].Position, pts[i - 1].Position) < 0.05f && pts[i].Reverse == pts[i - 1].Reverse) { Merge(pts[i - 1], pts[i]); pts.RemoveAt(i); }

        // Direction of travel into each point: a point to come to rest at (speed 0) keeps the direction that leads to it.
        var back = new bool[pts.Count];
        for (int i = 1; i < pts.Count; i++)
        {
            if (MathF.Abs(pts[i].Speed) > 0.01f) back[i] = pts[i].Speed < 0;
            else if (i > 1) back[i] = back[i - 1];
            else back[i] = pts.Skip(1).FirstOrDefault(p => MathF.Abs(p.Speed) > 0.01f)?.Speed < 0;
        }
        var plan = new DemoPlan();
        int first = 0;
        while (first < pts.Count - 1)
        {
            bool reverse = back[first + 1];
            int last = first + 1;
            while (last + 1 < pts.Count && back[last + 1] == reverse) last++;
            plan.Legs.Add(MakeLeg(file, pts, first, last, reverse, halfLength, isLast: last == pts.Count - 1));
            first = last;
        }
        return plan;
    }

    static void Merge(RoutePoint into, RoutePoint from)
    {
        into.Indicate ??= from.Indicate;
        into.Gear ??= from.Gear;
        into.StopSeconds = MathF.Max(into.StopSeconds, from.StopSeconds);
        into.StopForGreen |= from.StopForGreen;
        into.Faults = into.Faults.Concat(from.Faults).Distinct().ToArray();
        into.Speed = MathF.Abs(from.Speed) < MathF.Abs(into.Speed) ? from.Speed : into.Speed;
    }

    static DemoLeg MakeLeg(LessonFile file, List<RoutePoint> pts, int first, int last, bool reverse, float halfLength, bool isLast)
    {
        var leg = new DemoLeg { Reverse = reverse };
        var s = new float[last - first + 1];
        for (int i = first; i <= last; i++)
        {
            leg.Points.Add(pts[i].Position);
            if (i > first) s[i - first] = s[i - first - 1] + Vector2.Distance(pts[i - 1].Position, pts[i].Position);
        }
        float length = s[^1];
        leg.Speed = MathF.Max(1.5f, MathF.Abs(pts[first + 1].Speed));
        var follower = new RouteFollower(leg.Points);

        for (int i = first; i <= last; i++)
        {
            var p = pts[i];
            int j = i - first;
            float at = s[j];
            // The point where the direction changes belongs to the leg that leaves it; the goal's own marks come just before it.
            if (i == last && !isLast) continue;
            if (i == last) at = MathF.Max(0, length - 1.2f);
            float v = MathF.Abs(p.Speed);
            if (j > 0 && v > 0.05f)
            {
                float prev = MathF.Abs(pts[i - 1].Speed);
                // Speed up from the point before; slow down for this one (the driver brakes ahead of time).
                if (v > prev && j > 1) leg.Mark(DemoMarkKind.Speed, s[j - 1], v);
                else if (j > 1 || v < leg.Speed) leg.Mark(DemoMarkKind.Speed, at, v);
            }
            string faults = p.Faults.Length > 0 ? string.Join(",", p.Faults) : null;
            if (p.Indicate != null)
                leg.Mark(DemoMarkKind.Indicator, at, side: p.Indicate == "left" ? -1 : p.Indicate == "right" ? 1 : 0, fault: faults);
            if (p.StopForGreen)
            {
                // The stop point is written for the car; a longer vehicle stops with its front at the same place.
                float stopAt = MathF.Max(0.5f, at - MathF.Max(0, halfLength - CarHalfLength));
                leg.Mark(DemoMarkKind.Light, stopAt, fault: faults, hold: LightHold(file, follower, stopAt, halfLength));
            }
            else if (p.StopSeconds > 0 || (v <= 0.05f && j > 0 && i < last))
                leg.Mark(DemoMarkKind.Stop, at, p.StopSeconds, fault: faults);
            foreach (var f in p.Faults)
            {
                if (MarkFaults.Contains(f)) continue;
                float offset = DemoFaults.SteerOffset(f);
                if (f == DemoFaults.HitCone) offset = ConeSide(file, follower, at) * MathF.Abs(offset);
                leg.Mark(DemoMarkKind.FaultChance, at, fault: f, offset: offset);
            }
        }
        if (!reverse) CornerChances(file, leg, follower, length);
        return leg;
    }

    /// <summary>Before a turn this far round or more the corner can be cut.</summary>
    const float CutTurnDegrees = 60f;

    /// <summary>
    /// The chance to cut each rounded left-hand corner of a forward leg (the kerb side: the pavement lies
    /// inside the turn): it starts on the straight before the curve and aims just past the curve's end.
    /// </summary>
    static void CornerChances(LessonFile file, DemoLeg leg, RouteFollower follower, float length)
    {
        foreach (var w in file.Waypoints)
        {
            if (w.CornerRadius <= 0 || w.Reverse) continue;
            float side = follower.Snap(w.Position);
            if (side > w.CornerRadius) continue;
            float apex = follower.Along;
            float before = apex - w.CornerRadius - 1f, after = apex + w.CornerRadius + 1f;
            if (before < 10f || after > length - 1f) continue;
            float yaw = DriveMath.YawBetween(follower.DirectionAt(before - 2f), follower.DirectionAt(after + 0.5f));
            if (yaw > -CutTurnDegrees) continue;
            leg.Marks.Add(new DemoMark { Kind = DemoMarkKind.FaultChance, At = before, Value = after + 2f, Faults = new[] { DemoFaults.CutCorner } });
        }
    }

    /// <summary>Where to wait for a fresh green: short of the "stop_on_red_yellow" volume before the light, else 15 short of the stop point.</summary>
    static float LightHold(LessonFile file, RouteFollower leg, float lightAt, float halfLength)
    {
        float best = float.NaN;
        foreach (var t in file.Triggers)
        {
            if (t.Tag != "stop_on_red_yellow") continue;
            var f = new RouteFollower(leg.Points);
            float side = f.Snap(t.Position);
            float along = f.Along;
            if (side > 8f || along > lightAt || lightAt - along > 80f) continue;
            float hold = along - t.Depth / 2 - halfLength - 1.5f;
            if (float.IsNaN(best) || hold > best) best = hold;
        }
        if (float.IsNaN(best)) best = lightAt - 15f;
        return MathF.Max(0.5f, MathF.Min(best, lightAt - 2f));
    }

    /// <summary>-1 when the nearest cone lies left of the travel direction at that distance, 1 when right.</summary>
    static float ConeSide(LessonFile file, RouteFollower leg, float at)
    {
        if (file.Cones.Count == 0) return 1;
        var p = leg.PointAt(at);
        var dir = leg.DirectionAt(at);
        var right = new Vector2(dir.Y, -dir.X);
        Vector2 nearest = file.Cones[0];
        float bestD = float.MaxValue;
        // The nearest cone ahead, so the car swings into the row it is about to pass.
        foreach (var c in file.Cones)
        {
            float ahead = Vector2.Dot(c - p, dir);
            float d = Vector2.Distance(c, p) + (ahead < 0 ? 100 : 0);
            if (d < bestD) { bestD = d; nearest = c; }
        }
        return Vector2.Dot(nearest - p, right) < 0 ? -1 : 1;
    }
}
