using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Placement of a UI entity inside its parent's rectangle, in reference units with y up:
/// anchors (0..1 of the parent, (0,0) bottom-left), pivot (0..1 of its own rectangle), the pivot's
/// offset from the anchor point and the size beyond the anchors' span. Rotation (about Z, degrees,
/// counter-clockwise) and scale come from the entity's Transform and act about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Rotation about Z in degrees (counter-clockwise on screen), stored in the Transform.</summary>
    public float LocalRotation
    {
        get => UILayout.ZDegrees(Transform.LocalRotation);
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
    }

    public Vector2 LocalScale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, 1);
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set { var d = value - OffsetMin; SizeDelta -= d; AnchoredPosition += d * (Vector2.One - Pivot); }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set { var d = value - OffsetMax; SizeDelta += d; AnchoredPosition += d * Pivot; }
    }

    /// <summary>Stretches to the parent's rectangle with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (e.g. (0,1) top-left) with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; Pivot = pivot ?? anchor; SizeDelta = size; AnchoredPosition = offset;
        return this;
    }

    /// <summary>Its rectangle in its own space (origin at the pivot, reference units, y up).</summary>
    public UIRect Rect => UILayout.TryResolve(Entity, out _, out var r, out _) ? r : new UIRect(-SizeDelta.X * Pivot.X, -SizeDelta.Y * Pivot.Y, SizeDelta.X, SizeDelta.Y);

    /// <summary>Its size in reference units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Window-pixel corners: bottom-left, top-left, top-right, bottom-right (as seen upright).</summary>
    public Vector2[] GetScreenCorners()
    {
        var c = new Vector2[4];
        if (!UILayout.TryResolve(Entity, out var m, out var r, out _)) return c;
        c[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        c[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        return c;
    }

    /// <summary>Bounding box in window pixels (origin top-left).</summary>
    public UIRect GetScreenRect() => UIRect.Bounds(GetScreenCorners());

    /// <summary>Centre of its rectangle in window pixels.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            if (!UILayout.TryResolve(Entity, out var m, out var r, out _)) return Vector2.Zero;
            return Vector2.Transform(r.Center, m);
        }
    }

    /// <summary>True when a window-pixel point falls inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!UILayout.TryResolve(Entity, out var m, out var r, out _)) return false;
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>A window-pixel point in this rectangle's own space (origin at the pivot, reference units, y up).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        if (!UILayout.TryResolve(Entity, out var m, out _, out _) || !Matrix3x2.Invert(m, out var inv)) return Vector2.Zero;
        return Vector2.Transform(screen, inv);
    }

    /// <summary>A window-pixel movement expressed in this rectangle's own units (y up).</summary>
    public Vector2 ScreenToLocalVector(Vector2 screenDelta)
    {
        if (!UILayout.TryResolve(Entity, out var m, out _, out _) || !Matrix3x2.Invert(m, out var inv)) return Vector2.Zero;
        return Vector2.TransformNormal(screenDelta, inv);
    }

    /// <summary>Local→screen matrix of this rectangle's space.</summary>
    public Matrix3x2 LocalToScreen => UILayout.TryResolve(Entity, out var m, out _, out _) ? m : Matrix3x2.Identity;
}
