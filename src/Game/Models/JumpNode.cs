using Engine;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// A jump to a jump point: the video node whose jump point id equals <see cref="jumpPointId"/>. A successor id
    /// of the form "[跳转节点]" + jump point id stands for a jump as well, without a node of its own.
    /// </summary>
    [Serializable]
    public class JumpNode : BaseNode
    {
        private const string JumpNodePrefix = "[跳转节点]";

        public string? jumpPointId = "";
        public string? description = "";
        /// <summary>Carried, not read by the player.</summary>
        public bool jumpPointActive = true;
        /// <summary>Chapter of the jump point; empty means the current chapter.</summary>
        public string? targetChapterId = "";

        protected override string? DefaultTitle => "跳转节点";

        public override void Initialize()
        {
            base.Initialize();
            jumpPointId = "";
            description = "";
            jumpPointActive = true;
            targetChapterId = "";
        }

        public override bool Validate()
        {
            if (!base.Validate()) return false;
            if (string.IsNullOrEmpty(jumpPointId))
            {
                PlatformLog.LogError("跳转节点 " + nodeId + " 未设置跳转点ID");
                return false;
            }
            return true;
        }

        public static bool IsJumpNode(string? nodeId) =>
            !string.IsNullOrEmpty(nodeId) && nodeId.StartsWith(JumpNodePrefix, StringComparison.Ordinal);

        /// <summary>The jump point id after the prefix (possibly empty); none for an id that is not a jump.</summary>
        public static string? ExtractJumpPointId(string? nodeId) =>
            IsJumpNode(nodeId) ? nodeId!.Substring(JumpNodePrefix.Length) : null;

        public static string CreateJumpNodeId(string? jumpPointId) => JumpNodePrefix + jumpPointId;
    }
}
