#nullable enable
using System.Numerics;
using System.Text;
using Tarnwick.City;
using Tarnwick.Engine;

namespace Tarnwick.StreetParking;

/// <summary>A solid or drivable piece of a street-parking level (parked car, wall, bollard, cone, ramp, deck).</summary>
public sealed class StreetPiece
{
    public string Kind = "";
    public Vector2 Position;
    public float Yaw, Width, Depth, Height;
    public int Paint;
    public int Line;
}

/// <summary>
/// One street-parking level as text (assets/streetparking/levelN.txt): its kind, time limit, start, parking
/// target, the parked cars and other pieces around it, guide arrows and the demonstration's route. The
/// start, target, arrows and route use the lesson file's statements and are read by <see cref="LessonFile"/>,
/// so both formats say the same thing the same way. Any faulty line refuses the level, naming file and line.
/// </summary>
public sealed class StreetParkingLevelFile
{
    public const string Folder = "streetparking";
    public const int MaxFileBytes = 256 * 1024;
    public const int MinTime = 10, MaxTime = 900;
    /// <summary>Pieces larger than this are a typing error, not a wall.</summary>
    public const float MaxPieceSize = 80f, MaxPieceHeight = 12f;

    public static readonly string[] Kinds = { "parallel", "bay", "reverse-bay", "garage", "alley" };
    static readonly HashSet<string> PieceKinds = new(StringComparer.Ordinal) { "parked", "wall", "bollard", "cone", "ramp", "deck" };

    public string Name = "";
    public int Level = -1;
    public string Kind = "";
    public int TimeLimit;
    /// <summary>Start, target, arrows and route (a lesson file of the same lines).</summary>
    public LessonFile Lesson = new();
    public readonly List<StreetPiece> Pieces = new();
    /// <summary>Where the message "go to the next parking space" moves the target to, and the trigger that does it.</summary>
    public Vector3? NextTarget;
    public Vector3? NextTrigger;
    public readonly List<string> Errors = new();

    public bool Usable => Errors.Count == 0;
    public string? Problem => Errors.Count == 0 ? null : Errors[0];
    public Vector3 Start => Lesson.Start;
    public Vector3 Target => Lesson.Goal;

    public static string PathOf(int level) => $"{Folder}/level{level}";

