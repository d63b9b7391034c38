using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Delivers pointer events to UI entities. Each frame, right after input is latched, every pointer of
/// Input.Pointers is hit-tested top-most first (canvas sort order, then hierarchy: later siblings on top)
/// against active raycast-target graphics; each pointer keeps its own pressed and dragged targets, so
/// several fingers work at once. A click is a down and an up on the same target with no drag between.
/// </summary>
public static class EventSystem
{
    /// <summary>Movement in window pixels before a press turns into a drag.</summary>
    public static float DragThreshold = 10f;

    sealed class PointerState { public PointerEventData Data = new(); public bool Seen; }

    static readonly Dictionary<int, PointerState> _states = new();
    static readonly List<UIItem> _items = new();
    static readonly List<int> _gone = new();
    static GameHost _hooked;

    /// <summary>Subscribes to the current host's frame start (called by canvases).</summary>
    internal static void EnsureHooked()
    {
        var h = GameHost.Current;
        if (h == null || h == _hooked) return;
        _hooked = h;
        h.FrameStarted += ProcessFrame;
    }

    static void ProcessFrame()
    {
        Process();
        UIFocus.Process();
    }

    /// <summary>Forgets every pointer (a new run in the same process).</summary>
    public static void Reset() { _states.Clear(); UIFocus.Reset(); }

    /// <summary>True when the pointer (any pointer for -1) is pressed on a UI target.</summary>
    public static bool IsPointerOverUI(int pointerId = -1)
    {
        foreach (var kv in _states)
            if ((pointerId < 0 || kv.Key == pointerId) && kv.Value.Data.PointerCurrentRaycast != null) return true;
        return false;
    }

    /// <summary>The pointer data of a pointer currently down, or null.</summary>
    public static PointerEventData GetPointer(int id) => _states.TryGetValue(id, out var s) ? s.Data : null;

    /// <summary>The top-most raycast-target graphic's entity under a window-pixel point, or null.</summary>
    public static Entity Raycast(Vector2 screen)
    {
        UILayout.CollectAll(_items);
        return RaycastItems(screen);
    }

    /// <summary>Every raycast-target entity under the point, top-most first.</summary>
    public static List<Entity> RaycastAll(Vector2 screen)
    {
        var list = new List<Entity>();
        UILayout.CollectAll(_items);
        for (int i = _items.Count - 1; i >= 0; i--)
            if (IsHit(_items[i], screen)) list.Add(_items[i].Entity);
        return list;
    }

