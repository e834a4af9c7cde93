/*
 * Drives the routing of finished story nodes through real handlers and checks what comes out, then
 * checks the two random managers on their own. A test calls `Build`, may edit the story graph or
 * replace the random source, and then calls `Rig.Route`. The result is read from the scripted
 * video handler, the spies, the choice buttons, the checkpoint event and the log. Draws come from
 * a replaceable `RandomValue` delegate, so a queue of fixed numbers makes each weighted pick
 * predictable. The managers are reached through static instances and the event bus is static, so
 * `Build` sets the draws anew and `Dispose` clears the subscriptions.
 */
using Engine;
using Engine.UI;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using Player = ZududIvedUdozivavu.Controllers.StoryPlayer;

namespace Game.Tests.StoryPlayer;

/// <summary>Routing whose view reports a playing clip when the test says so.</summary>
internal sealed class PlayingRouting : NodeRoutingHandler
{
    /// <summary>
    /// Stays false unless a test sets it, so routing normally sees a clip that has already stopped.
    /// </summary>
    public bool Playing;
    protected override bool IsViewPlaying() => Playing;
}

/// <summary>
/// Replaces the hack run with a record and does not call the base method, so a routed hack opens no
/// screen and changes no state. The other members of `HackHandler` keep their behaviour, which the
/// hack-screen test relies on.
/// </summary>
internal sealed class SpyHack : HackHandler
{
    /// <summary>
    /// Holds ids in call order. A null entry would mean that routing ran the handler without a
    /// node, which the routing table would report as a mismatch.
    /// </summary>
    public readonly List<string?> Ran = new();
    public override void RunHackNode(HackNode? hackNode) => Ran.Add(hackNode?.nodeId);
}

/// <summary>
/// Same arrangement as `SpyHack`: the run is recorded and the base method is left out, so the test
/// sees the decision of routing and not the mini-game.
/// </summary>
internal sealed class SpyTapProgress : TapProgressHandler
{
    public readonly List<string?> Ran = new();
    public override void RunNode(TapProgressNode? node) => Ran.Add(node?.nodeId);
}

/// <summary>
/// Routing of finished video nodes through the real pipeline: what routing hands on is seen as the node that
/// node entry plays, the checkpoint request, the mini-game run, or the buttons in the choices container.
/// </summary>
public sealed class NodeRoutingTests : GameTestBase
{
    /// <summary>
    /// Prefix of the warning for a node with no usable successor. Tests append a node id to check
    /// one node, or search for the bare prefix to prove that no node was reported.
    /// </summary>
    private const string Stuck = "[NodeRoutingHandler] 路由无可用后继，故事停在节点 ";

    /// <summary>
    /// The bound is passed as text because a condition value may be a number or the name of another
    /// variable, as the trace test does with "fx".
    /// </summary>
    private static VariableCondition HpAtLeast(int value) =>
        new() { variableName = "hp", operation = VariableOperation.GreaterOrEqual, value = value.ToString() };

    /// <summary>
    /// Keeps the successors in the order given. That order counts: it decides the order of buttons
    /// and which of several music nodes starts.
    /// </summary>
    private static VideoNode Finished(string id, params string[] next) => new() { nodeId = id, nextNodeIds = next.ToList() };

    /// <summary>
    /// Builds a fresh graph on each call, so tests may overwrite `nextNodeIds` or conditions of a
    /// node without affecting one another. With the default hp of 1, `vLocked`, `vHidden` and
    /// `vStrong` all fail their conditions, while `vR70` weighs 1*70 = 70.
    /// </summary>
    private static StoryData Story()
    {
        var cp = new VideoNode { nodeId = "vCp" };
        cp.IsCheckpoint = true;
        return new StoryData
        {
            startNodeId = "vA",
            videoNodes =
            {
                new VideoNode { nodeId = "vA" },
                new VideoNode { nodeId = "vB" },
                new VideoNode { nodeId = "vLocked", conditions = { HpAtLeast(5) }, description = "锁住的路" },
                new VideoNode { nodeId = "vHidden", conditions = { HpAtLeast(5) }, showWhenUnavailable = false },
                new VideoNode { nodeId = "vStrong", conditions = { HpAtLeast(3) } },
                new VideoNode { nodeId = "vR30", isRandom = true, probabilityExpression = "30" },
                new VideoNode { nodeId = "vR70", isRandom = true, probabilityExpression = "hp*70" },
                new VideoNode { nodeId = "v100", probabilityExpression = "100" },
                new VideoNode { nodeId = "vJp", isJumpPoint = true, jumpPointId = "jp1" },
                cp,
                new VideoNode { nodeId = "vInactive", isActive = false },
                // Finished nodes, one per case.
                Finished("hVideoOverChoice", "c1", "vA"),
                Finished("hChoices", "m1", "c1", "c2"),
                Finished("hFilters", "cEarly", "cTimed", "cShown", "c1"),
                Finished("hProbability", "cLoses", "c1"),
                Finished("hHack", "c1", "t1", "h1"),
                Finished("hTap", "t1", "c2"),
                Finished("hLocked", "vLocked"),
                Finished("hHidden", "vHidden"),
                Finished("hBrokenJump", "jBroken", "vLocked"),
                Finished("hContinue", "jBroken", "tip1"),
                Finished("hJumpNode", "t0", "j1", "vLocked"),
                Finished("hJumpId", "[跳转节点]jp1"),
                Finished("hCheckpoint", "vCp"),
                Finished("hSelf", "hSelf"),
                Finished("hMusic", "m1", "m2", "vB"),
                Finished("hInactiveChoice", "cOff", "vLocked"),
                Finished("hInactiveVideo", "vInactive"),
                Finished("hCard", "k1"),
                Finished("hEffectsOnly", "e1"),
                new VideoNode { nodeId = "hLoop", loop = true, nextNodeIds = { "c1" } },
            },
            choiceNodes =
            {
                new ChoiceNode { nodeId = "c1", choiceText = "一" },
                new ChoiceNode { nodeId = "c2", choiceText = "二" },
                new ChoiceNode { nodeId = "cEarly", showEarly = true, appearTime = -1f },
                new ChoiceNode { nodeId = "cTimed", appearTime = 5f },
                new ChoiceNode { nodeId = "cShown" },
                new ChoiceNode { nodeId = "cLoses", isProbabilityChoice = true, probability = 0f },
                new ChoiceNode { nodeId = "cOff", isActive = false },
            },
            cardNodes = { new CardNode { nodeId = "k1", conditions = { HpAtLeast(99) } } },
            hackNodes = { new HackNode { nodeId = "h1", showEarly = false } },
            tapProgressNodes = { new TapProgressNode { nodeId = "t1", showEarly = false } },
            taskNodes = { new TaskNode { nodeId = "t0" } },
            jumpNodes =
            {
                new JumpNode { nodeId = "j1", jumpPointId = "jp1" },
                new JumpNode { nodeId = "jBroken", jumpPointId = "nowhere" },
            },
            bgmNodes =
            {
                new BGMNode { nodeId = "m1", audioClipPath = "GameProduceFiles/Audio/m1.mp3" },
                new BGMNode { nodeId = "m2", audioClipPath = "GameProduceFiles/Audio/m2.mp3" },
            },
            tipNodes = { new TipNode { nodeId = "tip1" } },
            effectNodes =
            {
                new EffectNode { nodeId = "e1", effects = { new VariableEffect { variableName = "fx", operation = VariableEffectOperation.Add, value = "2" } } },
            },
        };
    }

