#nullable enable
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Menus.App;
using Tarnwick.Services;

namespace Tarnwick.Parking;

/// <summary>The level catalogue of the static file server: its version and how many levels each category has there.</summary>
public sealed class LevelDetails
{
    public int updated;
    public int parkinglotlevels, easylevels, advancedlevels;
    public int[] parkinglotlevelsupdate = Array.Empty<int>();
    public int[] extremeparkinglevelupdates = Array.Empty<int>();

    /// <summary>More levels than this in one category is not a catalogue but a fault (or an attack on the disk).</summary>
    public const int MaxLevels = 999;

    /// <summary>
    /// Reads a catalogue. Counts must be whole numbers from 0 to <see cref="MaxLevels"/>; a changed-level
    /// entry that is not a level number of its category is left out and counted in <paramref name="refused"/>.
    /// Returns null (with why) when the text is not a catalogue at all.
    /// </summary>
    public static LevelDetails? Parse(string text, out string? why, out int refused)
    {
        why = null; refused = 0;
        var d = new LevelDetails();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "the catalogue is not a JSON object"; return null; }
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case nameof(updated):
                        if (!(p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out d.updated)) || d.updated < 0) { why = "\"updated\" must be a whole number of 0 or more"; return null; }
                        break;
                    case nameof(parkinglotlevels): if (!Count(p.Value, p.Name, out d.parkinglotlevels, out why)) return null; break;
                    case nameof(easylevels): if (!Count(p.Value, p.Name, out d.easylevels, out why)) return null; break;
                    case nameof(advancedlevels): if (!Count(p.Value, p.Name, out d.advancedlevels, out why)) return null; break;
                }
            }
            int bad = 0;
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == nameof(parkinglotlevelsupdate)) d.parkinglotlevelsupdate = Levels(p.Value, d.parkinglotlevels, ref bad);
                else if (p.Name == nameof(extremeparkinglevelupdates)) d.extremeparkinglevelupdates = Levels(p.Value, d.easylevels, ref bad);
            }
            refused = bad;
            return d;
        }
        catch (JsonException e) { why = "the catalogue is not JSON: " + e.Message.Split('.')[0]; return null; }
    }

    static bool Count(JsonElement v, string name, out int n, out string? why)
    {
        why = null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out n) && n >= 0 && n <= MaxLevels) return true;
        n = 0;
        why = $"\"{name}\" must be a whole number from 0 to {MaxLevels}";
        return false;
    }

    static int[] Levels(JsonElement v, int count, ref int bad)
    {
        if (v.ValueKind != JsonValueKind.Array) { bad++; Log.Warn("catalogue: a changed-level list that is not a list is ignored"); return Array.Empty<int>(); }
        var list = new List<int>();
        foreach (var e in v.EnumerateArray())
        {
            // A level is named by its number and nothing else: "../x", 0 or a number past the count is refused.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n >= 1 && n <= count) { if (!list.Contains(n)) list.Add(n); }
            else { bad++; Log.Warn($"catalogue: changed level {TextClip.Clip(e.GetRawText(), 40)} refused (not a level number from 1 to {count})"); }
        }
        return list.ToArray();
    }
}

/// <summary>What one catalogue check did.</summary>
public sealed class LevelSyncResult
{
    /// <summary>"updated", "up-to-date", "offline", "failed" or "refused".</summary>
    public string Result = "failed";
    public int Version;
    public int LevelsWritten, Refused;
    public string Message = "";
}

/// <summary>
/// New parking levels from the static file server. The catalogue check fetches "leveldetails.json";
/// when it is newer than the stored one, or an earlier bulk download did not finish, the missing and
/// changed levels are fetched one by one. Every level is checked as a level file before it is stored,
/// whole (temp file, then rename); a server that errors, hangs or sends garbage leaves the stored levels
/// as they were. Advanced levels are listed by placeholders and fetched when first opened. One per run.
/// </summary>
public sealed class LevelDownloader : Component
{
    public const string KeyLvlDownloadIncomplete = "KeyLvlDownloadIncomplete";
    /// <summary>The text of a level listed but not fetched yet (shorter than the reader's 8 characters).</summary>
    public const string Placeholder = "pending";
    /// <summary>Largest level file fetched.</summary>
    public const long MaxLevelBytes = 1024 * 1024;
    public const long MaxCatalogueBytes = 64 * 1024;

    public const string _extensionLevelDetails = "/leveldetails.json";
    public const string _extensionParkingLotLevels = "/parkinglotlevels/";
    public const string _extensionEasyLevels = "/easylevels/";
    public const string _extensionAdvancedLevels = "/advancedlevels/";

