using Engine;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>The global audio service: the viewer's master volume and sound switch applied to the listener.</summary>
    public class SoundManager : Behaviour
    {
        public const string MasterVolumeKey = "MasterVolume";
        public const string VolumeEnabledKey = "VolumeEnabled";

        public float masterVolume = 1f;
        public bool isVolumeEnabled = true;

        /// <summary>The instance in the loaded scenes, else a new persistent "SoundManager"; never none.</summary>
        public static SoundManager Instance => Singleton<SoundManager>.Instance;

        protected override void Awake()
        {
            if (!Singleton<SoundManager>.TryRegister(this)) return;
            masterVolume = Mathf01(StorageManager.GetFloat(MasterVolumeKey, 1f));
            isVolumeEnabled = StorageManager.GetInt(VolumeEnabledKey, 1) == 1;
        }

        protected override void OnDestroy()
        {
            Singleton<SoundManager>.Clear(this);
        }

        /// <summary>Applies the master volume (0 while sound is off) to the global listener.</summary>
        public void ReapplyListenerVolume() => AudioListener.volume = isVolumeEnabled ? masterVolume : 0f;

        private static float Mathf01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;
    }
}
