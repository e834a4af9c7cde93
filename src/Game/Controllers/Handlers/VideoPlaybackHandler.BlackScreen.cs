using System.Collections;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Black-screen transit nodes: least forms until the transit flow is built.
    public partial class VideoPlaybackHandler
    {
        /// <summary>The routine of a black-screen transit node; least form: it shows nothing and ends.</summary>
        private IEnumerator PlayBlackScreenNodeCoroutine(VideoNode node)
        {
            yield break;
        }
    }
}