    static Entity RaycastItems(Vector2 screen)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (IsHit(_items[i], screen)) return _items[i].Entity;
        return null;
    }

    static bool IsHit(in UIItem it, Vector2 p)
    {
        if (!it.BlocksRaycasts) return false;
        var g = it.Entity.GetComponent<Graphic>();
        if (g == null || !g.RaycastTarget || !g.IsActiveAndEnabled) return false;
        return it.ContainsScreenPoint(p);
    }

    /// <summary>Runs one frame of pointer dispatch (the host does this; tests may call it).</summary>
    public static void Process()
    {
        UILayout.CollectAll(_items);
        foreach (var s in _states.Values) s.Seen = false;
        var pointers = Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!_states.TryGetValue(p.Id, out var st))
            {
                // A pointer first seen as lifted (pressed and let go within one frame, a quick tap) takes the
                // same path: pressed here, released below, so the tap clicks as a held press would.
                st = new PointerState();
                st.Data.PointerId = p.Id;
                st.Data.Position = p.Position;
                _states[p.Id] = st;
                Press(st.Data, p.Position);
            }
            else if (p.Phase == PointerPhase.Began && !st.Data.IsPressed)
            {
                Press(st.Data, p.Position);
            }
            st.Seen = true;
            var d = st.Data;
            d.Delta = p.Position - d.Position;
            d.Position = p.Position;
            d.PointerCurrentRaycast = RaycastItems(p.Position);
            UpdateEnter(d, d.PointerCurrentRaycast);
            Move(d);
            if (p.Phase == PointerPhase.Ended) { Release(d, true); _states.Remove(p.Id); }
        }
        // Pointers that vanished without an end (focus lost, scene change) are cancelled: no click.
        _gone.Clear();
        foreach (var kv in _states) if (!kv.Value.Seen) _gone.Add(kv.Key);
        foreach (var id in _gone) { Release(_states[id].Data, false); _states.Remove(id); }
    }


    static void Press(PointerEventData d, Vector2 pos)
    {
        d.Position = pos; d.PressPosition = pos; d.Delta = Vector2.Zero;
        d.IsPressed = true; d.EligibleForClick = true; d.Dragging = false;
        var hit = RaycastItems(pos);
        d.PointerCurrentRaycast = hit;
        UpdateEnter(d, hit);
        d.RawPointerPress = hit;
        var down = Execute<IPointerDownHandler>(hit, d, (h, e) => h.OnPointerDown(e));
        d.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        d.UseDragThreshold = true;
        if (d.PointerDrag != null) Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, (h, e) => h.OnInitializePotentialDrag(e), false);
    }

    static void Move(PointerEventData d)
    {
        if (!d.IsPressed) return;
        if (d.PointerDrag != null && !Alive(d.PointerDrag)) { d.PointerDrag = null; d.Dragging = false; }
        if (d.PointerDrag == null) return;
        if (!d.Dragging && d.Position != d.PressPosition && (!d.UseDragThreshold || (d.Position - d.PressPosition).Length() >= DragThreshold))
        {
            Execute<IBeginDragHandler>(d.PointerDrag, d, (h, e) => h.OnBeginDrag(e), false);
            d.Dragging = true;
            // A drag of another target takes the press away: no click.
            if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
            {
                Execute<IPointerUpHandler>(d.PointerPress, d, (h, e) => h.OnPointerUp(e), false);
                d.PointerPress = null;
                d.EligibleForClick = false;
            }
        }
        if (d.Dragging && d.Delta != Vector2.Zero)
            Execute<IDragHandler>(d.PointerDrag, d, (h, e) => h.OnDrag(e), false);
    }

    static void Release(PointerEventData d, bool allowClick)
    {
        var hit = d.PointerCurrentRaycast;
        var press = d.PointerPress;
        d.IsPressed = false;
        if (press != null && Alive(press)) Execute<IPointerUpHandler>(press, d, (h, e) => h.OnPointerUp(e), false);
        if (allowClick && press != null && d.EligibleForClick && Alive(press) && FindHandler<IPointerClickHandler>(hit) == press)
            Execute<IPointerClickHandler>(press, d, (h, e) => h.OnPointerClick(e), false);
        if (d.Dragging && d.PointerDrag != null && Alive(d.PointerDrag))
            Execute<IEndDragHandler>(d.PointerDrag, d, (h, e) => h.OnEndDrag(e), false);
        d.Dragging = false; d.PointerPress = null; d.PointerDrag = null; d.EligibleForClick = false;
        // A lifted finger leaves whatever it was over.
        UpdateEnter(d, null);
    }

    static bool Alive(Entity e) => e != null && !e.IsDestroyed && e.ActiveInHierarchy;

    static readonly List<Entity> _oldChain = new(), _newChain = new();

    static void UpdateEnter(PointerEventData d, Entity target)
    {
        if (d.PointerEnter == target) return;
        _oldChain.Clear(); _newChain.Clear();
        for (var e = d.PointerEnter; e != null; e = e.Parent) _oldChain.Add(e);
        for (var e = target; e != null; e = e.Parent) _newChain.Add(e);
        foreach (var e in _oldChain)
            if (!_newChain.Contains(e) && !e.IsDestroyed) Execute<IPointerExitHandler>(e, d, (h, ev) => h.OnPointerExit(ev), false);
        d.PointerEnter = target;
        for (int i = _newChain.Count - 1; i >= 0; i--)
            if (!_oldChain.Contains(_newChain[i])) Execute<IPointerEnterHandler>(_newChain[i], d, (h, ev) => h.OnPointerEnter(ev), false);
    }

    /// <summary>The nearest entity from <paramref name="from"/> upward with an enabled handler of type T.</summary>
    public static Entity FindHandler<T>(Entity from) where T : class
    {
        for (var e = from; e != null; e = e.Parent)
        {
            var cs = e.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is T && cs[i].IsActiveAndEnabled) return e;
        }
        return null;
    }

    /// <summary>Calls the handlers of type T on the first entity from <paramref name="from"/> up that has one (or only on it when not <paramref name="bubble"/>).</summary>
    static Entity Execute<T>(Entity from, PointerEventData d, Action<T, PointerEventData> call, bool bubble = true) where T : class
    {
        var target = bubble ? FindHandler<T>(from) : from;
        if (target == null) return null;
        bool any = false;
        var cs = target.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not T h || !cs[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h, d); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{target.Path}'"); }
        }
        return any ? target : null;
    }
}
