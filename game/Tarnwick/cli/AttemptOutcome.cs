namespace Tarnwick;

/// <summary>The end of one attempt as the command line reports it. Set by the level flow.</summary>
public static class AttemptOutcome
{
    public const string Complete = "complete", Failed = "failed", TrialPassed = "trial_passed", Timeout = "timeout";
    public static string Result;
    public static string Message;
    public static float LevelTime;
    /// <summary>Extra fields for the JSON line (e.g. "fault": "not-applicable").</summary>
    public static readonly Dictionary<string, object> Extra = new();
    /// <summary>Keys of the danger messages the banner showed during the attempt, one entry per showing.</summary>
    public static readonly List<string> Warnings = new();

    public static void Reset() { Result = null; Message = null; LevelTime = 0; Extra.Clear(); Warnings.Clear(); }

    public static void NoteWarning(string key)
    {
        if (!string.IsNullOrEmpty(key)) Warnings.Add(key);
    }
    public static void Report(string result, string message, float levelTime)
    {
        if (Result != null) return; // the first end of an attempt counts
        Result = result; Message = message; LevelTime = levelTime;
    }
}
