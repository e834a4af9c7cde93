/*
 * Picks the next video node at random among the candidates registered for a source node.
 * RegisterRandomNodeGroup has to run before SelectRandomNode for the same source id, and a group
 * stays until it is replaced or all are cleared. Weights are worked out at each selection, so they
 * follow the story variables' current values. CalculateProbability puts those values into the
 * expression text, and a small evaluator then rewrites that text step by step: brackets, then
 * products and quotients, then sums and differences.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Keeps the random node groups (the candidate video nodes of each source node) and draws one node of a
    /// group, weighted by each node's probability expression.
    /// </summary>
    public class RandomNodeManager : Behaviour
    {
        /// <summary>
        /// Used for an empty expression and when variable substitution throws. It is a weight, not
        /// a certainty: beside a node of weight 50, such a node is drawn two times in three.
        /// </summary>
        private const float DefaultWeight = 100f;

        /// <summary>
        /// A name starts with a letter or a Chinese character, so the digits of a literal such as
        /// 25 are not taken for a variable.
        /// </summary>
        private static readonly Regex IdentifierPattern = new(@"[A-Za-z\u4e00-\u9fa5][A-Za-z0-9_\u4e00-\u9fa5]*", RegexOptions.CultureInvariant);

        /// <summary>
        /// These names are skipped by the variable lookup in any letter case, so the value of a
        /// story variable called Max or E is not fetched.
        /// </summary>
        private static readonly HashSet<string> MathNames = new(StringComparer.OrdinalIgnoreCase)
        {
            "sin", "cos", "tan", "sqrt", "abs", "max", "min", "pow", "pi", "e",
        };

        /// <summary>
        /// Keyed by source node id, one group per source; a null id is stored and looked up as the
        /// empty string.
        /// </summary>
        private readonly Dictionary<string, RandomNodeGroup> randomNodeGroups = new();

        public class RandomNodeGroup
        {
            public string groupId = string.Empty;
            public List<VideoNode> randomNodes = new();
            public string sourceNodeId = string.Empty;
        }

        /// <summary>Uniform draws in [0, 1); replaceable so that draws can be reproduced.</summary>
        public Func<double> RandomValue { get; set; } = Random.Shared.NextDouble;

        /// <summary>The registered manager, else one in the scene, else a new persistent "RandomNodeManager".</summary>
        public static RandomNodeManager Instance => Singleton<RandomNodeManager>.Instance;

        protected override void Awake() => Singleton<RandomNodeManager>.TryRegister(this);

        protected override void OnDestroy()
        {
            Singleton<RandomNodeManager>.Clear(this);
        }

        /// <summary>Stores a copy of the candidates as the group of the source node, replacing an earlier one.</summary>
        public void RegisterRandomNodeGroup(string? sourceNodeId, List<VideoNode>? nodes)
        {
            // Refusing an empty list leaves any group registered earlier for this source in place.
            if (nodes == null || nodes.Count == 0)
            {
                LogManager.LogWarning("【随机节点】源节点 " + sourceNodeId + " 没有随机节点", LogTag.General);
                return;
            }
            var source = sourceNodeId ?? string.Empty;
            // Only the list is copied. The nodes are shared with the caller, so a later change to
            // a node's expression affects the next selection.
            var copy = new List<VideoNode>(nodes);
            LogManager.Log(string.Format("[随机节点] 注册随机节点组，源节点: {0}，节点数: {1}", source, copy.Count), LogTag.General);
            randomNodeGroups[source] = new RandomNodeGroup
            {
                groupId = string.Format("RandomGroup_{0}_{1}", source, DateTime.Now.Ticks),
                randomNodes = copy,
                sourceNodeId = source,
            };
        }

        /// <summary>Draws one node of the source node's group; none without a group or for an empty one.</summary>
        public VideoNode? SelectRandomNode(string? sourceNodeId)
        {
            var source = sourceNodeId ?? string.Empty;
            if (!randomNodeGroups.TryGetValue(source, out var group))
            {
                LogManager.LogWarning("【随机节点】未找到源节点 " + sourceNodeId + " 的随机节点组", LogTag.General);
                return null;
            }
            var nodes = group.randomNodes;
            if (nodes.Count == 0)
            {
                LogManager.LogWarning("【随机节点】随机节点组 " + sourceNodeId + " 为空", LogTag.General);
                return null;
            }
            // A single candidate is returned without evaluating its expression, so it is chosen
            // even with weight 0, and no random value is consumed.
            if (nodes.Count == 1)
            {
                LogManager.Log("[随机节点] 只有一个候选节点，直接返回: " + nodes[0].nodeId, LogTag.General);
                return nodes[0];
            }

            // OrderBy is stable: equal keys keep the registered order.
            var keys = nodes.Select(_ => RandomValue()).ToList();
            // Keys 0.7, 0.2 and 0.5 put the second node first, then the third, then the first. The
            // shuffle moves each node's slice of the range but not the slice's size. With the
            // later pick, a group of three consumes four random values.
            var shuffled = nodes.Select((node, index) => (node, key: keys[index])).OrderBy(p => p.key).Select(p => p.node).ToList();
            LogManager.Log(string.Format("[随机节点] 开始选择节点，源节点: {0}，候选节点数: {1}", source, shuffled.Count), LogTag.General);

            var weights = new List<float>(shuffled.Count);
            var total = 0f;
            foreach (var node in shuffled)
            {
                // Negative results count as 0, so they cannot shrink the total or make the running
                // sum fall. A null entry gets the default weight.
                var weight = Math.Max(0f, CalculateProbability(node?.probabilityExpression));
                weights.Add(weight);
                total += weight;
            }

            // Written as a negation so that a NaN total, which fails every comparison, also ends
            // up in the equal-chance draw.
            if (!(total > 0f))
            {
                LogManager.LogWarning("【随机节点】所有节点的概率都为0或负数，将随机选择一个节点", LogTag.General);
                // The index refers to the registered order, not the shuffled one. With three nodes
                // a draw of 0.5 gives index 1, and Min guards against a replaced RandomValue
                // returning 1.
                var index = Math.Min(nodes.Count - 1, (int)(RandomValue() * nodes.Count));
                LogManager.Log(string.Format("[随机节点] 随机选择索引: {0}, 返回节点: {1}", index, nodes[index].nodeId), LogTag.General);
                return nodes[index];
            }

            LogManager.Log(string.Format("[随机节点] 总概率: {0}", total), LogTag.General);
            var r = (float)(RandomValue() * total);
            LogManager.Log(string.Format("[随机节点] 随机值: {0:F2} (范围: 0-{1})", r, total), LogTag.General);

            var sum = 0f;
            // The first node whose running sum reaches r wins. With shuffled weights 60, 0 and 40,
            // a draw of 0.75 gives r 75; the sums 60 and 60 fall short and 100 reaches it, so the
            // third node is returned.
            for (var i = 0; i < shuffled.Count; i++)
            {
                sum += weights[i];
                if (r <= sum)
                {
                    LogManager.Log("[随机节点] ✓ 选中节点: " + shuffled[i].nodeId, LogTag.General);
                    return shuffled[i];
                }
            }
            // Reached when no running sum met r, for example if a replaced RandomValue returns
            // more than 1; the caller still gets a node.
            LogManager.LogWarning("【随机节点】由于浮点数精度问题，返回最后一个节点", LogTag.General);
            return shuffled[^1];
        }

        /// <summary>Forgets every registered group.</summary>
        public void ClearRandomNodeGroups() => randomNodeGroups.Clear();

        /// <summary>A diagnostic listing of every group and its nodes' expressions.</summary>
        public string GetRandomNodeGroupInfo()
        {
            if (randomNodeGroups.Count == 0) return "没有注册的随机节点组";
            var text = new StringBuilder();
            text.Append(string.Format("共有 {0} 个随机节点组:", randomNodeGroups.Count)).Append('\n');
            foreach (var group in randomNodeGroups.Values)
            {
                text.Append("  源节点: " + group.sourceNodeId).Append('\n');
                text.Append(string.Format("  随机节点数量: {0}", group.randomNodes.Count)).Append('\n');
                // Expressions are printed as stored, not evaluated, so a node may read "gold*2%".
                foreach (var node in group.randomNodes)
                    text.Append("    - " + node?.nodeId + ": " + node?.probabilityExpression + "%").Append('\n');
            }
            return text.ToString();
        }

        // ---------------------------------------------------------------- weights

        /// <summary>The weight of one node: a number, or an arithmetic expression over story variables.</summary>
        public float CalculateProbability(string? expression)
        {
            // Only null or zero-length text gets the default. Text made of blanks goes on to the
            // evaluator, finds no number there and yields 0.
            if (string.IsNullOrEmpty(expression))
            {
                LogManager.LogWarning("【随机节点】概率表达式为空，返回默认概率100%", LogTag.General);
                return DefaultWeight;
            }
            try
            {
                // Full-width brackets are turned into ASCII ones because the evaluator searches
                // for those alone.
                var text = expression.Trim().Replace('（', '(').Replace('）', ')');
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)) return number;
                // With gold at 10, "gold*2+5" becomes "10*2+5" and gives 25. The evaluator catches
                // its own errors and returns 0, so the default weight below applies only to
                // failures before it.
                return EvaluateExpression(ProcessVariableExpression(text));
            }
            catch (Exception ex)
            {
                LogManager.LogError("【随机节点】计算概率表达式时出错: " + expression + ", 错误: " + ex.Message, LogTag.General);
                return DefaultWeight;
            }
        }

        /// <summary>Replaces every identifier that is not a math name by its variable's value ("0" when unknown).</summary>
        private static string ProcessVariableExpression(string text)
        {
            var result = text;
            // Matches come from the original text, so names inside a substituted value are not
            // looked up in turn.
            foreach (Match match in IdentifierPattern.Matches(text))
            {
                var name = match.Value;
                if (IsMathFunctionOrConstant(name)) continue;
                var variables = VariableManager.Instance;
                var value = variables != null ? variables.GetVariable(name) : null;
                if (value != null)
                {
                    // The invariant culture writes a decimal point, the only separator the number
                    // scanner accepts.
                    result = result.Replace(name, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "0", StringComparison.Ordinal);
                }
                else
                {
                    LogManager.LogWarning("【随机节点】未找到变量: " + name + "，使用0", LogTag.General);
                    result = result.Replace(name, "0", StringComparison.Ordinal);
                }
            }
            return result;
        }

        private static bool IsMathFunctionOrConstant(string name) => MathNames.Contains(name);

        /// <summary>
        /// Reduces the text to a single number. Malformed input is logged and yields 0 rather than
        /// an exception, which makes the node's weight 0.
        /// </summary>
        private static float EvaluateExpression(string expression)
        {
            var text = expression;
            try
            {
                // Spaces must go first: Scan decides whether a minus is a sign from the character
                // just before it, and in "5 - 3" that would be a blank.
                text = text.Replace(" ", "");
                while (text.Contains('('))
                {
                    // No other bracket opens after the last "(", so the first ")" behind it is its
                    // partner. "2*(3+(4-1))" becomes "2*(3+3)", then "2*6". Each pass removes one
                    // pair, which ends the loop.
                    var open = text.LastIndexOf('(');
                    var close = text.IndexOf(')', open);
                    if (close < 0)
                    {
                        LogManager.LogError("【随机节点】无法解析表达式结果: " + text, LogTag.General);
                        return 0f;
                    }
                    text = ProcessParentheses(text, open, close);
                }
                // Precedence comes from this nesting: "2+3*4" is first reduced to "2+12" and only
                // then to "14".
                var result = ProcessAdditionAndSubtraction(ProcessMultiplicationAndDivision(text));
                if (float.TryParse(result, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
                LogManager.LogError("【随机节点】无法解析表达式结果: " + result, LogTag.General);
                return 0f;
            }
            catch (Exception ex)
            {
                LogManager.LogError("【随机节点】表达式计算出错: " + text + ", 错误: " + ex.Message, LogTag.General);
                return 0f;
            }
        }

        private static string ProcessParentheses(string text, int open, int close)
        {
            // The inner text holds no further "(", so the recursion goes one level deep. A
            // negative result is put back with its sign: "4-(1-3)" turns into "4--2", which Scan
            // reads as 4 minus -2, giving 6.
            var inner = EvaluateExpression(text.Substring(open + 1, close - open - 1));
            return text.Substring(0, open) + Format(inner) + text.Substring(close + 1);
        }

        private static string ProcessMultiplicationAndDivision(string text)
        {
            // Plus and minus are collected too, although this pass does not apply them, so they
            // can be written back between the right numbers.
            Scan(text, "*/+-", out var numbers, out var operators);
            var i = 0;
            while (i < operators.Count)
            {
                var op = operators[i];
                if (op != '*' && op != '/')
                {
                    i++;
                    continue;
                }
                // The operator at i stands between the numbers at i and i + 1. A trailing
                // operator, as in "5*", has no right number; the index then throws and
                // EvaluateExpression returns 0.
                var left = numbers[i];
                var right = numbers[i + 1];
                // A zero divisor makes the whole text of this pass 0, not just the quotient:
                // "5+1/0" gives 0, while "5+(1/0)" gives 5 because only the bracket collapses.
                if (op == '/' && right == 0f)
                {
                    LogManager.LogError(string.Format("【随机节点】除零错误: {0} / {1}", Format(left), Format(right)), LogTag.General);
                    return "0";
                }
                // The result replaces the left number and i stays put, so chains run left to
                // right: "8/4*3" becomes 2*3, then 6.
                numbers[i] = op == '*' ? left * right : left / right;
                numbers.RemoveAt(i + 1);
                operators.RemoveAt(i);
            }
            // Text without any number stays empty, which the caller cannot parse and so turns into
            // 0.
            if (numbers.Count == 0) return string.Empty;
            var result = new StringBuilder(Format(numbers[0]));
            for (var j = 0; j < operators.Count; j++) result.Append(operators[j]).Append(Format(numbers[j + 1]));
            return result.ToString();
        }

        /// <summary>
        /// Expects text from the multiplication pass, where only sums and differences remain, and
        /// applies them left to right.
        /// </summary>
        private static string ProcessAdditionAndSubtraction(string text)
        {
            Scan(text, "+-", out var numbers, out var operators);
            if (numbers.Count == 0) return string.Empty;
            var value = numbers[0];
            for (var j = 0; j < operators.Count; j++)
                value = operators[j] == '+' ? value + numbers[j + 1] : value - numbers[j + 1];
            return Format(value);
        }

        /// <summary>
        /// Reads numbers and the pass's operators left to right. A "-" at the start or after anything but a digit
        /// or "." is a sign; other characters are skipped.
        /// </summary>
        private static void Scan(string text, string passOperators, out List<float> numbers, out List<char> operators)
        {
            numbers = new List<float>();
            operators = new List<char>();
            var current = new StringBuilder();
            var negative = false;
            // A local function cannot capture an out parameter, so Complete adds to the same list
            // through this local.
            var found = numbers;

            // Ends the number being read and applies its pending sign. Without collected digits it
            // does nothing. A malformed number such as "1.2.3" makes Parse throw, which
            // EvaluateExpression turns into 0.
            void Complete()
            {
                if (current.Length == 0) return;
                var value = float.Parse(current.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture);
                if (negative) value = -value;
                negative = false;
                found.Add(value);
                current.Clear();
            }

            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                // Has to precede the operator test, or a sign would be stored as an operator with
                // no number of its own. In "3*-2" the minus follows "*", so the numbers are 3 and
                // -2; in "5--3" the first minus is the operator and the second the sign.
                if (c == '-' && (i == 0 || !IsNumberChar(text[i - 1])))
                {
                    negative = true;
                    continue;
                }
                if (IsNumberChar(c))
                {
                    current.Append(c);
                    continue;
                }
                if (passOperators.IndexOf(c) >= 0)
                {
                    Complete();
                    operators.Add(c);
                }
            }
            // The last number has no operator after it, so it is completed here.
            Complete();
        }

        private static bool IsNumberChar(char c) => (c >= '0' && c <= '9') || c == '.';

        /// <summary>
        /// Results are written back into the expression text between passes, so the format must not
        /// depend on the machine's culture; a decimal comma would be skipped by Scan.
        /// </summary>
        private static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);
    }
}
