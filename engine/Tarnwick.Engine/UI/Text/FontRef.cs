namespace Tarnwick.Engine.UI;

/// <summary>
/// A font of the resource bundle by its designed name ("Roboto-Regular", "Robotobd", "preeti"),
/// resolved to fonts/&lt;name&gt;.ttf. One instance per name, so fonts compare by reference.
/// </summary>
public sealed class FontRef
{
    public string Name { get; }
    /// <summary>Full path of the .ttf file, or null when the bundle has no such font.</summary>
    public string Path { get; }
    public bool Exists => Path != null;

    TtfMetrics _metrics;
    bool _metricsTried;

    static readonly Dictionary<string, FontRef> _cache = new(StringComparer.Ordinal);
    static readonly object _lock = new();
    static string _folder;

    /// <summary>Folder holding the .ttf files. Found from assets/fonts above the program or the working directory unless set.</summary>
    public static string FontFolder
    {
        get { lock (_lock) return _folder ??= FindFontFolder(); }
        set { lock (_lock) { _folder = value; _cache.Clear(); } }
    }

    public const string DefaultName = "Roboto-Regular";
    public static FontRef Default => Get(DefaultName);

    FontRef(string name, string path) { Name = name; Path = path; }

    /// <summary>The font of that name; a missing file gives a font that measures with the default's metrics (logged once).</summary>
    public static FontRef Get(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) name = DefaultName;
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var f)) return f;
            string path = Resolve(name);
            if (path == null) Log.Warn($"font '{name}' not found in {_folder ?? "(no fonts folder)"}");
            f = new FontRef(name, path);
            _cache[name] = f;
            return f;
        }
    }

    /// <summary>True and the font when fonts/&lt;name&gt;.ttf exists; false without logging otherwise.</summary>
    public static bool TryGet(string name, out FontRef font)
    {
        font = null;
        if (string.IsNullOrWhiteSpace(name)) return false;
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out font)) return font.Exists;
            string path = Resolve(name);
            if (path == null) { font = null; return false; }
            font = new FontRef(name, path);
            _cache[name] = font;
            return true;
        }
    }

    /// <summary>The font's metrics; null when the file is missing or damaged (logged once). Measuring then falls back to the default font.</summary>
    public TtfMetrics Metrics
    {
        get
        {
            if (_metricsTried) return _metrics;
            lock (_lock)
            {
                if (_metricsTried) return _metrics;
                if (Path != null)
                {
                    try { _metrics = TtfMetrics.Load(Path); }
                    catch (Exception e) { Log.Error($"cannot read font {Path}: {e.Message}"); }
                }
                _metricsTried = true;
                return _metrics;
            }
        }
    }

    /// <summary>Metrics to measure with: this font's, else the default font's, else null.</summary>
    public TtfMetrics MeasuringMetrics => Metrics ?? (Name == DefaultName ? null : Default.Metrics);

    /// <summary>True for a bold design (its name ends in "bd").</summary>
    public bool IsBoldDesign => Name.EndsWith("bd", StringComparison.Ordinal);

    static string Resolve(string name)
    {
        string folder = _folder ??= FindFontFolder();
        if (folder == null) return null;
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        string p = System.IO.Path.Combine(folder, name + ".ttf");
        if (File.Exists(p)) return p;
        p = System.IO.Path.Combine(folder, name + ".otf");
        return File.Exists(p) ? p : null;
    }

    static string FindFontFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string p = System.IO.Path.Combine(dir.FullName, "assets", "fonts");
                if (Directory.Exists(p)) return p;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
