namespace Tarnwick.Engine;

/// <summary>
/// The persistent data folder and the temporary cache folder. Each platform's own place by default:
/// XDG on Linux ($XDG_DATA_HOME/tarnwick, $XDG_CACHE_HOME/tarnwick), %APPDATA%\Tarnwick on Windows,
/// ~/Library/Application Support/Tarnwick on macOS; one data folder given on the command line
/// (or in TARNWICK_DATA_DIR) holds everything, the cache going to its "cache" subfolder.
/// </summary>
public static class AppPaths
{
    public const string AppFolderName = "tarnwick";
    /// <summary>Windows and macOS name application folders in title case.</summary>
    public const string AppFolderNameTitle = AppInfo.Name;
    public const string DataDirVariable = "TARNWICK_DATA_DIR";

    static readonly object _lock = new();
    static string _data, _cache;

    /// <summary>Raised after the folders were pointed elsewhere (stores opened on the old folder reopen).</summary>
    public static event Action Changed;

    /// <summary>Absolute path without a trailing separator; created on first use.</summary>
    public static string PersistentDataPath
    {
        get { lock (_lock) { if (_data == null) InitDefaults(); return Ensure(_data); } }
    }

    /// <summary>Absolute path without a trailing separator; created on first use.</summary>
    public static string TemporaryCachePath
    {
        get { lock (_lock) { if (_cache == null) InitDefaults(); return Ensure(_cache); } }
    }

    /// <summary>Puts data in <paramref name="dir"/> and the cache in dir/cache. Null or empty goes back to the defaults.</summary>
    public static void SetDataDir(string dir) => SetDataDir(dir, quiet: false);

    /// <summary>As <see cref="SetDataDir(string)"/>; quiet for a look into another folder and back, which is no change of the run's folder.</summary>
    public static void SetDataDir(string dir, bool quiet)
    {
        lock (_lock)
        {
            if (string.IsNullOrWhiteSpace(dir)) { _data = _cache = null; InitDefaults(); }
            else
            {
                _data = Trim(Path.GetFullPath(ExpandHome(dir.Trim())));
                _cache = Path.Combine(_data, "cache");
            }
        }
        if (!quiet) Log.Info($"data folder: {_data}");
        Changed?.Invoke();
    }

    /// <summary>Forgets an override (and re-reads the environment) — a fresh run in the same process.</summary>
    public static void Reset()
    {
        lock (_lock) { _data = _cache = null; }
        Changed?.Invoke();
    }

    static void InitDefaults()
    {
        string over = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(over))
        {
            _data = Trim(Path.GetFullPath(ExpandHome(over.Trim())));
            _cache = Path.Combine(_data, "cache");
            return;
        }
        _data = DefaultDataFolder();
        _cache = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Path.Combine(BaseFolder("XDG_CACHE_HOME", ".cache", Environment.SpecialFolder.LocalApplicationData), AppFolderName)
            : Path.Combine(_data, "cache");
    }

    /// <summary>The platform's data folder for the game, without any override.</summary>
    public static string DefaultDataFolder()
    {
        bool unix = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        // Roaming application data on Windows: that is what %APPDATA% names.
        return Path.Combine(BaseFolder("XDG_DATA_HOME", ".local/share", Environment.SpecialFolder.ApplicationData), unix ? AppFolderName : AppFolderNameTitle);
    }

    static string BaseFolder(string variable, string homeRelative, Environment.SpecialFolder other)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // XDG says relative values are invalid and must be ignored.
            string v = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return Trim(v);
            return Path.Combine(Home(), homeRelative);
        }
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(), "Library", "Application Support");
        string f = Environment.GetFolderPath(other);
        return string.IsNullOrEmpty(f) ? Path.Combine(Home(), homeRelative) : f;
    }

    static string Home()
    {
        string h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(h)) h = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(h) ? Path.GetTempPath() : h;
    }

    static string ExpandHome(string p) => p == "~" ? Home() : p.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(Home(), p[2..]) : p;

    static string Trim(string p)
    {
        string root = Path.GetPathRoot(p) ?? "";
        while (p.Length > root.Length && (p.EndsWith('/') || p.EndsWith(Path.DirectorySeparatorChar))) p = p[..^1];
        return p;
    }

    static string Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) { Log.Error($"cannot create folder {dir}: {e.Message}"); }
        return dir;
    }
}
