/*
 * Serves two separate requests. ProcessJumpLogic translates a jump id into a node id through the
 * JumpManager and changes nothing on screen. JumpToNode clears what the present node left behind
 * and hands the target to StoryPlayer.ProcessNode, at once or, for a reset, from a coroutine after
 * a short wait. JumpToNode does not translate its id itself.
 */
using System.Collections;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Resolves jump ids for the node pipeline and carries out the story player's jumps to a node.</summary>
    public class JumpHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public JumpManager? jumpManager;
        public VariableEffectHandler? variableEffectHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, JumpManager? jumpManager,
            VariableEffectHandler? variableEffectHandler)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.jumpManager = jumpManager;
            this.variableEffectHandler = variableEffectHandler;
        }

        /// <summary>The jump point's video node for a jump id; any other id comes back as it is.</summary>
        public string? ProcessJumpLogic(string? nodeId)
        {
            LogManager.Log("[JumpHandler] ========== ProcessJumpLogic 开始 ==========", LogTag.StoryPlayer);
            LogManager.Log("[JumpHandler] nodeId: " + (nodeId ?? "null"), LogTag.StoryPlayer);
            if (string.IsNullOrEmpty(nodeId)) return nodeId;

            // The player's story wins over the one given to Initialize, so a story loaded into the
            // player later is the one searched.
            var story = storyPlayer != null && storyPlayer.storyData != null ? storyPlayer.storyData : storyData;
            if (story == null || jumpManager == null)
            {
                LogManager.LogError(string.Format("[JumpHandler] jumpManager或storyData为null，无法处理跳转。jumpManager={0}, storyData={1}",
                    jumpManager != null, story != null), LogTag.StoryPlayer);
                return nodeId;
            }

            // The manager is given the story before every lookup, so it does not resolve the id
            // against one set earlier.
            jumpManager.SetStoryData(story);
            var result = jumpManager.ProcessJump(nodeId);
            LogManager.Log("[JumpHandler] ProcessJump结果: " + nodeId + " -> " + result, LogTag.StoryPlayer);
            // An unchanged id is the only sign that no jump was made. If "jump_3" leads to
            // "video_7", "video_7" is returned; passing in "video_7", which is no jump id, returns
            // it as it is and logs the warning.
            if (result != nodeId) LogManager.Log("[JumpHandler] ✓ 跳转成功: " + nodeId + " -> " + result, LogTag.StoryPlayer);
            else LogManager.LogWarning("[JumpHandler] ⚠ 跳转失败：节点ID未改变，可能未找到跳转点", LogTag.StoryPlayer);
            return result;
        }

        public void JumpToNode(string? nodeId, bool applyEffects, bool isReset)
        {
            LogManager.Log("[JumpHandler] ========== JumpToNode 开始 ==========", LogTag.StoryPlayer);
            LogManager.Log("[JumpHandler] 目标节点: " + (nodeId ?? "null"), LogTag.StoryPlayer);
            LogManager.Log(string.Format("[JumpHandler] applyEffects: {0}, isReset: {1}", applyEffects, isReset), LogTag.StoryPlayer);
            LogManager.Log("[JumpHandler] 当前节点: " + (storyPlayer?.currentNodeId ?? "null") + ", 当前章节: "
                + (storyPlayer?.currentChapterId ?? "null"), LogTag.StoryPlayer);
            var chapterId = storyPlayer?.currentChapterId;
            LogManager.Log("[JumpHandler] 章节保存的节点: "
                + (string.IsNullOrEmpty(chapterId) ? "null" : CheckpointManager.Instance.GetCurrentNodeId(chapterId) ?? "null"), LogTag.StoryPlayer);

            // The effects are stopped and the choices, cards and dialogue popup cleared before the
            // id is checked, so a call with an empty id still clears them and then stays on the
            // present node.
            variableEffectHandler?.StopVariableRateEffects("JumpHandler-JumpToNode");
            if (view != null)
            {
                view.ClearChoices(true);
                view.ClearCardOptions();
                view.currentDialogPopup?.ForceClose();
            }

            if (string.IsNullOrEmpty(nodeId))
            {
                LogManager.LogWarning("[JumpHandler] ⚠ 节点ID为空，无法跳转", LogTag.StoryPlayer);
                return;
            }

            if (isReset)
            {
                LogManager.Log("[JumpHandler] 使用重置模式，延迟跳转", LogTag.StoryPlayer);
                storyPlayer?.ClearVideoState();
                // Only the video state is cleared at once; the node is processed when the
                // coroutine gets there. A missing player is not reported here but by the coroutine
                // after its wait.
                StartCoroutine(DelayedJumpToNode(nodeId, applyEffects));
            }
            else if (storyPlayer != null)
            {
                LogManager.Log(string.Format("[JumpHandler] 直接调用 ProcessNode({0}, {1})", nodeId, applyEffects), LogTag.StoryPlayer);
                storyPlayer.ProcessNode(nodeId, applyEffects, "JumpToNode");
            }
            else
            {
                LogManager.LogError("[JumpHandler] ⚠ StoryPlayer为null，无法跳转", LogTag.StoryPlayer);
            }

            // Reached by both modes. After a direct jump the speed is applied once ProcessNode has
            // returned; after a reset it is applied before the node is processed, because
            // StartCoroutine comes back at the first yield.
            var player = view?.VideoPlayer;
            if (storyPlayer != null && player != null) storyPlayer.ApplyConfiguredPlaybackSpeed(player);
        }

        public bool IsJumpedToNode(string? nodeId) => jumpManager != null && jumpManager.IsJumpedToNode(nodeId);

        public void ClearJumpedToNode(string? nodeId)
        {
            if (jumpManager != null) jumpManager.ClearJumpedToNode(nodeId);
        }

        private IEnumerator DelayedJumpToNode(string nodeId, bool applyEffects)
        {
            yield return null;
            // Waits in scaled game time on top of the one frame above: at a time scale of 0.5 the
            // 0.2 seconds take about 0.4 real seconds, and at 0 the jump does not happen until
            // time runs again.
            yield return new WaitForSeconds(0.2f);
            // The field is read after the wait, so the jump goes to the player set at that moment,
            // and one destroyed meanwhile ends it here.
            if (storyPlayer == null)
            {
                PlatformLog.LogError("[JumpHandler] DelayedJumpToNode: storyPlayer 为空");
                yield break;
            }
            PlatformLog.Log("[JumpHandler] DelayedJumpToNode → ProcessNode: nodeId=" + nodeId);
            storyPlayer.ProcessNode(nodeId, applyEffects, "JumpHandler.DelayedJumpToNode");
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
