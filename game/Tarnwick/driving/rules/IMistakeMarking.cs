#nullable enable
namespace Tarnwick.Driving.Rules;

/// <summary>
/// A marking scheme that takes points off for a broken rule instead of ending the attempt (the trial
/// yard). Registered in the scene's services; the referee asks it before it fails an attempt.
/// </summary>
public interface IMistakeMarking
{
    /// <summary>True when the mistake was marked and the attempt goes on.</summary>
    bool TakeAsDeduction(string key);
}
