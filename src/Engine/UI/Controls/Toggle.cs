using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// An on/off control: a click or submit flips it while interactable. Its <see cref="graphic"/> (a check
/// mark) shows while on. In a <see cref="ToggleGroup"/> at most one member is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None = 0,
        /// <summary>The graphic fades in and out over a tenth of a second.</summary>
        Fade = 1,
    }

    private const float FadeSeconds = 0.1f;
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;
    private BindableEvent<bool> _onValueChanged = new();

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>Shown while on.</summary>
    public Graphic? graphic
    {
        get => _graphic.OrNull();
        set
        {
            _graphic = value;
            PlayEffect(true);
        }
    }

    public ToggleGroup? group
    {
        get => _group.OrNull();
        set => SetToggleGroup(value, true);
    }

    public BindableEvent<bool> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new BindableEvent<bool>();
    }

    /// <summary>Setting it raises <see cref="onValueChanged"/> when the state changes.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(_group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        // Leaves the group's list but remembers the group, to rejoin when enabled again.
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        _group.OrNull()?.UnregisterToggle(this);
        base.OnDestroy();
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        var group = _group.OrNull();
        if (group != null && group.isActiveAndEnabled && IsActive())
        {
            if (!value && !group.allowSwitchOff && !group.AnyOtherToggleOn(this)) return;
            _isOn = value;
            if (value) group.NotifyToggleOn(this, sendCallback);
        }
        else
        {
            _isOn = value;
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) _onValueChanged.Invoke(_isOn);
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        _group.OrNull()?.UnregisterToggle(this);
        if (setMemberValue) _group = newGroup;
        var group = newGroup.OrNull();
        if (group == null || !IsActive()) return;
        group.RegisterToggle(this);
        if (_isOn) group.NotifyToggleOn(this, true);
    }

    private void PlayEffect(bool instant)
    {
        graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : FadeSeconds, true);
    }
}

/// <summary>
/// Keeps at most one of its toggles on; without <see cref="allowSwitchOff"/>, exactly one once any
/// member exists (the first registered is switched on when none is).
/// </summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Lets the last toggle that is on be switched off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    /// <summary>Switches every other member off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle))
        {
            PlatformLog.LogWarning($"[ToggleGroup] '{toggle?.name}' is not a member of '{name}'");
            return;
        }
        foreach (var other in _toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle) || !other.IsLive()) continue;
            if (sendCallback) other.isOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (toggle.IsLive() && !_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    public bool AnyTogglesOn() => _toggles.Any(static t => t.IsLive() && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsLive() && t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(static t => t.IsLive() && t.isOn);

    /// <summary>Switches every member off, even without <see cref="allowSwitchOff"/>.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray())
            {
                if (!toggle.IsLive()) continue;
                if (sendCallback) toggle.isOn = false;
                else toggle.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = allow;
        }
    }

    /// <summary>One member on when switching off is not allowed; never more than one.</summary>
    public void EnsureValidState()
    {
        _toggles.RemoveAll(static t => !t.IsLive());
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].isOn = true;
            return;
        }
        var first = GetFirstActiveToggle();
        if (first != null) NotifyToggleOn(first);
    }

    internal bool AnyOtherToggleOn(Toggle toggle) => _toggles.Any(t => !ReferenceEquals(t, toggle) && t.IsLive() && t.isOn);

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();
}