    static LevelDownloader? _instance;
    readonly HashSet<string> _single = new();
    public LevelSyncResult? LastResult { get; private set; }
    public bool IsChecking { get; private set; }
    /// <summary>Called when a catalogue check ends (the menus list new levels).</summary>
    public event Action<LevelSyncResult>? Finished;

    public static LevelDownloader? GetInstance() => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public static LevelDownloader Ensure()
    {
        var d = GetInstance();
        if (d != null) return d;
        var e = new Entity(nameof(LevelDownloader));
        Entity.DontDestroyOnLoad(e);
        return e.AddComponent<LevelDownloader>();
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed) { Entity.Destroy(Entity); return; }
        _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    static bool _installed;

    /// <summary>
    /// The parking level menu copies the shipped levels on the first run and checks the catalogue each time it
    /// opens; levels that arrive while it is shown bring it up again with them.
    /// </summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        SceneManager.SceneLoaded += s =>
        {
            if (s.Name != Const.SceneParkingLevelMenu) return;
            CopyParkingLevels.CopyLevelsToPersistent();
            var d = Ensure();
            d.Finished -= d.ShowArrivals;
            d.Finished += d.ShowArrivals;
            d.CheckCatalogue();
        };
    }

    void ShowArrivals(LevelSyncResult r)
    {
        if (r.LevelsWritten > 0 && SceneManager.ActiveScene?.Name == Const.SceneParkingLevelMenu) SceneManager.LoadScene(Const.SceneParkingLevelMenu);
    }

    public static string CatalogueFile => Path.Combine(Const.FolderParking, RemoteEndpoints.LevelDetailsFile);

    /// <summary>The whole file as text, or empty text when there is none (or it cannot be read).</summary>
    public static string ReadStringFromFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "";
            if (info.Length > LevelLoader.MaxFileBytes) { Log.Warn($"{path} is larger than {LevelLoader.MaxFileBytes} bytes; not read"); return ""; }
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) { Log.Warn($"cannot read {path}: {e.Message}"); return ""; }
    }

    static string Segment(GameMode mode) => mode switch
    {
        GameMode.ExtremeParking => _extensionEasyLevels,
        GameMode.AdvancedParking => _extensionAdvancedLevels,
        _ => _extensionParkingLotLevels,
    };

    static string? LevelUrl(GameMode mode, int n) => RemoteEndpoints.ParkingLevelUrl(Segment(mode).Trim('/'), n);

    /// <summary>Starts the catalogue check (nothing when one is running).</summary>
    public void CheckCatalogue()
    {
        if (IsChecking) return;
        StartSequence(CatalogueCheck());
    }

    IEnumerator CatalogueCheck()
    {
        IsChecking = true;
        var r = new LevelSyncResult();
        try
        {
            // A stored catalogue that does not read counts as none: the fresh one replaces it.
            LevelDetails? stored = null;
            string storedText = ReadStringFromFile(CatalogueFile);
            if (storedText.Length > 0)
            {
                stored = LevelDetails.Parse(storedText, out var swhy, out _);
                if (stored == null) { Log.Error($"stored level catalogue {CatalogueFile}: {swhy}; it is fetched again"); CrashReporter.Log("leveldetails_damaged"); }
            }
            var url = RemoteEndpoints.LevelDetailsUrl;
            if (url == null) { r.Result = "offline"; r.Message = "no static_host (or api_host) is set"; yield break; }
            if (!Util.IsInternetAvailable()) { r.Result = "offline"; r.Message = "no network"; yield break; }
            var req = RemoteEndpoints.Get(url, MaxCatalogueBytes);
            if (req == null) { r.Result = "offline"; yield break; }
            yield return req;
            if (req.IsError || req.Bytes == null) { r.Result = req.IsNetworkError ? "offline" : "failed"; r.Message = $"catalogue: {req.Error ?? "no answer"}"; yield break; }
            string text = req.Text ?? "";
            var fresh = LevelDetails.Parse(text, out var why, out int refusedEntries);
            if (fresh == null) { r.Result = "refused"; r.Refused = 1; r.Message = why ?? "not a catalogue"; yield break; }
            r.Version = fresh.updated;
            r.Refused += refusedEntries;
            bool incomplete = Prefs.GetInt(KeyLvlDownloadIncomplete, 0) == 1;
            if (stored != null && stored.updated > 0 && stored.updated >= fresh.updated && !incomplete)
            {
                r.Result = "up-to-date";
                yield break;
            }
            try { AtomicFile.WriteAllText(CatalogueFile, text); }
            catch (Exception e) { r.Message = $"cannot store the catalogue: {e.Message}"; yield break; }

            // The bulk download: marked as begun until every category is through.
            Prefs.SetInt(KeyLvlDownloadIncomplete, 1);
            var jobs = new[]
            {
                (GameMode.ParkingLot, fresh.parkinglotlevels, fresh.parkinglotlevelsupdate),
                (GameMode.ExtremeParking, fresh.easylevels, fresh.extremeparkinglevelupdates),
            };
            bool broken = false;
            foreach (var (mode, target, updates) in jobs)
            {
                var cat = new CategoryRun();
                yield return DownloadSequentially(mode, LevelLoader.GetLevelCount(mode), target, updates, cat);
                r.LevelsWritten += cat.Written; r.Refused += cat.Refused;
                if (cat.Broken != null) { broken = true; r.Message = cat.Broken; break; }
            }
            if (!broken) r.LevelsWritten += ListAdvanced(fresh.advancedlevels);
            if (broken) { r.Result = "failed"; yield break; }
            Prefs.SetInt(KeyLvlDownloadIncomplete, 0);
            r.Result = "updated";
        }
        finally
        {
            if (r.Result is "failed" or "refused") Log.Error($"level catalogue check {r.Result}: {r.Message}");
            else Log.Info($"level catalogue check {r.Result} (version {r.Version}, {r.LevelsWritten} levels written, {r.Refused} refused){(r.Message.Length > 0 ? ": " + r.Message : "")}");
            LastResult = r;
            IsChecking = false;
            try { Finished?.Invoke(r); } catch (Exception e) { Log.Exception(e, "level catalogue listener"); }
        }
    }

    sealed class CategoryRun { public int Written, Refused; public string? Broken; }

    /// <summary>Whether level i must be fetched: past what is here, listed as changed, or missing from the list.</summary>
    public static bool IsNeeded(int i, int currentCount, int[] updated, List<string> list) =>
        i > currentCount || updated.Contains(i) || !list.Contains(i.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Fetches the needed levels of one category, changed ones first, each waited for. A network failure
    /// ends the run (the next check resumes it); a level that is not a sound level file is refused and the
    /// stored one stays.
    /// </summary>
    IEnumerator DownloadSequentially(GameMode mode, int currentLvlCount, int targetLvlCount, int[] updatedLvls, CategoryRun run)
    {
        var list = LevelLoader.GetLevelList(mode);
        var order = updatedLvls.Where(i => i <= targetLvlCount).Concat(Enumerable.Range(1, targetLvlCount)).Distinct()
            .Where(i => IsNeeded(i, currentLvlCount, updatedLvls, list)).ToList();
        foreach (int i in order)
        {
            var url = LevelUrl(mode, i);
            if (url == null) { run.Broken = "no static host"; yield break; }
            var req = RemoteEndpoints.Get(url, MaxLevelBytes);
            if (req == null) { run.Broken = "no static host"; yield break; }
            yield return req;
            if (req.IsNetworkError) { run.Broken = $"level {i} of {Segment(mode).Trim('/')}: {req.Error}"; yield break; }
            if (req.IsError || req.Bytes == null) { run.Refused++; Log.Warn($"level {i} of {Segment(mode).Trim('/')}: {req.Error}; not stored"); continue; }
            if (!Store(mode, i, req.Text ?? "", out var why)) { run.Refused++; Log.Warn($"level {i} of {Segment(mode).Trim('/')} refused: {why}"); continue; }
            run.Written++;
        }
    }

    /// <summary>Checks a fetched level and stores it whole; false (with why) leaves the stored file as it was.</summary>
    public static bool Store(GameMode mode, int n, string text, out string? why)
    {
        why = null;
        if (n < 1 || n > LevelDetails.MaxLevels) { why = "not a level number"; return false; }
        string name = n.ToString(CultureInfo.InvariantCulture);
        var faults = LevelLoader.Check(text, name + ".txt", stopAtFirst: true, out var doc);
        if (faults.Count > 0) { why = faults[0].Message; return false; }
        if (doc!.Root.Name != "Level" + name) { why = $"the root is \"{TextClip.Clip(doc.Root.Name, 40)}\", not Level{name}"; return false; }
        string folder = LevelLoader.DataFolder(mode);
        string path = Path.Combine(folder, name + ".txt");
        if (!DataFilesInside(path, folder)) { why = "outside the level folder"; return false; }
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) { why = "cannot store it: " + e.Message; return false; }
        return true;
    }

    static bool DataFilesInside(string path, string folder)
    {
        string p = Path.GetFullPath(path), f = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return p.StartsWith(f, StringComparison.Ordinal);
    }

    /// <summary>Advanced levels open one by one: the missing ones are listed by placeholders and fetched when first opened.</summary>
    static int ListAdvanced(int count)
    {
        int written = 0;
        var list = LevelLoader.GetLevelList(GameMode.AdvancedParking);
        for (int i = 1; i <= count; i++)
        {
            string name = i.ToString(CultureInfo.InvariantCulture);
            if (list.Contains(name)) continue;
            try { AtomicFile.WriteAllText(Path.Combine(LevelLoader.DataFolder(GameMode.AdvancedParking), name + ".txt"), Placeholder); written++; }
            catch (Exception e) { Log.Warn($"advanced level {i} not listed: {e.Message}"); return written; }
        }
        return written;
    }

    /// <summary>Whether a level can be fetched on its own now (a host is set and the network is there).</summary>
    public static bool CanDownload => RemoteEndpoints.LevelDetailsUrl != null && Util.IsInternetAvailable();

    /// <summary>
    /// Fetches one level (a placeholder opened by the player) into its category's folder; the callback gets
    /// true once the file is stored, false when it could not be fetched or was not a level.
    /// </summary>
    public void DownloadSepcificLevel(int level, GameMode mode, Action<bool>? callback)
    {
        string key = mode + "/" + level;
        if (!_single.Add(key)) return;
        StartSequence(Single(level, mode, callback, key));
    }

    IEnumerator Single(int level, GameMode mode, Action<bool>? callback, string key)
    {
        bool ok = false;
        try
        {
            var url = CanDownload ? LevelUrl(mode, level) : null;
            var req = url == null ? null : RemoteEndpoints.Get(url, MaxLevelBytes);
            if (req == null) { Log.Warn($"level {level} cannot be fetched: no level server or no network"); yield break; }
            yield return req;
            if (req.IsError || req.Bytes == null) { Log.Warn($"level {level} download: {req.Error}"); CrashReporter.Log("errorDownloading_" + level + ".txt"); yield break; }
            ok = Store(mode, level, req.Text ?? "", out var why);
            if (!ok) Log.Warn($"level {level} download refused: {why}");
        }
        finally
        {
            _single.Remove(key);
            try { callback?.Invoke(ok); } catch (Exception e) { Log.Exception(e, "level download callback"); }
        }
    }
}

