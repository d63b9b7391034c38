/*
 * Flips a switch on click and lets a group keep its members exclusive. Clicks and the property
 * setter go through Set, which updates the state, has the group turn the others off through
 * ForceOff, then refreshes the check mark and raises the event. Group membership changes only
 * through the toggle's Group property, which keeps both sides in step.
 */
namespace Tarnwick.Engine.UI;

/// <summary>An on/off switch: a click flips it; <see cref="Graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup _group;
    public readonly UIEvent<bool> onValueChanged = new();
    /// <summary>Shown while on (enabled/disabled).</summary>
    public Graphic Graphic;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences only this toggle's event; group members it turns off still raise theirs with false.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // A toggle that joins while on wins: members already on are forced off.
            if (_group != null && _isOn) _group.NotifyOn(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { RefreshGraphic(); return; }
        // A group without switch-off keeps one toggle on.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.ActiveCount() <= 1 && _isOn) { RefreshGraphic(); return; }
        _isOn = value;
        // Runs after the state is set, so handlers of the toggles being turned off already see
        // this one on, and their events come before its own.
        if (_isOn) _group?.NotifyOn(this);
        RefreshGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    internal void ForceOff()
    {
        _isOn = false;
        RefreshGraphic();
        onValueChanged.Invoke(false);
    }

    void RefreshGraphic() { if (Graphic != null) Graphic.Enabled = _isOn; }

    protected override void Start() => RefreshGraphic();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    /// <summary>The shown text of its child text views.</summary>
    public string Text => UIQuery.ShownText(Entity);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal int ActiveCount() { int n = 0; foreach (var t in _toggles) if (t.IsOn) n++; return n; }

    internal void NotifyOn(Toggle on)
    {
        // Iterates a copy because ForceOff runs event handlers, and one that changes membership
        // would otherwise break the enumeration.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.ForceOff();
    }

    public Toggle ActiveToggle { get { foreach (var t in _toggles) if (t.IsOn) return t; return null; } }
    public IReadOnlyList<Toggle> Toggles => _toggles;
}
