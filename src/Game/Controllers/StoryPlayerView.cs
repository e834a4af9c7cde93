using Engine;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The story screen's view.</summary>
    public partial class StoryPlayerView : Behaviour
    {
    }
}
