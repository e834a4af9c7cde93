using System.Collections;
using System.Numerics;
using Engine;
using Engine.Networking;
using Engine.UI;
using ZududIvedUdozivavu.Bootstrap;

namespace LoadManagerFramework
{
    /// <summary>
    /// Media on the content network: when videos, images and audio come from it, their candidate URLs in
    /// a fixed order, the probe that tells a real video from an error page, and the remote sprite and audio
    /// downloads. Everything falls back to the package: no base or no answering candidate gives the local
    /// key path, null or false. Only http and https URLs are ever sent.
    /// </summary>
    public partial class LoadManager
    {
        private const int RemoteTextureTimeoutSeconds = 12;
        private const int RemoteAudioClipTimeoutSeconds = 12;
        private const int RemoteAudioDownloadTimeoutSeconds = 15;
        private const double RemoteAudioLoadWaitSeconds = 5.0;
        private const int PrioritizedAudioCandidateLimit = 12;
        private const string ProbeRangeHeader = "bytes=0-127";

        /// <summary>Time-out of each of the probe's two requests; tests of the time-out lower it.</summary>
        internal static int RemoteProbeTimeoutSeconds { get; set; } = 8;

        // ---------------------------------------------------------------- decisions

        /// <summary>Videos come from the content network.</summary>
        public bool ShouldUseRemoteVideoUrl()
        {
            if (!HasRemoteMediaBase()) return false;
            return IsBootstrapRemoteAssetMode() || HdOnlineMediaPreference.PreferOnlineHd || ChapterOnlineMediaRequirement.IsActive;
        }

        /// <summary>Images and audio come from the content network; the online-HD preference moves only videos.</summary>
        public bool ShouldUseBootstrapRemoteMedia()
        {
            if (!HasRemoteMediaBase()) return false;
            return ChapterOnlineMediaRequirement.IsActive || IsBootstrapRemoteAssetMode();
        }

        private bool HasRemoteMediaBase() =>
            BootstrapRuntime.Succeeded
            && (!string.IsNullOrEmpty(BootstrapVideoCdnBase) || !string.IsNullOrEmpty(BootstrapRuntime.RemoteAssetsBase));

        private static bool IsBootstrapRemoteAssetMode() =>
            BootstrapRuntime.IsEnabled && BootstrapRuntime.EffectiveAssetMode != BootstrapAssetMode.Bundle;

        // ---------------------------------------------------------------- URLs

        /// <summary>What the video player should open for a logical video path: a content-network URL or the local key path.</summary>
        public string BuildVideoUrl(string? path)
        {
            if (string.IsNullOrEmpty(path)) return path ?? string.Empty;
            return ShouldUseRemoteVideoUrl() ? BuildRemoteMediaUrl(path) : SpliceRealPath(path) ?? string.Empty;
        }

        /// <summary>The single content-network URL of a media path, or the local key path when none can be built.</summary>
        public string BuildRemoteMediaUrl(string? path)
        {
            var mediaPath = PlatformIo.EnsureVideoFileExtension(PlatformIo.NormalizeGameProducePath(path));
            if (!IsRemoteMediaPathAllowed(mediaPath, nameof(BuildRemoteMediaUrl))) return string.Empty;
            if (BootstrapRuntime.TryBuildMediaCdnUrl(mediaPath, out var cdnUrl)) return cdnUrl!;
            var url = PlatformIo.BuildRemoteAssetUrl(MediaOrPendingBase(), mediaPath);
            return !string.IsNullOrEmpty(url) ? url : SpliceRealPath(path) ?? string.Empty;
        }

