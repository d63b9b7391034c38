using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;

namespace Tarnwick.City;

/// <summary>What a route point asks of the driver.</summary>
public sealed class RoutePoint
{
    /// <summary>Ground position (x, z) of the vehicle's centre.</summary>
    public Vector2 Position;
    /// <summary>Target speed on arrival (units/s); negative = backwards; 0 = come to rest.</summary>
    public float Speed;
    /// <summary>"left", "right", "off" or null.</summary>
    public string Indicate;
    /// <summary>"R", "N", "1".."5" or null.</summary>
    public string Gear;
    /// <summary>Seconds to stay at rest here (0 = none); see <see cref="StopForGreen"/>.</summary>
    public float StopSeconds;
    /// <summary>The traffic-light stop point: rest here while red or yellow, go on green.</summary>
    public bool StopForGreen;
    /// <summary>Deliberate faults that have their chance at this point.</summary>
    public string[] Faults = Array.Empty<string>();
    /// <summary>Fillet radius of a corner as written (0 = none); expanded routes carry 0.</summary>
    public float CornerRadius;
    /// <summary>Index of the written waypoint this point came from.</summary>
    public int Source;
    /// <summary>Line of the lesson file.</summary>
    public int Line;

    public bool Reverse => Speed < 0;
    public RoutePoint CopyAt(Vector2 p) => new() { Position = p, Speed = Speed, Source = Source, Line = Line };
}

/// <summary>A trigger volume or marker of a lesson as written in its file.</summary>
public sealed class LessonTrigger
{
    public string Tag;
    public string Name;
    public Vector2 Position;
    public float Yaw, Width, Depth, Height = 4f;
    public int Line;
}

/// <summary>
/// One lesson file (assets/lessons/car{n}.txt for car and bus, bike{n}.txt and scooter{n}.txt for the
/// two-wheelers): markers, the demonstration route, trigger volumes, arrows and cones. The format is
/// described in the lesson-format notes.
/// </summary>
public sealed class LessonFile
{
    public const string Folder = "lessons";
    public const float DefaultTriggerHeight = 4f;

    /// <summary>Tags a lesson file may use for its own volumes.</summary>
    public static readonly HashSet<string> LessonTags = new(StringComparer.Ordinal)
    {
        "LeftIndicatorCheck", "RightIndicatorCheck", "NoIndicator", "prevent_stop", "allow_stop",
        "prevent_reverse", "allow_reverse", "OutOfTrack", "WrongWay", "DynamicCheckPoint", "CheckPoint",
        "InsertRod", "RampUpTimerChecker", "StopCheck", "RampDownTimerStart", "RampDownTimerChecker",
        "RemoveRod", "stop_on_red_yellow", "ShowVirtualTrafficLights", "HideVirtualTrafficLights",
        "FromLeft", "FromRight", "EndOfTrial", "PointGearR", "PointGear1", "PointLeftIndicator",
        "PointRightIndicator", "HideEndPoint", "ShowEndPoint",
    };

    /// <summary>Every tag the city and lesson content puts on an entity.</summary>
    public static readonly HashSet<string> KnownTags = new(LessonTags, StringComparer.Ordinal)
    {
        "Untagged", "Cone", "Arrow", "ZebraCrossing", "SpeedBreaker", "SolidRod", "LevelComplete", "WayPoint",
    };

    /// <summary>Faults that only the street-parking routes (written in the same words) give a chance.</summary>
    public static readonly HashSet<string> StreetFaultNames = new(StringComparer.Ordinal) { "hit-car", "no-indicator-junction" };

    public static readonly HashSet<string> FaultNames = new(StringComparer.Ordinal)
    {
        "no-indicator", "run-red", "stall-on-green", "stop-in-no-stop", "reverse-in-no-reverse", "ramp-early",
        "ramp-rollback", "ramp-no-stop", "fast-bump", "hit-cone", "off-road", "wrong-way", FootDownInNoStop,
    };

