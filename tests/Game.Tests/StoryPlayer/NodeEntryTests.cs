/*
 * Drives NodePlaybackHandler.PlayNode over a small in-memory story and checks what entering a node
 * does to the cursor, the saved resume node, the choices, the variables and the music. Build wires
 * real handlers onto one activated screen object, but replaces video playback and ads with
 * scripted subclasses that only record calls or answer at once. A test picks the previous node
 * through Build's argument, sets the scripted outcomes, calls PlayNode and then reads the Rig. The
 * resume node goes through the CheckpointManager singleton under the chapter id, so the player's
 * chapter has to be set before a node is entered.
 */
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.StoryPlayer;

/// <summary>Plays video nodes on paper: records what node entry asks of the video playback.</summary>
internal sealed class ScriptedVideoHandler : VideoPlaybackHandler
{
    /// <summary>
    /// Holds the switch flag as it stood at the moment of the call, so a reset of
    /// pendingFastVideoSwitch afterwards does not change what the test sees.
    /// </summary>
    public readonly List<(string? Id, bool FastSwitch)> Played = new();
    public readonly List<string?> ReplayReasons = new();
    public bool RestartInPlace;
    public int Suspended;

    public override void PlayVideoNode(VideoNode? node) => Played.Add((node?.nodeId, pendingFastVideoSwitch));
    public override void PrepareSameNodeReplay(string? nodeId, string? reason) => ReplayReasons.Add(reason);
    /// <summary>
    /// Gives the same answer for any node. Left at false, a same-node replay goes the long way
    /// through PrepareSameNodeReplay and PlayVideoNode; set to true, neither of them is reached.
    /// </summary>
    public override bool TryRestartSameNodeInPlace(VideoNode? node) => RestartInPlace;
    public override void SuspendMonitorsForAdGate() => Suspended++;
}

/// <summary>An ad facade whose outcome the test decides.</summary>
internal sealed class ScriptedAdService : AdIntegrationService
{
    public bool Succeeds;
    public readonly List<string?> Requests = new();

    /// <summary>
    /// Runs exactly one of the two callbacks before returning, so the whole gate, including the
    /// re-entry after a success, is finished when the outer PlayNode call returns. Tests can
    /// therefore assert straight away without stepping frames.
    /// </summary>
    public override void PlayChoiceAd(BaseNode? node, string? targetNodeId, Action? onSuccess, Action? onFailed)
    {
        Requests.Add(targetNodeId);
        if (Succeeds) onSuccess?.Invoke();
        else onFailed?.Invoke();
    }
}

public sealed class NodeEntryTests : GameTestBase
{
    private const string Chapter = "ch1";

    /// <summary>
    /// Builds a fresh graph on each call, which lets a test add nodes to its own story without
    /// touching another test's. The links matter for the choice tests: v1 and v2 lead to c1, while
    /// other leads to c2 only.
    /// </summary>
    private static StoryData Story() => new()
    {
        startNodeId = "v1",
        videoNodes =
        {
            new VideoNode { nodeId = "v1", videoClipPath = "clips/one.mp4", nextNodeIds = { "v2", "c1" } },
            new VideoNode { nodeId = "v2", videoClipPath = "Clips\\Two.mp4", isJumpPoint = true, jumpPointId = "jp", nextNodeIds = { "c1" } },
            // Same clip as v2 once the separators and the letter case are ignored.
            new VideoNode { nodeId = "v2b", videoClipPath = "clips/two.MP4" },
            new VideoNode { nodeId = "img", displayType = VideoNodeDisplayType.Image, imagePath = "pics/a.png" },
            new VideoNode { nodeId = "loop", videoClipPath = "clips/loop.mp4", loop = true },
            new VideoNode { nodeId = "black", videoClipPath = "clips/black.mp4", isBlackScreen = true },
            new VideoNode { nodeId = "gated", videoClipPath = "clips/gated.mp4", requireAd = true, adType = "rewarded" },
            new VideoNode { nodeId = "other", videoClipPath = "clips/other.mp4", nextNodeIds = { "c2" } },
        },
        choiceNodes =
        {
            new ChoiceNode { nodeId = "c1", choiceText = "one", nextNodeIds = { "v2" } },
            new ChoiceNode { nodeId = "c2", choiceText = "two", nextNodeIds = { "v1" } },
            new ChoiceNode { nodeId = "long", choiceText = "long", isLongLine = true },
        },
        bgmNodes = { new BGMNode { nodeId = "m1", audioClipPath = "music/m1.mp3" } },
    };

