using Engine;
using Engine.UI;
using ZududIvedUdozivavu.UI;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>The scene's UI service: the overlay canvas that dialogs and tips are shown on.</summary>
    public class UIManager : Behaviour
    {
        private static UIManager? instance;

        public Canvas? overlayCanvas;
        public GameObject? commonDialogPrefab;
        public GameObject? commonTipPrefab;

        /// <summary>The manager registered by the current scene, or none; it never searches, creates or logs.</summary>
        public static UIManager? Instance => instance != null ? instance : null;

        protected override void Awake()
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                PlatformLog.LogError("场景中存在多个UIManager实例，请确保只有一个UIManager");
                Destroy(gameObject);
                return;
            }
            instance = this;
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        /// <summary>A new confirmation dialog on the overlay canvas, to be filled by <see cref="CommonDialog.Show"/>; none without canvas or template.</summary>
        public CommonDialog? ShowDialog() => ShowDialogInCanvas(overlayCanvas);

        /// <summary>A new confirmation dialog under the given canvas (the overlay canvas when none is given).</summary>
        public CommonDialog? ShowDialogInCanvas(Canvas? targetCanvas)
        {
            var canvas = targetCanvas != null ? targetCanvas : overlayCanvas;
            if (canvas == null)
            {
                PlatformLog.LogError("无法显示对话框：overlayCanvas未配置");
                return null;
            }
            if (commonDialogPrefab == null) return null;
            var dialog = Instantiate(commonDialogPrefab, canvas.transform);
            return dialog != null ? dialog.GetComponent<CommonDialog>() : null;
        }
    }
}

namespace ZududIvedUdozivavu.UI
{
    /// <summary>
    /// The common confirm/cancel dialog. Least form: it keeps the two callbacks for its buttons and shows its
    /// object; title, message, badges and layout come with the common UI.
    /// </summary>
    public class CommonDialog : Behaviour
    {
        public Button? confirmButton;
        public Button? cancelButton;

        public Action? onConfirm;
        public Action? onCancel;

        protected override void Awake()
        {
            if (confirmButton != null) confirmButton.onClick.AddListener(OnConfirmClicked);
            if (cancelButton != null) cancelButton.onClick.AddListener(OnCancelClicked);
        }

        protected override void OnDestroy()
        {
            if (confirmButton != null) confirmButton.onClick.RemoveListener(OnConfirmClicked);
            if (cancelButton != null) cancelButton.onClick.RemoveListener(OnCancelClicked);
        }

        /// <summary>Keeps the callbacks for the two buttons and shows the dialog.</summary>
        public void Show(Action? onConfirm = null, Action? onCancel = null, string? message = "", string? title = "", bool showAdBadge = false,
            bool showNetworkBadge = false)
        {
            this.onConfirm = onConfirm;
            this.onCancel = onCancel;
            gameObject.SetActive(true);
        }

        /// <summary>Closes without running either callback.</summary>
        public void ForceClose() => Close();

        private void OnConfirmClicked()
        {
            onConfirm?.Invoke();
            Close();
        }

        private void OnCancelClicked()
        {
            onCancel?.Invoke();
            Close();
        }

        private void Close()
        {
            onConfirm = null;
            onCancel = null;
            gameObject.SetActive(false);
        }
    }
}
