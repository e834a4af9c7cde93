using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>The set of variables shown permanently on the story screen, persisted across runs.</summary>
    public class ResidentVariableManager : Behaviour
    {
        public const string STORAGE_KEY = "ResidentVariable_ActiveSet";

        public readonly HashSet<string> activeResidentVariables = new(StringComparer.Ordinal);

        /// <summary>Whether the set is loaded and saved.</summary>
        public bool enablePersistence = true;

        /// <summary>The registered service, else one in the scene, else a new persistent one.</summary>
        public static ResidentVariableManager Instance => Singleton<ResidentVariableManager>.Instance;

        protected override void Awake() => Singleton<ResidentVariableManager>.TryRegister(this);

        protected override void OnDestroy() => Singleton<ResidentVariableManager>.Clear(this);

        /// <summary>Empties the set and, with persistence, saves it (also when it was already empty).</summary>
        public void ClearAll()
        {
            activeResidentVariables.Clear();
            if (enablePersistence) SaveState();
        }

        public void SaveState()
        {
            try
            {
                var root = new JObject { ["list"] = new JArray(activeResidentVariables.ToArray()) };
                StorageManager.SetString(STORAGE_KEY, root.ToString(Formatting.None));
                StorageManager.Save();
            }
            catch (Exception e)
            {
                LogManager.LogError("[ResidentVariableManager] 保存状态失败: " + e.Message, LogTag.StoryPlayer);
            }
        }
    }
}
