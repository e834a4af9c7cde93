using Engine;

namespace ZududIvedUdozivavu.Views
{
    /// <summary>The checkpoint list panel of the story screen, carried by the story player's checkpoint view object.</summary>
    public class SimpleCheckpointView : Behaviour
    {
    }
}
