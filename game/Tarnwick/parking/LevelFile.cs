#nullable enable
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Content;
using Tarnwick.Core;

namespace Tarnwick.Parking;

/// <summary>The four values of a level (the time limit and the three star times), as the file's last line holds them.</summary>
public sealed class LevelValues
{
    public int MaxTimeLimit { get; set; }
    public int BronzeTimeLimit { get; set; }
    public int SilverTimeLimit { get; set; }
    public int GoldTimeLimit { get; set; }

    public string ToJson() =>
        $"{{\"MaxTimeLimit\":{MaxTimeLimit},\"BronzeTimeLimit\":{BronzeTimeLimit},\"SilverTimeLimit\":{SilverTimeLimit},\"GoldTimeLimit\":{GoldTimeLimit}}}";
}

/// <summary>The level values on the root of a built level.</summary>
public sealed class LevelProperties : Component
{
    public int MaxTimeLimit = 1200;
    public int BronzeTimeLimit = 300;
    public int SilverTimeLimit = 150;
    public int GoldTimeLimit = 60;

    public void ImportLevelValues(LevelValues lv)
    {
        MaxTimeLimit = lv.MaxTimeLimit; BronzeTimeLimit = lv.BronzeTimeLimit;
        SilverTimeLimit = lv.SilverTimeLimit; GoldTimeLimit = lv.GoldTimeLimit;
    }

    public LevelValues ExportLevelValues() => new()
    {
        MaxTimeLimit = MaxTimeLimit, BronzeTimeLimit = BronzeTimeLimit, SilverTimeLimit = SilverTimeLimit, GoldTimeLimit = GoldTimeLimit,
    };

    /// <summary>Gold, silver, bronze: the order the result window reads them in.</summary>
    public int[] GetStarTimes() => new[] { GoldTimeLimit, SilverTimeLimit, BronzeTimeLimit };
}

/// <summary>A level file that cannot be read: which file, which line and why.</summary>
public sealed class LevelFileException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string Reason { get; }
    public LevelFileException(string file, int line, string reason) : base($"{file}:{line}: {reason}")
    { File = file; Line = line; Reason = reason; }
}

/// <summary>One entity line of a level file and its subtree, read but not yet built.</summary>
public sealed class LevelNode
{
    public string Name = "";
    public Vector3 Position, Rotation, Scale = Vector3.One;
    public int Line;
    public readonly List<LevelNode> Children = new();
}

/// <summary>A whole level file, read and checked.</summary>
public sealed class LevelDocument
{
    public LevelNode Root = new();
    public LevelValues Values = new();
}

/// <summary>
/// Reads level files and builds them from the parking templates. A file is read and checked whole
/// before anything is built, so a damaged file never leaves half a level in the scene.
/// </summary>
public static class LevelLoader
{
    /// <summary>The number of the level most recently requested.</summary>
    public static int LevelToLoad;
    /// <summary>The most entity lines one file may hold (a guard against a runaway file).</summary>
    public const int MaxEntities = 20000;
    /// <summary>Largest level file read (bytes).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public static string BundleFolder(GameMode mode) => mode switch
    {
        GameMode.ExtremeParking => Const.ResourcesEasyLevels,
        GameMode.AdvancedParking => Const.ResourcesAdvancedLevels,
        _ => Const.ResourcesParkingLotLevels,
    };

    public static string DataFolder(GameMode mode) => mode switch
    {
        GameMode.ExtremeParking => Const.FolderEasyLevels,
        GameMode.AdvancedParking => Const.FolderAdvancedLevels,
        _ => Const.FolderParkingLotLevels,
    };

