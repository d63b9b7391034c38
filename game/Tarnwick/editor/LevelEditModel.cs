#nullable enable
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Parking;

namespace Tarnwick.Editor;

/// <summary>How a piece's scale is read by its shaper, so the editor can size it in the units a maker thinks in.</summary>
public enum ResizeKind { None, Length, HalfSize, Size }

/// <summary>
/// One level being laid out: the built entity tree (the same tree the game builds from the file) and
/// the operations of the editor on it. Every operation keeps the text it started from, so undo and redo
/// rebuild the level from text and never drift from what the file will hold.
/// </summary>
public sealed class LevelEditModel
{
    public Entity Root { get; private set; }
    public GameMode Mode { get; set; }
    public int Number { get; private set; }
    /// <summary>The file the level was opened from (null for a new level).</summary>
    public string? SourcePath { get; set; }
    /// <summary>Set by every change, cleared by a save.</summary>
    public bool Dirty { get; private set; }

    public const int UndoLimit = 300;
    public const float MinLength = 1, MaxLength = 400;
    readonly List<string> _undo = new(), _redo = new();
    string? _gestureStart;

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    LevelEditModel(Entity root, GameMode mode, int number)
    {
        Root = root; Mode = mode; Number = number;
        Decorate(root);
    }

    /// <summary>A new level: a lot with a hedge around it, the start point and the parking box, and times a beginner can meet.</summary>
    public static LevelEditModel NewLevel(GameMode mode, int number) => FromText(DefaultText(number), "new level", mode, number, null);

    public static string DefaultText(int number) =>
        $"4>Level{number}\t0,0,0\t0,0,0\t1,1,1\n" +
        "0>0Boundary\t0,0,0\t0,0,0\t12,1,18\n" +
        "0>BushCompound\t0,0,0\t0,0,0\t24,1.2,36\n" +
        "0>CarStartPoint\t0,0,-12\t0,0,0\t1,1,1\n" +
        "0>1End(ParkingBox)\t0,0,11\t0,0,0\t1,1,1\n" +
        "{\"MaxTimeLimit\":120,\"BronzeTimeLimit\":90,\"SilverTimeLimit\":60,\"GoldTimeLimit\":40}\n";

    /// <summary>Reads a level's text (throws <see cref="LevelFileException"/> when it is damaged); the root takes the number given.</summary>
    public static LevelEditModel FromText(string text, string file, GameMode mode, int number, string? sourcePath)
    {
        var doc = LevelLoader.Parse(text, file);
        doc.Root.Name = "Level" + number.ToString(CultureInfo.InvariantCulture);
        var root = LevelLoader.Build(doc, file);
        return new LevelEditModel(root, mode, number) { SourcePath = sourcePath };
    }

    /// <summary>The level's file text as it would be saved now.</summary>
    public string Text => LevelSaver.Write(Root);

    /// <summary>The pieces of the level (the root's active children), in file order.</summary>
    public List<Entity> Pieces
    {
        get
        {
            var list = new List<Entity>();
            foreach (var c in Root.Transform.Children) if (c.Entity.ActiveInHierarchy && !c.Entity.IsDestroyed) list.Add(c.Entity);
            return list;
        }
    }

    public int IndexOf(Entity? e) => e == null ? -1 : Pieces.IndexOf(e);
    public Entity? PieceAt(int i) { var p = Pieces; return i >= 0 && i < p.Count ? p[i] : null; }

    // ---------------------------------------------------------------- level values

    public LevelValues Values => (Root.GetComponent<LevelProperties>() ?? Root.AddComponent<LevelProperties>()).ExportLevelValues();

    /// <summary>Why a set of times cannot be a level's (null when it can): every time above 0, gold ≤ silver ≤ bronze ≤ the limit.</summary>
    public static string? CheckTimes(LevelValues v)
    {
        if (v.MaxTimeLimit <= 0 || v.BronzeTimeLimit <= 0 || v.SilverTimeLimit <= 0 || v.GoldTimeLimit <= 0) return "every time must be above 0 seconds";
        if (v.MaxTimeLimit > 86400) return "the time limit is at most 86400 seconds (a day)";
        if (!(v.GoldTimeLimit <= v.SilverTimeLimit && v.SilverTimeLimit <= v.BronzeTimeLimit && v.BronzeTimeLimit <= v.MaxTimeLimit))
            return "the times must run gold <= silver <= bronze <= time limit";
        return null;
    }

