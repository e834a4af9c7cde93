/*
 * Tests how the video handler looks through black transit nodes for a playable video, and what
 * stays on screen while such a node is current. The walk tests build a small story as JSON text,
 * load it with BuildGraph and call the handler's search methods without playing anything. The
 * playback tests start a real clip in node A with PlayHostThenBlack, enter black node B and step
 * frames to see whether the story routes on, holds or waits for a choice. A separate class checks
 * the sample chapter's content files. Conditions depend on the variable "key", so variables must
 * be initialized before a search or a node is run.
 */
using System.Text;
using Engine;
using Game.Tests.Support;
using Game.Tests.Video;
using LoadManagerFramework;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.VideoPlayback;

/// <summary>Black-screen transit nodes: the walks through chains of them, and playing one over the previous clip.</summary>
public sealed class BlackScreenTests : VideoPlaybackTestBase
{
    private const string LoopClip = "GameProduceFiles/Clips/loop.mp4";
    private const string OtherClip = "GameProduceFiles/Clips/other.mp4";

    // "key" is 1: "key >= 1" holds, "key >= 5" does not.
    private const string Holds = """[ { "variableName": "key", "operation": ">=", "value": "1", "realtime": REALTIME } ]""";
    /// <summary>
    /// REALTIME stands unquoted in the JSON and must be replaced with true or false before parsing,
    /// which Conditions does.
    /// </summary>
    private const string Fails = """[ { "variableName": "key", "operation": ">=", "value": "5", "realtime": REALTIME } ]""";

    /// <summary>
    /// Plain token replacement keeps the JSON braces unescaped. VIDEOS is filled in first and
    /// CHOICES afterwards over the whole text, so node fragments must not contain the word CHOICES
    /// in capitals.
    /// </summary>
    private static string Story(string videoNodes, string choiceNodes = "") => """
    {
      "startNodeId": "A",
      "variables": [ { "name": "key", "type": "Integer", "persistenceType": "ChapterConstant", "defaultValue": "1" } ],
      "videoNodes": [ VIDEOS ],
      "choiceNodes": [ CHOICES ]
    }
    """.Replace("VIDEOS", videoNodes).Replace("CHOICES", choiceNodes);

    /// <summary>
    /// A kind other than "holds" or "fails", null included, gives an empty list, meaning a node
    /// without conditions.
    /// </summary>
    private static string Conditions(string? kind, bool realtime) => kind switch
    {
        "holds" => Holds.Replace("REALTIME", realtime ? "true" : "false"),
        "fails" => Fails.Replace("REALTIME", realtime ? "true" : "false"),
        _ => "[]",
    };

    /// <summary>b0 → b1 → … → b(n-1), all black, and the last leads to the playable video V.</summary>
    private static string BlackChain(int length, string childConditions)
    {
        var nodes = new StringBuilder();
        for (var i = 0; i < length; i++)
        {
            // For length 1 this gives just b0 → V; for length 3 it gives b0 → b1 → b2 → V. Black
            // nodes end in a comma because V always follows.
            var next = i + 1 < length ? "b" + (i + 1) : "V";
            nodes.Append($$"""{ "nodeId": "b{{i}}", "isBlackScreen": true, "nextNodeIds": [ "{{next}}" ] },""");
        }
        nodes.Append($$"""{ "nodeId": "V", "videoClipPath": "{{OtherClip}}", "conditions": {{childConditions}} }""");
        return Story(nodes.ToString());
    }

    private void BuildGraph(string story)
    {
        BuildScreen(story);
        // Stops at once if the story did not load. Otherwise the cases that expect nothing to be
        // found could pass on an empty graph.
        Assert.True(Player.storyData!.videoNodes.Count > 0);
        // The conditions read "key" from the variable manager, not from the story text, so its
        // default of 1 has to be put there before a walk is made.
        ZududIvedUdozivavu.Managers.VariableManager.Instance!.InitializeVariables(Player.storyData.variables);
    }

