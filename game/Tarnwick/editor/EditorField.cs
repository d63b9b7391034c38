#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.Editor;

/// <summary>
/// A one-line text field: a click focuses it, typing edits it, Enter or Tab takes the value (the owner may
/// refuse it with a reason), Escape gives the old value back.
/// </summary>
public sealed class EditorField : Component
{
    public TextView? View;
    public Image? Box;
    public bool Numeric;
    public int MaxLength = 240;
    /// <summary>Takes a typed value; returns why it is refused, or null.</summary>
    public Func<string, string?>? Commit;
    public Action<EditorField>? Focused;
    string _value = "", _edit = "";
    public bool HasFocus { get; private set; }
    float _blink;
    // Just focused: the first key typed replaces the whole value, as a field that selects its text on focus.
    bool _fresh;

    static readonly Color Idle = new(1, 1, 1, 0.12f), Active = new(1, 1, 1, 0.28f);

    public string Value
    {
        get => _value;
        set { _value = value ?? ""; if (!HasFocus) Show(_value); }
    }

    public string Editing => _edit;

    public void Focus()
    {
        if (HasFocus) return;
        HasFocus = true;
        _fresh = true;
        _edit = _value;
        if (Box != null) Box.Color = Active;
        Focused?.Invoke(this);
        Show(_edit + "|");
    }

    /// <summary>Takes the edited text; false (and the field stays open) when the owner refuses it.</summary>
    public bool Accept(out string? why)
    {
        why = null;
        if (!HasFocus) return true;
        why = Commit?.Invoke(_edit);
        if (why != null) return false;
        _value = _edit;
        Blur();
        return true;
    }

    public void Cancel() { _edit = _value; Blur(); }

    void Blur()
    {
        HasFocus = false;
        if (Box != null) Box.Color = Idle;
        Show(_value);
    }

    /// <summary>Typing while focused (called by the editor once a frame).</summary>
    public void Type(string typed, bool backspace)
    {
        if (!HasFocus) return;
        if (_fresh && (backspace || typed.Length > 0)) { _fresh = false; _edit = ""; backspace = false; }
        if (backspace && _edit.Length > 0) _edit = _edit[..^1];
        foreach (char c in typed)
        {
            if (_edit.Length >= MaxLength) break;
            if (Numeric && !(char.IsAsciiDigit(c) || c == '.' || c == '-')) continue;
            _edit += c;
        }
        _blink += GameTime.UnscaledDeltaTime;
        Show(_edit + ((int)(_blink * 2) % 2 == 0 ? "|" : " "));
    }

    void Show(string s)
    {
        if (View == null) return;
        // A long path shows its end, where the file name is.
        const int room = 30;
        View.Text = s.Length > room && !Numeric ? "…" + s[^(room - 1)..] : s;
    }

    public static EditorField Create(Transform parent, string name, string label, Vector2 at, float labelWidth, float boxWidth, bool numeric)
    {
        var l = UIFactory.CreateText(parent, name + "Label", label, 17, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.78f));
        l.Place(UIAnchor.TopLeft, new Vector2(labelWidth, 30), at, UIAnchor.TopLeft);
        var box = UIFactory.CreateImage(parent, name, null, Idle);
        box.CornerRadius = 6;
        box.RectTransform.Place(UIAnchor.TopLeft, new Vector2(boxWidth, 30), at + new Vector2(labelWidth, 0), UIAnchor.TopLeft);
        var t = UIFactory.CreateText(box.Transform, "Text", "", 17, numeric ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, Color.White);
        t.RectTransform.Stretch(8, 0, 8, 0);
        t.WordWrap = false;
        var f = box.Entity.AddComponent<EditorField>();
        f.View = t; f.Box = box; f.Numeric = numeric;
        // A button, so a click (or a script's click by the field's name) focuses it.
        box.Entity.AddComponent<Button>().onClick.AddListener(f.Focus);
        return f;
    }
}
