using System.Collections;
using System.Collections.Concurrent;

namespace Tarnwick.Engine;

/// <summary>Something a timed sequence can wait on (a web request, a background scene load...).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Values a timed sequence yields.</summary>
public static class Wait
{
    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float s) => Shared(s, false);
    /// <summary>Real seconds: runs during a pause.</summary>
    public static WaitSeconds RealSeconds(float s) => Shared(s, true);

    // A wait is read only when it is yielded, so one object per duration serves every sequence: a loop that waits
    // each pass allocates nothing. Bounded, for callers that wait for ever-new durations.
    const int MaxShared = 512;
    static readonly ConcurrentDictionary<(float, bool), WaitSeconds> _shared = new();

    static WaitSeconds Shared(float s, bool real)
    {
        if (_shared.TryGetValue((s, real), out var w)) return w;
        w = new WaitSeconds(s, real);
        if (_shared.Count < MaxShared) _shared.TryAdd((s, real), w);
        return w;
    }
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static WaitUntil Until(Func<bool> predicate) => new(predicate);
    public static WaitUntil While(Func<bool> predicate) => new(() => !predicate());
}

public sealed class WaitSeconds
{
    public readonly float Duration; public readonly bool Real;
    public WaitSeconds(float d, bool real) { Duration = d; Real = real; }
}
public sealed class WaitEndOfFrame { }
public sealed class WaitUntil
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> p) { Predicate = p; }
}

/// <summary>A running timed sequence: a stack of iterators advanced once per frame.</summary>
public sealed class Sequence : IWaitable
{
    internal readonly Component Owner;
    readonly Stack<IEnumerator> _stack = new();
    internal object _waiting;
    internal float _until;
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    internal Sequence(Component owner, IEnumerator routine) { Owner = owner; _stack.Push(routine); }

    public void Stop() { IsDone = true; _stack.Clear(); _waiting = null; }

    /// <summary>True when this sequence waits for the end of the frame.</summary>
    internal bool WaitsForEndOfFrame => _waiting is WaitEndOfFrame;

    /// <summary>Advances if its wait is over. Returns false when it has finished.</summary>
    internal bool Tick(bool endOfFrame)
    {
        if (IsDone) return false;
        switch (_waiting)
        {
            case null: if (endOfFrame) return true; break;
            case WaitEndOfFrame: if (!endOfFrame) return true; break;
            case WaitSeconds ws:
                if (endOfFrame) return true;
                if ((ws.Real ? GameTime.RealTime : GameTime.Time) < _until) return true;
                break;
            case WaitUntil wu:
                if (endOfFrame) return true;
                bool ok;
                try { ok = wu.Predicate(); }
                catch (Exception e) { Log.Exception(e, $"sequence wait on '{Owner?.Entity?.Path}'"); Stop(); return false; }
                if (!ok) return true;
                break;
            case IWaitable w:
                if (endOfFrame || !w.IsDone) return true;
                break;
        }
        _waiting = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"sequence of {Owner?.GetType().Name} on '{Owner?.Entity?.Path}'");
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested: _stack.Push(nested); continue;
                case WaitSeconds ws: _waiting = ws; _until = (ws.Real ? GameTime.RealTime : GameTime.Time) + ws.Duration; return true;
                default: _waiting = y; return true;
            }
        }
        IsDone = true;
        return false;
    }
}
