using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Standby preparation of the next video: least forms until the standby player is built.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Prepares the standby player with the next effective video; least form: nothing is prepared.</summary>
        private void ScheduleStandbyPrepareForNextEffective(VideoNode node) { }

        private void StopDeferredStandbyPrepare() => StopRoutine(ref deferredStandbyPrepareCoroutine);

        private void StopStandbyRemotePrepare() => StopRoutine(ref standbyRemotePrepareCoroutine);
    }
}