    public static IEnumerable<object[]> ChainDepths()
    {
        // length, a realtime-conditioned child is seen below b0, the held child is eligible, a playable video is reached.
        yield return new object[] { 1, true, true, true };
        // Counting b0 as depth 0, V itself sits at depth 16 here, the deepest level at which a
        // node is still accepted.
        yield return new object[] { 16, true, true, true };
        // The playable child of b16 is looked at from depth 16; reaching it as a node is one level deeper.
        yield return new object[] { 17, true, true, false };
        // The last black node, b17, sits at depth 17 and is not visited, so its child V is out of
        // reach even for the two searches that only look at children.
        yield return new object[] { 18, false, false, false };
        yield return new object[] { 20, false, false, false };
    }

    [Theory]
    [MemberData(nameof(ChainDepths))]
    public void Walks_through_a_chain_of_black_nodes_stop_below_depth_sixteen(int length, bool realtimeChildSeen, bool eligible, bool reached)
    {
        BuildGraph(BlackChain(length, Conditions("holds", realtime: true)));
        var data = Player.storyData!;

        Assert.Equal(realtimeChildSeen, ZududIvedUdozivavu.Controllers.VideoPlaybackHandler.BlackHasRealtimeConditionedPlayableChild(Node("b0"), data));
        // This search and the one above judge V from its black parent, whereas the two below must
        // step onto V itself. That is why they part at length 17.
        Assert.Equal(eligible, Video.HasEligiblePlayableChildOfBlack(Node("b0"), data, requireRealtime: true));
        Assert.Equal(reached ? "V" : null, Video.ResolvePlayableThroughTransit(Node("b0"), data)?.nodeId);
        Assert.Equal(reached, Video.CanReachPlayableThroughTransit(Node("b0"), data, null, 0));
    }

