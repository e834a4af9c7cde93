/*
 * Tests replaying an unlocked memory on the story screen: starting it, refusing it, stopping it
 * and reaching its end. The constructor sets up storage, a chapter and the memory service; Screen
 * then builds a player linked to that service and standing at node "v1". The tests call the player
 * or raise the service's completion event, then check the paused state, the current node, the
 * dialog and the log. The dialog tests also need a UI service, which is set up before the screen.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;
using ZududIvedUdozivavu.Utility;
using Player = ZududIvedUdozivavu.Controllers.StoryPlayer;

namespace Game.Tests.StoryPlayer;

public sealed class MemoryReplayTests : GameTestBase
{
    private const string ResumeLine = "[StoryPause] ResumeStory";
    private const string PauseLine = "[StoryPause] PauseStory";

    private readonly MemoryManager memories;

    /// <summary>
    /// Runs before each test case. Both memories lead to "v2", but just "m1" is unlocked, so a
    /// refusal of "locked" is due to the missing unlock and not to missing nodes.
    /// </summary>
    public MemoryReplayTests()
    {
        StorageManager.UsePlayerPrefs();
        EnableLogging();
        var catalogue = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        catalogue.chapters = new List<ChapterData> { new() { chapterId = "ch1", isLocked = false } };
        memories = MemoryManager.Instance;
        var chapter = new ChapterData { chapterId = "ch1" };
        chapter.memories["m1"] = new List<string> { "v2" };
        chapter.memories["locked"] = new List<string> { "v2" };
        memories.SetChapterData(chapter);
        memories.UnlockMemory("m1");
    }

    private static StoryData Story() => new()
    {
        startNodeId = "v1",
        videoNodes = new List<VideoNode> { new() { nodeId = "v1" }, new() { nodeId = "v2" } },
    };

    private Player Screen()
    {
        var root = StoryScreenBuilder.Build();
        var player = root.GetComponent<Player>()!;
        // The story and the links in both directions must be set before the screen is switched on,
        // since its components start from then on.
        player.storyData = Story();
        player.memoryManager = memories;
        memories.storyPlayer = player;
        root.SetActive(true);
        Host.Step();
        // Set after the start-up step so that start-up cannot overwrite it. Clearing the log then
        // lets the tests count pause and resume lines from zero.
        player.currentChapterId = "ch1";
        player.currentNodeId = "v1";
        Log.Clear();
        return player;
    }

    private void RaiseMemoryComplete(string memoryId)
    {
        // An event can be raised only inside its own class, so the delegate is read from the
        // private field of the same name. With no subscriber the field is null and nothing
        // happens.
        var field = typeof(MemoryManager).GetField("OnMemoryComplete", BindingFlags.Instance | BindingFlags.NonPublic)!;
        ((Action<string>?)field.GetValue(memories))?.Invoke(memoryId);
    }

    [Fact]
    public void A_first_initialisation_subscribes_nothing_and_playing_a_memory_subscribes_once()
    {
        var go = new GameObject("Memory");
        var handler = go.AddComponent<MemoryHandler>();
        // The memory service is handed over, yet this first call still logs that it has none to
        // subscribe to; the subscription comes with EnsureEventSubscription.
        handler.Initialize(Story(), null, null, memories, null, null, null);
        Assert.True(Log.Has(LogType.Error, "【MemoryHandler】无法获取记忆管理器实例，无法订阅事件"));

        // Called twice on purpose: a second subscription would make the handler react twice to
        // each change of node.
        handler.EnsureEventSubscription();
        handler.EnsureEventSubscription();

        var field = typeof(MemoryManager).GetField("OnMemoryNodeChanged", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var listeners = ((Delegate?)field.GetValue(memories))?.GetInvocationList() ?? Array.Empty<Delegate>();
        // Counts just the delegates that belong to this handler, so other listeners on the event
        // do not disturb the result.
        Assert.Single(listeners, d => ReferenceEquals(d.Target, handler));
    }

    [Fact]
    public void Playing_a_memory_pauses_the_story_and_enters_its_first_node()
    {
        var player = Screen();
        // The story is marked as busy with a node, to show that this does not hold back a replay.
        player.isProcessingNode = true;

        Assert.True(player.PlayMemory("m1"));

        Assert.True(player.isPaused);
        Assert.True(memories.IsPlayingMemory);
        Assert.Equal("v2", player.currentNodeId);
        // Starting a replay must pause once, although both the player and the memory service take
        // part.
        Assert.Equal(1, Log.Count(PauseLine + " node="));
    }

    [Theory]
    [InlineData("locked", true)] // refused by the memory service after the story was paused
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_memory_that_cannot_play_answers_false(string? memoryId, bool paused)
    {
        var player = Screen();

        Assert.False(player.PlayMemory(memoryId));

        // An empty or null id is turned away before the pause, while "locked" gets as far as the
        // pause and leaves the story paused. In each case the position stays at "v1".
        Assert.Equal(paused, player.isPaused);
        Assert.False(memories.IsPlayingMemory);
        Assert.Equal("v1", player.currentNodeId);
    }

    [Fact]
    public void Stopping_a_memory_resumes_the_story_exactly_once()
    {
        var player = Screen();
        Assert.True(player.PlayMemory("m1"));
        // Removes the lines written by starting the replay, so the count below belongs to the
        // stop.
        Log.Clear();

        player.StopMemory();

        Assert.False(memories.IsPlayingMemory);
        Assert.False(player.isPaused);
        Assert.Equal(1, Log.Count(ResumeLine));

        // Nothing plays any more: a second stop does nothing.
        player.StopMemory();
        Assert.Equal(1, Log.Count(ResumeLine));
        Assert.False(player.isPaused);
    }

    /// <summary>A UI service whose dialog template has a confirm and a cancel button.</summary>
    private static void DialogService()
    {
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.overlayCanvas = new GameObject("Overlay").AddComponent<Canvas>();
        var template = new GameObject("CommonDialog");
        // The template stays off, so it does not act as a dialog itself; the tests look for the
        // shown dialog under the overlay canvas.
        template.SetActive(false);
        var dialog = template.AddComponent<CommonDialog>();
        var confirm = new GameObject("Confirm");
        confirm.transform.SetParent(template.transform, false);
        dialog.confirmButton = confirm.AddComponent<Button>();
        var cancel = new GameObject("Cancel");
        cancel.transform.SetParent(template.transform, false);
        dialog.cancelButton = cancel.AddComponent<Button>();
        ui.commonDialogPrefab = template;
    }

    private static CommonDialog ShownDialog(Canvas overlay)
    {
        // Passing true includes switched-off objects, so a hidden second dialog would also break
        // the single match.
        var shown = overlay.GetComponentsInChildren<CommonDialog>(true);
        return Assert.Single(shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_answer_of_the_completion_dialog_returns_to_the_gallery_and_switches_the_player_off(bool confirm)
    {
        DialogService();
        var player = Screen();
        Assert.True(player.PlayMemory("m1"));
        var view = player.view!;
        // Starts from invisible, so the value 1 seen below can only come from the completion.
        view.videoContainer!.alpha = 0f;

        RaiseMemoryComplete("m1");

        var dialog = ShownDialog(UIManager.Instance!.overlayCanvas!);
        Assert.True(dialog.gameObject.activeSelf);
        Assert.NotNull(dialog.onConfirm);
        Assert.NotNull(dialog.onCancel);
        Assert.Equal(1f, view.videoContainer.alpha); // made visible for the dialog
        // Completion by itself only asks; the player is switched off by the answer.
        Assert.True(player.gameObject.activeSelf);

        (confirm ? dialog.confirmButton! : dialog.cancelButton!).onClick.Invoke();

        // Confirm and cancel must end in the same state: replay over, player off, video container
        // invisible again and dialog closed.
        Assert.False(memories.IsPlayingMemory);
        Assert.False(player.gameObject.activeSelf);
        Assert.Equal(0f, view.videoContainer.alpha);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Fact]
    public void Completion_while_a_dialogue_is_showing_does_nothing()
    {
        DialogService();
        var player = Screen();
        Assert.True(player.PlayMemory("m1"));
        // Set by hand to imitate a dialogue still on the screen at the moment the memory ends.
        player.dialogHandler!.isShowingDialog = true;

        RaiseMemoryComplete("m1");

        Assert.Empty(UIManager.Instance!.overlayCanvas!.GetComponentsInChildren<CommonDialog>(true));
        Assert.True(memories.IsPlayingMemory);
        Assert.True(player.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false, "UIManager未初始化，无法显示对话框")]
    [InlineData(true, "无法创建对话框")]
    public void Completion_without_a_dialog_logs_why_and_keeps_the_replay(bool withUiService, string error)
    {
        // Two different failures: without the service there is nothing to ask for a dialog; with
        // it, a canvas exists but no dialog template, so creation fails.
        if (withUiService)
        {
            var ui = new GameObject("UIManager").AddComponent<UIManager>();
            ui.overlayCanvas = new GameObject("Overlay").AddComponent<Canvas>();
        }
        var player = Screen();
        Assert.True(player.PlayMemory("m1"));

        RaiseMemoryComplete("m1");

        // The expected text is passed again as the failure message, so a failing case names the
        // line it missed.
        Assert.True(Log.Has(LogType.Error, error), error);
        // With no dialog there is no answer to wait for, so the player and the replay stay as they
        // were.
        Assert.True(player.gameObject.activeSelf);
        Assert.True(memories.IsPlayingMemory);
    }
}
