/*
 * Checks how story nodes drive the background music and the unlocking of achievements, each
 * through its own handler on the screen built by the shared base class. A music test starts from a
 * handler that already has the node "earlier" in effect, plays one node and then reads the
 * handler's current id beside the state of the BGMManager singleton, because the two are stored
 * separately. The tests on maximum overrides also create a variable store, so they can look at
 * both the live variable and its saved value. The achievement tests place a recording manager in
 * the scene, or leave it out, and look at which names reached it.
 */
using Engine;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.StoryPlayer;

public sealed class SmallHandlersMusicTests : SmallHandlersTestBase
{
    /// <summary>
    /// Seeds just the handler's current id, not BGMManager. A test that needs the manager itself to
    /// have music in effect has to call PlayBGM for "earlier" as well; without that the manager's
    /// own ids stay null, which the dead-end test relies on.
    /// </summary>
    private BGMHandler NewMusicHandler()
    {
        Player.storyData = new StoryData();
        var handler = Root.AddComponent<BGMHandler>();
        handler.Initialize(Player.storyData, View, Player);
        handler.SetCurrentBGMNodeId("earlier");
        return handler;
    }

    /// <summary>
    /// Storage is reset before the component exists and a frame is run before the variables are
    /// loaded, so a value saved by an earlier test cannot leak into this store. The variable hp
    /// starts with a maximum of 10, the number the override tests compare against.
    /// </summary>
    private VariableManager NewStore()
    {
        StorageManager.ResetForTests();
        var store = new GameObject("VariableManager").AddComponent<VariableManager>();
        Host.Step();
        store.InitializeVariables(new List<VariableData>
        {
            new() { name = "hp", displayName = "hp", type = VariableType.Integer, persistenceType = VariablePersistenceType.Accumulative, defaultValue = "1", maxValue = "10" },
        });
        return store;
    }

