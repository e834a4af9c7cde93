using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Video;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

namespace LoadManagerFramework.Strategies
{
    /// <summary>
    /// Loads from the resources packed into the app (storage method Original, and the fallback of every
    /// build). Key paths are resource-store paths without extension. Video clips whose file name keeps an
    /// inner dot (scene.intro) are looked up by exact name among their folder's clips, because a lookup
    /// by path could bind scene.intro to a clip named scene.
    /// </summary>
    public class ResourcesLoadStrategy : IAssetLoadStrategy
    {
        private const string Name = "Resources";

        // Tried in this order after a synchronous image miss at a key path without extension.
        private static readonly string[] FallbackImageExtensions = { ".png", ".jpg", ".jpeg", ".tga", ".bmp" };

        // Process-wide: a folder's clips as the resource store returned them; only non-empty arrays.
        private static readonly Dictionary<string, VideoClip[]> videoClipDirCache = new(StringComparer.Ordinal);

        private AutoPackConfigure? config;
        private AssetCacheManager? cacheManager;

        public string StrategyName => Name;

        /// <summary>The configuration is kept; key paths of the resource store carry no prefix.</summary>
        public void Initialize(AutoPackConfigure? config, string? pathPrefix)
        {
            this.config = config;
        }

        public void SetCacheManager(AssetCacheManager? cache) => cacheManager = cache;

        /// <summary>The configuration handed to <see cref="Initialize"/>.</summary>
        internal AutoPackConfigure? Config => config;

        public bool IsCached(string? path) => cacheManager != null && !string.IsNullOrEmpty(path) && cacheManager.IsAssetCached(path);

        /// <summary>Drops the cache's reference only; the resource store is not asked to release anything.</summary>
        public void UnloadAsset(string? path)
        {
            if (!string.IsNullOrEmpty(path)) cacheManager?.RemoveAsset(path);
        }

        public void UnloadAllAssets()
        {
            cacheManager?.ClearAllAssets();
            ClearVideoClipDirCache();
        }

        public static void ClearVideoClipDirCache() => videoClipDirCache.Clear();

        // ---------------------------------------------------------------- synchronous

        public T? LoadAssetSync<T>(string? path) where T : class
        {
            if (IsRefused(path)) return null;
            var key = path ?? string.Empty;
            var exact = IsExactNameMode<T>(key);
            var expected = exact ? GetExpectedVideoClipLeafName(key) : string.Empty;

            if (cacheManager != null && cacheManager.GetCachedAsset<T>(key) is { } cached && IsPresent(cached))
            {
                if (!exact || cached is VideoClip named && string.Equals(named.name, expected, StringComparison.Ordinal))
                {
                    cacheManager.RecordSyncLoadedAsset(key);
                    return cached;
                }
                PlatformLog.LogWarning("[Resources] 丢弃错误缓存 path=" + key + " expected=" + expected
                    + " cached=" + (cached is VideoClip wrong ? wrong.name : "null"));
                cacheManager.RemoveAsset(key);
            }

            if (exact)
            {
                var clip = LoadVideoClipByExactName(key);
                if (clip == null)
                {
                    PlatformLog.LogError("[Resources] 多重点 VideoClip 未精确命中 path=" + key + " expectedName=" + expected);
                    return null;
                }
                return Keep(key, clip as T, recordSync: true);
            }

            var found = Resources.Load<T>(key);
            if (IsPresent(found)) return Keep(key, found, recordSync: true);

            var wantsSprite = typeof(T) == typeof(Sprite);
            var wantsTexture = WantsTexture<T>();
            if (!wantsSprite && !wantsTexture) return null;

            EngineObject? fallback = null;
            if (!HasExtension(key))
            {
                foreach (var extension in FallbackImageExtensions)
                {
                    var texture = Resources.Load<Texture2D>(key + extension);
                    if (!texture.IsLive()) continue;
                    fallback = wantsSprite ? CreateSprite(texture) : texture;
                    if (fallback != null) break;
                }
            }
            if (fallback == null && wantsSprite) fallback = CreateSprite(Resources.Load<Texture2D>(key));
            return fallback is T typed ? Keep(key, typed, recordSync: true) : null;
        }

