namespace ZududIvedUdozivavu.Controllers
{
    // HD hot swap: least forms until the hot swap is built.
    public partial class VideoPlaybackHandler
    {
        /// <summary>The viewer's HD preference changed; least form: the next clip follows it.</summary>
        private void OnHdOnlinePreferenceChanged(bool preferHd) { }

        /// <summary>Ends a running hot swap and its notice.</summary>
        private void StopHdHotSwap(string reason)
        {
            StopRoutine(ref hdHotSwapCoroutine);
            hdHotSwapInProgress = false;
            hdHotSwapHudActive = false;
        }
    }
}
