using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The node handler that plays video nodes on the story view's player.</summary>
    public class VideoPlaybackHandler : BaseNodeHandler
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

        private string? lastPlayedNodeId;

        /// <summary>Raised by one for every played video node; stale work carries an older value.</summary>
        public int playbackGeneration;

        /// <summary>The generation whose finish has been handled; -1 when none.</summary>
        public int finishedPlaybackGeneration = -1;

        /// <summary>The looping clip of the current node has reached its loop point.</summary>
        public bool loopEndReached;

        /// <summary>The next video start may switch seamlessly from the running video; written by the node pipeline.</summary>
        public bool pendingFastVideoSwitch;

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

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }

        /// <summary>True when the current clip's end has already been handled.</summary>
        public bool HasFinishedCurrentPlaybackGeneration() => playbackGeneration == finishedPlaybackGeneration;

        /// <summary>Plays a video node: a new playback generation whose end is not yet handled.</summary>
        public virtual void PlayVideoNode(VideoNode? node)
        {
            if (node == null) return;
            if (node.nodeId != lastPlayedNodeId) lastPlayedNodeId = null;
            SetCurrentNodeId(node.nodeId);
            playbackGeneration++;
            finishedPlaybackGeneration = -1;
            loopEndReached = false;
            pendingFastVideoSwitch = false;
            StoryPlayerEventBus.PublishVideoNodePlayed(node);
        }

        /// <summary>Resets the finish markers so that the same node can be played again.</summary>
        public virtual void PrepareSameNodeReplay(string? nodeId, string? reason)
        {
            finishedPlaybackGeneration = -1;
            loopEndReached = false;
        }

        /// <summary>Restarts the active player in place when it still holds the node's clip; false otherwise.</summary>
        public virtual bool TryRestartSameNodeInPlace(VideoNode? node) => false;

        /// <summary>Stops the realtime-route, complete-condition and playback monitors.</summary>
        public virtual void SuspendMonitorsForAdGate() { }

        /// <summary>Handles a natural finish of the current playback generation.</summary>
        public void TriggerVideoFinished() { }

        /// <summary>Routes a clip end that was held back during a pause; false when none was pending.</summary>
        public bool FlushPendingProcessAfterResume(string? source) => false;
    }
}
