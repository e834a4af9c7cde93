using System;
using System.Collections.Generic;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using ZududIvedUdozivavu.Bootstrap;

namespace LoadManagerFramework
{
    /// <summary>
    /// Logical asset paths ("GameProduceFiles/…/a.png") and the forms they take on their way to a load
    /// strategy: key paths per storage method, URL joining and escaping, story-folder spelling and the
    /// places an audio clip may be filed under. Everything here is text only.
    /// </summary>
    public partial class LoadManager
    {
        private const string GameProduceFilesFolder = "GameProduceFiles/";
        private const string ChapterAudioClipsFolder = "GameProduceFiles/GameResources/Stories/ChapterAudioClips/";
        private const string ChaptersChapterAudioClipsFolder = "GameProduceFiles/GameResources/Stories/Chapters/ChapterAudioClips/";
        private const string EditorBgmFolder = "GameProduceFiles/EditoData/EditorBGM/";

        private static readonly Regex StoriesFolder =
            new("(^|/)stories(?=/)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        private static readonly Regex GameResourcesStories =
            new("GameResources/stories/", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        private static readonly Regex AudioExtension =
            new(@"\.(mp3|ogg|wav|m4a|aac)(\?.*)?$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        private static readonly string[] AudioExtensions = { ".mp3", ".ogg", ".wav", ".m4a", ".aac" };

        // Escaped besides control and non-ASCII bytes and the blank (form style).
        private const string UrlReserved = "\"@&;:<>=?'/\\!#%+$,{}|^[]`";

        // ---------------------------------------------------------------- key paths

        /// <summary>
        /// The key path of <paramref name="path"/> under the storage method of <paramref name="config"/>;
        /// null for a blank path, an unknown storage method, or a path that would leave the content root.
        /// </summary>
        public static string? SpliceRealPath(AutoPackConfigure? config, string? path)
        {
            if (config == null || string.IsNullOrWhiteSpace(path)) return null;
            switch (config.StorageMethod)
            {
                case StorageMethod.Local:
                {
                    var relative = ToGameProduceFilesRelativePath(path, true);
                    if (!IsSafeKeyPart(path, relative)) return null;
                    return JoinPath(Application.streamingAssetsPath, relative).Replace('\\', '/');
                }
                case StorageMethod.Cloud:
                case StorageMethod.CloudNoCache:
                {
                    var relative = ToGameProduceFilesRelativePath(path, true);
                    if (!IsSafeKeyPart(path, relative)) return null;
                    return EncodeUrlPath(CombineUrl(GeneratePathPrefix(config), relative));
                }
                case StorageMethod.Original:
                {
                    var relative = ToResourcesRelativePath(path).Replace('\\', '/');
                    return IsSafeKeyPart(path, relative) ? relative : null;
                }
                default:
                    return null;
            }
        }

        /// <summary>The key-path prefix a strategy of <paramref name="config"/> is initialised with.</summary>
        public static string GeneratePathPrefix(AutoPackConfigure? config)
        {
            if (config == null) return string.Empty;
            switch (config.StorageMethod)
            {
                case StorageMethod.Local:
                    return Application.streamingAssetsPath;
                case StorageMethod.Cloud:
                case StorageMethod.CloudNoCache:
                    // An absent prefix counts as empty: bundles are then addressed below the build target alone.
                    return JoinPath(config.RuntimeLoadResPathPrefix ?? string.Empty, config.BuildTarget.ToString()).Replace('\\', '/');
                default:
                    return string.Empty;
            }
        }

        /// <summary>
        /// The part after the first "GameProduceFiles/" without a known resource extension, with
        /// "GameProduceFiles/" put back in front when <paramref name="hasSelf"/> is set.
        /// </summary>
        public static string ToGameProduceFilesRelativePath(string? fullAssetPath, bool hasSelf)
        {
            // Authored paths may use "\"; the folder must be found in them too.
            var path = (fullAssetPath ?? string.Empty).Replace('\\', '/');
            var at = path.IndexOf(GameProduceFilesFolder, StringComparison.Ordinal);
            if (at >= 0) path = path[(at + GameProduceFilesFolder.Length)..];
            path = PlatformIo.StripKnownResourceExtension(path);
            return hasSelf ? GameProduceFilesFolder + path : path;
        }

        /// <summary>
        /// The resource-store path: what follows the first "Resources/" that is not the tail of a
        /// "GameResources/" folder, without a known resource extension; the whole path when there is none.
        /// </summary>
        public static string ToResourcesRelativePath(string? fullAssetPath)
        {
            const string resources = "Resources/";
            var path = (fullAssetPath ?? string.Empty).Replace('\\', '/');
            var at = path.IndexOf(resources, StringComparison.Ordinal);
            while (at >= 4 && string.CompareOrdinal(path, at - 4, "Game", 0, 4) == 0)
            {
                at = path.IndexOf(resources, at + resources.Length, StringComparison.Ordinal);
            }
            if (at >= 0) path = path[(at + resources.Length)..];
            return PlatformIo.StripKnownResourceExtension(path);
        }

        /// <summary>Base and relative path joined by exactly one "/".</summary>
        public static string CombineUrl(string? baseUrl, string? relativePath)
        {
            if (string.IsNullOrEmpty(baseUrl)) return relativePath ?? string.Empty;
            if (string.IsNullOrEmpty(relativePath)) return baseUrl;
            return baseUrl.TrimEnd('/') + "/" + relativePath.TrimStart('/');
        }

        /// <summary>
        /// Escapes every path segment (UTF-8, lower-case hex, blanks as "%20"); the scheme and host of an
        /// http(s) URL stay. A text holding any "%" is taken as escaped already and returned unchanged.
        /// </summary>
        public static string EncodeUrlPath(string? urlPath)
        {
            if (string.IsNullOrEmpty(urlPath) || urlPath.Contains('%')) return urlPath ?? string.Empty;

            string? head = null;
            var rest = urlPath;
            if (urlPath.StartsWith("http://", StringComparison.Ordinal) || urlPath.StartsWith("https://", StringComparison.Ordinal))
            {
                var authority = urlPath.IndexOf("://", StringComparison.Ordinal) + 3;
                var slash = urlPath.IndexOf('/', authority);
                if (slash < 0) return urlPath;
                head = urlPath[..slash];
                rest = urlPath[(slash + 1)..];
            }

            var segments = rest.Replace('\\', '/').Split('/');
            for (var i = 0; i < segments.Length; i++)
            {
                if (segments[i].Length > 0) segments[i] = EscapeSegment(segments[i]);
            }
            var joined = string.Join("/", segments);
            return head == null ? joined : head + "/" + joined;
        }

        /// <summary>The path with "\" turned into "/"; null and empty unchanged.</summary>
        public static string? NormalizePreviewKey(string? rawPath) =>
            string.IsNullOrEmpty(rawPath) ? rawPath : rawPath.Replace('\\', '/');

        // ---------------------------------------------------------------- story folders and audio

        /// <summary>
        /// Authors write the stories folder in any letter case; the packaged content spells it
        /// "GameResources/Stories/". Null and empty are returned unchanged.
        /// </summary>
        public static string? CanonicalizeGameResourcesStoriesPath(string? path)
        {
            if (string.IsNullOrEmpty(path)) return path;
            var result = path.Replace('\\', '/');
            result = StoriesFolder.Replace(result, "$1Stories");
            return GameResourcesStories.Replace(result, "GameResources/Stories/");
        }

        /// <summary>
        /// The same path with "Chapters/" before its "ChapterAudioClips" folder, for content filed in the
        /// newer layout; null when the path has no such folder past its start or already has "Chapters/".
        /// </summary>
        public static string? TryInsertChaptersBeforeChapterAudioClips(string? p)
        {
            if (string.IsNullOrEmpty(p)) return null;
            var at = p.IndexOf("ChapterAudioClips", StringComparison.OrdinalIgnoreCase);
            if (at <= 0 || p[..at].EndsWith("Chapters/", StringComparison.OrdinalIgnoreCase)) return null;
            return p.Insert(at, "Chapters/");
        }

        /// <summary>
        /// The ordered, distinct logical paths an audio clip may be filed under: the path as written and
        /// with or without "GameProduceFiles/", the chapter, sound-effect and BGM folders of old and new
        /// layouts, each also without its extension.
        /// </summary>
        public static List<string> BuildAudioClipLogicalPathVariants(string? rawPath)
        {
            var result = new List<string>();
            var input = (rawPath ?? string.Empty).Replace('\\', '/').Trim().TrimStart('/');
            if (string.IsNullOrWhiteSpace(input)) return result;
            if (input.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || input.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                result.Add(input);
                return result;
            }

            var canonical = CanonicalizeGameResourcesStoriesPath(input) ?? string.Empty;
            var hadLowerStories = input.Contains("/stories/", StringComparison.Ordinal) || input.StartsWith("stories/", StringComparison.Ordinal);

            var seeds = new List<string>();
            if (!canonical.Contains('/'))
            {
                seeds.Add(ChapterAudioClipsFolder + canonical);
                seeds.Add(canonical);
                seeds.Add(ChapterAudioClipsFolder + "SoundEffects/" + canonical);
                seeds.Add(ChaptersChapterAudioClipsFolder + canonical);
            }
            else
            {
                seeds.Add(canonical);
                seeds.Add(canonical.StartsWith(GameProduceFilesFolder, StringComparison.OrdinalIgnoreCase)
                    ? canonical[GameProduceFilesFolder.Length..]
                    : GameProduceFilesFolder + canonical);
            }

            foreach (var seed in seeds)
            {
                AddWithAndWithoutExtension(result, seed);
                var withChapters = TryInsertChaptersBeforeChapterAudioClips(seed);
                if (withChapters != null) AddWithAndWithoutExtension(result, withChapters);

                var slash = seed.LastIndexOf('/');
                if (seed.Contains("ChapterAudioClips", StringComparison.OrdinalIgnoreCase)
                    && !seed.Contains("SoundEffects", StringComparison.OrdinalIgnoreCase)
                    && slash >= 0 && slash < seed.Length - 1)
                {
                    AddWithAndWithoutExtension(result, seed.Insert(slash + 1, "SoundEffects/"));
                }
            }

            var leaf = canonical[(canonical.LastIndexOf('/') + 1)..];
            if (!string.IsNullOrWhiteSpace(leaf) && !canonical.Contains("ChapterAudioClips", StringComparison.OrdinalIgnoreCase))
            {
                var bgm = ChapterAudioClipsFolder + "BGM/" + leaf;
                var editorBgm = EditorBgmFolder + leaf;
                AddDistinct(result, bgm);
                AddDistinct(result, ChaptersChapterAudioClipsFolder + "BGM/" + leaf);
                AddDistinct(result, editorBgm);
                AddDistinct(result, WithoutExtension(bgm));
                AddDistinct(result, WithoutExtension(editorBgm));
            }

            if (hadLowerStories && canonical != input) AddWithAndWithoutExtension(result, input);
            return result;
        }

        /// <summary>
        /// The path itself, then, when it has no audio extension, the path with each audio extension the
        /// content may use, in the order they are tried.
        /// </summary>
        public static List<string> ExpandAudioExtensionCandidates(string? logicalPath)
        {
            var result = new List<string>();
            if (string.IsNullOrWhiteSpace(logicalPath)) return result;
            result.Add(logicalPath);
            if (AudioExtension.IsMatch(logicalPath)) return result;
            foreach (var ext in AudioExtensions) result.Add(logicalPath + ext);
            return result;
        }

        // ---------------------------------------------------------------- helpers

        /// <summary>
        /// A key path is a file path or a URL: its part taken from story or configuration text must stay
        /// below the content root.
        /// </summary>
        private static bool IsSafeKeyPart(string path, string relative)
        {
            if (LogicalPathGuard.IsSafeRelative(relative)) return true;
            PlatformLog.LogWarning("[LoadManager] Rejected asset path outside the content root: " + path);
            return false;
        }

        /// <summary>The platform join: one "/" between the parts, none added after a trailing separator.</summary>
        private static string JoinPath(string folder, string relative)
        {
            if (folder.Length == 0) return relative;
            if (relative.Length == 0) return folder;
            var last = folder[^1];
            return last == '/' || last == System.IO.Path.DirectorySeparatorChar ? folder + relative : folder + "/" + relative;
        }

        private static string EscapeSegment(string segment)
        {
            var builder = new StringBuilder(segment.Length * 3);
            foreach (var b in Encoding.UTF8.GetBytes(segment))
            {
                if (b == (byte)' ')
                {
                    builder.Append("%20");
                }
                else if (b < 0x20 || b > 0x7E || UrlReserved.IndexOf((char)b) >= 0)
                {
                    builder.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    builder.Append((char)b);
                }
            }
            return builder.ToString();
        }

        private static void AddWithAndWithoutExtension(List<string> list, string path)
        {
            AddDistinct(list, path);
            AddDistinct(list, WithoutExtension(path));
        }

        private static void AddDistinct(List<string> list, string? path)
        {
            if (!string.IsNullOrWhiteSpace(path) && !list.Contains(path)) list.Add(path);
        }

        private static string WithoutExtension(string path)
        {
            var dot = path.LastIndexOf('.');
            return dot >= 0 && dot > path.LastIndexOf('/') ? path[..dot] : path;
        }
    }
}