        /// <summary>The candidate URLs of a video path, best first; empty for an empty path.</summary>
        public List<string> BuildRemoteMediaUrlCandidates(string? path)
        {
            var list = new List<string>();
            if (string.IsNullOrEmpty(path)) return list;
            var mediaPath = PlatformIo.EnsureVideoFileExtension(PlatformIo.NormalizeGameProducePath(path));
            if (!IsRemoteMediaPathAllowed(mediaPath, nameof(BuildRemoteMediaUrlCandidates))) return list;
            foreach (var url in PlatformIo.BuildBootstrapMediaUrlCandidates(BootstrapVideoCdnBase, BootstrapRuntime.ApiBaseUrl, mediaPath))
            {
                if (!string.IsNullOrWhiteSpace(url) && !list.Contains(url, StringComparer.Ordinal)) list.Add(url);
            }
            if (list.Count == 0)
            {
                var single = BuildRemoteMediaUrl(path);
                if (!string.IsNullOrEmpty(single)) list.Add(single);
            }
            return list;
        }

        /// <summary>The candidate URLs of an image path over all its spellings, each followed by its request-safe form.</summary>
        public List<string> BuildRemoteImageUrlCandidates(string? path)
        {
            var list = new List<string>();
            if (string.IsNullOrEmpty(path)) return list;
            var normalized = PlatformIo.NormalizeGameProducePath(path);
            if (!IsRemoteMediaPathAllowed(normalized, nameof(BuildRemoteImageUrlCandidates))) return list;
            var mediaBase = BootstrapVideoCdnBase;
            var apiBase = BootstrapRuntime.ApiBaseUrl;
            foreach (var candidate in PlatformIo.BuildStoryImagePathCandidates(path))
            {
                foreach (var url in PlatformIo.BuildBootstrapMediaUrlCandidates(mediaBase, apiBase, candidate))
                    AddWithRequestSafeForm(list, url);
            }
            if (list.Count == 0) AddFallbackAssetUrl(list, normalized);
            return list;
        }

        /// <summary>The candidate URLs of an audio path over its folder variants and extensions.</summary>
        public List<string> BuildRemoteAudioUrlCandidates(string? path)
        {
            var list = new List<string>();
            if (string.IsNullOrEmpty(path)) return list;
            var normalized = PlatformIo.NormalizeGameProducePath(path);
            if (!IsRemoteMediaPathAllowed(normalized, nameof(BuildRemoteAudioUrlCandidates))) return list;
            var mediaBase = BootstrapVideoCdnBase;
            var apiBase = BootstrapRuntime.ApiBaseUrl;
            foreach (var variant in BuildAudioClipLogicalPathVariants(path))
            {
                foreach (var withExtension in ExpandAudioExtensionCandidates(variant))
                {
                    foreach (var url in PlatformIo.BuildBootstrapMediaUrlCandidates(mediaBase, apiBase, PlatformIo.NormalizeGameProducePath(withExtension)))
                        AddWithRequestSafeForm(list, url);
                }
            }
            if (list.Count == 0) AddFallbackAssetUrl(list, normalized);
            return list;
        }

        /// <summary>
        /// The path's own URLs first, then the variant candidates until the list holds 12 or more; entries
        /// compare without regard to case.
        /// </summary>
        public List<string> BuildPrioritizedRemoteAudioUrlCandidates(string? path)
        {
            var list = new List<string>();
            if (string.IsNullOrEmpty(path)) return list;
            var normalized = PlatformIo.NormalizeGameProducePath(path);
            if (!IsRemoteMediaPathAllowed(normalized, nameof(BuildPrioritizedRemoteAudioUrlCandidates))) return list;
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);

            void Add(string? url)
            {
                if (string.IsNullOrWhiteSpace(url) || !seen.Add(url)) return;
                list.Add(url);
                var safe = PlatformIo.PrepareRemoteMediaUrlForWebRequest(url);
                if (!string.Equals(safe, url, StringComparison.Ordinal) && seen.Add(safe)) list.Add(safe);
            }

            foreach (var url in PlatformIo.BuildBootstrapMediaUrlCandidates(BootstrapVideoCdnBase, BootstrapRuntime.ApiBaseUrl, normalized))
                Add(url);
            foreach (var url in BuildRemoteAudioUrlCandidates(path))
            {
                if (list.Count >= PrioritizedAudioCandidateLimit) break;
                Add(url);
            }
            return list;
        }