    /// <summary>
    /// Gathers the handlers a test inspects after routing. It belongs to one `Build` call, and its
    /// lists start empty there.
    /// </summary>
    private sealed class Rig
    {
        public required Player Player;
        public required StoryPlayerView View;
        public required PlayingRouting Routing;
        public required ScriptedVideoHandler Video;
        public required ChoiceHandler Choices;
        public required BGMHandler Music;
        public required SpyHack Hack;
        public required SpyTapProgress Tap;
        public required VariableManager Variables;
        /// <summary>
        /// Filled by the event subscription made in `Build`, as pairs of the requested checkpoint
        /// and the node that led to it.
        /// </summary>
        public readonly List<(string? Node, string? Source)> CheckpointRequests = new();

        /// <summary>
        /// Returns the story's own object, so edits made through it are seen by routing. An unknown
        /// id gives null in spite of the `!`, so a mistyped id shows up later as a null node.
        /// </summary>
        public VideoNode Node(string id) => Player.storyData!.videoNodes.Find(v => v.nodeId == id)!;

        /// <summary>
        /// Sets the current node before handing the same node to routing, so that the player's
        /// state and the argument agree. It can be called repeatedly on one rig, and then what
        /// earlier calls displayed or logged still counts.
        /// </summary>
        public void Route(string id)
        {
            Player.currentNodeId = id;
            Routing.HandleNonEndpointNode(Node(id));
        }

        /// <summary>
        /// Ids of the nodes that reached video playback, in order. An empty array means that
        /// nothing was played, though a button, a mini-game or a checkpoint request may still have
        /// resulted.
        /// </summary>
        public string[] Entered => Video.Played.Select(p => p.Id!).ToArray();

        /// <summary>
        /// Copies the current children of the choices container into a list, so call it again after
        /// each routing step to see new buttons.
        /// </summary>
        public List<GameObject> Buttons()
        {
            var list = new List<GameObject>();
            foreach (var child in View.choicesContainer!) list.Add(child.gameObject);
            return list;
        }

        /// <summary>
        /// A button without a label component yields an empty string, so the number of labels still
        /// equals the number of buttons.
        /// </summary>
        public string[] Labels() => Buttons().Select(b => View.FindChoiceButtonLabelText(b)?.text ?? "").ToArray();
    }