    /// <summary>Faults only the trial yard's course (read in this format) gives a chance.</summary>
    public static readonly HashSet<string> YardFaultNames = new(StringComparer.Ordinal) { "touch-line", "foot-down" };

    static bool IsFaultName(string f) => FaultNames.Contains(f) || YardFaultNames.Contains(f) || StreetFaultNames.Contains(f);

    /// <summary>A rider putting a foot down where stopping is not allowed: only a two-wheeler can make it.</summary>
    public const string FootDownInNoStop = "foot-down-in-no-stop";

    /// <summary>Faults that belong to the two-wheeler lessons only.</summary>
    public static readonly HashSet<string> TwoWheelerOnlyFaults = new(StringComparer.Ordinal) { FootDownInNoStop };

    /// <summary>The lesson file sets: the car and bus share "car"; the motorcycle and the scooter have their own.</summary>
    public const string CarSet = "car", BikeSet = "bike", ScooterSet = "scooter";

    public string Name = "";
    public int Lesson = -1;
    public Vector3 Start;   // x, z, yaw
    public Vector3 Goal;
    public bool HasStart, HasGoal;
    public bool AutoLanes;
    /// <summary>Stop rod of the ramp (x, z, yaw), when the lesson declares one.</summary>
    public Vector3? Rod;
    public readonly List<RoutePoint> Waypoints = new();
    public readonly List<LessonTrigger> Triggers = new();
    public readonly List<LessonTrigger> Arrows = new();
    public readonly List<Vector2> Cones = new();
    /// <summary>Junction guide arrows shown by the side the vehicle entered from ("left" or "right" in Tag).</summary>
    public readonly List<LessonTrigger> Guides = new();
    public readonly List<string> Errors = new();
    /// <summary>Star limits (3, 2 and 1 stars, whole seconds of level time) per vehicle row ("car", "bus").</summary>
    public readonly Dictionary<string, int[]> Stars = new(StringComparer.Ordinal);
    List<RoutePoint> _route;

    /// <summary>Star limits of levels that have no lesson file of this kind (street parking, two-wheelers).</summary>
    public const string StarsPath = Folder + "/stars";

    public static string PathOf(int lesson) => PathOf(CarSet, lesson);
    public static string PathOf(string set, int lesson) => $"{Folder}/{set}{lesson}";

    /// <summary>The file set a vehicle kind plays: four-wheelers the car's, two-wheelers their own row's.</summary>
    public static string SetOf(VehicleKind kind) =>
        kind.Controls == ControlsLayout.FourWheeler || kind.LessonRow == null ? CarSet : kind.LessonRow;

    /// <summary>Loads assets/lessons/car{n}.txt; problems are kept in <see cref="Errors"/> and logged once per run.</summary>
    public static LessonFile Load(int lesson) => Load(CarSet, lesson);

    /// <summary>
    /// The file of a lesson id of any vehicle ("BusDrivingTest4" → car4.txt, "ScooterDrivingTest2" →
    /// scooter2.txt), or null for an id that is no lesson 0..last of a kind with lesson files.
    /// </summary>
    public static LessonFile ForLevel(string levelId)
    {
        var kind = VehicleKinds.OfLevel(levelId);
        if (kind?.LessonRow == null) return null;
        for (int n = 0; n <= kind.LastLesson; n++)
            if (levelId == Const.LevelId(kind.Type, GameMode.DrivingTest, n)) return Load(SetOf(kind), n);
        return null;
    }

    /// <summary>Loads assets/lessons/{set}{n}.txt ("bike3.txt"); problems are kept in <see cref="Errors"/> and logged once per run.</summary>
    public static LessonFile Load(string set, int lesson)
    {
        string name = $"{set}{lesson}.txt";
        byte[] bytes = null;
        try { bytes = Resources.LoadBytes(PathOf(set, lesson), ".txt"); }
        catch (Exception e) { Log.Error($"lesson file {name}: {e.Message}"); }
        var f = FromBytes(bytes, name, lesson, CityExtent());
        foreach (var e in f.Errors) Report(e);
        return f;
    }