        private string MediaOrPendingBase()
        {
            var mediaBase = BootstrapVideoCdnBase;
            return string.IsNullOrEmpty(mediaBase) ? pendingBootstrapRemoteBase ?? string.Empty : mediaBase;
        }

        private void AddFallbackAssetUrl(List<string> list, string normalizedPath)
        {
            var url = PlatformIo.BuildRemoteAssetUrl(MediaOrPendingBase(), normalizedPath);
            if (!string.IsNullOrEmpty(url)) list.Add(url);
        }

        private static void AddWithRequestSafeForm(List<string> list, string? url)
        {
            if (string.IsNullOrWhiteSpace(url) || list.Contains(url, StringComparer.Ordinal)) return;
            list.Add(url);
            var safe = PlatformIo.PrepareRemoteMediaUrlForWebRequest(url);
            if (!string.Equals(safe, url, StringComparison.Ordinal) && !list.Contains(safe, StringComparer.Ordinal)) list.Add(safe);
        }

        /// <summary>The bootstrap's own content-network URL of a media path, when its mode sends media there.</summary>
        /// <summary>
        /// A logical path from a story or configuration file may become a URL only when it stays below the
        /// content root (no "..", no rooted path, no other scheme) or is itself an http/https URL.
        /// </summary>
        private static bool IsRemoteMediaPathAllowed(string normalizedPath, string operation)
        {
            if (normalizedPath.Length == 0) return true;
            var allowed = IsAbsoluteHttpText(normalizedPath)
                ? LogicalPathGuard.IsHttpUrl(normalizedPath)
                : LogicalPathGuard.IsSafeRelative(normalizedPath);
            if (!allowed) PlatformLog.LogWarning($"[LoadManager] {operation} 拒绝非法资源路径: {normalizedPath}");
            return allowed;
        }

        private static bool IsAbsoluteHttpText(string path) =>
            path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

        private static void LogRefusedUrl(string operation, string url) =>
            PlatformLog.LogWarning($"[LoadManager] {operation} 拒绝非 http/https 地址: {url}");

        // ---------------------------------------------------------------- probe

        /// <summary>
        /// Tells a playable video from an error page before the player is pointed at it: a HEAD of type
        /// video is a hit, an HTML HEAD a miss; anything else is decided by the first 128 bytes.
        /// </summary>
        public IEnumerator CoProbeRemoteMediaUrl(string? url, Action<bool, string>? callback)
        {
            if (string.IsNullOrEmpty(url))
            {
                callback?.Invoke(false, "empty url");
                yield break;
            }
            var requestUrl = PlatformIo.PrepareRemoteMediaUrlForWebRequest(url);
            if (!LogicalPathGuard.IsHttpUrl(requestUrl))
            {
                LogRefusedUrl(nameof(CoProbeRemoteMediaUrl), requestUrl);
                callback?.Invoke(false, "unsupported url");
                yield break;
            }

            using (var head = WebRequest.Head(requestUrl))
            {
                head.timeout = RemoteProbeTimeoutSeconds;
                yield return head.SendWebRequest();
                if (head.result == WebRequest.Result.Success)
                {
                    var headType = head.GetResponseHeader("Content-Type") ?? string.Empty;
                    if (IsHtmlContentType(headType))
                    {
                        callback?.Invoke(false, $"head html, status={head.responseCode}");
                        yield break;
                    }
                    if (headType.Contains("video/", StringComparison.OrdinalIgnoreCase))
                    {
                        callback?.Invoke(true, "head video");
                        yield break;
                    }
                }
            }

            using var sample = WebRequest.Get(requestUrl);
            sample.SetRequestHeader("Range", ProbeRangeHeader);
            sample.timeout = RemoteProbeTimeoutSeconds;
            yield return sample.SendWebRequest();
            if (sample.result != WebRequest.Result.Success)
            {
                callback?.Invoke(false, $"range fail status={sample.responseCode}, err={sample.error}");
                yield break;
            }
            var type = sample.GetResponseHeader("Content-Type") ?? string.Empty;
            var body = sample.downloadHandler.data;
            if (!IsHtmlContentType(type) && PlatformIo.RemoteDownloadSampleLooksLikePlayableMedia(body))
                callback?.Invoke(true, "range sample ok");
            else
                callback?.Invoke(false, $"range not media, type={type}, bytes={body?.Length ?? 0}");
        }