    /// <summary>
    /// Wires the handlers by hand in dependency order: each handler is created before the one whose
    /// `Initialize` takes it. Collaborators passed as null are those these tests do without, and a
    /// test that needs one adds it later, as the task and hack-screen tests do.
    /// </summary>
    private Rig Build(int hp = 1)
    {
        EnableLogging();
        // Variables are set up before any handler exists, because conditions and weight
        // expressions read hp, and effects write fx.
        var variables = new GameObject("VariableManager").AddComponent<VariableManager>();
        variables.InitializeVariables(new List<VariableData>
        {
            new() { name = "hp", type = VariableType.Integer, persistenceType = VariablePersistenceType.Accumulative, defaultValue = hp.ToString() },
            new() { name = "fx", type = VariableType.Integer, persistenceType = VariablePersistenceType.Accumulative, defaultValue = "0" },
        });

        var root = StoryScreenBuilder.Build();
        var player = root.GetComponent<Player>()!;
        // Disabled before the root becomes active and the host steps, so that the test, and not
        // the player component, decides when a node is routed.
        player.enabled = false;
        root.SetActive(true);
        Host.Step();
        var view = root.GetComponent<StoryPlayerView>()!;
        var story = Story();
        player.storyData = story;
        player.currentChapterId = "ch1";

        var jumpManager = new GameObject("JumpManager").AddComponent<JumpManager>();
        var jump = root.AddComponent<JumpHandler>();
        jump.Initialize(story, view, player, jumpManager, null);
        // Stands at the end of the path: node entry receives it below and plays through it, which
        // fills `Played`.
        var video = root.AddComponent<ScriptedVideoHandler>();
        player.videoPlaybackHandler = video;
        var choices = root.AddComponent<ChoiceHandler>();
        choices.Initialize(story, view, player, null, null);
        var music = root.AddComponent<BGMHandler>();
        music.Initialize(story, view, player);
        var dialog = root.AddComponent<DialogHandler>();
        dialog.Initialize(story, view, player, null);
        var entry = root.AddComponent<NodePlaybackHandler>();
        entry.Initialize(story, view, player, jump, dialog, video, music, choices, null, null, root.AddComponent<ScriptedAdService>());
        // The player holds the link between the handlers. Without this entry handler and the
        // processing handler set further down, a routed successor would have no way to reach
        // playback.
        player.nodePlaybackHandler = entry;
        var hack = root.AddComponent<SpyHack>();
        hack.Initialize(story, view, player, null);
        var tap = root.AddComponent<SpyTapProgress>();
        tap.Initialize(story, view, player, null);
        var routing = root.AddComponent<PlayingRouting>();
        routing.Initialize(story, view, player, choices, null, hack, music, jump, jumpManager);
        // The tap-progress spy is not an argument of `Initialize`, so it needs this separate call
        // before the first routing.
        routing.SetTapProgressHandler(tap);
        var processing = root.AddComponent<NodeProcessingHandler>();
        processing.Initialize(story, view, player, null, dialog, choices, null, music, null, null, jump, null, null, null, routing);
        player.nodeProcessingHandler = processing;

        var rig = new Rig
        {
            Player = player, View = view, Routing = routing, Video = video, Choices = choices, Music = music, Hack = hack, Tap = tap,
            Variables = variables,
        };
        // The lambda keeps the rig reachable from a static event, which is why `Dispose` has to
        // clear the subscriptions.
        StoryPlayerEventBus.OnCheckpointNodeRequested += (node, source) => rig.CheckpointRequests.Add((node.nodeId, source.nodeId));
        // Both managers get a constant draw of 0.5. A test that needs other draws must set them
        // after `Build`, or this line overwrites them.
        RandomNodeManager.Instance.RandomValue = () => 0.5;
        ProbabilityChoiceManager.Instance.RandomValue = () => 0.5;
        return rig;
    }

    /// <summary>
    /// Runs after each test. Left in place, the static subscriptions would go on adding requests to
    /// a finished rig.
    /// </summary>
    public override void Dispose()
    {
        StoryPlayerEventBus.ClearAllSubscriptions();
        base.Dispose();
    }

    // ---------------------------------------------------------------- the routing table

    public static IEnumerable<object?[]> RoutingCases()
    {
        // finished node, hp, node entered (or none), choice buttons shown, hack run, tap-progress run
        yield return new object?[] { "hVideoOverChoice", 1, "vA", "", null, null };        // an eligible video beats the choices
        // The music node `m1` comes first in the list but takes no part in the route, so both
        // choices are still offered, in successor order.
        yield return new object?[] { "hChoices", 1, null, "Choice_c1,Choice_c2", null, null };
        yield return new object?[] { "hFilters", 1, null, "Choice_c1", null, null };        // showEarly, timed and displayed held back
        yield return new object?[] { "hProbability", 1, null, "Choice_c1", null, null };    // the loser of the draw is not shown
        // `h1` is the last of the three successors, so it is the kind of node that decides here
        // and not its place in the list.
        yield return new object?[] { "hHack", 1, null, "", "h1", null };                    // hack beats tap-progress and choices
        // Tap-progress in turn beats the choice `c2` beside it, which gets no button.
        yield return new object?[] { "hTap", 1, null, "", null, "t1" };
        // Of the successors `t0`, `j1` and `vLocked`, the jump wins: its jump point id "jp1" leads
        // to `vJp`. The locked video gets no greyed button, since a route has been found.
        yield return new object?[] { "hJumpNode", 1, "vJp", "", null, null };               // jump node resolved in this chapter
        // The successor id is not a node id. It is a jump marker followed by "jp1", and routing
        // resolves it to the video carrying that jump point.
        yield return new object?[] { "hJumpId", 1, "vJp", "", null, null };
        yield return new object?[] { "hMusic", 1, "vB", "", null, null };
        yield return new object?[] { "hInactiveVideo", 1, "vInactive", "", null, null };    // a video's isActive is not looked at
        yield return new object?[] { "hSelf", 1, "hSelf", "", null, null };                 // self-successor through the default fallback
    }