        // ---------------------------------------------------------------- asynchronous

        /// <summary>
        /// Never answers from the cache (the front end looks there itself) and records nothing as used
        /// synchronously; whatever it finds is cached again under the key path.
        /// </summary>
        public IEnumerator LoadAssetAsync<T>(string? path, Action<T?>? callback, bool isPreload) where T : class
        {
            if (IsRefused(path))
            {
                callback?.Invoke(null);
                yield break;
            }
            var key = path ?? string.Empty;

            if (IsExactNameMode<T>(key))
            {
                var clip = LoadVideoClipByExactName(key);
                if (clip == null)
                {
                    LogManager.LogError("[Resources] 异步多重点 VideoClip 未精确命中 path=" + key + " expectedName=" + GetExpectedVideoClipLeafName(key), LogTag.General);
                    callback?.Invoke(null);
                    yield break;
                }
                Keep(key, clip, recordSync: false);
                if (!isPreload) ReportTraffic(EstimateAssetSize(clip), key);
                callback?.Invoke(clip as T);
                yield break;
            }

            var request = Resources.LoadAsync(key, typeof(T));
            yield return request;
            if (request.asset is T found && IsPresent(found))
            {
                Keep(key, found, recordSync: false);
                var size = EstimateAssetSize(found);
                if (size > 0) ReportTraffic(size, key);
                callback?.Invoke(found);
                yield break;
            }

            if (typeof(T) == typeof(Sprite))
            {
                var textureRequest = Resources.LoadAsync(key, typeof(Texture2D));
                yield return textureRequest;
                if (textureRequest.asset is Texture2D texture && CreateSprite(texture) is { } sprite)
                {
                    Keep(key, sprite, recordSync: false);
                    ReportTraffic((long)texture.width * texture.height * 4, key);
                    callback?.Invoke(sprite as T);
                    yield break;
                }
            }

            LogManager.LogWarning("[" + Name + "策略] ❌ 加载失败: " + key, LogTag.General);
            if (typeof(T) == typeof(VideoClip))
                LogManager.LogError("[" + Name + "策略] ⚠️⚠️⚠️ 视频加载失败，请检查路径是否正确，资源是否在Resources目录下", LogTag.General);
            callback?.Invoke(null);
        }

        // ---------------------------------------------------------------- exact-name video clips

        /// <summary>The clip name a key path expects: its last segment once a known video extension is removed.</summary>
        public static string GetExpectedVideoClipLeafName(string? path) =>
            PlatformIo.GetPathLeafName(PlatformIo.StripKnownVideoExtension(path));

        /// <summary>
        /// The clip of exactly the expected name among the clips of the key path's folder, or null. A miss
        /// on the folder's remembered clips reloads the folder once, in case clips were added since.
        /// </summary>
        public static VideoClip? LoadVideoClipByExactName(string? path)
        {
            if (IsRefused(path)) return null;
            var expected = GetExpectedVideoClipLeafName(path);
            if (string.IsNullOrEmpty(expected)) return null;
            var trimmed = PlatformIo.StripKnownVideoExtension(path).Replace('\\', '/').Trim('/');
            if (trimmed.Length == 0) return null;
            var slash = trimmed.LastIndexOf('/');
            var folder = slash < 0 ? string.Empty : trimmed[..slash];

            var fromCache = videoClipDirCache.TryGetValue(folder, out var remembered) && remembered != null;
            var clips = fromCache ? remembered! : LoadAllVideoClipsInDir(folder);
            PlatformLog.Log(string.Format(CultureInfo.InvariantCulture,
                "[Resources] LoadVideoClipByExactName dir={0} expected={1} candidates={2} fromCache={3}", folder, expected, clips.Length, fromCache));

            var match = MatchClipByExactName(clips, expected, folder);
            if (match == null && fromCache)
            {
                videoClipDirCache.Remove(folder);
                clips = LoadAllVideoClipsInDir(folder);
                match = MatchClipByExactName(clips, expected, folder);
            }
            if (match != null) return match;

            if (clips.Length > 0)
                PlatformLog.LogError("[Resources] 未命中 expected=" + expected + " dir=" + folder + " names=[" + string.Join(",", clips.Select(c => c.name)) + "]");
            else
                PlatformLog.LogError("[Resources] LoadAll 为空 dir=" + folder + " path=" + path + "（Editor/Android 同函数，请确认资源已进 Resources）");
            return null;
        }