        private static bool IsHtmlContentType(string? contentType) =>
            contentType != null && contentType.Contains("text/html", StringComparison.OrdinalIgnoreCase);

        // ---------------------------------------------------------------- sprites

        /// <summary>
        /// Downloads the first candidate that is a real image larger than 3 x 3 pixels and makes a centred
        /// sprite of it (100 pixels per unit); null when every candidate fails. With
        /// <paramref name="readableForAlphaHit"/> the texture keeps CPU-readable pixels for alpha hit tests.
        /// </summary>
        public IEnumerator CoLoadSpriteFromRemoteMediaCandidates(string? logicalPath, Action<Sprite?>? callback, bool readableForAlphaHit)
        {
            if (string.IsNullOrEmpty(logicalPath) || !IsRemoteMediaPathAllowed(PlatformIo.NormalizeGameProducePath(logicalPath), nameof(CoLoadSpriteFromRemoteMediaCandidates)))
            {
                callback?.Invoke(null);
                yield break;
            }
            var mediaBase = BootstrapVideoCdnBase;
            var apiBase = BootstrapRuntime.ApiBaseUrl;
            var refusalLogged = false;
            foreach (var candidate in PlatformIo.BuildStoryImagePathCandidates(logicalPath))
            {
                var normalized = PlatformIo.NormalizeGameProducePath(candidate);
                foreach (var baseUrl in PlatformIo.BuildBootstrapMediaUrlCandidates(mediaBase, apiBase, normalized))
                {
                    var url = PlatformIo.PrepareRemoteMediaUrlForWebRequest(baseUrl);
                    if (!LogicalPathGuard.IsHttpUrl(url))
                    {
                        if (!refusalLogged) LogRefusedUrl(nameof(CoLoadSpriteFromRemoteMediaCandidates), url);
                        refusalLogged = true;
                        continue;
                    }
                    using var request = WebRequest.GetTexture(url, readableForAlphaHit);
                    request.timeout = RemoteTextureTimeoutSeconds;
                    yield return request.SendWebRequest();

                    var texture = DownloadHandlerTexture.GetContent(request);
                    var accepted = request.result == WebRequest.Result.Success
                        && !IsHtmlContentType(request.GetResponseHeader("Content-Type"))
                        && texture != null && texture.width > 3 && texture.height > 3;
                    if (!accepted)
                    {
                        if (texture != null) Destroy(texture);
                        continue;
                    }
                    if (readableForAlphaHit)
                    {
                        var readable = EnsureReadableTexture(texture);
                        if (readable != null && !ReferenceEquals(readable, texture))
                        {
                            Destroy(texture);
                            texture = readable;
                        }
                    }
                    var sprite = Sprite.Create(texture, new Rect(0f, 0f, texture!.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
                    callback?.Invoke(sprite);
                    yield break;
                }
            }
            callback?.Invoke(null);
        }

        // ---------------------------------------------------------------- audio

        /// <summary>Tries the prioritised audio candidates through their temp files; the first playable clip wins.</summary>
        public IEnumerator CoLoadAudioClipFromRemoteMediaCandidates(string? logicalPath, Action<AudioClip?>? callback)
        {
            if (string.IsNullOrEmpty(logicalPath))
            {
                callback?.Invoke(null);
                yield break;
            }
            var refusalLogged = false;
            foreach (var candidate in BuildPrioritizedRemoteAudioUrlCandidates(logicalPath))
            {
                var url = PlatformIo.PrepareRemoteMediaUrlForWebRequest(candidate);
                if (!LogicalPathGuard.IsHttpUrl(url))
                {
                    if (!refusalLogged) LogRefusedUrl(nameof(CoLoadAudioClipFromRemoteMediaCandidates), url);
                    refusalLogged = true;
                    continue;
                }
                AudioClip? clip = null;
                yield return CoLoadAudioClipViaTempFile(url, ResolveAudioTypeFromUrl(url), c => clip = c);
                if (IsPlayableRemoteAudioClip(clip))
                {
                    callback?.Invoke(clip);
                    yield break;
                }
            }
            callback?.Invoke(null);
        }

        /// <summary>
        /// Decodes the URL's temp file when one that looks like audio is on disk; otherwise downloads the URL
        /// into it first. Null when the download fails, is not audio, or cannot be written.
        /// </summary>
        public IEnumerator CoLoadAudioClipViaTempFile(string? url, AudioType audioType, Action<AudioClip?>? callback)
        {
            if (url == null || !LogicalPathGuard.IsHttpUrl(url))
            {
                LogRefusedUrl(nameof(CoLoadAudioClipViaTempFile), url ?? string.Empty);
                callback?.Invoke(null);
                yield break;
            }
            RemoteAudioCache.EnsureSwept();
            var tempPath = BuildBootstrapAudioCachePath(url, ResolveAudioFileExtension(audioType, url));
            var tempUrl = new Uri(tempPath).AbsoluteUri;

            if (File.Exists(tempPath) && LooksLikeAudioBytes(ReadFileHead(tempPath)))
            {
                AudioClip? cached = null;
                yield return CoTryDownloadAudioClipFromUrl(tempUrl, audioType, false, c => cached = c);
                if (IsPlayableRemoteAudioClip(cached))
                {
                    RemoteAudioCache.Touch(tempPath);
                    callback?.Invoke(cached);
                    yield break;
                }
            }

            byte[] body;
            using (var request = WebRequest.Get(url))
            {
                request.timeout = RemoteAudioDownloadTimeoutSeconds;
                yield return request.SendWebRequest();
                if (request.result != WebRequest.Result.Success)
                {
                    callback?.Invoke(null);
                    yield break;
                }
                body = request.downloadHandler.data;
            }
            if (!LooksLikeAudioBytes(body) || !TryWriteAudioTempFile(tempPath, body))
            {
                callback?.Invoke(null);
                yield break;
            }

            AudioClip? downloaded = null;
            yield return CoTryDownloadAudioClipFromUrl(tempUrl, audioType, false, c => downloaded = c);
            callback?.Invoke(downloaded);
        }

        /// <summary>
        /// Loads one URL as an audio clip of the given type: an http/https download, or one of this loader's
        /// own temp files through a file URL. Null unless the clip is playable. <paramref name="compressed"/>
        /// only shows in the log: clips here always decode whole.
        /// </summary>
        public IEnumerator CoTryDownloadAudioClipFromUrl(string? url, AudioType audioType, bool compressed, Action<AudioClip?>? callback)
        {
            AudioClip? clip;
            url ??= string.Empty;
            if (TryGetAudioTempFilePath(url, out var localPath))
            {
                var load = AudioClip.LoadFromFileAsync(localPath);
                var started = Time.realtimeSinceStartupAsDouble;
                while (!load.isDone && Time.realtimeSinceStartupAsDouble - started < RemoteAudioClipTimeoutSeconds) yield return null;
                if (!load.isDone)
                {
                    Destroy(load.clip);
                    callback?.Invoke(null);
                    yield break;
                }
                clip = load.clip;
                if (clip.loadState == AudioDataLoadState.Failed)
                {
                    LogAudioDecodeFailure(url, compressed, "loadState=" + clip.loadState);
                    Destroy(clip);
                    callback?.Invoke(null);
                    yield break;
                }
            }
            else if (LogicalPathGuard.IsHttpUrl(url))
            {
                using var request = WebRequest.Get(url);
                request.timeout = RemoteAudioClipTimeoutSeconds;
                yield return request.SendWebRequest();
                if (request.result != WebRequest.Result.Success)
                {
                    callback?.Invoke(null);
                    yield break;
                }
                var bytes = request.downloadHandler.data;
                clip = AudioClip.LoadFromBytes(bytes, audioType, Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath));
                if (clip == null)
                {
                    LogAudioDecodeFailure(url, compressed, $"{bytes.Length} bytes are not decodable {audioType} audio");
                    callback?.Invoke(null);
                    yield break;
                }
            }
            else
            {
                LogRefusedUrl(nameof(CoTryDownloadAudioClipFromUrl), url);
                callback?.Invoke(null);
                yield break;
            }

            var waitStarted = Time.realtimeSinceStartupAsDouble;
            while (clip.loadState == AudioDataLoadState.Loading && Time.realtimeSinceStartupAsDouble - waitStarted < RemoteAudioLoadWaitSeconds)
                yield return null;
            if (!IsPlayableRemoteAudioClip(clip))
            {
                Destroy(clip);
                clip = null;
            }
            callback?.Invoke(clip);
        }

        /// <summary>A file URL is taken only when it names a file of the temporary cache folder, where the temp audio lives.</summary>
        private static bool TryGetAudioTempFilePath(string? url, out string localPath)
        {
            localPath = string.Empty;
            if (string.IsNullOrEmpty(url) || !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return false;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
            var full = Path.GetFullPath(uri.LocalPath);
            var folder = Path.GetFullPath(Application.temporaryCachePath);
            if (!folder.EndsWith(Path.DirectorySeparatorChar)) folder += Path.DirectorySeparatorChar;
            if (!full.StartsWith(folder, StringComparison.Ordinal)) return false;
            localPath = full;
            return true;
        }

        private static void LogAudioDecodeFailure(string url, bool compressed, string error) =>
            PlatformLog.LogWarning(string.Format("[LoadManager] 远程音效解码失败 url={0} compressed={1} err={2}", url, compressed ? "True" : "False", error));

        private static byte[]? ReadFileHead(string path)
        {
            try
            {
                using var file = File.OpenRead(path);
                var head = new byte[16];
                var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                return head[..read];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static bool TryWriteAudioTempFile(string path, byte[] body)
        {
            try
            {
                AtomicFile.WriteAllBytes(path, body);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.LogWarning("[LoadManager] 音效临时文件写入失败: " + e.Message);
                return false;
            }
        }

        /// <summary>Loaded, longer than 10 ms, with channels and a sample rate.</summary>
        public static bool IsPlayableRemoteAudioClip(AudioClip? clip) =>
            clip != null && clip.loadState == AudioDataLoadState.Loaded && clip.length > 0.01f && clip.channels > 0 && clip.frequency > 0;

        /// <summary>ID3, OggS or RIFF, or an MPEG frame sync; anything else, an HTML page included, is not audio.</summary>
        public static bool LooksLikeAudioBytes(byte[]? bytes)
        {
            if (bytes == null || bytes.Length < 4) return false;
            if (bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3') return true;
            if (bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return true;
            if (bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return true;
            return bytes[0] == 0xFF && bytes[1] >= 0xE0;
        }

        /// <summary>The extension the URL names (".ogg", ".wav", ".m4a", ".aac" in that order), else the type's own.</summary>
        public static string ResolveAudioFileExtension(AudioType audioType, string? url)
        {
            var lower = (url ?? string.Empty).ToLowerInvariant();
            foreach (var ext in new[] { ".ogg", ".wav", ".m4a", ".aac" })
            {
                if (lower.Contains(ext, StringComparison.Ordinal)) return ext;
            }
            return audioType switch
            {
                AudioType.OGGVORBIS => ".ogg",
                AudioType.WAV => ".wav",
                _ => ".mp3",
            };
        }

        public static AudioType ResolveAudioTypeFromUrl(string? url)
        {
            var lower = (url ?? string.Empty).ToLowerInvariant();
            if (lower.Contains(".mp3", StringComparison.Ordinal)) return AudioType.MPEG;
            if (lower.Contains(".ogg", StringComparison.Ordinal)) return AudioType.OGGVORBIS;
            if (lower.Contains(".wav", StringComparison.Ordinal)) return AudioType.WAV;
            if (lower.Contains(".m4a", StringComparison.Ordinal) || lower.Contains(".aac", StringComparison.Ordinal)) return AudioType.ACC;
            return AudioType.MPEG;
        }

        /// <summary>The temp file of a remote audio URL in the temporary cache folder, named by the URL's SHA-256.</summary>
        public static string BuildBootstrapAudioCachePath(string? url, string? ext) => RemoteAudioCache.BuildPath(url, ext);

        /// <summary>Removes temp audio files unused for a week; runs at most once per run, on the first call.</summary>
        internal static void SweepStaleRemoteAudioTempFiles() => RemoteAudioCache.EnsureSwept();

        // ---------------------------------------------------------------- readable textures

        /// <summary>
        /// A CPU-readable copy of <paramref name="source"/> (8-bit RGBA, no mipmaps), or the texture itself when
        /// it is readable already; null for no texture or when the copy fails.
        /// </summary>
        public static Texture2D? EnsureReadableTexture(Texture? source)
        {
            if (source == null) return null;
            if (source is Texture2D { isReadable: true } readable) return readable;
            var previous = RenderTexture.active;
            RenderTexture? target = null;
            try
            {
                target = RenderTexture.GetTemporary(source.width, source.height, 0);
                Graphics.Blit(source, target);
                RenderTexture.active = target;
                var copy = new Texture2D(source.width, source.height) { name = source.name };
                copy.ReadPixels(new RectInt(0, 0, source.width, source.height), 0, 0);
                copy.Apply();
                return copy;
            }
            catch (Exception e)
            {
                PlatformLog.LogWarning("[LoadManager] 可读纹理复制失败: " + e.Message);
                return null;
            }
            finally
            {
                RenderTexture.active = previous;
                if (target != null) RenderTexture.ReleaseTemporary(target);
            }
        }

        /// <summary>
        /// The same sprite over <paramref name="readableTexture"/>: the source's rectangle kept inside the new
        /// texture, its pivot and pixels per unit; the source itself when either is missing.
        /// </summary>
        public static Sprite? CreateSpriteWithReadableTexture(Sprite? source, Texture2D? readableTexture)
        {
            if (source == null || readableTexture == null) return source;
            var width = readableTexture.width;
            var height = readableTexture.height;
            // The source's own rectangle even when the copy has the texture's size: a sprite cut from part of
            // its texture must stay that part.
            var from = source.textureRect.width > 0 && source.textureRect.height > 0 ? source.textureRect : source.rect;
            var x = Math.Clamp(from.x, 0f, width - 1);
            var y = Math.Clamp(from.y, 0f, height - 1);
            var w = Math.Clamp(from.width, 1f, width - x);
            var h = Math.Clamp(from.height, 1f, height - y);

            var size = source.rect;
            var pivot = size.width > 0.00001f && size.height > 0.00001f
                ? new Vector2(Math.Clamp(source.pivot.X / size.width, 0f, 1f), Math.Clamp(source.pivot.Y / size.height, 0f, 1f))
                : new Vector2(0.5f, 0.5f);
            var pixelsPerUnit = source.pixelsPerUnit > 0 ? source.pixelsPerUnit : 100f;
            return Sprite.Create(readableTexture, new Rect(x, y, w, h), pivot, pixelsPerUnit, 0, SpriteMeshType.FullRect) ?? source;
        }
    }
}
