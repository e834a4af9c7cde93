using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace ZududIvedUdozivavu.Utils
{
    /// <summary>Replaces every braced expression of a display text by its value.</summary>
    public static class DynamicTextFormatter
    {
        /// <summary>One brace (ASCII or full-width, either direction), the expression, one brace.</summary>
        public static readonly Regex BracePattern = new("[{}｛｝]([^}｝]+)[{}｛｝]");

        /// <summary>The text with each braced expression replaced by its display value; the input itself on failure.</summary>
        public static string Format(string? text)
        {
            if (text == null) return string.Empty;
            if (text.Length == 0) return text;
            try
            {
                var matches = BracePattern.Matches(text);
                if (matches.Count == 0) return text;
                var result = text;
                foreach (Match match in matches)
                {
                    var value = EvaluateToString(match.Groups[1].Value.Trim());
                    result = result.Replace(match.Value, value, StringComparison.Ordinal);
                }
                return result;
            }
            catch (Exception e)
            {
                PlatformLog.LogError("【动态文本】格式化失败: " + text + ", 错误: " + e.Message);
                return text;
            }
        }

        /// <summary>Whole values as integers, others with one decimal; "0" on failure.</summary>
        public static string EvaluateToString(string? expression)
        {
            try
            {
                var value = ExpressionEvaluator.EvaluateExpression(expression);
                // Compared as doubles: a float beyond the integer range must not pass as its saturated truncation.
                var truncated = (int)value;
                if ((double)value == truncated) return truncated.ToString(CultureInfo.InvariantCulture);
                // "F1" alone does not round exact halves away from zero.
                return Math.Round((double)value, 1, MidpointRounding.AwayFromZero).ToString("F1", CultureInfo.InvariantCulture);
            }
            catch (Exception e)
            {
                PlatformLog.LogError("【动态文本】表达式计算失败: " + expression + ", 错误: " + e.Message);
                return "0";
            }
        }
    }
}
