using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>
    /// Transient messages over every screen: one line in a dark box near the bottom, shown for a moment and faded
    /// out; a new message replaces the one on screen. Runs on real time, so it also works while the game is paused.
    /// </summary>
    public class ToastManager : Behaviour
    {
        public const float ShowSeconds = 2f;
        public const float FadeSeconds = 0.3f;

        public CanvasGroup? group;
        public Text? messageText;
        private Coroutine? hideRoutine;

        /// <summary>The single service: the registered one, else one in the scene, else a new persistent one with its overlay.</summary>
        public static ToastManager Instance => Singleton<ToastManager>.Instance;

        /// <summary>The message on screen, or none.</summary>
        public string? CurrentMessage => group != null && group.gameObject.activeSelf && messageText != null ? messageText.text : null;

        protected override void Awake()
        {
            if (!Singleton<ToastManager>.TryRegister(this)) return;
            BuildOverlay();
        }

        protected override void OnDestroy() => Singleton<ToastManager>.Clear(this);

        /// <summary>Shows the message; blank messages are ignored.</summary>
        public void Show(string? message)
        {
            if (string.IsNullOrWhiteSpace(message) || group == null || messageText == null) return;
            ZududIvedUdozivavu.Managers.LogManager.Log("[Toast] " + message.Trim(), ZududIvedUdozivavu.Managers.LogTag.UI);
            messageText.text = message.Trim();
            group.DOKill();
            group.alpha = 1f;
            group.gameObject.SetActive(true);
            if (hideRoutine != null) StopCoroutine(hideRoutine);
            hideRoutine = StartCoroutine(HideLater());
        }

        private IEnumerator HideLater()
        {
            var shown = group!;
            yield return new WaitForSecondsRealtime(ShowSeconds);
            shown.DOFade(0f, FadeSeconds).SetUpdate(true);
            yield return new WaitForSecondsRealtime(FadeSeconds);
            shown.DOKill();
            shown.gameObject.SetActive(false);
            hideRoutine = null;
        }

        private void BuildOverlay()
        {
            var canvas = gameObject.AddComponent<Canvas>();
            canvas.sortingOrder = 100;
            var scaler = gameObject.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(1080, 1920);
            scaler.matchWidthOrHeight = 0.5f;

            var box = UIBootstrap.Node("Toast", transform);
            box.anchorMin = new Vector2(0.1f, 0.12f);
            box.anchorMax = new Vector2(0.9f, 0.12f);
            box.pivot = new Vector2(0.5f, 0f);
            box.sizeDelta = new Vector2(0, 110);
            box.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.75f);
            group = box.gameObject.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            group.interactable = false;

            var label = UIBootstrap.Stretch(UIBootstrap.Node("ToastText", box));
            label.offsetMin = new Vector2(24, 8);
            label.offsetMax = new Vector2(-24, -8);
            messageText = label.gameObject.AddComponent<Text>();
            messageText.fontSize = 40;
            messageText.alignment = TextAnchor.MiddleCenter;
            messageText.color = Color.white;
            messageText.raycastTarget = false;
            box.gameObject.SetActive(false);
        }
    }
}
