namespace ZududIvedUdozivavu.Controllers
{
    // Loop nodes and realtime routes: least forms until the realtime routes are built.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Arms the realtime route of the playing host video; least form: nothing to arm yet.</summary>
        private void ArmRealtimeRouteForCurrentHost(string reason) { }
    }
}
