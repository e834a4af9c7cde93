using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>The registry of the variable bars switched on, one per variable; emptied whenever a story is cleared.</summary>
    public class VariableBarManager : Behaviour
    {
        public const string STORAGE_KEY = "VariableBar_ActiveBars";

        public readonly Dictionary<string, VariableBarEntry> activeVariableBars = new(StringComparer.Ordinal);

        /// <summary>Whether changes are mirrored to storage.</summary>
        public bool enablePersistence = true;

        /// <summary>The registered registry, else one in the scene, else a new persistent one.</summary>
        public static VariableBarManager Instance => Singleton<VariableBarManager>.Instance;

        protected override void Awake() => Singleton<VariableBarManager>.TryRegister(this);

        protected override void OnDestroy() => Singleton<VariableBarManager>.Clear(this);

        /// <summary>Empties the registry and, with persistence, rewrites the stored list (also when it was empty).</summary>
        public void ClearAll()
        {
            activeVariableBars.Clear();
            if (enablePersistence) SaveState();
        }

        public void SaveState()
        {
            try
            {
                var root = new JObject { ["list"] = JArray.FromObject(activeVariableBars.Values.ToList()) };
                StorageManager.SetString(STORAGE_KEY, root.ToString(Formatting.None));
                StorageManager.Save();
            }
            catch (Exception e)
            {
                LogManager.LogError("[VariableBarManager] 保存状态失败: " + e.Message, LogTag.General);
            }
        }
    }
}
