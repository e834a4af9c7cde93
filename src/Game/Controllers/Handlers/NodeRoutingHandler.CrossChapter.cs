using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Controllers
{
    // Jumps into another chapter. The chapter switch is not available yet: every request is refused with a warning.
    public partial class NodeRoutingHandler
    {
        public const string CrossChapterLogTag = "[CrossChapter]";

        /// <summary>Jumps to a jump point of another chapter; false when no jump will happen.</summary>
        public bool TryJumpToJumpPointCrossChapter(string? jumpPointId, bool applyEffects, string? targetChapterId)
        {
            Warn(CrossChapterLogTag + " 跨章节跳转暂不可用，未跳转 jumpPointId=" + jumpPointId + " targetChapterId=" + targetChapterId);
            return false;
        }

        /// <summary>The entry node processing uses for a jump node that names a target chapter.</summary>
        public bool TryJumpToJumpPointWithTargetChapter(string? jumpPointId, string? targetChapterId, bool applyEffects)
        {
            Info(CrossChapterLogTag + " [流程追踪] TryJumpToJumpPointWithTargetChapter 入口: jumpPointId=" + jumpPointId + ", targetChapterId=" + targetChapterId);
            return TryJumpToJumpPointCrossChapter(jumpPointId, applyEffects, targetChapterId);
        }

        /// <summary>Jumps to a known node of another chapter; false when no jump will happen.</summary>
        public bool TryJumpToChapterNode(string? targetChapterId, string? nodeId, bool applyEffects)
        {
            Warn(CrossChapterLogTag + " 跨章节跳转暂不可用，未跳转 chapter=" + targetChapterId + " node=" + nodeId);
            return false;
        }
    }
}
