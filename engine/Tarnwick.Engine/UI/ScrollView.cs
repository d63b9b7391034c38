using System.Numerics;

namespace Tarnwick.Engine.UI;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, with inertia and an elastic or clamped edge.
/// Normalised position: x 0 = content's left edge at the viewport's left, 1 = right edges aligned;
/// y 0 = bottom edges aligned, 1 = top edges aligned. Put a <see cref="RectMask2D"/> on the viewport to clip.
/// Runs on real time, so it scrolls while the game is paused.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform Content;
    /// <summary>The visible window; the scroll view's own rectangle unless set.</summary>
    public RectTransform Viewport;
    public bool Horizontal = true, Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Elastic;
    /// <summary>Seconds the elastic edge takes to settle.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    public readonly UIEvent<Vector2> onValueChanged = new();

    /// <summary>Content velocity in viewport units per second.</summary>
    public Vector2 Velocity;
    public bool IsDragging { get; private set; }
    Vector2 _frameStep;
    Vector2 _smoothVel;

    RectTransform View => Viewport ?? Entity.GetComponent<RectTransform>();

    /// <summary>Content and viewport rectangles in the viewport's own space.</summary>
    bool Bounds(out UIRect view, out UIRect content)
    {
        view = content = default;
        var vp = View;
        if (vp == null || Content == null) return false;
        if (!UILayout.TryResolve(vp.Entity, out var vm, out view, out _)) return false;
        if (!UILayout.TryResolve(Content.Entity, out var cm, out var cr, out _)) return false;
        if (!Matrix3x2.Invert(vm, out var vinv)) return false;
        var m = cm * vinv;
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = Vector2.Transform(new Vector2(cr.X, cr.Y), m);
        pts[1] = Vector2.Transform(new Vector2(cr.XMax, cr.YMax), m);
        pts[2] = Vector2.Transform(new Vector2(cr.X, cr.YMax), m);
        pts[3] = Vector2.Transform(new Vector2(cr.XMax, cr.Y), m);
        content = UIRect.Bounds(pts);
        return true;
    }

    /// <summary>Moves the content by a viewport-space offset.</summary>
    void MoveContent(Vector2 d)
    {
        if (d == Vector2.Zero || Content == null) return;
        // Viewport units → the content's parent units.
        var parent = Content.Entity.Parent?.GetComponent<RectTransform>();
        var vp = View;
        if (parent != null && vp != null && parent != vp &&
            UILayout.TryResolve(vp.Entity, out var vm, out _, out _) && UILayout.TryResolve(parent.Entity, out var pm, out _, out _) &&
            Matrix3x2.Invert(pm, out var pinv))
            d = Vector2.TransformNormal(Vector2.TransformNormal(d, vm), pinv);
        Content.AnchoredPosition += d;
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var v, out var c)) return Vector2.Zero;
            return new Vector2(Norm(v.X, v.Width, c.X, c.Width), Norm(v.Y, v.Height, c.Y, c.Height));
        }
        set => SetNormalized(value, 3);
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => SetNormalized(new Vector2(value, 0), 1); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => SetNormalized(new Vector2(0, value), 2); }

    /// <summary>Jumps to a normalised position and stops any inertia.</summary>
    public void ScrollTo(Vector2 normalized) { Velocity = Vector2.Zero; NormalizedPosition = normalized; }

    static float Norm(float vMin, float vSize, float cMin, float cSize)
    {
        float range = cSize - vSize;
        if (range <= 1e-4f) return vMin > cMin + 1e-4f ? 1 : 0;
        return (vMin - cMin) / range;
    }

    void SetNormalized(Vector2 n, int axes)
    {
        if (!Bounds(out var v, out var c)) return;
        var d = Vector2.Zero;
        if ((axes & 1) != 0) d.X = (v.X - n.X * (c.Width - v.Width)) - c.X;
        if ((axes & 2) != 0) d.Y = (v.Y - n.Y * (c.Height - v.Height)) - c.Y;
        if (d == Vector2.Zero) return;
        MoveContent(d);
        onValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>How far the content is past its limits (viewport units); zero when inside.</summary>
    Vector2 Overshoot(UIRect v, UIRect c)
    {
        var o = Vector2.Zero;
        if (Horizontal) o.X = Axis(v.X, v.XMax, c.X, c.XMax, false);
        if (Vertical) o.Y = Axis(v.Y, v.YMax, c.Y, c.YMax, true);
        return o;
    }

    // Content smaller than the view sits at the left (horizontal) or the top (vertical).
    static float Axis(float vMin, float vMax, float cMin, float cMax, bool top)
    {
        float cSize = cMax - cMin, vSize = vMax - vMin;
        if (cSize <= vSize) return top ? vMax - cMax : vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    Vector2 _dragTotal, _applied;
    UIRect _startContent;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled) return;
        IsDragging = true; Velocity = Vector2.Zero; _smoothVel = Vector2.Zero; _frameStep = Vector2.Zero;
        _dragTotal = _applied = Vector2.Zero;
        Bounds(out _, out _startContent);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsDragging) return;
        var vp = View;
        if (vp == null) return;
        var d = vp.ScreenToLocalVector(e.Delta);
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        _dragTotal += d;
        var target = _dragTotal;
        if (MovementType != ScrollMovement.Unrestricted && Bounds(out var v, out _))
        {
            // Follow the pointer inside the limits; past them, stop (clamped) or stretch with resistance (elastic).
            var c = _startContent;
            var wanted = new UIRect(c.X + target.X, c.Y + target.Y, c.Width, c.Height);
            var o = Overshoot(v, wanted);
            target += o;
            if (MovementType == ScrollMovement.Elastic)
                target += new Vector2(Rubber(-o.X, v.Width), Rubber(-o.Y, v.Height));
        }
        var step = target - _applied;
        _applied = target;
        MoveContent(step);
        _frameStep += step;
        onValueChanged.Invoke(NormalizedPosition);
    }

    static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    public void OnEndDrag(PointerEventData e)
    {
        IsDragging = false;
        Velocity = Inertia ? _smoothVel : Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        float dt = GameTime.UnscaledDeltaTime;
        if (IsDragging)
        {
            if (dt > 1e-5f) _smoothVel = Vector2.Lerp(_smoothVel, _frameStep / dt, MathF.Min(1, dt * 10));
            _frameStep = Vector2.Zero;
            return;
        }
        if (Content == null) return;
        if (dt <= 0 || !Bounds(out var v, out var c)) return;
        var o = MovementType == ScrollMovement.Unrestricted ? Vector2.Zero : Overshoot(v, c);
        var move = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vel = axis == 0 ? Velocity.X : Velocity.Y;
            float over = axis == 0 ? o.X : o.Y;
            float m = 0;
            if (over != 0 && MovementType == ScrollMovement.Elastic)
            {
                // Spring back over about Elasticity seconds.
                float k = MathF.Min(1, dt / MathF.Max(0.01f, Elasticity) * 0.5f);
                m = over * k;
                if (MathF.Abs(over) < 0.5f) m = over;
                vel = 0;
            }
            else if (over != 0 && MovementType == ScrollMovement.Clamped) { m = over; vel = 0; }
            else if (Inertia && vel != 0)
            {
                vel *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(vel) < 1) vel = 0;
                m = vel * dt;
            }
            if (axis == 0) { move.X = m; Velocity.X = vel; } else { move.Y = m; Velocity.Y = vel; }
        }
        if (move != Vector2.Zero)
        {
            MoveContent(move);
            onValueChanged.Invoke(NormalizedPosition);
        }
    }
}
