using Engine;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>Plays effect nodes (frame animation and sound) over the story view; the frame effects are not built yet.</summary>
    public class EffectRuntimeManager : Behaviour
    {
        /// <summary>The effect runtime of the object, added when missing; none for an absent object.</summary>
        public static EffectRuntimeManager? Ensure(GameObject? host) => host == null ? null : host.GetOrAddComponent<EffectRuntimeManager>();

        /// <summary>Shows the effect node over the view; this form only logs it.</summary>
        public void Play(EffectNode? node, StoryPlayerView? view)
        {
            if (node == null) return;
            LogManager.Log("[EffectRuntime] Play effectNodeId=" + node.nodeId, LogTag.StoryPlayer);
        }

        /// <summary>Removes the playing effects marked to clear on a node change; none play yet.</summary>
        public void ClearOnNodeChanged() { }
    }
}
