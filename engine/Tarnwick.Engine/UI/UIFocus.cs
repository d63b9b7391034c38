#nullable enable
using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Keyboard and gamepad reach for every button and check box on screen: Tab and Shift+Tab step through them in
/// reading order; then the arrow keys (and always the d-pad) move to the nearest one that way, and Enter (and
/// always the pad's A, south, button) press it. Only what a pointer could press counts (shown, interactable, not covered by a window).
/// The focused one gets a ring (drawn by the window) until the mouse is used again.
/// </summary>
public static class UIFocus
{
    /// <summary>The button or check box that Enter would press.</summary>
    public static Selectable? Focused { get; private set; }
    /// <summary>The ring shows: the keyboard or pad was used last.</summary>
    public static bool RingVisible { get; private set; }
    /// <summary>
    /// Set by the game while the arrows and the d-pad drive (a lesson being driven): then only Tab and Enter move
    /// and press focus.
    /// </summary>
    public static Func<bool>? DirectionKeysTaken;

    static readonly List<Selectable> _candidates = new();
    static readonly PointerEventData _data = new();

    public static void Reset() { Focused = null; RingVisible = false; }

    /// <summary>Gives focus to a selectable (a window that opens can point at its main button).</summary>
    public static void Focus(Selectable? s, bool showRing = true)
    {
        Focused = s;
        RingVisible = showRing && s != null;
    }

    internal static void Process()
    {
        var pointers = Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Phase == PointerPhase.Began) { RingVisible = false; break; }

        if (Focused != null && !Reachable(Focused)) Focused = null;

        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        int tab = Input.GetKeyDown(Key.Tab) ? (shift ? -1 : 1) : 0;
        Vector2 dir = Vector2.Zero;
        bool directions = !(DirectionKeysTaken?.Invoke() ?? false);
        // The keyboard's arrows and Enter belong to the focus once Tab has shown the ring (until the mouse is
        // used): screens with their own arrow and Enter keys keep them. The pad's d-pad and A always do.
        bool keys = RingVisible && Focused != null;
        if (directions)
        {
            if ((keys && Input.GetKeyDown(Key.Up)) || Input.GetPadButtonDown(PadButton.DpadUp)) dir = new Vector2(0, -1);
            else if ((keys && Input.GetKeyDown(Key.Down)) || Input.GetPadButtonDown(PadButton.DpadDown)) dir = new Vector2(0, 1);
            else if ((keys && Input.GetKeyDown(Key.Left)) || Input.GetPadButtonDown(PadButton.DpadLeft)) dir = new Vector2(-1, 0);
            else if ((keys && Input.GetKeyDown(Key.Right)) || Input.GetPadButtonDown(PadButton.DpadRight)) dir = new Vector2(1, 0);
        }
        bool press = (keys && Input.GetKeyDown(Key.Enter)) || Input.GetPadButtonDown(PadButton.South);
        if (tab == 0 && dir == Vector2.Zero && !press) return;

        if (press)
        {
            // The first press only shows where focus is, so Enter never presses something unseen.
            if (Focused != null && RingVisible) { Press(Focused); return; }
            if (Focused == null) { Collect(); if (_candidates.Count > 0) Focused = _candidates[0]; }
            RingVisible = Focused != null;
            return;
        }

        Collect();
        if (_candidates.Count == 0) { Focused = null; return; }
        if (Focused == null || !RingVisible && Focused != null && !_candidates.Contains(Focused))
        {
            Focused = tab < 0 ? _candidates[^1] : _candidates[0];
            RingVisible = true;
            return;
        }
        if (!RingVisible) { RingVisible = true; return; }
        if (tab != 0)
        {
            int i = _candidates.IndexOf(Focused);
            i = i < 0 ? 0 : (i + tab + _candidates.Count) % _candidates.Count;
            Focused = _candidates[i];
            return;
        }
        var from = Centre(Focused);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == Focused) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Within 60 degrees of the direction; nearer and straighter wins.
            if (across > along * 1.8f) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Focused = best;
    }

    static void Press(Selectable s)
    {
        if (s is IPointerClickHandler h)
        {
            var r = Rt(s)?.GetScreenRect() ?? default;
            _data.Position = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            _data.PointerPress = s.Entity;
            h.OnPointerClick(_data);
        }
    }

    internal static RectTransform? Rt(Selectable s) => s.Entity?.GetComponent<RectTransform>();

    static Vector2 Centre(Selectable s)
    {
        var r = Rt(s)?.GetScreenRect() ?? default;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Shown, interactable and the top-most thing at its centre (a window above covers it).</summary>
    static bool Reachable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Entity == null) return false;
        var rt = Rt(s);
        if (rt == null) return false;
        var r = rt.GetScreenRect();
        if (r.Width < 2 || r.Height < 2) return false;
        var screen = Canvas.ScreenSize;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (c.X < 0 || c.Y < 0 || c.X > screen.X || c.Y > screen.Y) return false;
        var hit = EventSystem.Raycast(c);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.Entity == s.Entity) return true;
        return false;
    }

    static void Collect()
    {
        _candidates.Clear();
        foreach (var scene in SceneManager.Scenes())
        {
            foreach (var c in scene.AllOfType<Button>()) if (c is Selectable s && Reachable(s)) _candidates.Add(s);
            foreach (var c in scene.AllOfType<Toggle>()) if (c is Selectable s && Reachable(s)) _candidates.Add(s);
        }
        // Reading order: rows top to bottom (within a few pixels), then left to right.
        _candidates.Sort((a, b) =>
        {
            var ca = Centre(a); var cb = Centre(b);
            if (MathF.Abs(ca.Y - cb.Y) > 12f) return ca.Y.CompareTo(cb.Y);
            return ca.X.CompareTo(cb.X);
        });
    }
}
