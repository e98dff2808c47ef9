namespace Pictavo.Engine.UI;

/// <summary>
/// An on/off control. A click flips it (within a group, a click on the one that is on only switches it off when
/// the group allows). <see cref="Graphic"/> (the check mark) is shown while on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public SceneEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null && SceneObjectOrNull != null && IsActiveAndEnabled) value.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && !g.Releasing) { ShowGraphic(); return; }
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value, SceneObjectOrNull != null ? Log : null);
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsAlive: true } g) g.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        _group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    protected override void OnClicked() => IsOn = !IsOn;
}

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowSwitchOff"/> the one that is on stays on when clicked.</summary>
public sealed class ToggleGroup : Behaviour
{
    [NotCopied] private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal bool Releasing;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public IEnumerable<Toggle> ActiveToggles => _toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn => _toggles.Any(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        Releasing = true;
        try { foreach (var t in _toggles.ToArray()) t.IsOn = false; }
        finally { Releasing = false; }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => _toggles.Contains(t) && _toggles.All(o => o == t || !o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        Releasing = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (t != on && t.IsOn) t.IsOn = false;
        }
        finally { Releasing = false; }
    }
}
