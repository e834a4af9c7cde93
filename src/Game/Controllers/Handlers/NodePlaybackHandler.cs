using System;
using System.Collections.Generic;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Node entry. This form tells the node-entry listeners, resolves jump ids, moves the progress cursor and hands
    /// a video node to the story player's video facade; the ad gate, checkpoints, node effects and the other node
    /// kinds are logged and left alone.
    /// </summary>
    public class NodePlaybackHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public JumpHandler? jumpHandler;
        public DialogHandler? dialogHandler;
        public VideoPlaybackHandler? videoPlaybackHandler;
        public BGMHandler? bgmHandler;
        public ChoiceHandler? choiceHandler;
        public VariableEffectHandler? variableEffectHandler;
        public CheckpointHandler? checkpointHandler;
        public AdIntegrationService? adService;

        /// <summary>Told at the start of every node entry, before <see cref="isPalyingNode"/>.</summary>
        public List<Action> AdButtonEvent = new();
        /// <summary>Told at the start of every node entry.</summary>
        public List<Action> isPalyingNode = new();

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, JumpHandler? jumpHandler,
            DialogHandler? dialogHandler, VideoPlaybackHandler? videoPlaybackHandler, BGMHandler? bgmHandler, ChoiceHandler? choiceHandler,
            VariableEffectHandler? variableEffectHandler, CheckpointHandler? checkpointHandler, AdIntegrationService? adService)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.jumpHandler = jumpHandler;
            this.dialogHandler = dialogHandler;
            this.videoPlaybackHandler = videoPlaybackHandler;
            this.bgmHandler = bgmHandler;
            this.choiceHandler = choiceHandler;
            this.variableEffectHandler = variableEffectHandler;
            this.checkpointHandler = checkpointHandler;
            this.adService = adService;
        }

        public void PlayNode(string? nodeId, bool applyEffects)
        {
            NotifyAll(AdButtonEvent);
            NotifyAll(isPalyingNode);
            if (storyPlayer == null)
            {
                LogManager.LogError("[NodePlaybackHandler] PlayNode: StoryPlayer为null, nodeId=" + (nodeId ?? "null"), LogTag.StoryPlayer);
                return;
            }

            var targetId = jumpHandler != null ? jumpHandler.ProcessJumpLogic(nodeId) : nodeId;
            var story = storyPlayer.storyData ?? storyData;
            var node = string.IsNullOrEmpty(targetId) ? null : story?.videoNodes?.Find(v => v != null && v.nodeId == targetId);
            if (node == null)
            {
                if (NodeExists(story, targetId))
                {
                    LogManager.LogWarning("[NodePlaybackHandler] 非视频节点的进入尚未接入，未处理节点: " + targetId, LogTag.StoryPlayer);
                    return;
                }
                storyPlayer.HandleNodeNotFound(targetId, applyEffects, "PlayNode");
                return;
            }

            var previous = string.IsNullOrEmpty(storyPlayer.currentNodeId) ? null : story?.videoNodes?.Find(v => v != null && v.nodeId == storyPlayer.currentNodeId);
            storyPlayer.currentNodeId = node.nodeId;
            storyPlayer.SetProcessingNodeState(true);

            if (videoPlaybackHandler != null) videoPlaybackHandler.pendingFastVideoSwitch = IsFastSwitch(previous, node);
            storyPlayer.PlayVideoNode(node);
        }

        /// <summary>
        /// Whether the next clip may switch in without a gap: a move from another video node that shows video to one
        /// that is not black, other than a replay of the same node or clip, and not away from a loop that still plays.
        /// </summary>
        private bool IsFastSwitch(VideoNode? previous, VideoNode next)
        {
            if (previous == null || next.isBlackScreen) return false;
            if (previous.nodeId == next.nodeId) return false;
            if (previous.GetActualDisplayType() == VideoNodeDisplayType.Image) return false;
            if (!string.IsNullOrEmpty(previous.videoClipPath) && previous.videoClipPath == next.videoClipPath) return false;
            var engine = view?.VideoPlayer;
            if (previous.IsLoopingPlayback && engine != null && engine.isPlaying) return false;
            return true;
        }

        private static bool NodeExists(StoryData? story, string? nodeId)
        {
            if (story == null || string.IsNullOrEmpty(nodeId)) return false;
            return story.choiceNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.cardNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.bgmNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.jumpNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.effectNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.hackNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.tapProgressNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.taskNodes?.Exists(n => n != null && n.nodeId == nodeId) == true;
        }

        private static void NotifyAll(List<Action>? listeners)
        {
            if (listeners == null) return;
            foreach (var listener in listeners.ToArray()) listener?.Invoke();
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
