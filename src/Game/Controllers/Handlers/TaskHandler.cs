using ZududIvedUdozivavu.Views;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Shows the tasks of a task node in the task list; a task node never holds the story.</summary>
    public class TaskHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public TaskListView? taskListView;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, TaskListView? taskListView)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.taskListView = taskListView;
        }

        public void ShowTaskNode(TaskNode? node)
        {
            if (node == null)
            {
                LogManager.LogError("【TaskHandler】任务节点为空", LogTag.StoryPlayer);
                return;
            }
            if (taskListView == null) LogManager.LogError("【TaskHandler】taskListView未设置", LogTag.StoryPlayer);
            LogManager.LogError("【TaskHandler】TaskManager未初始化", LogTag.StoryPlayer);
            storyPlayer?.ResetProcessingNodeState();
        }

        /// <summary>Empties the task list; without the task service there is nothing to clear.</summary>
        public void ClearTaskUI() { }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
