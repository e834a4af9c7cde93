using Engine.Video;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Finish handling: least forms until the finish flow is built.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Opens the natural-finish gate: the node's clip is now the one accepted as playing.</summary>
        internal void MarkNaturalFinishAccepted(VideoNode node, string reason)
        {
            acceptNaturalFinishEvents = true;
            lastPlayedNodeId = node.nodeId;
        }

        /// <summary>Forgets a finish that arrived during a pause.</summary>
        private void ClearPendingProcessAfterResume(string reason)
        {
            pendingProcessAfterResume = null;
            hasPendingProcessAfterResume = false;
        }

        /// <summary>The player reports the clip's end; routing on from it comes with the finish flow.</summary>
        private void OnVideoFinished(VideoPlayer? vp)
        {
        }

        /// <summary>Handles a natural finish of the current playback generation.</summary>
        public void TriggerVideoFinished() { }

        /// <summary>Routes a clip end that was held back during a pause; false when none was pending.</summary>
        public bool FlushPendingProcessAfterResume(string? source) => false;
    }
}