        private static VideoClip[] LoadAllVideoClipsInDir(string folder)
        {
            var clips = Resources.LoadAll<VideoClip>(folder);
            if (clips.Length > 0) videoClipDirCache[folder] = clips;
            return clips;
        }

        private static VideoClip? MatchClipByExactName(VideoClip[] clips, string expected, string folder)
        {
            foreach (var clip in clips)
            {
                if (!clip.IsLive() || !string.Equals(clip.name, expected, StringComparison.Ordinal)) continue;
                PlatformLog.Log("[Resources] 精确命中(name) dir=" + folder + " name=" + expected);
                return clip;
            }
            foreach (var clip in clips)
            {
                if (!clip.IsLive()) continue;
                var source = (clip.originalPath ?? string.Empty).Replace('\\', '/');
                if (source.Contains("/" + expected + ".", StringComparison.OrdinalIgnoreCase)
                    || source.EndsWith("/" + expected, StringComparison.OrdinalIgnoreCase)
                    || source.EndsWith("/" + expected + ".mp4", StringComparison.OrdinalIgnoreCase))
                {
                    PlatformLog.Log("[Resources] 精确命中(originalPath) dir=" + folder + " name=" + expected + " original=" + source);
                    return clip;
                }
            }
            return null;
        }

        // ---------------------------------------------------------------- helpers

        /// <summary>
        /// Traffic estimate in bytes: textures and sprites 4 bytes a pixel, audio 2 bytes a sample,
        /// text assets their data; anything else (a sprite without texture too) 1024; nothing 0.
        /// </summary>
        public static long EstimateAssetSize(object? asset)
        {
            if (!IsPresent(asset)) return 0;
            switch (asset)
            {
                case Texture texture:
                    return (long)texture.width * texture.height * 4;
                case Sprite sprite when sprite.texture is { } spriteTexture:
                    return (long)spriteTexture.width * spriteTexture.height * 4;
                case AudioClip clip:
                    return (long)clip.samples * clip.channels * 2;
                case TextAsset text:
                    return text.dataSize;
                default:
                    return 1024;
            }
        }

        private static void ReportTraffic(long bytes, string keyPath) => TrafficMonitor.Instance.RecordTraffic(bytes, "Resources", keyPath);

        private static bool IsExactNameMode<T>(string path) => typeof(T) == typeof(VideoClip) && PlatformIo.VideoFileNameHasInternalDot(path);

        private static bool WantsTexture<T>() => typeof(T) == typeof(Texture2D) || typeof(T) == typeof(Texture);

        // The extension of the last segment, if any.
        private static bool HasExtension(string path)
        {
            var dot = path.LastIndexOf('.');
            return dot > path.LastIndexOf('/') && dot > path.LastIndexOf('\\');
        }

        private static Sprite? CreateSprite(Texture2D? texture) =>
            texture.IsLive() ? Sprite.Create(texture, new Rect(0, 0, texture!.width, texture.height), new Vector2(0.5f, 0.5f), 100f) : null;

        private T? Keep<T>(string key, T? asset, bool recordSync) where T : class
        {
            if (asset == null || cacheManager == null) return asset;
            cacheManager.CacheAsset(key, asset);
            if (recordSync) cacheManager.RecordSyncLoadedAsset(key);
            return asset;
        }

        /// <summary>
        /// Key paths come from story and configuration files: one that would leave the resource store
        /// (a ".." part, a rooted path, a drive or a scheme) is refused with a warning. Blank paths go on
        /// and simply find nothing.
        /// </summary>
        private static bool IsRefused(string? path)
        {
            if (string.IsNullOrWhiteSpace(path) || LogicalPathGuard.IsSafeRelative(path)) return false;
            PlatformLog.LogWarning("[Resources] 拒绝越界路径: " + path);
            return true;
        }

        private static bool IsPresent(object? asset) => asset is EngineObject obj ? obj.IsLive() : asset != null;
    }
}
