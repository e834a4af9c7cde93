using System.Globalization;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utils;
using ZududIvedUdozivavu.VIP;

namespace ZududIvedUdozivavu.Managers
{
    public partial class VariableManager
    {
        private static readonly char[] FormulaOperatorChars = { '+', '-', '*', '/', '(', ')' };

        /// <summary>
        /// The current value of a variable, or none when the name is blank or unknown. "coin", "BPEXP" and
        /// "viplevel" (any case) read gold, battle-pass experience and the VIP level. Chapter variables read
        /// the current chapter's value, else the nearest earlier chapter's value that differs from the
        /// default; other kinds read the accumulated value plus the shop bonus. The result is clamped to the
        /// definition's bounds, and a clamp that changed the value is written back unless a shop bonus exists.
        /// </summary>
        public object? GetVariable(string? variableName)
        {
            var name = NormalizeVariableNameWithWarn(variableName);
            if (name.Length == 0) return null;

            if (TryReadRedirectedVariable(name, out var redirected)) return redirected;

            var definition = FindVariableData(name);
            if (definition == null) return null;

            var isFormula = IsDynamicDefaultFormula(definition);
            var accumulated = ReadAccumulatedPart(definition, name, isFormula);
            shopEffectVariables.TryGetValue(name, out var shopBonus);

            var value = definition.persistenceType == VariablePersistenceType.ChapterConstant
                ? ReadChapterValue(definition, name, isFormula)
                : AddValues(accumulated, shopBonus);
            if (value == null) return null;

            var clamped = ClampAccordingToDefinition(definition, value);
            if (HasAnyClampBound(definition) && !AreValuesEquivalent(clamped, value) && !ShopEffectVariableHasEntry(name))
                SetVariable(name, clamped);
            return clamped;
        }

        /// <summary>
        /// The game value without shop bonus, redirects or clamping; none without definition. A chapter
        /// variable sums its values over every chapter that holds one.
        /// </summary>
        public object? GetGameVariable(string? variableName)
        {
            var definition = FindVariableData(variableName);
            if (definition == null) return null;
            var name = definition.name!;

            var isFormula = IsDynamicDefaultFormula(definition);
            var accumulated = ReadAccumulatedPart(definition, name, isFormula);
            if (definition.persistenceType != VariablePersistenceType.ChapterConstant) return accumulated;

            var held = false;
            var sum = 0f;
            foreach (var map in chapterVariables.Values)
            {
                if (map == null || !map.TryGetValue(name, out var chapterValue) || chapterValue == null) continue;
                held = true;
                sum += ConvertToFloat(chapterValue);
            }

            object? chapterPart;
            if (!held)
            {
                chapterPart = GetDefaultValue(definition, isFormula);
            }
            else
            {
                chapterPart = definition.type switch
                {
                    VariableType.Boolean => sum > 0f,
                    VariableType.Float => sum,
                    VariableType.Integer => TruncateToInt(sum),
                    _ => sum.ToString(CultureInfo.InvariantCulture),
                };
            }

            return accumulativeVariables.TryGetValue(name, out var entry) ? AddValues(entry, chapterPart) : chapterPart;
        }

        /// <summary>The gold balance, battle-pass experience or VIP level for the three redirected names.</summary>
        private static bool TryReadRedirectedVariable(string name, out object? value)
        {
            if (string.Equals(name.ToLowerInvariant(), "coin", StringComparison.Ordinal))
            {
                value = CurrencyManager.Instance.GetCurrency("gold");
                return true;
            }
            if (string.Equals(name.ToUpperInvariant(), "BPEXP", StringComparison.Ordinal))
            {
                value = ShopManager.Instance.battlePassExp;
                return true;
            }
            if (string.Equals(name.ToLowerInvariant(), "viplevel", StringComparison.Ordinal))
            {
                value = VIPManager.Instance.GetCurrentLevel();
                return true;
            }
            value = null;
            return false;
        }

        /// <summary>
        /// The accumulated part: a fresh formula value for an Accumulative formula; otherwise the held entry,
        /// or for an Accumulative variable read the first time its default, kept in memory only.
        /// </summary>
        private object? ReadAccumulatedPart(VariableData definition, string name, bool isFormula)
        {
            if (isFormula && definition.persistenceType == VariablePersistenceType.Accumulative)
                return EvaluateDynamicDefaultValue(definition);

            if (!isFormula) EnsureCurrentChapterVariableInitialized(definition);
            if (accumulativeVariables.TryGetValue(name, out var entry)) return entry;
            if (definition.persistenceType != VariablePersistenceType.Accumulative) return null;

            var initial = GetDefaultValue(definition, isFormula);
            accumulativeVariables[name] = initial;
            return initial;
        }

        /// <summary>
        /// A chapter variable's value: the current chapter's when it differs from the default, else the
        /// nearest earlier chapter's (catalogue order) that differs, else the default. A formula default is
        /// always the answer.
        /// </summary>
        private object? ReadChapterValue(VariableData definition, string name, bool isFormula)
        {
            var chapterId = GetCurrentChapterId();
            var defaultValue = GetDefaultValue(definition, isFormula);
            if (isFormula) return defaultValue;

