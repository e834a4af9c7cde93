/*
 * Checks what is left of the story screen after each of three exits: clearing the current story,
 * switching the player object off, and forcing a full clean-up. Each test builds a wired screen,
 * puts the player and the shared managers into a state the exit has to undo, triggers it and
 * checks the remains. The managers for bars, resident variables, music and random nodes are
 * singletons, so they are examined apart from the player. A coroutine that counts frames shows
 * whether the player's routines were stopped. Switching off during a memory replay is the
 * exception that must leave things alone.
 */
using System.Collections;
using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using Player = ZududIvedUdozivavu.Controllers.StoryPlayer;

namespace Game.Tests.StoryPlayer;

public sealed class StoryCleanupTests : GameTestBase
{
    private readonly ChapterManager catalogue;

    public StoryCleanupTests()
    {
        StorageManager.UsePlayerPrefs();
        EnableLogging();
        catalogue = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        // The chapter id matches the one Screen gives the player, so a lookup of the current
        // chapter finds an unlocked entry.
        catalogue.chapters = new List<ChapterData> { new() { chapterId = "ch1", isLocked = false } };
    }

    private static StoryData Story() => new()
    {
        startNodeId = "v1",
        videoNodes = new List<VideoNode> { new() { nodeId = "v1" }, new() { nodeId = "v2" } },
    };

    /// <summary>The built story screen, wired with a story and one frame run.</summary>
    private Player Screen(MemoryManager? memories = null)
    {
        var root = StoryScreenBuilder.Build();
        var player = root.GetComponent<Player>()!;
        // The story and the memory manager are assigned while the screen is still inactive, so
        // they are in place when the activation below runs the start-up code.
        player.storyData = Story();
        player.memoryManager = memories;
        root.SetActive(true);
        Host.Step();
        // A second entry: the subtitle controller made at start is wired into the clean-up from now on.
        root.SetActive(false);
        root.SetActive(true);
        Host.Step();
        // Set after the second entry, because the switch-off above already runs the clean-up. For
        // the same reason tests must put their own state in place after this method returns. The
        // log is cleared last, so later checks see messages from the test's own steps.
        player.currentChapterId = "ch1";
        Log.Clear();
        return player;
    }

