using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>A simulated pointer gesture, one pointer state per frame; done once its last frame has been delivered.</summary>
public sealed class PointerGesture : IWaitable
{
    internal readonly List<Pointer[]> Frames = new();
    internal int Next;
    public bool IsDone { get; internal set; }
    public int FrameCount => Frames.Count;
}

/// <summary>
/// Presses, clicks and drags through Input.SetPointers, the same path as the mouse, so the event system
/// and every handler behave as for a player. Gestures queue and play one frame step at a time.
/// While <see cref="IsActive"/>, a window backend should leave the pointers alone.
/// </summary>
public static class UIPointerSimulator
{
    /// <summary>Pointer id of simulated presses (0 is the mouse).</summary>
    public static int PointerId = 0;
    static readonly Queue<PointerGesture> _queue = new();
    static PointerGesture _current;
    static GameHost _hooked;

    public static bool IsActive => _current != null || _queue.Count > 0;

    /// <summary>Press and release at the centre of a widget's rectangle.</summary>
    public static PointerGesture Click(Component c)
    {
        if (!Center(c, out var p)) return Done();
        return ClickAt(p);
    }

    /// <summary>Press and release at a window-pixel point.</summary>
    public static PointerGesture ClickAt(Vector2 screen)
    {
        var g = new PointerGesture();
        g.Frames.Add(new[] { P(screen, Vector2.Zero, PointerPhase.Began) });
        g.Frames.Add(new[] { P(screen, Vector2.Zero, PointerPhase.Ended) });
        return Enqueue(g);
    }

    /// <summary>Press at a widget's centre, move by (dx, dy) window pixels (y down) over <paramref name="frames"/> frames, release.</summary>
    public static PointerGesture Drag(Component c, float dx, float dy, int frames = 10)
    {
        if (!Center(c, out var p)) return Done();
        return DragFrom(p, new Vector2(dx, dy), frames);
    }

    public static PointerGesture DragFrom(Vector2 start, Vector2 delta, int frames = 10)
    {
        frames = Math.Max(1, frames);
        var g = new PointerGesture();
        g.Frames.Add(new[] { P(start, Vector2.Zero, PointerPhase.Began) });
        var prev = start;
        for (int i = 1; i <= frames; i++)
        {
            var at = start + delta * (i / (float)frames);
            g.Frames.Add(new[] { P(at, at - prev, PointerPhase.Moved) });
            prev = at;
        }
        g.Frames.Add(new[] { P(prev, Vector2.Zero, PointerPhase.Ended) });
        return Enqueue(g);
    }

    /// <summary>Holds a press at a widget's centre for a number of frames, then releases.</summary>
    public static PointerGesture Hold(Component c, int frames)
    {
        if (!Center(c, out var p)) return Done();
        var g = new PointerGesture();
        g.Frames.Add(new[] { P(p, Vector2.Zero, PointerPhase.Began) });
        for (int i = 1; i < frames; i++) g.Frames.Add(new[] { P(p, Vector2.Zero, PointerPhase.Stationary) });
        g.Frames.Add(new[] { P(p, Vector2.Zero, PointerPhase.Ended) });
        return Enqueue(g);
    }

    /// <summary>A gesture of explicit per-frame pointer sets (several pointers for a pinch).</summary>
    public static PointerGesture Play(IEnumerable<Pointer[]> frames)
    {
        var g = new PointerGesture();
        g.Frames.AddRange(frames);
        return g.Frames.Count == 0 ? Done() : Enqueue(g);
    }

    /// <summary>Runs host frames until the gesture has been delivered (headless scripts and tests).</summary>
    public static int RunToEnd(this PointerGesture g, GameHost host, float frameDelta = GameTime.DefaultFixedDeltaTime, int maxFrames = 10000)
    {
        int n = 0;
        while (!g.IsDone && n < maxFrames) { host.Frame(frameDelta); n++; }
        return n;
    }

    /// <summary>Drops queued gestures and lifts the simulated pointer.</summary>
    public static void Reset()
    {
        foreach (var g in _queue) g.IsDone = true;
        _queue.Clear();
        if (_current != null) { _current.IsDone = true; _current = null; Input.SetPointers(Array.Empty<Pointer>()); }
    }

    static Pointer P(Vector2 pos, Vector2 delta, PointerPhase ph) => new() { Id = PointerId, Position = pos, Delta = delta, Phase = ph };

    static bool Center(Component c, out Vector2 p)
    {
        p = default;
        var rt = c?.Entity?.GetComponent<RectTransform>();
        if (rt == null) { Log.Error($"cannot press {c?.ToString() ?? "nothing"}: it has no rectangle"); return false; }
        p = rt.ScreenCenter;
        return true;
    }

    static PointerGesture Done() => new() { IsDone = true };

    static PointerGesture Enqueue(PointerGesture g)
    {
        Hook();
        _queue.Enqueue(g);
        if (_current == null) StartNext();
        return g;
    }

    static void StartNext()
    {
        _current = _queue.Count > 0 ? _queue.Dequeue() : null;
        if (_current == null) return;
        _current.Next = 0;
        Input.SetPointers(_current.Frames[0]);
        _current.Next = 1;
    }

    static void Hook()
    {
        var h = GameHost.Current;
        if (h == null || h == _hooked) return;
        _hooked = h;
        h.FrameStarted += OnFrameStarted;
    }

    // The frame just latched the current step; write the next one for the following frame.
    static void OnFrameStarted()
    {
        if (_current == null) return;
        if (_current.Next < _current.Frames.Count)
        {
            Input.SetPointers(_current.Frames[_current.Next]);
            _current.Next++;
            return;
        }
        _current.IsDone = true;
        Input.SetPointers(Array.Empty<Pointer>());
        StartNext();
    }
}