    /// <summary>The level names of a mode's category: the bundle's, then the data folder's (a name in both is listed once, at the end).</summary>
    public static List<string> GetLevelList(GameMode mode)
    {
        var list = new List<string>();
        if (Resources.FindFolder(BundleFolder(mode)) != null)
            foreach (var e in Resources.ListFolder(BundleFolder(mode)))
                if (!e.IsFolder && !e.Name.Contains("meta", StringComparison.Ordinal)) list.Add(e.Name);
        string dir = DataFolder(mode);
        try
        {
            if (mode == GameMode.AdvancedParking) Directory.CreateDirectory(dir);
            if (!Directory.Exists(dir)) return list;
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                string n = Path.GetFileNameWithoutExtension(f);
                // Temporary files of an unfinished write are not levels.
                if (n.Length == 0 || f.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                list.Remove(n);
                list.Add(n);
            }
        }
        catch (Exception e) { Log.Warn($"parking levels in {dir}: {e.Message}"); }
        return list;
    }

    public static int GetLevelCount(GameMode mode) => GetLevelList(mode).Count;

    public static bool CheckIfSpecificLevelExists(string level, GameMode mode) => GetLevelList(mode).Contains(level);

    /// <summary>Where level n of a mode is read from: the data folder's file wins over the bundle's entry; null when neither exists.</summary>
    public static string? LevelPath(int levelNum, GameMode mode)
    {
        string data = Path.Combine(DataFolder(mode), levelNum.ToString(CultureInfo.InvariantCulture) + ".txt");
        if (File.Exists(data)) return data;
        return Resources.FindFile(BundleFolder(mode) + "/" + levelNum.ToString(CultureInfo.InvariantCulture), ".txt");
    }

    /// <summary>Reads a level file whole (at most <see cref="MaxFileBytes"/>).</summary>
    public static string ReadText(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new LevelFileException(path, 0, "no such file");
        if (info.Length > MaxFileBytes) throw new LevelFileException(path, 0, $"larger than {MaxFileBytes / 1024 / 1024} MB");
        return File.ReadAllText(path, Encoding.UTF8);
    }

    /// <summary>Builds level n of a mode in the current scene and returns its root. Throws <see cref="LevelFileException"/> when it cannot.</summary>
    public static Entity LoadSpecificLevel(int levelNum, GameMode mode) =>
        LoadSpecificLevel(levelNum, mode, null) ?? throw new LevelFileException($"{BundleFolder(mode)}/{levelNum}", 1, "the level is being downloaded");

    /// <summary>
    /// Builds level n, or, when its file is only a placeholder and <paramref name="onDownloaded"/> is given,
    /// starts fetching it and returns null; <paramref name="onDownloaded"/> runs once the file is stored.
    /// </summary>
    public static Entity? LoadSpecificLevel(int levelNum, GameMode mode, Action? onDownloaded, Action? onDownloadFailed = null)
    {
        LevelToLoad = levelNum;
        string? path = LevelPath(levelNum, mode);
        if (path == null) throw new LevelFileException($"{BundleFolder(mode)}/{levelNum}", 0, "no such level");
        string text = ReadText(path);
        if (text.Length < 8)
        {
            if (onDownloaded == null || !LevelDownloader.CanDownload)
                throw new LevelFileException(path, 1, "the level is not downloaded yet and there is no level server to fetch it from");
            LevelDownloader.Ensure().DownloadSepcificLevel(levelNum, mode, ok => { if (ok) onDownloaded(); else onDownloadFailed?.Invoke(); });
            return null;
        }
        var doc = Parse(text, path);
        if (doc.Root.Name != "Level" + levelNum) throw new LevelFileException(path, 1, $"the root is \"{doc.Root.Name}\", expected \"Level{levelNum}\"");
        return Build(doc, path);
    }

    /// <summary>Builds a read level: every piece, or (on an error) nothing.</summary>
    public static Entity Build(LevelDocument doc, string file = "level", Transform? parent = null)
    {
        Entity? root = null;
        try
        {
            root = CreateChild(parent, doc.Root, file);
            var lp = root.GetComponent<LevelProperties>() ?? root.AddComponent<LevelProperties>();
            lp.ImportLevelValues(doc.Values);
            return root;
        }
        catch (Exception e)
        {
            if (root != null) Entity.Destroy(root);
            if (e is LevelFileException) throw;
            throw new LevelFileException(file, 0, "building the level failed: " + e.Message);
        }
    }