    private sealed class Rig
    {
        public required ZududIvedUdozivavu.Controllers.StoryPlayer Player;
        public required StoryPlayerView View;
        public required NodePlaybackHandler Entry;
        public required ScriptedVideoHandler Video;
        public required ChoiceHandler Choices;
        public required BGMHandler Music;
        public required ScriptedAdService Ads;
    }

    /// <summary>
    /// Assembles the screen with the cursor already on the given node. The cursor is written
    /// directly rather than by entering that node, so nothing has been saved as resume node and no
    /// video has been recorded when the test starts.
    /// </summary>
    private Rig Build(string? current = null)
    {
        var root = StoryScreenBuilder.Build();
        var player = root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!;
        // Has to come before SetActive, otherwise the root would go active with the player still
        // enabled.
        player.enabled = false;
        root.SetActive(true);
        Host.Step();
        var view = root.GetComponent<StoryPlayerView>()!;
        // The handlers below are initialised with this same StoryData instance, so it must be in
        // place before they are, and nodes a test adds to it later are visible to them.
        player.storyData = Story();
        player.currentChapterId = Chapter;
        player.currentNodeId = current;

        var jump = root.AddComponent<JumpHandler>();
        jump.Initialize(player.storyData, view, player, new GameObject("JumpManager").AddComponent<JumpManager>(), null);
        var video = root.AddComponent<ScriptedVideoHandler>();
        // The player and the entry handler share this one scripted instance, so a play request is
        // recorded whichever of them it goes through.
        player.videoPlaybackHandler = video;
        var choices = root.AddComponent<ChoiceHandler>();
        choices.Initialize(player.storyData, view, player, null, null);
        var music = root.AddComponent<BGMHandler>();
        music.Initialize(player.storyData, view, player);
        var dialog = root.AddComponent<DialogHandler>();
        dialog.Initialize(player.storyData, view, player, null);
        var ads = root.AddComponent<ScriptedAdService>();
        var entry = root.AddComponent<NodePlaybackHandler>();
        entry.Initialize(player.storyData, view, player, jump, dialog, video, music, choices, null, null, ads);
        return new Rig { Player = player, View = view, Entry = entry, Video = video, Choices = choices, Music = music, Ads = ads };
    }

    /// <summary>
    /// Puts a choice on screen in both places that track it: the button in the view and the id in
    /// the handler's displayed list. Setting just one would leave them disagreeing before the test
    /// begins. The id must exist among the story's choice nodes, because a failed lookup would put
    /// a null into the list.
    /// </summary>
    private static void ShowChoice(Rig rig, string id)
    {
        rig.View.ShowChoices(new List<ChoiceNode> { rig.Player.storyData!.choiceNodes.Find(c => c.nodeId == id)! }, rig.Player.currentNodeId);
        rig.Choices.displayedChoiceNodes.Add(id);
    }

    /// <summary>
    /// Looks the button up by its object name, the prefix Choice_ plus the node id, so renaming the
    /// buttons in the view breaks these checks.
    /// </summary>
    private static bool ChoiceButtonShown(Rig rig, string id) => rig.View.choicesContainer!.Find("Choice_" + id) != null;

    // ---- replay, fast switch and stop, by where the entry comes from ----

