namespace Tarnwick.Engine;

/// <summary>One entry of a bundle folder.</summary>
public readonly record struct ResourceEntry(string Name, string FileName, string Path, string FullPath, bool IsFolder);

/// <summary>
/// The resource bundle: the assets/ folder shipped with the program. Paths use '/', have no extension
/// and match each segment case-insensitively ("Fonts/Roboto-Regular" finds assets/fonts/Roboto-Regular.ttf).
/// Loads never throw: a missing or unreadable entry gives null and a logged warning.
/// </summary>
public static class Resources
{
    static readonly object _lock = new();
    static string _root;
    static bool _searched;
    static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The bundle folder: set explicitly, else AppContext.BaseDirectory/assets, else the first
    /// assets/ folder found walking up from the working directory. Null when there is none.</summary>
    public static string Root
    {
        get
        {
            lock (_lock)
            {
                if (_root == null && !_searched)
                {
                    _searched = true;
                    _root = FindRoot();
                    if (_root == null) Log.Warn("resource bundle: no assets/ folder next to the program or above the working directory");
                }
                return _root;
            }
        }
        set
        {
            lock (_lock)
            {
                _root = string.IsNullOrEmpty(value) ? null : System.IO.Path.GetFullPath(value);
                _searched = _root != null;
                _clips.Clear();
            }
        }
    }

    static string FindRoot()
    {
        string p = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(p)) return System.IO.Path.GetFullPath(p);
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        {
            p = System.IO.Path.Combine(d.FullName, "assets");
            if (Directory.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>True when a file exists at the path (any extension, or the exact file name). Never logs.</summary>
    public static bool Exists(string path) => FindFile(path) != null;

    /// <summary>The full path of the file at a bundle path, or null. With extensions (".ttf" or "ttf") only
    /// those are accepted, in the order given; without, any file whose name or name-without-extension matches.</summary>
    public static string FindFile(string path, params string[] extensions)
    {
        var segs = Split(path);
        string root = Root;
        if (segs == null || root == null) return null;
        string dir = root;
        for (int i = 0; i < segs.Length - 1; i++)
        {
            dir = MatchDirectory(dir, segs[i]);
            if (dir == null) return null;
        }
        return MatchFile(dir, segs[^1], extensions);
    }

    /// <summary>The full path of a bundle folder, or null.</summary>
    public static string FindFolder(string folder)
    {
        string root = Root;
        if (root == null) return null;
        if (string.IsNullOrEmpty(folder) || folder == "/") return root;
        var segs = Split(folder);
        if (segs == null) return null;
        string dir = root;
        foreach (var s in segs) { dir = MatchDirectory(dir, s); if (dir == null) return null; }
        return dir;
    }

    public static string LoadText(string path, params string[] extensions)
    {
        string f = Locate(path, extensions, "text");
        if (f == null) return null;
        try { return File.ReadAllText(f, System.Text.Encoding.UTF8); }
        catch (Exception e) { Log.Warn($"resource bundle: cannot read {f}: {e.Message}"); return null; }
    }

    public static byte[] LoadBytes(string path, params string[] extensions)
    {
        string f = Locate(path, extensions, "file");
        if (f == null) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) { Log.Warn($"resource bundle: cannot read {f}: {e.Message}"); return null; }
    }

    /// <summary>A WAV clip; loaded once per file and shared (the audio backend keeps its handle on the clip).</summary>
    public static AudioClip LoadAudioClip(string path)
    {
        string f = Locate(path, new[] { ".wav" }, "sound");
        if (f == null) return null;
        lock (_lock) if (_clips.TryGetValue(f, out var cached)) return cached;
        try
        {
            var clip = AudioClip.FromWav(System.IO.Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f));
            lock (_lock) _clips[f] = clip;
            return clip;
        }
        catch (Exception e) { Log.Warn($"resource bundle: cannot load sound {f}: {e.Message}"); return null; }
    }