    /// <summary>Loads assets/lessons/{row}{n}.txt (row "bike", "scooter"); null when the file is not shipped.</summary>
    public static LessonFile LoadRow(string row, int lesson)
    {
        string name = $"{row}{lesson}.txt";
        byte[] bytes;
        // A row without its own file is normal (the scooter rides the motorcycle's): no warning for it.
        if (Resources.FindFile($"{Folder}/{row}{lesson}", ".txt") == null) return null;
        try { bytes = Resources.LoadBytes($"{Folder}/{row}{lesson}", ".txt"); }
        catch (Exception e) { Log.Error($"lesson file {name}: {e.Message}"); return null; }
        if (bytes == null) return null;
        var f = FromBytes(bytes, name, lesson, CityExtent());
        foreach (var e in f.Errors) Report(e);
        return f;
    }

    /// <summary>A lesson file from its bytes (null: missing): too large, binary, empty or for another lesson are faults of the file.</summary>
    public static LessonFile FromBytes(byte[] bytes, string name, int lesson, float extent = DefaultCityExtent)
    {
        LessonFile f;
        if (bytes == null) (f = new LessonFile { Name = name }).Errors.Add($"{name}: not found");
        else if (bytes.Length > MaxFileBytes) (f = new LessonFile { Name = name }).Errors.Add($"{name}: {bytes.Length} bytes is too large for a lesson file");
        else if (!TryText(bytes, out var text)) (f = new LessonFile { Name = name }).Errors.Add($"{name}: not a text file");
        else
        {
            f = Parse(text, name, extent);
            if (f.Lesson != lesson && f.Lesson >= 0) f.Errors.Add($"{name}: says 'lesson {f.Lesson}'");
        }
        return f;
    }

    /// <summary>The file can be played: it parsed without a single fault (a dropped line would judge the lesson wrongly).</summary>
    public bool Usable => Errors.Count == 0;

    /// <summary>The first fault, for the message on screen and the command line.</summary>
    public string Problem => Errors.Count == 0 ? null : Errors[0];

    /// <summary>Largest coordinate any lesson may use: the city's own limit when it is built, else the shipped city's.</summary>
    public const float DefaultCityExtent = 380f;
    public const int MaxFileBytes = 1 << 20;
    /// <summary>Any number beyond this is a typing error (a yaw of a few turns is the largest sane value).</summary>
    public const float MaxMagnitude = 10000f;
    public const float MaxVolumeSize = 400f, MaxVolumeHeight = 50f, MaxCornerRadius = 100f, MaxRouteSpeed = 60f, MaxStopSeconds = 600f, MaxYaw = 3600f;

    static float CityExtent() => CityBuilder.Layout?.Extent ?? DefaultCityExtent;

    // One message per fault per run: the lesson files are read by the scene, the star table and the demonstration.
    static readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    static void Report(string error)
    {
        lock (_reported) { if (!_reported.Add((Resources.Root ?? "") + "|" + error)) return; }
        Log.Error($"lesson {error}");
    }