/// <summary>
/// The first-run copy: the shipped Parking Lot and Extreme levels into the data folder, each written whole.
/// A file already there (downloaded or written by hand) is kept. Done once every level is in.
/// </summary>
public static class CopyParkingLevels
{
    public const string KeyFirstRunParking = "FirstRunParking";

    /// <summary>Copies what is missing; returns how many files were written.</summary>
    public static int CopyLevelsToPersistent()
    {
        if (Prefs.GetInt(KeyFirstRunParking, 0) != 0) return 0;
        int total = 0, copied = 0, written = 0;
        foreach (var mode in new[] { GameMode.ParkingLot, GameMode.ExtremeParking })
        {
            string bundle = LevelLoader.BundleFolder(mode);
            if (Resources.FindFolder(bundle) == null) continue;
            foreach (var e in Resources.ListFolder(bundle))
            {
                if (e.IsFolder || e.Name.Contains("meta", StringComparison.Ordinal)) continue;
                total++;
                string target = Path.Combine(LevelLoader.DataFolder(mode), e.Name + ".txt");
                var src = Resources.FindFile(bundle + "/" + e.Name, ".txt");
                if (SaveTextToFile(src, target, ref written)) copied++;
            }
        }
        if (total > 0 && copied == total)
        {
            Prefs.SetInt(KeyFirstRunParking, 1);
            Log.Info("Copied all levels");
        }
        return written;
    }

    static bool SaveTextToFile(string? source, string target, ref int written)
    {
        try
        {
            if (File.Exists(target)) return true;
            if (source == null) throw new FileNotFoundException("no such bundle entry");
            AtomicFile.WriteAllText(target, File.ReadAllText(source, Encoding.UTF8));
            written++;
            return true;
        }
        catch (Exception e)
        {
            CrashReporter.Log("Copy_failed_for_file:_" + target + "\nExceptionLog:_" + e.Message);
            Log.Warn("Copy failed for file: " + target + "\nExceptionLog: " + e.Message);
            return false;
        }
    }
}
