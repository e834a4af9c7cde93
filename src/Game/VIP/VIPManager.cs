using Engine;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.VIP
{
    /// <summary>
    /// The VIP service. Here only the current level, stored under "VIP_CurrentLevel"; the level table, ad
    /// counts and rewards come with progression.
    /// </summary>
    public class VIPManager : Behaviour
    {
        private const string CurrentLevelKey = "VIP_CurrentLevel";

        private static VIPManager? instance;

        public event Action<int>? OnVIPLevelUp;

        /// <summary>The registered service, else one in the scene, else a new "VIPManager".</summary>
        public static VIPManager Instance
        {
            get
            {
                if (instance != null) return instance;
                instance = FindFirstObjectByType<VIPManager>();
                if (instance != null) return instance;
                instance = new GameObject("VIPManager").AddComponent<VIPManager>();
                return instance;
            }
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        public int GetCurrentLevel() => StorageManager.GetInt(CurrentLevelKey, 0);

        public void SetLevel(int level)
        {
            var held = Math.Max(0, level);
            StorageManager.SetInt(CurrentLevelKey, held);
            StorageManager.Save();
            OnVIPLevelUp?.Invoke(held);
        }
    }
}
