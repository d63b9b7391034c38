#nullable enable
using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Replay;

/// <summary>
/// The last attempts, one file each in the data folder's replays/ folder. A new attempt is written whole
/// to a temporary file and then put in place; past <see cref="Keep"/> the oldest go.
/// </summary>
public static class ReplayStore
{
    public const int Keep = 20;
    public const string FolderName = "replays";
    public const string Extension = ".attempt";

    public static string Folder => Path.Combine(AppPaths.PersistentDataPath, FolderName);

    /// <summary>The attempt saved last in this run (the result windows replay it).</summary>
    public static string? LastSaved { get; private set; }

    /// <summary>Saves a recording; returns its path, or null (logged) when it could not be written.</summary>
    public static string? Save(AttemptRecording rec)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string stamp = rec.RecordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string safeLevel = new string(rec.Level.Where(char.IsLetterOrDigit).Take(40).ToArray());
            string path = Path.Combine(Folder, $"{stamp}-{safeLevel}{Extension}");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stamp}-{safeLevel}-{n}{Extension}");
            AtomicFile.WriteAllText(path, rec.Format());
            LastSaved = path;
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the attempt could not be kept for its replay: {e.Message}");
            return null;
        }
    }

    /// <summary>The kept attempts, newest first (of the data folder given, else the game's).</summary>
    public static List<string> List(string? dataFolder = null)
    {
        string folder = dataFolder == null ? Folder : Path.Combine(dataFolder, FolderName);
        try
        {
            if (!Directory.Exists(folder)) return new();
            var files = Directory.GetFiles(folder, "*" + Extension).ToList();
            files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replays folder: {e.Message}");
            return new();
        }
    }

    static void Prune()
    {
        var files = List();
        for (int i = Keep; i < files.Count; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"old replay {Path.GetFileName(files[i])}: {e.Message}"); }
        }
    }

    /// <summary>Reads a recording file; a missing, oversized, damaged or foreign one is refused with the reason.</summary>
    public static AttemptRecording Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayRefusedException($"no recording at {Path.GetFileName(path)}");
            if (info.Length > AttemptRecording.MaxBytes) throw new ReplayRefusedException("the recording is too large to be an attempt");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"the recording cannot be read: {e.Message}");
        }
        var rec = AttemptRecording.Parse(text);
        if (Core.LevelCatalog.Availability(rec.Level) == Core.LevelAvailability.Unknown)
            throw new ReplayRefusedException($"the recording is of a level this game does not have ({Core.TextClip.Clip(rec.Level, 40)})");
        return rec;
    }

    /// <summary>Loads a recording, logging the refusal and returning null.</summary>
    public static AttemptRecording? TryLoad(string path, out string? refusal)
    {
        try { refusal = null; return Load(path); }
        catch (ReplayRefusedException e)
        {
            refusal = e.Message;
            Log.Error($"replay {Path.GetFileName(path)} refused: {e.Message}");
            return null;
        }
    }

    /// <summary>Points the next replay at a file (tests and the command line).</summary>
    internal static void SetLastSaved(string? path) => LastSaved = path;
}