    static readonly Dictionary<int, StreetParkingLevelFile> _cache = new();
    static readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The shipped file of a level, read once a run; its faults are logged once.</summary>
    public static StreetParkingLevelFile Load(int level)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(level, out var cached) && Resources.Root == _root) return cached;
            if (Resources.Root != _root) { _cache.Clear(); _root = Resources.Root; }
        }
        string name = $"level{level}.txt";
        byte[]? bytes = null;
        try { bytes = Resources.LoadBytes(PathOf(level), ".txt"); }
        catch (Exception e) { Log.Error($"street parking {name}: {e.Message}"); }
        var f = FromBytes(bytes, name, level);
        foreach (var e in f.Errors)
            lock (_reported) if (_reported.Add(e)) Log.Error($"street parking level {e}");
        lock (_cache) _cache[level] = f;
        return f;
    }

    static string? _root;

    /// <summary>A level file from its bytes (null: missing). Too large, binary, empty or for another level are faults.</summary>
    public static StreetParkingLevelFile FromBytes(byte[]? bytes, string name, int level)
    {
        StreetParkingLevelFile f;
        if (bytes == null) (f = new StreetParkingLevelFile { Name = name }).Errors.Add($"{name}:0: not found");
        else if (bytes.Length > MaxFileBytes) (f = new StreetParkingLevelFile { Name = name }).Errors.Add($"{name}:0: {bytes.Length} bytes is too large for a level file");
        else if (!TryText(bytes, out var text)) (f = new StreetParkingLevelFile { Name = name }).Errors.Add($"{name}:0: not a text file");
        else
        {
            f = Parse(text!, name);
            if (level >= 0 && f.Level >= 0 && f.Level != level) f.Errors.Add($"{name}:0: says 'level {f.Level}', expected {level}");
        }
        return f;
    }

    static bool TryText(byte[] bytes, out string? text)
    {
        text = null;
        foreach (var b in bytes) if (b < 0x20 && b != (byte)'\t' && b != (byte)'\n' && b != (byte)'\r') return false;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return false; }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    /// <summary>Reads a level; the lesson statements go to the lesson reader with their own line numbers.</summary>
    public static StreetParkingLevelFile Parse(string text, string name)
    {
        var f = new StreetParkingLevelFile { Name = name };
        var raw = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        // The lines the lesson reader gets: ours blanked, "level" and "target" in its words, so its faults keep their line.
        var lessonLines = new string[raw.Length];
        for (int i = 0; i < raw.Length; i++) lessonLines[i] = raw[i];
        var lines = DataLine.Split(text, name);
        if (lines.Count == 0) { f.Errors.Add($"{name}:1: is empty"); return f; }
        bool inRoute = false;
        foreach (var l in lines)
        {
            int idx = l.Number - 1;
            if (inRoute) { if (l.Keyword == "end") inRoute = false; continue; }
            switch (l.Keyword)
            {
                case "route": inRoute = true; break;
                case "level":
                    if (l.Args.Count < 1 || !int.TryParse(l.Args[0], out int n) || n < 1 || n > 99) f.Errors.Add($"{l.Where}: level needs a number 1..99");
                    else if (f.Level >= 0) f.Errors.Add($"{l.Where}: second 'level' line");
                    else f.Level = n;
                    lessonLines[idx] = f.Level >= 0 ? $"lesson {f.Level}" : "";
                    break;
                case "target":
                    lessonLines[idx] = "goal" + raw[idx].TrimStart()["target".Length..];
                    break;
                case "kind":
                    if (l.Args.Count < 1 || Array.IndexOf(Kinds, l.Args[0]) < 0) f.Errors.Add($"{l.Where}: kind must be one of {string.Join(", ", Kinds)}");
                    else f.Kind = l.Args[0];
                    lessonLines[idx] = "";
                    break;
                case "time":
                    if (l.Args.Count < 1 || !int.TryParse(l.Args[0], out int t) || t < MinTime || t > MaxTime) f.Errors.Add($"{l.Where}: time needs whole seconds {MinTime}..{MaxTime}");
                    else f.TimeLimit = t;
                    lessonLines[idx] = "";
                    break;
                case "next":
                    // next x z yaw trigger-x trigger-z trigger-yaw: a second space, opened when the car reaches the trigger
                    if (l.Numbers(0, 6, out var nv, f.Errors) && InCity(f, l, nv[0], nv[1]) && InCity(f, l, nv[3], nv[4]))
                    { f.NextTarget = new Vector3(nv[0], nv[1], nv[2]); f.NextTrigger = new Vector3(nv[3], nv[4], nv[5]); }
                    lessonLines[idx] = "";
                    break;
                case "start": case "arrow": break;
                default:
                    if (PieceKinds.Contains(l.Keyword)) f.ReadPiece(l);
                    else f.Errors.Add($"{l.Where}: unknown statement '{l.Keyword}'");
                    lessonLines[idx] = "";
                    break;
            }
        }
        f.Lesson = LessonFile.Parse(string.Join("\n", lessonLines), name);
        // The lesson reader's own wording for what a level calls otherwise.
        foreach (var e in f.Lesson.Errors)
            f.Errors.Add(e.Replace("no 'lesson N' line", "no 'level N' line").Replace(": no goal", ": no target").Replace("'goal'", "'target'"));
        if (f.Kind.Length == 0) f.Errors.Add($"{name}:0: no 'kind' line");
        if (f.TimeLimit == 0) f.Errors.Add($"{name}:0: no 'time' line");
        if (f.Lesson.Waypoints.Count < 2) f.Errors.Add($"{name}:0: the route needs at least two points");
        return f;
    }

    static bool InCity(StreetParkingLevelFile f, DataLine l, float x, float z)
    {
        if (MathF.Abs(x) <= LessonFile.DefaultCityExtent && MathF.Abs(z) <= LessonFile.DefaultCityExtent) return true;
        f.Errors.Add($"{l.Where}: ({x} {z}) lies outside the city (±{LessonFile.DefaultCityExtent})");
        return false;
    }

    void ReadPiece(DataLine l)
    {
        // parked x z yaw [paint=N]; bollard x z; cone x z; wall|ramp|deck x z yaw w d h
        int count = l.Keyword switch { "bollard" or "cone" => 2, "parked" => 3, _ => 6 };
        if (!l.Numbers(0, count, out var v, Errors)) return;
        if (!InCity(this, l, v[0], v[1])) return;
        var p = new StreetPiece { Kind = l.Keyword, Position = new Vector2(v[0], v[1]), Line = l.Number };
        if (count >= 3)
        {
            if (MathF.Abs(v[2]) > LessonFile.MaxYaw) { Errors.Add($"{l.Where}: yaw {v[2]} is out of range"); return; }
            p.Yaw = v[2];
        }
        if (count == 6)
        {
            p.Width = v[3]; p.Depth = v[4]; p.Height = v[5];
            if (p.Width <= 0 || p.Depth <= 0 || p.Height <= 0 || p.Width > MaxPieceSize || p.Depth > MaxPieceSize || p.Height > MaxPieceHeight)
            { Errors.Add($"{l.Where}: {l.Keyword} size must be above 0, at most {MaxPieceSize} across and {MaxPieceHeight} high"); return; }
        }
        float paint = l.OptNumber("paint", Pieces.Count, Errors);
        if (paint < 0 || paint > 99) { Errors.Add($"{l.Where}: paint must be 0..99"); return; }
        p.Paint = (int)paint;
        Pieces.Add(p);
    }

    /// <summary>Every level file under a folder checked; one "file:line: fault" per fault.</summary>
    public static List<string> CheckFile(string path)
    {
        byte[]? bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { return new List<string> { $"{path}:0: cannot read: {e.Message}" }; }
        string stem = Path.GetFileNameWithoutExtension(path);
        int expect = stem.StartsWith("level", StringComparison.Ordinal) && int.TryParse(stem.AsSpan(5), out int n) ? n : -1;
        var f = FromBytes(bytes, path, expect);
        return f.Errors.Select(e => e.StartsWith(path, StringComparison.Ordinal) ? e : $"{path}:{e}").ToList();
    }

    /// <summary>True when the text reads as a street-parking level (its first statement is "level N").</summary>
    public static bool LooksLikeLevel(string text)
    {
        var first = DataLine.Split(text, "").FirstOrDefault();
        return first != null && first.Keyword == "level";
    }
}