    /// <summary>
    /// Four forms of "no clip": the bare label, an empty path, a path of blanks, and a path whose
    /// file name is the label followed by a type suffix in brackets. The node's action is PlayAudio
    /// in each case, so the silence has to come from the path alone.
    /// </summary>
    [Theory]
    [InlineData("♫ 无")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Audio/无 (音频剪辑)")]
    public void A_play_node_without_a_clip_stops_the_music_with_half_a_second_and_clears_the_node(string clipPath)
    {
        var handler = NewMusicHandler();
        var music = BGMManager.Instance;
        // Music is put in effect first, so that the null id and the no-music flags asserted below
        // are changes made by the node and not the state a new manager starts with.
        music.PlayBGM(new BGMNode { nodeId = "earlier", audioClipPath = "music/a.mp3" });

        handler.PlayBGMNode(new BGMNode { nodeId = "m1", action = BGMNodeAction.PlayAudio, audioClipPath = clipPath });

        Assert.Null(handler.CurrentBGMNodeId);
        Assert.True(music.isNoMusicState);
        Assert.True(music.noMusicStoredForChapter);
        Assert.Equal(0.5f, music.lastStopFadeSeconds);
        Assert.Null(music.currentBGMNodeId);
    }

    [Fact]
    public void A_play_node_with_a_clip_becomes_the_music_in_effect()
    {
        var handler = NewMusicHandler();
        var node = new BGMNode { nodeId = "m1", audioClipPath = "GameProduceFiles/Audio/theme.mp3" };
        // The node is added to the story before it is played, because the test expects
        // GetCurrentBGMNode to return this very instance for the id the handler holds.
        handler.storyData!.bgmNodes.Add(node);

        handler.PlayBGMNode(node);

        Assert.Equal("m1", handler.CurrentBGMNodeId);
        Assert.Same(node, handler.GetCurrentBGMNode());
        Assert.Equal("m1", BGMManager.Instance.currentBGMNodeId);
        Assert.Equal("m1", BGMManager.Instance.lastPlayedBGMNodeId);
        Assert.False(BGMManager.Instance.isNoMusicState);
    }

    /// <summary>
    /// A positive time is used as given, so 2 stays 2, while 0 and -1 both fall back to 0.5. The
    /// node carries a clip path as well, which shows that the stop action wins over a playable
    /// clip.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-1f, 0.5f)]
    public void A_stop_node_fades_over_its_own_time_or_half_a_second(float fadeOutTime, float expectedFade)
    {
        var handler = NewMusicHandler();

        handler.PlayBGMNode(new BGMNode { nodeId = "stop", action = BGMNodeAction.StopPlayback, fadeOutTime = fadeOutTime, audioClipPath = "music/a.mp3" });

        Assert.Null(handler.CurrentBGMNodeId);
        Assert.Equal(expectedFade, BGMManager.Instance.lastStopFadeSeconds);
        Assert.True(BGMManager.Instance.isNoMusicState);
        Assert.True(BGMManager.Instance.noMusicStoredForChapter);
    }

    [Theory]
    [InlineData(BGMNodeAction.PausePlayback, true)]
    [InlineData(BGMNodeAction.ResumePlayback, false)]
    public void Pause_and_resume_nodes_act_on_the_music_and_keep_the_node_in_effect(BGMNodeAction action, bool paused)
    {
        var handler = NewMusicHandler();
        var music = BGMManager.Instance;
        music.PlayBGM(new BGMNode { nodeId = "earlier", audioClipPath = "music/a.mp3" });
        // The flag starts as the opposite of the expected result: false before a pause node, true
        // before a resume node. A handler that did nothing would therefore fail.
        music.isPaused = !paused;

        handler.PlayBGMNode(new BGMNode { nodeId = "ctl", action = action });

        Assert.Equal(paused, music.isPaused);
        // The control node's own id "ctl" must not replace "earlier". Pausing and resuming act on
        // the music that is there and do not become the music in effect.
        Assert.Equal("earlier", handler.CurrentBGMNodeId);
        Assert.Equal("earlier", music.currentBGMNodeId);
        Assert.False(music.isNoMusicState);
    }

    [Fact]
    public void Maximum_overrides_are_applied_before_the_action_and_blank_names_are_skipped()
    {
        var store = NewStore();
        var handler = NewMusicHandler();
        var node = new BGMNode { nodeId = "m1", audioClipPath = "music/a.mp3" };
        // The blank name comes first on purpose: skipping it must not end the loop, or the hp
        // override after it would be lost.
        node.maxDefaultValueOverrides.Add(new VariableMaxOverride { variableName = "", maxValue = "1" });
        node.maxDefaultValueOverrides.Add(new VariableMaxOverride { variableName = "hp", maxValue = "25" });

        handler.PlayBGMNode(node);

        // The new maximum has to arrive in two places, the loaded variable and the saved entry
        // under the maximum prefix plus the name. Checking one alone would miss a change that is
        // lost on the next load or not seen until then.
        Assert.Equal("25", store.FindVariableData("hp")!.maxValue);
        Assert.Equal("25", StorageManager.GetString(VariableManager.VarMaxKeyPrefix + "hp", ""));
        Assert.Equal("m1", handler.CurrentBGMNodeId);
    }

    /// <summary>
    /// The dead-point flag takes precedence over the rest of the node. The player's current node
    /// moves from v0 to deadMusic, but the stop action is not carried out, the maximum of hp stays
    /// 10 instead of 99, and no maximum is saved.
    /// </summary>
    [Fact]
    public void A_dead_end_music_node_hands_over_to_dead_end_handling_and_changes_nothing_else()
    {
        var store = NewStore();
        var handler = NewMusicHandler();
        Player.currentNodeId = "v0";
        var node = new BGMNode { nodeId = "deadMusic", isDeadpoint = true, action = BGMNodeAction.StopPlayback, audioClipPath = "music/a.mp3" };
        node.maxDefaultValueOverrides.Add(new VariableMaxOverride { variableName = "hp", maxValue = "99" });

        handler.PlayBGMNode(node);

        Assert.Equal("deadMusic", Player.currentNodeId);
        // No death handler is wired here: the story player reports the hand-over it could not make.
        Assert.True(Log.Has(LogType.Error, "【StoryPlayer】DeathHandler未初始化，无法处理死亡点"));
        Assert.Equal("earlier", handler.CurrentBGMNodeId);
        Assert.False(BGMManager.Instance.isNoMusicState);
        // Still null because this test never plays anything through the manager; "earlier" was set
        // on the handler alone.
        Assert.Null(BGMManager.Instance.lastPlayedBGMNodeId);
        Assert.Equal("10", store.FindVariableData("hp")!.maxValue);
        Assert.False(StorageManager.HasKey(VariableManager.VarMaxKeyPrefix + "hp"));
    }
}

/// <summary>Records the achievements asked to unlock.</summary>
internal sealed class RecordingAchievementManager : AchievementManager
{
    public readonly List<string?> Unlocked = new();
    /// <summary>
    /// Records the request in place of unlocking. Null and empty names are kept too, so a call that
    /// should have been held back still shows up in the count.
    /// </summary>
    public override void UnlockAchievementByName(string? achievementName) => Unlocked.Add(achievementName);
}

public sealed class SmallHandlersAchievementTests : SmallHandlersTestBase
{
    /// <summary>
    /// Each row holds a label, a node and the name expected to be unlocked, where null means that
    /// no unlock may be requested. An unlock needs both the flag and a non-empty name; a music node
    /// or a missing node gives none.
    /// </summary>
    public static IEnumerable<object?[]> Nodes()
    {
        yield return new object?[] { "video", new VideoNode { unlockAchievement = true, unlockAchievementName = "初见" }, "初见" };
        yield return new object?[] { "video, flag unset", new VideoNode { unlockAchievement = false, unlockAchievementName = "初见" }, null };
        yield return new object?[] { "video, empty name", new VideoNode { unlockAchievement = true, unlockAchievementName = "" }, null };
        yield return new object?[] { "choice", new ChoiceNode { unlockAchievement = true, unlockAchievementName = "抉择" }, "抉择" };
        yield return new object?[] { "choice, empty name", new ChoiceNode { unlockAchievement = true, unlockAchievementName = "" }, null };
        yield return new object?[] { "choice, no name", new ChoiceNode { unlockAchievement = true, unlockAchievementName = null }, null };
        yield return new object?[] { "card", new CardNode { unlockAchievement = true, unlockAchievementName = "收藏家" }, "收藏家" };
        yield return new object?[] { "card, flag unset", new CardNode { unlockAchievement = false, unlockAchievementName = "收藏家" }, null };
        yield return new object?[] { "music node", new BGMNode(), null };
        yield return new object?[] { "no node", null, null };
    }

