/*
 * Reads the trial's deduction table from text and answers the marker's lookups. Load fetches the
 * text and hands it to Parse, which goes through it statement by statement, collecting problems in
 * Errors instead of stopping; Load then logs them. TrialMarker finds a rule by its id for faults
 * it detects itself, and through OfRefereeKey for the referee's mistakes.
 */
#nullable enable
using Tarnwick.Engine;
using Tarnwick.City;

namespace Tarnwick.Trialyard;

/// <summary>One way of losing points in the trial.</summary>
public sealed record TrialRule(string Id, int Points, int FailsCar, int FailsTwoWheeler, string MessageKey, string[] RefereeKeys)
{
    /// <summary>The occurrence that fails the trial outright (0: never).</summary>
    public int FailsAt(bool twoWheeler) => twoWheeler ? FailsTwoWheeler : FailsCar;
}

/// <summary>
/// The deductions of the trial (assets/trialyard/deductions.txt), kept as data so they can follow the
/// transport office's published marking without a new build.
/// </summary>
public sealed class TrialRules
{
    /// <summary>
    /// These ids must match the ids in the data exactly, case included; for an id without a rule,
    /// Deduct only logs a warning and takes no points.
    /// </summary>
    public const string TouchLine = "touch-line", FootDown = "foot-down", NoIndicator = "no-indicator", RunRed = "run-red",
        RampRollback = "ramp-rollback", RampNoStop = "ramp-no-stop", Stall = "stall", SafetyCheck = "safety-check", OffPlank = "off-plank";

    public readonly Dictionary<string, TrialRule> Rules = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays at 70 unless a valid pass statement replaces it; a total equal to the mark passes.
    /// </summary>
    public int PassMark = 70;
    /// <summary>Referee keys the yard judges its own way (a rider's foot at the ramp and the signal is no fault there).</summary>
    public readonly HashSet<string> Ignored = new(StringComparer.Ordinal);
    public readonly List<string> Errors = new();

    /// <summary>
    /// Null makes TakeAsDeduction return false, so the mistake is not taken as a deduction. If
    /// several rules list the key, the first one found wins.
    /// </summary>
    public TrialRule? OfRefereeKey(string key)
    {
        foreach (var r in Rules.Values) if (Array.IndexOf(r.RefereeKeys, key) >= 0) return r;
        return null;
    }

    public static TrialRules Load()
    {
        string? text = null;
        try { text = Resources.LoadText(TrialCourse.Folder + "/deductions", ".txt"); }
        catch (Exception e) { Log.Error($"trial deductions: {e.Message}"); }
        // A failed load is parsed as empty text, so callers still get an object, with no rules and
        // the default pass mark.
        var r = Parse(text ?? "", "deductions.txt");
        foreach (var e in r.Errors) Log.Error($"trial deductions {e}");
        return r;
    }

    public static TrialRules Parse(string text, string name)
    {
        var t = new TrialRules();
        foreach (var l in DataLine.Split(text, name))
        {
            switch (l.Keyword)
            {
                case "pass":
                    if (l.Numbers(0, 1, out var p, t.Errors))
                    {
                        if (p[0] < 0 || p[0] > 100) t.Errors.Add($"{l.Where}: the pass mark lies within 0..100");
                        else t.PassMark = (int)p[0];
                    }
                    break;
                case "ignore":
                    if (l.Args.Count < 1) { t.Errors.Add($"{l.Where}: ignore needs a message key"); break; }
                    foreach (var k in l.Args) t.Ignored.Add(k);
                    break;
                case "rule":
                    // Example: "rule stall 10 0 3 msg" takes 10 points each time, never fails a
                    // car outright, and fails a two-wheeler on the third stall.
                    if (l.Args.Count < 5) { t.Errors.Add($"{l.Where}: rule needs an id, points, fails-after for car and two-wheeler, and a message key"); break; }
                    if (!l.Numbers(1, 3, out var v, t.Errors)) break;
                    if (v[0] < 0 || v[0] > 100 || v[1] < 0 || v[2] < 0) { t.Errors.Add($"{l.Where}: points 0..100 and counts of 0 or more"); break; }
                    // The first rule with an id stands; a later one is reported and dropped.
                    if (t.Rules.ContainsKey(l.Args[0])) { t.Errors.Add($"{l.Where}: second rule '{l.Args[0]}'"); break; }
                    // Without this option the rule matches no referee key and is reached only by
                    // its id.
                    var keys = l.Opt("keys")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? Array.Empty<string>();
                    t.Rules[l.Args[0]] = new TrialRule(l.Args[0], (int)v[0], (int)v[1], (int)v[2], l.Args[4], keys);
                    break;
                default:
                    t.Errors.Add($"{l.Where}: unknown statement '{l.Keyword}'");
                    break;
            }
        }
        if (t.Rules.Count == 0) t.Errors.Add($"{name}: no rules");
        return t;
    }
}
