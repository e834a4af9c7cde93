/*
 * Drives a dialogue box through a small state machine that outside code steps by calling its
 * methods. Show fills the box and enters Typing, SetFinalSegmentComplete moves it to FinalComplete
 * and raises the completion events, and Hide or ForceClose passes through Closing back to Idle.
 * Nothing advances by itself: no timer or coroutine runs here. Visibility rests on two things kept
 * in step, the object's active flag and the canvas group's alpha, and the query methods read both.
 */
using System;
using Engine;
using Engine.UI;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>
    /// The dialogue box of dialogue video nodes. This form shows the whole text at once; segmenting and typing
    /// are layered on top of the same state and events.
    /// </summary>
    public class DialogPopup : Behaviour
    {
        public enum DialogState
        {
            Idle = 0,
            Typing = 1,
            TypingAcc = 2,
            BetweenSegments = 3,
            FinalComplete = 4,
            Closing = 5,
        }

        public Text? dialogText;
        public Text? speakerText;
        public CanvasGroup? canvasGroup;
        public GameObject? dialogPanel;

        public DialogState currentState = DialogState.Idle;
        public bool isAllSegmentsComplete;
        public bool isTypingComplete;
        public bool isPaused;
        /// <summary>
        /// Never null, since Show turns null into an empty string. Hide and ForceClose leave it in
        /// place; ResetState clears it.
        /// </summary>
        public string currentSegmentText = "";
        public string audioPath = "";

        public event Action? OnClick;
        public event Action? OnDialogComplete;
        public event Action? OnTypingComplete;
        public event Action? OnSegmentComplete;
        public event Action? OnAllSegmentsComplete;

        protected override void Awake()
        {
            if (canvasGroup == null) canvasGroup = gameObject.GetOrAddComponent<CanvasGroup>();
        }

        /// <summary>
        /// Returns to the blank, hidden starting state without raising an event, so listeners are
        /// not told that a dialogue ended.
        /// </summary>
        public void ResetState()
        {
            isAllSegmentsComplete = false;
            isTypingComplete = false;
            isPaused = false;
            currentSegmentText = "";
            audioPath = "";
            currentState = DialogState.Idle;
            if (dialogText != null) dialogText.text = "";
            if (speakerText != null) speakerText.text = "";
            if (canvasGroup != null) canvasGroup.alpha = 0f;
            gameObject.SetActive(false);
        }

        public void Show(string? text, string? voicePath, string? speaker)
        {
            currentSegmentText = text ?? "";
            audioPath = voicePath ?? "";
            isAllSegmentsComplete = false;
            isTypingComplete = false;
            if (dialogText != null) dialogText.text = currentSegmentText;
            if (speakerText != null) speakerText.text = speaker ?? "";
            // Activation comes before the alpha because a first activation can run Awake, which
            // supplies a missing canvas group.
            gameObject.SetActive(true);
            if (canvasGroup != null) canvasGroup.alpha = 1f;
            currentState = DialogState.Typing;
        }

        /// <summary>
        /// Closes without raising OnDialogComplete, unlike ForceClose. Closing lasts only while
        /// this call runs; the state is Idle on return.
        /// </summary>
        public void Hide()
        {
            currentState = DialogState.Closing;
            if (canvasGroup != null) canvasGroup.alpha = 0f;
            gameObject.SetActive(false);
            currentState = DialogState.Idle;
            isPaused = false;
        }

        /// <summary>Closes at once; the one operation that reports the dialogue as complete.</summary>
        public void ForceClose()
        {
            currentState = DialogState.Closing;
            if (canvasGroup != null) canvasGroup.alpha = 0f;
            gameObject.SetActive(false);
            currentState = DialogState.Idle;
            isPaused = false;
            // Raised last, so a handler finds the box already hidden, Idle and unpaused, and may
            // call Show for the next line.
            OnDialogComplete?.Invoke();
        }

        public void SetFinalSegmentComplete()
        {
            // With no text nothing changes and no event fires, so a caller waiting for the
            // completion events gets none for an empty line.
            if (string.IsNullOrEmpty(currentSegmentText)) return;
            if (dialogText != null) dialogText.text = currentSegmentText;
            isAllSegmentsComplete = true;
            isTypingComplete = true;
            currentState = DialogState.FinalComplete;
            // Flags and state are set before these events, so each handler reads FinalComplete.
            // The order runs from the narrowest event to the widest.
            OnTypingComplete?.Invoke();
            OnSegmentComplete?.Invoke();
            OnAllSegmentsComplete?.Invoke();
        }

        /// <summary>A tap on the visible box.</summary>
        public void HandleTap()
        {
            if (!IsVisibleForClick()) return;
            OnClick?.Invoke();
        }

        /// <summary>
        /// Only sets a flag for other code to read; Hide, ForceClose and ResetState clear it, Show
        /// does not.
        /// </summary>
        public void Pause() => isPaused = true;

        public void Resume() => isPaused = false;

        public bool IsPaused() => isPaused;

        public bool IsVisibleForClick() =>
            canvasGroup != null && dialogPanel != null && dialogPanel.activeInHierarchy && canvasGroup.alpha > 0.01f;

        /// <summary>
        /// Looser than the click test: at alpha 0.005 the box is neither clickable nor closed.
        /// </summary>
        public bool IsDialogClosed() => !gameObject.activeInHierarchy || canvasGroup == null || canvasGroup.alpha <= 0f;

        public bool AreAllSegmentsComplete() => isAllSegmentsComplete;

        public DialogState GetCurrentState() => currentState;
    }
}
