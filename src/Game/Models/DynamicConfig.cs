/*
 * Flattens a JSON document into an ordered map, answers typed lookups from it and nests it back
 * into JSON. LoadFromJson parses with ParseTree, and ParseJsonNode then fills the map, using
 * ListOf and MapOf for arrays and GetJsonValue for plain values. The typed getters look values up
 * through TryGet and return a fallback when nothing usable is found. ToJson reverses the
 * flattening: ToToken converts the values and FormatJson lays out the text. The map is the only
 * instance state and is used without locking, so callers on several threads must take turns.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The main configuration as one flat map from dotted key paths ("a.b.c") to plain values.
    /// Values are bool, double, string, null, lists (<see cref="List{T}"/> of values) and, inside lists,
    /// maps (<see cref="OrderedDictionary{TKey,TValue}"/>); values set by the configuration service may also
    /// be <see cref="JToken"/>, int or float. Walks follow first-insertion order.
    /// </summary>
    public class DynamicConfig
    {
        /// <summary>
        /// Keys compare ordinally, so "Net.Port" and "net.port" are two entries. Overwriting a key
        /// keeps its place and only a new key is appended.
        /// </summary>
        private readonly OrderedDictionary<string, object?> values = new(StringComparer.Ordinal);

        public DynamicConfig()
        {
        }

        /// <summary>Replaces the map with the flattened content of <paramref name="json"/>; reader failures reach the caller.</summary>
        public void LoadFromJson(string json)
        {
            // The map is emptied before parsing, so when ParseTree throws, the old content is
            // already gone and lookups give their defaults until values are loaded or set again.
            values.Clear();
            var root = ParseTree(json);
            ParseJsonNode(root, string.Empty, values);
        }

        /// <summary>
        /// The keys are copied into a new array, so a caller can walk it while calling SetValue.
        /// </summary>
        public string[] GetAllKeys() => values.Keys.ToArray();

        public bool HasKey(string key) => key != null && values.ContainsKey(key);

        public string GetString(string key, string defaultValue = "")
        {
            if (!TryGet(key, out var value) || value == null) return defaultValue;
            return TextForm(value);
        }

        /// <summary>
        /// A JSON number is held as a double and cut toward zero, so 3.9 gives 3 and -3.9 gives -3.
        /// Other types go through their text form, which must be a whole number: "12" gives 12,
        /// while "12.5" and a float of 2.5 give the default.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0)
        {
            if (!TryGet(key, out var value) || value == null) return defaultValue;
            switch (value)
            {
                case int i:
                    return i;
                case double d:
                    var truncated = Math.Truncate(d);
                    // NaN and values outside the int range have no integer form.
                    return truncated >= int.MinValue && truncated <= int.MaxValue ? (int)truncated : defaultValue;
            }
            return int.TryParse(TextForm(value), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var parsed) ? parsed : defaultValue;
        }

        /// <summary>
        /// Text is parsed with the invariant culture and without thousands separators, so "1.5"
        /// gives 1.5 whatever the system language and "1,5" gives the default. An int has no case
        /// in the switch and gets here through its text.
        /// </summary>
        public float GetFloat(string key, float defaultValue = 0f)
        {
            if (!TryGet(key, out var value) || value == null) return defaultValue;
            switch (value)
            {
                case float f:
                    return f;
                case double d:
                    return (float)d;
            }
            return float.TryParse(TextForm(value), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : defaultValue;
        }

        /// <summary>
        /// Only a bool or the words true and false, in any letter case and with blanks around them,
        /// decide the result: " TRUE " gives true, while the number 1 becomes "1" and gives the
        /// default.
        /// </summary>
        public bool GetBool(string key, bool defaultValue = false)
        {
            if (!TryGet(key, out var value) || value == null) return defaultValue;
            if (value is bool b) return b;
            var text = TextForm(value).Trim();
            if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
            return defaultValue;
        }

        /// <summary>
        /// Only the list type that ListOf builds is accepted; a single text, or a JArray stored
        /// through SetValue, gives an empty array. Positions are kept: null items become empty
        /// texts, the numbers 1 and 2.5 become "1" and "2.5", and maps become compact JSON.
        /// </summary>
        public string[] GetStringArray(string key)
        {
            if (!TryGet(key, out var value) || value is not List<object?> list) return Array.Empty<string>();
            var result = new string[list.Count];
            for (var i = 0; i < list.Count; i++) result[i] = list[i] == null ? string.Empty : TextForm(list[i]!);
            return result;
        }

        /// <summary>
        /// The value is stored as given, without flattening: setting "a" to a JObject with a member
        /// b does not make "a.b" readable. A null value keeps the key present, while a null key is
        /// ignored.
        /// </summary>
        public void SetValue(string key, object? value)
        {
            if (key == null) return;
            values[key] = value;
        }

        /// <summary>The live map, in insertion order.</summary>
        public IEnumerable<KeyValuePair<string, object?>> GetAllValues() => values;

        /// <summary>Nested, indented JSON of the map; <paramref name="existing"/> (a JSON object) is filled in place.</summary>
        public string ToJson(JToken? existing = null)
        {
            try
            {
                // Members of the existing object that no key addresses survive. Any other kind of
                // token is ignored and a fresh object is used.
                var root = existing as JObject ?? new JObject();
                foreach (var pair in values)
                {
                    // The inner catch confines a failure to its own entry: it is logged and the
                    // remaining keys are still written. Parent objects already made for the failed
                    // key stay in the result.
                    try
                    {
                        var segments = pair.Key.Split('.');
                        var current = root;
                        for (var i = 0; i < segments.Length - 1; i++)
                        {
                            // A parent that is missing or is not an object is replaced by an empty
                            // object. With "a" = 1 followed by "a.b" = 2 the result is
                            // {"a":{"b":2}}; in the opposite order the final assignment overwrites
                            // the object and leaves {"a":1}.
                            if (current[segments[i]] is not JObject child)
                            {
                                child = new JObject();
                                current[segments[i]] = child;
                            }
                            current = child;
                        }
                        current[segments[^1]] = ToToken(pair.Value);
                    }
                    catch (Exception e)
                    {
                        LogManager.LogError("[Cfg] 处理配置项 " + pair.Key + " 时出错: " + e.Message, LogTag.Network);
                    }
                }
                return FormatJson(root.ToString(Formatting.None));
            }
            catch (Exception e)
            {
                LogManager.LogError("[Cfg] 生成JSON时出现错误: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
                return "{}";
            }
        }

        /// <summary>Re-indents compact JSON with four blanks per level, leaving string contents alone.</summary>
        public string FormatJson(string json)
        {
            if (string.IsNullOrEmpty(json)) return json;
            try
            {
                var sb = new StringBuilder(json.Length * 2);
                var inString = false;
                var escape = false;
                var level = 0;
                foreach (var c in json)
                {
                    // The escape state is tested before the quote, so in "a\"b" the middle quote
                    // is copied without ending the string. Otherwise commas and braces later in
                    // the text would be taken for structure.
                    if (escape)
                    {
                        sb.Append(c);
                        escape = false;
                    }
                    else if (c == '"')
                    {
                        sb.Append(c);
                        inString = !inString;
                    }
                    else if (c == '\\')
                    {
                        sb.Append(c);
                        escape = true;
                    }
                    else if (inString)
                    {
                        sb.Append(c);
                    }
                    else
                    {
                        switch (c)
                        {
                            case ',':
                                sb.Append(',').Append('\n');
                                AppendIndent(sb, level);
                                break;
                            case ':':
                                sb.Append(": ");
                                break;
                            case '{':
                            case '[':
                                // {"a":1} becomes an opening brace, a line with "a": 1 behind four
                                // blanks, and a closing brace. An empty object also gets an inner
                                // line, holding just the four blanks.
                                sb.Append(c).Append('\n');
                                AppendIndent(sb, level + 1);
                                level++;
                                break;
                            case '}':
                            case ']':
                                // The level drops before the indent is written, so the closing
                                // bracket lines up with the line that opened it.
                                level--;
                                sb.Append('\n');
                                AppendIndent(sb, level);
                                sb.Append(c);
                                break;
                            default:
                                sb.Append(c);
                                break;
                        }
                    }
                }
                return sb.ToString();
            }
            catch (Exception e)
            {
                LogManager.LogError("[Cfg] 格式化JSON失败: " + e.Message, LogTag.Network);
                return json;
            }
        }

        public void AppendIndent(StringBuilder sb, int count)
        {
            for (var i = 0; i < count; i++) sb.Append("    ");
        }

        public string EscapeJsonString(string text)
        {
            if (string.IsNullOrEmpty(text)) return text;
            var sb = new StringBuilder(text.Length + 8);
            foreach (var c in text)
            {
                switch (c)
                {
                    case '\b': sb.Append("\\b"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\f': sb.Append("\\f"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    default:
                        if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                        else sb.Append(c);
                        break;
                }
            }
            return sb.ToString();
        }

        public void DebugPrintAllValues()
        {
            foreach (var _ in values)
            {
            }
        }

        /// <summary>
        /// A null key is refused here because the dictionary lookup would throw on it. True with a
        /// null value means that the key exists but holds nothing, which is why the scalar getters
        /// test both.
        /// </summary>
        private bool TryGet(string key, out object? value)
        {
            value = null;
            return key != null && values.TryGetValue(key, out value);
        }

        /// <summary>The JSON tree of <paramref name="json"/>, with strings kept as strings (no date guessing).</summary>
        internal static JToken? ParseTree(string json)
        {
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            var token = JToken.ReadFrom(reader);
            // Trailing content after the root is malformed input, not something to ignore.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment) throw new JsonReaderException("Additional text after the JSON root.");
            }
            return token;
        }

        /// <summary>
        /// Objects recurse and add a segment to the key, so {"a":{"b":1}} gives "a.b" = 1, while an
        /// array ends the path as one list value. An empty object leaves no key. When two routes
        /// give the same key, as in {"a":{"b":1},"a.b":2}, the later value wins.
        /// </summary>
        private static void ParseJsonNode(JToken? node, string path, OrderedDictionary<string, object?> target)
        {
            // Only a null root ends here; null members go through GetJsonValue and keep their key
            // with a null value.
            if (node == null || node.Type == JTokenType.Null) return;
            switch (node)
            {
                case JObject obj:
                    foreach (var member in obj.Properties())
                    {
                        var key = path.Length == 0 ? member.Name : path + "." + member.Name;
                        var child = member.Value;
                        if (child is JObject) ParseJsonNode(child, key, target);
                        else if (child is JArray array) target[key] = ListOf(array);
                        else target[key] = GetJsonValue(child);
                    }
                    break;
                case JArray rootArray:
                    target[path] = ListOf(rootArray);
                    break;
                default:
                    target[path] = GetJsonValue(node);
                    break;
            }
        }

        /// <summary>
        /// Arrays are converted two levels deep: [[1]] gives a list within a list, but in [[[1]]]
        /// the innermost array goes to GetJsonValue and becomes an empty text.
        /// </summary>
        private static List<object?> ListOf(JArray array)
        {
            var list = new List<object?>(array.Count);
            foreach (var item in array)
            {
                switch (item)
                {
                    case JObject obj:
                        list.Add(MapOf(obj));
                        break;
                    case JArray inner:
                        var nested = new List<object?>(inner.Count);
                        foreach (var innerItem in inner) nested.Add(innerItem is JObject innerObj ? MapOf(innerObj) : GetJsonValue(innerItem));
                        list.Add(nested);
                        break;
                    default:
                        list.Add(GetJsonValue(item));
                        break;
                }
            }
            return list;
        }

        /// <summary>
        /// The path starts empty, so the keys are relative to this object: {"x":{"y":1}} inside a
        /// list gives a map with the key "x.y".
        /// </summary>
        private static OrderedDictionary<string, object?> MapOf(JObject obj)
        {
            var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
            ParseJsonNode(obj, string.Empty, map);
            return map;
        }

        private static object? GetJsonValue(JToken node)
        {
            switch (node.Type)
            {
                case JTokenType.Boolean:
                    return node.Value<bool>();
                case JTokenType.Integer:
                case JTokenType.Float:
                    // Integers become doubles too, so whole numbers beyond 2^53 can lose their
                    // last digits. GetInt and NumberToken turn whole doubles back into integers.
                    return Convert.ToDouble(((JValue)node).Value, CultureInfo.InvariantCulture);
                case JTokenType.String:
                    return node.Value<string>() ?? string.Empty;
                case JTokenType.Null:
                case JTokenType.Undefined:
                    return null;
                case JTokenType.Object:
                case JTokenType.Array:
                    return string.Empty;
                default:
                    return node is JValue v ? Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
            }
        }

        /// <summary>The text form of a value: texts as they are, "True"/"False", shortest round-trip numbers, compact JSON otherwise.</summary>
        internal static string TextForm(object value)
        {
            switch (value)
            {
                case string s:
                    return s;
                case bool b:
                    return b ? "True" : "False";
                case double d:
                    return d.ToString(CultureInfo.InvariantCulture);
                case float f:
                    return f.ToString(CultureInfo.InvariantCulture);
                case int i:
                    return i.ToString(CultureInfo.InvariantCulture);
                case JToken token:
                    return token.ToString(Formatting.None);
                // TextForm and ToToken call each other, but the recursion ends: lists and maps
                // have their own cases in ToToken, and its fallback sends only other types back
                // here.
                case List<object?>:
                case OrderedDictionary<string, object?>:
                    return ToToken(value).ToString(Formatting.None);
                case IFormattable formattable:
                    return formattable.ToString(null, CultureInfo.InvariantCulture);
                default:
                    return value.ToString() ?? string.Empty;
            }
        }

        private static JToken ToToken(object? value)
        {
            switch (value)
            {
                case null:
                    // The configuration's own convention: none is written as the text "null".
                    return new JValue("null");
                case JToken token:
                    return token;
                case bool b:
                    return new JValue(b);
                case int i:
                    return new JValue(i);
                case float f:
                    return NumberToken(f);
                case double d:
                    return NumberToken(d);
                case List<object?> list:
                    var array = new JArray();
                    for (var i = 0; i < list.Count; i++)
                    {
                        try
                        {
                            // A text item is wrapped directly instead of going through ToToken, so
                            // "[1]" inside a list stays a text and is not parsed into an array.
                            // Map values below follow the same rule.
                            array.Add(list[i] is string text ? new JValue(text) : ToToken(list[i]));
                        }
                        catch (Exception e)
                        {
                            LogManager.LogError(string.Format(CultureInfo.InvariantCulture, "[Cfg] 处理列表项 {0} 出错: {1}", i, e.Message), LogTag.Network);
                            array.Add(new JValue(list[i] == null ? string.Empty : TextForm(list[i]!)));
                        }
                    }
                    return array;
                case OrderedDictionary<string, object?> map:
                    // Map items hold keys flattened relative to their object; nest them back the same way.
                    var obj = new JObject();
                    foreach (var pair in map)
                    {
                        var segments = pair.Key.Split('.');
                        var current = obj;
                        for (var i = 0; i < segments.Length - 1; i++)
                        {
                            if (current[segments[i]] is not JObject child)
                            {
                                child = new JObject();
                                current[segments[i]] = child;
                            }
                            current = child;
                        }
                        current[segments[^1]] = pair.Value is string text ? new JValue(text) : ToToken(pair.Value);
                    }
                    return obj;
                case string s:
                    // A text stored directly under a key is written as structure when it starts
                    // and ends with matching brackets: "[1,2]" becomes an array. If ParseTree
                    // throws on the content, ToJson logs the error and goes on with the next key.
                    if (LooksLikeJsonContainer(s))
                    {
                        var parsed = ParseTree(s);
                        return parsed ?? new JValue(s);
                    }
                    return new JValue(s);
                default:
                    return new JValue(TextForm(value));
            }
        }

        private static bool LooksLikeJsonContainer(string s) =>
            (s.StartsWith('{') && s.EndsWith('}')) || (s.StartsWith('[') && s.EndsWith(']'));

        /// <summary>Integral numbers are written without a fraction ("20", not "20.0").</summary>
        private static JValue NumberToken(double d)
        {
            // Below 2^53 a whole double converts to long exactly, so 20.0 is written as 20, while
            // 2.5, NaN, infinities and larger values stay doubles.
            if (!double.IsNaN(d) && !double.IsInfinity(d) && Math.Floor(d) == d && Math.Abs(d) < 9007199254740992d) return new JValue((long)d);
            return new JValue(d);
        }
    }
}