    /// <summary>
    /// Ticks once per frame and never finishes by itself, so a count that stands still means the
    /// routine was stopped from outside.
    /// </summary>
    private static IEnumerator Ticking(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>A routine on the player that counts frames; the count stops when the player's routines are stopped.</summary>
    private static Func<int> StartTicking(Player player)
    {
        var ticks = 0;
        player.StartCoroutine(Ticking(() => ticks++));
        return () => ticks;
    }

    /// <summary>
    /// Compares the count across three frames instead of expecting zero, since the routine has
    /// already ticked before the clean-up.
    /// </summary>
    private void AssertStopped(Func<int> ticks)
    {
        var before = ticks();
        Host.Step(3);
        Assert.Equal(before, ticks());
    }

    /// <summary>
    /// Writes straight into the managers' live collections without saving. The stored lists checked
    /// afterwards therefore depend on the clean-up writing its result.
    /// </summary>
    private static void SeedBarsAndResidents()
    {
        VariableBarManager.Instance.activeVariableBars["hp"] = new VariableBarEntry { variableName = "hp" };
        ResidentVariableManager.Instance.activeResidentVariables.Add("gold");
    }

    /// <summary>
    /// The values are picked to differ from the expected outcome: the silence flag starts true and
    /// must end false, and the fade starts at -1 and must end at 0.5. The node id is set on both
    /// the manager and the handler because each keeps its own.
    /// </summary>
    private static void SeedMusic(Player player)
    {
        var music = BGMManager.Instance;
        music.currentBGMNodeId = "m1";
        music.noMusicStoredForChapter = true;
        music.lastStopFadeSeconds = -1f;
        player.bgmHandler!.currentBGMNodeId = "m1";
    }

    /// <summary>
    /// The fade equals that of a stopping music node, but the silence flag must end up false here.
    /// A stop node records silence for the chapter; leaving the screen must not.
    /// </summary>
    private static void AssertMusicFadedOutWithoutStoringSilence(Player player)
    {
        var music = BGMManager.Instance;
        Assert.Null(music.currentBGMNodeId);
        Assert.Equal(0.5f, music.lastStopFadeSeconds);
        Assert.False(music.noMusicStoredForChapter);
        Assert.Null(player.bgmHandler!.currentBGMNodeId);
    }

    /// <summary>
    /// Expects a saved JSON object whose "list" is an empty array. A saved value without that
    /// property fails too, so emptying the live collection alone is not enough.
    /// </summary>
    private static void AssertStoredListEmpty(string key) =>
        Assert.Empty((JArray)JObject.Parse(StorageManager.GetString(key))["list"]!);

    [Fact]
    public void Clearing_the_story_leaves_an_unpaused_empty_player_and_an_empty_screen()
    {
        var player = Screen();
        var view = player.view!;
        var ticks = StartTicking(player);
        player.isPaused = true;
        player.isProcessingNode = true;
        player.currentNodeId = "v1";
        // Marking returns true because the node had not been marked in this session. The check
        // after the clean-up shows that the session's marks are dropped along with the story.
        Assert.True(player.MarkNodeAsVisitedInSession("ch1", "v1"));
        RandomNodeManager.Instance.RegisterRandomNodeGroup("v1", new List<VideoNode> { new() { nodeId = "v2" } });
        SeedBarsAndResidents();
        SeedMusic(player);
        player.dialogHandler!.SetPendingProcessNode(new VideoNode { nodeId = "v1" });
        player.subtitleController!.isComplete = false;
        // Set against the expected result: clearing the story has to show the choices container
        // again, so that the next story finds it active.
        view.choicesContainer!.gameObject.SetActive(false);

        player.ClearCurrentStory();

        Assert.Null(player.storyData);
        Assert.Null(player.currentNodeId);
        Assert.False(player.isPaused);
        Assert.False(player.isProcessingNode);
        Assert.False(player.IsNodeMarkedInSession("ch1", "v1"));
        Assert.Equal("没有注册的随机节点组", RandomNodeManager.Instance.GetRandomNodeGroupInfo());
        Assert.Empty(VariableBarManager.Instance.activeVariableBars);
        Assert.Empty(ResidentVariableManager.Instance.activeResidentVariables);
        AssertStoredListEmpty(VariableBarManager.STORAGE_KEY);
        AssertStoredListEmpty(ResidentVariableManager.STORAGE_KEY);
        AssertMusicFadedOutWithoutStoringSilence(player);
        Assert.Null(player.dialogHandler.PendingProcessNode);
        Assert.True(player.subtitleController.isComplete);
        Assert.True(view.choicesContainer.gameObject.activeSelf);
        // Clearing empties the player but must not switch it off, so the stopped routine below is
        // the work of the clean-up and not a side effect of deactivation.
        Assert.True(player.gameObject.activeSelf);
        AssertStopped(ticks);
    }

    [Fact]
    public void Switching_the_story_player_off_cleans_the_screen_up()
    {
        var sound = SoundManager.Instance;
        // The sound manager's master volume and the listener's actual volume are set apart, 0.3
        // against 1, so the switch-off has to bring the listener back to 0.3.
        sound.masterVolume = 0.3f;
        AudioListener.volume = 1f;
        var player = Screen();
        var view = player.view!;
        var ticks = StartTicking(player);
        SeedBarsAndResidents();
        SeedMusic(player);
        player.dialogHandler!.SetPendingProcessNode(new VideoNode { nodeId = "v1" });
        view.videoContainer!.alpha = 1f;

        // Deactivating the object is the whole trigger; no clean-up method is called by the test.
        player.gameObject.SetActive(false);

        Assert.Equal(0.3f, AudioListener.volume, 3);
        Assert.Null(player.dialogHandler.PendingProcessNode);
        Assert.Empty(VariableBarManager.Instance.activeVariableBars);
        AssertStoredListEmpty(VariableBarManager.STORAGE_KEY);
        // Resident variables survive a switch-off; only a new story clears them.
        Assert.Contains("gold", ResidentVariableManager.Instance.activeResidentVariables);
        AssertMusicFadedOutWithoutStoringSilence(player);
        Assert.Equal(0f, view.videoContainer.alpha);
        Assert.False(Log.Has("清理资源时发生错误"));
        AssertStopped(ticks);
    }

    [Fact]
    public void Switching_the_story_player_off_during_a_memory_replay_cleans_nothing_up()
    {
        var memories = MemoryManager.Instance;
        var chapter = new ChapterData { chapterId = "ch1" };
        // The memory m1 leads to v2, a node that the test story contains. The chapter data has to
        // be set and the memory unlocked before PlayMemory can accept it.
        chapter.memories["m1"] = new List<string> { "v2" };
        memories.SetChapterData(chapter);
        memories.UnlockMemory("m1");
        var player = Screen(memories);
        Assert.True(player.PlayMemory("m1"));
        SeedBarsAndResidents();
        player.view!.videoContainer!.alpha = 1f;

        player.gameObject.SetActive(false);

        // The replay is still running, the hp bar is still listed and the video container is still
        // visible, so the switch-off took the early way out and did not clean up in part.
        Assert.True(memories.IsPlayingMemory);
        Assert.Contains("hp", VariableBarManager.Instance.activeVariableBars.Keys);
        Assert.Equal(1f, player.view.videoContainer.alpha);
    }

    [Fact]
    public void A_forced_clean_up_drops_the_story_and_leaves_the_checkpoint_handler_without_chapter()
    {
        var player = Screen();
        var ticks = StartTicking(player);
        // The checkpoint handler keeps a chapter id of its own, so it has to be emptied separately
        // from the player's.
        player.checkpointHandler!.currentChapterId = "ch1";
        player.currentNodeId = "v1";
        player.isPaused = true;
        player.isProcessingNode = true;
        player.bgmHandler!.currentBGMNodeId = "m1";
        var completed = 0;
        player.OnChapterComplete += _ => completed++;

        player.ForceCleanupAllResources();

        Assert.True(string.IsNullOrEmpty(player.checkpointHandler.currentChapterId));
        Assert.Null(player.storyData);
        Assert.Null(player.currentNodeId);
        Assert.Null(player.currentChapterId);
        Assert.False(player.isPaused);
        Assert.False(player.isProcessingNode);
        Assert.Null(player.bgmHandler.currentBGMNodeId);
        // The listener was added before the clean-up, and raising the event now must not reach it.
        // A count of 0 shows that the forced clean-up also drops the chapter-complete subscribers,
        // so code that still needs the event has to subscribe again.
        player.TriggerChapterComplete(new ChapterData { chapterId = "ch1" });
        Assert.Equal(0, completed);
        Assert.False(Log.Has("强制清理资源时发生错误"));
        AssertStopped(ticks);
    }
}
