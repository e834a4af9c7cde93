using System;
using System.Collections.Generic;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// The node handler that plays video nodes: it picks the clip's source, prepares and starts it on the story
    /// view's player, watches it and decides when it has finished. Per-node state is reset by
    /// <see cref="PlayVideoNode"/>; stale routines recognise themselves by <see cref="playbackGeneration"/>.
    /// </summary>
    public partial class VideoPlaybackHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public SubtitleController? subtitleController;
        public IVideoRenderStrategy? renderStrategy;
        public VariableEffectHandler? variableEffectHandler;
        public RandomTimeHandler? randomTimeHandler;
        public ChoiceHandler? choiceHandler;
        public CardHandler? cardHandler;
        public HackHandler? hackHandler;
        public TapProgressHandler? tapProgressHandler;
        public DialogHandler? dialogHandler;
        public BGMHandler? bgmHandler;
        public InputHandler? inputHandler;
        public PreloadHandler? preloadHandler;
        public VideoSpeedController? videoSpeedController;
        public AdIntegrationService? adService;

        internal string? lastPlayedNodeId;
        internal string? lastOverlayClearedNodeId;
        internal Coroutine? currentPlayCoroutine;
        internal string? lastVideoStartedNodeId;
        internal Coroutine? loopingRealtimeRouteCoroutine;
        internal Coroutine? completeMonitorCoroutine;
        internal Coroutine? playbackMonitorCoroutine;
        internal float lastVideoStartedTime;
        internal bool isHandlingVideoFinished;

        /// <summary>Raised by one for every played video node; stale work carries an older value.</summary>
        public int playbackGeneration;

        /// <summary>The generation whose finish has been handled; -1 when none.</summary>
        public int finishedPlaybackGeneration;

        /// <summary>The looping clip of the current node has reached its loop point.</summary>
        public bool loopEndReached;

        internal bool loopPlaybackPassedIntro;
        internal bool acceptNaturalFinishEvents;
        internal VideoNode? pendingProcessAfterResume;
        internal bool hasPendingProcessAfterResume;
        internal bool isTriggeredByCompleteMonitor;

        /// <summary>The next video start may switch seamlessly from the running video; written by the node pipeline.</summary>
        public bool pendingFastVideoSwitch;

        internal bool pendingSuppressSeamless;
        internal bool playSuppressSeamlessThisRun;
        internal Coroutine? deferredStandbyPrepareCoroutine;
        internal Coroutine? standbyRemotePrepareCoroutine;
        internal Coroutine? hdHotSwapCoroutine;
        internal bool hdHotSwapInProgress;
        internal bool hdHotSwapHudActive;
        internal bool remoteStallHudActive;
        internal string? earlyEffectCacheNodeId;
        internal readonly HashSet<string> displayedEarlyEffectNodeIds;
        internal RenderTexture? currentVideoTexture;
        internal RenderTexture? nextVideoTexture;

        public const int PreloadClipSlotCapacity = 6;
        internal readonly Dictionary<string, VideoClip> preloadedClipsByResourcePath;
        internal readonly Queue<string> preloadedResourcePathOrder;
        public const int PreloadMaxDepth = 48;

        public VideoPlaybackHandler()
        {
            finishedPlaybackGeneration = -1;
            displayedEarlyEffectNodeIds = new HashSet<string>(StringComparer.Ordinal);
            preloadedClipsByResourcePath = new Dictionary<string, VideoClip>(StringComparer.Ordinal);
            preloadedResourcePathOrder = new Queue<string>();
        }

        public void Initialize(StoryData? data, StoryPlayerView? viewRef, StoryPlayer? playerRef, SubtitleController? subtitleCtrl,
            IVideoRenderStrategy? renderStrat, VariableEffectHandler? variableEffectHdlr, RandomTimeHandler? randomTimeHdlr,
            ChoiceHandler? choiceHdlr, CardHandler? cardHdlr, HackHandler? hackHdlr, DialogHandler? dialogHdlr, BGMHandler? bgmHdlr,
            InputHandler? inputHdlr, PreloadHandler? preloadHdlr, VideoSpeedController? videoSpeedCtrl, AdIntegrationService? adSvc)
        {
            // Every reference is in place before the base binds the events.
            storyPlayer = playerRef;
            subtitleController = subtitleCtrl;
            renderStrategy = renderStrat;
            variableEffectHandler = variableEffectHdlr;
            randomTimeHandler = randomTimeHdlr;
            choiceHandler = choiceHdlr;
            cardHandler = cardHdlr;
            hackHandler = hackHdlr;
            dialogHandler = dialogHdlr;
            bgmHandler = bgmHdlr;
            inputHandler = inputHdlr;
            preloadHandler = preloadHdlr;
            videoSpeedController = videoSpeedCtrl;
            adService = adSvc;
            base.Initialize(data, viewRef);
        }

        public void SetTapProgressHandler(TapProgressHandler? handler) => tapProgressHandler = handler;

        public string? LastPlayedNodeId => lastPlayedNodeId;

        public void SetPendingFastVideoSwitch(bool enabled) => pendingFastVideoSwitch = enabled;

        /// <summary>True when the current clip's end has already been handled.</summary>
        public bool HasFinishedCurrentPlaybackGeneration() => playbackGeneration == finishedPlaybackGeneration;

        // ---------------------------------------------------------------- story data

        /// <summary>The story player's loaded story, else the one of the last initialisation.</summary>
        private StoryData? CurrentStoryData()
        {
            if (storyPlayer != null && storyPlayer.storyData != null) return storyPlayer.storyData;
            return storyData;
        }

        private VideoNode? FindCurrentNode()
        {
            var data = CurrentStoryData();
            if (data?.videoNodes == null || string.IsNullOrEmpty(currentNodeId)) return null;
            foreach (var node in data.videoNodes)
                if (node != null && node.nodeId == currentNodeId) return node;
            return null;
        }

        // ---------------------------------------------------------------- events

        protected override void SubscribeEvents()
        {
            if (view != null)
            {
                view.OnVideoStarted += OnVideoStarted;
                view.OnVideoFinished += OnVideoFinished;
                view.OnVideoPrepared += OnVideoPrepared;
                view.OnVideoError += OnVideoError;
                var engine = view.VideoPlayer;
                if (engine != null) engine.errorReceived += PlayVideoError;
            }
            if (subtitleController != null) subtitleController.onSubtitlesComplete += OnSubtitlesComplete;
            if (videoSpeedController != null)
            {
                videoSpeedController.OnSpeedChanged += OnVideoSpeedChanged;
                videoSpeedController.OnUnlockTriple += OnUnlockTripleSpeedByAd;
            }
            HdOnlineMediaPreference.Changed -= OnHdOnlinePreferenceChanged;
            HdOnlineMediaPreference.Changed += OnHdOnlinePreferenceChanged;
        }

        protected override void UnsubscribeEvents()
        {
            if (view != null)
            {
                view.OnVideoStarted -= OnVideoStarted;
                view.OnVideoFinished -= OnVideoFinished;
                view.OnVideoPrepared -= OnVideoPrepared;
                view.OnVideoError -= OnVideoError;
                // Only a player that already exists: asking the view would build its adapter during teardown.
                var engine = view.currentVideoPlayer?.GetVideoPlayer().OrNull();
                if (engine != null) engine.errorReceived -= PlayVideoError;
            }
            if (subtitleController != null) subtitleController.onSubtitlesComplete -= OnSubtitlesComplete;
            if (videoSpeedController != null)
            {
                videoSpeedController.OnSpeedChanged -= OnVideoSpeedChanged;
                videoSpeedController.OnUnlockTriple -= OnUnlockTripleSpeedByAd;
            }
            HdOnlineMediaPreference.Changed -= OnHdOnlinePreferenceChanged;
            StopHdHotSwap("UnsubscribeEvents");
        }

        /// <summary>A player error reported through the view; logged only, nothing is routed here.</summary>
        private void OnVideoError(VideoPlayer? vp, string message)
        {
            if (hdHotSwapInProgress)
            {
                Warn("[VideoPlaybackHandler] 高清热切中忽略 OnVideoError: " + message);
                return;
            }
            Error("视频播放错误：" + message);
            if (randomTimeHandler != null) randomTimeHandler.StopRandomTimeTimer();
        }

        /// <summary>An error of the engine player: the failing clip is skipped unless the network it needs is gone.</summary>
        private void PlayVideoError(VideoPlayer? source, string message)
        {
            if (hdHotSwapInProgress)
            {
                Warn("[VideoPlaybackHandler] 高清热切中忽略 PlayVideoError: " + message);
                return;
            }
            Error("视频播放错误，跳过播放：" + message);
            if (randomTimeHandler != null) randomTimeHandler.StopRandomTimeTimer();
            NotifyRemoteStreamLoadEnd();

            if (ChapterOnlineMediaRequirement.NeedsOnlineMediaNow && !ChapterOnlineMediaRequirement.IsNetworkReachable)
            {
                NotifyPossibleOffline("video_error");
                if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();
                return;
            }

            if (CurrentStoryData() == null || string.IsNullOrEmpty(currentNodeId))
            {
                Error("当前没有有效的故事数据或节点ID，无法处理视频错误");
                return;
            }
            var node = FindCurrentNode();
            if (node == null)
            {
                Error("无法获取当前节点 " + currentNodeId + "，无法处理视频错误");
                return;
            }
            if (storyPlayer == null) return;
            if (HoldsUnplayedEndpoint(node, "PlayVideoError")) return;
            storyPlayer.ProcessNextNode(node, true, "VideoPlaybackHandler.PlayVideoError");
        }

        private void OnVideoSpeedChanged(float speed)
        {
            var engine = view != null ? view.VideoPlayer : null;
            if (engine != null) engine.playbackSpeed = speed;
            if (storyPlayer != null) storyPlayer.ReapplyHoldSpeedBoostIfNeeded();
        }

        private static readonly Action NoAction = () => { };

        /// <summary>The locked triple speed was picked: offer a rewarded ad that unlocks it for good.</summary>
        private void OnUnlockTripleSpeedByAd()
        {
            var dialog = UIManager.Instance != null ? UIManager.Instance.ShowDialog() : null;
            if (dialog == null)
            {
                Error("无法创建解锁3倍速弹窗");
                return;
            }
            // The ad manager (and its reward hint) is not part of this build; the hint is empty until it is.
            const string rewardHint = "";
            dialog.Show(ConfirmTripleSpeedUnlock, NoAction, "观看广告可永久解锁3倍速。\n" + rewardHint + "\n是否继续？", "解锁3倍速", true, false);
        }

        private void ConfirmTripleSpeedUnlock()
        {
            if (adService != null)
            {
                adService.PlaySpeedUnlockAd(UnlockTripleSpeed, () =>
                {
                    Warn("【VideoPlaybackHandler】加速解锁广告失败");
                    if (view != null) ShowToast("广告播放失败，请稍后再试");
                });
                return;
            }
            // Without the facade: no ad manager exists in this build, so the speed is unlocked directly.
            Warn("【VideoPlaybackHandler】AdManager不存在，直接解锁3倍速");
            UnlockTripleSpeed();
        }

        private void UnlockTripleSpeed()
        {
            if (videoSpeedController == null) return;
            // The permanent unlock belongs to the speed controller:
            // videoSpeedController.TryUnlockTripleSpeedByAd(null);
            Warn("【VideoPlaybackHandler】3倍速解锁尚未接入速度控制器");
        }

        /// <summary>Subtitles ended: a node that waits for them routes on once its clip no longer plays.</summary>
        private void OnSubtitlesComplete()
        {
            var node = FindCurrentNode();
            if (node == null || view == null) return;
            var engine = view.VideoPlayer;
            if (engine == null || engine.isPlaying || !node.waitForSubtitles || storyPlayer == null) return;
            storyPlayer.ProcessNextNode(node, true, "OnSubtitlesComplete");
        }

        // ---------------------------------------------------------------- services this build does not carry

        private static void ShowToast(string message) => UI.ToastManager.Instance.Show(message);

        // The online-media service (loading notices, offline dialogue) is not part of this build: its
        // notifications are traced so that the flows stay visible in the log.
        private static void NotifyRemoteStreamLoadBegin() => LogManager.Log("[VideoPlaybackHandler] 远程视频加载开始", LogTag.StoryPlayer);

        private static void NotifyRemoteStreamLoadEnd() => LogManager.Log("[VideoPlaybackHandler] 远程视频加载结束", LogTag.StoryPlayer);

        private static void NotifyPossibleOffline(string reason) =>
            LogManager.LogWarning("[VideoPlaybackHandler] 可能已断网 reason=" + reason, LogTag.StoryPlayer);

        private static void Info(string message) => LogManager.Log(message, LogTag.StoryPlayer);

        private static void Warn(string message) => LogManager.LogWarning(message, LogTag.StoryPlayer);

        private static void Error(string message) => LogManager.LogError(message, LogTag.StoryPlayer);
    }
}
