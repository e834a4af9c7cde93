/*
 * Drives video playback for the story view: it sets up a player adapter, loads and prepares
 * sources, controls playback and releases textures. InitializeVideoPlayer builds the adapter and
 * the render strategy; the adapter's events then pass through the internal handlers, which filter
 * them and look after the last-frame overlay and textures before raising the view's public events.
 * The usual order is load, prepare, play. Most control goes through currentVideoPlayer, while
 * clearing, resetting, replay and the tool methods near the end work on the videoPlayer field
 * directly. Pause state, expected address, textures and buffer estimate are shared with the other
 * parts of the class.
 */
using System;
using System.Collections;
using Engine;
using Engine.UI;
using Engine.Video;
using LoadManagerFramework;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // Video part of the story view: the only road from the story runtime to the video player. It drives an
    // IVideoPlayer that decodes into a render texture and shows that texture through the render strategy.
    public partial class StoryPlayerView
    {
        public RawImage? videoDisplay;
        public CanvasGroup? videoContainer;
        public Image? imageDisplay;
        public RawImage? lastFrameOverlayDisplay;
        public CanvasGroup? lastFrameOverlayGroup;
        /// <summary>The engine player behind the active adapter; exchanged with the standby's on an activation.</summary>
        public VideoPlayer? videoPlayer;
        /// <summary>The mini-game host's native player; handed to the factory, unused on Android.</summary>
        public Behaviour? weChatVideoPlayer;
        /// <summary>
        /// Null until InitializeVideoPlayer has succeeded, so methods that use it test for that
        /// first.
        /// </summary>
        public IVideoPlayer? currentVideoPlayer;
        /// <summary>
        /// May stay null although the adapter exists; PlayVideo then skips the strategy's show
        /// step.
        /// </summary>
        public IVideoRenderStrategy? renderStrategy;
        public RectTransform? subtitleContainer;
        public SubtitleController? subtitleController;
        public RectTransform? textOverlayRoot;

        /// <summary>
        /// The view owns this texture: ClearVideoPlayerState releases and destroys it, and a
        /// delayed reset hands it over for later release.
        /// </summary>
        public RenderTexture? currentVideoTexture;
        public RenderTexture? nextVideoTexture;
        public int androidTextureReleaseUnloadCounter;
        public const int AndroidTextureReleaseUnloadInterval = 8;
        public const string StandbyVideoPlayerHostName = "StandbyVideoPlayerHost";
        public IVideoPlayer? standbyVideoPlayer;
        public VideoPlayer? standbyEnginePlayer;
        public RenderTexture? standbyVideoTexture;
        /// <summary>
        /// Compared by exact, case-sensitive match to tell which resource the standby holds; null
        /// while it is idle.
        /// </summary>
        public string? standbyResourceKey;
        public string? activeResourceKey;
        public float standbyPendingVolume = 1f;
        public RenderTexture? lastFrameTexture;
        /// <summary>
        /// The view's own pause flag, kept apart from the adapter's state. The progress bar and the
        /// buffer estimate read it as well.
        /// </summary>
        public bool isPaused;
        public bool isLastFrameOverlayVisible;
        public const string LastFrameLogPrefix = "StoryPlayerView.LastFrame";
        public Coroutine? delayedHideLastFrameCoroutine;
        /// <summary>The address on the active engine player; a started event from another address is a late one.</summary>
        public string expectedVideoUrl = "";
        public string currentWeChatVideoUrl = "";
        public float platformNativeVolume = 1f;
        public string platformNativeUrl = "";
        public Sprite? currentImage;
        public VideoNodeDisplayType currentDisplayType = VideoNodeDisplayType.Video;
        /// <summary>
        /// Identifies the newest request for the screen. Image requests and video loads raise it,
        /// and a sprite that arrives with an older number is ignored.
        /// </summary>
        public int mainImageLoadGeneration;
        /// <summary>
        /// Seconds from the start of the clip, not seconds ahead of the playhead.
        /// </summary>
        public double remoteBufferedTimeSeconds;
        public double remoteBufferPrevSampleTime = -1;
        public float remoteBufferFrozenElapsed;

        public event Action<VideoPlayer?>? OnVideoStarted;
        public event Action<VideoPlayer?>? OnVideoFinished;
        public event Action<VideoPlayer?>? OnVideoPrepared;
        public event Action<VideoPlayer?, string>? OnVideoError;

        /// <summary>The skip-video button's show actions.</summary>
        public Action? ShowVideoSkipButton;

        /// <summary>The skip-video button's hide actions.</summary>
        public Action? HideVideoSkipButton;

        /// <summary>
        /// Handle of the pending one-frame reset, kept so that a newer reset can replace it; null
        /// when none is waiting.
        /// </summary>
        private Coroutine? delayedResetVideoPlayerCoroutine;

        public RawImage? VideoDisplay => videoDisplay;
        public CanvasGroup? VideoContainer => videoContainer;
        public bool IsPaused => isPaused;
        public VideoNodeDisplayType CurrentDisplayType => currentDisplayType;

        /// <summary>
        /// The engine player behind the active adapter. Callers reach for it before the story player has set
        /// the view up (and decide by its absence whether to), so a scene player gets its adapter on first
        /// access; without a scene player, or when the adapter cannot be built, it is none.
        /// </summary>
        public VideoPlayer? VideoPlayer
        {
            get
            {
                if (currentVideoPlayer == null && !lazyVideoPlayerSetUpTried && videoPlayer.IsLive() && this.IsLive())
                {
                    // Set before the attempt, so a failed build is not repeated and logged again
                    // on each access. An explicit InitializeVideoPlayer call can still try again.
                    lazyVideoPlayerSetUpTried = true;
                    InitializeVideoPlayer();
                }
                return currentVideoPlayer?.GetVideoPlayer().OrNull();
            }
        }

        /// <summary>
        /// Limits the set-up on first access to a single attempt for the life of the view.
        /// </summary>
        private bool lazyVideoPlayerSetUpTried;

        public VideoPlayer? GetVideoPlayer() => VideoPlayer;

        public bool IsPlaying => currentVideoPlayer is { } p && p.IsPlaying;
        public bool IsPrepared => currentVideoPlayer is { } p && p.IsPrepared;
        public long CurrentFrame => currentVideoPlayer is { } p ? p.CurrentFrame : 0;
        public long FrameCount => currentVideoPlayer is { } p ? p.FrameCount : 0;

        /// <summary>The adapter's position, else the engine player's while the adapter still reports 0.</summary>
        public double CurrentTime
        {
            get
            {
                if (currentVideoPlayer == null) return 0;
                var t = currentVideoPlayer.CurrentTime;
                if (t > 0) return t;
                // An adapter time of 0 may mean the start of the clip or no report yet, so the
                // engine player's own time settles it.
                return VideoPlayer is { } p ? p.time : 0;
            }
        }

        /// <summary>The first usable length of the adapter, the engine player and its clip.</summary>
        public double Duration
        {
            get
            {
                if (currentVideoPlayer == null) return 0;
                var d = currentVideoPlayer.Duration;
                // Zero, NaN and infinity count as no answer. If the adapter gives infinity, the
                // engine player 0 and its clip 12.5, the result is 12.5; if all three fail it is
                // 0, which callers must read as unknown.
                if (d > 0 && double.IsFinite(d)) return d;
                var player = VideoPlayer;
                if (player == null) return 0;
                var length = player.length;
                if (length > 0 && double.IsFinite(length)) return length;
                if (player.clip is { } clip && clip.length > 0) return clip.length;
                return 0;
            }
        }

        public RenderTexture? ActiveVideoTexture => currentVideoTexture;
        public RenderTexture? GetCurrentVideoTexture() => currentVideoTexture;
        /// <summary>
        /// The setters only exchange the reference. The texture held before is not released, so
        /// whoever replaces it must take care of it.
        /// </summary>
        public void SetCurrentVideoTexture(RenderTexture? texture) => currentVideoTexture = texture;
        public void SyncActiveVideoTexture(RenderTexture? texture) => currentVideoTexture = texture;
        public RenderTexture? GetNextVideoTexture() => nextVideoTexture;
        public void SetNextVideoTexture(RenderTexture? texture) => nextVideoTexture = texture;
        public string? StandbyResourceKey => standbyResourceKey;
        public string? ActiveResourceKey => activeResourceKey;

        /// <summary>
        /// Starts the display opaque black and hides the overlay container, which PlayTextOverlays
        /// activates again when a node needs it.
        /// </summary>
        private void WakeVideoPart()
        {
            if (videoDisplay != null) videoDisplay.color = new Color(0, 0, 0, 1);
            if (overlayImageContainer != null) overlayImageContainer.gameObject.SetActive(false);
        }

        // ---- set-up ----

        /// <summary>Creates the active adapter and the render strategy once; a second call does nothing.</summary>
        public void InitializeVideoPlayer()
        {
            if (currentVideoPlayer != null) return;
            currentVideoPlayer = VideoPlayerFactory.CreateVideoPlayer(gameObject, videoPlayer.OrNull(), weChatVideoPlayer.OrNull());
            // After a failure the field is still null, so a later call starts over.
            if (currentVideoPlayer == null)
            {
                LogManager.LogError("【StoryPlayerView】无法创建视频播放器适配器", LogTag.General);
                return;
            }
            // Events are bound before the strategy is built, so playback events still reach the
            // view if no strategy can be created.
            BindActiveVideoPlayerEvents();
            renderStrategy = VideoRenderStrategyFactory.CreateRenderStrategy();
            if (renderStrategy == null)
            {
                LogManager.LogError("【视频渲染】无法创建视频渲染策略", LogTag.General);
                return;
            }
            renderStrategy.Initialize(videoContainer, videoDisplay);
        }

        /// <summary>
        /// Subscribes the view's handlers to the active adapter, each once. The events now come from this
        /// player, so the address it holds is the one whose start is expected (after a standby activation the
        /// swapped-in player's, not the one last loaded on the other player).
        /// </summary>
        public void BindActiveVideoPlayerEvents()
        {
            var player = currentVideoPlayer;
            if (player == null) return;
            // Removing the handlers first keeps a second call from subscribing them twice, which
            // would raise each public event twice.
            UnbindActiveVideoPlayerEvents();
            player.OnVideoStarted += OnVideoStartedInternal;
            player.OnVideoFinished += OnVideoFinishedInternal;
            player.OnVideoPrepared += OnVideoPreparedInternal;
            player.OnVideoError += OnVideoErrorInternal;
            // Without an engine player the expected address is empty, and an empty address
            // switches off the late-event check.
            expectedVideoUrl = player.GetVideoPlayer() is { } engine ? engine.url : "";
        }

        /// <summary>
        /// Works on the adapter held at the moment of the call, so it must run before
        /// currentVideoPlayer is exchanged; afterwards the old adapter would keep its handlers.
        /// </summary>
        public void UnbindActiveVideoPlayerEvents()
        {
            var player = currentVideoPlayer;
            if (player == null) return;
            player.OnVideoStarted -= OnVideoStartedInternal;
            player.OnVideoFinished -= OnVideoFinishedInternal;
            player.OnVideoPrepared -= OnVideoPreparedInternal;
            player.OnVideoError -= OnVideoErrorInternal;
        }

        internal void OnVideoStartedInternal(VideoPlayer? player)
        {
            HideLastFrameOverlayWithPlatformStrategy("视频开始播放");
            // After loading b, a start reported while the player holds a is dropped. The test is
            // skipped while the expected address is empty, as it is after a clip load.
            if (!string.IsNullOrEmpty(expectedVideoUrl) && player != null && player.url != expectedVideoUrl)
            {
                LogManager.LogWarning("【StoryPlayerView】忽略旧视频的延迟事件", LogTag.General);
                return;
            }
            // A start without a player, or from one that is not prepared, never reaches the public
            // event.
            if (player == null || !player.isPrepared)
            {
                LogManager.LogWarning("【StoryPlayerView】视频未准备好，忽略事件", LogTag.General);
                return;
            }
            OnVideoStarted?.Invoke(player);
        }

        internal void OnVideoFinishedInternal(VideoPlayer? player)
        {
            // A looping clip goes straight on, so its last frame is not held; a missing player is
            // treated as not looping. The public event is raised in both cases.
            if (player == null || !player.isLooping) TryShowLastFrameOverlay("视频播放完成");
            if (player != null && player.isLooping)
            {
                LogManager.LogWarning("【StoryPlayerView】⚠️ 视频设置为循环播放，播放结束事件可能不会触发", LogTag.General);
                LogManager.LogWarning("【StoryPlayerView】⚠️ 如果视频应该只播放一次，请检查节点配置中的loop参数", LogTag.General);
            }
            OnVideoFinished?.Invoke(player);
        }

        /// <summary>
        /// Makes sure there is a live texture to draw into before listeners hear that the video is
        /// ready. A usable target already on the engine player is adopted only if the view holds no
        /// texture; otherwise a new one is created.
        /// </summary>
        internal void OnVideoPreparedInternal(VideoPlayer? player)
        {
            var engine = VideoPlayer;
            var target = engine != null ? engine.targetTexture : null;
            if (engine == null || target == null || !target.IsCreated()) CreateRenderTextureForPreparedVideo();
            else if (currentVideoTexture == null) currentVideoTexture = target;
            OnVideoPrepared?.Invoke(player);
            // The loading notice for remote streams belongs to the online-media service, which this build
            // does not carry; nothing else waits for this moment.
        }

        internal void OnVideoErrorInternal(VideoPlayer? player, string message) => OnVideoError?.Invoke(player, message);

        // ---- playback control ----

        public void PlayVideo()
        {
            if (currentVideoPlayer == null)
            {
                LogManager.LogError("【视频渲染】currentVideoPlayer为null，无法播放视频", LogTag.General);
                return;
            }
            // The view's flag is tested too, so a paused view goes on to Play even if the adapter
            // still reports playing.
            if (currentVideoPlayer.IsPlaying && !isPaused) return;
            // The display is shown before playback starts, so the first frames have somewhere to
            // appear.
            renderStrategy?.ShowVideo(videoContainer, videoDisplay);
            currentVideoPlayer.Play();
            isPaused = false;
        }

        public void PauseVideo()
        {
            if (currentVideoPlayer == null) return;
            // The stack trace in the log tells which caller asked for the pause.
            LogManager.Log(string.Format("[StoryPause] PauseVideo isPlaying={0} viewPaused={1}\n{2}", currentVideoPlayer.IsPlaying, isPaused, Environment.StackTrace), LogTag.StoryPlayer);
            currentVideoPlayer.Pause();
            // Set even if nothing was playing, so IsPaused reflects the request and not the
            // player's state.
            isPaused = true;
        }

        public void StopVideo()
        {
            if (currentVideoPlayer == null) return;
            currentVideoPlayer.Stop();
            // A stopped video does not count as paused; a flag left set would keep
            // CanInteractWithVideoProgress answering true.
            isPaused = false;
        }

        public void SetVideoFrame(long frame) => currentVideoPlayer?.SetFrame(frame);

        public void SetVideoTime(double time)
        {
            currentVideoPlayer?.SetTime(time);
            // The buffer estimate must follow the jump, or the next step would compare the new
            // playhead with a sample from before the seek.
            NotifyRemoteSeek(time);
        }

        public void SetVideoVolume(float volume)
        {
            if (currentVideoPlayer != null) currentVideoPlayer.Volume = volume;
        }

        public void SetVideoPlayerTargetTexture(RenderTexture? texture) => currentVideoPlayer?.SetTargetTexture(texture);

        public void SetVideoLooping(bool looping)
        {
            if (currentVideoPlayer != null) currentVideoPlayer.IsLooping = looping;
        }

        /// <summary>Sets the speed of the active and the standby engine player, so an activation keeps it.</summary>
        public void SetAllPlaybackSpeeds(float speed)
        {
            var active = VideoPlayer;
            if (active != null) active.playbackSpeed = speed;
            var standby = standbyEnginePlayer.OrNull();
            // When both fields hold the same player, the speed has already been set above.
            if (standby != null && !ReferenceEquals(standby, active)) standby.playbackSpeed = speed;
        }

        // ---- loading and preparing ----

        public void LoadVideoClip(VideoClip? clip, bool loop, float volume)
        {
            if (currentVideoPlayer == null)
            {
                LogManager.LogError("【StoryPlayerView】currentVideoPlayer为null，无法加载视频剪辑", LogTag.General);
                return;
            }
            // The old estimate belongs to another clip and would show a buffered position that the
            // new one has not reached.
            ResetRemoteBufferEstimate();
            // A clip has no address: a start from this player must not be judged against the last URL.
            expectedVideoUrl = "";
            // A still image still on its way belongs to the node before this clip.
            mainImageLoadGeneration++;
            currentVideoPlayer.LoadVideoClip(clip, loop, volume);
        }

        /// <summary>
        /// Stores the key before loading, an empty one as null, so that it never matches in
        /// IsSameAsActiveResource. The overload without a key leaves the stored key as it was.
        /// </summary>
        public void LoadVideoClip(VideoClip? clip, bool loop, float volume, string? resourceKey)
        {
            SetActiveResourceKey(resourceKey);
            LoadVideoClip(clip, loop, volume);
        }

        public void LoadVideoURL(string? url, bool loop, float volume)
        {
            if (currentVideoPlayer == null)
            {
                LogManager.LogError("【StoryPlayerView】currentVideoPlayer为null，无法加载视频URL", LogTag.General);
                return;
            }
            ResetRemoteBufferEstimate();
            // Drops a still image that is on its way, just as a clip load does.
            mainImageLoadGeneration++;
            // The late-event check compares against the engine player's address, so the expected
            // one is set only when the adapter has such a player. It is set before the load, so
            // events raised while loading are judged by the new address.
            if (currentVideoPlayer.GetVideoPlayer() != null) expectedVideoUrl = url ?? "";
            if (PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer() || PlatformSwitchHelper.IsDouyin
                || LoadManager.Instance.IsWebGLPreviewMode || LoadManager.Instance.ShouldUseRemoteVideoUrl())
                currentWeChatVideoUrl = url ?? "";
            currentVideoPlayer.LoadVideoURL(url, loop, volume);
        }

        /// <summary>
        /// Follows the keyed clip overload: key first, then load.
        /// </summary>
        public void LoadVideoURL(string? url, bool loop, float volume, string? resourceKey)
        {
            SetActiveResourceKey(resourceKey);
            LoadVideoURL(url, loop, volume);
        }

        /// <summary>
        /// Prepares the adapter first and then the player in the videoPlayer field, after checking
        /// that it can work. A missing field, an inactive object or an empty source ends the method
        /// with a log entry and no OnVideoError, so a caller that waits for an event also needs a
        /// timeout.
        /// </summary>
        public void PrepareVideo()
        {
            if (currentVideoPlayer == null)
            {
                LogManager.LogError("【StoryPlayerView】currentVideoPlayer为null，无法准备视频", LogTag.General);
                return;
            }
            var engine = videoPlayer.OrNull();
            LogManager.Log("【StoryPlayerView】PrepareVideo开始, currentWeChatVideoUrl=" + currentWeChatVideoUrl + ", VideoPlayer.url=" + (engine != null ? engine.url : ""), LogTag.StoryPlayer);
            currentVideoPlayer.Prepare();

            var player = engine;
            if (player == null)
            {
                LogManager.LogError("【StoryPlayerView】videoPlayer 为 null，无法准备视频", LogTag.General);
                return;
            }
            // A player that is already running is left alone, since preparing it again could
            // disturb playback.
            if (player.isPrepared && player.isPlaying) return;
            // A disabled component can be switched on here, but an inactive object is only
            // reported, because activating it would change the scene.
            if (!player.enabled)
            {
                LogManager.LogWarning("【StoryPlayerView】VideoPlayer 被禁用，正在启用...", LogTag.General);
                player.enabled = true;
            }
            if (!player.gameObject.activeInHierarchy)
            {
                LogManager.LogError("【StoryPlayerView】VideoPlayer 所在物体未激活，无法准备视频", LogTag.General);
                return;
            }
            // The source kind decides which field counts: with source Url and an empty address the
            // player is unusable even if it holds a clip.
            var usable = player.source switch
            {
                VideoSource.VideoClip => player.clip != null,
                VideoSource.Url => !string.IsNullOrEmpty(player.url),
                _ => false,
            };
            if (!usable)
            {
                LogManager.LogError(string.Format("【StoryPlayerView】VideoPlayer没有有效的视频源，source={0}，url={1}，无法准备视频", player.source, player.url), LogTag.StoryPlayer);
                return;
            }
            try
            {
                LogManager.Log(string.Format("【StoryPlayerView】准备调用videoPlayer.Prepare(), url={0}, source={1}, isPrepared={2}", player.url, player.source, player.isPrepared), LogTag.StoryPlayer);
                player.Prepare();
                LogManager.Log("【StoryPlayerView】videoPlayer.Prepare()调用完成", LogTag.StoryPlayer);
            }
            catch (Exception e)
            {
                LogManager.LogError("【StoryPlayerView-Prepare】⚠️⚠️⚠️ Prepare()失败: " + e.Message, LogTag.StoryPlayer);
                LogManager.LogError("【StoryPlayerView-Prepare】异常堆栈: " + e.StackTrace, LogTag.StoryPlayer);
                // An exception from Prepare is passed on as a video error, so listeners handle it
                // like a playback failure.
                OnVideoError?.Invoke(player, e.Message);
            }
        }

        // ---- clearing ----

        /// <summary>Empties the players and releases the active textures; the adapter's binding stays.</summary>
        public void ClearVideoPlayerState()
        {
            // Must come before the textures are released: it compares the standby texture with
            // currentVideoTexture and the display to decide whether it may still be on screen.
            CancelStandbyPrepare(null);
            var player = videoPlayer.OrNull();
            if (player != null)
            {
                try
                {
                    // Removes the handlers that ResetVideoPlayerForReplay added, so stopping and
                    // emptying the player does not send events through them.
                    UnbindEnginePlayerDirect(player);
                    if (player.isPlaying) player.Stop();
                    if (player.clip != null) player.clip = null;
                    if (!string.IsNullOrEmpty(player.url)) player.url = "";
                    if (player.targetTexture is { } target)
                    {
                        // The target is released and detached here, while the object itself is
                        // destroyed below if one of the view's fields holds it.
                        target.Release();
                        player.targetTexture = null;
                    }
                    player.Prepare();
                }
                catch (Exception e)
                {
                    // An error in the engine player does not end the clean-up; the textures, the
                    // pause flag and the overlay are still dealt with.
                    LogManager.LogError("清理视频播放器状态时发生错误: " + e.Message, LogTag.General);
                }
            }
            currentVideoTexture = ReleaseTextureField(currentVideoTexture, "释放currentVideoTexture时发生错误: ");
            nextVideoTexture = ReleaseTextureField(nextVideoTexture, "释放nextVideoTexture时发生错误: ");
            isPaused = false;
            HideLastFrameOverlay(true, "清理视频播放器状态");
        }

        /// <summary>
        /// Returns null on every path, even after an exception, so assigning the result always
        /// empties the caller's field.
        /// </summary>
        private static RenderTexture? ReleaseTextureField(RenderTexture? texture, string errorPrefix)
        {
            if (texture == null) return null;
            try
            {
                texture.Release();
                Destroy(texture);
            }
            catch (Exception e)
            {
                LogManager.LogError(errorPrefix + e.Message, LogTag.General);
            }
            return null;
        }

        /// <summary>Stops the engine player now and resets its target and source one frame later.</summary>
        public void ResetVideoPlayerState()
        {
            var player = videoPlayer.OrNull();
            if (player != null) player.Stop();
            // A coroutine needs an active, enabled view. Without one the player is only stopped
            // and keeps its target and source.
            if (!gameObject.activeInHierarchy || !enabled) return;
            // Replaces a reset that is still waiting, so repeated calls within one frame lead to a
            // single reset.
            if (delayedResetVideoPlayerCoroutine != null) StopCoroutine(delayedResetVideoPlayerCoroutine);
            delayedResetVideoPlayerCoroutine = StartCoroutine(DelayedResetVideoPlayer());
        }

        private IEnumerator DelayedResetVideoPlayer()
        {
            yield return null;
            // Cleared at once, so a later call does not try to stop a coroutine that has already
            // done its waiting.
            delayedResetVideoPlayerCoroutine = null;
            var player = videoPlayer.OrNull();
            // The player is read again after the wait, as it may have gone in the meantime.
            if (player == null) yield break;
            // The player lets go of the texture before its release is started, so it does not go
            // on drawing into it.
            player.targetTexture = null;
            if (currentVideoTexture != null)
            {
                var texture = currentVideoTexture;
                // The field is emptied before the release is started, so other code cannot pick up
                // a texture that is about to go.
                currentVideoTexture = null;
                StartDelayedTextureRelease(texture);
            }
            player.source = VideoSource.Url;
            // Address mode with an empty address is the no-source state; PrepareVideo refuses it
            // until something new is loaded.
            player.url = "";
        }

        // ---- subtitles and text overlays ----

        public void InitializeSubtitle(RectTransform? container, VideoPlayer? enginePlayer)
        {
            // Binds the controller only once. Later player changes go through BindVideoPlayer in
            // PlaySubtitles.
            if (subtitleController == null || container == null || subtitleController.IsInitialized) return;
            subtitleController.Initialize(container, enginePlayer);
        }

        public bool IsSubtitleInitialized() => subtitleController != null && subtitleController.IsInitialized;

        /// <summary>
        /// False without a controller, so a caller waiting for completion must first know that
        /// subtitles exist.
        /// </summary>
        public bool IsSubtitleComplete() => subtitleController != null && subtitleController.IsComplete;

        // ---- operations kept for tools and older callers ----

        public bool IsVideoPlaying() => videoPlayer.OrNull() is { } p && p.isPlaying;
        /// <summary>
        /// These queries read the videoPlayer field and not the active adapter, so with an empty
        /// field they answer false or 0 even while an adapter is playing.
        /// </summary>
        public bool IsVideoPrepared() => videoPlayer.OrNull() is { } p && p.isPrepared;
        public long GetCurrentFrame() => videoPlayer.OrNull() is { } p ? p.frame : 0;
        public long GetFrameCount() => videoPlayer.OrNull() is { } p ? (long)p.frameCount : 0;
        public double GetCurrentTime() => videoPlayer.OrNull() is { } p ? p.time : 0;

        private const string StoryVideoPrefix = "GameResources/GameResources/Stories/ChapterVideos/StoryVideos/";

        /// <summary>The packaged resource a local video path names.</summary>
        internal static string ResolveLocalVideoPath(string videoPath)
        {
            // Resources paths are relative to the Resources folder, so a leading folder part is
            // cut off: Resources/X/intro becomes X/intro. A bare name such as intro gets the story
            // video folder in front, while X/intro keeps its folder.
            var path = videoPath;
            if (path.StartsWith("Assets/Resources/", StringComparison.Ordinal)) path = path.Substring("Assets/Resources/".Length);
            else if (path.StartsWith("Resources/", StringComparison.Ordinal)) path = path.Substring("Resources/".Length);
            else if (!path.StartsWith("GameResources/", StringComparison.Ordinal) && !path.Contains('/')) path = StoryVideoPrefix + path;
            return PlatformIo.StripKnownVideoExtension(path);
        }

        /// <summary>Loads a packaged clip straight into the engine player.</summary>
        public void LoadLocalVideo(string? videoPath, bool loop, float volume)
        {
            var player = videoPlayer.OrNull();
            if (player == null || string.IsNullOrEmpty(videoPath)) return;
            var path = ResolveLocalVideoPath(videoPath);
            var clip = Resources.Load<VideoClip>(path);
            // Clips missing from the story folder are looked for in the preview folder: a path
            // ending in ChapterVideos/StoryVideos/intro is tried again as
            // ChapterVideos/ChapterPreviewVideos/intro.
            if (clip == null && path.Contains("StoryVideos", StringComparison.Ordinal))
                clip = Resources.Load<VideoClip>(path.Replace("StoryVideos", "ChapterPreviewVideos", StringComparison.Ordinal));
            // Nothing on the player has been touched yet, so a failed load keeps its previous
            // clip.
            if (clip == null)
            {
                LogManager.LogError("【视频播放器】无法加载视频：" + videoPath, LogTag.General);
                return;
            }
            // Sets the engine player only; the expected address, the buffer estimate and the image
            // generation keep their values. Playback has to be started separately.
            player.clip = clip;
            player.isLooping = loop;
            player.playOnAwake = false;
            player.SetDirectAudioVolume(0, volume);
        }

        /// <summary>
        /// Counterpart of LoadLocalVideo for an address. It neither prepares nor plays, and a null
        /// address is stored as an empty one.
        /// </summary>
        public void LoadOnlineVideo(string? url, bool loop, float volume)
        {
            var player = videoPlayer.OrNull();
            if (player == null) return;
            player.url = url ?? "";
            player.isLooping = loop;
            player.playOnAwake = false;
            player.SetDirectAudioVolume(0, volume);
        }

        /// <summary>
        /// Watches the engine player once per frame and raises OnVideoError if it is still
        /// unprepared when the time is up. It ends without a word once the player is prepared or
        /// gone, and it does not stop the preparation.
        /// </summary>
        public IEnumerator MonitorPrepareTimeout(float timeoutSeconds)
        {
            var elapsed = 0f;
            while (videoPlayer.OrNull() is { isPrepared: false })
            {
                // Tested before the first wait, so a timeout of 0 reports at once. With a timeout
                // of 2 and frames of 0.5 s, the error comes on the fifth check.
                if (elapsed >= timeoutSeconds)
                {
                    var player = videoPlayer!;
                    LogManager.LogError(string.Format("【StoryPlayerView】Prepare超时（{0}秒）", timeoutSeconds), LogTag.General);
                    LogManager.LogError(string.Format("【StoryPlayerView】超时时状态: source={0}, url={1}, clip={2}", player.source, player.url, player.clip != null ? player.clip.name : "null"), LogTag.General);
                    OnVideoError?.Invoke(player, string.Format("视频准备超时（{0}秒）", timeoutSeconds));
                    yield break;
                }
                yield return null;
                elapsed += Time.deltaTime;
            }
        }

        /// <summary>
        /// Waits up to three seconds for the engine player and then starts it directly. A player
        /// that is already prepared starts without a wait, and a missing one ends in the same error
        /// as a timeout.
        /// </summary>
        public IEnumerator WaitAndPlay()
        {
            var elapsed = 0f;
            while (videoPlayer.OrNull() is { isPrepared: false } && elapsed < 3f)
            {
                yield return null;
                elapsed += Time.deltaTime;
            }
            var player = videoPlayer.OrNull();
            if (player != null && player.isPrepared)
            {
                player.Play();
                // Playback did not go through PlayVideo, so the pause flag has to be cleared here.
                isPaused = false;
            }
            else
            {
                LogManager.LogError("【StoryPlayerView】WaitAndPlay - Prepare超时，无法播放", LogTag.General);
            }
        }

        /// <summary>Rewinds the engine player, reloads its source and plays it again, listening to it directly.</summary>
        public void ResetVideoPlayerForReplay()
        {
            var player = videoPlayer.OrNull();
            if (player == null) return;
            if (player.isPlaying) player.Stop();
            player.frame = 0;
            player.time = 0;
            player.playbackSpeed = 1f;
            if (player.clip is { } clip)
            {
                // Assigning the same clip again might change nothing, so it is taken out first to
                // force a reload; the address below gets the same treatment.
                player.clip = null;
                player.clip = clip;
            }
            else if (!string.IsNullOrEmpty(player.url))
            {
                var url = player.url;
                player.url = "";
                player.url = url;
            }
            // Removing before adding keeps each handler subscribed once, however often the video
            // is replayed.
            UnbindEnginePlayerDirect(player);
            // Handlers are attached before Prepare and Play, so the events of this replay are not
            // missed.
            player.prepareCompleted += OnEnginePrepared;
            player.started += OnEngineStarted;
            player.loopPointReached += OnEngineLoopPoint;
            player.errorReceived += OnEngineError;
            player.Prepare();
            player.Play();
        }

        /// <summary>
        /// Must list the same four handlers that the replay adds; one missing here would pile up
        /// with every replay. Removing a handler that was never added does no harm.
        /// </summary>
        private void UnbindEnginePlayerDirect(VideoPlayer player)
        {
            player.prepareCompleted -= OnEnginePrepared;
            player.started -= OnEngineStarted;
            player.loopPointReached -= OnEngineLoopPoint;
            player.errorReceived -= OnEngineError;
        }

        /// <summary>
        /// These wrappers send direct engine events through the same internal handlers as adapter
        /// events, so a replay gets the same checks and overlay treatment.
        /// </summary>
        private void OnEnginePrepared(VideoPlayer p) => OnVideoPreparedInternal(p);
        private void OnEngineStarted(VideoPlayer p) => OnVideoStartedInternal(p);
        private void OnEngineLoopPoint(VideoPlayer p) => OnVideoFinishedInternal(p);
        private void OnEngineError(VideoPlayer p, string message) => OnVideoErrorInternal(p, message);

        /// <summary>
        /// Raises only the public event, one frame later. It skips OnVideoFinishedInternal, so no
        /// last-frame overlay is tried and no loop warning is logged.
        /// </summary>
        public IEnumerator DelayedTriggerVideoFinishedInternal(VideoPlayer? player)
        {
            yield return null;
            OnVideoFinished?.Invoke(player);
        }

        /// <summary>True when the video is over and no dialogue box is still showing segments.</summary>
        public bool AreDialogAndVideoBothComplete()
        {
            if (IsPlaying) return false;
            // No dialogue box counts as finished dialogue. A view without an adapter reports not
            // playing, so it also passes the video test above.
            return currentDialogPopup == null || currentDialogPopup.isAllSegmentsComplete;
        }
    }
}