    /// <summary>
    /// Each case is checked on all outlets at once, so a successor that is handed on twice, say as
    /// a button and as a played video, fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoutingCases))]
    public void A_finished_node_hands_on_exactly_what_its_successors_call_for(string host, int hp, string? entered, string buttons,
        string? hack, string? tap)
    {
        var rig = Build(hp);
        // Set for every case, though just `hFilters` lists `cShown`. It plays the part of a choice
        // already offered during the clip, which must not be offered again at its end.
        rig.Choices.displayedChoiceNodes.Add("cShown");

        rig.Route(host);

        Assert.Equal(entered == null ? Array.Empty<string>() : new[] { entered }, rig.Entered);
        // Joining no names gives an empty string, so "" in the table stands for no buttons and the
        // comparison also fixes their order.
        Assert.Equal(buttons, string.Join(",", rig.Buttons().Select(b => b.name)));
        Assert.Equal(hack == null ? Array.Empty<string?>() : new[] { hack }, rig.Hack.Ran);
        Assert.Equal(tap == null ? Array.Empty<string?>() : new[] { tap }, rig.Tap.Ran);
        Assert.Empty(rig.CheckpointRequests);
        // Showing a choice must also mark it as displayed, or it could be offered a second time.
        // The button name minus "Choice_" gives the id, so "Choice_c1" is looked up as "c1".
        if (buttons.Length > 0)
            Assert.All(buttons.Split(',').Select(b => b["Choice_".Length..]), id => Assert.Contains(id, rig.Choices.displayedChoiceNodes));
        Assert.False(Log.Has(Stuck));
    }

    [Fact]
    public void Music_successors_start_only_the_first_and_never_become_the_route()
    {
        var rig = Build();

        rig.Route("hMusic");

        // Had `m2` been started after `m1`, its id would stand here instead.
        Assert.Equal("m1", rig.Music.currentBGMNodeId);
        Assert.Equal(new[] { "vB" }, rig.Entered);
        Assert.True(Log.Has("[流程追踪] ProcessNode 调用来源: HandleNonEndpointNode"));
    }

    /// <summary>
    /// With hp 1 the weights are 30 and 1*70, in total 100. A draw of 0.31 gives 31, which passes
    /// the first 30 and falls on `vR70`.
    /// </summary>
    [Theory]
    [InlineData(0.0, "vR30")]  // a draw of 0 takes the first of the shuffled order
    [InlineData(0.29, "vR30")] // 0.29 * 100 lies within the first weight of 30
    [InlineData(0.31, "vR70")]
    public void Random_successors_are_drawn_by_their_weights(double draw, string expected)
    {
        var rig = Build(hp: 1);
        // Reuses `hChoices` as a host by replacing its successors in this rig's story.
        rig.Node("hChoices").nextNodeIds = new List<string> { "vR30", "vR70" };
        // Shuffle keys first (equal keys keep the order), then the weighted draw.
        var draws = new Queue<double>(new[] { 0.5, 0.5, draw });
        RandomNodeManager.Instance.RandomValue = () => draws.Dequeue();

        rig.Route("hChoices");

        Assert.Equal(new[] { expected }, rig.Entered);
        // The trace prints the expressions as written, "hp*70" and not the computed 70.
        Assert.True(Log.Has("[流程追踪] VideoCandidates.RandomOrWeighted 触发 sourceNode=hChoices, eligible=[vR30, vR70], random=[vR30:30, vR70:hp*70], nonRandom=[]"));
    }

    [Fact]
    public void Plain_candidates_weigh_100_for_the_draw_and_are_restored_afterwards()
    {
        var rig = Build();
        rig.Node("hChoices").nextNodeIds = new List<string> { "vA", "v100", "vR30" };
        // Keys 0.1, 0.2, 0.3 keep the order vA, v100, vR30; weights 100 + 100 + 30; 0.9 * 230 = 207 falls on vR30.
        var draws = new Queue<double>(new[] { 0.3, 0.1, 0.2, 0.9 });
        // `vR30` wins at 207 of 230 just when it is walked last, so the first key, 0.3, must go to
        // it. Random candidates are thus keyed before the plain ones, although `vR30` is the last
        // successor.
        RandomNodeManager.Instance.RandomValue = () => draws.Dequeue();

        rig.Route("hChoices");

        Assert.Equal(new[] { "vR30" }, rig.Entered);
        // The plain candidates must not stay marked as random: these are the story's own nodes,
        // and a leftover mark would change how they are treated the next time they are candidates.
        Assert.False(rig.Node("vA").isRandom);
        Assert.False(rig.Node("v100").isRandom);
        Assert.Equal("", rig.Node("vA").probabilityExpression);
        // The story's own "100" reads the same as an empty expression and ends empty too.
        Assert.Equal("", rig.Node("v100").probabilityExpression);
        // A node that was random from the start keeps its mark and its expression.
        Assert.True(rig.Node("vR30").isRandom);
        Assert.Equal("30", rig.Node("vR30").probabilityExpression);
    }

    [Theory]
    [InlineData(1, "vA")]      // vStrong fails, the plain vA is the single candidate
    [InlineData(3, "vStrong")] // both hold: weighted 100/100, a draw of 0 takes the first
    public void Conditions_decide_which_videos_are_candidates(int hp, string expected)
    {
        var rig = Build(hp);
        rig.Node("hChoices").nextNodeIds = new List<string> { "vStrong", "vA" };
        // The constant 0 also serves as the shuffle key of both nodes. Equal keys keep the order,
        // so `vStrong` is walked first when hp is 3.
        RandomNodeManager.Instance.RandomValue = () => 0.0;

        rig.Route("hChoices");

        Assert.Equal(new[] { expected }, rig.Entered);
    }

    /// <summary>
    /// An inactive choice is not counted among the choices to offer, so it falls through to the
    /// general successor path. The check on `displayedChoiceNodes` shows that it arrived at the
    /// choice handler by way of node entry.
    /// </summary>
    [Fact]
    public void An_inactive_choice_does_not_wait_and_goes_to_node_entry_as_the_first_other_successor()
    {
        var rig = Build();

        rig.Route("hInactiveChoice");

        // Node entry dispatched the choice to the choice handler; routing itself showed nothing.
        Assert.Contains("cOff", rig.Choices.displayedChoiceNodes);
        // `vLocked` would give a greyed button on its own, as the `hLocked` case shows, but adds
        // none once another successor has taken the route.
        Assert.Empty(rig.Buttons());
        Assert.Empty(rig.Entered);
        Assert.False(Log.Has("[NodeRoutingHandler] ProcessNode 找到选项节点 choiceNodeId=cOff"));
    }

