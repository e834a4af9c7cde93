using System.Security.Cryptography;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// Reads story files. They come from several authoring tools and older format versions, so reading is
    /// lenient: older shapes are rewritten first, unknown keys and nulls are ignored, a field that fails is
    /// skipped with one warning and the rest of the node is kept, enumerations are read as names, symbols or
    /// numbers. A story that cannot be read at all gives none and an error line.
    /// </summary>
    public static class StoryDataJson
    {
        /// <summary>What one read on this thread knows beyond the mapper: where its warnings go and whether the text broke.</summary>
        private sealed class ReadState
        {
            public bool Malformed;
            // Set when the read maps a slice of a node list: paths are rewritten to the list's own, warnings collected.
            public string? ListKey;
            public int FirstIndex;
            public List<string>? Warnings;
            // The whole text and where the slice starts in it, to give line and position in the whole text.
            public string? Text;
            public int SliceStart;
        }

        [ThreadStatic] private static ReadState? current;

        // While a story file is read, nodes leave an id the file does not give empty; it is derived from their
        // position afterwards.
        internal static bool IsReadingStory => current != null;

        /// <summary>Settings shared by every read; built once.</summary>
        public static readonly JsonSerializerSettings Settings = CreateSettings();

        private static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

        // Name-based (RFC 4122 version 5) ids for nodes the file gives no id: stable from load to load, so
        // saved progress that names such a node can be resumed.
        private static readonly Guid NodeIdNamespace = new("5c7e1a40-9d3b-4f2e-8a61-0b7c2d4e9f13");

        public static JsonSerializerSettings CreateSettings() => new()
        {
            NullValueHandling = NullValueHandling.Ignore,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = System.Globalization.CultureInfo.InvariantCulture,
            CheckAdditionalContent = true,
            ContractResolver = StoryContractResolver.Instance,
            Error = OnFieldError,
            Converters =
            {
                new SubtitleGroupJsonConverter(),
                new VideoNodeDisplayTypeJsonConverter(),
                new VariableOperationJsonConverter(),
                new VariableEffectOperationJsonConverter(),
                new VariablePersistenceTypeJsonConverter(),
            },
        };

        /// <summary>The story of a file's text, or none for blank or unreadable text. Never throws.</summary>
        public static StoryData? Deserialize(string? text) => Deserialize(text, allowParallel: true);

        internal static StoryData? Deserialize(string? text, bool allowParallel)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            try
            {
                // The mapper reads the text once. The older shapes need no rewrite first: the subtitle converter
                // takes bare arrays, the display-type converter reads "Fill" and "Fit" as Auto, and the loop
                // rule below makes both loop flags agree.
                StoryData? story = null;
                if (!allowParallel || !StoryDataParallelReader.TryRead(text, out story)) story = ReadWhole(text);
                if (story == null) return null;
                NormalizeLoopFlags(story);
                AssignMissingNodeIds(story);
                return story;
            }
            catch (Exception e)
            {
                PlatformLog.LogError("[StoryDataJson] 章节反序列化失败: " + e.Message);
                return null;
            }
        }

        /// <summary>Maps a document on the calling thread; none for text that is not JSON (reported once).</summary>
        internal static StoryData? ReadWhole(string text)
        {
            var state = new ReadState();
            var previous = current;
            current = state;
            try
            {
                using var reader = new JsonTextReader(new StringReader(text));
                var story = Serializer.Deserialize<StoryData>(reader);
                return state.Malformed ? null : story;
            }
            catch (Exception) when (state.Malformed)
            {
                return null;
            }
            finally
            {
                current = previous;
            }
        }

        /// <summary>Maps one slice of a node list on the calling thread, collecting its warnings under the list's own paths.</summary>
        internal static List<T>? ReadSlice<T>(TextReader arrayText, string text, int sliceStart, string listKey, int firstIndex, List<string> warnings)
        {
            var state = new ReadState { ListKey = listKey, FirstIndex = firstIndex, Warnings = warnings, Text = text, SliceStart = sliceStart };
            var previous = current;
            current = state;
            try
            {
                using var reader = new JsonTextReader(arrayText);
                return Serializer.Deserialize<List<T>>(reader);
            }
            finally
            {
                current = previous;
            }
        }

        /// <summary>Rewrites older shapes: bare subtitle arrays, "Fill"/"Fit" display types, the isLoop flag. Unchanged text when it is not a JSON object or anything fails.</summary>
        public static string? NormalizeLegacyShapes(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return text;
            try
            {
                if (TryParseTree(text) is not JObject root) return text;
                NormalizeTree(root);
                return root.ToString(Formatting.None);
            }
            catch (Exception)
            {
                return text;
            }
        }

        public static void NormalizeNodeListSubtitles(JArray? nodes)
        {
            if (nodes == null) return;
            foreach (var element in nodes)
            {
                if (element is not JObject node) continue;
                if (node["subtitles"] is JArray lines)
                    node["subtitles"] = new JObject { ["subtitles"] = lines };
                if (node["displayType"] is JValue { Type: JTokenType.String } display
                    && display.Value is string name
                    && (name.Equals("Fill", StringComparison.OrdinalIgnoreCase) || name.Equals("Fit", StringComparison.OrdinalIgnoreCase)))
                {
                    node["displayType"] = "Auto";
                }
            }
        }

        public static void NormalizeVideoNodeLoopFlags(JArray? nodes)
        {
            if (nodes == null) return;
            foreach (var element in nodes)
            {
                if (element is not JObject node) continue;
                if (IsTrue(node["isLoop"]) && !IsTrue(node["loop"])) node["loop"] = true;
            }
        }

        public static void NormalizeLoopFlags(StoryData? story)
        {
            if (story?.videoNodes == null) return;
            foreach (var node in story.videoNodes)
            {
                node?.NormalizeLoopFlag();
            }
        }

        /// <summary>The id a node without one gets: derived from its list and position, in GUID text form.</summary>
        public static string DeriveNodeId(string listKey, int index)
        {
            var name = Encoding.UTF8.GetBytes(listKey + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Span<byte> data = stackalloc byte[16 + name.Length];
            NodeIdNamespace.TryWriteBytes(data, bigEndian: true, out _);
            name.CopyTo(data[16..]);
            Span<byte> hash = stackalloc byte[20];
            SHA1.HashData(data, hash);
            hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
            hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
            return new Guid(hash[..16], bigEndian: true).ToString("D");
        }

        private static JToken? TryParseTree(string text)
        {
            try
            {
                using var reader = new JsonTextReader(new StringReader(text))
                {
                    DateParseHandling = DateParseHandling.None,
                    FloatParseHandling = FloatParseHandling.Double,
                };
                var token = JToken.ReadFrom(reader);
                // Trailing content makes the text malformed as a whole.
                while (reader.Read())
                {
                    if (reader.TokenType != JsonToken.Comment) return null;
                }
                return token;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        private static void NormalizeTree(JObject root)
        {
            var videoNodes = root["videoNodes"] as JArray;
            NormalizeNodeListSubtitles(videoNodes);
            NormalizeNodeListSubtitles(root["choiceNodes"] as JArray);
            NormalizeVideoNodeLoopFlags(videoNodes);
        }

        private static void AssignMissingNodeIds(StoryData story)
        {
            AssignMissingNodeIds(story.videoNodes, "videoNodes");
            AssignMissingNodeIds(story.choiceNodes, "choiceNodes");
            AssignMissingNodeIds(story.bgmNodes, "bgmNodes");
            AssignMissingNodeIds(story.cardNodes, "cardNodes");
            AssignMissingNodeIds(story.jumpNodes, "jumpNodes");
            AssignMissingNodeIds(story.tipNodes, "tipNodes");
            AssignMissingNodeIds(story.taskNodes, "taskNodes");
            AssignMissingNodeIds(story.hackNodes, "hackNodes");
            AssignMissingNodeIds(story.tapProgressNodes, "tapProgressNodes");
            AssignMissingNodeIds(story.effectNodes, "effectNodes");
        }

        private static void AssignMissingNodeIds<T>(List<T>? nodes, string listKey) where T : BaseNode
        {
            if (nodes == null) return;
            for (var i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                if (node != null && node.nodeId == null) node.nodeId = DeriveNodeId(listKey, i);
            }
        }

        private static void LogSkippedField(string? path, string? message) =>
            PlatformLog.LogWarning(SkippedFieldLine(path, message));

        private static string SkippedFieldLine(string? path, string? message) =>
            "[StoryDataJson] 跳过字段反序列化错误 path=" + (string.IsNullOrEmpty(path) ? "?" : path) + ": "
            + (string.IsNullOrEmpty(message) ? "unknown" : message);

        private static readonly System.Text.RegularExpressions.Regex MessagePath =
            new(@"Path '([^']*)'(, line (\d+), position (\d+))?\.", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

        /// <summary>A fault message of a slice with the path and the line and position of the whole text.</summary>
        private static string RewriteSliceMessage(ReadState state, string message, string path) =>
            MessagePath.Replace(message, m =>
            {
                if (!m.Groups[2].Success) return "Path '" + path + "'.";
                var line = int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
                var position = int.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
                var (baseLine, baseColumn) = LineAndColumn(state.Text!, state.SliceStart);
                // The slice reads "[" first, one character before its start in the whole text.
                if (line == 1) position += baseColumn - 1;
                line += baseLine - 1;
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Path '{path}', line {line}, position {position}.");
            });

        /// <summary>Line (from 1) and column (characters before the index on its line) as the JSON reader counts them.</summary>
        private static (int Line, int Column) LineAndColumn(string text, int index)
        {
            var line = 1;
            var lineStart = 0;
            for (var i = 0; i < index; i++)
            {
                var c = text[i];
                if (c == '\n' || (c == '\r' && (i + 1 >= text.Length || text[i + 1] != '\n')))
                {
                    line++;
                    lineStart = i + 1;
                }
            }
            return (line, index - lineStart);
        }

        /// <summary>A slice path such as "[3].volume" as the list's own path, "videoNodes[1003].volume".</summary>
        private static string ListPath(ReadState state, string? slicePath)
        {
            if (string.IsNullOrEmpty(slicePath) || slicePath[0] != '[') return state.ListKey + (string.IsNullOrEmpty(slicePath) ? "" : "." + slicePath);
            var close = slicePath.IndexOf(']');
            if (close < 0 || !int.TryParse(slicePath.AsSpan(1, close - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
                return state.ListKey + slicePath;
            return state.ListKey + "[" + (state.FirstIndex + index).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]" + slicePath[(close + 1)..];
        }

        // Text that is not JSON: the tokenizer fails, or the text ends inside a record or list. Recovery from
        // these only produces follow-on faults, so the read stops there and gives no story.
        private static bool IsMalformedText(Exception? error) =>
            error is JsonReaderException
            || (error is JsonSerializationException && error.Message.StartsWith("Unexpected end when", StringComparison.Ordinal));

        private static bool IsTrue(JToken? token) => token is JValue { Type: JTokenType.Boolean } v && (bool)v;

        private static void OnFieldError(object? sender, Newtonsoft.Json.Serialization.ErrorEventArgs args)
        {
            var context = args.ErrorContext;
            var state = current;
            if (state != null && IsMalformedText(context.Error))
            {
                // The same fault reaches the hook once per enclosing level: report it once, let it end the read.
                if (!state.Malformed) LogSkippedField(context.Path, context.Error.Message);
                state.Malformed = true;
                return;
            }
            context.Handled = true;
            if (state?.ListKey == null)
            {
                LogSkippedField(context.Path, context.Error?.Message);
                return;
            }
            var path = ListPath(state, context.Path);
            var message = context.Error?.Message;
            if (message != null) message = RewriteSliceMessage(state, message, path);
            state.Warnings!.Add(SkippedFieldLine(path, message));
        }
    }
}
