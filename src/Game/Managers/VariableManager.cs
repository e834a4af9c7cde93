using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The persistent store of story variable values. It is placed in the scene, registers itself when it
    /// wakes and survives scene changes. Values live in one of three stores chosen by the definition's
    /// persistence kind, each persisted under its own key through <see cref="StorageManager"/>.
    /// </summary>
    public partial class VariableManager : Behaviour
    {
        private static VariableManager? instance;

        /// <summary>Chapter id → (variable name → value): values of chapter variables (writes of NULL-kind variables land here too).</summary>
        public Dictionary<string, Dictionary<string, object?>> chapterVariables = new(StringComparer.Ordinal);

        /// <summary>Values of Accumulative variables, shared by all chapters.</summary>
        public Dictionary<string, object?> accumulativeVariables = new(StringComparer.Ordinal);

        /// <summary>Shop bonuses: amounts bought or granted outside the story, added on top of the game value.</summary>
        public Dictionary<string, object?> shopEffectVariables = new(StringComparer.Ordinal);

        private List<VariableData> _variableDataList = new();
        private float _lastVariableDefinitionRefreshTime = -999f;
        private float _lastVariableConfigFetchAttemptTime = -999f;
        private const float VariableDefinitionRefreshIntervalSeconds = 0.5f;
        private float _lastVariablesFallbackWarnTime = -999f;
        private float _lastVariablesEmptyConfigWarnTime = -999f;
        private const float VariablesWarnCooldownSeconds = 5f;
        private bool isReady;
        private readonly HashSet<string> _dynamicDefaultEvalStack = new(StringComparer.Ordinal);
        private readonly HashSet<string> _warnedDirtyVariableNames = new(StringComparer.Ordinal);
        private int _persistFlushDeferDepth;
        private bool _persistFlushDirty;
        private Coroutine? _coDeferredPersistFlush;

        // Bounds that name variables are resolved by reading those variables, which are clamped in turn;
        // these guard against bounds that lead back to themselves.
        private readonly List<string> _boundResolutionStack = new();
        private readonly HashSet<string> _cyclicBoundKeys = new(StringComparer.Ordinal);
        private readonly HashSet<string> _warnedCyclicBoundKeys = new(StringComparer.Ordinal);

        /// <summary>(name, old value, new value, operation, shop flag), raised after every change of a value.</summary>
        public event Action<string, object?, object?, VariableEffectOperation?, bool?>? OnVariableChanged;

        public const string ShopVarNamesKey = "VariableManager_ShopVarNames";

        public const string AccumulativeKeyPrefix = "Accumulative_";
        public const string ShopKeyPrefix = "Shop_";
        public const string VarMaxKeyPrefix = "VarMax_";
        public const string VarMinKeyPrefix = "VarMin_";

        private const string VariablesConfigName = "Variables";
        private const string VariablesFallbackPath = "GameProduceFiles/Configs/Variables/Variables";

        private static readonly Regex PlainNumberPattern = new(@"^-?\d+(\.\d+)?$", RegexOptions.CultureInvariant);

        /// <summary>The registered store, else an active one found in the scene; none (with a warning) when there is none.</summary>
        public static VariableManager? Instance
        {
            get
            {
                if (instance != null) return instance;
                var found = FindFirstObjectByType<VariableManager>();
                if (found != null && found.isActiveAndEnabled)
                {
                    instance = found;
                    return found;
                }
                LogManager.LogWarning("[VariableManager] 未在场景中找到实例，请确认其已放置并启用", LogTag.General);
                return null;
            }
        }

        public bool IsReady => isReady;

        public bool HasVariableDefinitions => _variableDataList.Count > 0;

        /// <summary>Node processing waits while definitions exist but the stores are not loaded yet.</summary>
        public bool ShouldBlockNodeRouting => !isReady && HasVariableDefinitions;

        // ---------------------------------------------------------------- lifecycle

        protected override void Awake()
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                Destroy(gameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(gameObject);
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) SaveStorageQuietly();
        }

        protected override void OnApplicationQuit() => SaveStorageQuietly();

        // ---------------------------------------------------------------- names

        /// <summary>The name without surrounding blanks; the empty text for none.</summary>
        public static string NormalizeVariableName(string? name) => string.IsNullOrEmpty(name) ? string.Empty : name.Trim();

        /// <summary>As <see cref="NormalizeVariableName"/>, warning once per distinct raw name that had blanks around it.</summary>
        public string NormalizeVariableNameWithWarn(string? name)
        {
            var trimmed = NormalizeVariableName(name);
            if (!string.IsNullOrEmpty(name) && !string.Equals(name, trimmed, StringComparison.Ordinal) && _warnedDirtyVariableNames.Add(name))
            {
                LogManager.LogWarning("[流程追踪] 变量名含首尾空格已归一化: 原=\"" + name + "\" → \"" + trimmed + "\"", LogTag.StoryPlayer);
            }
            return trimmed;
        }

        // ---------------------------------------------------------------- definitions

        /// <summary>
        /// Installs the definitions and loads the stores: shop bonuses, accumulated values and every chapter's
        /// values from storage, writing the default of a value that was never stored.
        /// </summary>
        public void InitializeVariables(List<VariableData>? definitions)
        {
            isReady = false;
            if (definitions == null || definitions.Count == 0)
            {
                _variableDataList = new List<VariableData>();
                LoadOrphanShopBonuses();
                isReady = true;
                return;
            }

            InstallVariableDefinitions(definitions);
            ApplyPersistedVariableBounds();

            var chapters = GetChapterCatalogue()?.GetAllChapters();
            if (chapters == null || chapters.Count == 0)
            {
                LogManager.LogWarning("[变量系统] 章节列表未就绪，先完成基础变量初始化（章节变量稍后补齐）", LogTag.StoryPlayer);
                chapters = new List<ChapterData>();
            }

            shopEffectVariables.Clear();
            var currentChapterId = GetCurrentChapterId();
            foreach (var definition in _variableDataList.ToList())
            {
                var name = definition.name!;
                var shopKey = ShopKeyPrefix + name;
                if (StorageManager.HasKey(shopKey)) shopEffectVariables[name] = LoadFromStorageManager(shopKey, definition.type);

                switch (definition.persistenceType)
                {
                    case VariablePersistenceType.Accumulative:
                    {
                        var key = AccumulativeKeyPrefix + name;
                        if (StorageManager.HasKey(key))
                        {
                            accumulativeVariables[name] = LoadFromStorageManager(key, definition.type);
                        }
                        else
                        {
                            var value = GetDefaultValue(definition);
                            accumulativeVariables[name] = value;
                            SaveToStorageManager(key, value, definition.type);
                        }
                        break;
                    }
                    case VariablePersistenceType.ChapterConstant:
                        foreach (var chapter in chapters)
                        {
                            var chapterId = chapter?.chapterId;
                            if (string.IsNullOrEmpty(chapterId)) continue;
                            var map = GetOrCreateChapterMap(chapterId);
                            var key = chapterId + "_" + name;
                            if (StorageManager.HasKey(key))
                            {
                                map[name] = LoadFromStorageManager(key, definition.type);
                            }
                            else if (string.Equals(chapterId, currentChapterId, StringComparison.Ordinal))
                            {
                                var value = GetDefaultValue(definition);
                                map[name] = value;
                                SaveToStorageManager(key, value, definition.type);
                            }
                        }
                        break;
                }
            }

            LoadOrphanShopBonuses();
            isReady = true;
        }

        /// <summary>The definition whose name equals the trimmed name; on a miss the definitions file is reread (throttled).</summary>
        public VariableData? FindVariableData(string? variableName)
        {
            var name = NormalizeVariableNameWithWarn(variableName);
            if (name.Length == 0) return null;
            var found = FindLoadedVariableData(name);
            if (found != null) return found;

            var now = Time.realtimeSinceStartup;
            if (now - _lastVariableDefinitionRefreshTime < VariableDefinitionRefreshIntervalSeconds) return null;
            _lastVariableDefinitionRefreshTime = now;
            try
            {
                var reloaded = LoadVariableDataListFromConfig();
                if (reloaded.Count == 0) return null;
                InstallVariableDefinitions(reloaded);
                ApplyPersistedVariableBounds();
                return FindLoadedVariableData(name);
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[变量系统] FindVariableData 惰性刷新失败: name=" + name + ", err=" + e.Message, LogTag.StoryPlayer);
                return null;
            }
        }

        /// <summary>The installed definition of exactly this (already trimmed) name, without refreshing.</summary>
        private VariableData? FindLoadedVariableData(string name)
        {
            foreach (var definition in _variableDataList)
            {
                if (string.Equals(definition.name, name, StringComparison.Ordinal)) return definition;
            }
            return null;
        }

        /// <summary>Keeps the given definitions in order, without absent or nameless entries, each name trimmed.</summary>
        private void InstallVariableDefinitions(IEnumerable<VariableData?> definitions)
        {
            var kept = new List<VariableData>();
            foreach (var definition in definitions)
            {
                if (definition == null) continue;
                var name = NormalizeVariableNameWithWarn(definition.name);
                if (name.Length == 0) continue;
                definition.name = name;
                kept.Add(definition);
            }
            _variableDataList = kept;
        }

        /// <summary>
        /// Reads the definitions file, at most once per refresh interval; an empty list when it is throttled,
        /// missing, empty or unreadable.
        /// </summary>
        private List<VariableData> LoadVariableDataListFromConfig()
        {
            var now = Time.realtimeSinceStartup;
            if (now - _lastVariableConfigFetchAttemptTime < VariableDefinitionRefreshIntervalSeconds) return new List<VariableData>();
            _lastVariableConfigFetchAttemptTime = now;

            var config = ConfigManager.Instance;
            if (config == null)
            {
                LogManager.LogWarning("[变量系统] ConfigManager.Instance 为 null，无法加载变量配置", LogTag.StoryPlayer);
                return new List<VariableData>();
            }

            var key = ResolveConfigKey(VariablesConfigName, VariablesFallbackPath);
            if (string.IsNullOrEmpty(key))
            {
                LogManager.LogWarning("[变量系统] 无法解析配置键: configFile=" + VariablesConfigName + ", fallbackPath=" + VariablesFallbackPath, LogTag.StoryPlayer);
                return new List<VariableData>();
            }

            var text = config.GetConfigFileText(key, VariablesFallbackPath, false);
            if (string.IsNullOrWhiteSpace(text))
            {
                if (now - _lastVariablesEmptyConfigWarnTime >= VariablesWarnCooldownSeconds)
                {
                    _lastVariablesEmptyConfigWarnTime = now;
                    LogManager.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "[变量系统] ConfigManager返回空内容: configKey={0}（{1}秒内同类日志仅提示一次）", key, VariablesWarnCooldownSeconds), LogTag.StoryPlayer);
                }
                return new List<VariableData>();
            }

            try
            {
                var list = JsonConvert.DeserializeObject<List<VariableData?>>(text);
                return list?.Where(d => d != null).Select(d => d!).ToList() ?? new List<VariableData>();
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[变量系统] 加载Variables.json失败: " + e.Message, LogTag.StoryPlayer);
                return new List<VariableData>();
            }
        }

        /// <summary>The configuration key of a file: its name (else the fallback path's last segment) without ".json".</summary>
        private static string? ResolveConfigKey(string? configFile, string? fallbackPath)
        {
            var key = configFile?.Trim();
            if (string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(fallbackPath))
            {
                var segments = fallbackPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
                key = segments.Length > 0 ? segments[^1].Trim() : null;
            }
            if (string.IsNullOrEmpty(key)) return null;
            if (key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) key = key[..^5];
            return key.Length == 0 ? null : key;
        }

        /// <summary>Run-time bound overrides stored under "VarMax_"/"VarMin_" replace the definitions' texts.</summary>
        private void ApplyPersistedVariableBounds()
        {
            foreach (var definition in _variableDataList)
            {
                try
                {
                    var maxKey = VarMaxKeyPrefix + definition.name;
                    if (StorageManager.HasKey(maxKey))
                    {
                        var text = LoadFromStorageManager(maxKey, VariableType.String) as string;
                        if (text != null) definition.maxValue = text;
                    }
                    var minKey = VarMinKeyPrefix + definition.name;
                    if (StorageManager.HasKey(minKey))
                    {
                        var text = LoadFromStorageManager(minKey, VariableType.String) as string;
                        if (text != null) definition.minValue = text;
                    }
                }
                catch (Exception e)
                {
                    LogManager.LogWarning("【变量管理器】读取持久化阈值失败（" + definition.name + "）：" + e.Message, LogTag.General);
                }
            }
        }

        /// <summary>Bonuses of names without definition, listed under <see cref="ShopVarNamesKey"/>, are loaded as floats.</summary>
        private void LoadOrphanShopBonuses()
        {
            try
            {
                var json = StorageManager.GetString(ShopVarNamesKey, "[]");
                var names = JsonConvert.DeserializeObject<List<string?>>(string.IsNullOrEmpty(json) ? "[]" : json);
                if (names == null) return;
                foreach (var name in names)
                {
                    if (string.IsNullOrEmpty(name) || FindLoadedVariableData(name) != null) continue;
                    var key = ShopKeyPrefix + name;
                    if (!StorageManager.HasKey(key)) continue;
                    var value = LoadFromStorageManager(key, VariableType.Float);
                    if (value != null) shopEffectVariables[name] = value;
                }
            }
            catch (Exception)
            {
                // A damaged name list only loses the bonuses of undefined names.
            }
        }

        // ---------------------------------------------------------------- chapters

        private static ChapterManager? GetChapterCatalogue() => ChapterManager.Instance;

        /// <summary>The id of the chapter being played, or none.</summary>
        private static string? GetCurrentChapterId()
        {
            var id = GetChapterCatalogue()?.GetCurrentChapter()?.chapterId;
            return string.IsNullOrEmpty(id) ? null : id;
        }

        private Dictionary<string, object?> GetOrCreateChapterMap(string chapterId)
        {
            if (!chapterVariables.TryGetValue(chapterId, out var map) || map == null)
            {
                map = new Dictionary<string, object?>(StringComparer.Ordinal);
                chapterVariables[chapterId] = map;
            }
            return map;
        }

        // ---------------------------------------------------------------- values

        /// <summary>The typed value of a literal text; the zero of the type when it is empty or unreadable.</summary>
        public object? ParseValue(string? text, VariableType type)
        {
            if (string.IsNullOrEmpty(text))
            {
                return type switch
                {
                    VariableType.Boolean => false,
                    VariableType.Integer => 0,
                    VariableType.Float => 0f,
                    _ => string.Empty,
                };
            }
            try
            {
                switch (type)
                {
                    case VariableType.Float:
                        return TryParseFloat(text, out var f) ? f : 0f;
                    case VariableType.Integer:
                        if (TryParseInt(text, out var i)) return i;
                        return TryParseFloat(text, out var fi) ? TruncateToInt(fi) : 0;
                    case VariableType.Boolean:
                        if (bool.TryParse(text, out var b)) return b;
                        return TryParseInt(text, out var bi) && bi != 0;
                    default:
                        return text;
                }
            }
            catch (Exception)
            {
                return type switch
                {
                    VariableType.Boolean => false,
                    VariableType.Integer => 0,
                    VariableType.Float => 0f,
                    _ => text,
                };
            }
        }

        /// <summary>Kind of a value: boolean, integer, float; a text, any other kind and none count as String.</summary>
        public static VariableType GetVariableType(object? value) => value switch
        {
            bool => VariableType.Boolean,
            int => VariableType.Integer,
            float => VariableType.Float,
            _ => VariableType.String,
        };

        /// <summary>A value as a float: none 0, numbers as they are, booleans 1 or 0, texts parsed (0 when not a number).</summary>
        public static float ConvertToFloat(object? value)
        {
            switch (value)
            {
                case null: return 0f;
                case float f: return f;
                case int i: return i;
                case bool b: return b ? 1f : 0f;
                default: return TryParseFloat(ValueToText(value), out var parsed) ? parsed : 0f;
            }
        }

        /// <summary>The text form values are compared and converted through; booleans give "True" and "False".</summary>
        public static string? ValueToText(object? value) => value switch
        {
            null => null,
            string s => s,
            bool b => b ? "True" : "False",
            float f => f.ToString(CultureInfo.InvariantCulture),
            int i => i.ToString(CultureInfo.InvariantCulture),
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };

        /// <summary>|a − b| below a millionth of the larger magnitude (and never below eight times the smallest float).</summary>
        public static bool ApproximatelyEqual(float a, float b) =>
            Math.Abs(a - b) < Math.Max(0.000001f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);

        /// <summary>Both none, numbers approximately equal, or equal texts.</summary>
        public static bool AreValuesEquivalent(object? a, object? b)
        {
            if (a == null && b == null) return true;
            if (a == null || b == null) return false;
            var textA = ValueToText(a);
            var textB = ValueToText(b);
            if (TryParseFloat(textA, out var fa) && TryParseFloat(textB, out var fb)) return ApproximatelyEqual(fa, fb);
            return string.Equals(textA, textB, StringComparison.Ordinal);
        }

        /// <summary>The sum of two values; the other when one is none, the second when they cannot be read as numbers.</summary>
        public static object? AddValues(object? a, object? b)
        {
            if (a == null) return b;
            if (b == null) return a;
            if (a is int ia && b is int ib) return unchecked(ia + ib);
            if (a is float fa && b is float fb) return fa + fb;
            if (a is bool ba && b is bool bb) return ba || bb;
            if (TryParseFloat(ValueToText(a), out var na) && TryParseFloat(ValueToText(b), out var nb)) return na + nb;
            return b;
        }

        /// <summary>
        /// A number (or number text) held in an Integer variable is an integer truncated toward zero and one in
        /// a Float variable is a float, so memory holds what the variable's storage key keeps and reads back.
        /// </summary>
        public static object? ConformValueToDefinition(VariableData? definition, object? value)
        {
            if (definition == null) return value;
            switch (definition.type)
            {
                case VariableType.Integer:
                    if (value is float f) return TruncateToInt(f);
                    if (value is string text)
                    {
                        if (TryParseInt(text, out var whole)) return whole;
                        if (TryParseFloat(text, out var fraction)) return TruncateToInt(fraction);
                    }
                    return value;
                case VariableType.Float:
                    if (value is int i) return (float)i;
                    if (value is string number && TryParseFloat(number, out var parsed)) return parsed;
                    return value;
                default:
                    return value;
            }
        }

        /// <summary>Truncation toward zero, held within the 32-bit range; not-a-number gives 0.</summary>
        public static int TruncateToInt(double value)
        {
            if (double.IsNaN(value)) return 0;
            var truncated = Math.Truncate(value);
            if (truncated >= int.MaxValue) return int.MaxValue;
            if (truncated <= int.MinValue) return int.MinValue;
            return (int)truncated;
        }

        public static bool TryParseFloat(string? text, out float value)
        {
            value = 0f;
            if (string.IsNullOrWhiteSpace(text)) return false;
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }

        private static bool TryParseInt(string? text, out int value)
        {
            value = 0;
            if (string.IsNullOrWhiteSpace(text)) return false;
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        }

        /// <summary>Whether a text, with all blanks removed, is a plain decimal number (optional "-", digits, optional "." and digits).</summary>
        public static bool IsPlainNumberText(string? text)
        {
            if (string.IsNullOrEmpty(text)) return false;
            var compact = RemoveBlanks(text);
            return PlainNumberPattern.IsMatch(compact) && TryParseFloat(compact, out _);
        }

        private static string RemoveBlanks(string text)
        {
            var builder = new StringBuilder(text.Length);
            foreach (var c in text)
            {
                if (!char.IsWhiteSpace(c)) builder.Append(c);
            }
            return builder.ToString();
        }

        // ---------------------------------------------------------------- bounds

        public bool HasAnyClampBound(VariableData? definition) =>
            definition != null && (!string.IsNullOrWhiteSpace(definition.minValue) || !string.IsNullOrWhiteSpace(definition.maxValue));

        /// <summary>The maximum as a number: the text itself, else the value of the variable it names; +∞ when unset or unreadable.</summary>
        public float GetResolvedMaxValue(VariableData? definition) => ResolveBound(definition, isMax: true);

        /// <summary>The minimum as a number: the text itself, else the value of the variable it names; −∞ when unset or unreadable.</summary>
        public float GetResolvedMinValue(VariableData? definition) => ResolveBound(definition, isMax: false);

        private float ResolveBound(VariableData? definition, bool isMax)
        {
            var unset = isMax ? float.PositiveInfinity : float.NegativeInfinity;
            if (definition == null) return unset;
            var text = isMax ? definition.maxValue : definition.minValue;
            if (string.IsNullOrEmpty(text)) return unset;
            if (TryParseFloat(text, out var number)) return number;

            // Reading the named variable clamps it with its own bounds; a bound met again on the way is a cycle.
            var key = (isMax ? "max:" : "min:") + definition.name;
            var open = _boundResolutionStack.IndexOf(key);
            if (open >= 0)
            {
                for (var i = open; i < _boundResolutionStack.Count; i++) _cyclicBoundKeys.Add(_boundResolutionStack[i]);
                if (_warnedCyclicBoundKeys.Add(key))
                {
                    LogManager.LogWarning("[变量系统] 检测到变量阈值循环引用，该阈值按未设置处理: " + definition.name + " -> "
                        + (isMax ? "maxValue=" : "minValue=") + text, LogTag.StoryPlayer);
                }
                return unset;
            }

            _boundResolutionStack.Add(key);
            var found = false;
            var referenced = 0f;
            bool cyclic;
            try
            {
                found = TryReadNumericVariableReference(text, out referenced);
            }
            finally
            {
                _boundResolutionStack.RemoveAt(_boundResolutionStack.Count - 1);
                cyclic = _cyclicBoundKeys.Remove(key);
            }
            if (cyclic) return unset;
            return found ? referenced : unset;
        }

        /// <summary>A number, or the current value of the variable the text names; fails (with 0) otherwise.</summary>
        public bool TryReadNumericVariableReference(string? text, out float value)
        {
            value = 0f;
            if (string.IsNullOrWhiteSpace(text)) return false;
            var trimmed = text.Trim();
            if (TryParseFloat(trimmed, out value)) return true;
            value = 0f;
            var referenced = GetVariable(trimmed);
            if (referenced != null && TryParseFloat(ValueToText(referenced), out var parsed))
            {
                value = parsed;
                return true;
            }
            return false;
        }

        /// <summary>
        /// The value held within the definition's bounds and given in its type; unchanged without definition,
        /// for texts and none, for values that are not numbers, and when neither bound is set.
        /// </summary>
        public object? ClampAccordingToDefinition(VariableData? definition, object? value)
        {
            if (definition == null || value == null || definition.type == VariableType.String) return value;
            if (!TryParseFloat(ValueToText(value), out var number)) return value;
            if (string.IsNullOrWhiteSpace(definition.minValue) && string.IsNullOrWhiteSpace(definition.maxValue)) return value;

            var lower = string.IsNullOrWhiteSpace(definition.minValue) ? float.NegativeInfinity : GetResolvedMinValue(definition);
            var upper = string.IsNullOrWhiteSpace(definition.maxValue) ? float.PositiveInfinity : GetResolvedMaxValue(definition);
            if (upper < lower) (lower, upper) = (upper, lower);
            if (number < lower) number = lower;
            if (number > upper) number = upper;

            return definition.type switch
            {
                VariableType.Boolean => number != 0f,
                VariableType.Integer => TruncateToInt(number),
                _ => number,
            };
        }

        /// <summary>Whether the name has a shop bonus in memory or under its "Shop_" key.</summary>
        public bool ShopEffectVariableHasEntry(string? variableName)
        {
            if (string.IsNullOrEmpty(variableName)) return false;
            if (shopEffectVariables.ContainsKey(variableName)) return true;
            try
            {
                return StorageManager.HasKey(ShopKeyPrefix + variableName);
            }
            catch (Exception)
            {
                return false;
            }
        }

        // ---------------------------------------------------------------- setting

        /// <summary>
        /// Sets a defined variable: clamped, kept in the store of its persistence kind, persisted and announced.
        /// Saves at once even while saving is deferred.
        /// </summary>
        public void SetVariable(string? variableName, object? value)
        {
            var name = NormalizeVariableNameWithWarn(variableName);
            if (name.Length == 0) return;
            var definition = FindVariableData(name);
            if (definition == null) return;

            var stored = ConformValueToDefinition(definition, ClampAccordingToDefinition(definition, value));
            string key;
            if (definition.persistenceType == VariablePersistenceType.Accumulative)
            {
                accumulativeVariables.TryGetValue(name, out var previous);
                stored = ConformValueToDefinition(definition, ClampAccordingToDefinition(definition, stored));
                accumulativeVariables[name] = stored;
                key = AccumulativeKeyPrefix + name;
                SaveToStorageManager(key, stored, GetVariableType(stored));
                SaveStorageQuietly();
                NotifyVariableChanged(name, previous, stored, VariableEffectOperation.Set, null);
            }
            else
            {
                var chapterId = GetCurrentChapterId();
                if (chapterId == null)
                {
                    var shown = ValueToText(stored);
                    LogManager.Log(() => string.Format(CultureInfo.InvariantCulture, "[WebGL变量测试] 章节变量未生效(无当前章节): {0} = {1}", name, shown), LogTag.StoryPlayer);
                    return;
                }
                var map = GetOrCreateChapterMap(chapterId);
                map.TryGetValue(name, out var previous);
                stored = ConformValueToDefinition(definition, ClampAccordingToDefinition(definition, stored));
                map[name] = stored;
                key = chapterId + "_" + name;
                SaveToStorageManager(key, stored, GetVariableType(stored));
                SaveStorageQuietly();
                NotifyVariableChanged(name, previous, stored, VariableEffectOperation.Set, null);
            }

            if (definition.usePlayerPrefs)
            {
                SaveToStorageManager(key, stored, definition.type);
                SaveStorageQuietly();
            }
        }

        /// <summary>Writes the change trace and raises <see cref="OnVariableChanged"/>.</summary>
        public void NotifyVariableChanged(string variableName, object? oldValue, object? newValue,
            VariableEffectOperation? operation = null, bool? fromShop = null)
        {
            LogManager.Log(() =>
            {
                var definition = FindLoadedVariableData(NormalizeVariableName(variableName));
                var max = definition == null ? "-" : GetResolvedMaxValue(definition).ToString(CultureInfo.InvariantCulture);
                return "【变量调试】变量变化 变量名=" + variableName
                    + " 旧值=" + (ValueToText(oldValue) ?? "null")
                    + " 新值=" + (ValueToText(newValue) ?? "null")
                    + " 最大值(解析后)=" + max
                    + " 操作=" + (operation?.ToString() ?? "-")
                    + " 商店=" + (fromShop.HasValue ? (fromShop.Value ? "True" : "False") : "-");
            }, LogTag.Debug);
            OnVariableChanged?.Invoke(variableName, oldValue, newValue, operation, fromShop);
        }

        // ---------------------------------------------------------------- storage

        /// <summary>
        /// Writes a value under a key as the given type, then saves (or, while saving is deferred, marks a save
        /// pending). A failing write is skipped and marks nothing.
        /// </summary>
        public void SaveToStorageManager(string key, object? value, VariableType type)
        {
            try
            {
                switch (type)
                {
                    case VariableType.Boolean:
                        StorageManager.SetBool(key, ToStoredBool(value));
                        break;
                    case VariableType.Integer:
                        StorageManager.SetInt(key, ToStoredInt(value));
                        break;
                    case VariableType.Float:
                        StorageManager.SetFloat(key, value is float f ? f : TryParseFloat(ValueToText(value), out var parsed) ? parsed : 0f);
                        break;
                    default:
                        StorageManager.SetString(key, ValueToText(value) ?? string.Empty);
                        break;
                }
            }
            catch (Exception)
            {
                return;
            }
            SaveOrMarkPending();
        }

        private static bool ToStoredBool(object? value) => value switch
        {
            null => false,
            bool b => b,
            int i => i != 0,
            float f => f != 0f,
            _ => bool.Parse(ValueToText(value)!.Trim()),
        };

        // A fractional number in an Integer variable is stored truncated, the same value memory holds.
        private static int ToStoredInt(object? value)
        {
            switch (value)
            {
                case int i: return i;
                case float f: return TruncateToInt(f);
            }
            var text = ValueToText(value);
            if (TryParseInt(text, out var parsed)) return parsed;
            return TryParseFloat(text, out var number) ? TruncateToInt(number) : 0;
        }

        /// <summary>The value under a key read as the given type (false, 0, 0.0 or the empty text when absent); none on failure.</summary>
        public object? LoadFromStorageManager(string key, VariableType type)
        {
            try
            {
                return type switch
                {
                    VariableType.Boolean => StorageManager.GetBool(key, false),
                    VariableType.Integer => StorageManager.GetInt(key, 0),
                    VariableType.Float => StorageManager.GetFloat(key, 0f),
                    _ => StorageManager.GetString(key, string.Empty),
                };
            }
            catch (Exception)
            {
                return null;
            }
        }

        /// <summary>Saves the key-value store now, or marks a save pending while saving is deferred.</summary>
        public void SaveOrMarkPending()
        {
            if (_persistFlushDeferDepth < 1) SaveStorageQuietly();
            else _persistFlushDirty = true;
        }

        private static void SaveStorageQuietly()
        {
            try
            {
                StorageManager.Save();
            }
            catch (Exception)
            {
                // The default back-end has written every value already; a failing save loses nothing more.
            }
        }

        /// <summary>Opens a (nestable) span in which saves are postponed.</summary>
        public void BeginDeferPersistFlush() => _persistFlushDeferDepth++;

        /// <summary>Closes a span; at the outermost level what is pending is saved, now or on the next frame.</summary>
        public void EndDeferPersistFlush(bool flushNextFrame = false)
        {
            if (_persistFlushDeferDepth > 0)
            {
                var depth = _persistFlushDeferDepth;
                _persistFlushDeferDepth--;
                if (depth != 1) return;
            }
            if (!_persistFlushDirty) return;
            _persistFlushDirty = false;

            if (flushNextFrame && isActiveAndEnabled)
            {
                if (_coDeferredPersistFlush != null) StopCoroutine(_coDeferredPersistFlush);
                _coDeferredPersistFlush = StartCoroutine(CoDeferredPersistFlush());
                if (_coDeferredPersistFlush != null) return;
            }
            SaveStorageQuietly();
        }

        private IEnumerator CoDeferredPersistFlush()
        {
            yield return null;
            _coDeferredPersistFlush = null;
            if (_persistFlushDeferDepth < 1) SaveStorageQuietly();
            else _persistFlushDirty = true;
        }

        // ---------------------------------------------------------------- bars

        /// <summary>(value − minimum) / (maximum − minimum), held within 0 and 1.</summary>
        public float GetVariableProgressRatio(string? variableName, string? maxOverride)
        {
            var text = ValueToText(GetVariable(variableName));
            var value = TryParseFloat(text, out var parsed) ? parsed : 0f;
            var min = ResolveVariableBarMinValue(variableName);
            var max = ResolveVariableBarMaxValue(variableName, maxOverride);
            var ratio = (value - min) / Math.Max(max - min, 0.0001f);
            if (float.IsNaN(ratio)) return 0f;
            return Math.Clamp(ratio, 0f, 1f);
        }

        /// <summary>Whether a bar has a real upper end: an override, or a maximum text in the definition.</summary>
        public bool HasVariableBarMaxBound(string? variableName, string? maxOverride)
        {
            if (!string.IsNullOrWhiteSpace(maxOverride)) return true;
            var definition = FindVariableData(variableName);
            return definition != null && !string.IsNullOrWhiteSpace(definition.maxValue);
        }

        /// <summary>A bar's upper end: the override (a number or a variable's value), else the definition's maximum, else 100; at least 0.0001.</summary>
        public float ResolveVariableBarMaxValue(string? variableName, string? maxOverride)
        {
            var max = GetDefinitionFallbackMax(FindVariableData(variableName));
            if (!string.IsNullOrWhiteSpace(maxOverride) && TryReadNumericVariableReference(maxOverride.Trim(), out var overridden))
                max = overridden;
            if (float.IsNaN(max)) max = 100f;
            return Math.Max(max, 0.0001f);
        }

        /// <summary>A bar's lower end: the definition's resolved minimum; 0 without definition or without a finite minimum.</summary>
        public float ResolveVariableBarMinValue(string? variableName)
        {
            var definition = FindVariableData(variableName);
            if (definition == null) return 0f;
            var min = GetResolvedMinValue(definition);
            return float.IsFinite(min) ? min : 0f;
        }

        private float GetDefinitionFallbackMax(VariableData? definition)
        {
            if (definition == null || string.IsNullOrWhiteSpace(definition.maxValue)) return 100f;
            if (TryParseFloat(definition.maxValue, out var number) && float.IsFinite(number) && number > 0f) return number;
            if (TryReadNumericVariableReference(definition.maxValue, out var referenced) && referenced > 0f)
                return float.IsInfinity(referenced) ? 100f : referenced;
            return 100f;
        }

        /// <summary>A bar colour from an HTML hex text ("#" added when missing); false and white for a blank or unreadable text.</summary>
        public static bool TryParseVariableBarColor(string? text, out Color color)
        {
            color = Color.white;
            if (string.IsNullOrWhiteSpace(text)) return false;
            var hex = text.Trim();
            if (hex.StartsWith('#')) hex = hex[1..];
            if (hex.Length is not (3 or 4 or 6 or 8)) return false;
            foreach (var c in hex)
            {
                if (!Uri.IsHexDigit(c)) return false;
            }
            if (hex.Length <= 4)
            {
                var expanded = new StringBuilder(hex.Length * 2);
                foreach (var c in hex) expanded.Append(c).Append(c);
                hex = expanded.ToString();
            }
            var r = Convert.ToByte(hex[..2], 16);
            var g = Convert.ToByte(hex[2..4], 16);
            var b = Convert.ToByte(hex[4..6], 16);
            var a = hex.Length == 8 ? Convert.ToByte(hex[6..8], 16) : (byte)255;
            color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
            return true;
        }

        // ---------------------------------------------------------------- periodic values

        /// <summary>Grants every definition's daily amount as shop bonus (the time service's daily trigger).</summary>
        public void ApplyDailyFixedValues() => ApplyFixedValue(d => d.addValueForDay);

        public void ApplyWeeklyFixedValues() => ApplyFixedValue(d => d.addValueForWeek);

        public void ApplyMonthlyFixedValues() => ApplyFixedValue(d => d.addValueForMonth);

        /// <summary>Grants entry <paramref name="index"/> (the number of earlier daily triggers) of every new-user daily list.</summary>
        public void ApplyNewUserDailyFixedValue(int index) => ApplyNewUserFixedValue(d => d.newUserAddValueForDay, index);

        public void ApplyNewUserWeeklyFixedValue(int index) => ApplyNewUserFixedValue(d => d.newUserAddValueForWeek, index);

        public void ApplyNewUserMonthlyFixedValue(int index) => ApplyNewUserFixedValue(d => d.newUserAddValueForMonth, index);

        private void ApplyFixedValue(Func<VariableData, int> amountOf)
        {
            foreach (var definition in _variableDataList.ToList())
            {
                var amount = amountOf(definition);
                if (amount != 0) AddShopVariable(definition.name!, amount);
            }
        }

        private void ApplyNewUserFixedValue(Func<VariableData, int[]?> listOf, int index)
        {
            foreach (var definition in _variableDataList.ToList())
            {
                var amounts = listOf(definition);
                if (amounts == null || index < 0 || index >= amounts.Length) continue;
                if (amounts[index] != 0) AddShopVariable(definition.name!, amounts[index]);
            }
        }

        /// <summary>Sets every variable marked for it back to its daily value; the shop bonus stays.</summary>
        public void ResetValueDaily()
        {
            foreach (var definition in _variableDataList.ToList())
            {
                if (!definition.isResetDaily) continue;
                SetVariable(definition.name, definition.resetDailyValue);
                NotifyVariableChanged(definition.name!, definition.defaultValue, definition.resetDailyValue, null, null);
            }
        }

        // ---------------------------------------------------------------- icons

        public const string VariableIconFolder = "GameProduceFiles/GameResources/GameIcons/";

        /// <summary>The definition's icon path, else the conventional path under the icon folder; none for an empty name.</summary>
        public string? GetVariableIconPath(string? variableName)
        {
            var name = NormalizeVariableNameWithWarn(variableName);
            if (name.Length == 0) return null;
            var iconPath = FindVariableData(name)?.iconPath;
            return string.IsNullOrEmpty(iconPath) ? VariableIconFolder + name : iconPath;
        }

        /// <summary>
        /// A logical icon path under "GameProduceFiles/": packaged-resource prefixes ("Assets/Resources/", a
        /// leading "…/Resources/") are dropped and a path starting with "GameResources/" gets "GameProduceFiles/".
        /// </summary>
        public static string NormalizeVariableIconResourcePath(string? path)
        {
            var result = path ?? string.Empty;
            if (result.StartsWith("GameProduceFiles/", StringComparison.Ordinal)) return result;
            if (result.Contains("Assets/Resources/", StringComparison.Ordinal))
            {
                result = result.Replace("Assets/Resources/", string.Empty, StringComparison.Ordinal);
            }
            else if (result.Contains("Resources/", StringComparison.Ordinal) && !result.Contains("GameResources/", StringComparison.Ordinal))
            {
                result = result[(result.IndexOf("Resources/", StringComparison.Ordinal) + "Resources/".Length)..];
            }
            if (result.StartsWith("GameResources/", StringComparison.Ordinal)) result = "GameProduceFiles/" + result;
            return result;
        }

        /// <summary>The variable's icon from the packaged resources, else the conventional icon, else <paramref name="defaultIcon"/>.</summary>
        public Sprite? GetVariableIcon(VariableData? variableData, Sprite? defaultIcon = null)
        {
            if (variableData == null)
            {
                LogManager.LogWarning("[VariableManager] GetVariableIcon: variableData为null", LogTag.UI);
                return defaultIcon;
            }
            // A synchronous load cannot reach the content network.
            if (LoadManagerFramework.LoadManager.Instance is { } remoteLoader && remoteLoader.ShouldUseBootstrapRemoteMedia()) return defaultIcon;
            var name = variableData.name ?? string.Empty;
            var sourcePath = ResolveIconSourcePath(variableData);
            var path = NormalizeVariableIconResourcePath(sourcePath);
            LogManager.Log("[VariableManager] GetVariableIcon开始 - 变量: " + name + ", 原始路径: " + sourcePath, LogTag.UI);

            var sprite = LoadIconFromAssetLoader(path, "[VariableManager] LoadManager.Instance为null，跳过LoadManager加载")
                ?? LoadPackagedIcon(path);
            if (sprite == null)
                LogManager.LogWarning("[VariableManager] 无法从指定路径加载变量图标: " + path + " (原始路径: " + sourcePath + ") - 变量: " + name, LogTag.UI);

            if (sprite == null && name.Length > 0)
            {
                var conventional = VariableIconFolder + name;
                sprite = LoadIconFromAssetLoader(conventional, null) ?? LoadPackagedIcon(conventional);
            }

            if (sprite != null)
            {
                LogManager.Log("[VariableManager] 成功加载变量图标 - 变量: " + name + ", 图标: " + sprite.name, LogTag.UI);
                return sprite;
            }
            LogManager.LogWarning("[VariableManager] 所有加载方式均失败，返回默认图标 - 变量: " + name, LogTag.UI);
            return defaultIcon;
        }

        /// <summary>Loads the same icon as <see cref="GetVariableIcon"/> (without the conventional retry) and calls back once.</summary>
        public void GetVariableIconAsync(VariableData? variableData, Action<Sprite?>? callback, Sprite? defaultIcon = null)
        {
            if (variableData == null)
            {
                LogManager.LogWarning("[VariableManager] GetVariableIconAsync: variableData为null", LogTag.UI);
                callback?.Invoke(defaultIcon);
                return;
            }
            var sourcePath = ResolveIconSourcePath(variableData);
            var path = NormalizeVariableIconResourcePath(sourcePath);
            var loader = LoadManagerFramework.LoadManager.Instance;
            if (loader != null && loader.ShouldUseBootstrapRemoteMedia())
            {
                StartCoroutine(LoadVariableIconAsyncRemote(loader, variableData, sourcePath, path, callback, defaultIcon));
                return;
            }
            LoadVariableIconAsyncLocal(variableData, sourcePath, path, callback, defaultIcon);
        }

        private IEnumerator LoadVariableIconAsyncRemote(LoadManagerFramework.LoadManager loader, VariableData variableData, string sourcePath,
            string path, Action<Sprite?>? callback, Sprite? defaultIcon)
        {
            Sprite? remote = null;
            yield return loader.CoLoadSpriteFromRemoteMediaCandidates(path, sprite => remote = sprite, false);
            if (remote != null)
            {
                callback?.Invoke(remote);
                yield break;
            }
            LoadVariableIconAsyncLocal(variableData, sourcePath, path, callback, defaultIcon);
        }

        private static void LoadVariableIconAsyncLocal(VariableData variableData, string sourcePath, string path, Action<Sprite?>? callback, Sprite? defaultIcon)
        {
            var name = variableData.name ?? string.Empty;
            LogManager.Log("[VariableManager] GetVariableIconAsync开始 - 变量: " + name + ", 原始路径: " + variableData.iconPath, LogTag.UI);
            var loader = LoadManagerFramework.LoadManager.Instance;
            if (loader == null)
            {
                LogManager.LogWarning("[VariableManager] LoadManager.Instance为null，跳过LoadManager同步加载", LogTag.UI);
                LogManager.LogWarning("[VariableManager] 直接从Resources加载变量图标: " + path, LogTag.UI);
                callback?.Invoke(LoadPackagedIconOrWarn(path, sourcePath, name) ?? defaultIcon);
                return;
            }
            var sprite = loader.Load<Sprite>(path);
            if (sprite != null)
            {
                callback?.Invoke(sprite);
                return;
            }
            loader.LoadAsync<Sprite>(path, loaded =>
            {
                if (loaded != null)
                {
                    callback?.Invoke(loaded);
                    return;
                }
                LogManager.LogWarning("[VariableManager] LoadManager异步加载失败，尝试从Resources加载: " + path, LogTag.UI);
                callback?.Invoke(LoadPackagedIconOrWarn(path, sourcePath, name) ?? defaultIcon);
            });
        }

        private static Sprite? LoadPackagedIconOrWarn(string path, string sourcePath, string name)
        {
            var sprite = LoadPackagedIcon(path);
            if (sprite == null)
                LogManager.LogWarning("[VariableManager] 无法从指定路径加载变量图标: " + path + " (原始路径: " + sourcePath + ") - 变量: " + name, LogTag.UI);
            return sprite;
        }

        private string ResolveIconSourcePath(VariableData variableData)
        {
            if (!string.IsNullOrEmpty(variableData.iconPath)) return variableData.iconPath;
            var path = GetVariableIconPath(variableData.name) ?? string.Empty;
            LogManager.Log("[VariableManager] iconPath为空，通过变量名自动生成路径: " + path, LogTag.UI);
            return path;
        }

        // Icons go through the asset-loading front end first (cache, story-image spellings); the packaged
        // resources are only the fallback.
        private static Sprite? LoadIconFromAssetLoader(string path, string? missingLoaderWarning)
        {
            var loader = LoadManagerFramework.LoadManager.Instance;
            if (loader == null)
            {
                if (missingLoaderWarning != null) LogManager.LogWarning(missingLoaderWarning, LogTag.UI);
                return null;
            }
            var sprite = loader.Load<Sprite>(path);
            if (sprite == null) LogManager.LogWarning("[VariableManager] LoadManager同步加载失败: " + path, LogTag.UI);
            return sprite;
        }

        /// <summary>A packaged sprite at the path, else a packaged texture made into a sprite pivoted at its centre.</summary>
        private static Sprite? LoadPackagedIcon(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            var sprite = Resources.Load<Sprite>(path);
            if (sprite != null) return sprite;
            var texture = Resources.Load<Texture2D>(path);
            if (texture == null) return null;
            return Sprite.Create(texture, new Engine.UI.Rect(0, 0, texture.width, texture.height), new System.Numerics.Vector2(0.5f, 0.5f));
        }

        // ---------------------------------------------------------------- diagnostics

        /// <summary>A list of every defined variable with its default, current value and resolved maximum, on the Debug tag.</summary>
        public void LogAllVariablesStatus()
        {
            if (_variableDataList.Count == 0) return;
            LogManager.Log("【变量调试】========== 进入章节 / 初始化变量 ==========", LogTag.Debug);
            foreach (var definition in _variableDataList.ToList())
            {
                var current = ValueToText(GetVariable(definition.name)) ?? "null";
                var max = GetResolvedMaxValue(definition).ToString(CultureInfo.InvariantCulture);
                LogManager.Log(string.Format(CultureInfo.InvariantCulture, "【变量调试】变量名={0} 默认值={1} 当前值={2} 最大值(解析后)={3}",
                    definition.name, definition.defaultValue, current, max), LogTag.Debug);
            }
            LogManager.Log("【变量调试】========== 变量列表结束 ==========", LogTag.Debug);
        }
    }
}
