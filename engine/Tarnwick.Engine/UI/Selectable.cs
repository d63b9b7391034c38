namespace Tarnwick.Engine.UI;

/// <summary>Colours of a widget's states; the drawn tint is the state's colour × <see cref="ColorMultiplier"/>.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

/// <summary>Base of the pressable widgets: interactable flag, a target graphic tinted by state, press tracking.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>The graphic tinted by state; the image on the same entity unless set.</summary>
    public Graphic TargetGraphic;

    protected bool IsPointerDown { get; private set; }
    protected bool IsPointerInside { get; private set; }
    int _downCount;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyTint(); } }
    }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.Entity.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>True while a pointer holds it down inside its rectangle.</summary>
    public bool IsPressed => IsPointerDown && IsPointerInside && IsInteractable();

    protected override void Awake() { TargetGraphic ??= Entity.GetComponent<Graphic>(); }
    protected override void OnEnable() => ApplyTint();
    protected override void OnDisable() { _downCount = 0; IsPointerDown = false; IsPointerInside = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        _downCount++; IsPointerDown = true; IsPointerInside = true; ApplyTint();
    }
    public virtual void OnPointerUp(PointerEventData e)
    {
        _downCount = Math.Max(0, _downCount - 1); IsPointerDown = _downCount > 0; ApplyTint();
    }
    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; ApplyTint(); }

    /// <summary>Applies the state colour to the target graphic.</summary>
    public void ApplyTint()
    {
        var g = TargetGraphic ?? Entity?.GetComponent<Graphic>();
        if (g == null) return;
        Color c = !IsInteractable() ? Colors.DisabledColor : IsPressed ? Colors.PressedColor : Colors.NormalColor;
        g.Tint = c * Colors.ColorMultiplier;
        g.Tint.A = Math.Min(1f, c.A * Colors.ColorMultiplier);
    }
}

/// <summary>A pressable button: a click (down and up on it, no drag) runs <see cref="onClick"/> when interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>The shown text of its child text views (joined by a space), or "".</summary>
    public string Text => UIQuery.ShownText(Entity);

    /// <summary>The first text view below it (its label).</summary>
    public TextView Label => Entity.GetComponentInChildren<TextView>(true);
}
