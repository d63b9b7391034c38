#nullable enable
using Tarnwick.Engine;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Replay;

/// <summary>
/// Plays a kept attempt's actions (the Park button and the like) into the scene at the fixed step they came at:
/// one taken inside a step is done in that step, one taken between steps before the next.
/// </summary>
public sealed class ActionPlayer : Component
{
    readonly List<AttemptAction> _actions = new();
    int _next;
    long _done;
    GameHost? _host;

    public static ActionPlayer? Install(Scene scene, IReadOnlyList<AttemptAction> actions)
    {
        if (actions.Count == 0) return null;
        var e = new Entity("ReplayActions");
        var p = e.AddComponent<ActionPlayer>();
        p._actions.AddRange(actions);
        // At the same count an action inside step N came before one after it.
        p._actions.Sort((a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : b.InStep.CompareTo(a.InStep));
        p._host = GameHost.Current;
        if (p._host != null)
        {
            p._host.FixedStepDone += p.StepDone;
            p._host.FrameStarted += p.FrameStart;
        }
        return p;
    }

    void StepDone() { if (SceneManager.ActiveScene == Entity?.Scene) _done++; }

    void FrameStart() => Play(inStep: false, _done);

    protected internal override void FixedUpdate() => Play(inStep: true, _done + 1);

    void Play(bool inStep, long step)
    {
        if (IsDestroyed || SceneManager.ActiveScene != Entity?.Scene) return;
        while (_next < _actions.Count)
        {
            var a = _actions[_next];
            // One taken between steps is due at the frame start once that many steps are done; one taken in a
            // step, in that step.
            bool due = a.InStep ? inStep && a.Step <= step : !inStep && a.Step <= step;
            if (!due) break;
            _next++;
            var target = Entity.Scene?.Services.Get<IAttemptActions>();
            if (target == null || !target.Perform(a.Name)) Log.Warn($"replay: the action '{a.Name}' cannot be done in this scene");
        }
    }

    protected override void OnDestroy()
    {
        if (_host != null) { _host.FixedStepDone -= StepDone; _host.FrameStarted -= FrameStart; _host = null; }
    }
}
