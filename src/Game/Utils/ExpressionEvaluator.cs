using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Utils
{
    /// <summary>
    /// Turns one story expression (variables, the functions sqrt/abs/max/min/pow, arithmetic and comparisons)
    /// into a number; never fails towards the caller.
    /// </summary>
    public static class ExpressionEvaluator
    {
        private static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase)
        {
            "sin", "cos", "tan", "sqrt", "abs", "max", "min", "pow", "pi", "e",
        };

        private static readonly Regex IdentifierPattern = new(@"[A-Za-z\u4e00-\u9fa5][A-Za-z0-9\u4e00-\u9fa5_]*");
        private static readonly Regex PrefixPattern = new(@"\b[A-Z]:");
        private static readonly Regex SqrtPattern = new(@"sqrt\(([^)]+)\)");
        private static readonly Regex AbsPattern = new(@"abs\(([^)]+)\)");
        private static readonly Regex MaxPattern = new(@"max\(([^)]+)\)");
        private static readonly Regex MinPattern = new(@"min\(([^)]+)\)");
        private static readonly Regex PowPattern = new(@"pow\(([^)]+)\)");

        /// <summary>When set, variables are read through this instead of the variable store (tests).</summary>
        internal static Func<string, object?>? VariableLookupOverride { get; set; }

        /// <summary>The value of <paramref name="expression"/>; 0 on empty input and on any failure.</summary>
        public static float EvaluateExpression(string? expression)
        {
            if (string.IsNullOrEmpty(expression)) return 0f;
            var trimmed = expression.Trim();
            try
            {
                var text = NormalizeExpression(trimmed);
                text = PrefixPattern.Replace(text, string.Empty);
                text = ReplaceVariables(text);
                text = ProcessMathFunctions(text);

                var result = ArithmeticEvaluator.Evaluate(text);
                if (result == null || result is string { Length: 0 })
                {
                    PlatformLog.LogWarning("表达式计算结果为空: " + trimmed);
                    return 0f;
                }
                return result switch
                {
                    bool b => b ? 1f : 0f,
                    string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
                    _ => Convert.ToSingle(result, CultureInfo.InvariantCulture),
                };
            }
            catch (Exception e)
            {
                PlatformLog.LogError("表达式计算失败: " + trimmed + ", 错误: " + e.Message);
                return 0f;
            }
        }

        /// <summary>A syntax check of <paramref name="expression"/> without variable lookup and without logging.</summary>
        public static bool ValidateExpression(string? expression)
        {
            if (string.IsNullOrEmpty(expression)) return false;
            try
            {
                var text = NormalizeExpression(expression);
                if (!HasValidBrackets(text)) return false;
                text = ProcessMathFunctionsForValidation(text);
                text = IdentifierPattern.Replace(text, "1");
                ArithmeticEvaluator.Evaluate(text);
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }

        /// <summary>Replaces full-width brackets by their ASCII forms; nothing else changes.</summary>
        public static string NormalizeExpression(string? expression)
        {
            if (string.IsNullOrEmpty(expression)) return expression ?? string.Empty;
            return expression
                .Replace('（', '(')
                .Replace('）', ')')
                .Replace('｛', '{')
                .Replace('｝', '}')
                .Replace('【', '[')
                .Replace('】', ']');
        }

        /// <summary>
        /// Replaces every whole-word variable name by the number text of its value (0, with a warning, when the
        /// store does not know it). Longer names go first so a name never replaces part of a longer one.
        /// </summary>
        /// <exception cref="InvalidOperationException">A name must be read and there is no variable store.</exception>
        public static string ReplaceVariables(string? expression)
        {
            if (string.IsNullOrEmpty(expression)) return expression ?? string.Empty;

            var names = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match match in IdentifierPattern.Matches(expression))
            {
                var name = match.Value;
                if (IsMathFunctionOrConstant(name) || !seen.Add(name)) continue;
                names.Add(name);
            }
            if (names.Count == 0) return expression;

            var lookup = VariableLookupOverride;
            if (lookup == null)
            {
                var store = VariableManager.Instance ?? throw new InvalidOperationException("变量管理器不存在，无法读取变量");
                lookup = store.GetVariable;
            }

            var text = expression;
            foreach (var name in names.OrderByDescending(n => n.Length))
            {
                var value = lookup(name);
                string numberText;
                if (value != null)
                {
                    numberText = FormatNumber(ConvertToFloat(value));
                }
                else
                {
                    PlatformLog.LogWarning("未找到变量: " + name + "，使用0");
                    numberText = "0";
                }
                var wholeWord = new Regex(@"(?<![\p{L}\p{Nd}_])" + Regex.Escape(name) + @"(?![\p{L}\p{Nd}_])");
                text = wholeWord.Replace(text, _ => numberText);
            }
            return text;
        }

        /// <summary>Expands the calls of sqrt, abs, max, min and pow, in that order, into their number texts.</summary>
        public static string ProcessMathFunctions(string? expression)
        {
            var text = expression ?? string.Empty;
            text = ProcessSqrtFunction(text);
            text = ProcessAbsFunction(text);
            text = ProcessMaxFunction(text);
            text = ProcessMinFunction(text);
            text = ProcessPowFunction(text);
            return text;
        }

        public static string ProcessSqrtFunction(string? expression) =>
            ReplaceUnary(SqrtPattern, expression, MathF.Sqrt);

        public static string ProcessAbsFunction(string? expression) =>
            ReplaceUnary(AbsPattern, expression, MathF.Abs);

        public static string ProcessMaxFunction(string? expression) =>
            ReplaceBinary(MaxPattern, expression, MathF.Max);

        public static string ProcessMinFunction(string? expression) =>
            ReplaceBinary(MinPattern, expression, MathF.Min);

        public static string ProcessPowFunction(string? expression) =>
            ReplaceBinary(PowPattern, expression, (a, b) => (float)Math.Pow(a, b));

        /// <summary>Whether <paramref name="name"/> is a reserved function or constant name (any case).</summary>
        public static bool IsMathFunctionOrConstant(string? name) => name != null && ReservedNames.Contains(name);

        /// <summary>Any value as a float: numbers as they are, booleans as 1 or 0, texts parsed (0 when not a number).</summary>
        public static float ConvertToFloat(object? value)
        {
            switch (value)
            {
                case null: return 0f;
                case int i: return i;
                case float f: return f;
                case double d: return (float)d;
                case bool b: return b ? 1f : 0f;
                case string s: return ParseFloat(s);
                default: return ParseFloat(Convert.ToString(value, CultureInfo.InvariantCulture));
            }
        }

        /// <summary>Whether round brackets (ASCII or full-width) pair up, never closing before opening.</summary>
        public static bool HasValidBrackets(string? expression)
        {
            if (string.IsNullOrEmpty(expression)) return true;
            var depth = 0;
            foreach (var c in expression)
            {
                if (c == '(' || c == '（') depth++;
                else if (c == ')' || c == '）')
                {
                    depth--;
                    if (depth < 0) return false;
                }
            }
            return depth == 0;
        }

        /// <summary>Replaces every call of sqrt, abs, max, min and pow (same patterns and order as evaluation) by "1".</summary>
        public static string ProcessMathFunctionsForValidation(string? expression)
        {
            var text = expression ?? string.Empty;
            text = SqrtPattern.Replace(text, "1");
            text = AbsPattern.Replace(text, "1");
            text = MaxPattern.Replace(text, "1");
            text = MinPattern.Replace(text, "1");
            text = PowPattern.Replace(text, "1");
            return text;
        }

        /// <summary>
        /// The number text that goes back into an expression: at most 7 significant digits, invariant, exponent
        /// form from 1E+07 up and below 1E-04. Non-finite values give texts the evaluator rejects.
        /// </summary>
        internal static string FormatNumber(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

        private static float ParseFloat(string? text) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;

        private static string ReplaceUnary(Regex pattern, string? expression, Func<float, float> function)
        {
            if (string.IsNullOrEmpty(expression)) return expression ?? string.Empty;
            return pattern.Replace(expression, m => FormatNumber(function(EvaluateExpression(m.Groups[1].Value))));
        }

        private static string ReplaceBinary(Regex pattern, string? expression, Func<float, float, float> function)
        {
            if (string.IsNullOrEmpty(expression)) return expression ?? string.Empty;
            return pattern.Replace(expression, m =>
            {
                var parts = m.Groups[1].Value.Split(',');
                if (parts.Length != 2) return "0";
                var a = EvaluateExpression(parts[0].Trim());
                var b = EvaluateExpression(parts[1].Trim());
                return FormatNumber(function(a, b));
            });
        }
    }
}
