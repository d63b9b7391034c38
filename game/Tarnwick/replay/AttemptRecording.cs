#nullable enable
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Driving.Demo;

namespace Tarnwick.Replay;

/// <summary>What a mark on the replay's timeline stands for.</summary>
public enum MarkKind { Warning, Mistake }

/// <summary>A moment of an attempt worth jumping to: a warning on the banner or the mistake that ended it.</summary>
public readonly record struct AttemptMark(float Time, MarkKind Kind, string Key);

/// <summary>
/// A learner's action beyond the vehicle's controls (the Park button): the fixed-step count it came after, and
/// whether it came inside that step.
/// </summary>
public readonly record struct AttemptAction(long Step, bool InStep, string Name);

/// <summary>A recording that cannot be played, with the reason the learner is shown.</summary>
public sealed class ReplayRefusedException : Exception
{
    public ReplayRefusedException(string message) : base(message) { }
}

/// <summary>
/// One attempt as kept for its replay: what the attempt was started with (level, seed, gearbox, steering
/// control, build), the inputs in the timed-input format and the marks. The text ends with a SHA-256 of
/// everything above it, so a cut or edited file is refused rather than replayed into a different attempt.
/// </summary>
public sealed class AttemptRecording
{
    public const string Magic = "tarnwick-attempt";
    public const int FormatVersion = 1;
    /// <summary>A recording larger than this is not read (an attempt of the longest lesson is far smaller).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public string Level = "";
    public int Seed = 1;
    public string Build = "";
    public int GearMode;
    public int ControlOption;
    public string Result = "";
    public string? Message;
    /// <summary>Game seconds from the scene's load to the attempt's end.</summary>
    public float EndTime;
    /// <summary>Fixed steps from the scene's load to the attempt's end.</summary>
    public long EndStep;
    public DateTime RecordedUtc = DateTime.UtcNow;
    public List<AttemptMark> Marks = new();
    public List<AttemptAction> Actions = new();
    /// <summary>The inputs, one timed-input line each.</summary>
    public string Inputs = "";