    [Theory]
    [InlineData(null, "v1", "v1", false, null)]
    [InlineData("v1", "v2", "v2", true, null)]
    [InlineData("v1", "[跳转节点]jp", "v2", true, null)]
    [InlineData("v2", "v2", "v2", false, "PlayNode.SameNodeReplay")]
    [InlineData("v2", "v2b", "v2b", false, "PlayNode.SameClipReplay")]
    [InlineData("img", "v1", "v1", false, null)]
    [InlineData("loop", "v1", "v1", true, null)] // the loop is not playing: nothing holds the switch back
    [InlineData("v1", "black", "black", false, null)]
    [InlineData("m1", "v1", "v1", false, null)] // coming from a music node there is no previous video
    public void A_video_entry_moves_the_cursor_and_plays_with_the_right_switch_kind(string? previous, string requested,
        string entered, bool fastSwitch, string? replayReason)
    {
        // The previous node decides the switch kind. From v1 to v2 the clips differ and the switch
        // is fast. From v2 to v2b the paths Clips\Two.mp4 and clips/two.MP4 count as one clip, so
        // it becomes a replay with its own reason and no fast switch. The jump request carries the
        // jump point id jp, which v2 owns, so the cursor must end on v2 and not on the requested
        // text.
        var rig = Build(previous);

        rig.Entry.PlayNode(requested, true);

        Assert.Equal(entered, rig.Player.currentNodeId);
        Assert.True(rig.Player.isProcessingNode);
        // The scripted PlayVideoNode does not write this field, so the value has to come from the
        // entry path itself.
        Assert.Equal(entered, rig.Video.currentNodeId);
        Assert.True(CheckpointManager.Instance.TryPeekCurrentNodeId(Chapter, out var saved));
        Assert.Equal(entered, saved);
        // Comparing the whole list also proves that the clip was requested once and not twice.
        Assert.Equal(new[] { (entered, fastSwitch) }, rig.Video.Played.Select(p => (p.Id!, p.FastSwitch)));
        // A null reason in the data means no replay preparation at all, not a preparation with a
        // null reason.
        Assert.Equal(replayReason == null ? Array.Empty<string?>() : new[] { replayReason }, rig.Video.ReplayReasons);
    }

    [Theory]
    [InlineData("black", true)]  // a black transit keeps the host on screen and looping
    [InlineData("v1", false)]    // a video after a still image is never a fast switch: the player is stopped
    public void Entering_a_node_stops_the_player_unless_the_node_is_a_black_transit(string requested, bool stillLooping)
    {
        // Both rows start from the still image, so only the target differs. The looping flag
        // serves as the probe: it is switched on beforehand, the scripted PlayVideoNode leaves the
        // host alone, and stopping the player clears it.
        var rig = Build("img");
        var host = rig.View.VideoPlayer!;
        host.isLooping = true;

        rig.Entry.PlayNode(requested, true);

        Assert.Equal(stillLooping, host.isLooping);
    }

    /// <summary>
    /// Once the video handler reports that it restarted the clip in place, entry ends early:
    /// nothing is queued for playback, the displayed choices are dropped and the player is not left
    /// marked as processing, since no new playback follows.
    /// </summary>
    [Fact]
    public void A_same_node_replay_restarted_in_place_forgets_the_choices_and_does_not_play_again()
    {
        var rig = Build("v2");
        ShowChoice(rig, "c1");
        rig.Video.RestartInPlace = true;

        rig.Entry.PlayNode("v2", true);

        Assert.Empty(rig.Video.Played);
        Assert.Empty(rig.Video.ReplayReasons);
        Assert.Empty(rig.Choices.displayedChoiceNodes);
        Assert.False(rig.Player.isProcessingNode);
    }

    // ---- the choice clean-up ----

