#nullable enable
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localization;

namespace Tarnwick.Driving.Flow;

/// <summary>
/// The pause window's accessibility choices over its card: the text size of every window (100/125/150 %) and
/// whether the pedal keys are held or pressed once to latch. Each choice is stored at once.
/// </summary>
public sealed class AccessibilityPanel : Component
{
    public const string ButtonKey = "Accessibility";
    public readonly List<(int Percent, Button Button)> SizeButtons = new();
    public Button? BtnHold, BtnToggle;

    public static AccessibilityPanel Build(Transform card)
    {
        var panel = UIFactory.CreatePanel(card, "AccessibilityPanel", UIStyle.Panel, UIStyle.PanelRadius);
        panel.RectTransform.Stretch();
        var self = panel.Entity.AddComponent<AccessibilityPanel>();
        Loc(UIFactory.CreateText(panel.Transform, "AccessibilityTitle", ButtonKey, UIStyle.HeadingSize, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont), ButtonKey)
            .Place(UIAnchor.Top, new Vector2(800, 56), new Vector2(0, -20));

        Loc(UIFactory.CreateText(panel.Transform, "TextSizeLabel", "Text size", 28, TextAnchor.MiddleLeft, UIStyle.TextMuted), "Text size")
            .Place(UIAnchor.TopLeft, new Vector2(300, 64), new Vector2(60, -130));
        float x = 380;
        foreach (int pct in AccessibilityPrefs.TextSizes)
        {
            int p = pct;
            // Percentages are Latin digits in every language: a plain label.
            var b = UIFactory.CreateButton(panel.Transform, "BtnTextSize" + pct.ToString(CultureInfo.InvariantCulture), pct.ToString(CultureInfo.InvariantCulture) + " %", ButtonStyle.Secondary, new Vector2(160, 64));
            b.Place(UIAnchor.TopLeft, new Vector2(160, 64), new Vector2(x, -130));
            b.onClick.AddListener(() => { AccessibilityPrefs.TextSizePercent = p; self.Refresh(); });
            self.SizeButtons.Add((pct, b));
            x += 180;
        }

        Loc(UIFactory.CreateText(panel.Transform, "PedalKeysLabel", "Pedal keys", 28, TextAnchor.MiddleLeft, UIStyle.TextMuted), "Pedal keys")
            .Place(UIAnchor.TopLeft, new Vector2(300, 64), new Vector2(60, -230));
        self.BtnHold = LocButton(panel.Transform, "BtnPedalHold", "pedal_hold", new Vector2(250, 64), new Vector2(380, -230), () => { AccessibilityPrefs.PedalToggle = false; self.Refresh(); });
        self.BtnToggle = LocButton(panel.Transform, "BtnPedalToggle", "pedal_toggle", new Vector2(250, 64), new Vector2(650, -230), () => { AccessibilityPrefs.PedalToggle = true; self.Refresh(); });
        Loc(UIFactory.CreateText(panel.Transform, "PedalKeysHint", "pedal_keys_hint", 22, TextAnchor.UpperLeft, UIStyle.TextMuted), "pedal_keys_hint")
            .Place(UIAnchor.TopLeft, new Vector2(860, 90), new Vector2(60, -310));

        var ok = LocButton(panel.Transform, "BtnAccessibilityOk", "OK", new Vector2(240, 64), Vector2.Zero, self.Close, ButtonStyle.Success);
        ok.Place(UIAnchor.Bottom, new Vector2(240, 64), new Vector2(0, 24), new Vector2(0.5f, 0));
        LocKeys.Register(ButtonKey, "Text size", "Pedal keys", "pedal_hold", "pedal_toggle", "pedal_keys_hint");
        panel.Entity.SetActive(false);
        return self;
    }

    static TextView Loc(TextView t, string key)
    {
        t.Entity.AddComponent<LocText>(l => l.key = key);
        t.BestFit = true; t.BestFitMinSize = 12;
        return t;
    }

    static Button LocButton(Transform parent, string name, string key, Vector2 size, Vector2 pos, Action onClick, ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = UIFactory.CreateButton(parent, name, key, style, size);
        b.Place(UIAnchor.TopLeft, size, pos);
        if (b.Label is { } label) label.Entity.AddComponent<LocText>(l => l.key = key);
        b.onClick.AddListener(onClick);
        return b;
    }

    public void Open()
    {
        Entity.SetActive(true);
        Refresh();
    }

    public void Close() => Entity.SetActive(false);

    /// <summary>The chosen size and pedal mode show as the selected buttons.</summary>
    public void Refresh()
    {
        int size = AccessibilityPrefs.TextSizePercent;
        var (on, off) = (UIStyle.Primary, UIFactory.ButtonColors(ButtonStyle.Secondary).bg);
        foreach (var (pct, b) in SizeButtons) Tint(b, pct == size ? on : off, pct == size);
        bool toggle = AccessibilityPrefs.PedalToggle;
        if (BtnHold != null) Tint(BtnHold, toggle ? off : on, !toggle);
        if (BtnToggle != null) Tint(BtnToggle, toggle ? on : off, toggle);
    }

    static void Tint(Button b, Color bg, bool selected)
    {
        if (b.TargetGraphic is Image img) img.Color = bg;
        if (b.Label is { } l) l.Color = selected ? UIStyle.TextOnPrimary : UIStyle.Text;
    }
}