    /// <summary>UTF-8 text without control bytes other than tabs and line ends; else a binary file.</summary>
    static bool TryText(byte[] bytes, out string text)
    {
        text = null;
        foreach (var b in bytes) if (b < 0x20 && b != (byte)'\t' && b != (byte)'\n' && b != (byte)'\r') return false;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { return false; }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    public static LessonFile Parse(string text, string name) => Parse(text, name, DefaultCityExtent);

    /// <summary>Reads a lesson file; every coordinate must lie within ±<paramref name="extent"/> (the city).</summary>
    public static LessonFile Parse(string text, string name, float extent)
    {
        var f = new LessonFile { Name = name, _extent = extent };
        bool inRoute = false;
        var lines = DataLine.Split(text, name);
        if (lines.Count == 0)
        {
            f.Errors.Add($"{name}: is empty");
            return f;
        }
        foreach (var l in lines)
        {
            try
            {
                if (!f.Sane(l)) continue;
                if (inRoute)
                {
                    if (l.Keyword == "end") { inRoute = false; continue; }
                    if (l.Keyword != "wp") { f.Errors.Add($"{l.Where}: expected 'wp' or 'end' inside the route, got '{l.Keyword}'"); continue; }
                    f.ReadWaypoint(l);
                    continue;
                }
                f.Read(l, ref inRoute);
            }
            catch (Exception e) { f.Errors.Add($"{l.Where}: {e.Message}"); }
        }
        if (inRoute) f.Errors.Add($"{name}: route has no 'end'");
        if (f.Lesson < 0) f.Errors.Add($"{name}: no 'lesson N' line");
        if (!f.HasStart) f.Errors.Add($"{name}: no start");
        // The tutorial ends through its own steps; every other lesson ends in its goal.
        if (f.Lesson == 0 && f.HasGoal) f.Errors.Add($"{name}: the tutorial (lesson 0) has no goal");
        else if (f.Lesson != 0 && !f.HasGoal) f.Errors.Add($"{name}: no goal");
        return f;
    }

    float _extent = DefaultCityExtent;

    /// <summary>No number of the line is huge (a typing error that would hang or break the build).</summary>
    bool Sane(DataLine l)
    {
        foreach (var a in l.Args)
            if (DataLine.TryNumber(a, out var x) && MathF.Abs(x) > MaxMagnitude) { Errors.Add($"{l.Where}: {a} is far too large"); return false; }
        foreach (var (k, a) in l.Options)
            if (DataLine.TryNumber(a, out var x) && MathF.Abs(x) > MaxMagnitude) { Errors.Add($"{l.Where}: {k}={a} is far too large"); return false; }
        return true;
    }

    /// <summary>A ground position within the city; else one message for the line.</summary>
    bool InCity(DataLine l, float x, float z)
    {
        if (MathF.Abs(x) <= _extent && MathF.Abs(z) <= _extent) return true;
        Errors.Add($"{l.Where}: ({x} {z}) lies outside the city (±{_extent})");
        return false;
    }

    bool SaneYaw(DataLine l, float yaw)
    {
        if (MathF.Abs(yaw) <= MaxYaw) return true;
        Errors.Add($"{l.Where}: yaw {yaw} is out of range (±{MaxYaw})");
        return false;
    }

    /// <summary>x z yaw from the first positional value on: within the city, a sane yaw.</summary>
    bool Pose(DataLine l, int first, out float[] v) => l.Numbers(first, 3, out v, Errors) && InCity(l, v[0], v[1]) && SaneYaw(l, v[2]);

    void Read(DataLine l, ref bool inRoute)
    {
        float[] v;
        switch (l.Keyword)
        {
            case "lesson":
                if (l.Args.Count < 1 || !int.TryParse(l.Args[0], out Lesson) || Lesson < 0 || Lesson > 99) { Errors.Add($"{l.Where}: lesson needs a number 0..99"); Lesson = -1; }
                break;
            case "start":
                if (Pose(l, 0, out v)) { Start = new Vector3(v[0], v[1], v[2]); HasStart = true; }
                break;
            case "goal":
                if (Pose(l, 0, out v)) { Goal = new Vector3(v[0], v[1], v[2]); HasGoal = true; }
                break;
            case "lanes":
                AutoLanes = l.Args.Count > 0 && l.Args[0] == "auto";
                break;
            case "route":
                inRoute = true;
                break;
            case "trigger":
                if (l.Args.Count < 1) { Errors.Add($"{l.Where}: trigger needs a tag"); break; }
                if (!LessonTags.Contains(l.Args[0])) { Errors.Add($"{l.Where}: unknown tag '{l.Args[0]}'"); break; }
                if (!l.Numbers(1, 5, out v, Errors) || !InCity(l, v[0], v[1]) || !SaneYaw(l, v[2])) break;
                if (v[3] <= 0 || v[4] <= 0) { Errors.Add($"{l.Where}: trigger size must be positive"); break; }
                if (v[3] > MaxVolumeSize || v[4] > MaxVolumeSize) { Errors.Add($"{l.Where}: trigger size must be at most {MaxVolumeSize}"); break; }
                float h = l.OptNumber("h", DefaultTriggerHeight, Errors);
                if (h <= 0 || h > MaxVolumeHeight) { Errors.Add($"{l.Where}: h must lie within 0..{MaxVolumeHeight}"); break; }
                Triggers.Add(new LessonTrigger
                {
                    Tag = l.Args[0], Name = l.Opt("name", l.Args[0]), Position = new Vector2(v[0], v[1]), Yaw = v[2], Width = v[3], Depth = v[4],
                    Height = h, Line = l.Number,
                });
                break;
            case "check":
                if (Pose(l, 0, out v))
                    Triggers.Add(new LessonTrigger { Tag = "CheckPoint", Name = "CheckPoint", Position = new Vector2(v[0], v[1]), Yaw = v[2], Width = 9, Depth = 2, Height = DefaultTriggerHeight, Line = l.Number });
                break;
            case "say":
                if (l.Args.Count < 1) { Errors.Add($"{l.Where}: say needs a message key"); break; }
                if (Pose(l, 1, out v))
                    Triggers.Add(new LessonTrigger { Tag = "DynamicCheckPoint", Name = l.Args[0], Position = new Vector2(v[0], v[1]), Yaw = v[2], Width = 9, Depth = 2, Height = DefaultTriggerHeight, Line = l.Number });
                break;
            case "arrow":
                if (Pose(l, 0, out v))
                    Arrows.Add(new LessonTrigger { Tag = "Arrow", Name = $"Arrow{Arrows.Count + 1}", Position = new Vector2(v[0], v[1]), Yaw = v[2], Width = 4.5f, Depth = 3, Height = DefaultTriggerHeight, Line = l.Number });
                break;
            case "guide":
                if (l.Args.Count < 1 || l.Args[0] is not ("left" or "right")) { Errors.Add($"{l.Where}: guide needs 'left' or 'right'"); break; }
                if (Pose(l, 1, out v))
                    Guides.Add(new LessonTrigger { Tag = l.Args[0], Name = "JunctionArrow", Position = new Vector2(v[0], v[1]), Yaw = v[2], Line = l.Number });
                break;
            case "rod":
                if (Pose(l, 0, out v)) Rod = new Vector3(v[0], v[1], v[2]);
                break;
            case "cone":
                if (l.Numbers(0, 2, out v, Errors) && InCity(l, v[0], v[1])) Cones.Add(new Vector2(v[0], v[1]));
                break;
            case "stars":
                if (l.Args.Count < 1) { Errors.Add($"{l.Where}: stars needs a vehicle row (car, bus, bike, scooter)"); break; }
                if (ReadLimits(l, Errors) is { } limits)
                {
                    if (Stars.ContainsKey(l.Args[0])) Errors.Add($"{l.Where}: second 'stars {l.Args[0]}'");
                    else Stars[l.Args[0]] = limits;
                }
                break;
            default:
                Errors.Add($"{l.Where}: unknown statement '{l.Keyword}'");
                break;
        }
    }

    /// <summary>Three whole, non-negative, non-decreasing limits after the statement's first word; null (with a message) otherwise.</summary>
    static int[] ReadLimits(DataLine l, List<string> errors)
    {
        if (!l.Numbers(1, 3, out var v, errors)) return null;
        var r = new int[3];
        for (int i = 0; i < 3; i++)
        {
            if (v[i] < 0 || v[i] != MathF.Floor(v[i]) || v[i] > 100000) { errors.Add($"{l.Where}: star limit '{l.Args[i + 1]}' must be a whole number of seconds"); return null; }
            r[i] = (int)v[i];
        }
        if (r[0] > r[1] || r[1] > r[2]) { errors.Add($"{l.Where}: star limits must not decrease ({r[0]} {r[1]} {r[2]})"); return null; }
        return r;
    }

    /// <summary>
    /// Star limits of every level id: the lesson files' rows for the kinds that play them, and the stars
    /// file for the rest. A level missing from both is logged and gets no entry.
    /// </summary>
    public static Dictionary<string, int[]> LoadStarTable()
    {
        var table = new Dictionary<string, int[]>(StringComparer.Ordinal);
        var files = new Dictionary<(string, int), LessonFile>();
        foreach (var kind in VehicleKinds.All)
        {
            if (kind.LessonRow == null) continue;
            string set = SetOf(kind);
            for (int n = 1; n <= kind.LastLesson; n++)
            {
                if (!files.TryGetValue((set, n), out var f)) files[(set, n)] = f = Load(set, n);
                string id = Const.LevelId(kind.Type, GameMode.DrivingTest, n);
                if (f.Stars.TryGetValue(kind.LessonRow, out var limits)) table[id] = limits;
                else Log.Error($"lesson {f.Name}: no 'stars {kind.LessonRow}' line; {id} earns no stars");
            }
        }
        string text = null;
        try { text = Resources.LoadText(StarsPath, ".txt"); }
        catch (Exception e) { Log.Error($"star file: {e.Message}"); }
        if (text == null) { Log.Error("star file stars.txt: not found"); return table; }
        var rows = ParseStarFile(text, "stars.txt", out var errors);
        foreach (var (id, limits) in rows)
            if (!table.TryAdd(id, limits)) Log.Error($"stars.txt: {id} has its limits in its lesson file already");
        foreach (var e in errors) Log.Error($"star file {e}");
        return table;
    }

    /// <summary>Reads "stars LevelId a b c" lines; bad lines are reported and skipped.</summary>
    public static List<(string id, int[] limits)> ParseStarFile(string text, string name, out List<string> errors)
    {
        errors = new List<string>();
        var list = new List<(string, int[])>();
        foreach (var l in DataLine.Split(text, name))
        {
            if (l.Keyword != "stars") { errors.Add($"{l.Where}: unknown statement '{l.Keyword}'"); continue; }
            if (l.Args.Count < 1 || !LevelCatalog.TryParse(l.Args[0], out _, out _, out _)) { errors.Add($"{l.Where}: stars needs a level id"); continue; }
            if (ReadLimits(l, errors) is { } limits) list.Add((l.Args[0], limits));
        }
        return list;
    }

    void ReadWaypoint(DataLine l)
    {
        if (!l.Numbers(0, 3, out var v, Errors) || !InCity(l, v[0], v[1])) return;
        if (MathF.Abs(v[2]) > MaxRouteSpeed) { Errors.Add($"{l.Where}: speed {v[2]} is out of range (±{MaxRouteSpeed})"); return; }
        var p = new RoutePoint { Position = new Vector2(v[0], v[1]), Speed = v[2], Source = Waypoints.Count, Line = l.Number };
        p.CornerRadius = l.OptNumber("r", 0, Errors);
        if (p.CornerRadius < 0 || p.CornerRadius > MaxCornerRadius) { Errors.Add($"{l.Where}: r={p.CornerRadius} must lie within 0..{MaxCornerRadius}"); return; }
        if (l.Opt("ind") is { } ind)
        {
            if (ind is "left" or "right" or "off") p.Indicate = ind;
            else Errors.Add($"{l.Where}: ind='{ind}' must be left, right or off");
        }
        if (l.Opt("gear") is { } gear)
        {
            if (gear is "R" or "N" or "1" or "2" or "3" or "4" or "5") p.Gear = gear;
            else Errors.Add($"{l.Where}: gear='{gear}' must be R, N or 1..5");
        }
        if (l.Opt("stop") is { } stop)
        {
            if (stop == "green") p.StopForGreen = true;
            else if (DataLine.TryNumber(stop, out var s) && s >= 0 && s <= MaxStopSeconds) p.StopSeconds = s;
            else Errors.Add($"{l.Where}: stop='{stop}' must be seconds (0..{MaxStopSeconds}) or 'green'");
        }
        if (l.Opt("fault") is { } faults)
        {
            var list = faults.Split(',', StringSplitOptions.RemoveEmptyEntries);
            foreach (var x in list) if (!IsFaultName(x)) Errors.Add($"{l.Where}: unknown fault '{x}'");
            p.Faults = list.Where(IsFaultName).ToArray();
        }
        Waypoints.Add(p);
    }

    /// <summary>The route with every corner replaced by its arc (points about 1.5 apart).</summary>
    public IReadOnlyList<RoutePoint> Route => _route ??= Expand(Waypoints);

    public static List<RoutePoint> Expand(IReadOnlyList<RoutePoint> wps, float step = 1.5f)
    {
        var r = new List<RoutePoint>();
        for (int i = 0; i < wps.Count; i++)
        {
            var w = wps[i];
            if (w.CornerRadius <= 0 || i == 0 || i == wps.Count - 1) { r.Add(w); continue; }
            var prev = wps[i - 1].Position; var next = wps[i + 1].Position; var c = w.Position;
            var d1 = c - prev; var d2 = next - c;
            if (d1.LengthSquared() < 1e-6f || d2.LengthSquared() < 1e-6f) { r.Add(w); continue; }
            d1 = Vector2.Normalize(d1); d2 = Vector2.Normalize(d2);
            float turn = MathF.Atan2(d1.X * d2.Y - d1.Y * d2.X, Vector2.Dot(d1, d2)); // signed angle from d1 to d2
            if (MathF.Abs(turn) < 1e-3f) { r.Add(w); continue; }
            float rad = w.CornerRadius;
            float t = rad * MathF.Tan(MathF.Abs(turn) / 2); // tangent length
            // Don't run past the neighbours on short legs.
            t = MathF.Min(t, MathF.Min(Vector2.Distance(prev, c), Vector2.Distance(c, next)) * 0.95f);
            rad = t / MathF.Tan(MathF.Abs(turn) / 2);
            var a = c - d1 * t; var b = c + d2 * t;
            // centre: from a, perpendicular to d1 towards the turn side
            var perp = turn > 0 ? new Vector2(-d1.Y, d1.X) : new Vector2(d1.Y, -d1.X);
            var centre = a + perp * rad;
            int n = Math.Max(2, (int)MathF.Ceiling(rad * MathF.Abs(turn) / step));
            var fromA = a - centre;
            for (int k = 0; k <= n; k++)
            {
                float ang = turn * k / n;
                float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
                var q = centre + new Vector2(fromA.X * cs - fromA.Y * sn, fromA.X * sn + fromA.Y * cs);
                var rp = w.CopyAt(q);
                // Actions and faults belong to the arc's first point; the target speed holds along it.
                if (k == 0) { rp.Indicate = w.Indicate; rp.Gear = w.Gear; rp.StopSeconds = w.StopSeconds; rp.StopForGreen = w.StopForGreen; rp.Faults = w.Faults; }
                r.Add(rp);
            }
        }
        return r;
    }

    /// <summary>Straight legs of the written route (between waypoints), as (from, to) on the ground.</summary>
    public IEnumerable<(Vector2 a, Vector2 b, bool reverse)> Legs()
    {
        for (int i = 1; i < Waypoints.Count; i++)
            yield return (Waypoints[i - 1].Position, Waypoints[i].Position, Waypoints[i].Reverse);
    }
}
