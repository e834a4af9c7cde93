/*
 * Holds the settings that decide which log lines are written and in what colour, and reads them
 * from JSON. FromJson starts from a new instance, overlays what the small Read and Try helpers
 * accept, and finishes with OnLoaded, which supplies colours if none were read. CreateDefault
 * takes the other route through ResetToDefault. The two differ: a JSON text without tags leaves
 * none enabled, while the default configuration enables three. In both, the master switch stays
 * off unless something turns it on. The object is plain mutable data without locking.
 */
using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Switches, enabled tags and tag colours of the log system. Packaged as the JSON resource "LogConfig":
    /// <c>{"enabledTags": ["General", ...], "tagColors": {"Network": {"r":0,"g":1,"b":1,"a":1}},
    /// "enableLogging": true, "enableStackTrace": false, "enableTimestamp": true}</c>.
    /// </summary>
    public sealed class LogConfig
    {
        public const string ResourceName = "LogConfig";

        /// <summary>
        /// EnableTag keeps this free of duplicates. A tag added twice directly would survive one
        /// DisableTag, because Remove drops just the first occurrence.
        /// </summary>
        public List<LogTag> enabledTags = new();
        public Dictionary<LogTag, Color> tagColors = new();
        /// <summary>
        /// Off in a new instance, and ResetToDefault does not touch it, so a default configuration
        /// writes nothing until this is switched on.
        /// </summary>
        public bool enableLogging;
        public bool enableStackTrace;
        /// <summary>Kept for the asset's shape; every line carries its time regardless.</summary>
        public bool enableTimestamp = true;

        private static readonly LogTag[] DefaultTags = { LogTag.General, LogTag.Security, LogTag.Test };

        public void EnableAllTags()
        {
            // Cleared first so that tags already enabled are not listed twice.
            enabledTags.Clear();
            foreach (LogTag tag in Enum.GetValues(typeof(LogTag))) enabledTags.Add(tag);
        }

        public void DisableAllTags() => enabledTags.Clear();

        public void EnableTag(LogTag tag)
        {
            if (!enabledTags.Contains(tag)) enabledTags.Add(tag);
        }

        public void DisableTag(LogTag tag) => enabledTags.Remove(tag);

        public bool IsTagEnabled(LogTag tag) => enabledTags.Contains(tag);

        public void SetTagColor(LogTag tag, Color color) => tagColors[tag] = color;

        /// <summary>
        /// White stands in for a missing colour; a caller that must tell a missing colour from a
        /// white one uses TryGetTagColor.
        /// </summary>
        public Color GetTagColor(LogTag tag) => tagColors.TryGetValue(tag, out var color) ? color : Color.white;

        public bool TryGetTagColor(LogTag tag, out Color color) => tagColors.TryGetValue(tag, out color);

        public void ResetToDefault()
        {
            // Resets tags and colours, leaving the three switches as they are.
            enabledTags.Clear();
            enabledTags.AddRange(DefaultTags);
            tagColors.Clear();
            FillDefaultColors(tagColors);
        }

        /// <summary>A loaded asset without colours gets the default ones.</summary>
        public void OnLoaded()
        {
            // Defaults come in when the table is wholly empty. An asset that names a single colour
            // keeps just that one, and its other tags have no entry.
            if (tagColors.Count == 0) FillDefaultColors(tagColors);
        }

        public static LogConfig CreateDefault()
        {
            var config = new LogConfig();
            config.ResetToDefault();
            return config;
        }

        /// <summary>
        /// Overwrites the entries of the tags named here and leaves other entries in place; callers
        /// that want exactly the defaults clear the table first.
        /// </summary>
        public static void FillDefaultColors(Dictionary<LogTag, Color> colors)
        {
            var white = new Color(1, 1, 1);
            var cyan = new Color(0, 1, 1);
            // The fractions are byte values over 255: 235 / 255 and 4 / 255, so ToHexRgb turns
            // this yellow into FFEB04.
            var yellow = new Color(1, 0.92156863f, 0.015686275f);
            var green = new Color(0, 1, 0);
            var grey = new Color(0.5f, 0.5f, 0.5f);
            var red = new Color(1, 0, 0);
            colors[LogTag.General] = white;
            colors[LogTag.Network] = cyan;
            colors[LogTag.UI] = yellow;
            colors[LogTag.Audio] = green;
            colors[LogTag.Video] = new Color(1, 0, 1);
            colors[LogTag.Gameplay] = new Color(0, 0, 1);
            colors[LogTag.Save] = grey;
            colors[LogTag.Ad] = red;
            colors[LogTag.Analytics] = cyan;
            colors[LogTag.Debug] = grey;
            colors[LogTag.Performance] = yellow;
            colors[LogTag.Security] = red;
            colors[LogTag.Test] = white;
            // FF, 2C and D3 are 255, 44 and 211, giving channels of 1, about 0.173 and about
            // 0.827.
            colors[LogTag.StoryPlayer] = ParseHex("FF2CD3");
            colors[LogTag.CheckPoint] = white;
            colors[LogTag.JumpManager] = ParseHex("00FF00");
        }

        /// <summary>Six upper-case hex digits, each channel clamped to 0..1 and scaled to 255.</summary>
        public static string ToHexRgb(Color color) =>
            ToByte(color.r).ToString("X2", CultureInfo.InvariantCulture)
            + ToByte(color.g).ToString("X2", CultureInfo.InvariantCulture)
            + ToByte(color.b).ToString("X2", CultureInfo.InvariantCulture);

        private static int ToByte(float channel)
        {
            // Clamp lets NaN through and casting NaN to int has no dependable result, so it is
            // mapped to 0 beforehand.
            if (float.IsNaN(channel)) return 0;
            // 0.5 gives 127.5, which rounds to 128 and prints as "80"; 1.7 is clamped to 1 and
            // prints as "FF".
            return (int)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
        }

        /// <summary>
        /// Expects at least six hex digits without a leading "#". Shorter or non-hex text throws,
        /// so it suits the constants above and not text read from an asset.
        /// </summary>
        private static Color ParseHex(string rgb) => new(
            int.Parse(rgb.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f,
            int.Parse(rgb.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f,
            int.Parse(rgb.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f);

        /// <summary>
        /// Reads the asset's JSON. A text that is not a JSON object gives null with <paramref name="error"/>;
        /// entries that cannot be read (unknown tags, malformed colours, wrong-typed switches) are skipped
        /// and listed in <paramref name="problems"/>, keeping the defaults of a new instance.
        /// </summary>
        public static LogConfig? FromJson(string? json, out string? error, out List<string> problems)
        {
            problems = new List<string>();
            error = null;
            JObject root;
            try
            {
                // Valid JSON of another kind, such as an array, gets the fixed error text below;
                // malformed JSON throws and reaches the caller through the catch with the parser's
                // message.
                if (JToken.Parse(json ?? string.Empty) is not JObject obj)
                {
                    error = "not a JSON object";
                    return null;
                }
                root = obj;
            }
            catch (JsonException e)
            {
                error = e.Message;
                return null;
            }

            var config = new LogConfig();
            // A missing or null entry leaves the list empty without a problem being noted; a value
            // of another type is noted once by its type.
            if (root["enabledTags"] is JArray tags)
            {
                foreach (var token in tags)
                {
                    if (TryReadTag(token, out var tag)) config.EnableTag(tag);
                    else problems.Add("enabledTags: " + token.ToString(Formatting.None));
                }
            }
            else if (root["enabledTags"] is { Type: not JTokenType.Null } badTags)
            {
                problems.Add("enabledTags: " + badTags.Type);
            }

            if (root["tagColors"] is JObject colors)
            {
                foreach (var property in colors.Properties())
                {
                    // The property name is wrapped as a string token, so colour keys match by tag
                    // name and a key such as "3" is rejected. If two keys differ only in case, the
                    // later one wins.
                    if (!TryReadTag(new JValue(property.Name), out var tag)) problems.Add("tagColors: " + property.Name);
                    else if (!TryReadColor(property.Value, out var color)) problems.Add("tagColors." + property.Name);
                    else config.tagColors[tag] = color;
                }
            }
            else if (root["tagColors"] is { Type: not JTokenType.Null } badColors)
            {
                problems.Add("tagColors: " + badColors.Type);
            }

            // The field's present value serves as the fallback, which keeps the defaults in one
            // place, the field initialisers.
            config.enableLogging = ReadBool(root, "enableLogging", config.enableLogging, problems);
            config.enableStackTrace = ReadBool(root, "enableStackTrace", config.enableStackTrace, problems);
            config.enableTimestamp = ReadBool(root, "enableTimestamp", config.enableTimestamp, problems);
            // Has to follow the colour reading. Run earlier, it would find an empty table, fill in
            // the defaults and mix them with the asset's colours.
            config.OnLoaded();
            return config;
        }

        private static bool ReadBool(JObject root, string key, bool fallback, List<string> problems)
        {
            var token = root[key];
            if (token == null || token.Type == JTokenType.Null) return fallback;
            // No conversion is attempted: the string "true" or the number 1 is noted as a problem
            // and the fallback stands.
            if (token.Type == JTokenType.Boolean) return token.Value<bool>();
            problems.Add(key + ": " + token.ToString(Formatting.None));
            return fallback;
        }

        private static bool TryReadTag(JToken token, out LogTag tag)
        {
            tag = default;
            if (token.Type == JTokenType.Integer)
            {
                var value = token.Value<long>();
                // The range is checked before the cast, since a large value would wrap: 4294967296
                // becomes 0 as an int and could pass for a defined tag.
                if (value < 0 || value > int.MaxValue || !Enum.IsDefined(typeof(LogTag), (int)value)) return false;
                tag = (LogTag)(int)value;
                return true;
            }
            if (token.Type != JTokenType.String) return false;
            var name = token.Value<string>();
            // Comparing with the declared names keeps out number strings and comma-separated
            // lists, both of which Enum.TryParse would accept. Case is ignored.
            foreach (var candidate in Enum.GetNames(typeof(LogTag)))
            {
                if (!string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase)) continue;
                tag = Enum.Parse<LogTag>(candidate);
                return true;
            }
            return false;
        }

        private static bool TryReadColor(JToken token, out Color color)
        {
            color = Color.white;
            if (token is not JObject obj) return false;
            // One unreadable channel rejects the whole colour. Missing channels are filled in, so
            // {"g": 1} reads as opaque green: 0, 1, 0, 1.
            if (!TryChannel(obj, "r", 0f, out var r) || !TryChannel(obj, "g", 0f, out var g)
                || !TryChannel(obj, "b", 0f, out var b) || !TryChannel(obj, "a", 1f, out var a)) return false;
            color = new Color(r, g, b, a);
            return true;
        }

        private static bool TryChannel(JObject obj, string key, float fallback, out float value)
        {
            value = fallback;
            var token = obj[key];
            // An absent key is fine and yields the fallback; an explicit JSON null is a token of
            // its own type and fails the check below.
            if (token == null) return true;
            if (token.Type is not (JTokenType.Float or JTokenType.Integer)) return false;
            value = token.Value<float>();
            // Values outside 0 to 1 are accepted here and clamped later by ToHexRgb.
            return !float.IsNaN(value);
        }
    }
}
