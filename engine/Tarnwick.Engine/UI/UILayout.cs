using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>One laid-out entity of a UI tree, in draw order.</summary>
public struct UIItem
{
    public Entity Entity;
    public Canvas Canvas;
    /// <summary>Own space (reference units, y up, origin at the pivot) → window pixels.</summary>
    public Matrix3x2 ToScreen;
    public UIRect Rect;
    /// <summary>Window-pixel clip of the masks above (and on) it, when <see cref="HasClip"/>.</summary>
    public UIRect Clip;
    public bool HasClip;
    /// <summary>Product of the canvas-group alphas above it.</summary>
    public float Alpha;
    public bool BlocksRaycasts;
    public bool GroupInteractable;

    public bool ContainsScreenPoint(Vector2 p)
    {
        if (HasClip && !Clip.Contains(p)) return false;
        return Matrix3x2.Invert(ToScreen, out var inv) && Rect.Contains(Vector2.Transform(p, inv));
    }

    /// <summary>Window-pixel bounding box of its rectangle.</summary>
    public UIRect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Vector2.Transform(new Vector2(Rect.X, Rect.Y), ToScreen);
            c[1] = Vector2.Transform(new Vector2(Rect.X, Rect.YMax), ToScreen);
            c[2] = Vector2.Transform(new Vector2(Rect.XMax, Rect.YMax), ToScreen);
            c[3] = Vector2.Transform(new Vector2(Rect.XMax, Rect.Y), ToScreen);
            return UIRect.Bounds(c);
        }
    }
}

/// <summary>Layout of UI trees: rectangles from anchors in reference units, mapped to window pixels.</summary>
public static class UILayout
{
    internal static float ZDegrees(Quaternion q)
    {
        float z = MathUtil.ToEuler(q).Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>The rectangle and local→screen matrix of an entity below a root canvas; false when it is under none.</summary>
    public static bool TryResolve(Entity e, out Matrix3x2 toScreen, out UIRect rect, out Canvas canvas)
    {
        toScreen = Matrix3x2.Identity; rect = default; canvas = null;
        if (e == null || e.IsDestroyed) return false;
        var c = e.GetComponent<Canvas>();
        if (c != null && c.IsRootCanvas)
        {
            canvas = c;
            var size = c.Size;
            rect = new UIRect(0, 0, size.X, size.Y);
            toScreen = c.CanvasToScreen;
            return true;
        }
        var parent = e.Parent;
        if (parent == null || !TryResolve(parent, out var pm, out var pr, out canvas)) return false;
        ChildOf(e, pr, pm, out toScreen, out rect);
        return true;
    }

    /// <summary>Places a child inside its parent's rectangle.</summary>
    public static void ChildOf(Entity e, UIRect parentRect, Matrix3x2 parentToScreen, out Matrix3x2 toScreen, out UIRect rect)
    {
        var rt = e.GetComponent<RectTransform>();
        if (rt == null)
        {
            // Plain entities inside a UI tree take their parent's rectangle.
            toScreen = parentToScreen; rect = parentRect;
            return;
        }
        var pMin = parentRect.Min; var pSize = parentRect.Size;
        var aMin = pMin + rt.AnchorMin * pSize;
        var aMax = pMin + rt.AnchorMax * pSize;
        var size = aMax - aMin + rt.SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
        rect = new UIRect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
        var t = e.Transform;
        var s = t.LocalScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        var q = t.LocalRotation;
        if (q != Quaternion.Identity) local *= Matrix3x2.CreateRotation(ZDegrees(q) * MathUtil.Deg2Rad);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        toScreen = local * parentToScreen;
    }

    /// <summary>Every active entity of a canvas tree in draw order (parents before children, later siblings on top).</summary>
    public static void Collect(Canvas canvas, List<UIItem> into)
    {
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var size = canvas.Size;
        var root = new UIItem
        {
            Entity = canvas.Entity, Canvas = canvas, ToScreen = canvas.CanvasToScreen,
            Rect = new UIRect(0, 0, size.X, size.Y), Alpha = 1, BlocksRaycasts = true, GroupInteractable = true,
        };
        Visit(canvas.Entity, root, into, true);
    }

    static void Visit(Entity e, UIItem item, List<UIItem> into, bool isRoot)
    {
        if (!isRoot) ChildOf(e, item.Rect, item.ToScreen, out item.ToScreen, out item.Rect);
        item.Entity = e;
        var g = e.GetComponent<CanvasGroup>();
        if (g != null && g.Enabled)
        {
            item.Alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            item.BlocksRaycasts &= g.BlocksRaycasts;
            item.GroupInteractable &= g.Interactable;
        }
        var mask = e.GetComponent<RectMask2D>();
        if (mask != null && mask.Enabled)
        {
            var b = item.ScreenBounds;
            item.Clip = item.HasClip ? UIRect.Intersect(item.Clip, b) : b;
            item.HasClip = true;
        }
        into.Add(item);
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].Entity;
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            Visit(c, item, into, false);
        }
    }

    static readonly List<Canvas> _roots = new();

    /// <summary>All root canvases' items, canvases in sort order.</summary>
    public static List<UIItem> CollectAll(List<UIItem> into = null)
    {
        into ??= new List<UIItem>();
        into.Clear();
        // Runs every frame (layout, drawing, hits): one list kept rather than a new one each time.
        var roots = Canvas.RootCanvases(_roots);
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], into);
        roots.Clear();
        return into;
    }
}
