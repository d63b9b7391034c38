/*
 * Notes the rule behind each failed attempt in a text file and ranks the rules by how often they
 * occur there. Listen hooks OnSaved to the capture event when the module loads; OnSaved hands an
 * entry to Add, which reads, extends, trims and rewrites the file. The file is the sole state, so
 * Read sees whatever the last Add managed to write.
 */
#nullable enable
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Replay;

namespace Tarnwick.Review;

/// <summary>One mistake the learner made: when, in which level, which rule.</summary>
public readonly record struct MistakeEntry(DateTime Utc, string Level, string Key);

/// <summary>
/// The learner's recent mistakes (the rule that ended each failed attempt), newest last, in the data folder as
/// mistakes.txt: at most <see cref="Keep"/> lines, rewritten whole through a temporary file. A damaged line is
/// skipped when read.
/// </summary>
public static class MistakeLog
{
    public const int Keep = 200;
    public const string FileName = "mistakes.txt";
    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    [ModuleInitializer]
    internal static void Listen()
    {
        // Removing first keeps a single subscription if Listen runs again; otherwise one failure
        // would be noted twice.
        AttemptCapture.Saved -= OnSaved;
        AttemptCapture.Saved += OnSaved;
    }

    static void OnSaved(AttemptRecording rec, string? path)
    {
        if (rec.Result == Driving.Flow.AttemptEvents.Failed && !string.IsNullOrEmpty(rec.Message))
            Add(new MistakeEntry(DateTime.UtcNow, rec.Level, rec.Message));
    }

    /// <summary>
    /// Returns entries in file order, oldest first as Add appends them; a missing, unreadable or
    /// over-large (above 1 MiB) file yields an empty list, not null.
    /// </summary>
    public static List<MistakeEntry> Read()
    {
        var list = new List<MistakeEntry>();
        string text;
        try
        {
            if (!File.Exists(FilePath)) return list;
            if (new FileInfo(FilePath).Length > 1024 * 1024) { Log.Error($"{FileName} is too large to be the mistakes list; it is not read"); return list; }
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"{FileName}: {e.Message}"); return list; }
        int n = 0;
        foreach (var line in text.Split('\n'))
        {
            n++;
            // Add ends the text with a newline, so Split yields an empty last piece, which is not
            // damage.
            if (line.Length == 0) continue;
            var f = line.TrimEnd('\r').Split('\t');
            // An empty level passes, an empty key does not. The two styles make the result UTC
            // even when the time carries no zone mark.
            if (f.Length != 3 || f[2].Length == 0
                || !DateTime.TryParse(f[0], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
            {
                Log.Warn($"{FileName}: line {n} is damaged; skipped");
                continue;
            }
            list.Add(new MistakeEntry(when, f[1], f[2]));
        }
        return list;
    }

    public static void Add(MistakeEntry e)
    {
        var list = Read();
        list.Add(e);
        // With 201 entries this drops the one at index 0, the oldest.
        if (list.Count > Keep) list.RemoveRange(0, list.Count - Keep);
        var sb = new StringBuilder();
        foreach (var m in list)
            sb.Append(m.Utc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append('\t')
              .Append(Clean(m.Level)).Append('\t').Append(Clean(m.Key)).Append('\n');
        try { AtomicFile.WriteAllText(FilePath, sb.ToString()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"the mistake could not be noted in {FileName}: {ex.Message}"); }
    }

    /// <summary>
    /// A tab or line break inside a value would change the field or line count, and Read would
    /// reject the line.
    /// </summary>
    static string Clean(string s) => s.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>Rules by how often they were broken (most first, then the latest first).</summary>
    public static List<(string Key, int Count)> ByRule(IEnumerable<MistakeEntry> entries)
    {
        var counts = new Dictionary<string, (int Count, int Last)>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in entries)
        {
            counts.TryGetValue(e.Key, out var c);
            counts[e.Key] = (c.Count + 1, i++);
        }
        // For keys A, B, B, A, C the (count, last position) pairs are A (2, 3), B (2, 2) and C (1,
        // 4), giving the order A, B, C.
        return counts.OrderByDescending(kv => kv.Value.Count).ThenByDescending(kv => kv.Value.Last)
            .Select(kv => (kv.Key, kv.Value.Count)).ToList();
    }
}
