using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>Looks at the UI as a player sees it: what is shown and what can be pressed (for scripts and tests).</summary>
public static class UIQuery
{
    /// <summary>The texts of the enabled text views on and below an entity, joined by a space.</summary>
    public static string ShownText(Entity e)
    {
        if (e == null) return "";
        var parts = new List<string>();
        foreach (var t in e.GetComponentsInChildren<TextView>())
            if (t.Enabled && !string.IsNullOrWhiteSpace(t.Text)) parts.Add(t.Text);
        return string.Join(" ", parts);
    }

    static bool OnScreen(in UIItem it)
    {
        var b = it.ScreenBounds;
        var screen = Canvas.ScreenSize;
        if (!b.Overlaps(new UIRect(0, 0, screen.X, screen.Y)) && !(b.Width == 0 || b.Height == 0)) return false;
        if (it.HasClip && (it.Clip.IsEmpty || !b.Overlaps(it.Clip))) return false;
        return true;
    }

    static bool Shown(TextView t, in UIItem it) =>
        t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Text) && t.DrawColor.A * it.Alpha > 0.01f && t.FontSize > 0 && OnScreen(it);

    internal static bool IsShown(TextView t)
    {
        if (t == null || !t.IsActiveAndEnabled) return false;
        foreach (var it in UILayout.CollectAll())
            if (it.Entity == t.Entity) return Shown(t, it);
        return false;
    }

    /// <summary>The texts of every shown text view, in draw order.</summary>
    public static List<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var it in UILayout.CollectAll())
        {
            var t = it.Entity.GetComponent<TextView>();
            if (t != null && Shown(t, it)) list.Add(t.Text);
        }
        return list;
    }

    /// <summary>True when a shown text view shows exactly this text (or contains it, when asked).</summary>
    public static bool IsTextVisible(string text, bool contains = false)
    {
        if (text == null) return false;
        foreach (var s in VisibleTexts())
            if (contains ? s.Contains(text, StringComparison.Ordinal) : s == text || s.Trim() == text.Trim()) return true;
        return false;
    }

    /// <summary>Every pressable, shown button and toggle, top-most first.</summary>
    public static List<Selectable> Clickables()
    {
        var list = new List<Selectable>();
        var items = UILayout.CollectAll();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            foreach (var c in it.Entity.Components)
                if (c is Button or Toggle && c is Selectable s && s.IsActiveAndEnabled && s.IsInteractable() && it.GroupInteractable && it.BlocksRaycasts && OnScreen(it))
                    list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// The top-most active, interactable button or toggle whose shown text or entity name is the string.
    /// Exact matches win over matches ignoring case and surrounding spaces; one a click at its centre would
    /// reach wins over one covered by something else.
    /// </summary>
    public static Selectable FindClickable(string textOrName)
    {
        if (string.IsNullOrEmpty(textOrName)) return null;
        var all = Clickables();
        Selectable best = null; int bestRank = -1;
        foreach (var s in all)
        {
            int match = Match(s, textOrName);
            if (match == 0) continue;
            int rank = match * 2 + (Reachable(s) ? 1 : 0);
            if (rank > bestRank) { best = s; bestRank = rank; }
        }
        return best;
    }

    static int Match(Selectable s, string q)
    {
        string text = ShownText(s.Entity);
        if (s.Entity.Name == q || text == q) return 2;
        var t = q.Trim();
        if (string.Equals(s.Entity.Name.Trim(), t, StringComparison.OrdinalIgnoreCase) || string.Equals(text.Trim(), t, StringComparison.OrdinalIgnoreCase)) return 1;
        return 0;
    }

    /// <summary>True when a press at the widget's centre would land on it.</summary>
    public static bool Reachable(Component c)
    {
        var rt = c.Entity.GetComponent<RectTransform>();
        if (rt == null) return false;
        var hit = EventSystem.Raycast(rt.ScreenCenter);
        return hit != null && EventSystem.FindHandler<IPointerClickHandler>(hit) == c.Entity;
    }

    /// <summary>The first shown text view with this text, or null.</summary>
    public static TextView FindText(string text)
    {
        foreach (var it in UILayout.CollectAll())
        {
            var t = it.Entity.GetComponent<TextView>();
            if (t != null && Shown(t, it) && (t.Text == text || t.Text.Trim() == text.Trim())) return t;
        }
        return null;
    }
}
