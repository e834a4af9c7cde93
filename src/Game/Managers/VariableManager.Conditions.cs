using System.Globalization;
using System.Text.RegularExpressions;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utils;

namespace ZududIvedUdozivavu.Managers
{
    public partial class VariableManager
    {
        private static readonly Regex MathFunctionCallPattern =
            new(@"\b(sqrt|abs|max|min|pow)\s*\(", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

        private static readonly Regex FirstIdentifierPattern =
            new(@"[\u4e00-\u9fa5A-Za-z_][\u4e00-\u9fa5A-Za-z_0-9]*", RegexOptions.CultureInvariant);

        // Tried in this order: the two-character operators first, so ">=" is never read as ">".
        private static readonly (Regex Pattern, VariableOperation Operation)[] MonitorOperatorPatterns =
        {
            (new Regex(@"^(.*?)\s*>=\s*(.*)$"), VariableOperation.GreaterOrEqual),
            (new Regex(@"^(.*?)\s*<=\s*(.*)$"), VariableOperation.LessOrEqual),
            (new Regex(@"^(.*?)\s*==\s*(.*)$"), VariableOperation.Equals),
            (new Regex(@"^(.*?)\s*!=\s*(.*)$"), VariableOperation.NotEquals),
            (new Regex(@"^(.*?)\s*>\s*(?!\s*=)(.*)$"), VariableOperation.GreaterThan),
            (new Regex(@"^(.*?)\s*<\s*(?!\s*=)(.*)$"), VariableOperation.LessThan),
        };

        /// <summary>Whether a condition holds; a missing or empty condition holds.</summary>
        public bool CheckCondition(VariableCondition? condition)
        {
            if (condition == null) return true;
            condition.NormalizeWebFormat();

            var value = condition.value?.Trim() ?? string.Empty;
            var expression = condition.expression?.Trim() ?? string.Empty;
            var name = NormalizeVariableNameWithWarn(condition.variableName);

            if (name.Length == 0 && (!condition.useExpression || expression.Length == 0)) return true;

            var needsEvaluation = condition.useExpression && expression.Length > 0
                && (ContainsArithmetic(expression) || MathFunctionCallPattern.IsMatch(expression)
                    || name.Length == 0 || !string.Equals(expression, name, StringComparison.Ordinal));

            bool useSimple;
            if (IsPlainNumberText(value) && !needsEvaluation && name.Length > 0)
            {
                useSimple = true;
            }
            else
            {
                useSimple = !condition.useExpression
                    || string.IsNullOrEmpty(condition.expression)
                    || (name.Length > 0 && string.Equals(expression, name, StringComparison.Ordinal) && !ContainsArithmetic(expression))
                    || (name.Length > 0 && string.Equals(expression, value, StringComparison.Ordinal))
                    || (IsPlainNumberText(expression) && TryParseFloat(expression, out _));
            }

            var result = useSimple
                ? CheckSimpleVariableCondition(name, condition.operation, value)
                : CheckComplexExpressionCondition(expression, condition.operation, value);

            var definition = name.Length == 0 ? null : FindLoadedVariableData(name);
            if (definition == null || definition.persistenceType == VariablePersistenceType.ChapterConstant)
            {
                var operation = condition.operation;
                var useExpression = condition.useExpression;
                LogManager.Log(() => string.Format(CultureInfo.InvariantCulture, "[流程追踪] 单次变量判断 条件={0} 结果={1}",
                    DescribeCondition(name, expression, useExpression, operation, value), result), LogTag.StoryPlayer);
            }
            return result;
        }

        private static string DescribeCondition(string name, string expression, bool useExpression, VariableOperation operation, string value)
        {
            string left;
            if (useExpression && expression.Length > 0 && !IsPlainNumberText(expression))
                left = string.Equals(expression, value, StringComparison.Ordinal) && name.Length > 0 ? name : expression;
            else
                left = name.Length > 0 ? name : expression;

            var symbol = VariableCondition.OperationSymbol(operation) ?? operation.ToString();
            return left + " " + symbol + " " + value;
        }

        /// <summary>Compares a variable's value with the value text, converted to the variable's kind first.</summary>
        private bool CheckSimpleVariableCondition(string name, VariableOperation operation, string valueText)
        {
            var left = ReadConditionOperand(name) ?? 0;

            object? right = null;
            var rightFound = false;
            if (valueText.Length > 0)
            {
                var rightDefinition = FindVariableData(valueText);
                if (rightDefinition != null)
                {
                    right = GetVariable(valueText) ?? ParseValue(rightDefinition.defaultValue, rightDefinition.type);
                    rightFound = true;
                }
                else if (TryReadUndefinedValue(valueText, out var undefinedValue))
                {
                    right = undefinedValue;
                    rightFound = true;
                }
            }
            if (!rightFound)
            {
                right = ParseValue(valueText, GetVariableType(left));
                if (right is string { Length: > 0 } rightText)
                {
                    var named = FindVariableData(rightText);
                    if (named != null) right = GetVariable(rightText) ?? ParseValue(named.defaultValue, named.type);
                }
            }

            var leftText = ValueToText(left);
            var rightTextForm = ValueToText(right);
            switch (operation)
            {
                case VariableOperation.Equals:
                    return string.Equals(leftText, rightTextForm, StringComparison.Ordinal);
                case VariableOperation.NotEquals:
                    return !string.Equals(leftText, rightTextForm, StringComparison.Ordinal);
                case VariableOperation.GreaterThan:
                case VariableOperation.LessThan:
                case VariableOperation.GreaterOrEqual:
                case VariableOperation.LessOrEqual:
                    if (!TryParseFloat(leftText, out var a) || !TryParseFloat(rightTextForm, out var b)) return false;
                    return operation switch
                    {
                        VariableOperation.GreaterThan => a > b,
                        VariableOperation.LessThan => a < b,
                        VariableOperation.GreaterOrEqual => a >= b,
                        _ => a <= b,
                    };
                default:
                    return false;
            }
        }

        /// <summary>
        /// The left value of a simple comparison: a defined variable's value (its default when none), the
        /// redirected names' values, a value held for an undefined name; none otherwise.
        /// </summary>
        private object? ReadConditionOperand(string name)
        {
            if (name.Length == 0) return null;
            if (IsCoinName(name) || IsBattlePassExpName(name) || IsVipLevelName(name)) return GetVariable(name);
            var definition = FindVariableData(name);
            if (definition != null) return GetVariable(name) ?? ParseValue(definition.defaultValue, definition.type);
            return TryReadUndefinedValue(name, out var value) ? value : null;
        }

        /// <summary>A value held under a name that has no definition: accumulated, shop bonus or the current chapter's.</summary>
        private bool TryReadUndefinedValue(string name, out object? value)
        {
            if (accumulativeVariables.TryGetValue(name, out value)) return true;
            if (shopEffectVariables.TryGetValue(name, out value)) return true;
            var chapterId = GetCurrentChapterId();
            if (chapterId != null && chapterVariables.TryGetValue(chapterId, out var map) && map != null && map.TryGetValue(name, out value))
            {
                value ??= GetVariable(name);
                return true;
            }
            value = null;
            return false;
        }

        /// <summary>Compares the value of an expression with a number, another expression or a variable.</summary>
        private bool CheckComplexExpressionCondition(string expression, VariableOperation operation, string valueText)
        {
            float left;
            try
            {
                left = ExpressionEvaluator.EvaluateExpression(expression);
            }
            catch (Exception)
            {
                return false;
            }

            if (!TryReadConditionNumber(valueText, out var right)) return false;

            return operation switch
            {
                VariableOperation.Equals => ApproximatelyEqual(left, right),
                VariableOperation.NotEquals => !ApproximatelyEqual(left, right),
                VariableOperation.GreaterThan => left > right,
                VariableOperation.LessThan => left < right,
                VariableOperation.GreaterOrEqual => left >= right,
                VariableOperation.LessOrEqual => left <= right,
                _ => false,
            };
        }

        /// <summary>The right side of an expression comparison: a number, an expression's value or a variable's value.</summary>
        private bool TryReadConditionNumber(string valueText, out float number)
        {
            if (TryParseFloat(valueText, out number)) return true;
            if (TryEvaluateEffectExpression(valueText, out number, out _)) return true;

            number = 0f;
            var definition = valueText.Length == 0 ? null : FindVariableData(valueText);
            if (definition == null) return false;
            var current = GetVariable(valueText) ?? ParseValue(definition.defaultValue, definition.type);
            return TryParseFloat(ValueToText(current), out number);
        }

        // ------------------------------------------------------------------ completion monitor

        /// <summary>
        /// A video node's completion-monitor text: alternatives separated by "|", each a list of conditions
        /// separated by "&amp;" (bars and ampersands inside parentheses do not split). False on any failure.
        /// </summary>
        public bool EvaluateCompleteMonitorExpression(string? text)
        {
            if (string.IsNullOrEmpty(text)) return false;
            try
            {
                foreach (var alternative in SplitOutsideParentheses(text, '|'))
                {
                    var trimmed = alternative.Trim();
                    if (trimmed.Length == 0) continue;
                    var holds = true;
                    foreach (var piece in SplitOutsideParentheses(trimmed, '&'))
                    {
                        var condition = piece.Trim();
                        if (condition.Length == 0) continue;
                        if (!EvaluateSingleCondition(condition))
                        {
                            holds = false;
                            break;
                        }
                    }
                    if (holds) return true;
                }
                return false;
            }
            catch (Exception)
            {
                return false;
            }
        }

        private static List<string> SplitOutsideParentheses(string text, char separator)
        {
            var pieces = new List<string>();
            var depth = 0;
            var start = 0;
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c == '(') depth++;
                else if (c == ')') depth--;
                else if (c == separator && depth <= 0)
                {
                    if (i > start) pieces.Add(text[start..i]);
                    start = i + 1;
                }
            }
            if (text.Length > start) pieces.Add(text[start..]);
            if (pieces.Count == 0) pieces.Add(text);
            return pieces;
        }