    static Entity CreateChild(Transform? parent, LevelNode n, string file)
    {
        var e = ParkingPrefabs.Create(TemplateFor(n.Name) ?? throw new LevelFileException(file, n.Line, $"no template \"{n.Name}\""), parent);
        e.Name = n.Name;
        e.Transform.Position = n.Position;
        e.Transform.LocalEulerAngles = n.Rotation;
        e.Transform.LocalScale = n.Scale;
        foreach (var c in n.Children) CreateChild(e.Transform, c, file);
        ParkingPrefabs.Shape(e);
        return e;
    }

    /// <summary>The template an entity name is made from: the level template for any "Level" name, else the name, else the name before its copy suffix.</summary>
    public static string? TemplateFor(string name)
    {
        if (name.Contains("Level", StringComparison.Ordinal)) return ParkingPrefabs.LevelTemplate;
        if (ParkingPrefabs.Has(name)) return name;
        int p = name.LastIndexOf('(');
        if (p > 0)
        {
            string b = name[..p].TrimEnd();
            if (ParkingPrefabs.Has(b)) return b;
        }
        return null;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads and checks a whole level file; the first fault is thrown with its line.</summary>
    public static LevelDocument Parse(string text, string file = "level")
    {
        var faults = Check(text, file, stopAtFirst: true, out var doc);
        if (faults.Count > 0) throw faults[0];
        return doc!;
    }

    /// <summary>Every fault of a level file (empty when it is sound). <paramref name="doc"/> is set when there are none.</summary>
    public static List<LevelFileException> Check(string text, string file, bool stopAtFirst, out LevelDocument? doc)
    {
        doc = null;
        var faults = new List<LevelFileException>();
        var lines = SplitLines(text);
        int i = 0, entities = 0;
        bool Fault(int line, string why) { faults.Add(new LevelFileException(file, line, why)); return stopAtFirst; }

        LevelNode? ReadNode(out bool stop)
        {
            stop = false;
            if (i >= lines.Count || lines[i].StartsWith('{')) return null;
            int lineNo = i + 1;
            string line = lines[i++];
            if (++entities > MaxEntities) { stop = true; Fault(lineNo, $"more than {MaxEntities} entities"); return null; }
            var node = new LevelNode { Line = lineNo };
            int count = 0;
            int gt = line.IndexOf('>');
            string[] parts = gt < 0 ? Array.Empty<string>() : line[(gt + 1)..].Split('\t');
            if (gt < 0) { if (stop = Fault(lineNo, "an entity line needs a child count and \">\"")) return null; }
            else if (!short.TryParse(line[..gt], NumberStyles.None, CultureInfo.InvariantCulture, out short c))
            { if (stop = Fault(lineNo, $"bad child count \"{TextClip.Clip(line[..gt], 20)}\" (0 to {short.MaxValue})")) return null; }
            else count = c;
            if (gt >= 0 && parts.Length != 4)
            { if (stop = Fault(lineNo, $"an entity line needs a name, position, rotation and scale separated by TABs (found {parts.Length} pieces)")) return null; }
            else if (gt >= 0)
            {
                node.Name = parts[0];
                if (node.Name.Length == 0 && (stop = Fault(lineNo, "empty entity name"))) return null;
                if (node.Name.Length > 0 && TemplateFor(node.Name) == null && (stop = Fault(lineNo, $"no template \"{TextClip.Clip(node.Name, 60)}\""))) return null;
                string[] what = { "position", "rotation", "scale" };
                for (int k = 0; k < 3; k++)
                {
                    if (!TryReadVector(parts[k + 1], out var v, out var why)) { if (stop = Fault(lineNo, $"bad {what[k]}: {why}")) return null; continue; }
                    if (k == 0) node.Position = v; else if (k == 1) node.Rotation = v; else node.Scale = v;
                }
            }
            for (int k = 0; k < count; k++)
            {
                var child = ReadNode(out stop);
                if (stop) return null;
                if (child == null)
                {
                    int at = Math.Min(i + 1, lines.Count);
                    if (stop = Fault(at, $"line {lineNo} promises {count} children but the tree ends after {k}")) return null;
                    break;
                }
                node.Children.Add(child);
            }
            return node;
        }

        var root = ReadNode(out bool stopped);
        if (stopped) return faults;
        if (root == null) { Fault(1, "no entity lines before the level values"); return faults; }
        if (!root.Name.StartsWith("Level", StringComparison.Ordinal) && Fault(1, $"the root must be named Level and its number, not \"{TextClip.Clip(root.Name, 40)}\"")) return faults;
        // After the one root only the values line may follow (blank lines aside).
        while (i < lines.Count && lines[i].Length == 0) i++;
        if (i >= lines.Count) { Fault(lines.Count, "the level values line {\"MaxTimeLimit\":…} is missing"); return faults; }
        if (!lines[i].StartsWith('{')) { Fault(i + 1, "only one root is allowed; expected the level values line"); return faults; }
        int valuesLine = i + 1;
        string json = string.Join("\n", lines.Skip(i)).Trim();
        if (!TryReadValues(json, out var values, out string? jwhy)) { Fault(valuesLine, "bad level values: " + jwhy); return faults; }
        if (faults.Count == 0) doc = new LevelDocument { Root = root, Values = values };
        return faults;
    }

    static bool TryReadValues(string json, out LevelValues v, out string? why)
    {
        v = new LevelValues(); why = null;
        try
        {
            using var d = JsonDocument.Parse(json);
            if (d.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            foreach (var p in d.RootElement.EnumerateObject())
            {
                int Int() => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int x) ? x
                    : throw new FormatException($"{p.Name} must be a whole number");
                switch (p.Name)
                {
                    case nameof(LevelValues.MaxTimeLimit): v.MaxTimeLimit = Int(); break;
                    case nameof(LevelValues.BronzeTimeLimit): v.BronzeTimeLimit = Int(); break;
                    case nameof(LevelValues.SilverTimeLimit): v.SilverTimeLimit = Int(); break;
                    case nameof(LevelValues.GoldTimeLimit): v.GoldTimeLimit = Int(); break;
                }
            }
            if (v.MaxTimeLimit <= 0) { why = "MaxTimeLimit must be above 0"; return false; }
            return true;
        }
        catch (JsonException e) { why = e.Message.Split('.')[0]; return false; }
        catch (FormatException e) { why = e.Message; return false; }
    }

    static List<string> SplitLines(string text)
    {
        var lines = new List<string>(text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n'));
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>Splits "x,y,z" and reads each piece with the number reader.</summary>
    public static Vector3 GetCoordinateFromXYZ(string xyz)
    {
        var p = xyz.Split(',');
        return new Vector3(GetValueFromString(p[0]), GetValueFromString(p[1]), GetValueFromString(p[2]));
    }

    /// <summary>The number reader: a 16-bit integer part and at most four fraction digits (cut, not rounded); the sign comes from the text.</summary>
    public static float GetValueFromString(string s)
    {
        var parts = s.Split('.');
        string ip = parts[0], fp = parts.Length > 1 ? parts[1] : "";
        if (fp.Length > 4) fp = fp[..4];
        short i = short.Parse(ip, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        float f = fp.Length == 0 ? 0 : short.Parse(fp, NumberStyles.None, CultureInfo.InvariantCulture) / MathF.Pow(10, fp.Length);
        return ip.Contains('-') ? i - f : i + f;
    }

    /// <summary>A vector piece checked against the grammar: three numbers, each "-"?digits("."digits)?.</summary>
    public static bool TryReadVector(string s, out Vector3 v, out string why)
    {
        v = default; why = "";
        var p = s.Split(',');
        if (p.Length != 3) { why = $"\"{TextClip.Clip(s, 40)}\" needs three numbers x,y,z"; return false; }
        foreach (var n in p)
            if (!IsNumber(n, out why)) return false;
        v = GetCoordinateFromXYZ(s);
        return true;
    }

    static bool IsNumber(string n, out string why)
    {
        why = "";
        int k = 0;
        if (k < n.Length && n[k] == '-') k++;
        int ds = k;
        while (k < n.Length && char.IsAsciiDigit(n[k])) k++;
        bool ok = k > ds;
        int intEnd = k;
        if (ok && k < n.Length && n[k] == '.')
        {
            int fs = ++k;
            while (k < n.Length && char.IsAsciiDigit(n[k])) k++;
            ok = k > fs;
        }
        if (!ok || k != n.Length) { why = $"\"{TextClip.Clip(n, 20)}\" is not a number (digits, an optional \"-\" and \".\", no exponent)"; return false; }
        if (!short.TryParse(n[..intEnd], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        { why = $"\"{TextClip.Clip(n, 20)}\" is out of range ({short.MinValue} to {short.MaxValue})"; return false; }
        return true;
    }

    /// <summary>The text from the first "{" on (the level values line), or empty.</summary>
    public static string GetLevelProperties(string s)
    {
        int i = s.IndexOf('{');
        return i < 0 ? "" : s[i..];
    }
}

/// <summary>Writes a built level back in the file grammar (the authoring side of the format).</summary>
public static class LevelSaver
{
    /// <summary>Writes the level whose root is "Level" + fileName into folder (as fileName.txt), whole or not at all.</summary>
    public static string SaveLevel(Entity root, string folder, string fileName)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, fileName + ".txt");
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, Write(root), new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>The text of a level: its entity lines and its values line.</summary>
    public static string Write(Entity root)
    {
        var sb = new StringBuilder();
        GetChildsAndAppedNames(root, sb);
        var lp = root.GetComponent<LevelProperties>();
        sb.Append(WriteLevelDetails(lp ?? new LevelProperties())).Append('\n');
        return sb.ToString();
    }

    public static void GetChildsAndAppedNames(Entity parent, StringBuilder w)
    {
        if (!parent.ActiveInHierarchy) return;
        bool group = parent.Name.Contains("(~)", StringComparison.Ordinal) || parent.Name.Contains("Level", StringComparison.Ordinal);
        int count = group ? GetActiveChildCount(parent) : 0;
        w.Append(count.ToString(CultureInfo.InvariantCulture)).Append('>').Append(parent.Name.Replace("(~)", ""))
            .Append('\t').Append(GetCoordinateInxyz(parent.Transform.Position))
            .Append('\t').Append(GetCoordinateInxyz(parent.Transform.LocalEulerAngles))
            .Append('\t').Append(GetCoordinateInxyz(parent.Transform.LocalScale)).Append('\n');
        if (count == 0) return;
        foreach (var c in parent.Transform.Children.ToArray()) GetChildsAndAppedNames(c.Entity, w);
    }

    public static int GetActiveChildCount(Entity parent) => parent.Transform.Children.Count(c => c.Entity.ActiveInHierarchy);

    /// <summary>x,y,z with components below 0.01 written as 0; rounded to the four fraction digits the reader keeps.</summary>
    public static string GetCoordinateInxyz(Vector3 v) => Num(v.X) + "," + Num(v.Y) + "," + Num(v.Z);

    static string Num(float f)
    {
        if (MathF.Abs(f) < 0.01f) return "0";
        double d = Math.Round(f, 4, MidpointRounding.AwayFromZero);
        // An angle that came back as 359.99997 is 360 on paper and 0 in the file.
        string s = d.ToString("0.####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    public static string WriteLevelDetails(LevelProperties lp) => lp.ExportLevelValues().ToJson();
}
