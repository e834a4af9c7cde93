using System.Collections;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Playback monitors and stall recovery: least forms until the monitors are built.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Watches the clip of one generation for stalls and a missed end; least form: ends at once.</summary>
        private IEnumerator MonitorVideoPlayback(VideoNode node, int generation)
        {
            yield break;
        }

        /// <summary>Watches the node's complete condition for one generation; least form: ends at once.</summary>
        private IEnumerator MonitorCompleteCondition(VideoNode node, int generation)
        {
            yield break;
        }

        /// <summary>Hides the "缓冲中…" notice of a remote stall.</summary>
        private void EndRemoteStallHud() => remoteStallHudActive = false;

        /// <summary>Stops the realtime-route, complete-condition and playback monitors.</summary>
        public virtual void SuspendMonitorsForAdGate() { }
    }
}
