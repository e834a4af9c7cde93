/*
 * Checks the timer that asks for the next story node after a random stretch of video playback. A
 * played-node event on the static bus draws the target and arms the timer, and the view's
 * video-started event then starts a watcher that counts up to it, so the two must be raised in
 * that order. Wire connects the handler, a pause handler and a listener that collects the ids of
 * requested nodes; it has to run before a test raises events. Time moves only by StepSeconds, and
 * the tests check the collected ids just before and just after the target.
 */
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;

namespace Game.Tests.StoryPlayer;

/// <summary>A random-time handler whose clip "plays" when the test says so.</summary>
internal sealed class ScriptedRandomTimeHandler : RandomTimeHandler
{
    public bool Playing = true;
    /// <summary>
    /// Replaces the question to the engine's player, so a test can hold the clip still or let it
    /// run without a real video.
    /// </summary>
    protected override bool IsEnginePlayerPlaying(VideoPlayer player) => Playing;
}

public sealed class SmallHandlersRandomTimeTests : SmallHandlersTestBase
{
    private readonly List<string?> published = new();
    private ScriptedRandomTimeHandler handler = null!;
    private PauseHandler pause = null!;

    /// <summary>
    /// The view's player adapter is created first, since the handler works from the view it is
    /// given. The pause handler receives the random-time handler so that a story pause can reach
    /// the timer. The bus is static: the listener added at the end is removed by the base class,
    /// which clears the subscriptions before and after each test.
    /// </summary>
    private void Wire(params VideoNode[] nodes)
    {
        // The adapter over the screen's engine player, as the story player's wiring creates it.
        View.InitializeVideoPlayer();
        Assert.NotNull(View.VideoPlayer);
        Player.storyData = new StoryData();
        Player.storyData.videoNodes.AddRange(nodes);
        handler = Root.AddComponent<ScriptedRandomTimeHandler>();
        handler.Initialize(Player.storyData, View, Player);
        pause = Root.AddComponent<PauseHandler>();
        pause.Initialize(Player.storyData, View, Player, null, handler, null);
        StoryPlayerEventBus.OnProcessNextNodeRequested += n => published.Add(n.nodeId);
    }

    /// <summary>
    /// The bounds are passed on as given, so a test may hand over a minimum above the maximum or a
    /// negative value.
    /// </summary>
    private static VideoNode RandomNode(string id, float min, float max) =>
        new() { nodeId = id, videoClipPath = id + ".mp4", hasRandomTimeEvent = true, randomTimeMinSeconds = min, randomTimeMaxSeconds = max };

    /// <summary>Node entry's part: the node becomes current, starts playing and its clip starts.</summary>
    private void Enter(VideoNode node)
    {
        Player.currentNodeId = node.nodeId;
        handler.SetCurrentNodeId(node.nodeId);
        // The played event must come before the clip start. It arms the timer, and a clip that
        // starts with no armed timer gets no watcher.
        StoryPlayerEventBus.PublishVideoNodePlayed(node);
        RaiseVideoStarted();
    }

    /// <summary>
    /// The target is low + draw * (high - low) after the bounds are sorted and negatives raised to
    /// 0. With 5 and 3 a draw of 0.5 gives 3 + 0.5 * 2 = 4; with -2 and 4 the range is 0 to 4, so a
    /// draw of 0.25 gives 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 0.0, 3f)]
    [InlineData(5f, 3f, 1.0, 5f)]
    [InlineData(5f, 3f, 0.5, 4f)]
    [InlineData(-2f, 4f, 0.25, 1f)] // a negative bound counts as 0
    [InlineData(2f, 2f, 1.0, 2f)]
    public void The_target_is_drawn_between_the_smaller_and_the_larger_bound(float min, float max, double draw, float expected)
    {
        var node = RandomNode("r", min, max);
        Wire(node);
        handler.NextUnit = () => draw;

        StoryPlayerEventBus.PublishVideoNodePlayed(node);

        Assert.True(handler.randomTimerArmed);
        Assert.Equal(expected, handler.currentRandomTargetSeconds, 4);
    }

    [Fact]
    public void Draws_with_swapped_bounds_stay_within_them()
    {
        var node = RandomNode("r", 5f, 3f);
        Wire(node);
        // The fixed seed makes the 200 draws repeatable. Publishing the same node again draws a
        // new target each time, so no clip has to start in between.
        var rng = new Random(1234);
        handler.NextUnit = rng.NextDouble;

        for (var i = 0; i < 200; i++)
        {
            StoryPlayerEventBus.PublishVideoNodePlayed(node);
            Assert.InRange(handler.currentRandomTargetSeconds, 3f, 5f);
        }
    }

    /// <summary>
    /// Negative bounds are raised to 0 before the check, which is why the warning reports 0 for a
    /// maximum of -1 too. Enter also starts the clip, so a timer armed by mistake would have 20
    /// seconds in which to fire.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, -1f)]
    public void A_maximum_at_or_below_zero_warns_and_never_fires(float min, float max)
    {
        var node = RandomNode("r", min, max);
        Wire(node);

        Enter(node);
        StepSeconds(20);

        Assert.True(Log.Has(LogType.Warning, "随机时间事件的最大值无效: 0，跳过此事件"));
        Assert.False(handler.randomTimerArmed);
        Assert.False(handler.IsWatcherRunning);
        Assert.Empty(published);
    }

