using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// A text in its rectangle: font (by designed name), font size (em size in reference units), colour,
/// alignment, word wrap and optional best-fit shrinking. The layout is cached until something changes.
/// </summary>
public sealed class TextView : Graphic
{
    string _text = "";
    FontRef _font;
    int _fontSize = 32;
    TextAnchor _alignment = TextAnchor.MiddleCenter;
    bool _wrap = true, _bestFit;
    int _minSize = 10;
    float _lineSpacing = 1f;

    TextLayout _layout;
    Vector2 _layoutBox;
    int _layoutVersion = -1, _version;

    public TextView() { RaycastTarget = false; }

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; _version++; } } }
    public FontRef Font { get => _font ??= FontRef.Default; set { if (_font != value) { _font = value; _version++; } } }
    /// <summary>Font name shortcut ("Roboto-Regular", "Robotobd", "preeti").</summary>
    public string FontName { get => Font.Name; set => Font = FontRef.Get(value); }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); _version++; } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _version++; } } }
    public bool WordWrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _version++; } } }
    /// <summary>Shrinks the size (down to <see cref="BestFitMinSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; _version++; } } }
    public int BestFitMinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; _version++; } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _version++; } } }

    /// <summary>The layout for a rectangle of the given size (reference units).</summary>
    public TextLayout GetLayout(Vector2 box)
    {
        if (_layout != null && _layoutVersion == _version && _layoutBox == box) return _layout;
        _layout = TextLayout.Build(_text, Font, _fontSize, box, _alignment, _wrap, _lineSpacing, _bestFit, _minSize);
        _layoutBox = box; _layoutVersion = _version;
        return _layout;
    }

    /// <summary>The layout in its current rectangle.</summary>
    public TextLayout Layout => GetLayout(RectTransform?.Size ?? new Vector2(10000, 10000));

    /// <summary>Width and height the text needs at its size, unwrapped.</summary>
    public Vector2 PreferredSize => TextMeasure.Current.Measure(_text, Font, _fontSize);

    /// <summary>
    /// Shown on screen: active and enabled, under an active canvas, not blank, not transparent and at least
    /// partly inside the window and its masks.
    /// </summary>
    public bool IsVisible => UIQuery.IsShown(this);
}
