#nullable enable
using System.Numerics;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.Tests;

/// <summary>The text size setting and keyboard/pad focus over the canvases.</summary>
[Collection("Engine")]
public class UIAccessTests
{
    static Button Btn(Transform parent, string name, Vector2 centrePx, List<string> log)
    {
        var b = UIFactory.CreateButton(parent, name, name, ButtonStyle.Primary, new Vector2(120, 50));
        b.Place(UIAnchor.BottomLeft, new Vector2(120, 50), new Vector2(centrePx.X, 720 - centrePx.Y), new Vector2(0.5f, 0.5f));
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    static void Tap(GameHost host, Key k) { Input.TapKey(k); host.Frame(0.02f); host.Frame(0.02f); }

    [Fact]
    public void Tab_arrows_and_enter_reach_only_what_a_pointer_could_press()
    {
        var host = UILayoutTests.Fresh();
        var log = new List<string>();
        var menu = UIFactory.CreateCanvas("Menu", 0);
        var a = Btn(menu.Transform, "A", new Vector2(200, 200), log);
        var b = Btn(menu.Transform, "B", new Vector2(400, 200), log);
        var c = Btn(menu.Transform, "C", new Vector2(200, 400), log);
        var off = Btn(menu.Transform, "Off", new Vector2(600, 200), log);
        off.Interactable = false;
        host.Frame(0.02f);

        Tap(host, Key.Tab);
        Assert.Equal(a, UIFocus.Focused);
        Assert.True(UIFocus.RingVisible);
        Tap(host, Key.Tab);
        Assert.Equal(b, UIFocus.Focused);
        Tap(host, Key.Tab); // past the disabled one, round to the start
        Assert.Equal(c, UIFocus.Focused);
        Tap(host, Key.Up);
        Assert.Equal(a, UIFocus.Focused);
        Tap(host, Key.Right);
        Assert.Equal(b, UIFocus.Focused);
        Tap(host, Key.Enter);
        Assert.Equal(new[] { "B" }, log);

        // A window over the menu: only its own button can be reached.
        var window = UIFactory.CreateCanvas("Window", 10);
        UIFactory.CreateOverlay(window.Transform, "Dim");
        var ok = Btn(window.Transform, "Ok", new Vector2(640, 360), log);
        host.Frame(0.02f);
        Tap(host, Key.Tab);
        Assert.Equal(ok, UIFocus.Focused);
        Tap(host, Key.Tab);
        Assert.Equal(ok, UIFocus.Focused);
        Input.TapPadButton(PadButton.South); host.Frame(0.02f); host.Frame(0.02f);
        Assert.Equal(new[] { "B", "Ok" }, log);

        // Keys taken for driving: the arrows do not move the focus, Tab still does.
        window.Entity.SetActive(false);
        UIFocus.DirectionKeysTaken = () => true;
        try
        {
            host.Frame(0.02f);
            Tap(host, Key.Tab);
            var was = UIFocus.Focused;
            Tap(host, Key.Down);
            Assert.Equal(was, UIFocus.Focused);
        }
        finally { UIFocus.DirectionKeysTaken = null; }
    }

    [Fact]
    public void A_larger_text_size_grows_text_within_its_box_and_never_below_its_own_size()
    {
        UILayoutTests.Fresh();
        var canvas = UIFactory.CreateCanvas("C", 0);
        var roomy = UIFactory.CreateText(canvas.Transform, "Roomy", "Go", 20);
        roomy.RectTransform.SizeDelta = new Vector2(400, 100);
        var tight = UIFactory.CreateText(canvas.Transform, "Tight", "A rather long label for its box", 20);
        tight.RectTransform.SizeDelta = new Vector2(tight.PreferredSize.X + 4, 32);
        try
        {
            Assert.Equal(20, roomy.Layout.FontSize);
            TextView.Scale = 1.5f;
            Assert.Equal(30, roomy.Layout.FontSize);
            // No room to grow: it stays at its own size and inside its box.
            Assert.Equal(20, tight.Layout.FontSize);
            Assert.True(tight.Layout.Size.X <= tight.RectTransform.SizeDelta.X + 0.01f);
            TextView.Scale = 1.25f;
            Assert.Equal(25, roomy.Layout.FontSize);
        }
        finally { TextView.Scale = 1f; }
        Assert.Equal(20, roomy.Layout.FontSize);
    }
}
