#nullable enable
using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Review;

/// <summary>The study material of one rule: question ids of the bank (line numbers) and sign picture names.</summary>
public sealed record StudyLink(string Key, IReadOnlyList<int> Questions, IReadOnlyList<string> Signs);

/// <summary>
/// The table from a failure message key to the questions and signs that teach it
/// (assets/review/mistake-links.txt: key, question ids, sign ids, tab-separated). A bad line is logged and skipped.
/// </summary>
public static class MistakeLinks
{
    public const string ResourcePath = "review/mistake-links";
    static Dictionary<string, StudyLink>? _table;

    public static IReadOnlyDictionary<string, StudyLink> Table => _table ??= Parse(Resources.LoadText(ResourcePath) ?? "", ResourcePath);

    public static StudyLink? For(string? key) => key != null && Table.TryGetValue(key, out var l) ? l : null;

    public static Dictionary<string, StudyLink> Parse(string text, string source)
    {
        var table = new Dictionary<string, StudyLink>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var f = line.Split('\t');
            string key = f[0].Trim();
            if (f.Length < 2 || key.Length == 0) { Log.Warn($"{source}: line {i + 1}: needs a key and question ids; skipped"); continue; }
            var qs = new List<int>();
            bool bad = false;
            foreach (var part in f[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0) qs.Add(id);
                else { Log.Warn($"{source}: line {i + 1}: '{Core.TextClip.Clip(part, 20)}' is not a question id; the line is skipped"); bad = true; break; }
            }
            if (bad) continue;
            var signs = f.Length > 2 ? f[2].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList() : new List<string>();
            if (table.ContainsKey(key)) Log.Warn($"{source}: line {i + 1}: '{Core.TextClip.Clip(key, 40)}' is given again; the later line counts");
            table[key] = new StudyLink(key, qs, signs);
        }
        return table;
    }

    /// <summary>Forgets the table (tests point the resources elsewhere).</summary>
    public static void Reload() => _table = null;
}
