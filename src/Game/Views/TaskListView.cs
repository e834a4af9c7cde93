using System;
using System.Collections.Generic;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using Task = ZududIvedUdozivavu.Models.Task;

namespace ZududIvedUdozivavu.Views
{
    /// <summary>The task list panel of the story screen: one row per task of the active task node.</summary>
    public class TaskListView : Behaviour
    {
        private readonly List<Task> shownTasks = new();

        /// <summary>A row's claim button was tapped (display index).</summary>
#pragma warning disable CS0067 // raised by the task rows
        public event Action<int>? OnClaimButtonClicked;
#pragma warning restore CS0067

        /// <summary>The tasks the list shows, in display order.</summary>
        public IReadOnlyList<Task> ShownTasks => shownTasks;

        /// <summary>Rebuilds the rows from the tasks and shows the list.</summary>
        public void SetTasks(List<Task>? tasks)
        {
            if (tasks == null)
            {
                LogManager.LogWarning("【任务系统】任务列表为空", LogTag.UI);
                return;
            }
            shownTasks.Clear();
            shownTasks.AddRange(tasks);
            gameObject.SetActive(true);
        }

        public void Hide() => gameObject.SetActive(false);

        /// <summary>Refreshes one row.</summary>
        public void UpdateTaskStatus(int index, Task? task)
        {
            if (index < 0 || index >= shownTasks.Count || task == null)
            {
                LogManager.LogWarning("【任务系统】任务索引超出范围: " + index, LogTag.UI);
                return;
            }
            shownTasks[index] = task;
        }

        /// <summary>Removes one row.</summary>
        public void RemoveTaskItem(int index)
        {
            if (index < 0 || index >= shownTasks.Count)
            {
                LogManager.LogWarning("【任务系统】任务索引超出范围: " + index, LogTag.UI);
                return;
            }
            shownTasks.RemoveAt(index);
        }
    }
}
