using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>One pointer's event: positions are window pixels, origin top-left, y down (as in Input.Pointers).</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta;
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition;
    /// <summary>The entity that took the press (down or click handler), null after a drag stole it.</summary>
    public Entity PointerPress;
    /// <summary>The entity hit when the pointer went down.</summary>
    public Entity RawPointerPress;
    /// <summary>The entity receiving drag events.</summary>
    public Entity PointerDrag;
    /// <summary>The entity under the pointer now.</summary>
    public Entity PointerCurrentRaycast;
    /// <summary>The innermost entity the pointer has entered.</summary>
    public Entity PointerEnter;
    public bool Dragging;
    /// <summary>Set false in OnInitializePotentialDrag to drag from the first movement.</summary>
    public bool UseDragThreshold = true;
    public bool EligibleForClick;
    public bool IsPressed;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
    public override string ToString() => $"pointer {PointerId} at {Position}";
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Called on the pointer going down on a drag handler, before any drag starts (to stop inertia, say).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }

/// <summary>A list of listeners, each called in order; one that throws is logged and the rest still run.</summary>
public class UIEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, $"UI listener {a.Method.DeclaringType?.Name}.{a.Method.Name}"); }
        }
    }
}

/// <summary>A list of listeners taking a value.</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(e, $"UI listener {a.Method.DeclaringType?.Name}.{a.Method.Name}"); }
        }
    }
}