    [Fact]
    public void A_task_is_shown_and_the_jump_beside_it_is_routed()
    {
        var rig = Build();
        // `Build` leaves the player without a task handler, so it is added here. It gets no task
        // manager, and the message about that is the proof that routing reached it.
        var tasks = rig.Player.gameObject.AddComponent<TaskHandler>();
        tasks.Initialize(rig.Player.storyData, rig.View, rig.Player, null);
        rig.Player.taskHandler = tasks;

        rig.Route("hJumpNode");

        Assert.True(Log.Has("【TaskHandler】TaskManager未初始化"));
        Assert.Equal(new[] { "vJp" }, rig.Entered);
    }

    [Fact]
    public void A_checkpoint_pick_raises_the_checkpoint_request_instead_of_playing()
    {
        var rig = Build();

        rig.Route("hCheckpoint");

        // The pair names the checkpoint first and the finished node second. The played list stays
        // empty because the request replaces the playback.
        Assert.Equal(new[] { ("vCp", "hCheckpoint") }, rig.CheckpointRequests.Select(r => (r.Node!, r.Source!)));
        Assert.Empty(rig.Entered);
    }

    // ---------------------------------------------------------------- end-of-clip options

    [Fact]
    public void A_looping_clip_holds_its_choices_until_the_loop_point()
    {
        var rig = Build();
        // Both parts are needed for the hold: the view reports a playing clip and the node is
        // marked as looping, while `loopEndReached` is still false.
        rig.Routing.Playing = true;

        rig.Route("hLoop");
        Assert.Empty(rig.Buttons());
        Assert.True(Log.Has("[NodeRoutingHandler] ProcessNode 跳过选项（循环视频还在播放且未到循环点） choiceNodeId=c1, currentNodeId=hLoop, loop=True"));
        // Waiting for the loop point is not a dead end, so no stop may be reported.
        Assert.False(Log.Has(Stuck));

        // Routing the same node again now shows the choice. This works because the first pass
        // skipped `c1` without marking it as displayed.
        rig.Video.loopEndReached = true;
        rig.Route("hLoop");
        Assert.Equal(new[] { "Choice_c1" }, rig.Buttons().Select(b => b.name));
    }

    /// <summary>
    /// The label comes from the video's description. With the default hp of 1, both targets fail hp
    /// &gt;= 5, so they differ just in `showWhenUnavailable`.
    /// </summary>
    [Theory]
    [InlineData("hLocked", "锁住的路", false)] // conditions fail, shown when unavailable: greyed out
    [InlineData("hHidden", null, false)]     // conditions fail, not shown when unavailable: nothing
    public void A_locked_video_successor_gets_a_greyed_button_only_when_shown_when_unavailable(string host, string? label, bool clickable)
    {
        var rig = Build();

        rig.Route(host);

        var buttons = rig.Buttons();
        if (label == null)
        {
            Assert.Empty(buttons);
            // With no button and no route, nothing could move the story on, so the stop must be
            // reported for this host.
            Assert.True(Log.Has(LogType.Warning, Stuck + host));
            return;
        }
        var button = Assert.Single(buttons);
        Assert.Equal(label, rig.View.FindChoiceButtonLabelText(button)!.text);
        Assert.Equal(clickable, button.GetComponent<Button>()!.interactable);
        Assert.Empty(rig.Entered);
    }

    /// <summary>
    /// The jump point "nowhere" exists in no node of the story, so the jump fails. Routing must
    /// carry on with `vLocked` instead of leaving the player with an empty screen.
    /// </summary>
    [Fact]
    public void A_broken_jump_is_logged_and_the_other_successors_still_get_their_buttons()
    {
        var rig = Build();

        rig.Route("hBrokenJump");

        Assert.True(Log.Has(LogType.Error, "[CrossChapter] 跨章节失败 nextNodeId=jBroken"));
        Assert.True(Log.Has(LogType.Warning, "[CrossChapter]"));
        Assert.Equal(new[] { "锁住的路" }, rig.Labels());
    }

    [Fact]
    public void A_successor_no_list_knows_gets_a_continue_button_that_processes_it()
    {
        var rig = Build();
        rig.Route("hContinue");
        Assert.Equal(new[] { "继续" }, rig.Labels());
        // Empties the log after the button is shown, so the lines checked below can come just from
        // the click.
        Log.Clear();

        rig.Buttons()[0].GetComponent<Button>()!.onClick.Invoke();
        // Gives the click time to take effect before the log is read. Without it the check would
        // demand that processing happens within the click itself.
        StepSeconds(1.0);

        Assert.True(Log.Has("[NodeProcessingHandler] nodeId: tip1, applyEffects: True"));
        Assert.True(Log.Has("[流程追踪] ProcessNode 调用来源: HandleNonEndpointNode"));
    }

