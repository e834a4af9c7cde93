using Engine;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Builds the main scene in code: the log and configuration services, the story screen (switched off until a
    /// chapter is entered) with its chapter-select panel, and the start-up component that enters the story.
    /// </summary>
    public static class MainSceneBuilder
    {
        public const string SceneName = "Main";

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        public static void Register() => SceneManager.RegisterScene(SceneName, _ => Build());

        public static GameManagers Build()
        {
            if (EngineObject.FindFirstObjectByType<LogManager>(true) == null) new GameObject("LogManager").AddComponent<LogManager>();
            if (EngineObject.FindFirstObjectByType<ConfigManager>(true) == null) new GameObject("ConfigManager").AddComponent<ConfigManager>();
            var story = StoryScreenBuilder.Build();
            var view = story.GetComponent<StoryPlayerView>();
            var managers = GameManagers.Instance ?? new GameObject("GameManagers").AddComponent<GameManagers>();
            managers.storyPlayerPanel = story;
            managers.chapterSelectorPanel = view != null && view.chapterSelectController != null ? view.chapterSelectController.gameObject : null;
            return managers;
        }
    }
}