    /// <summary>The entries of a folder (files and subfolders), ordered by file name (ordinal). Missing → empty, logged.</summary>
    public static IReadOnlyList<ResourceEntry> ListFolder(string folder)
    {
        string dir = FindFolder(folder);
        if (dir == null) { Log.Warn($"resource bundle: no folder \"{folder}\""); return Array.Empty<ResourceEntry>(); }
        string prefix = string.Join('/', Split(folder) ?? Array.Empty<string>());
        var list = new List<ResourceEntry>();
        try
        {
            foreach (var d in Directory.EnumerateDirectories(dir))
            {
                string n = System.IO.Path.GetFileName(d);
                list.Add(new ResourceEntry(n, n, Join(prefix, n), d, true));
            }
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                string fn = System.IO.Path.GetFileName(f);
                string n = System.IO.Path.GetFileNameWithoutExtension(fn);
                list.Add(new ResourceEntry(n, fn, Join(prefix, n), f, false));
            }
        }
        catch (Exception e) { Log.Warn($"resource bundle: cannot list {dir}: {e.Message}"); }
        list.Sort((a, b) => string.CompareOrdinal(a.FileName, b.FileName));
        return list;
    }

    static string Join(string prefix, string n) => prefix.Length == 0 ? n : prefix + "/" + n;

    static string Locate(string path, string[] extensions, string what)
    {
        string f;
        try { f = FindFile(path, extensions); }
        catch (Exception e) { Log.Warn($"resource bundle: cannot look up \"{path}\": {e.Message}"); return null; }
        if (f == null) Log.Warn($"resource bundle: no {what} \"{path}\"{(Root == null ? " (no bundle)" : "")}");
        return f;
    }

    /// <summary>Path segments, or null for a path that could leave the bundle or is empty.</summary>
    static string[] Split(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var segs = path.Split('/', '\\').Where(s => s.Length > 0).ToArray();
        if (segs.Length == 0) return null;
        foreach (var s in segs) if (s == "." || s == ".." || s.Contains(':') || s.IndexOf('\0') >= 0) return null;
        return segs;
    }

    static string MatchDirectory(string dir, string seg)
    {
        string exact = System.IO.Path.Combine(dir, seg);
        if (Directory.Exists(exact)) return exact;
        string best = null;
        foreach (var d in SafeEnum(() => Directory.EnumerateDirectories(dir)))
        {
            string n = System.IO.Path.GetFileName(d);
            if (string.Equals(n, seg, StringComparison.OrdinalIgnoreCase) && (best == null || string.CompareOrdinal(d, best) < 0)) best = d;
        }
        return best;
    }

    static string MatchFile(string dir, string seg, string[] extensions)
    {
        bool anyExt = extensions == null || extensions.Length == 0;
        var exts = anyExt ? null : extensions.Select(e => e.StartsWith('.') ? e : "." + e).ToArray();
        string bestFull = null, bestStem = null; int bestStemRank = int.MaxValue;
        foreach (var f in SafeEnum(() => Directory.EnumerateFiles(dir)))
        {
            string fn = System.IO.Path.GetFileName(f);
            string ext = System.IO.Path.GetExtension(fn);
            string stem = System.IO.Path.GetFileNameWithoutExtension(fn);
            if (anyExt && string.Equals(fn, seg, StringComparison.OrdinalIgnoreCase))
            {
                // The exact name with its extension; exact case first, then ordinal.
                bool newExact = fn == seg, curExact = bestFull != null && System.IO.Path.GetFileName(bestFull) == seg;
                if (bestFull == null || (newExact && !curExact) || (newExact == curExact && string.CompareOrdinal(f, bestFull) < 0)) bestFull = f;
                continue;
            }
            if (!string.Equals(stem, seg, StringComparison.OrdinalIgnoreCase)) continue;
            int rank;
            if (anyExt) rank = stem == seg ? 0 : 1;
            else
            {
                int ei = Array.FindIndex(exts, e => string.Equals(e, ext, StringComparison.OrdinalIgnoreCase));
                if (ei < 0) continue;
                rank = ei * 2 + (stem == seg ? 0 : 1);
            }
            if (rank < bestStemRank || (rank == bestStemRank && string.CompareOrdinal(f, bestStem) < 0)) { bestStem = f; bestStemRank = rank; }
        }
        if (!anyExt && bestStem == null)
        {
            // "sounds/sounds.tsv" with ".tsv" asked for: the name already carries an allowed extension.
            string ext = System.IO.Path.GetExtension(seg);
            if (ext.Length > 0 && exts.Any(e => string.Equals(e, ext, StringComparison.OrdinalIgnoreCase)))
                return MatchFile(dir, seg, null) is string g && string.Equals(System.IO.Path.GetFileName(g), seg, StringComparison.OrdinalIgnoreCase) ? g : null;
        }
        return bestFull ?? bestStem;
    }

    static IEnumerable<string> SafeEnum(Func<IEnumerable<string>> f)
    {
        try { return f().ToList(); }
        catch (Exception e) { Log.Warn($"resource bundle: {e.Message}"); return Array.Empty<string>(); }
    }
}