            if (TryReadDistinctChapterValue(chapterId, name, defaultValue, out var own)) return own;
            if (chapterId == null) return defaultValue;

            var chapters = GetChapterCatalogue()?.GetAllChapters();
            if (chapters == null || chapters.Count == 0) return defaultValue;
            var position = chapters.FindIndex(c => c != null && string.Equals(c.chapterId, chapterId, StringComparison.Ordinal));
            for (var i = position - 1; i >= 0; i--)
            {
                if (TryReadDistinctChapterValue(chapters[i]?.chapterId, name, defaultValue, out var inherited)) return inherited;
            }
            return defaultValue;
        }

        private bool TryReadDistinctChapterValue(string? chapterId, string name, object? defaultValue, out object? value)
        {
            value = null;
            if (string.IsNullOrEmpty(chapterId) || !chapterVariables.TryGetValue(chapterId, out var map) || map == null) return false;
            if (!map.TryGetValue(name, out var held) || held == null || AreValuesEquivalent(held, defaultValue)) return false;
            value = held;
            return true;
        }

        /// <summary>Gives the current chapter an empty value map when a chapter variable is read there first.</summary>
        public void EnsureCurrentChapterVariableInitialized(VariableData? definition)
        {
            if (definition == null || definition.persistenceType != VariablePersistenceType.ChapterConstant) return;
            var chapterId = GetCurrentChapterId();
            if (chapterId != null) GetOrCreateChapterMap(chapterId);
        }

        // ---------------------------------------------------------------- default values

        /// <summary>The default value of a definition: its formula's current value, or the literal read in its type.</summary>
        public object? GetDefaultValue(VariableData? definition)
        {
            if (definition == null) return null;
            return GetDefaultValue(definition, IsDynamicDefaultFormula(definition));
        }

        private object? GetDefaultValue(VariableData definition, bool isFormula) =>
            isFormula ? EvaluateDynamicDefaultValue(definition) : ParseValue(definition.defaultValue, definition.type);

        /// <summary>
        /// Whether a numeric or boolean definition's default is a formula: it begins with "=" or "expr:", or it
        /// is not a plain number and holds one of + - * / ( ).
        /// </summary>
        public bool IsDynamicDefaultFormula(VariableData? definition)
        {
            if (definition == null) return false;
            if (definition.type is not (VariableType.Boolean or VariableType.Integer or VariableType.Float)) return false;
            if (string.IsNullOrWhiteSpace(definition.defaultValue)) return false;

            var trimmed = definition.defaultValue.Trim();
            if (trimmed.StartsWith('=') || trimmed.StartsWith("expr:", StringComparison.OrdinalIgnoreCase)) return true;
            if (IsPlainNumberText(trimmed)) return false;
            return trimmed.IndexOfAny(FormulaOperatorChars) >= 0;
        }

        /// <summary>The formula of a default: the trimmed text without a leading "=" or "expr:", trimmed again.</summary>
        public static string ExtractDynamicDefaultExpression(string? defaultValue)
        {
            if (string.IsNullOrWhiteSpace(defaultValue)) return string.Empty;
            var text = defaultValue.Trim();
            if (text.StartsWith('=')) text = text[1..];
            else if (text.StartsWith("expr:", StringComparison.OrdinalIgnoreCase)) text = text[5..];
            return text.Trim();
        }

        /// <summary>
        /// The default formula's value in the definition's type (evaluated afresh on every call). A formula that
        /// leads back to its own variable, and one that fails, give the literal reading of the default text.
        /// </summary>
        public object? EvaluateDynamicDefaultValue(VariableData? definition)
        {
            if (definition == null) return null;
            if (definition.type is not (VariableType.Boolean or VariableType.Integer or VariableType.Float))
                return ParseValue(definition.defaultValue, definition.type);

            var formula = ExtractDynamicDefaultExpression(definition.defaultValue);
            if (formula.Length == 0) return ParseValue(definition.defaultValue, definition.type);

            var name = definition.name ?? string.Empty;
            if (!_dynamicDefaultEvalStack.Add(name))
            {
                LogManager.LogWarning("[变量系统] 检测到默认值公式循环引用: " + name + " -> " + formula, LogTag.StoryPlayer);
                return ParseValue(definition.defaultValue, definition.type);
            }
            try
            {
                var result = ExpressionEvaluator.EvaluateExpression(formula);
                return definition.type switch
                {
                    VariableType.Boolean => !ApproximatelyEqual(result, 0f),
                    VariableType.Integer => TruncateToInt(result),
                    _ => result,
                };
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[变量系统] 默认值公式解析失败: var=" + name + ", expr=" + formula + ", err=" + e.Message, LogTag.StoryPlayer);
                return ParseValue(definition.defaultValue, definition.type);
            }
            finally
            {
                _dynamicDefaultEvalStack.Remove(name);
            }
        }
    }
}