    /// <summary>
    /// `k1` requires hp &gt;= 99 and hp is 1, yet it is offered. The log line separates the two
    /// counts: there is something new to show although the list of choices is empty.
    /// </summary>
    [Fact]
    public void An_active_card_is_shown_whatever_its_conditions()
    {
        var rig = Build();

        rig.Route("hCard");

        Assert.True(Log.Has("[NodeRoutingHandler] ProcessNode 准备显示选项 currentNodeId=hCard, hasVideoNodesToPlay=False, hasNewOptionsToShow=True, choicesToShow.Count=0"));
        Assert.False(Log.Has(Stuck));
        Assert.Empty(rig.Entered);
    }

    [Fact]
    public void An_eligible_video_beside_choices_is_announced_on_the_console_and_wins()
    {
        var rig = Build();
        // The video stands between the choices, so neither the first nor the last place in the
        // list explains its win.
        rig.Node("hChoices").nextNodeIds = new List<string> { "c1", "vA", "c2" };

        rig.Route("hChoices");

        Assert.Equal(new[] { "vA" }, rig.Entered);
        Assert.Empty(rig.Buttons());
        // A choice that lost to a video must not be marked as displayed, or it would be held back
        // if this node were routed again.
        Assert.DoesNotContain("c1", rig.Choices.displayedChoiceNodes);
    }

    [Fact]
    public void Choices_shown_at_the_end_of_the_clip_write_the_console_line()
    {
        var rig = Build();

        rig.Route("hChoices");

        // The ids keep successor order and leave out the music node `m1`.
        Assert.True(Log.Has(LogType.Log, "[NodeRoutingHandler] 片尾显示普通选项 host=hChoices ids=[c1,c2]"));
    }

    // ---------------------------------------------------------------- linked effects and the stuck report

    [Fact]
    public void Successors_that_are_all_effects_apply_them_and_report_the_stop_once_per_node()
    {
        var rig = Build();

        rig.Route("hEffectsOnly");
        rig.Route("hEffectsOnly");

        // The effect adds 2 on every pass, so two passes bring fx from 0 to 4. The single report
        // does not limit the effects.
        Assert.Equal(4, Convert.ToInt32(rig.Variables.GetVariable("fx")));
        Assert.True(Log.Has("[流程追踪] 路由候选初始化 父节点(刚结束推进的节点)=hEffectsOnly, rawNext=[e1], filteredNext=[]"));
        // The second stop in a row at the same node stays silent, which keeps repeated routing
        // from flooding the log.
        Assert.Equal(1, Log.Count(Stuck + "hEffectsOnly"));
        Assert.Empty(rig.Entered);
        Assert.Empty(rig.Buttons());

        // After another node has routed, a stop here is reported again.
        rig.Route("hHidden");
        rig.Route("hEffectsOnly");
        Assert.Equal(2, Log.Count(Stuck + "hEffectsOnly"));
        Assert.Equal(1, Log.Count(Stuck + "hHidden"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)] // a hack screen of a hack this clip never showed stays open
    public void A_clip_ending_before_its_hack_is_solved_closes_the_hack_screen(bool displayed, bool staysOpen)
    {
        var rig = Build();
        var screen = new GameObject("HackUI").AddComponent<ZududIvedUdozivavu.UI.HackUIManager>();
        // `Build` initialised the handler without a screen, so it is initialised again with one.
        // The spy replaces just the run, so closing is done by the real handler code.
        rig.Hack.Initialize(rig.Player.storyData, rig.View, rig.Player, screen);
        // The displayed list ties the open screen to this clip. Without the entry, routing cannot
        // tell that `h1` was shown by `hHack` and must leave the screen alone.
        if (displayed) rig.Hack.DisplayedHackNodes.Add("h1");

        rig.Route("hHack");

        Assert.Equal(staysOpen, screen.gameObject.activeSelf);
        Assert.Equal(!staysOpen, Log.Has("[HackHandler] 视频播完未破解，关闭 Hack 并走视频节点后继 hackNodeId=h1, videoNodeId=hHack"));
    }

    [Fact]
    public void A_missing_node_is_an_error_and_nothing_else()
    {
        var rig = Build();

        // The null is passed directly, since `Route` would first look up a node and change the
        // current id.
        rig.Routing.HandleNonEndpointNode(null);

        Assert.True(Log.Has(LogType.Error, "[NodeRoutingHandler] node为null，无法处理"));
        Assert.Empty(rig.Entered);
    }

    // ---------------------------------------------------------------- condition traces

    [Fact]
    public void Condition_traces_show_the_current_values()
    {
        var rig = Build(hp: 2);
        var node = new VideoNode
        {
            conditions =
            {
                HpAtLeast(5),
                new VariableCondition { variableName = "hp", operation = VariableOperation.LessThan, value = "fx" },
                new VariableCondition { expression = "hp+1", operation = VariableOperation.Equals, value = "3" },
            },
        };

        // The trace gives values, not a verdict: 2 >= 5 fails and 2+1 == 3 holds, yet both are
        // written alike. The right side "fx" names a variable, so its value is added, while a
        // literal such as 5 has none. An expression leaves the variable name empty, and the text
        // says so.
        Assert.Equal("conditions=[hp >= 5 (当前值: hp=2); hp < fx (当前值: hp=2, fx=0); hp+1 == 3 (当前值: 变量名为空)]",
            NodeRoutingHandler.BuildVideoNodeConditionTrace(node, rig.Variables));
        // Without a variable manager the condition is still written out, with a note in place of
        // the values, so logging does not depend on one being present.
        Assert.Equal("hp >= 5 (当前值: VariableManager=null)", NodeRoutingHandler.FormatConditionWithCurrentValueForLog(HpAtLeast(5), null));
        Assert.Equal("conditions=[]", NodeRoutingHandler.BuildVideoNodeConditionTrace(new VideoNode(), rig.Variables));
        Assert.Equal("node=null", NodeRoutingHandler.BuildVideoNodeConditionTrace(null, rig.Variables));
    }
}

/// <summary>The weighted draw routing relies on: weights from probability expressions over story variables.</summary>
public sealed class RandomNodeGroupTests : GameTestBase
{
    /// <summary>
    /// Creates a manager with whole-number variables. Call it before evaluating an expression that
    /// uses names.
    /// </summary>
    private static void Variables(params (string Name, int Value)[] values)
    {
        var variables = new GameObject("VariableManager").AddComponent<VariableManager>();
        variables.InitializeVariables(values.Select(v => new VariableData
        {
            name = v.Name, type = VariableType.Integer, persistenceType = VariablePersistenceType.Accumulative, defaultValue = v.Value.ToString(),
        }).ToList());
    }

