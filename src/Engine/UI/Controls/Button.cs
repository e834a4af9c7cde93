/*
 * Turns a left click or a submit into the click event. Both go through Press, which checks that
 * the control is active and interactable; a submit also shows the pressed look, and a coroutine
 * returns it to the current state.
 */
using System.Collections;
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked with the primary button, or submitted, while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private BindableEvent _onClick = new();

    public BindableEvent onClick
    {
        get => _onClick;
        set => _onClick = value ?? new BindableEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Press checks this too, but without the test here a disabled button would still flash its
        // pressed look.
        if (!IsActive() || !IsInteractable()) return;
        Press();
        // Show the press briefly, as a click would.
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(FinishSubmit());
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    private IEnumerator FinishSubmit()
    {
        var elapsed = 0f;
        while (elapsed < colors.fadeDuration)
        {
            // Unscaled time, so the pressed look ends even while game time is stopped.
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        DoStateTransition(currentSelectionState, false);
    }
}
