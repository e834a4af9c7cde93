using System.Globalization;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utils;
using ZududIvedUdozivavu.VIP;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    public partial class VariableManager
    {
        private const string CoinVariableName = "coin";
        private const string BattlePassExpVariableName = "BPEXP";
        private const string VipLevelVariableName = "viplevel";

        private static bool IsCoinName(string name) => name.ToLowerInvariant() == CoinVariableName;
        private static bool IsBattlePassExpName(string name) => name.ToUpperInvariant() == BattlePassExpVariableName;
        private static bool IsVipLevelName(string name) => name.ToLowerInvariant() == VipLevelVariableName;

        // ------------------------------------------------------------------ applying effects

        /// <summary>Applies one effect to its variable (or to gold, battle-pass experience or the VIP level).</summary>
        public void ApplyEffect(VariableEffect? effect)
        {
            effect?.NormalizeWebFormat();
            if (effect == null || string.IsNullOrWhiteSpace(effect.variableName))
            {
                LogManager.LogWarning("效果为空或变量名为空", LogTag.StoryPlayer);
                return;
            }

            var name = NormalizeVariableNameWithWarn(effect.variableName);
            effect.variableName = name;
            if (string.IsNullOrEmpty(name))
            {
                LogManager.LogWarning("效果变量名归一化后为空", LogTag.StoryPlayer);
                return;
            }

            if (IsCoinName(name)) { ApplyCoinEffect(effect); return; }
            if (IsBattlePassExpName(name)) { ApplyBPEXPEffect(effect); return; }
            if (IsVipLevelName(name)) { ApplyVIPLevelEffect(effect); return; }

            ApplyStoryVariableEffect(effect, name, null);
        }

        /// <summary>
        /// Applies a list of effects: story variables first (each storage key written once), then gold,
        /// battle-pass experience and VIP level effects, each group in list order.
        /// </summary>
        public void ApplyEffectsBatch(List<VariableEffect?>? effects)
        {
            if (effects == null || effects.Count == 0)
            {
                LogManager.LogWarning("批量应用效果：效果列表为空", LogTag.StoryPlayer);
                return;
            }

            var coinEffects = new List<VariableEffect>();
            var battlePassEffects = new List<VariableEffect>();
            var vipEffects = new List<VariableEffect>();
            var storyEffects = new List<(VariableEffect Effect, string Name)>();
            foreach (var effect in effects)
            {
                effect?.NormalizeWebFormat();
                if (effect == null || string.IsNullOrWhiteSpace(effect.variableName))
                {
                    LogManager.LogWarning("批量应用效果：跳过空效果", LogTag.StoryPlayer);
                    continue;
                }
                var name = NormalizeVariableNameWithWarn(effect.variableName);
                effect.variableName = name;
                if (string.IsNullOrEmpty(name))
                {
                    LogManager.LogWarning("批量应用效果：变量名归一化后为空，已跳过", LogTag.StoryPlayer);
                    continue;
                }
                if (IsCoinName(name)) coinEffects.Add(effect);
                else if (IsBattlePassExpName(name)) battlePassEffects.Add(effect);
                else if (IsVipLevelName(name)) vipEffects.Add(effect);
                else storyEffects.Add((effect, name));
            }

            var pendingWrites = new PendingEffectWrites();
            foreach (var (effect, name) in storyEffects)
                ApplyStoryVariableEffect(effect, name, pendingWrites);

            if (pendingWrites.Count > 0)
            {
                foreach (var (key, value, type) in pendingWrites.Entries)
                    SaveToStorageManager(key, value, type);
                SaveOrMarkPending();
            }

            foreach (var effect in coinEffects) ApplyCoinEffect(effect);
            foreach (var effect in battlePassEffects) ApplyBPEXPEffect(effect);
            foreach (var effect in vipEffects) ApplyVIPLevelEffect(effect);
        }

        /// <summary>
        /// One effect on a story variable. With <paramref name="pendingWrites"/> (a batch) the expression is
        /// read only when <c>useExpression</c> is set, and the writes of game values are collected instead of
        /// made at once.
        /// </summary>
        private void ApplyStoryVariableEffect(VariableEffect effect, string name, PendingEffectWrites? pendingWrites)
        {
            var definition = FindVariableData(name) ?? CreateEffectVariableDefinition(name, effect.persistenceType);
            var operation = effect.operation;
            var chapterId = GetCurrentChapterId();

            object? operand = definition.persistenceType switch
            {
                VariablePersistenceType.Shop => GetShopVariable(name),
                VariablePersistenceType.Accumulative => GetGameVariable(name),
                VariablePersistenceType.NULL => GetVariable(name),
                _ => chapterId != null && chapterVariables.TryGetValue(chapterId, out var map) && map != null
                     && map.TryGetValue(name, out var stored) ? stored : null,
            };

            var useExpressionBranch = pendingWrites == null
                ? !string.IsNullOrEmpty(effect.expression)
                : effect.useExpression && !string.IsNullOrEmpty(effect.expression);
            var decimalOperation = operation is VariableEffectOperation.Multiply or VariableEffectOperation.Divide;
            object? effectValue;
            if (useExpressionBranch)
                effectValue = decimalOperation ? ParseEffectValuePreserveDecimal(effect.expression) : ParseComplexExpressionEffect(effect);
            else
                effectValue = decimalOperation ? ParseEffectValuePreserveDecimal(effect.value) : ParseEffectValue(effect.value, definition);

            object? result;
            switch (operation)
            {
                case VariableEffectOperation.Set:
                    result = effectValue;
                    break;
                case VariableEffectOperation.Add:
                    result = AddValues(operand, effectValue);
                    break;
                case VariableEffectOperation.Subtract:
                    LogManager.Log("[流程追踪] ApplyEffect Subtract: 变量=" + name + " 扣除值(value解析后)=" + (ValueToText(effectValue) ?? "null"), LogTag.StoryPlayer);
                    result = SmartSubtractValues(name, effectValue, definition);
                    break;
                case VariableEffectOperation.Multiply:
                    result = MultiplyEffectValues(operand, effectValue);
                    break;
                case VariableEffectOperation.Divide:
                    result = DivideEffectValues(operand, effectValue);
                    break;
                default:
                    result = null;
                    break;
            }

            // Products, quotients and fractional operands must not leave e.g. a float in an Integer variable.
            result = ConformValueToDefinition(definition, ClampAccordingToDefinition(definition, result));
            var isSubtract = operation == VariableEffectOperation.Subtract;

            switch (definition.persistenceType)
            {
                case VariablePersistenceType.Shop:
                    result = ConformValueToDefinition(definition, ClampAccordingToDefinition(definition, result));
                    shopEffectVariables[name] = result;
                    SaveToStorageManager(ShopKeyPrefix + name, result, definition.type);
                    break;
                case VariablePersistenceType.Accumulative:
                    if (isSubtract) break;
                    accumulativeVariables[name] = result;
                    WriteEffectValue(AccumulativeKeyPrefix + name, result, definition.type, pendingWrites);
                    break;
                default:
                    if (isSubtract || chapterId == null) break;
                    GetOrCreateChapterMap(chapterId)[name] = result;
                    WriteEffectValue(chapterId + "_" + name, result, definition.type, pendingWrites);
                    break;
            }

            if (!isSubtract)
                NotifyVariableChanged(name, operand, GetVariable(name), operation, null);
        }

        private void WriteEffectValue(string key, object? value, VariableType type, PendingEffectWrites? pendingWrites)
        {
            if (pendingWrites != null) pendingWrites.Set(key, value, type);
            else SaveToStorageManager(key, value, type);
        }

        /// <summary>A hidden Integer variable bounded 0 to 999 for an effect on a name nobody defined.</summary>
        private VariableData CreateEffectVariableDefinition(string name, VariablePersistenceType kind)
        {
            var definition = new VariableData
            {
                name = name,
                displayName = name,
                type = VariableType.Integer,
                persistenceType = kind,
                defaultValue = "0",
                minValue = "0",
                maxValue = "999",
                usePlayerPrefs = true,
                isHidden = true,
                order = _variableDataList.Count + 1,
            };
            _variableDataList.Add(definition);
            return definition;
        }

        private static object NumberToType(float number, VariableType type, string stringForm) => type switch
        {
            VariableType.Boolean => number != 0f,
            VariableType.Integer => TruncateToInt(number),
            VariableType.Float => number,
            _ => stringForm,
        };

        private static bool ContainsArithmetic(string text) => text.IndexOfAny(ArithmeticCharacters) >= 0;

        private static readonly char[] ArithmeticCharacters = { '+', '-', '*', '/', '(', ')' };

        /// <summary>
        /// Evaluates an expression, failing (with a reason) when it is empty or not well formed; the evaluator
        /// itself answers 0 for broken input, which must not pass for a result here.
        /// </summary>
        private static bool TryEvaluateEffectExpression(string? text, out float result, out string error)
        {
            result = 0f;
            error = string.Empty;
            if (string.IsNullOrWhiteSpace(text))
            {
                error = "表达式为空";
                return false;
            }
            try
            {
                if (!ExpressionEvaluator.ValidateExpression(text))
                {
                    error = "表达式格式无效";
                    return false;
                }
                result = ExpressionEvaluator.EvaluateExpression(text);
                return true;
            }
            catch (Exception e)
            {
                error = e.Message;
                return false;
            }
        }

        // ------------------------------------------------------------------ effect values

        /// <summary>The effect value read as the definition's type: a number, a variable's value or an expression.</summary>
        private object? ParseEffectValue(string? text, VariableData definition)
        {
            if (string.IsNullOrEmpty(text)) return ParseValue(text, definition.type);
            var trimmed = text.Trim();
            if (TryParseFloat(trimmed, out var number))
                return NumberToType(number, definition.type, text);

            if (FindVariableData(trimmed) != null)
            {
                var current = GetVariable(trimmed);
                if (current != null)
                {
                    var currentText = ValueToText(current) ?? string.Empty;
                    if (TryParseFloat(currentText, out var currentNumber))
                        return NumberToType(currentNumber, definition.type, currentText);
                    if (definition.type == VariableType.Boolean && bool.TryParse(currentText, out var flag)) return flag;
                    if (definition.type == VariableType.String) return currentText;
                }
            }

            // A plain text for a String variable is the text itself, not an expression over unknown names.
            if (definition.type == VariableType.String && !ContainsArithmetic(trimmed))
                return ParseValue(trimmed, definition.type);

            if (TryEvaluateEffectExpression(trimmed, out var evaluated, out var error))
                return NumberToType(evaluated, definition.type, evaluated.ToString(CultureInfo.InvariantCulture));
            LogManager.LogWarning("[变量效果] 表达式解析失败，回退 ParseValue: value=" + text + ", 错误=" + error, LogTag.StoryPlayer);
            return ParseValue(trimmed, definition.type);
        }

        /// <summary>The effect value of Multiply and Divide: always a float.</summary>
        private float ParseEffectValuePreserveDecimal(string? text)
        {
            if (string.IsNullOrEmpty(text)) return 0f;
            if (TryParseFloat(text, out var number)) return number;
            var trimmed = text.Trim();
            if (TryParseFloat(trimmed, out number)) return number;
            if (FindVariableData(trimmed) != null && TryParseFloat(ValueToText(GetVariable(trimmed)), out var current))
                return current;
            if (TryEvaluateEffectExpression(trimmed, out var evaluated, out var error)) return evaluated;
            LogManager.LogWarning("[变量效果] 小数运算值解析失败，回退为0: value=" + text + ", 错误=" + error, LogTag.StoryPlayer);
            return 0f;
        }

        /// <summary>The effect's expression, turned into the type of the effect variable's definition.</summary>
        private object ParseComplexExpressionEffect(VariableEffect effect)
        {
            try
            {
                var x = ExpressionEvaluator.EvaluateExpression(effect.expression);
                var definition = FindVariableData(effect.variableName);
                if (definition == null) return x;
                return definition.type switch
                {
                    VariableType.Boolean => x != 0f,
                    VariableType.Integer => TruncateToInt(x),
                    VariableType.String => x.ToString(CultureInfo.InvariantCulture),
                    _ => x,
                };
            }
            catch (Exception)
            {
                return 0f;
            }
        }

        // ------------------------------------------------------------------ products and quotients

        private static object? MultiplyEffectValues(object? a, object? b)
        {
            if (a == null) return b;
            if (b == null) return a;
            if (a is int ia && b is int ib) return unchecked(ia * ib);
            if (a is float fa && b is float fb) return fa * fb;
            if (TryParseFloat(ValueToText(a), out var x) && TryParseFloat(ValueToText(b), out var y))
                return x * y;
            return b;
        }

        private static object? DivideEffectValues(object? a, object? b)
        {
            if (a == null) return b;
            if (b == null) return a;
            if (a is int ia && b is int ib)
            {
                if (ib == 0) return 0;
                return ia == int.MinValue && ib == -1 ? int.MinValue : ia / ib;
            }
            if (a is float fa && b is float fb) return fb == 0f ? 0f : fa / fb;
            if (TryParseFloat(ValueToText(a), out var x) && TryParseFloat(ValueToText(b), out var y))
                return y == 0f ? 0f : x / y;
            return b;
        }

        // ------------------------------------------------------------------ smart subtraction

        /// <summary>
        /// Takes the amount from the variable's game value down to its minimum first, then from its shop
        /// bonus; writes and announces each part itself and returns the value afterwards.
        /// </summary>
        private object? SmartSubtractValues(string name, object? amountValue, VariableData definition)
        {
            var a = ConvertToFloat(amountValue);
            var old = GetVariable(name);
            var b = ConvertToFloat(old);
            LogManager.Log(string.Format(CultureInfo.InvariantCulture,
                "[流程追踪] Subtract 入口: 变量={0} 扣除值(解析后)={1} 当前总值={2} persistenceType={3}",
                name, a, b, definition.persistenceType), LogTag.StoryPlayer);

            if (definition.isInventoryItem && a > b + 0.0001f) return old;

            // A chapter variable is subtracted from the value the player sees in the current chapter; the
            // sum over every chapter would store other chapters' values into this one.
            var c = definition.persistenceType == VariablePersistenceType.ChapterConstant ? b : ConvertToFloat(GetGameVariable(name));
            var d = ConvertToFloat(GetShopVariable(name));
            if (a > 0f && IsNearZero(b) && IsNearZero(c) && IsNearZero(d)) return old;

            var minimum = GetSmartSubtractMinimum(name);
            var left = a;
            if (c >= minimum)
            {
                var e = float.IsNegativeInfinity(minimum) ? a : Math.Min(a, c - minimum);
                left = a - e;
                if (e <= 0f)
                {
                    LogManager.Log(string.Format(CultureInfo.InvariantCulture,
                        "[流程追踪] Subtract 扣额为0未写入: 变量={0} subtractAmount={1} deductFromGame={2} gameVariableValue={3}",
                        name, a, e, c), LogTag.StoryPlayer);
                }
                else
                {
                    var newGameValue = ConformValueToDefinition(definition, c - e);
                    if (definition.persistenceType == VariablePersistenceType.Accumulative)
                    {
                        accumulativeVariables[name] = newGameValue;
                        SaveToStorageManager(AccumulativeKeyPrefix + name, newGameValue, definition.type);
                        LogManager.Log(string.Format(CultureInfo.InvariantCulture,
                            "[流程追踪] Subtract 已扣局内(累加): 变量={0} 扣额={1} 旧值={2} 新值={3}",
                            name, e, c, ValueToText(newGameValue)), LogTag.StoryPlayer);
                    }
                    else
                    {
                        var chapterId = GetCurrentChapterId();
                        if (chapterId == null)
                        {
                            LogManager.Log(string.Format(CultureInfo.InvariantCulture,
                                "[流程追踪] Subtract 未扣(无当前章节): 变量={0} 拟扣={1} 当前局内值={2} -> 未写入",
                                name, e, c), LogTag.StoryPlayer);
                        }
                        else
                        {
                            GetOrCreateChapterMap(chapterId)[name] = newGameValue;
                            SaveToStorageManager(chapterId + "_" + name, newGameValue, definition.type);
                            LogManager.Log(string.Format(CultureInfo.InvariantCulture,
                                "[流程追踪] Subtract 已扣局内(章节): 变量={0} 扣额={1} 旧值={2} 新值={3} chapterId={4}",
                                name, e, c, ValueToText(newGameValue), chapterId), LogTag.StoryPlayer);
                        }
                    }
                    NotifyVariableChanged(name, old, GetVariable(name), VariableEffectOperation.Subtract, null);
                }
            }

            if (d > 0f && left > 0f)
            {
                var bonus = Math.Max(0f, d - Math.Min(left, d));
                shopEffectVariables[name] = bonus;
                SaveToStorageManager(ShopKeyPrefix + name, bonus, definition.type);
                NotifyVariableChanged(name, old, GetVariable(name), VariableEffectOperation.Subtract, true);
            }

            return GetVariable(name);
        }

        /// <summary>
        /// The floor of the game part: the exact definition's numeric minimum (0 when it has none or names
        /// a variable); unbounded when the definition has no minimum text.
        /// </summary>
        private float GetSmartSubtractMinimum(string name)
        {
            var exact = _variableDataList.FirstOrDefault(v => v != null && v.name == name);
            var minimum = exact != null && TryParseFloat(exact.minValue?.Trim(), out var parsed) ? parsed : 0f;
            var found = FindVariableData(name);
            if (found != null && string.IsNullOrEmpty(found.minValue)) minimum = float.NegativeInfinity;
            return minimum;
        }

        private static bool IsNearZero(float value) => Math.Abs(value) < 8f * float.Epsilon;

        // ------------------------------------------------------------------ gold, battle pass, VIP

        private void ApplyCoinEffect(VariableEffect effect)
        {
            var amount = ParseCoinEffectAmount(effect);
            if (amount == null)
            {
                LogManager.LogError("【COIN调试】无法解析coin效果值: value=" + effect.value + ", expression=" + effect.expression, LogTag.General);
                return;
            }

            var currency = CurrencyManager.Instance;
            var n = amount.Value;
            switch (effect.operation)
            {
                case VariableEffectOperation.Set:
                    currency.SetCurrency(n, "gold");
                    break;
                case VariableEffectOperation.Add:
                    currency.AddCurrency(n, "gold", (success, _) =>
                    {
                        if (!success) LogManager.LogError("【COIN调试】增加金币失败", LogTag.General);
                    });
                    break;
                case VariableEffectOperation.Subtract:
                    if (currency.HasEnoughCurrency(n, "gold"))
                    {
                        currency.SubtractCurrency(n, "gold", (success, _) =>
                        {
                            if (!success) LogManager.LogError("【变量管理器】扣除金币失败", LogTag.General);
                        });
                    }
                    else
                    {
                        LogManager.LogWarning(string.Format(CultureInfo.InvariantCulture,
                            "【变量管理器】金币不足，无法扣除 {0} 金币，当前金币: {1}", n, currency.GetCurrency("gold")), LogTag.General);
                    }
                    break;
                default:
                    LogManager.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "【变量管理器】coin变量不支持的操作: {0}", effect.operation), LogTag.General);
                    break;
            }
        }

        /// <summary>The whole number of gold an effect names; none when its value or expression cannot be read.</summary>
        private static int? ParseCoinEffectAmount(VariableEffect effect)
        {
            if (string.IsNullOrEmpty(effect.expression))
            {
                if (string.IsNullOrEmpty(effect.value)) return null;
                var trimmed = effect.value.Trim();
                if (TryParseFloat(trimmed, out var number)) return TruncateToInt(number);
                if (TryEvaluateEffectExpression(effect.value, out var evaluated, out var error)) return TruncateToInt(evaluated);
                LogManager.LogWarning("[变量效果] coin 效果值解析失败（非数字且非合法表达式）: value=" + effect.value + ", 错误=" + error, LogTag.StoryPlayer);
                return null;
            }

            if (TryEvaluateEffectExpression(effect.expression, out var result, out var expressionError)) return TruncateToInt(result);
            LogManager.LogWarning("[变量效果] coin 表达式解析失败: " + effect.expression + ", 错误=" + expressionError, LogTag.StoryPlayer);
            return null;
        }

        private static void ApplyBPEXPEffect(VariableEffect effect)
        {
            if (!int.TryParse(effect.value?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                LogManager.LogError("【BPEXP调试】无法解析BPEXP效果值: " + effect.value, LogTag.General);
                return;
            }

            var shop = ShopManager.Instance;
            long x = shop.battlePassExp;
            switch (effect.operation)
            {
                case VariableEffectOperation.Set:
                    shop.SetBattlePassExp(n);
                    break;
                case VariableEffectOperation.Add:
                    shop.AddBattlePassExp(n);
                    break;
                case VariableEffectOperation.Subtract:
                    shop.SetBattlePassExp(ClampToInt(Math.Max(0L, x - n)));
                    break;
                case VariableEffectOperation.Multiply:
                    shop.SetBattlePassExp(ClampToInt(x * n));
                    break;
                case VariableEffectOperation.Divide:
                    if (n == 0)
                    {
                        LogManager.LogWarning("【BPEXP调试】除数为0，保持当前值", LogTag.General);
                        break;
                    }
                    shop.SetBattlePassExp(ClampToInt(x / n));
                    break;
                default:
                    LogManager.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "【BPEXP调试】BPEXP变量不支持的操作: {0}", effect.operation), LogTag.General);
                    break;
            }
        }

        private static void ApplyVIPLevelEffect(VariableEffect effect)
        {
            if (!int.TryParse(effect.value?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                LogManager.LogError("【VIPLevel调试】无法解析VIPLevel效果值: " + effect.value, LogTag.General);
                return;
            }

            var vip = VIPManager.Instance;
            long level = vip.GetCurrentLevel();
            switch (effect.operation)
            {
                case VariableEffectOperation.Set:
                    vip.SetLevel(n);
                    break;
                case VariableEffectOperation.Add:
                    vip.SetLevel(ClampToInt(level + n));
                    break;
                case VariableEffectOperation.Subtract:
                    vip.SetLevel(ClampToInt(Math.Max(0L, level - n)));
                    break;
                case VariableEffectOperation.Multiply:
                case VariableEffectOperation.Divide:
                    LogManager.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "【VIPLevel调试】VIPLevel变量不支持的操作: {0}", effect.operation), LogTag.General);
                    break;
                default:
                    LogManager.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "【VIPLevel调试】VIPLevel变量未知操作: {0}", effect.operation), LogTag.General);
                    break;
            }
        }

        private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

        // ------------------------------------------------------------------ shop bonuses

        /// <summary>The variable's shop bonus, or the float 0 when it has none.</summary>
        public object GetShopVariable(string name)
        {
            return name != null && shopEffectVariables.TryGetValue(name, out var bonus) && bonus != null ? bonus : 0f;
        }

        /// <summary>Sets the shop bonus (clamped to the definition's bounds) and announces the change of the total.</summary>
        public void SetShopVariable(string name, object? value)
        {
            if (name == null) return;
            var before = GetVariable(name);
            var definition = FindVariableData(name);
            if (definition != null) value = ClampAccordingToDefinition(definition, value);
            shopEffectVariables[name] = value;
            SaveToStorageManager(ShopKeyPrefix + name, value, definition?.type ?? VariableType.Float);
            RegisterShopVariableName(name);

            var after = GetVariable(name);
            var operation = VariableEffectOperation.Set;
            if (TryParseFloat(ValueToText(before), out var totalBefore)
                && TryParseFloat(ValueToText(after), out var totalAfter))
            {
                if (totalAfter > totalBefore) operation = VariableEffectOperation.Add;
                else if (totalAfter < totalBefore) operation = VariableEffectOperation.Subtract;
            }
            NotifyVariableChanged(name, before, after, operation, true);
        }

        /// <summary>Adds to the shop bonus (clamped to the definition's bounds; kept as a float).</summary>
        public void AddShopVariable(string name, float amount)
        {
            if (name == null) return;
            var before = GetVariable(name);
            var definition = FindVariableData(name);
            object? bonus = ConvertToFloat(GetShopVariable(name)) + amount;
            if (definition != null) bonus = ConvertToFloat(ClampAccordingToDefinition(definition, bonus));
            shopEffectVariables[name] = bonus;
            SaveToStorageManager(ShopKeyPrefix + name, bonus, definition?.type ?? VariableType.Float);
            RegisterShopVariableName(name);
            NotifyVariableChanged(name, before, GetVariable(name), VariableEffectOperation.Add, true);
        }

        /// <summary>Takes from the shop bonus, never below 0.</summary>
        public void SubtractShopVariable(string name, float amount)
        {
            if (name == null) return;
            var before = GetVariable(name);
            var definition = FindVariableData(name);
            var bonus = ConvertToFloat(GetShopVariable(name)) - amount;
            if (bonus <= 0f) bonus = 0f;
            shopEffectVariables[name] = bonus;
            SaveToStorageManager(ShopKeyPrefix + name, bonus, definition?.type ?? VariableType.Float);
            RegisterShopVariableName(name);
            NotifyVariableChanged(name, before, GetVariable(name), VariableEffectOperation.Subtract, true);
        }

        /// <summary>Adds the name to the persisted list of names that got a shop bonus.</summary>
        private static void RegisterShopVariableName(string name)
        {
            try
            {
                List<string>? names;
                try
                {
                    names = JsonConvert.DeserializeObject<List<string>>(StorageManager.GetString(ShopVarNamesKey, "[]"));
                }
                catch (Exception)
                {
                    names = null;
                }
                names ??= new List<string>();
                if (names.Contains(name)) return;
                names.Add(name);
                StorageManager.SetString(ShopVarNamesKey, JsonConvert.SerializeObject(names));
                StorageManager.Save();
            }
            catch (Exception)
            {
                // The list only helps to reload bonuses of undefined names; a lost entry is not fatal.
            }
        }

        // ------------------------------------------------------------------ bound overrides

        /// <summary>Overrides the variable's maximum at run time; the override persists and survives reinstallation.</summary>
        public void SetVariableMax(string? name, string? maxText) => SetVariableBoundOverride(name, maxText, isMax: true);

        /// <summary>Overrides the variable's minimum at run time; the override persists and survives reinstallation.</summary>
        public void SetVariableMin(string? name, string? minText) => SetVariableBoundOverride(name, minText, isMax: false);

        private void SetVariableBoundOverride(string? name, string? text, bool isMax)
        {
            var definition = FindVariableData(name);
            if (definition == null || string.IsNullOrEmpty(definition.name)) return;
            var variableName = definition.name;
            var boundText = text ?? string.Empty;
            if (isMax) definition.maxValue = boundText;
            else definition.minValue = boundText;
            try
            {
                StorageManager.SetString((isMax ? "VarMax_" : "VarMin_") + variableName, boundText);
                StorageManager.Save();
            }
            catch (Exception)
            {
                // The in-memory bound holds for this run even when it cannot be persisted.
            }

            try
            {
                var value = GetVariable(variableName);
                var clamped = ClampAccordingToDefinition(definition, value);
                if (value != null && ValueToText(value) != ValueToText(clamped))
                    SetVariable(variableName, clamped);
                else
                    NotifyVariableChanged(variableName, value, value, null, null);
            }
            catch (Exception)
            {
                // Displays pick the bound up on their next read.
            }
        }

        /// <summary>A pending storage write per key; a later write to a key replaces the earlier one.</summary>
        private sealed class PendingEffectWrites
        {
            private readonly List<string> _order = new();
            private readonly Dictionary<string, (object? Value, VariableType Type)> _writes = new();

            public int Count => _order.Count;

            public void Set(string key, object? value, VariableType type)
            {
                if (!_writes.ContainsKey(key)) _order.Add(key);
                _writes[key] = (value, type);
            }

            public IEnumerable<(string Key, object? Value, VariableType Type)> Entries =>
                _order.Select(k => (k, _writes[k].Value, _writes[k].Type));
        }
    }
}
