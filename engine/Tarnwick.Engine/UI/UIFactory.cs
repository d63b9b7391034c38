using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Builds widgets in the flat look with compact code. Every widget is an entity named as given (the field
/// name, e.g. "BtnDrivingTest") with a RectTransform; a button's label is its child "Text".
/// </summary>
public static class UIFactory
{
    static Entity New(string name, Transform parent)
    {
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>();
        return e;
    }

    /// <summary>A root canvas (1280×720 reference, match 0.5).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var e = New(name, null);
        var c = e.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A rounded panel; stretched over its parent until placed.</summary>
    public static Image CreatePanel(Transform parent, string name, Color? color = null, float radius = UIStyle.PanelRadius)
    {
        var img = CreateImage(parent, name, null, color ?? UIStyle.Panel);
        img.CornerRadius = radius;
        img.RectTransform.Stretch();
        return img;
    }

    /// <summary>A full-screen dimmer that also blocks pointers to whatever lies below.</summary>
    public static Image CreateOverlay(Transform parent, string name = "Overlay", Color? color = null)
    {
        var img = CreateImage(parent, name, null, color ?? UIStyle.Overlay);
        img.RectTransform.Stretch();
        return img;
    }

    public static Image CreateImage(Transform parent, string name, Texture2D sprite = null, Color? color = null)
    {
        var e = New(name, parent);
        var img = e.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        if (sprite != null) e.GetComponent<RectTransform>().SizeDelta = new Vector2(sprite.Width, sprite.Height);
        return img;
    }

    public static TextView CreateText(Transform parent, string name, string text, int size = UIStyle.BodySize,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, string font = null)
    {
        var e = New(name, parent);
        var t = e.AddComponent<TextView>();
        t.Text = text ?? "";
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = color ?? UIStyle.Text;
        t.Font = FontRef.Get(font ?? UIStyle.RegularFont);
        e.GetComponent<RectTransform>().SizeDelta = new Vector2(400, size * 1.6f);
        return t;
    }

    public static (Color bg, Color fg) ButtonColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => (UIStyle.PanelAlt, UIStyle.Text),
        ButtonStyle.Accent => (UIStyle.Accent, UIStyle.Text),
        ButtonStyle.Success => (UIStyle.Success, UIStyle.TextOnPrimary),
        ButtonStyle.Danger => (UIStyle.Danger, UIStyle.TextOnPrimary),
        ButtonStyle.Flat => (Color.Clear, UIStyle.Primary),
        _ => (UIStyle.Primary, UIStyle.TextOnPrimary),
    };

    /// <summary>
    /// A rounded button with its label in the child "Text" (the text or the language key it starts with).
    /// Default size 320×72 at the parent's centre.
    /// </summary>
    public static Button CreateButton(Transform parent, string name, string textKeyOrText, ButtonStyle style = ButtonStyle.Primary,
        Vector2? size = null, int fontSize = UIStyle.ButtonTextSize, string font = UIStyle.MediumFont)
    {
        var (bg, fg) = ButtonColors(style);
        var img = CreateImage(parent, name, null, bg);
        img.CornerRadius = UIStyle.ButtonRadius;
        img.RectTransform.SizeDelta = size ?? new Vector2(UIStyle.ButtonWidth, UIStyle.ButtonHeight);
        var b = img.Entity.AddComponent<Button>();
        b.TargetGraphic = img;
        if (!string.IsNullOrEmpty(textKeyOrText))
        {
            var t = CreateText(img.Transform, "Text", textKeyOrText, fontSize, TextAnchor.MiddleCenter, fg, font);
            t.RectTransform.Stretch(12, 4, 12, 4);
            t.BestFit = true;
            t.BestFitMinSize = Math.Max(10, fontSize / 2);
        }
        return b;
    }

    /// <summary>A square icon button showing a picture (or a flat colour).</summary>
    public static Button CreateIconButton(Transform parent, string name, Texture2D icon, ButtonStyle style = ButtonStyle.Secondary, float size = UIStyle.SmallButton)
    {
        var b = CreateButton(parent, name, null, style, new Vector2(size, size));
        if (icon != null)
        {
            var i = CreateImage(b.Transform, "Icon", icon);
            i.PreserveAspect = true; i.RaycastTarget = false;
            i.RectTransform.Stretch(size * 0.18f, size * 0.18f, size * 0.18f, size * 0.18f);
        }
        return b;
    }

    /// <summary>A check box with a label to its right; the check mark is the child "Background/Checkmark".</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn = false, ToggleGroup group = null)
    {
        var e = New(name, parent);
        e.GetComponent<RectTransform>().SizeDelta = new Vector2(360, UIStyle.ButtonHeight);
        var hit = e.AddComponent<Image>(); hit.Color = Color.Clear; // the whole row takes the press
        var box = CreateImage(e.Transform, "Background", null, UIStyle.PanelAlt);
        box.CornerRadius = 10;
        box.RectTransform.Place(UIAnchor.Left, new Vector2(48, 48), new Vector2(8, 0), new Vector2(0, 0.5f));
        var check = CreateImage(box.Transform, "Checkmark", null, UIStyle.Primary);
        check.CornerRadius = 6; check.RaycastTarget = false;
        check.RectTransform.Stretch(9, 9, 9, 9);
        var tg = e.AddComponent<Toggle>();
        tg.TargetGraphic = box;
        tg.Graphic = check;
        if (!string.IsNullOrEmpty(label))
        {
            var t = CreateText(e.Transform, "Label", label, UIStyle.BodySize, TextAnchor.MiddleLeft);
            t.RectTransform.Stretch(72, 0, 0, 0);
        }
        tg.Group = group;
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    /// <summary>A horizontal slider: track "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0, float max = 1, float value = 0, Vector2? size = null)
    {
        var e = New(name, parent);
        var sz = size ?? new Vector2(400, 56);
        e.GetComponent<RectTransform>().SizeDelta = sz;
        var hit = e.AddComponent<Image>(); hit.Color = Color.Clear;
        float handle = sz.Y * 0.75f;
        var track = CreateImage(e.Transform, "Background", null, UIStyle.Track);
        track.CornerRadius = 6; track.RaycastTarget = false;
        track.RectTransform.Stretch(handle / 2, sz.Y / 2 - 6, handle / 2, sz.Y / 2 - 6);
        var fillArea = New("Fill Area", e.Transform).GetComponent<RectTransform>().Stretch(handle / 2, sz.Y / 2 - 6, handle / 2, sz.Y / 2 - 6);
        var fill = CreateImage(fillArea.Transform, "Fill", null, UIStyle.Primary);
        fill.CornerRadius = 6; fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var slideArea = New("Handle Slide Area", e.Transform).GetComponent<RectTransform>().Stretch(handle / 2, 0, handle / 2, 0);
        var h = CreateImage(slideArea.Transform, "Handle", null, Color.White);
        h.CornerRadius = handle / 2; h.RaycastTarget = false;
        h.RectTransform.AnchorMin = new Vector2(0, 0.5f); h.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        h.RectTransform.SizeDelta = new Vector2(handle, handle);
        var ring = CreateImage(h.Transform, "Ring", null, UIStyle.Primary);
        ring.CornerRadius = handle * 0.3f; ring.RaycastTarget = false;
        ring.RectTransform.Stretch(handle * 0.2f, handle * 0.2f, handle * 0.2f, handle * 0.2f);
        var s = e.AddComponent<Slider>();
        s.TargetGraphic = h;
        s.FillRect = fill.RectTransform;
        s.HandleRect = h.RectTransform;
        s.MinValue = min; s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipping) holding "Content". Content is anchored top-left with pivot (0,1);
    /// size it yourself or with <see cref="ArrangeRow"/> / <see cref="ArrangeColumn"/>.
    /// </summary>
    public static ScrollView CreateScrollView(Transform parent, string name, bool horizontal, bool vertical, Color? background = null)
    {
        var bg = CreateImage(parent, name, null, background ?? Color.Clear);
        bg.RectTransform.SizeDelta = new Vector2(800, 400);
        var vp = CreateImage(bg.Transform, "Viewport", null, Color.Clear);
        vp.RectTransform.Stretch();
        vp.Entity.AddComponent<RectMask2D>();
        var content = New("Content", vp.Transform).GetComponent<RectTransform>();
        content.Pivot = UIAnchor.TopLeft;
        // A strip that scrolls one way spans the viewport the other way.
        if (horizontal && !vertical) { content.AnchorMin = Vector2.Zero; content.AnchorMax = UIAnchor.TopLeft; content.SizeDelta = new Vector2(800, 0); }
        else if (vertical && !horizontal) { content.AnchorMin = UIAnchor.TopLeft; content.AnchorMax = UIAnchor.TopRight; content.SizeDelta = new Vector2(0, 400); }
        else { content.AnchorMin = content.AnchorMax = UIAnchor.TopLeft; content.SizeDelta = new Vector2(800, 400); }
        var sv = bg.Entity.AddComponent<ScrollView>();
        sv.Viewport = vp.RectTransform; sv.Content = content;
        sv.Horizontal = horizontal; sv.Vertical = vertical;
        return sv;
    }

    /// <summary>Lays the active children out left to right from the top-left and sizes the parent to fit them.</summary>
    public static void ArrangeRow(RectTransform content, float spacing = UIStyle.Spacing, float padding = UIStyle.Spacing, bool centerVertically = true)
    {
        float x = padding, maxH = 0;
        foreach (var ch in Children(content))
        {
            var s = ch.SizeDelta;
            ch.AnchorMin = ch.AnchorMax = centerVertically ? UIAnchor.Left : UIAnchor.TopLeft;
            ch.Pivot = centerVertically ? new Vector2(0, 0.5f) : UIAnchor.TopLeft;
            ch.AnchoredPosition = new Vector2(x, centerVertically ? 0 : -padding);
            x += s.X + spacing; maxH = MathF.Max(maxH, s.Y);
        }
        // The cross size is set only when the content does not stretch that way.
        float h = content.AnchorMin.Y == content.AnchorMax.Y ? maxH + padding * 2 : content.SizeDelta.Y;
        content.SizeDelta = new Vector2(MathF.Max(0, x - spacing) + padding, h);
    }

    /// <summary>Lays the active children out top to bottom, centred across, and sizes the parent to fit them.</summary>
    public static void ArrangeColumn(RectTransform content, float spacing = UIStyle.Spacing, float padding = UIStyle.Spacing)
    {
        float y = padding, maxW = 0;
        foreach (var ch in Children(content))
        {
            var s = ch.SizeDelta;
            ch.AnchorMin = ch.AnchorMax = UIAnchor.Top; ch.Pivot = UIAnchor.Top;
            ch.AnchoredPosition = new Vector2(0, -y);
            y += s.Y + spacing; maxW = MathF.Max(maxW, s.X);
        }
        float w = content.AnchorMin.X == content.AnchorMax.X ? maxW + padding * 2 : content.SizeDelta.X;
        content.SizeDelta = new Vector2(w, MathF.Max(0, y - spacing) + padding);
    }

    /// <summary>Lays the active children out in a grid of fixed cells, row by row from the top-left.</summary>
    public static void ArrangeGrid(RectTransform content, Vector2 cell, int columns, float spacing = UIStyle.Spacing, float padding = UIStyle.Spacing)
    {
        columns = Math.Max(1, columns);
        int i = 0;
        foreach (var ch in Children(content))
        {
            int r = i / columns, c = i % columns;
            ch.AnchorMin = ch.AnchorMax = ch.Pivot = UIAnchor.TopLeft;
            ch.SizeDelta = cell;
            ch.AnchoredPosition = new Vector2(padding + c * (cell.X + spacing), -(padding + r * (cell.Y + spacing)));
            i++;
        }
        int rows = (i + columns - 1) / columns;
        content.SizeDelta = new Vector2(padding * 2 + columns * cell.X + (columns - 1) * spacing,
            padding * 2 + rows * cell.Y + Math.Max(0, rows - 1) * spacing);
    }

    static IEnumerable<RectTransform> Children(RectTransform parent)
    {
        foreach (var t in parent.Transform.Children)
            if (t.Entity.ActiveSelf && t.Entity.GetComponent<RectTransform>() is { } rt) yield return rt;
    }
}

/// <summary>Placement shortcuts for compact scene code.</summary>
public static class UIPlacement
{
    /// <summary>Anchors (and pivot, unless given) at a point of the parent, with a size and an offset.</summary>
    public static T Place<T>(this T c, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null) where T : Component
    {
        (c.Entity.GetComponent<RectTransform>() ?? c.Entity.AddComponent<RectTransform>()).Place(anchor, size, offset, pivot);
        return c;
    }

    /// <summary>Stretches over the parent with margins (left, bottom, right, top).</summary>
    public static T Stretch<T>(this T c, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : Component
    {
        (c.Entity.GetComponent<RectTransform>() ?? c.Entity.AddComponent<RectTransform>()).Stretch(left, bottom, right, top);
        return c;
    }
}
