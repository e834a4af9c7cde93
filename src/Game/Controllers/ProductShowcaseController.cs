using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The story-side product showcase controller.</summary>
    public class ProductShowcaseController : Behaviour
    {
        public bool isShowcaseActive;

        /// <summary>Shows the node's products; nothing while the showcase page is not configured.</summary>
        public virtual void StartShowcase(VideoNode? node) { }

        /// <summary>Stops a running showcase.</summary>
        public virtual void StopShowcase() => isShowcaseActive = false;
    }
}