    public void SetTimes(LevelValues v)
    {
        var why = CheckTimes(v);
        if (why != null) throw new ArgumentException(why);
        var lp = Root.GetComponent<LevelProperties>() ?? Root.AddComponent<LevelProperties>();
        if (lp.ExportLevelValues().ToJson() == v.ToJson()) return;
        Snapshot();
        lp.ImportLevelValues(v);
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>Places a new piece (named as the file will name it) at a ground point, turned by yaw degrees.</summary>
    public Entity Place(string template, Vector3 position, float yaw = 0)
    {
        // A name the reader builds (a template, or one with a suffix such as "PathPoint(R)"), never a level root.
        string? from = template.Contains("Level", StringComparison.Ordinal) ? null : LevelLoader.TemplateFor(template);
        if (from == null) throw new ArgumentException($"no piece \"{template}\"");
        Snapshot();
        var e = ParkingPrefabs.Create(from, Root.Transform);
        e.Name = template;
        e.Transform.Position = position;
        e.Transform.LocalEulerAngles = new Vector3(0, MathUtil.Wrap360(yaw), 0);
        e.Transform.LocalScale = EditorPalette.DefaultScale(template);
        ParkingPrefabs.Shape(e);
        Decorate(e);
        return e;
    }

    public void Move(Entity e, Vector3 position)
    {
        if (e.Transform.Position == position) return;
        Snapshot();
        e.Transform.Position = position;
    }

    /// <summary>Turns a piece to a yaw (degrees about the up axis), keeping any tilt it has.</summary>
    public void SetYaw(Entity e, float yaw)
    {
        var r = e.Transform.LocalEulerAngles;
        var want = new Vector3(r.X, MathUtil.Wrap360(yaw), r.Z);
        if (MathF.Abs(MathUtil.DeltaAngle(r.Y, want.Y)) < 1e-3f) return;
        Snapshot();
        SetYawLive(e, yaw);
    }

    public static float Yaw(Entity e) => MathUtil.Wrap360(e.Transform.LocalEulerAngles.Y);

    /// <summary>How the piece's scale sizes it (None when the piece has one fixed size).</summary>
    public static ResizeKind ResizeKindOf(Entity e)
    {
        if (e.GetComponent<KerbResizer>() is { LengthFromScale: true }) return ResizeKind.Length;
        if (e.GetComponent<BoundarySizer>() != null) return ResizeKind.HalfSize;
        if (e.GetComponent<KerbCompoundResizer>() != null || e.GetComponent<BushCompoundResizer>() != null) return ResizeKind.Size;
        foreach (var c in e.Components)
            if (c is IShaper and not ConeResizer and not MaterialRandomizer and not KerbResizer) return ResizeKind.Size;
        return ResizeKind.None;
    }

    /// <summary>Sets a piece's length (scale x) and width (scale z) and lets its resizer lay it out again.</summary>
    public void Resize(Entity e, float length, float width)
    {
        var kind = ResizeKindOf(e);
        if (kind == ResizeKind.None) throw new ArgumentException($"{e.Name} has one size");
        var s = e.Transform.LocalScale;
        var want = ClampScale(kind, new Vector3(length, s.Y, kind == ResizeKind.Length ? s.Z : width));
        if (want == s) return;
        Snapshot();
        ResizeLive(e, want.X, want.Z);
    }

    static Vector3 ClampScale(ResizeKind kind, Vector3 s)
    {
        float min = kind == ResizeKind.HalfSize ? 3 : kind == ResizeKind.Size ? 2 : MinLength;
        // Whole units: the resizers lay one piece or block per unit.
        float x = Math.Clamp(MathF.Round(s.X), min, MaxLength);
        float z = kind == ResizeKind.Length ? s.Z : Math.Clamp(MathF.Round(s.Z), min, MaxLength);
        return new Vector3(x, s.Y, z);
    }

    public void Delete(Entity e)
    {
        if (e.Transform.Parent != Root.Transform) return;
        Snapshot();
        e.SetActive(false);
        Entity.Destroy(e);
    }

    /// <summary>A copy of a piece beside it, named with a copy suffix ("Cone (2)") as the file grammar allows.</summary>
    public Entity Duplicate(Entity e, Vector3 offset)
    {
        string template = LevelLoader.TemplateFor(e.Name) ?? throw new ArgumentException($"no template for {e.Name}");
        Snapshot();
        var copy = ParkingPrefabs.Create(template, Root.Transform);
        copy.Name = CopyName(e.Name);
        copy.Transform.Position = e.Transform.Position + offset;
        copy.Transform.LocalRotation = e.Transform.LocalRotation;
        copy.Transform.LocalScale = e.Transform.LocalScale;
        ParkingPrefabs.Shape(copy);
        Decorate(copy);
        return copy;
    }

    /// <summary>The name with the next free copy suffix; the name itself when a suffix would hide its template (as "PathPoint(R)").</summary>
    string CopyName(string name)
    {
        var m = System.Text.RegularExpressions.Regex.Match(name, @"^(.*) \(\d+\)$");
        string stem = m.Success ? m.Groups[1].Value : name;
        var names = new HashSet<string>(Pieces.Select(p => p.Name), StringComparer.Ordinal);
        for (int i = 1; ; i++)
        {
            string n = $"{stem} ({i})";
            if (LevelLoader.TemplateFor(n) == null) return name;
            if (!names.Contains(n)) return n;
        }
    }

    // ---------------------------------------------------------------- gestures (a drag is one undo step)

    public void BeginGesture() => _gestureStart ??= Text;

    public void MoveLive(Entity e, Vector3 position) { e.Transform.Position = position; Dirty = true; }

    public void SetYawLive(Entity e, float yaw)
    {
        var r = e.Transform.LocalEulerAngles;
        e.Transform.LocalEulerAngles = new Vector3(r.X, MathUtil.Wrap360(yaw), r.Z);
        Dirty = true;
    }

    public void ResizeLive(Entity e, float length, float width)
    {
        var kind = ResizeKindOf(e);
        if (kind == ResizeKind.None) return;
        var s = e.Transform.LocalScale;
        var want = ClampScale(kind, new Vector3(length, s.Y, kind == ResizeKind.Length ? s.Z : width));
        if (want == s) return;
        e.Transform.LocalScale = want;
        ParkingPrefabs.Shape(e);
        Decorate(e);
        Dirty = true;
    }

    /// <summary>Ends a gesture: one undo step when it changed the level, none when it did not.</summary>
    public bool EndGesture()
    {
        var start = _gestureStart;
        _gestureStart = null;
        if (start == null || start == Text) return false;
        Push(_undo, start);
        _redo.Clear();
        Dirty = true;
        return true;
    }

    // ---------------------------------------------------------------- undo

    void Snapshot()
    {
        if (_gestureStart != null) { Dirty = true; return; }
        Push(_undo, Text);
        _redo.Clear();
        Dirty = true;
    }

    static void Push(List<string> stack, string text)
    {
        if (stack.Count > 0 && stack[^1] == text) return;
        stack.Add(text);
        if (stack.Count > UndoLimit) stack.RemoveAt(0);
    }

    /// <summary>Copies of the undo and redo texts (kept while the editor's scene is away).</summary>
    public (List<string> undo, List<string> redo) History => (new List<string>(_undo), new List<string>(_redo));

    public void RestoreHistory(List<string> undo, List<string> redo, bool dirty)
    {
        _undo.Clear(); _undo.AddRange(undo.TakeLast(UndoLimit));
        _redo.Clear(); _redo.AddRange(redo.TakeLast(UndoLimit));
        Dirty = dirty;
    }

    public bool Undo() => Step(_undo, _redo);
    public bool Redo() => Step(_redo, _undo);

    bool Step(List<string> from, List<string> to)
    {
        _gestureStart = null;
        if (from.Count == 0) return false;
        string text = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(Text);
        Load(text);
        Dirty = true;
        return true;
    }

    /// <summary>Replaces the built level with one read from text (the text came from this level, so it reads).</summary>
    void Load(string text)
    {
        var doc = LevelLoader.Parse(text, "undo");
        var old = Root;
        Root = LevelLoader.Build(doc, "undo");
        old.SetActive(false);
        Entity.Destroy(old);
        Decorate(Root);
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Gives the level another number (its root's name follows); what the level holds is unchanged.</summary>
    public void Renumber(int number)
    {
        if (number < 1 || number > 999) throw new ArgumentException("a level number is 1 to 999");
        Number = number;
        Root.Name = "Level" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The next free level number of a mode (one past the highest the game lists).</summary>
    public static int NextNumber(GameMode mode)
    {
        int max = 0;
        foreach (var n in LevelLoader.GetLevelList(mode))
            if (int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int k)) max = Math.Max(max, k);
        return max + 1;
    }

    /// <summary>
    /// Saves as level <paramref name="number"/> into a folder (file number.txt, written whole or not at all).
    /// The text is checked with the level reader first, so what is written always reads back.
    /// </summary>
    public string Save(string folder, int number)
    {
        if (number < 1 || number > 999) throw new ArgumentException("a level number is 1 to 999");
        string name = "Level" + number.ToString(CultureInfo.InvariantCulture);
        if (Root.Name != name) { Root.Name = name; Number = number; }
        string text = Text;
        var faults = LevelLoader.Check(text, "level", stopAtFirst: true, out _);
        if (faults.Count > 0) throw faults[0];
        string path = LevelSaver.SaveLevel(Root, folder, number.ToString(CultureInfo.InvariantCulture));
        Dirty = false;
        SourcePath = path;
        return path;
    }

    /// <summary>What a drive of the level needs that it lacks (null when it can be driven).</summary>
    public string? MissingForDrive()
    {
        var p = Pieces;
        bool start = p.Any(e => e.Tag == "CarStartPoint" || LevelLoader.TemplateFor(e.Name) == "CarStartPoint");
        bool box = p.Any(e => LevelLoader.TemplateFor(e.Name) is Const.ParkingBox or Const.ParkingBoxEasy);
        if (!start && !box) return "a start point and a parking box";
        if (!start) return "a start point";
        if (!box) return "a parking box";
        return null;
    }

    // ---------------------------------------------------------------- editor-only looks

    /// <summary>Pieces with nothing to see (path points, checkpoints) get a marker under them; children of a piece are never saved.</summary>
    static void Decorate(Entity e)
    {
        if (e.Name.StartsWith("Level", StringComparison.Ordinal))
        {
            foreach (var c in e.Transform.Children) Decorate(c.Entity);
            return;
        }
        if (e.FindChild(EditorMarkers.MarkerName) != null) return;
        if (e.GetComponentInChildren<MeshRenderer>(true) != null) return;
        EditorMarkers.Add(e);
    }
}
