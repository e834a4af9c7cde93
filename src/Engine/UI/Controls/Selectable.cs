/*
 * Turns pointer, selection and interactability changes into a colour tint on a graphic. The event
 * handlers each update one of three flags (inside, down, selected), then currentSelectionState
 * reduces the flags and IsInteractable to one state, and DoStateTransition fades the target
 * graphic to that state's colour. Property setters take the same last step through OnSetProperty,
 * while Update polls for interactability changes that arrive without a notice. OnEnable reads the
 * selection back from the event system and OnDisable clears the flags and the tint, so an override
 * of either must call the base.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>The colours a <see cref="Selectable"/> tints its target graphic with in each state.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor { get; set; }
    public Color highlightedColor { get; set; }
    public Color pressedColor { get; set; }
    public Color selectedColor { get; set; }
    public Color disabledColor { get; set; }

    /// <summary>Multiplies every state colour (alpha included).</summary>
    public float colorMultiplier { get; set; }

    /// <summary>Seconds of unscaled time a state change fades over.</summary>
    public float fadeDuration { get; set; }

    /// <summary>
    /// Start from this block and change single colours. A plain default ColorBlock has a multiplier
    /// of 0, which turns every state colour into fully transparent black.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor &&
        selectedColor == other.selectedColor && disabledColor == other.disabledColor &&
        colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>
/// Base of the controls: tracks hover, press and selection, and shows the state on its target graphic.
/// It is interactable when its own flag is on and every canvas group that applies to it allows
/// interaction. The target graphic defaults to a graphic on the same object.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private Graphic? _targetGraphic;
    private bool _targetGraphicAssigned;
    /// <summary>
    /// The result of IsInteractable that Update last acted on; OnEnable seeds it so that the first
    /// Update does not start a second transition.
    /// </summary>
    private bool _lastInteractable = true;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // The flag is already off here, so the state is worked out as Disabled however the
            // selection change turns out.
            if (!value) DropSelection();
            OnSetProperty();
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            _transition = value;
            OnSetProperty();
        }
    }

    /// <summary>
    /// ColorBlock is a struct, so the getter hands out a copy: change the copy and assign it back
    /// to take effect.
    /// </summary>
    public ColorBlock colors
    {
        get => _colors;
        set
        {
            // Rejects the whole block, keeping the old one. A NaN must not get in, because NaN
            // never equals itself and the equality check below would then treat every assignment
            // as a change.
            if (value.fadeDuration < 0f || float.IsNaN(value.fadeDuration) || float.IsNaN(value.colorMultiplier))
            {
                PlatformLog.LogWarning($"[Selectable] colours of '{name}' with fade {value.fadeDuration} and multiplier {value.colorMultiplier} ignored");
                return;
            }
            if (_colors == value) return;
            _colors = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic the state colours tint; until code assigns one, the first graphic on this object.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            // Looks the graphic up lazily and again whenever the cached one is no longer live, but
            // only until code has assigned one.
            if (!_targetGraphicAssigned && !_targetGraphic.IsLive() && IsAlive) _targetGraphic = GetComponent<Graphic>();
            return _targetGraphic.OrNull();
        }
        set
        {
            // Set before the equality check, so assigning null while the field is already null
            // still turns the automatic lookup off.
            _targetGraphicAssigned = true;
            if (ReferenceEquals(_targetGraphic, value)) return;
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>
    /// The order is the priority: Disabled hides everything, and Pressed beats Selected, which
    /// beats Highlighted. After a click on an interactable control that took the selection, it
    /// shows Selected, not Highlighted, even with the pointer still over it. Leaving the control
    /// with the button held keeps Pressed, since only isPointerInside is cleared.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The own flag and every applying canvas group allow interaction.</summary>
    public virtual bool IsInteractable() => _interactable && IsAlive && CanvasGroup.IsInteractable(transform);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var system = EventSystem.current;
        // Does nothing without an event system, or while that system is already in the middle of
        // changing its selection.
        if (system == null || system.alreadySelecting) return;
        system.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) EventSystem.current?.SetSelectedGameObject(gameObject, eventData);
        // Recorded even when the control is not interactable. Disabled still wins then, but if the
        // control becomes interactable while the button is held, it shows Pressed.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    protected override void OnEnable()
    {
        EventSystem.EnsureCurrent();
        // OnDisable cleared this flag, so it is read back from the event system; without one the
        // comparison is with null and gives false.
        hasSelection = ReferenceEquals(EventSystem.current?.currentSelectedGameObject, gameObject);
        _lastInteractable = IsInteractable();
        // Instant, so the control appears in its state's colour rather than fading into it.
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        // Sets the tint directly because DoStateTransition refuses to run on a control that is not
        // active and enabled. White is the neutral tint, so the graphic keeps no state colour
        // while disabled.
        if (_transition == Transition.ColorTint) targetGraphic?.CrossFadeColor(Color.white, 0f, true, true);
    }

    /// <summary>Follows canvas groups above, which give no notice when they change. Subclasses call the base.</summary>
    protected override void Update()
    {
        var now = IsInteractable();
        if (now == _lastInteractable) return;
        _lastInteractable = now;
        // Drops the selection before the state is evaluated, as the interactable setter does.
        if (!now) DropSelection();
        EvaluateAndTransitionToSelectionState();
    }

    protected void EvaluateAndTransitionToSelectionState()
    {
        // The handlers have already stored their flags by now, so an inactive control still tracks
        // input and only skips the visual change.
        if (!IsActive()) return;
        DoStateTransition(currentSelectionState, false);
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic; <paramref name="instant"/> skips the fade.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != Transition.ColorTint || !isActiveAndEnabled) return;
        var graphic = targetGraphic;
        if (graphic == null) return;
        var tint = state switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        // Scales alpha as well as the colour channels: with a multiplier of 0.5, the default
        // pressed colour of about 0.784 at alpha 1 becomes about 0.392 at alpha 0.5.
        var m = _colors.colorMultiplier;
        graphic.CrossFadeColor(new Color(tint.r * m, tint.g * m, tint.b * m, tint.a * m), instant ? 0f : _colors.fadeDuration, true, true);
    }

    private void OnSetProperty()
    {
        if (IsAlive && isActiveAndEnabled) DoStateTransition(currentSelectionState, false);
    }

    private void DropSelection()
    {
        var system = EventSystem.current;
        // Clears the selection only when this object holds it, so disabling one control leaves
        // another's selection alone.
        if (system != null && !system.alreadySelecting && IsAlive && ReferenceEquals(system.currentSelectedGameObject, gameObject))
            system.SetSelectedGameObject(null);
    }
}
