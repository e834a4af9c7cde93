using Engine;
using ZududIvedUdozivavu.Controllers;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>The tap-progress mini-game screen, built in code and laid out against the story view.</summary>
    public class TapProgressUIManager : Behaviour
    {
        public StoryPlayerView? storyPlayerView;

        /// <summary>The story view the screen lays itself out against.</summary>
        public void BindStoryPlayerView(StoryPlayerView? view) => storyPlayerView = view;
    }
}