    /// <summary>The first mark that is a mistake, if the attempt had one.</summary>
    public AttemptMark? FirstMistake
    {
        get
        {
            foreach (var m in Marks) if (m.Kind == MarkKind.Mistake) return m;
            return null;
        }
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append(' ').Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("level ").Append(Level).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("build ").Append(Clean(Build)).Append('\n');
        sb.Append("gearmode ").Append(GearMode.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("control ").Append(ControlOption.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("recorded ").Append(RecordedUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("result ").Append(Clean(Result)).Append('\n');
        if (!string.IsNullOrEmpty(Message)) sb.Append("message ").Append(Clean(Message)).Append('\n');
        sb.Append("end ").Append(F(EndTime)).Append(' ').Append(EndStep.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var m in Marks)
            sb.Append("mark ").Append(F(m.Time)).Append(' ').Append(m.Kind == MarkKind.Mistake ? "mistake" : "warning").Append(' ').Append(Clean(m.Key)).Append('\n');
        foreach (var a in Actions)
            sb.Append("action ").Append(a.Step.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(a.InStep ? "step" : "frame").Append(' ').Append(Clean(a.Name)).Append('\n');
        sb.Append("inputs\n");
        foreach (var line in Inputs.Split('\n'))
        {
            var l = line.TrimEnd('\r');
            if (l.Length == 0 || l.StartsWith('#')) continue;
            sb.Append(l).Append('\n');
        }
        sb.Append("end-inputs\n");
        string body = sb.ToString();
        return body + "check " + Hash(body) + "\n";
    }

    static string Clean(string s) => s.Replace('\n', ' ').Replace('\r', ' ').Trim();

    static string Hash(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));

    /// <summary>Reads a recording; anything damaged, foreign or of another format version is refused with the reason.</summary>
    public static AttemptRecording Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) throw new ReplayRefusedException("the recording is empty");
        text = text.Replace("\r\n", "\n");
        int nl = text.IndexOf('\n');
        string first = nl < 0 ? text : text[..nl];
        var head = first.Split(' ');
        if (head.Length != 2 || head[0] != Magic) throw new ReplayRefusedException("this is not a Tarnwick attempt recording");
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != FormatVersion)
            throw new ReplayRefusedException($"the recording is of another format ({TextClipShort(head[1])}); this game reads format {FormatVersion}");
        int check = text.LastIndexOf("check ", StringComparison.Ordinal);
        if (check < 0 || (check > 0 && text[check - 1] != '\n')) throw new ReplayRefusedException("the recording is cut short (no check line)");
        string body = text[..check];
        string sum = text[(check + 6)..].Trim();
        if (!string.Equals(sum, Hash(body), StringComparison.Ordinal)) throw new ReplayRefusedException("the recording is damaged (its check does not match)");

        var r = new AttemptRecording { Build = "" };
        var inputs = new StringBuilder();
        bool inInputs = false, ended = false, haveLevel = false, haveEnd = false;
        var lines = body.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            string l = lines[i];
            if (l.Length == 0) continue;
            if (inInputs)
            {
                if (l == "end-inputs") { inInputs = false; ended = true; continue; }
                inputs.Append(l).Append('\n');
                continue;
            }
            int sp = l.IndexOf(' ');
            string word = sp < 0 ? l : l[..sp];
            string rest = sp < 0 ? "" : l[(sp + 1)..];
            switch (word)
            {
                case "level": r.Level = rest; haveLevel = rest.Length > 0; break;
                case "seed": r.Seed = Int(rest, i); break;
                case "build": r.Build = rest; break;
                case "gearmode": r.GearMode = Int(rest, i); break;
                case "control": r.ControlOption = Int(rest, i); break;
                case "recorded":
                    if (DateTime.TryParse(rest, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when)) r.RecordedUtc = when;
                    break;
                case "result": r.Result = rest; break;
                case "message": r.Message = rest; break;
                case "end":
                    {
                        var p = rest.Split(' ');
                        if (p.Length != 2) throw Bad(i, "end needs a time and a step count");
                        r.EndTime = Num(p[0], i);
                        if (!long.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out r.EndStep)) throw Bad(i, "the step count is not a whole number");
                        haveEnd = true;
                        break;
                    }
                case "mark":
                    {
                        var p = rest.Split(' ', 3);
                        if (p.Length != 3 || p[1] is not ("mistake" or "warning") || p[2].Length == 0) throw Bad(i, "a mark needs a time, mistake or warning, and a key");
                        r.Marks.Add(new AttemptMark(Num(p[0], i), p[1] == "mistake" ? MarkKind.Mistake : MarkKind.Warning, p[2]));
                        break;
                    }
                case "action":
                    {
                        var p = rest.Split(' ', 3);
                        if (p.Length != 3 || !long.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out long step) || p[1] is not ("step" or "frame") || p[2].Length == 0)
                            throw Bad(i, "an action needs a step count, step or frame, and a name");
                        r.Actions.Add(new AttemptAction(step, p[1] == "step", p[2]));
                        break;
                    }
                case "inputs": inInputs = true; break;
                default: throw Bad(i, $"unknown line '{TextClipShort(word)}'");
            }
        }
        if (!haveLevel) throw new ReplayRefusedException("the recording names no level");
        if (!haveEnd || !ended) throw new ReplayRefusedException("the recording is incomplete");
        var script = InputScript.Parse(inputs.ToString());
        if (script.Errors.Count > 0) throw new ReplayRefusedException($"the recording's inputs are damaged ({script.Errors[0]})");
        r.Inputs = inputs.ToString();
        r.Marks.Sort((a, b) => a.Time.CompareTo(b.Time));
        return r;
    }

    static ReplayRefusedException Bad(int line, string why) => new($"the recording is damaged (line {line + 1}: {why})");

    static int Int(string s, int line) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(line, "not a whole number");

    static float Num(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= 0 ? v : throw Bad(line, "not a time");

    static string TextClipShort(string s) => Tarnwick.Core.TextClip.Clip(s, 40);
}
