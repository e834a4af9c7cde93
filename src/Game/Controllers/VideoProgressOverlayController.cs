using Engine;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The transport bar of the story video (play/pause, seek slider, time label).</summary>
    public class VideoProgressOverlayController : Behaviour
    {
        public static VideoProgressOverlayController? Instance { get; private set; }

        /// <summary>The panel is shown or fading.</summary>
        public static bool IsPanelVisible { get; private set; }

        public float autoHideDelay = 3f;
        public float fadeDuration = 0.35f;
        public bool seekSupported = true;
        public bool videoActive;

        protected override void Awake() => Instance = this;

        protected override void OnDestroy()
        {
            if (ReferenceEquals(Instance, this))
            {
                Instance = null;
                IsPanelVisible = false;
            }
        }

        /// <summary>Shows the panel after a tap on the blank screen; false when no video is active for it.</summary>
        public bool TryShowFromBlankTap() => false;
    }
}