        /// <summary>One "left op right" text of the completion monitor, tested as a condition.</summary>
        private bool EvaluateSingleCondition(string? text)
        {
            if (string.IsNullOrEmpty(text)) return false;
            var trimmed = text.Trim();

            Match? match = null;
            var operation = VariableOperation.Equals;
            foreach (var (pattern, op) in MonitorOperatorPatterns)
            {
                var m = pattern.Match(trimmed);
                if (!m.Success) continue;
                match = m;
                operation = op;
                break;
            }
            if (match == null) return false;

            var left = match.Groups[1].Value.Trim();
            var right = match.Groups[2].Value.Trim();
            var leftComplex = IsComplexExpression(left);
            var condition = new VariableCondition { operation = operation, value = right };
            if (leftComplex || IsComplexExpression(right))
            {
                condition.expression = left;
                condition.useExpression = true;
                condition.variableName = leftComplex ? ExtractFirstVariableName(left) : left;
            }
            else
            {
                condition.variableName = left;
                condition.useExpression = false;
            }
            return CheckCondition(condition);
        }

        /// <summary>A side with arithmetic or brackets that is not simply a (signed) number.</summary>
        private static bool IsComplexExpression(string text) => ContainsArithmetic(text) && !TryParseFloat(text, out _);

        private static string ExtractFirstVariableName(string text)
        {
            var match = FirstIdentifierPattern.Match(text);
            return match.Success ? match.Value : "表达式结果";
        }
    }
}