    [Theory]
    [InlineData("v1", "v2", "c1", true)]     // v2 leads to the choice already shown
    [InlineData("v1", "other", "c1", false)] // other leads elsewhere
    [InlineData("v1", "other", "long", true)] // a live long-line choice keeps the screen
    [InlineData("v1", "black", "c1", true)]  // a black screen leaves everything as it is
    public void Choices_on_screen_stay_only_when_the_new_video_still_needs_them(string previous, string target, string shown, bool kept)
    {
        // What counts is the link from the target to the shown choice. With c1 on screen, v2 lists
        // c1 as a successor and keeps it, while other lists only c2 and drops it. The long choice
        // survives the same move to other because of isLongLine.
        var rig = Build(previous);
        ShowChoice(rig, shown);

        rig.Entry.PlayNode(target, true);
        // Passes a frame before the buttons are looked up, so a removal that takes effect only at
        // the end of a frame is counted too.
        Host.Step();

        // The list and the buttons are checked separately because clearing one does not clear the
        // other.
        Assert.Equal(kept, rig.Choices.displayedChoiceNodes.Contains(shown));
        Assert.Equal(kept, ChoiceButtonShown(rig, shown));
    }

    // ---- node effects ----

    [Theory]
    [InlineData("fx1", true, "3")]     // one effect
    [InlineData("fx2", true, "12")]    // two effects as one batch: +2 then x4
    [InlineData("fx2", false, "1")]    // without applyEffects nothing changes
    [InlineData("cfx", true, "6")]     // a choice node's effects
    public void Node_effects_are_applied_only_when_asked(string target, bool applyEffects, string expected)
    {
        // The variable is accumulative and so outlives a run; a value stored earlier could
        // otherwise replace the default of 1 on which the expected numbers rest.
        StorageManager.ResetForTests();
        var store = new GameObject("VariableManager").AddComponent<VariableManager>();
        Host.Step();
        store.InitializeVariables(new List<VariableData>
        {
            new() { name = "x", displayName = "x", type = VariableType.Integer, persistenceType = VariablePersistenceType.Accumulative, defaultValue = "1" },
        });
        var rig = Build("v1");
        var story = rig.Player.storyData!;
        story.videoNodes.Add(new VideoNode { nodeId = "fx1", videoClipPath = "fx1.mp4",
            effects = { new VariableEffect { variableName = "x", operation = VariableEffectOperation.Add, value = "2" } } });
        // Order matters here: (1 + 2) x 4 gives 12, whereas multiplying first would give 1 x 4 + 2
        // = 6. The expected 12 therefore proves that the effects run in list order, and once each.
        story.videoNodes.Add(new VideoNode { nodeId = "fx2", videoClipPath = "fx2.mp4", IsCheckpoint = true,
            effects =
            {
                new VariableEffect { variableName = "x", operation = VariableEffectOperation.Add, value = "2" },
                new VariableEffect { variableName = "x", operation = VariableEffectOperation.Multiply, value = "4" },
            } });
        // The choice node starts from the same default, so 1 + 5 gives the expected 6.
        story.choiceNodes.Add(new ChoiceNode { nodeId = "cfx",
            effects = { new VariableEffect { variableName = "x", operation = VariableEffectOperation.Add, value = "5" } } });

        rig.Entry.PlayNode(target, applyEffects);

        // Compares as invariant text, so the test depends neither on the numeric type the store
        // returns nor on the machine's culture.
        Assert.Equal(expected, Convert.ToString(store.GetVariable("x"), System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- other node kinds and unknown ids ----

    [Fact]
    public void A_choice_node_and_a_music_node_are_entered_and_dispatched_to_their_handlers()
    {
        var rig = Build("v1");

        rig.Entry.PlayNode("c1", true);
        Assert.Equal("c1", rig.Player.currentNodeId);
        Assert.Contains("c1", rig.Choices.displayedChoiceNodes);

        // Runs on the same rig, so the music node is entered while a choice is displayed. The
        // empty video list at the end covers both entries.
        rig.Entry.PlayNode("m1", true);
        Assert.Equal("m1", rig.Player.currentNodeId);
        Assert.Equal("m1", rig.Music.currentBGMNodeId);
        Assert.Empty(rig.Video.Played);
    }

    /// <summary>
    /// The saved id is still the unknown one after the call, which pins the order: the resume node
    /// is written before the lookup fails. Moving the save behind the lookup would break this test.
    /// </summary>
    [Fact]
    public void An_unknown_id_is_saved_as_the_resume_node_before_the_not_found_fallback_runs()
    {
        EnableLogging();
        var rig = Build("v1");

        rig.Entry.PlayNode("nowhere", true);

        Assert.True(CheckpointManager.Instance.TryPeekCurrentNodeId(Chapter, out var saved));
        Assert.Equal("nowhere", saved);
        Assert.True(Log.Has(LogType.Error, "[NodePlaybackHandler] ⚠ 未找到目标节点: nowhere，将调用HandleNodeNotFound"));
        Assert.True(Log.Has("【PlayNode】未找到节点：nowhere，尝试回退到最近检查点"));
        Assert.Empty(rig.Video.Played);
    }

    /// <summary>
    /// The empty id is rejected up front with a warning, so the cursor stays on v1 and no video is
    /// requested.
    /// </summary>
    [Fact]
    public void An_empty_id_changes_nothing()
    {
        EnableLogging();
        var rig = Build("v1");

        rig.Entry.PlayNode("", true);

        Assert.Equal("v1", rig.Player.currentNodeId);
        Assert.True(Log.Has(LogType.Warning, "【PlayNode】节点ID为空，无法播放"));
        Assert.Empty(rig.Video.Played);
    }

    // ---- the video ad gate ----

    [Fact]
    public void A_passed_ad_gate_enters_the_node_once_and_the_next_visit_is_gated_again()
    {
        // With a succeeding ad, PlayNode on gated runs twice: the first call suspends the monitors
        // and asks for the ad, and the success callback enters again with the gate marked as
        // consumed for that node. That is why there are two notifications but only one ad request
        // and one play.
        var rig = Build("v1");
        rig.Ads.Succeeds = true;
        var notified = 0;
        rig.Entry.AdButtonEvent.Add(() => notified++);

        rig.Entry.PlayNode("gated", true);

        Assert.Equal(new[] { "gated" }, rig.Ads.Requests);
        Assert.Equal(1, rig.Video.Suspended);
        Assert.Equal(new[] { "gated" }, rig.Video.Played.Select(p => p.Id));
        Assert.Equal(2, notified); // the gated call and the re-entry
        // The mark must be gone after the re-entry. If it stayed, the second visit below would
        // slip past the gate and the request count would remain at 1.
        Assert.Null(rig.Entry.videoAdGateConsumedNodeId);

        rig.Entry.PlayNode("v1", true);
        rig.Entry.PlayNode("gated", true);
        Assert.Equal(2, rig.Ads.Requests.Count);
    }

    /// <summary>
    /// A refused gate has to leave the player where it was: the cursor stays on v1, no video is
    /// played, the view is not paused and the choices shown before the attempt are back.
    /// </summary>
    [Fact]
    public void A_failed_ad_gate_keeps_the_cursor_and_gives_the_previous_choices_back()
    {
        EnableLogging();
        var rig = Build("v1");
        ShowChoice(rig, "c1");
        ShowChoice(rig, "long");
        rig.Ads.Succeeds = false;

        rig.Entry.PlayNode("gated", true);
        Host.Step();

        Assert.True(Log.Has(LogType.Warning, "[NodePlaybackHandler] 视频节点广告门控失败，取消进入目标视频：gated"));
        Assert.Equal("v1", rig.Player.currentNodeId);
        // Build saves nothing, so an empty slot proves that the refused node was not stored as
        // resume node on the way.
        Assert.False(CheckpointManager.Instance.TryPeekCurrentNodeId(Chapter, out _));
        Assert.Empty(rig.Video.Played);
        // Sorted before comparing, so the order in which the choices are restored is left open.
        Assert.Equal(new[] { "c1", "long" }, rig.Choices.displayedChoiceNodes.OrderBy(x => x, StringComparer.Ordinal));
        Assert.True(ChoiceButtonShown(rig, "c1"));
        Assert.False(rig.View.IsPaused);
        Assert.Null(rig.Entry.videoAdGateConsumedNodeId);
    }
}
