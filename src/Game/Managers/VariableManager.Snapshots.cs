using System.Globalization;
using Engine;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    public partial class VariableManager
    {
        // Affinity variables of early stories, whose values may still sit under their old keys without a definition.
        private static readonly string[] LegacyAffinityVariableNames = { "小禾好感度", "小汀好感度", "好感度" };
        private const string LegacyShopEffectKeyPrefix = "ShopEffect_";
        private const int ResetTraceEntryLimit = 20;

        // ------------------------------------------------------------------ chapter snapshots

        /// <summary>
        /// Replaces a chapter's values by a copy of the map and announces every entry that is new or changed
        /// (a change of kind counts). Nothing is written to storage.
        /// </summary>
        public void SetChapterVariables(string? chapterId, Dictionary<string, object?>? variables)
        {
            if (chapterId == null || variables == null) return;
            var previous = chapterVariables.TryGetValue(chapterId, out var current) && current != null
                ? new Dictionary<string, object?>(current, StringComparer.Ordinal)
                : new Dictionary<string, object?>(StringComparer.Ordinal);
            var replacement = new Dictionary<string, object?>(variables, StringComparer.Ordinal);
            chapterVariables[chapterId] = replacement;

            foreach (var (name, value) in replacement.ToList())
            {
                var had = previous.TryGetValue(name, out var old);
                if (had && Equals(old, value)) continue;
                NotifyVariableChanged(name, had ? old : null, value, VariableEffectOperation.Set, null);
            }
        }

        /// <summary>A copy of the chapter's values; an empty map for a chapter without values.</summary>
        public Dictionary<string, object?> GetChapterVariables(string? chapterId)
        {
            if (chapterId != null && chapterVariables.TryGetValue(chapterId, out var map) && map != null)
                return new Dictionary<string, object?>(map, StringComparer.Ordinal);
            return new Dictionary<string, object?>(StringComparer.Ordinal);
        }

        /// <summary>Empties a chapter's values, deletes the stored keys of its chapter variables and announces every cleared entry.</summary>
        public void ClearChapterVariables(string? chapterId)
        {
            if (string.IsNullOrEmpty(chapterId))
            {
                LogManager.LogWarning("【变量管理器】无法清理空的章节ID的变量", LogTag.General);
                return;
            }

            var cleared = new List<KeyValuePair<string, object?>>();
            if (chapterVariables.TryGetValue(chapterId, out var map) && map != null)
            {
                cleared.AddRange(map);
                chapterVariables[chapterId] = new Dictionary<string, object?>(StringComparer.Ordinal);
            }

            foreach (var definition in _variableDataList.ToList())
            {
                if (definition.persistenceType != VariablePersistenceType.ChapterConstant) continue;
                var key = chapterId + "_" + definition.name;
                if (StorageManager.HasKey(key)) StorageManager.DeleteKey(key);
            }
            StorageManager.Save();

            foreach (var (name, old) in cleared)
                NotifyVariableChanged(name, old, null, null, null);
        }

        /// <summary>Every chapter value as one flat map keyed chapter id + "_" + variable name.</summary>
        public Dictionary<string, object?> SaveState()
        {
            var state = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (chapterId, map) in chapterVariables)
            {
                if (map == null) continue;
                foreach (var (name, value) in map)
                    state[chapterId + "_" + name] = value;
            }
            return state;
        }

        /// <summary>
        /// Replaces every chapter's values by those of a flat map from <see cref="SaveState"/>. Chapter ids
        /// never hold "_", so a key splits at its first "_" and variable names may hold any. No key is
        /// written and nothing is announced.
        /// </summary>
        public void LoadState(Dictionary<string, object?>? state)
        {
            if (state == null) return;
            chapterVariables.Clear();
            foreach (var (key, value) in state)
            {
                if (string.IsNullOrEmpty(key)) continue;
                var separator = key.IndexOf('_');
                if (separator < 0) continue;
                var chapterId = key[..separator];
                var name = key[(separator + 1)..];
                GetOrCreateChapterMap(chapterId)[name] = value;
            }
        }

        // ------------------------------------------------------------------ listings

        /// <summary>
        /// The definitions as shown: the definitions file when it can be read (at most every 0.5 s), else the
        /// store's list; followed by hidden entries for values that have no definition.
        /// </summary>
        public List<VariableData> GetVariableDataList()
        {
            List<VariableData>? list = null;
            var now = Time.realtimeSinceStartup;
            if (now - _lastVariableDefinitionRefreshTime >= VariableDefinitionRefreshIntervalSeconds)
            {
                _lastVariableDefinitionRefreshTime = now;
                var reread = LoadVariableDataListFromConfig();
                if (reread.Count > 0)
                {
                    list = new List<VariableData>(reread);
                }
                else if (now - _lastVariablesFallbackWarnTime >= VariablesWarnCooldownSeconds)
                {
                    _lastVariablesFallbackWarnTime = now;
                    LogManager.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "[变量系统] 从ConfigManager加载失败，使用内存缓存，共 {0} 个变量（{1}秒内同类日志仅提示一次）",
                        _variableDataList.Count, VariablesWarnCooldownSeconds), LogTag.StoryPlayer);
                }
            }
            list ??= new List<VariableData>(_variableDataList);

            var listed = new HashSet<string>(list.Where(d => d?.name != null).Select(d => d.name!), StringComparer.Ordinal);
            foreach (var (name, bonus) in shopEffectVariables.ToList())
            {
                if (!listed.Add(name)) continue;
                list.Add(MakeUpListedDefinition(name, GetVariableType(bonus), VariablePersistenceType.ChapterConstant, "100", list.Count + 1));
            }
            foreach (var (name, value) in accumulativeVariables.ToList())
            {
                if (!listed.Add(name)) continue;
                list.Add(MakeUpListedDefinition(name, GetVariableType(value), VariablePersistenceType.Accumulative, "100", list.Count + 1));
            }

            foreach (var prefix in new[] { AccumulativeKeyPrefix, LegacyShopEffectKeyPrefix })
            {
                var isAccumulative = prefix == AccumulativeKeyPrefix;
                foreach (var name in LegacyAffinityVariableNames)
                {
                    if (listed.Contains(name)) continue;
                    var key = prefix + name;
                    if (!StorageManager.HasKey(key)) continue;
                    var value = StorageManager.GetInt(key, 0);
                    listed.Add(name);
                    list.Add(MakeUpListedDefinition(name, VariableType.Integer,
                        isAccumulative ? VariablePersistenceType.Accumulative : VariablePersistenceType.ChapterConstant, "999", list.Count + 1));
                    var store = isAccumulative ? accumulativeVariables : shopEffectVariables;
                    if (!store.ContainsKey(name)) store[name] = value;
                }
            }
            return list;
        }

        private static VariableData MakeUpListedDefinition(string name, VariableType type, VariablePersistenceType kind, string max, int order) => new()
        {
            name = name,
            displayName = name,
            type = type,
            persistenceType = kind,
            defaultValue = "0",
            minValue = "0",
            maxValue = max,
            usePlayerPrefs = true,
            isHidden = true,
            order = order,
        };

        /// <summary>Every defined variable's current value, in definition order (reading may write clamped values back).</summary>
        public Dictionary<string, object?> GetAllVariables()
        {
            var values = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var definition in _variableDataList.ToList())
            {
                var name = definition.name;
                if (string.IsNullOrEmpty(name) || values.ContainsKey(name)) continue;
                values[name] = GetVariable(name);
            }
            return values;
        }

        // ------------------------------------------------------------------ reset

        /// <summary>
        /// Empties every store and initialises again from the definitions file (or the definitions held).
        /// Storage keys stay, so stored values come back; callers wanting a clean start delete the keys first.
        /// </summary>
        public void ResetAllVariables()
        {
            chapterVariables.Clear();
            accumulativeVariables.Clear();
            shopEffectVariables.Clear();

            var reread = LoadVariableDataListFromConfig();
            if (reread.Count > 0)
            {
                InstallVariableDefinitions(reread);
                LogManager.Log(string.Format(CultureInfo.InvariantCulture,
                    "[变量系统-重置调试] 列表来源: ConfigManager，共 {0} 个变量", _variableDataList.Count), LogTag.Debug);
            }
            else
            {
                LogManager.LogWarning("[变量系统-重置调试] 从 ConfigManager 加载失败，使用内存中的变量列表，共 " + _variableDataList.Count + " 个", LogTag.Debug);
            }

            var definitions = _variableDataList.ToList();
            for (var i = 0; i < definitions.Count && i < ResetTraceEntryLimit; i++)
            {
                LogManager.Log(string.Format(CultureInfo.InvariantCulture, "[变量系统-重置调试]   [{0}] {1} 默认值={2}",
                    i, definitions[i].name, definitions[i].defaultValue), LogTag.Debug);
            }
            if (reread.Count > 0 && definitions.Count > ResetTraceEntryLimit)
                LogManager.Log("[变量系统-重置调试]   ... 还有 " + (definitions.Count - ResetTraceEntryLimit) + " 个变量未列出", LogTag.Debug);

            InitializeVariables(definitions);
        }

        // ------------------------------------------------------------------ diagnostics

        /// <summary>Walks a chapter's values (the current chapter's for an empty id); reports nothing.</summary>
        public void LogChapterVariables(string? chapterId)
        {
            var id = string.IsNullOrEmpty(chapterId) ? GetCurrentChapterId() : chapterId;
            if (id == null || !chapterVariables.TryGetValue(id, out var map) || map == null) return;
            foreach (var _ in map)
            {
                // Values are shown by the variable view; the walk only confirms the map can be enumerated.
            }
        }
    }
}
