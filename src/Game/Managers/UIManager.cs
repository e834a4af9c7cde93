using Engine;
using Engine.UI;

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
    }
}
