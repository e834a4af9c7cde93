using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;
using Engine;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// Reads large story files with their node lists mapped in slices on several threads. The result is the
    /// one the mapper gives for the whole text: every slice is mapped with the same settings, the slices are
    /// joined in document order, and the warnings of a slice name the list's own paths. Texts that are not
    /// plain JSON, small stories and node lists given twice are left to the single-threaded read.
    /// </summary>
    internal static class StoryDataParallelReader
    {
        /// <summary>Below this many nodes one thread is as fast as slicing.</summary>
        internal const int MinNodes = 1024;

        private const int SliceSize = 256;

        private delegate IList? SliceReader(TextReader arrayText, string text, int sliceStart, string listKey, int firstIndex, List<string> warnings);

        private static readonly Dictionary<string, SliceReader> Lists = new(StringComparer.Ordinal)
        {
            ["videoNodes"] = StoryDataJson.ReadSlice<VideoNode>,
            ["choiceNodes"] = StoryDataJson.ReadSlice<ChoiceNode>,
            ["bgmNodes"] = StoryDataJson.ReadSlice<BGMNode>,
            ["cardNodes"] = StoryDataJson.ReadSlice<CardNode>,
            ["jumpNodes"] = StoryDataJson.ReadSlice<JumpNode>,
            ["tipNodes"] = StoryDataJson.ReadSlice<TipNode>,
            ["taskNodes"] = StoryDataJson.ReadSlice<TaskNode>,
            ["hackNodes"] = StoryDataJson.ReadSlice<HackNode>,
            ["tapProgressNodes"] = StoryDataJson.ReadSlice<TapProgressNode>,
            ["effectNodes"] = StoryDataJson.ReadSlice<EffectNode>,
        };

        private static readonly JsonReaderOptions ScanOptions = new()
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        };

        private sealed class NodeList
        {
            public NodeList(string key, int start) { Key = key; Start = start; }
            public string Key { get; }
            public int Start { get; }
            public int End { get; set; }
            public List<(int Start, int End)> Elements { get; } = new();
        }

        private readonly record struct Slice(NodeList List, int FirstIndex, int Count);

        /// <summary>False when the text is left to the single-threaded read; otherwise the story (none when the root does not map).</summary>
        public static bool TryRead(string text, out StoryData? story)
        {
            story = null;
            // A story of a thousand nodes is at least this long; shorter texts are not worth the scan.
            if (text.Length < MinNodes * 32) return false;
            List<NodeList>? lists;
            var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
            try
            {
                var length = Encoding.UTF8.GetBytes(text, bytes);
                lists = Scan(bytes, length);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
            if (lists == null || lists.Sum(l => l.Elements.Count) < MinNodes) return false;

            // Everything built here survives until the read ends, so collections during the read only copy it
            // from generation to generation. One bounded allocation burst without collections costs a fraction.
            var noGc = TryStartNoGcRegion(Math.Clamp(text.Length * 12L, 16L << 20, 128L << 20));
            try
            {
                story = StoryDataJson.ReadWhole(ReplaceLists(text, lists));
                if (story != null) ReadSlices(text, lists, story);
                return true;
            }
            finally
            {
                if (noGc) EndNoGcRegion();
            }
        }

        private static void ReadSlices(string text, List<NodeList> lists, StoryData story)
        {
            var slices = new List<Slice>();
            foreach (var list in lists)
            {
                for (var i = 0; i < list.Elements.Count; i += SliceSize)
                    slices.Add(new Slice(list, i, Math.Min(SliceSize, list.Elements.Count - i)));
            }
            var results = new IList?[slices.Count];
            var warnings = new List<string>[slices.Count];
            try
            {
                Parallel.For(0, slices.Count, i =>
                {
                    var slice = slices[i];
                    var first = slice.List.Elements[slice.FirstIndex];
                    var last = slice.List.Elements[slice.FirstIndex + slice.Count - 1];
                    warnings[i] = new List<string>();
                    using var arrayText = new ArraySliceReader(text, first.Start, last.End);
                    results[i] = Lists[slice.List.Key](arrayText, text, first.Start, slice.List.Key, slice.FirstIndex, warnings[i]);
                });
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            }

            for (var i = 0; i < slices.Count; i++)
            {
                foreach (var line in warnings[i]) PlatformLog.LogWarning(line);
                var target = ListOf(story, slices[i].List.Key);
                if (results[i] == null || target == null) continue;
                foreach (var node in results[i]!) target.Add(node);
            }
        }

        private static bool TryStartNoGcRegion(long bytes)
        {
            try
            {
                return GC.TryStartNoGCRegion(bytes);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
            {
                // Already inside such a region (another reader), or the budget is beyond what this heap allows.
                return false;
            }
        }

        private static void EndNoGcRegion()
        {
            try
            {
                if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
                // The region already ended: the budget ran out or a collection was forced meanwhile.
            }
        }

        /// <summary>The node lists given at the root, with each element's bytes; none when the text is not plain JSON or a list is given twice or in another case.</summary>
        private static List<NodeList>? Scan(byte[] bytes, int length)
        {
            var reader = new Utf8JsonReader(bytes.AsSpan(0, length), ScanOptions);
            // Offsets are kept in characters of the text: the byte position is carried forward incrementally.
            var lastByte = 0;
            var lastChar = 0;
            int CharAt(long byteOffset)
            {
                var b = (int)byteOffset;
                lastChar += Encoding.UTF8.GetCharCount(bytes, lastByte, b - lastByte);
                lastByte = b;
                return lastChar;
            }
            var lists = new List<NodeList>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    var isList = Lists.ContainsKey(name);
                    if (!seen.Add(name) && (isList || IsListKeyIgnoringCase(name))) return null;
                    if (!isList && IsListKeyIgnoringCase(name)) return null;
                    if (!reader.Read()) return null;
                    if (isList && reader.TokenType == JsonTokenType.StartArray)
                    {
                        var list = new NodeList(name, CharAt(reader.TokenStartIndex));
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                            var start = CharAt(reader.TokenStartIndex);
                            reader.Skip();
                            list.Elements.Add((start, CharAt(reader.BytesConsumed)));
                        }
                        list.End = CharAt(reader.BytesConsumed);
                        lists.Add(list);
                    }
                    else
                    {
                        reader.Skip();
                    }
                }
                if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0) return null;
                // Anything after the root makes the text malformed; the single-threaded read reports it.
                if (reader.Read()) return null;
            }
            catch (JsonException)
            {
                return null;
            }
            return lists;
        }

        private static bool IsListKeyIgnoringCase(string name) =>
            Lists.Keys.Any(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

        /// <summary>The text with every scanned node list emptied, so the root maps without them.</summary>
        private static string ReplaceLists(string text, List<NodeList> lists)
        {
            var sb = new StringBuilder();
            var position = 0;
            foreach (var list in lists)
            {
                sb.Append(text, position, list.Start - position).Append("[]");
                position = list.End;
            }
            sb.Append(text, position, text.Length - position);
            return sb.ToString();
        }

        /// <summary>Part of a text read as a JSON array: "[", the characters of the range, "]", without copying the range.</summary>
        private sealed class ArraySliceReader : TextReader
        {
            private readonly string _text;
            private readonly int _end;
            private int _position;
            private int _state; // 0: before "[", 1: the range, then "]", 2: done

            public ArraySliceReader(string text, int start, int end)
            {
                _text = text;
                _position = start;
                _end = end;
            }

            public override int Peek() => _state switch
            {
                0 => '[',
                1 => _position < _end ? _text[_position] : ']',
                _ => -1,
            };

            public override int Read()
            {
                var c = Peek();
                Advance();
                return c;
            }

            public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

            public override int Read(Span<char> buffer)
            {
                var written = 0;
                while (written < buffer.Length && _state < 2)
                {
                    if (_state == 1 && _position < _end)
                    {
                        var n = Math.Min(buffer.Length - written, _end - _position);
                        _text.AsSpan(_position, n).CopyTo(buffer[written..]);
                        written += n;
                        _position += n;
                        continue;
                    }
                    buffer[written++] = (char)Peek();
                    Advance();
                }
                return written;
            }

            private void Advance()
            {
                if (_state == 0) _state = 1;
                else if (_state == 1 && _position < _end) _position++;
                else _state = 2;
            }
        }

        private static IList? ListOf(StoryData story, string key) => key switch
        {
            "videoNodes" => story.videoNodes,
            "choiceNodes" => story.choiceNodes,
            "bgmNodes" => story.bgmNodes,
            "cardNodes" => story.cardNodes,
            "jumpNodes" => story.jumpNodes,
            "tipNodes" => story.tipNodes,
            "taskNodes" => story.taskNodes,
            "hackNodes" => story.hackNodes,
            "tapProgressNodes" => story.tapProgressNodes,
            "effectNodes" => story.effectNodes,
            _ => null,
        };
    }
}
