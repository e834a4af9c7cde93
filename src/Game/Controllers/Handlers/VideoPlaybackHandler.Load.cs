/*
 * Brings a node's clip into the view from a web address, a content-network stream or a packaged
 * asset, and skips the node when no source works. LoadClipSource is the coroutine in charge: it
 * refuses unacceptable paths, picks the source and hands over to LoadFromContentNetwork or
 * LoadClipAsset. A remote attempt that neither loads an address nor ends the run continues with
 * the packaged asset. RemoteOutcome and run.Ended carry that result back between the coroutines.
 * Remote paths need a file extension, packaged ones are looked up without it.
 */
using System;
using System.Collections;
using Engine;
using ZududIvedUdozivavu.Analytics;
using Engine.Video;
using LoadManagerFramework;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Loading the clip source: a web address, the content network, or a packaged clip asset.
    public partial class VideoPlaybackHandler
    {
        /// <summary>The packaged resource path a node's clip path names (story clips by bare file name live in the story folder).</summary>
        internal static string NormalizeClipResourcePath(string? videoClipPath)
        {
            // Examples: "Assets/Resources/GameResources/x/a.mp4" becomes "GameResources/x/a.mp4",
            // "a.mp4" gets the story folder in front, and "x/a.mp4" stays as it is. Null or empty
            // yields the story folder alone. The prefixes are case-sensitive, and the extension is
            // kept for the caller to handle.
            var path = videoClipPath ?? "";
            if (path.StartsWith("Assets/Resources/", StringComparison.Ordinal)) return path.Substring("Assets/Resources/".Length);
            if (path.StartsWith("Resources/", StringComparison.Ordinal)) return path.Substring("Resources/".Length);
            if (path.StartsWith("GameResources/", StringComparison.Ordinal)) return path;
            if (!path.Contains('/')) return StoryVideoFolder + path;
            return path;
        }

        /// <summary>
        /// A clip path from a story file may only name a packaged resource below the content root, or an http(s)
        /// address; anything else (absolute paths, "..", other schemes or player options) is refused.
        /// </summary>
        internal static bool IsAcceptableClipPath(string? videoClipPath)
        {
            // An empty path is not refused here; whether anything can be loaded for it is decided
            // by the later steps.
            if (string.IsNullOrEmpty(videoClipPath)) return true;
            // Whatever starts with "http", in any letter case, is judged as an address only, so it
            // can't pass as a relative path instead.
            if (videoClipPath.StartsWith("http", StringComparison.OrdinalIgnoreCase)) return LogicalPathGuard.IsHttpUrl(videoClipPath);
            return LogicalPathGuard.IsSafeRelative(videoClipPath);
        }

        private IEnumerator LoadClipSource(PlayRun run)
        {
            var node = run.Node;
            var id = node.nodeId;
            var clipPath = node.videoClipPath ?? "";

            // Checked before the path reaches the player or the loader. A refused path costs the
            // story this clip only: the run is skipped and ends here.
            if (!IsAcceptableClipPath(clipPath))
            {
                Warn("[VideoPlaybackHandler] 视频路径不安全，已拒绝并跳过此视频 nodeId=" + id + ", videoClipPath=" + clipPath);
                yield return Skip(run, true, "UnsafeVideoClipPath");
                yield break;
            }

            // A direct address goes to the view unchanged, with no probe, no preload and no
            // packaged clip to fall back on.
            if (clipPath.StartsWith("http", StringComparison.Ordinal))
            {
                if (view != null) view.LoadVideoURL(clipPath, node.IsLoopingPlayback, node.volume);
                yield break;
            }

            var remote = IsRemoteUrlMode();
            // Packaged mode starts preloading the next video straight away; in remote mode
            // preloading starts only after an address for the current clip has been handed to the
            // view.
            if (!remote) StartPreloadNextVideo(node);

            var resourcePath = NormalizeClipResourcePath(clipPath);
            if (remote) resourcePath = PlatformIo.EnsureVideoFileExtension(resourcePath);
            else
            {
                // Packaged resources are looked up by a path without the video extension. The
                // check for further dots in the name only adds a log line; the loading route stays
                // the same.
                resourcePath = PlatformIo.StripKnownVideoExtension(resourcePath);
                if (PlatformIo.VideoFileNameHasInternalDot(resourcePath))
                    Info("[VideoPlaybackHandler] 多重点资源走统一 Resources LoadAll path=" + resourcePath + ", nodeId=" + id);
            }
            Info(string.Format("[VideoPlaybackHandler] 加载视频 nodeId={0}, resourcePath={1}, videoClipPath={2}, bootstrapRemote={3}", id, resourcePath, clipPath, remote));

            if (remote)
            {
                var outcome = new RemoteOutcome();
                yield return LoadFromContentNetwork(run, resourcePath, outcome);
                // Three results are possible: an address was loaded, the run was ended, or
                // neither. Only the last goes on, and the extension added for the network is
                // removed again for the packaged lookup.
                if (run.Ended || outcome.UrlLoaded) yield break;
                resourcePath = PlatformIo.StripKnownVideoExtension(resourcePath);
            }

            yield return LoadClipAsset(run, resourcePath);
        }

        /// <summary>
        /// Iterator methods can have neither out parameters nor a plain return value, so the result
        /// comes back in this object.
        /// </summary>
        private sealed class RemoteOutcome
        {
            public bool UrlLoaded;
        }

        /// <summary>Probes the content-network candidates and loads the first good one; may fall back to the local clip.</summary>
        private IEnumerator LoadFromContentNetwork(PlayRun run, string resourcePath, RemoteOutcome outcome)
        {
            var node = run.Node;
            var id = node.nodeId;
            var loader = LoadManager.Instance;
            // Each branch below that leaves without choosing an address calls
            // NotifyRemoteStreamLoadEnd first; a new early exit has to do the same.
            NotifyRemoteStreamLoadBegin();

            var candidates = loader.BuildRemoteMediaUrlCandidates(resourcePath);
            string? url = null;
            foreach (var candidate in candidates)
            {
                // Declared inside the loop, so each probe's callback writes to its own variables
                // and a late answer can't be taken for the next candidate's. The wait after the
                // probe covers an answer that comes later than the probe coroutine's end.
                var done = false;
                var ok = false;
                var detail = "";
                yield return loader.CoProbeRemoteMediaUrl(candidate, (good, text) =>
                {
                    done = true;
                    ok = good;
                    detail = text;
                });
                while (!done) yield return null;
                Info(string.Format("[VideoPlaybackHandler] Bootstrap URL 探测: ok={0}, {1}, url={2}", ok, detail, candidate));
                if (!ok) continue;
                // The order of the candidates is their priority: the first good one wins and the
                // rest are not probed.
                url = candidate;
                break;
            }

            if (url == null)
            {
                var first = candidates.Count > 0 ? candidates[0] : null;
                // With no good candidate, the outcome depends on whether the chapter requires
                // online media. If not, the packaged clip or an unconfirmed address may serve; if
                // so, the packaged clip is not used.
                if (!ChapterOnlineMediaRequirement.IsActive)
                {
                    // Leaves with UrlLoaded still false and the run not ended, which makes
                    // LoadClipSource go on to the packaged clip. The viewer is told only when the
                    // network is down.
                    if (HdOnlineMediaPreference.PreferOnlineHd)
                    {
                        Info("[VideoPlaybackHandler] 高清 CDN 探测失败，静默回退本地 nodeId=" + id + ", path=" + resourcePath);
                        NotifyRemoteStreamLoadEnd();
                        if (!ChapterOnlineMediaRequirement.IsNetworkReachable) ShowToast("网络断开，已用低清继续");
                        yield break;
                    }
                    if (first == null)
                    {
                        NotifyRemoteStreamLoadEnd();
                        Error("[VideoPlaybackHandler] Bootstrap 远程视频 URL 为空: " + resourcePath);
                        yield return Skip(run, false, "BootstrapUrlEmpty");
                        yield break;
                    }
                    // A failed probe is not treated as final: the first candidate still goes to
                    // the player. Only an empty candidate list leads to a skip here.
                    Warn("[VideoPlaybackHandler] Bootstrap 全部 URL 探测失败（CDN 可能未上传该 mp4），仍尝试首个候选: " + first);
                    url = first;
                }
                else
                {
                    NotifyRemoteStreamLoadEnd();
                    // With a network, the first candidate is tried in spite of its failed probe;
                    // without one, trying it is pointless and the offline handling starts.
                    if (ChapterOnlineMediaRequirement.IsNetworkReachable)
                    {
                        if (first == null)
                        {
                            Error("[VideoPlaybackHandler] Bootstrap 远程视频 URL 为空: " + resourcePath);
                            NotifyPossibleOffline("forced_cdn_url_empty");
                            VideoTransitionWaitAnalytics.CompleteFailure("load_fail", id);
                            yield return Skip(run, false, "BootstrapUrlEmpty");
                            yield break;
                        }
                        Warn("[VideoPlaybackHandler] Bootstrap 全部 URL 探测失败（CDN 可能未上传该 mp4），仍尝试首个候选: " + first);
                        url = first;
                    }
                    else
                    {
                        // The offline dialogue takes over; the node stays current until it is resolved.
                        NotifyPossibleOffline("forced_cdn_probe_fail");
                        if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();
                        VideoTransitionWaitAnalytics.CompleteFailure("load_fail", id);
                        // Ends the run without a skip, so the story does not move on, and keeps
                        // LoadClipSource from loading the packaged clip behind the offline
                        // dialogue.
                        run.Ended = true;
                        yield break;
                    }
                }
            }

            if (view != null) view.LoadVideoURL(url, node.IsLoopingPlayback, node.volume, BuildVideoResourceKey(node.videoClipPath));
            if (storyPlayer != null && storyPlayer.videoSpeedController != null && view != null && view.VideoPlayer is { } engine)
                storyPlayer.ApplyConfiguredPlaybackSpeed(engine);
            // The current clip is already with the view at this point, so a failure to preload
            // later clips is only logged and does not disturb it.
            try
            {
                if (preloadHandler != null) preloadHandler.StartLayeredPreloadImmediate(node);
            }
            catch (Exception e)
            {
                Warn("[VideoPlaybackHandler] Bootstrap 预加载启动失败: " + e.Message);
            }
            // Set before the player's address is checked: if that check fails, the run ends in a
            // skip alone and LoadClipSource does not load a packaged clip as well.
            outcome.UrlLoaded = true;
            Info("[VideoPlaybackHandler] Bootstrap CDN 直链: " + url);

            // Read from the view after loading; a missing player or an empty address means that
            // the view has nothing to stream.
            var player = view != null ? view.VideoPlayer : null;
            if (player == null || string.IsNullOrEmpty(player.url))
            {
                Error("【视频加载】Bootstrap 远程模式但 VideoPlayer.url 无效: " + id);
                yield return Skip(run, false, "BootstrapUrlInvalid");
            }
        }

        /// <summary>The clip asset: preload cache, the loader's memory cache, the chapter-preview folder, an asynchronous load.</summary>
        private IEnumerator LoadClipAsset(PlayRun run, string resourcePath)
        {
            var node = run.Node;
            var id = node.nodeId;
            var loader = LoadManager.Instance;

            // The sources are tried from cheapest to slowest, each only while clip is still null.
            // The returned flag is used for the log alone; what counts is whether a clip came
            // back.
            var usedPreload = TryConsumePreloadedClip(resourcePath, out var clip);
            // A clip stored under the wrong path would show the wrong scene, so one whose name
            // doesn't match is dropped and the search goes on with the next source.
            if (clip != null && !IsVideoClipNameMatchResourcePath(clip, resourcePath))
            {
                Warn("[VideoPlaybackHandler] 预加载片源错绑，丢弃 clip.name=" + clip.name + " path=" + resourcePath);
                clip = null;
            }
            Info(string.Format("[VideoPlaybackHandler] 预加载结果 usedPreload={0}, videoClip={1}, skipClip={2}", usedPreload, clip != null ? "非null" : "null", false));

            if (clip == null)
            {
                clip = loader.TryGetCachedAsset<VideoClip>(resourcePath);
                if (clip != null && !IsVideoClipNameMatchResourcePath(clip, resourcePath))
                {
                    Warn("[VideoPlaybackHandler] 缓存片源错绑，丢弃 clip.name=" + clip.name + " path=" + resourcePath + " original=" + clip.originalPath);
                    clip = null;
                }
                Info("[VideoPlaybackHandler] 内存缓存查询 nodeId=" + id + ", resourcePath=" + resourcePath + ", videoClip=" + (clip != null ? "命中" : "未命中，转异步加载"));
            }

            // A story clip may also exist in the preview folder: ".../StoryVideos/a" is then
            // looked up as ".../ChapterPreviewVideos/a". For other folders the replacement changes
            // nothing, so the flag prevents a second lookup of the same path.
            var isStoryFolder = resourcePath.Contains("StoryVideos", StringComparison.Ordinal);
            var previewPath = resourcePath.Replace("StoryVideos", "ChapterPreviewVideos", StringComparison.Ordinal);
            if (clip == null && isStoryFolder) clip = loader.TryGetCachedAsset<VideoClip>(previewPath);

            if (clip == null)
            {
                Info("[VideoPlaybackHandler] 同步未命中，进入异步加载 nodeId=" + id + ", resourcePath=" + resourcePath);
                // The loader answers through Receive while this coroutine polls Done once per
                // frame. If the answer arrives during the call itself, no frame is lost.
                var answer = new ClipAnswer();
                loader.LoadAsync<VideoClip>(resourcePath, answer.Receive, false);
                while (!answer.Done) yield return null;
                clip = answer.Clip;
                // Not the end yet for a story clip: the preview folder gets its own asynchronous
                // load before the node is given up.
                if (clip == null)
                {
                    Error("【视频加载】异步加载失败：" + resourcePath);
                    Error("【视频加载】请检查：1. 路径是否正确 2. 资源是否在Resources目录 3. 资源是否已正确导入");
                }
                Info(string.Format("[VideoPlaybackHandler] 异步加载完成 nodeId={0}, loadCompleted={1}, videoLoadSuccess={2}, videoClip={3}", id, answer.Done, clip != null, clip != null ? clip.name : "null"));

                if (clip == null && isStoryFolder)
                {
                    var preview = new ClipAnswer();
                    loader.LoadAsync<VideoClip>(previewPath, preview.Receive, false);
                    while (!preview.Done) yield return null;
                    clip = preview.Clip;
                    Info("[VideoPlaybackHandler] 预览目录异步回退 nodeId=" + id + ", path=" + previewPath + ", 结果=" + (clip != null ? "命中" : "未命中"));
                }

                // Both folders have failed by now, so the node is skipped and the story continues
                // without this clip.
                if (clip == null)
                {
                    Warn("【视频加载】⚠️⚠️⚠️ 视频加载失败（videoLoadSuccess=false），跳过视频播放并处理下一个节点: " + id);
                    yield return Skip(run, true, "VideoLoadFailed");
                    yield break;
                }
            }

            // The engine may have released the clip since it was cached or answered.
            if (!clip.IsLive())
            {
                Info("[VideoPlaybackHandler] 非WebGL兜底 LoadManager/Resources nodeId=" + id + ", resourcePath=" + resourcePath);
                // This load is synchronous, and no yield lies between it and the hand-over to the
                // view, so the new clip is used in the same frame.
                clip = loader.Load<VideoClip>(resourcePath);
                if (clip == null)
                {
                    Error("【视频循环】无法加载视频：" + resourcePath);
                    Warn("【视频加载】视频加载失败，跳过视频播放，直接处理下一个节点: " + id);
                    yield return Skip(run, false, "NonWebGLLoadFailed");
                    yield break;
                }
                Info("[VideoPlaybackHandler] 非WebGL兜底加载成功 nodeId=" + id + ", clipName=" + clip.name + ", resourcePath=" + resourcePath);
            }

            if (view != null && clip != null)
            {
                view.LoadVideoClip(clip, node.IsLoopingPlayback, node.volume, resourcePath);
                // Applied after loading, to the player that now holds the clip, and only when the
                // story has a speed controller.
                if (storyPlayer != null && storyPlayer.videoSpeedController != null) storyPlayer.ApplyConfiguredPlaybackSpeed(view.VideoPlayer);
                yield break;
            }
            // Reached when there is no view to take the clip; the run is skipped so that the story
            // does not stop on this node.
            Error("【视频加载】非WebGL平台但没有有效的videoClip，跳过视频播放: " + id);
            yield return Skip(run, true, "NoValidVideoClip");
        }

        /// <summary>The one answer of an asynchronous clip load.</summary>
        private sealed class ClipAnswer
        {
            /// <summary>
            /// Kept apart from Clip because a null clip is a valid answer: it means the load
            /// failed, while a false Done means it is still running.
            /// </summary>
            public bool Done;
            public VideoClip? Clip;

            public void Receive(VideoClip? clip)
            {
                Done = true;
                Clip = clip;
            }
        }
    }
}