    /// <summary>
    /// Names are replaced as text in the order they appear, so "hpMax-hp" gives 100-40 but
    /// "hp-hpMax" spoils the longer name. Letters and commas left over drop out: "max(3,5)" becomes
    /// (35). A division by zero makes the bracket or expression it stands in 0, hence 0 for "5+1/0"
    /// but 5 for "5+(1/0)". Negative results are not raised to 0, and an empty expression weighs
    /// 100.
    /// </summary>
    [Theory]
    [InlineData("（a+1）*2", 10f)]
    [InlineData("10-2*3", 4f)]
    [InlineData("2*(3+4)", 14f)]
    [InlineData("8/2/2", 2f)]
    [InlineData("2*-3", -6f)]
    [InlineData("5+1/0", 0f)]
    [InlineData("5+(1/0)", 5f)]
    [InlineData("-3", -3f)]
    [InlineData("abc+5", 5f)]
    [InlineData("hpMax-hp", 60f)]
    [InlineData("hp-hpMax", 0f)] // every "hp" is replaced first: 40-40Max
    [InlineData("1.2.3", 0f)]
    [InlineData("(1+2", 0f)]
    [InlineData("max(3,5)", 35f)]
    [InlineData("", 100f)]
    [InlineData(null, 100f)]
    public void A_probability_expression_gives_its_weight(string? expression, float expected)
    {
        EnableLogging();
        Variables(("a", 4), ("hp", 40), ("hpMax", 100));

        Assert.Equal(expected, RandomNodeManager.Instance.CalculateProbability(expression), 3);
    }

    /// <summary>
    /// Ids follow the position, so the first expression belongs to "n0" and the second to "n1".
    /// </summary>
    private static List<VideoNode> Nodes(params string[] expressions) =>
        expressions.Select((e, i) => new VideoNode { nodeId = "n" + i, probabilityExpression = e }).ToList();

    /// <summary>
    /// A node is taken as soon as the running sum reaches the drawn value, so the bound is
    /// inclusive: 0.30 * 100 = 30 still falls on "n0". Without positive weights the index is 0.6 *
    /// 2 = 1.2, cut to 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "30", "70" }, 0.0, "n0")]   // a draw of 0 takes the first node
    [InlineData(new[] { "30", "70" }, 0.30, "n0")]
    [InlineData(new[] { "30", "70" }, 0.31, "n1")]
    [InlineData(new[] { "0", "5" }, 0.0, "n0")]     // even a weight of 0 at a draw of exactly 0
    [InlineData(new[] { "0", "-4" }, 0.6, "n1")]    // no positive weight: uniform by index over the registered order
    public void A_draw_walks_the_weights_in_shuffled_order(string[] expressions, double draw, string expected)
    {
        var manager = RandomNodeManager.Instance;
        // One equal key per node keeps the registered order, and the last number is the weighted
        // draw.
        var draws = new Queue<double>(expressions.Select(_ => 0.5).Append(draw));
        manager.RandomValue = () => draws.Dequeue();
        manager.RegisterRandomNodeGroup("src", Nodes(expressions));

        Assert.Equal(expected, manager.SelectRandomNode("src")!.nodeId);
    }

    [Fact]
    public void Shuffle_keys_decide_the_walk_order_and_an_empty_registration_keeps_the_group()
    {
        EnableLogging();
        var manager = RandomNodeManager.Instance;
        // Keys put n1 first: a draw of 0.2 * 100 then lands on n1 although n0 was registered first.
        var draws = new Queue<double>(new[] { 0.9, 0.1, 0.2 });
        manager.RandomValue = () => draws.Dequeue();
        manager.RegisterRandomNodeGroup("src", Nodes("50", "50"));
        manager.RegisterRandomNodeGroup("src", new List<VideoNode>());

        Assert.Equal("n1", manager.SelectRandomNode("src")!.nodeId);
        Assert.True(Log.Has(LogType.Warning, "【随机节点】源节点 src 没有随机节点"));
        // The three numbers are used up by now, so an unknown source has to return null without
        // asking for a draw.
        Assert.Null(manager.SelectRandomNode("other"));
        Assert.True(Log.Has(LogType.Warning, "【随机节点】未找到源节点 other 的随机节点组"));

        // After clearing, "src" behaves like a source that was never registered.
        manager.ClearRandomNodeGroups();
        Assert.Null(manager.SelectRandomNode("src"));
        Assert.Equal("没有注册的随机节点组", manager.GetRandomNodeGroupInfo());
    }
}

/// <summary>Probability choices: standalone chances and weighted groups.</summary>
public sealed class ProbabilityChoiceTests : GameTestBase
{
    private static ChoiceNode Plain(string id) => new() { nodeId = id };

