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

    static float _scale = 1f;
    static int _scaleVersion;
    int _layoutScaleVersion = -1;

    /// <summary>
    /// The learner's text size (1, 1.25, 1.5) for every text of every window. A text grows by it as far as its
    /// rectangle allows and never below its own size, so a larger setting cannot push text out of its box
    /// further than the normal size does.
    /// </summary>
    public static float Scale
    {
        get => _scale;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
            if (v == _scale) return;
            _scale = v;
            _scaleVersion++;
        }
    }

    /// <summary>The size the text is laid out at before fitting: its own size times <see cref="Scale"/>.</summary>
    public int ScaledFontSize => _scale == 1f ? _fontSize : (int)MathF.Round(_fontSize * _scale);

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
        if (_layout != null && _layoutVersion == _version && _layoutBox == box && _layoutScaleVersion == _scaleVersion) return _layout;
        // A scaled text fits itself to its box, down to the size it has at 100 % (or its own smallest).
        bool scaled = _scale != 1f && _fontSize > 0;
        _layout = TextLayout.Build(_text, Font, ScaledFontSize, box, _alignment, _wrap, _lineSpacing,
            _bestFit || scaled, _bestFit ? _minSize : _fontSize);
        _layoutBox = box; _layoutVersion = _version; _layoutScaleVersion = _scaleVersion;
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
