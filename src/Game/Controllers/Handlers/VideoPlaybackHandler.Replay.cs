using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Same-node replay and in-place restart: least forms until replay is built.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Resets the finish markers so that the same node can be played again.</summary>
        public virtual void PrepareSameNodeReplay(string? nodeId, string? reason)
        {
            finishedPlaybackGeneration = -1;
            loopEndReached = false;
        }

        /// <summary>Restarts the active player in place when it still holds the node's clip; false otherwise.</summary>
        public virtual bool TryRestartSameNodeInPlace(VideoNode? node) => false;
    }
}
