/*
 * Turns loosely written asset paths into one logical spelling, builds remote addresses from them,
 * and judges whether an answer holds data or an error page. Normalising comes first: the path
 * tests, the story image candidates and the address builders work on its result. The candidate
 * builders return ordered lists for a caller to try from the front, built from a content base and,
 * for configuration and media, an API base as well. The sniffing helpers look at headers or at the
 * first characters or bytes, and do not parse the content.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Networking;

namespace ZududIvedUdozivavu.Bootstrap
{
    /// <summary>
    /// Logical asset paths ("GameProduceFiles/..."), their content-network addresses and sniffing of answers
    /// that are HTML error pages rather than data. Pure functions; nothing is kept between calls.
    /// </summary>
    public static class PlatformIo
    {
        public const string GameProducePrefix = "GameProduceFiles/";
        public const string ConfigsPrefix = "GameProduceFiles/Configs/";
        public const string VariablesPrefix = "GameProduceFiles/Configs/Variables/";
        /// <summary>
        /// The "EditoData" spelling is also written out in BuildStoryImagePathCandidates, so the
        /// two must change together.
        /// </summary>
        public const string EditorImagePrefix = "GameProduceFiles/EditoData/EditorImage/";

        public static readonly IReadOnlyList<string> KnownVideoExtensions = new[] { ".mp4", ".webm", ".mov", ".m3u8", ".m4v" };

        /// <summary>
        /// No entry is the ending of another, so the order decides how soon a match is found, not
        /// which extension is removed.
        /// </summary>
        public static readonly IReadOnlyList<string> KnownResourceExtensions = new[]
        {
            ".mp4", ".webm", ".mov", ".m3u8", ".m4v",
            ".mp3", ".wav", ".ogg", ".aac", ".m4a",
            ".png", ".jpg", ".jpeg", ".webp", ".tga", ".bmp", ".gif",
            ".json", ".txt", ".bytes", ".xml", ".csv",
            // The engine's own serialised assets, tried last.
            ".asset", ".prefab", ".mat", ".controller", ".anim", ".fontsettings", ".rendertexture",
        };

        /// <summary>
        /// Just http and https count as absolute; a path with another scheme is treated as
        /// relative.
        /// </summary>
        private static readonly Regex Absolute = new("^https?://", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        /// <summary>
        /// The optional query is part of the match, so replacing it with nothing turns "a.png?v=2"
        /// into "a".
        /// </summary>
        private static readonly Regex ImageExtension = new(@"\.(png|jpe?g|webp|gif)(\?.*)?$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        private static readonly Regex AssetsResourcesPrefix = new("^assets/resources/gameproducefiles/(.+)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline);
        /// <summary>
        /// Asks for two hex digits after the sign, so a name such as "100%" is not taken for an
        /// escaped one.
        /// </summary>
        private static readonly Regex PercentEscape = new("%[0-9A-Fa-f]{2}", RegexOptions.CultureInvariant);
        private static readonly Regex LeadingGameProduce = new("^GameProduceFiles/?", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        private static readonly Regex TrailingStreamingAssets = new("/StreamingAssets/?$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        /// <summary>
        /// Has no IgnoreCase, so the text must be lowercased first, as IsVideoAssetPath does.
        /// </summary>
        private static readonly Regex VideoPath = new(@"\.(mp4|m3u8|webm|mov)(\?|$)", RegexOptions.CultureInvariant);

        private static bool IsAbsolute(string s) => Absolute.IsMatch(s);

        private static string Slashes(string s) => s.Replace('\\', '/');

        private static string TrimBase(string? url) => (url ?? string.Empty).Trim().TrimEnd('/');

        // ---------------------------------------------------------------- paths

        public static string NormalizeGameProducePath(string? raw)
        {
            // Null becomes empty, and an absolute address leaves before slashes are touched.
            // Otherwise "\Assets\Resources\gameproducefiles\a.png" becomes
            // "GameProduceFiles/a.png": slashes are turned, leading ones dropped, the project
            // folder cut and the prefix put in its standard case. Later ordinal tests against
            // GameProducePrefix rely on that case.
            var s = (raw ?? string.Empty).Trim();
            if (s.Length == 0 || IsAbsolute(s)) return s;
            s = Slashes(s).TrimStart('/');
            var m = AssetsResourcesPrefix.Match(s);
            if (m.Success) return GameProducePrefix + m.Groups[1].Value;
            // Cutting by the constant's length works because the matched text differs from it in
            // case alone.
            if (s.StartsWith("gameproducefiles/", StringComparison.OrdinalIgnoreCase)) return GameProducePrefix + s[GameProducePrefix.Length..];
            return s;
        }

        /// <summary>The logical path of a named configuration file; always under "GameProduceFiles/".</summary>
        public static string ConfigFileNameToLogicalPath(string? configFileName, string? fallbackResourcePath)
        {
            // A non-blank fallback path decides the result alone; the file name is used just when
            // there is none.
            if (string.IsNullOrWhiteSpace(fallbackResourcePath))
            {
                // The extension is removed and added again so that "Variables" and
                // "Variables.json" both give "GameProduceFiles/Configs/Variables/Variables.json",
                // while "BuildConfig" lands directly under Configs.
                var name = (configFileName ?? string.Empty).Trim();
                if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) name = name[..^5];
                var folder = string.Equals(name, "Variables", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "VariableData", StringComparison.OrdinalIgnoreCase)
                    ? VariablesPrefix
                    : ConfigsPrefix;
                return folder + name + ".json";
            }
            var f = Slashes(fallbackResourcePath).Trim();
            if (!f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) f += ".json";
            // A path outside the prefix is taken as relative to the Configs folder: "Sub/x" gives
            // "GameProduceFiles/Configs/Sub/x.json". A prefix already present keeps the case it
            // was given in.
            return f.StartsWith(GameProducePrefix, StringComparison.OrdinalIgnoreCase) ? f : ConfigsPrefix + f.TrimStart('/');
        }

        public static bool IsConfigAssetPath(string? logicalPath) =>
            NormalizeGameProducePath(logicalPath).StartsWith(ConfigsPrefix, StringComparison.OrdinalIgnoreCase);

        public static bool IsVideoAssetPath(string? logicalPath)
        {
            var p = NormalizeGameProducePath(logicalPath).ToLowerInvariant();
            // The folder test lets a path without an extension count as video when it contains
            // "/editorvideo".
            return VideoPath.IsMatch(p) || p.Contains("/editorvideo", StringComparison.Ordinal);
        }

        public static bool IsImageAssetPath(string? logicalPath) => ImageExtension.IsMatch(NormalizeGameProducePath(logicalPath));

        public static string StripKnownResourceExtension(string? path) => StripFirst(path, KnownResourceExtensions);

        public static string StripKnownVideoExtension(string? path) => StripFirst(path, KnownVideoExtensions);

        private static string StripFirst(string? path, IReadOnlyList<string> table)
        {
            // Removes at most one extension, so "a.mp4.json" becomes "a.mp4". Backslashes come
            // back as forward slashes even when nothing is removed.
            if (string.IsNullOrEmpty(path)) return path ?? string.Empty;
            var p = Slashes(path);
            foreach (var ext in table)
                if (p.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return p[..^ext.Length];
            return p;
        }

        public static bool HasKnownVideoExtension(string? path)
        {
            // Tests the very end of the text, so it expects a path without a query.
            if (string.IsNullOrEmpty(path)) return false;
            var p = Slashes(path);
            return KnownVideoExtensions.Any(ext => p.EndsWith(ext, StringComparison.OrdinalIgnoreCase));
        }

        public static string EnsureVideoFileExtension(string? path)
        {
            // "intro" becomes "intro.mp4", and so does a name with some other ending: "ep1.2"
            // becomes "ep1.2.mp4". A path that already has a video extension is returned
            // untouched.
            if (string.IsNullOrEmpty(path) || HasKnownVideoExtension(path)) return path ?? string.Empty;
            return path + ".mp4";
        }

        public static string GetPathLeafName(string? path)
        {
            if (string.IsNullOrEmpty(path)) return string.Empty;
            // Trailing slashes are dropped first, so "a/b/" gives "b" rather than an empty name.
            var p = Slashes(path).TrimEnd('/');
            var slash = p.LastIndexOf('/');
            return slash < 0 ? p : p[(slash + 1)..];
        }

        public static bool VideoFileNameHasInternalDot(string? path)
        {
            if (string.IsNullOrEmpty(path)) return false;
            // The video extension goes first, so its own dot does not count: "ep1.2.mp4" leaves
            // "ep1.2" and is true, "ep1.mp4" leaves "ep1" and is false.
            return StripKnownVideoExtension(GetPathLeafName(path)).Contains('.', StringComparison.Ordinal);
        }

        // ---------------------------------------------------------------- story image spellings

        public static List<string> BuildStoryImagePathCandidates(string? rawPath)
        {
            var result = new List<string>();
            if (string.IsNullOrWhiteSpace(rawPath)) return result;
            var c = NormalizeGameProducePath(Slashes(rawPath).Trim());
            if (c.Length == 0) return result;

            // Roots are the base spellings, most literal first. "GameProduceFiles/a/b.png" gives
            // itself, "GameProduceFiles/a/b", "a/b.png" and "a/b"; with the guessed extensions,
            // the editor image path and duplicates removed, that makes 11 candidates.
            var roots = new List<string>();
            void AddRoot(string v)
            {
                if (!string.IsNullOrWhiteSpace(v) && !roots.Contains(v, StringComparer.Ordinal)) roots.Add(v);
            }
            AddRoot(c);
            var bare = ImageExtension.Replace(c, string.Empty);
            if (bare != c) AddRoot(bare);
            // An ordinal test is enough because normalising has already fixed the prefix's case.
            if (c.StartsWith(GameProducePrefix, StringComparison.Ordinal))
            {
                var rest = c[GameProducePrefix.Length..];
                AddRoot(rest);
                var restBare = ImageExtension.Replace(rest, string.Empty);
                if (restBare != rest) AddRoot(restBare);
            }
            else if (!c.StartsWith("EditoData/", StringComparison.Ordinal))
            {
                AddRoot(GameProducePrefix + c);
            }

            var expanded = new List<string>();
            foreach (var e in roots)
            {
                // The spelling as given precedes the guesses, and a root that already has an image
                // extension gets none.
                expanded.Add(e);
                if (!ImageExtension.IsMatch(e))
                {
                    expanded.Add(e + ".jpeg");
                    expanded.Add(e + ".jpg");
                    expanded.Add(e + ".png");
                    expanded.Add(e + ".webp");
                }
            }
            // Adds a last guess in the editor image folder under the bare file name. The name is
            // used as written, without trying extensions, and paths already in "EditoData/" are
            // left out.
            var leaf = c.Split('/', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? string.Empty;
            if (leaf.Length > 0 && !c.Contains("EditoData/", StringComparison.Ordinal)) expanded.Add(EditorImagePrefix + leaf);

            foreach (var e in expanded)
                if (!result.Contains(e, StringComparer.Ordinal)) result.Add(e);
            // The case variants are appended at the end, so sorting has to come afterwards to move
            // them forward.
            AppendGameResourcesStoriesCaseVariants(result);
            SortImagePathCandidatesPreferLowerStories(result);
            return result;
        }

        public static void AppendGameResourcesStoriesCaseVariants(List<string> list)
        {
            const string lower = "/GameResources/stories/";
            const string upper = "/GameResources/Stories/";
            // Loops over a snapshot because the body adds to the list, and changing a List while
            // enumerating it throws.
            foreach (var entry in list.ToArray())
            {
                if (entry.Contains(lower, StringComparison.Ordinal)) AddStoryImagePathDistinct(list, entry.Replace(lower, upper, StringComparison.Ordinal));
                if (entry.Contains(upper, StringComparison.Ordinal)) AddStoryImagePathDistinct(list, entry.Replace(upper, lower, StringComparison.Ordinal));
            }
        }

        public static void AddStoryImagePathDistinct(List<string> list, string? value)
        {
            if (string.IsNullOrWhiteSpace(value)) return;
            // The value is cleaned before the comparison, so "\a\b.png" is not added beside an
            // existing "a/b.png".
            var v = Slashes(value).Trim().TrimStart('/');
            if (!list.Contains(v, StringComparer.Ordinal)) list.Add(v);
        }

        public static void SortImagePathCandidatesPreferLowerStories(List<string> list)
        {
            if (list.Count < 2) return;
            // The original index breaks ties, so equal scores keep their order: scores 2, 1, 0, 2
            // come out as the third, second, first and fourth entries. The caller's own list is
            // then refilled in place.
            var sorted = list.Select((p, i) => (p, i)).OrderBy(x => ScoreImagePathForCdn(x.p)).ThenBy(x => x.i).Select(x => x.p).ToList();
            list.Clear();
            list.AddRange(sorted);
        }

        public static int ScoreImagePathForCdn(string? path)
        {
            // Lower scores are tried earlier. The tests need a slash before "GameResources", so a
            // path that starts with that folder scores 2.
            if (string.IsNullOrEmpty(path)) return 100;
            if (path.Contains("/GameResources/stories/", StringComparison.Ordinal)) return 0;
            if (path.Contains("/GameResources/Stories/", StringComparison.Ordinal)) return 1;
            return 2;
        }

        // ---------------------------------------------------------------- addresses

        public static string? BuildRemoteAssetUrl(string? remoteAssetsBase, string? logicalPath)
        {
            // Null means no address can be formed: the path is empty, or it is relative and there
            // is no base. An absolute path is returned even without a base. TryBuildMediaCdnUrl in
            // BootstrapRuntime turns the null into false.
            var p = NormalizeGameProducePath(logicalPath);
            if (p.Length == 0) return null;
            if (IsAbsolute(p)) return p;
            var b = TrimBase(remoteAssetsBase);
            if (b.Length == 0) return null;
            return b + "/" + StripDuplicatedGameProduceFiles(b, EncodeRelativeMediaPathForUrl(p));
        }

        /// <summary>Undoes %-escapes per segment, so the single encoding at request time does not encode twice.</summary>
        public static string EncodeRelativeMediaPathForUrl(string? path)
        {
            var p = Slashes(path ?? string.Empty);
            if (p.Length == 0 || IsAbsolute(p)) return p;
            var segments = p.Split('/');
            for (var i = 0; i < segments.Length; i++)
            {
                var s = segments[i];
                // Segments without an escape are skipped. One round is undone, so "a%20b" becomes
                // "a b" and "%2520" becomes "%20".
                if (s.Length == 0 || !PercentEscape.IsMatch(s)) continue;
                try { segments[i] = Uri.UnescapeDataString(s); }
                catch (Exception) { /* left as it was */ }
            }
            return string.Join("/", segments);
        }

        public static string StripDuplicatedGameProduceFiles(string? baseUrl, string? path)
        {
            var p = Slashes(path ?? string.Empty);
            var b = Slashes(baseUrl ?? string.Empty).ToLowerInvariant();
            // Keeps the folder from appearing twice when the base already ends in it. The base
            // must come without a trailing slash, as BuildRemoteAssetUrl passes it; otherwise the
            // ending is not recognised.
            return b.EndsWith("/gameproducefiles", StringComparison.Ordinal) || b == "gameproducefiles"
                ? LeadingGameProduce.Replace(p, string.Empty, 1)
                : p;
        }

        /// <summary>Candidate addresses of a configuration file, best first, without blanks or duplicates (any case).</summary>
        public static List<string> BuildBootstrapConfigUrlCandidates(string? remoteAssetsBase, string? apiBaseUrl, string? logicalPath)
        {
            var b = TrimBase(remoteAssetsBase);
            var api = TrimBase(apiBaseUrl);
            var list = new List<string>();
            // For base B/StreamingAssets, API base A and path p the order is B/StreamingAssets/p,
            // B/p, A/static/p, A/static/StreamingAssets/p. Missing bases give null, which
            // AddDistinct drops, and an absolute path collapses to a single entry.
            AddDistinct(list, BuildRemoteAssetUrl(b, logicalPath));
            if (b.Length > 0 && TrailingStreamingAssets.IsMatch(b))
                AddDistinct(list, BuildRemoteAssetUrl(TrailingStreamingAssets.Replace(b, string.Empty), logicalPath));
            if (api.Length > 0)
            {
                AddDistinct(list, BuildRemoteAssetUrl(api + "/static", logicalPath));
                AddDistinct(list, BuildRemoteAssetUrl(api + "/static/StreamingAssets", logicalPath));
            }
            return list;
        }

        /// <summary>Candidate addresses of a media file; those under "/StreamingAssets/" first.</summary>
        public static List<string> BuildBootstrapMediaUrlCandidates(string? remoteAssetsBase, string? apiBaseUrl, string? logicalPath)
        {
            var b = TrimBase(remoteAssetsBase);
            var api = TrimBase(apiBaseUrl);
            var p = NormalizeGameProducePath(logicalPath);
            var list = new List<string>();
            AddDistinct(list, BuildRemoteAssetUrl(b, p));
            var streaming = b.Length > 0 && TrailingStreamingAssets.IsMatch(b);
            // A base ending in "/StreamingAssets" gets just its parent as a second guess; the API
            // and host guesses below are for other bases.
            if (streaming) AddDistinct(list, BuildRemoteAssetUrl(TrailingStreamingAssets.Replace(b, string.Empty), p));
            else
            {
                if (api.Length > 0 && p.Length > 0)
                {
                    AddDistinct(list, api + "/static/" + EncodeRelativeMediaPathForUrl(p));
                    var rest = LeadingGameProduce.Replace(p, string.Empty, 1);
                    if (rest != p) AddDistinct(list, api + "/static/GameProduceFiles/" + EncodeRelativeMediaPathForUrl(rest));
                }
                // Tries "/static/" at the root of the base's own host: the authority part keeps
                // scheme, host and port and drops the base's path.
                if (b.Length > 0 && p.Length > 0 && Uri.TryCreate(b, UriKind.Absolute, out var origin))
                    AddDistinct(list, origin.GetLeftPart(UriPartial.Authority) + "/static/" + EncodeRelativeMediaPathForUrl(p));
            }
            // Two filtered passes over one list keep the order within each group.
            return list.Where(c => c.Contains("/StreamingAssets/", StringComparison.OrdinalIgnoreCase))
                .Concat(list.Where(c => !c.Contains("/StreamingAssets/", StringComparison.OrdinalIgnoreCase)))
                .ToList();
        }

        private static void AddDistinct(List<string> list, string? value)
        {
            if (string.IsNullOrWhiteSpace(value)) return;
            // Ignores case, unlike the story image lists, so addresses that differ just in
            // "Stories" and "stories" count as one and the first stays.
            if (list.Any(v => string.Equals(v, value, StringComparison.OrdinalIgnoreCase))) return;
            list.Add(value);
        }

        /// <summary>Blanks in the path and query become "%20"; scheme and host are left alone.</summary>
        public static string PrepareRemoteMediaUrlForWebRequest(string? url)
        {
            if (string.IsNullOrEmpty(url)) return url ?? string.Empty;
            var scheme = url.IndexOf("://", StringComparison.Ordinal);
            // Text without a scheme has no host to spare, so its blanks are replaced throughout.
            if (scheme < 0) return url.Replace(" ", "%20", StringComparison.Ordinal);
            var hostStart = scheme + 3;
            var pathStart = url.IndexOf('/', hostStart);
            if (pathStart < 0) return url;
            // Nothing but blanks changes, so existing escapes survive and a second call has no
            // further effect.
            return url[..pathStart] + url[pathStart..].Replace(" ", "%20", StringComparison.Ordinal);
        }

        // ---------------------------------------------------------------- sniffing

        public static bool LooksLikeJson(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return false;
            // Blank text has already left, so the first character exists. That character alone
            // decides: objects and arrays pass, while a bare number or quoted string does not.
            var t = text.TrimStart();
            if (t[0] == '<') return false;
            return t[0] == '{' || t[0] == '[';
        }

        public static bool ResponseBodyLooksLikeHtml(string? body)
        {
            if (string.IsNullOrWhiteSpace(body)) return false;
            var t = body.TrimStart();
            // "<!" covers a doctype as well as a leading comment.
            return t.StartsWith("<!", StringComparison.Ordinal) || t.StartsWith("<html", StringComparison.OrdinalIgnoreCase);
        }

        public static bool RemoteHeadLooksLikeMedia(WebRequest? request)
        {
            if (request == null || request.result != WebRequest.Result.Success) return false;
            // A missing header becomes empty text, matches no kind and gives false. Matching by
            // Contains lets parameters follow the type, as in "video/mp4; codecs=x".
            var type = request.GetResponseHeader("Content-Type") ?? string.Empty;
            if (type.Contains("text/html", StringComparison.OrdinalIgnoreCase)) return false;
            return new[] { "video/", "audio/", "image/", "application/octet-stream", "application/vnd.apple.mpegurl" }
                .Any(k => type.Contains(k, StringComparison.OrdinalIgnoreCase));
        }

        public static bool RemoteDownloadSampleLooksLikePlayableMedia(byte[]? bytes)
        {
            if (bytes == null || bytes.Length < 4) return false;
            // Decoding binary data as UTF-8 does not throw here; invalid bytes become replacement
            // characters, so the HTML test can run on any sample.
            var head = Encoding.UTF8.GetString(bytes, 0, Math.Min(128, bytes.Length));
            if (ResponseBodyLooksLikeHtml(head)) return false;
            // MP4-type files carry "ftyp" in bytes 4 to 7, after a four-byte size, hence the
            // minimum of 8 bytes.
            if (bytes.Length >= 8 && bytes[4] == (byte)'f' && bytes[5] == (byte)'t' && bytes[6] == (byte)'y' && bytes[7] == (byte)'p') return true;
            // These four bytes are the EBML signature that opens WebM files. Other content, such
            // as playlist text, gives false.
            return bytes[0] == 0x1A && bytes[1] == 0x45 && bytes[2] == 0xDF && bytes[3] == 0xA3;
        }
    }
}