    /// <summary>
    /// Leaves `maxCount` at its default, which is what makes the choice stand alone instead of
    /// joining a group.
    /// </summary>
    private static ChoiceNode Chance(string id, float probability, string expression = "") =>
        new() { nodeId = id, isProbabilityChoice = true, probability = probability, probabilityExpression = expression };

    /// <summary>
    /// A `maxCount` above 0 puts the choice in a group, and its probability then acts as a weight
    /// against the others and not as a chance of its own.
    /// </summary>
    private static ChoiceNode Grouped(string id, float probability, int maxCount = 2, int groupId = 0) =>
        new() { nodeId = id, isProbabilityChoice = true, probability = probability, maxCount = maxCount, groupId = groupId };

    private static string Ids(IEnumerable<ChoiceNode> choices) => string.Join(",", choices.Select(c => c.nodeId));

    /// <summary>
    /// The draw times 100 must lie strictly below the chance: 29 beats 30, while 0 does not beat 0.
    /// That is why a chance of 0 never wins and 150 acts like a sure one. A given variable name
    /// replaces the number completely, so 90 with an unknown name counts 0.
    /// </summary>
    [Theory]
    [InlineData(100f, "", 0.999, true)]
    [InlineData(100f, "", 1.0, false)] // a draw of exactly 100 beats even a certain choice
    [InlineData(0f, "", 0.0, false)]
    [InlineData(150f, "", 0.999, true)]
    [InlineData(-5f, "", 0.0, false)]
    [InlineData(0f, "luck", 0.29, true)] // the variable (30) replaces the probability
    [InlineData(0f, "luck", 0.31, false)]
    [InlineData(0f, "lucky", 0.999, true)] // a true boolean counts 100
    [InlineData(90f, "nobody", 0.0, false)] // an unknown variable counts 0
    public void A_standalone_choice_is_kept_when_its_chance_beats_the_draw(float probability, string expression, double draw, bool kept)
    {
        var variables = new GameObject("VariableManager").AddComponent<VariableManager>();
        variables.InitializeVariables(new List<VariableData>
        {
            new() { name = "luck", type = VariableType.Integer, persistenceType = VariablePersistenceType.Accumulative, defaultValue = "30" },
            new() { name = "lucky", type = VariableType.Boolean, persistenceType = VariablePersistenceType.Accumulative, defaultValue = "true" },
        });
        var manager = ProbabilityChoiceManager.Instance;
        manager.RandomValue = () => draw;

        var result = manager.ProcessProbabilityChoices(new List<ChoiceNode> { Chance("p", probability, expression) });

        Assert.Equal(kept ? "p" : "", Ids(result));
    }

    /// <summary>
    /// "B" wins alone because 50 is below 80. "C" would lose the same way with its 10, but it is a
    /// group of one with a count of one and so is kept.
    /// </summary>
    [Fact]
    public void Plain_choices_come_first_then_the_standalone_winners_then_each_group()
    {
        var manager = ProbabilityChoiceManager.Instance;
        manager.RandomValue = () => 0.5;
        var input = new List<ChoiceNode> { Plain("A"), Chance("B", 80f), Grouped("C", 10f, maxCount: 1), Plain("D") };

        var result = manager.ProcessProbabilityChoices(input);

        Assert.Equal("A,D,B,C", Ids(result));
        // The result is a new list, so the caller's list of successors keeps its order and its
        // members.
        Assert.NotSame(input, result);
    }

    /// <summary>
    /// The total shrinks with each pick: 100 for the first draw, then 70 + 10 = 80 once the 20 is
    /// gone. With only zeros left, the index is 0.99 * 2 = 1.98, cut to 1, which is "g2". The
    /// result keeps the order of the draws.
    /// </summary>
    [Theory]
    [InlineData(new[] { 70f, 20f, 10f }, new[] { 0.75, 0.5 }, "g1,g0")] // 75 falls on the 20; then 40 of 80 on the 70
    [InlineData(new[] { 50f, 0f, 0f }, new[] { 0.99, 0.99 }, "g0,g2")] // the 50 always first; then uniform over the zeros
    public void A_group_draws_its_count_by_weight_without_replacement(float[] probabilities, double[] draws, string expected)
    {
        var manager = ProbabilityChoiceManager.Instance;
        var queue = new Queue<double>(draws);
        manager.RandomValue = () => queue.Dequeue();
        var choices = probabilities.Select((p, i) => Grouped("g" + i, p)).ToList();

        // Run before processing, as it settles which choices are drawn together.
        manager.AssignGroupIds(choices);
        var result = manager.ProcessProbabilityChoices(choices);

        Assert.Equal(expected, Ids(result));
    }

    [Fact]
    public void Choices_sharing_a_count_form_one_group_and_a_group_within_its_count_shows_all()
    {
        var manager = ProbabilityChoiceManager.Instance;
        // Throws on use, so the test fails if a group that fits within its count still asks for a
        // random number.
        manager.RandomValue = () => throw new InvalidOperationException("no draw expected");
        var choices = new List<ChoiceNode> { Grouped("x", 1f, groupId: 5), Grouped("y", 1f, groupId: 9) };

        manager.AssignGroupIds(choices);

        // The ids 5 and 9 are both overwritten by the shared count of 2, so choices with equal
        // counts end in the same group whatever ids they came with.
        Assert.All(choices, c => Assert.Equal(2, c.groupId));
        Assert.Equal("x,y", Ids(manager.ProcessProbabilityChoices(choices)));
    }
}
