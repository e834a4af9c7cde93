using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>The timed subtitle lines of a video node. In a story file either an object with the key "subtitles" or a bare array of lines.</summary>
    [Serializable]
    public class SubtitleGroup
    {
        public List<SubtitleData> subtitles = new();

        public static bool HasPlayableContent(SubtitleGroup? group)
        {
            if (group?.subtitles == null) return false;
            foreach (var line in group.subtitles)
            {
                if (line != null && line.HasPlayableContent()) return true;
            }
            return false;
        }
    }

    /// <summary>One timed subtitle line, optionally with a voice clip.</summary>
    [Serializable]
    public class SubtitleData
    {
        /// <summary>Seconds of clip time.</summary>
        public float startTime;
        public float duration;
        public string? text;
        public bool autoAdvance;
        public string? id;
        public bool canSkip = true;
        /// <summary>Voice clip of the line.</summary>
        public string? audioPath;

        // Aliases written by other authoring tools: read, never written. Newtonsoft sets members in the order
        // the keys appear, so when a key and its alias are both given the later one wins.
        [JsonProperty("audioFile")]
        private JToken? AudioFileAlias
        {
            set
            {
                if (value is JValue { Type: JTokenType.String } v && v.Value is string s && s.Length > 0) audioPath = s;
            }
        }

        [JsonProperty("autoNext")]
        private JToken? AutoNextAlias
        {
            set
            {
                if (value is JValue { Type: JTokenType.Boolean } v) autoAdvance = (bool)v;
            }
        }

        [JsonProperty("allowSkip")]
        private JToken? AllowSkipAlias
        {
            set
            {
                if (value is JValue { Type: JTokenType.Boolean } v) canSkip = (bool)v;
            }
        }

        public bool HasPlayableContent()
        {
            if (!string.IsNullOrWhiteSpace(text)) return true;
            if (string.IsNullOrWhiteSpace(audioPath)) return false;
            var path = audioPath.Trim();
            // The authoring tool's placeholders for a missing audio clip.
            if (path == "无" || path == "无(音频剪辑)" || path.Contains("无 (音频剪辑)", StringComparison.Ordinal)) return false;
            return true;
        }
    }
}
