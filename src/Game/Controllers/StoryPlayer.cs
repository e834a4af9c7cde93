using Engine;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The story screen's root component and the facade of the story runtime.</summary>
    public partial class StoryPlayer : Behaviour
    {
    }
}