    public static IEnumerable<object[]> Cycles()
    {
        // name, nodes, a playable video is found
        yield return new object[] { "pair", """
            { "nodeId": "b0", "isBlackScreen": true, "nextNodeIds": [ "b1" ] },
            { "nodeId": "b1", "isBlackScreen": true, "nextNodeIds": [ "b0" ] }
            """, false };
        yield return new object[] { "self", """
            { "nodeId": "b0", "isBlackScreen": true, "nextNodeIds": [ "b0" ] }
            """, false };
        // b2 leads back to two earlier nodes, so the walk meets the cycle by more than one way.
        yield return new object[] { "triangle", """
            { "nodeId": "b0", "isBlackScreen": true, "nextNodeIds": [ "b1" ] },
            { "nodeId": "b1", "isBlackScreen": true, "nextNodeIds": [ "b2" ] },
            { "nodeId": "b2", "isBlackScreen": true, "nextNodeIds": [ "b0", "b1" ] }
            """, false };
        // The way back into the cycle comes first; the video behind it is still found.
        yield return new object[] { "cycle then video", """
            { "nodeId": "b0", "isBlackScreen": true, "nextNodeIds": [ "b1" ] },
            { "nodeId": "b1", "isBlackScreen": true, "nextNodeIds": [ "b0", "V" ] },
            { "nodeId": "V", "videoClipPath": "x", "conditions": HOLDS }
            """, true };
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Black_nodes_that_lead_into_each_other_end_every_walk(string name, string nodes, bool found)
    {
        BuildGraph(Story(nodes.Replace("HOLDS", Conditions("holds", realtime: true))));
        var data = Player.storyData!;
        var start = Node("b0");

        // Comparing inside Assert.True leaves room for the case name as the failure message.
        // Returning at all is half of the test, since a walk that followed the cycle forever would
        // never get here.
        Assert.True(found == ZududIvedUdozivavu.Controllers.VideoPlaybackHandler.BlackHasRealtimeConditionedPlayableChild(start, data), name);
        Assert.True(found == Video.HasEligiblePlayableChildOfBlack(start, data, requireRealtime: false), name);
        Assert.True(found == (Video.ResolvePlayableThroughTransit(start, data) != null), name);
    }

    [Theory]
    // child conditions, realtime flag, requireRealtime → eligible child, realtime child seen, reached through transit
    [InlineData(null, false, false, false, false, true)]
    [InlineData("holds", true, true, true, true, true)]
    [InlineData("holds", false, true, false, false, true)]
    [InlineData("holds", false, false, true, false, true)]
    [InlineData("fails", true, false, false, true, false)]
    public void What_a_playable_child_of_a_black_node_counts_for(string? conditions, bool realtime, bool requireRealtime,
        bool eligible, bool realtimeSeen, bool reached)
    {
        BuildGraph(BlackChain(1, Conditions(conditions, realtime)));
        var data = Player.storyData!;

        // Eligibility needs a condition on the child: the row without conditions is not eligible
        // even when requireRealtime is false. A holding condition without the realtime flag is
        // eligible only when requireRealtime is false.
        Assert.Equal(eligible, Video.HasEligiblePlayableChildOfBlack(Node("b0"), data, requireRealtime));
        Assert.Equal(realtimeSeen, ZududIvedUdozivavu.Controllers.VideoPlaybackHandler.BlackHasRealtimeConditionedPlayableChild(Node("b0"), data));
        // Reaching V through transit asks only that its conditions do not fail. No conditions is
        // enough, and the realtime flag makes no difference.
        Assert.Equal(reached, Video.ResolvePlayableThroughTransit(Node("b0"), data) != null);
    }

    [Fact]
    public void A_black_child_counts_only_when_its_own_conditions_hold()
    {
        BuildGraph(Story($$"""
            { "nodeId": "b0", "isBlackScreen": true, "nextNodeIds": [ "b1" ] },
            { "nodeId": "b1", "isBlackScreen": true, "conditions": {{Conditions("fails", false)}}, "nextNodeIds": [ "V" ] },
            { "nodeId": "V", "videoClipPath": "x", "conditions": {{Conditions("holds", true)}} }
            """));
        var data = Player.storyData!;

        // V's own condition holds, so it would be eligible if reached. Only the failing condition
        // on b1, in the middle of the path, blocks it.
        Assert.False(Video.HasEligiblePlayableChildOfBlack(Node("b0"), data, requireRealtime: false));
        Assert.Null(Video.ResolvePlayableThroughTransit(Node("b0"), data));
        // Whether conditions hold plays no part in the realtime look-ahead.
        Assert.True(ZududIvedUdozivavu.Controllers.VideoPlaybackHandler.BlackHasRealtimeConditionedPlayableChild(Node("b0"), data));
    }

    // ---------------------------------------------------------------- playing a black node over the previous clip

    /// <summary>A (playing its clip) → B (black) → [B's successors]; A loops when asked.</summary>
    private void PlayHostThenBlack(bool hostLoops, string blackSuccessors, string extraVideos = "", string choices = "")
    {
        PackSampleClip("chapter1_loop.mp4", LoopClip);
        PackSampleClip("chapter1_choice_a.mp4", OtherClip);
        // extraVideos follows B directly inside the array, so a non-empty value has to begin with
        // its own comma.
        BuildScreen(Story($$"""
            { "nodeId": "A", "videoClipPath": "{{LoopClip}}", "loop": {{(hostLoops ? "true" : "false")}}, "nextNodeIds": [ "B" ] },
            { "nodeId": "B", "isBlackScreen": true, "nextNodeIds": [ {{blackSuccessors}} ] }
            {{extraVideos}}
            """, choices));
        ZududIvedUdozivavu.Managers.VariableManager.Instance!.InitializeVariables(Player.storyData!.variables);
        Player.PlayNode("A", true);
        // The clip is really decoded, so frames are pumped until A is playing and its tint has
        // turned white. The tests compare the picture before and after B, which needs a visible
        // one to start from.
        Assert.True(RealClips.Pump(Host, () => View.IsPlaying && Video.LastPlayedNodeId == "A" && View.videoDisplay!.color == Color.white));
        // Messages from starting A are dropped, so the counts in the tests cover only what
        // entering B writes.
        Log.Clear();
    }

    /// <summary>The story enters B as the node pipeline does once it has moved the cursor: processing, then the video handler.</summary>
    private void EnterBlack()
    {
        // Sets by hand the cursor and the processing flag that the handler expects on entry. The
        // tests where B holds or waits then check that the flag has been cleared again.
        Player.currentNodeId = "B";
        Player.isProcessingNode = true;
        Video.PlayVideoNode(Node("B"));
    }

    [Fact]
    public void A_black_node_without_conditions_routes_on_in_the_next_frame_and_the_previous_picture_stays_meanwhile()
    {
        PlayHostThenBlack(true, "\"C\"", $$""", { "nodeId": "C", "videoClipPath": "{{OtherClip}}", "isEndpoint": true }""");
        var engine = View.VideoPlayer!;
        // Clip and texture are noted before entry, because the test must show that B leaves the
        // same objects in place, not merely some picture.
        var hostClip = engine.clip;
        var texture = View.videoDisplay!.texture;

        EnterBlack();

        Assert.Equal("B", Player.currentNodeId);
        Assert.True(engine.isPlaying);
        Assert.Same(hostClip, engine.clip);
        Assert.Same(texture, View.videoDisplay!.texture);
        Assert.Equal(Color.white, View.videoDisplay.color);
        Assert.Equal(1, CountLog("[流程追踪] 黑屏保留循环宿主画面 keepPlaying host=A while black=B"));

        // Routing is put off to the next frame. The checks above therefore run before this step,
        // and C is current only after it.
        Host.Step();

        Assert.Equal("C", Player.currentNodeId);
        Assert.Equal(0, CountLog("黑屏逻辑驻留"));
        View.StopVideo();
    }

    [Fact]
    public void Entered_through_the_story_a_black_node_leaves_the_display_as_it_is_and_routes_on()
    {
        PlayHostThenBlack(true, "\"C\"", $$""", { "nodeId": "C", "videoClipPath": "{{OtherClip}}", "isEndpoint": true }""");
        var texture = View.videoDisplay!.texture;

        // Goes through the story player instead of EnterBlack, so the steps it takes before the
        // video handler runs are covered as well; they must not blank or hide the display.
        Player.PlayNode("B", true);

        Assert.Equal("B", Player.currentNodeId);
        Assert.Same(texture, View.videoDisplay!.texture);
        Assert.Equal(Color.white, View.videoDisplay.color);
        Assert.True(View.videoDisplay.gameObject.activeSelf);

        Host.Step();

        Assert.Equal("C", Player.currentNodeId);
        View.StopVideo();
    }

    [Fact]
    public void A_black_node_whose_successor_cannot_be_taken_holds_with_the_looping_host_on_screen()
    {
        PlayHostThenBlack(true, "\"C\"",
            $$""", { "nodeId": "C", "videoClipPath": "{{OtherClip}}", "conditions": {{Conditions("fails", false)}} }""");
        var engine = View.VideoPlayer!;
        var hostClip = engine.clip;

        EnterBlack();
        // Three frames are more than routing needs, so B still being current means a real hold.
        // They also show that the hold is logged once and not once a frame.
        Host.Step(3);

        Assert.Equal("B", Player.currentNodeId);
        Assert.Equal(1, CountLog("[流程追踪] 黑屏逻辑驻留 black=B visualHost=A (A→B→后继 ≈ A→后继；等待 B 条件后继)"));
        Assert.True(engine.isPlaying);
        Assert.True(engine.isLooping);
        Assert.Same(hostClip, engine.clip);
        Assert.Equal(Color.white, View.videoDisplay!.color);
        // Natural finish events stay accepted during the hold, although the clip still running
        // belongs to A and not to B.
        Assert.True(Video.acceptNaturalFinishEvents);
        Assert.True(Video.TryGetVisualLoopHostUnderBlack(Player.storyData, out var black, out var host));
        Assert.Equal(("B", "A"), (black!.nodeId, host!.nodeId));
        Assert.False(Player.IsProcessingNode);
        View.StopVideo();
    }

    [Fact]
    public void A_host_that_does_not_loop_is_named_by_the_hold_but_its_clip_is_not_started_again()
    {
        PlayHostThenBlack(false, "\"C\"",
            $$""", { "nodeId": "C", "videoClipPath": "{{OtherClip}}", "conditions": {{Conditions("fails", false)}} }""");
        // Paused on purpose: if entering B started the host clip again, isPlaying would be true at
        // the end.
        View.VideoPlayer!.Pause();

        EnterBlack();
        Host.Step(3);

        Assert.Equal("B", Player.currentNodeId);
        Assert.Equal(1, CountLog("[流程追踪] 黑屏逻辑驻留 black=B visualHost=A (A→B→后继 ≈ A→后继；等待 B 条件后继)"));
        Assert.Equal(0, CountLog("黑屏保留循环宿主画面"));
        Assert.False(View.VideoPlayer!.isPlaying);
        // The hold message names A whether it loops or not, but this lookup succeeds only for a
        // looping host, so here it returns false.
        Assert.False(Video.TryGetVisualLoopHostUnderBlack(Player.storyData, out _, out _));
        View.StopVideo();
    }

    [Fact]
    public void A_show_early_choice_on_screen_keeps_the_black_node_waiting_for_the_viewer()
    {
        PlayHostThenBlack(true, "\"early\", \"C\"",
            $$""", { "nodeId": "C", "videoClipPath": "{{OtherClip}}", "isEndpoint": true }""",
            """{ "nodeId": "early", "choiceText": "Go", "showEarly": true, "nextNodeIds": [ "C" ] }""");
        // Marks the choice as displayed without building its button. C has no conditions and could
        // be taken in the next frame, so this entry alone makes B wait.
        Video.choiceHandler!.displayedChoiceNodes.Add("early");

        EnterBlack();
        Host.Step(3);

        Assert.Equal("B", Player.currentNodeId);
        Assert.Equal(1, CountLog("[VideoPlaybackHandler] 黑屏节点已展示提前选项，等待玩家选择 choiceId=early host=B"));
        Assert.Equal(0, CountLog("黑屏逻辑驻留"));
        Assert.True(View.VideoPlayer!.isPlaying);
        Assert.False(Player.IsProcessingNode);
        View.StopVideo();
    }

    [Fact]
    public void A_black_node_replaced_during_its_first_frame_does_not_route()
    {
        PlayHostThenBlack(true, "\"C\"", $$""", { "nodeId": "C", "videoClipPath": "{{OtherClip}}", "isEndpoint": true }""");

        EnterBlack();
        // Changes the handler's current node after B was entered but before its postponed routing
        // runs. The routing has to notice that B is no longer current and neither move to C nor
        // log a hold.
        Video.SetCurrentNodeId("A");
        Host.Step(2);

        Assert.NotEqual("C", Player.currentNodeId);
        Assert.Equal(0, CountLog("黑屏逻辑驻留"));
        View.StopVideo();
    }
}

/// <summary>The sample chapter's voice lines are packaged where its subtitles name them.</summary>
public sealed class SampleChapterVoiceTests : GameTestBase
{
    [Fact]
    public void Every_voice_line_of_the_sample_chapter_is_a_packaged_audio_clip()
    {
        var json = File.ReadAllText(Path.Combine(RepoPaths.ContentResources, "GameProduceFiles", "Configs", "ChaptersData", "Chapter1.json"));
        var story = StoryDataJson.Deserialize(json)!;
        // Lines without a voice have an empty audio path and are left out, since only named clips
        // need a file.
        var paths = story.videoNodes.SelectMany(n => n.subtitles.subtitles).Select(s => s.audioPath).Where(p => !string.IsNullOrEmpty(p)).ToList();

        // Without this check the loop below would pass even if no voice line were found.
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            // Paths are written without an extension and ".ogg" is added for the lookup. A path
            // that already ended in ".ogg" would be searched as ".ogg.ogg".
            Assert.DoesNotContain(".", Path.GetFileName(path));
            Assert.True(File.Exists(Path.Combine(RepoPaths.ContentResources, path + ".ogg")), path);
        }
        // The sample chapter must also keep at least one black node and one looping node.
        Assert.Contains(story.videoNodes, n => n.isBlackScreen);
        Assert.Contains(story.videoNodes, n => n.IsLoopingPlayback);
    }
}
