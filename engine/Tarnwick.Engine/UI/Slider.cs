/*
 * Turns pointer presses and drags into a clamped value and shows it through the fill and handle
 * anchors. SetFromPointer converts a pointer position to a fraction of the track, which passes
 * through NormalizedValue and Value into the Set overload that alone writes _value. That overload
 * refreshes the visuals before raising onValueChanged, so listeners see anchors that already
 * match.
 */
using System.Numerics;

namespace Tarnwick.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it.
/// The fill rectangle's anchors and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1, _value;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public bool WholeNumbers;
    public RectTransform FillRect;
    public RectTransform HandleRect;
    public readonly UIEvent<float> onValueChanged = new();

    /// <summary>
    /// A new bound re-clamps the value without raising onValueChanged: in a range starting at 0,
    /// lowering the maximum to 3 turns a value of 5 into 3 silently.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Descending bounds also work: from 10 to
        // 0, a value of 7 gives -3 / -10 = 0.3.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper one, so the bounds are ordered
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value still refreshes the anchors, because the range around it may have
        // moved.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var mn = Vector2.Zero; var mx = Vector2.One;
            // At 0.25 the fill covers 0 to 0.25 of the axis, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref mn, axis, 1 - n); else Set(ref mx, axis, n);
            FillRect.AnchorMin = mn; FillRect.AnchorMax = mx;
        }
        if (HandleRect != null)
        {
            // Only the slider's axis follows the value; the other keeps its design.
            var mn = HandleRect.AnchorMin; var mx = HandleRect.AnchorMax;
            float p = Reversed ? 1 - n : n;
            Set(ref mn, axis, p); Set(ref mx, axis, p);
            HandleRect.AnchorMin = mn; HandleRect.AnchorMax = mx;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    RectTransform ClickRect => (HandleRect?.Entity.Parent ?? FillRect?.Entity.Parent)?.GetComponent<RectTransform>() ?? Entity.GetComponent<RectTransform>();

    void SetFromPointer(PointerEventData e)
    {
        var rt = ClickRect;
        if (rt == null) return;
        var local = rt.ScreenToLocalPoint(e.Position);
        var r = rt.Rect;
        // With r.X = -100 and a width of 200, a local X of 50 gives 0.75; a rectangle without
        // extent gives 0.
        float n = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        n = Math.Clamp(n, 0, 1);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        // Checked on every drag event, since the slider can be switched off while the pointer is
        // still held.
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(e);
    }

    protected override void Start() => UpdateVisuals();
}