    [Theory]
    [MemberData(nameof(Nodes))]
    public void The_achievement_named_on_a_video_choice_or_card_node_is_unlocked(string @case, BaseNode? node, string? expected)
    {
        // The handler is not given the manager in Initialize, so it has to find it by itself; the
        // component must therefore exist before the unlock is tried.
        var achievements = new GameObject("AchievementManager").AddComponent<RecordingAchievementManager>();
        var handler = Root.AddComponent<AchievementHandler>();
        handler.Initialize(new StoryData(), View);

        handler.TryUnlockAchievement(node);

        // The whole sequence is compared, so a second request for the same name fails as well. The
        // row's label is the failure message, which tells the cases apart.
        Assert.True(expected == null ? achievements.Unlocked.Count == 0 : achievements.Unlocked.SequenceEqual(new[] { expected }), @case);
    }

    /// <summary>
    /// No manager is created here. The call has to return without an exception and without logging
    /// an error; a warning would still pass.
    /// </summary>
    [Fact]
    public void Without_an_achievement_service_a_named_achievement_is_skipped_quietly()
    {
        var handler = Root.AddComponent<AchievementHandler>();
        handler.Initialize(new StoryData(), View);

        handler.TryUnlockAchievement(new VideoNode { unlockAchievement = true, unlockAchievementName = "初见" });

        Assert.DoesNotContain(Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
