using System;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Processes a node by its kind and routes on from a finished video node. This form enters video nodes
    /// (jump ids resolved first) and hands finished nodes to the chapter end or the routing; the other node
    /// kinds, the dead-end and checkpoint steps and the not-found fall-back are logged and left alone.
    /// </summary>
    public class NodeProcessingHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public VariableEffectHandler? variableEffectHandler;
        public DialogHandler? dialogHandler;
        public ChoiceHandler? choiceHandler;
        public CardHandler? cardHandler;
        public BGMHandler? bgmHandler;
        public DeathHandler? deathHandler;
        public CheckpointHandler? checkpointHandler;
        public JumpHandler? jumpHandler;
        public RandomTimeHandler? randomTimeHandler;
        public ImageNodeHandler? imageNodeHandler;
        public ProductShowcaseHandler? productShowcaseHandler;
        public NodeRoutingHandler? nodeRoutingHandler;

        /// <summary>Set while this handler processes a node.</summary>
        public bool isProcessingNode;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, VariableEffectHandler? variableEffectHandler,
            DialogHandler? dialogHandler, ChoiceHandler? choiceHandler, CardHandler? cardHandler, BGMHandler? bgmHandler, DeathHandler? deathHandler,
            CheckpointHandler? checkpointHandler, JumpHandler? jumpHandler, RandomTimeHandler? randomTimeHandler, ImageNodeHandler? imageNodeHandler,
            ProductShowcaseHandler? productShowcaseHandler, NodeRoutingHandler? nodeRoutingHandler)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.variableEffectHandler = variableEffectHandler;
            this.dialogHandler = dialogHandler;
            this.choiceHandler = choiceHandler;
            this.cardHandler = cardHandler;
            this.bgmHandler = bgmHandler;
            this.deathHandler = deathHandler;
            this.checkpointHandler = checkpointHandler;
            this.jumpHandler = jumpHandler;
            this.randomTimeHandler = randomTimeHandler;
            this.imageNodeHandler = imageNodeHandler;
            this.productShowcaseHandler = productShowcaseHandler;
            this.nodeRoutingHandler = nodeRoutingHandler;
        }

        public bool IsProcessingNode() => isProcessingNode;

        public void ProcessNode(string? nodeId, bool applyEffects, string? source)
        {
            LogManager.Log("[NodeProcessingHandler] ========== ProcessNode 开始 ==========", LogTag.StoryPlayer);
            LogManager.Log("[NodeProcessingHandler] nodeId: " + (nodeId ?? "null") + ", applyEffects: " + applyEffects, LogTag.StoryPlayer);
            LogManager.Log("[流程追踪] ProcessNode 调用来源: " + source, LogTag.StoryPlayer);
            view?.currentDialogPopup?.ForceClose();

            isProcessingNode = true;
            try
            {
                if (string.IsNullOrEmpty(nodeId))
                {
                    LogManager.LogWarning("[NodeProcessingHandler] ⚠ 节点ID为空，无法处理", LogTag.StoryPlayer);
                    return;
                }

                var target = nodeId;
                if (JumpNode.IsJumpNode(nodeId) || StoryInUse()?.jumpNodes?.Exists(j => j != null && j.nodeId == nodeId) == true)
                {
                    var jumpId = JumpNode.IsJumpNode(nodeId)
                        ? nodeId
                        : JumpNode.CreateJumpNodeId(StoryInUse()!.jumpNodes.Find(j => j != null && j.nodeId == nodeId)!.jumpPointId);
                    target = jumpHandler != null ? jumpHandler.ProcessJumpLogic(jumpId) : jumpId;
                    if (target == jumpId)
                    {
                        LogManager.LogError("[NodeProcessingHandler] ⚠ 跳转失败：未找到跳转点 '" + JumpNode.ExtractJumpPointId(jumpId)
                            + "' 对应的视频节点。请检查当前章节中是否存在该跳转点。", LogTag.StoryPlayer);
                        return;
                    }
                }

                if (StoryInUse()?.videoNodes?.Exists(v => v != null && v.nodeId == target) != true)
                {
                    LogManager.LogWarning("[NodeProcessingHandler] 非视频节点的处理尚未接入，未处理节点: " + target, LogTag.StoryPlayer);
                    return;
                }
                if (storyPlayer == null)
                {
                    LogManager.LogError("[NodeProcessingHandler] ⚠ StoryPlayer为null，无法调用PlayNode", LogTag.StoryPlayer);
                    return;
                }
                LogManager.Log(string.Format("[NodeProcessingHandler] 准备调用 PlayNode({0}, {1})", target, applyEffects), LogTag.StoryPlayer);
                storyPlayer.PlayNode(target, applyEffects);
                LogManager.Log("[NodeProcessingHandler] PlayNode调用完成", LogTag.StoryPlayer);
            }
            finally
            {
                isProcessingNode = false;
                LogManager.Log("[NodeProcessingHandler] ========== ProcessNode 结束 ==========", LogTag.StoryPlayer);
            }
        }

        /// <summary>Routes on from a finished video node: the chapter end for an endpoint node, otherwise the routing.</summary>
        public void ProcessNextNode(VideoNode? currentNode, bool forceAdvance, string? source)
        {
            if (currentNode == null)
            {
                LogManager.LogWarning("[NodeProcessingHandler] ProcessNextNode: 当前节点为空, source=" + source, LogTag.StoryPlayer);
                return;
            }
            if (storyPlayer == null)
            {
                LogManager.LogError("[NodeProcessingHandler] ProcessNextNode: StoryPlayer为null, nodeId=" + currentNode.nodeId, LogTag.StoryPlayer);
                return;
            }
            // A clip that still plays has not finished: only a forced advance, a looping node or an image node moves on.
            var engine = view?.VideoPlayer;
            if (!forceAdvance && !currentNode.IsLoopingPlayback && currentNode.GetActualDisplayType() != VideoNodeDisplayType.Image
                && engine != null && engine.isPlaying)
            {
                LogManager.Log("[NodeProcessingHandler] ProcessNextNode: 视频仍在播放，忽略 nodeId=" + currentNode.nodeId + ", source=" + source,
                    LogTag.StoryPlayer);
                return;
            }

            if (currentNode.isEndpoint) storyPlayer.HandleEndpointNode(currentNode);
            else storyPlayer.HandleNonEndpointNode(currentNode);
        }

        private StoryData? StoryInUse() => storyPlayer != null && storyPlayer.storyData != null ? storyPlayer.storyData : storyData;

        private void OnProcessNextNodeRequested(VideoNode node) =>
            ProcessNextNode(node, false, "EventBus.OnProcessNextNodeRequested");

        protected override void SubscribeEvents() => StoryPlayerEventBus.OnProcessNextNodeRequested += OnProcessNextNodeRequested;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnProcessNextNodeRequested -= OnProcessNextNodeRequested;
    }
}