    [Fact]
    public void Reaching_the_target_closes_the_dialogue_box_stops_the_timer_and_requests_the_next_node_once()
    {
        // Equal bounds fix the target at exactly 3 seconds whatever is drawn. Nothing may be
        // published at 2.8, and the request must be there at 3.2.
        var node = RandomNode("r", 3f, 3f);
        Wire(node);
        var popup = new GameObject("Popup").AddComponent<DialogPopup>();
        var closed = 0;
        popup.OnDialogComplete += () => closed++;
        // The box has to be the view's current popup, because that is where the handler can find
        // it; its completion event then counts how often it was closed.
        View.currentDialogPopup = popup;

        Enter(node);
        StepSeconds(2.8);
        Assert.Empty(published);
        StepSeconds(0.4);

        Assert.Equal(new[] { "r" }, published);
        Assert.Equal(1, closed);
        Assert.False(handler.randomTimerArmed);
        Assert.False(handler.IsWatcherRunning);
        Assert.Equal(0f, handler.currentRandomTargetSeconds);
        // Five more seconds, longer than the target, would expose a timer that keeps counting or
        // fires again.
        StepSeconds(5);
        Assert.Single(published);
    }

    /// <summary>
    /// Two seconds count, the ten of the interruption do not, and 2.5 more make 4.5, still short of
    /// 5. The last second brings the count to 5.5 and the request is published. If the interruption
    /// counted, it would fire within those ten seconds.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("clipStopped")]
    public void Ten_seconds_of_pause_or_a_stopped_clip_do_not_count(string interruption)
    {
        var node = RandomNode("r", 5f, 5f);
        Wire(node);
        Enter(node);
        StepSeconds(2);

        if (interruption == "pause") pause.PauseStory();
        else handler.Playing = false;
        StepSeconds(10);
        Assert.Empty(published);
        if (interruption == "pause") pause.ResumeStory();
        else handler.Playing = true;

        StepSeconds(2.5);
        Assert.Empty(published);
        StepSeconds(1);
        Assert.Equal(new[] { "r" }, published);
    }

    [Fact]
    public void The_count_waits_for_the_clip_to_play()
    {
        var node = RandomNode("r", 2f, 2f);
        Wire(node);
        // Set before the node is entered, so the watcher starts with a clip that is not playing
        // yet. The ten idle seconds add nothing: 1.5 seconds of play are below the target of 2,
        // and 2.5 are past it.
        handler.Playing = false;

        Enter(node);
        StepSeconds(10);
        Assert.Empty(published);
        handler.Playing = true;
        StepSeconds(1.5);
        Assert.Empty(published);
        StepSeconds(1);

        Assert.Equal(new[] { "r" }, published);
    }

    /// <summary>
    /// Three separate ways out: the handler is told of another node, the timer is stopped directly,
    /// or a video without a random event is played. In the last case the current node id stays "r",
    /// so the played event alone has to end the watcher.
    /// </summary>
    [Theory]
    [InlineData("nextNode")]
    [InlineData("timerStopped")]
    [InlineData("plainVideoPlayed")]
    public void A_node_left_before_the_target_never_publishes(string how)
    {
        var node = RandomNode("r", 3f, 3f);
        var next = new VideoNode { nodeId = "v2", videoClipPath = "v2.mp4" };
        Wire(node, next);
        Enter(node);
        StepSeconds(1);

        switch (how)
        {
            case "nextNode":
                Player.currentNodeId = "v2";
                handler.SetCurrentNodeId("v2");
                break;
            case "timerStopped":
                handler.StopRandomTimeTimer();
                break;
            default:
                StoryPlayerEventBus.PublishVideoNodePlayed(next);
                break;
        }
        StepSeconds(10);

        Assert.Empty(published);
        Assert.False(handler.IsWatcherRunning);
    }

    /// <summary>
    /// The first node is left at 2.5 of its 3 seconds. After another 1.5 it would have fired, yet
    /// nothing is published, so its watcher is gone. The second node is then at 1.5 of 2 and fires
    /// in the following second, which shows that it did not inherit the earlier count.
    /// </summary>
    [Fact]
    public void A_second_random_node_ends_the_first_watcher_and_counts_from_its_own_start()
    {
        var first = RandomNode("r1", 3f, 3f);
        var second = RandomNode("r2", 2f, 2f);
        Wire(first, second);

        // Node entry does not tell this handler about new nodes: the started video itself does.
        StoryPlayerEventBus.PublishVideoNodePlayed(first);
        RaiseVideoStarted();
        StepSeconds(2.5);
        StoryPlayerEventBus.PublishVideoNodePlayed(second);
        RaiseVideoStarted();
        StepSeconds(1.5);
        Assert.Empty(published);
        StepSeconds(1);

        Assert.Equal(new[] { "r2" }, published);
    }

    [Fact]
    public void A_clip_start_without_an_armed_timer_starts_no_watcher()
    {
        var plain = new VideoNode { nodeId = "v", videoClipPath = "v.mp4", hasRandomTimeEvent = false };
        // The image node has the event flag and a valid maximum of 1 second, so its display type
        // is what keeps the timer from being armed. The five seconds below are well past that
        // maximum.
        var image = new VideoNode { nodeId = "img", displayType = VideoNodeDisplayType.Image, imagePath = "a.png", hasRandomTimeEvent = true, randomTimeMaxSeconds = 1f };
        Wire(plain, image);

        Enter(plain);
        Assert.False(handler.IsWatcherRunning);
        Enter(image);
        Assert.False(handler.randomTimerArmed);
        Assert.False(handler.IsWatcherRunning);
        StepSeconds(5);

        Assert.Empty(published);
    }
}
