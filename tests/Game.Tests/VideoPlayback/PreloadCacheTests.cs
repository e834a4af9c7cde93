/*
 * Checks the handler's preload cache and the searches that decide which clips go into it. The
 * cache tests put clips in under plain keys and read back the queue order, with no story at all.
 * The look-ahead tests build small node graphs in memory, hand them to the handler through Use and
 * call the searches directly. The last test joins both halves: it starts a preload from a node and
 * waits for the packaged clips to appear in the cache.
 */
using Engine;
using Engine.Video;
using Game.Tests.Support;
using LoadManagerFramework.Strategies;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.VideoPlayback;

/// <summary>The six-slot clip preload cache and the look-ahead searches that fill it.</summary>
public sealed class PreloadCacheTests : GameTestBase
{
    private readonly VideoPlaybackHandler handler;

    public PreloadCacheTests()
    {
        // Bootstrap state and the clip directory cache are reached through static calls, so they
        // are cleared before the handler exists and again in Dispose. Otherwise results would
        // depend on which tests ran earlier.
        BootstrapRuntime.ResetForTests();
        ResourcesLoadStrategy.ClearVideoClipDirCache();
        handler = new GameObject("StoryPlayer").AddComponent<VideoPlaybackHandler>();
    }

    public override void Dispose()
    {
        BootstrapRuntime.ResetForTests();
        ResourcesLoadStrategy.ClearVideoClipDirCache();
        base.Dispose();
    }

    /// <summary>
    /// Only the story is supplied; the look-ahead works with every other collaborator null. Calling
    /// this again replaces the story, which the condition test relies on.
    /// </summary>
    private void Use(StoryData story) =>
        handler.Initialize(story, null, null, null, null, null, null, null, null, null, null, null, null, null, null, null);

    /// <summary>
    /// The file holds one character, which is enough here because the cache tests compare keys and
    /// object identity and do not play the clip.
    /// </summary>
    private static VideoClip Clip(string name)
    {
        var file = Path.Combine(Application.temporaryCachePath, "clips", name + ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x");
        return VideoClip.FromFile(file)!;
    }

    /// <summary>
    /// Peeking leaves the clip in place, unlike TryConsumePreloadedClip, so a test can check a key
    /// without changing the cache.
    /// </summary>
    private bool Holds(string key) => handler.PeekPreloadedClip(key) != null;

    // ---- the cache ----

    [Fact]
    public void A_seventh_distinct_key_evicts_the_oldest_and_a_replaced_clip_keeps_its_place()
    {
        // k1 to k6 fill the six slots. Replacing k1's clip does not move it to the back of the
        // queue, so k7 pushes out k1 although its clip is the newer one.
        for (var i = 1; i <= 6; i++) handler.CachePreloadedClip("k" + i, Clip("c" + i));
        var fresher = Clip("c1b");
        handler.CachePreloadedClip("k1", fresher);

        handler.CachePreloadedClip("k7", Clip("c7"));

        Assert.False(Holds("k1"));
        Assert.Equal(new[] { "k2", "k3", "k4", "k5", "k6", "k7" }, handler.PreloadedKeysInOrder);
        Assert.All(handler.PreloadedKeysInOrder, k => Assert.True(Holds(k)));
    }

    [Fact]
    public void A_preloaded_clip_serves_one_play()
    {
        var clip = Clip("c1");
        handler.CachePreloadedClip("k1", clip);

        // Consuming hands over the very same clip object and removes its entry, so the second call
        // gives false and null. An empty key is answered with false as well.
        Assert.True(handler.TryConsumePreloadedClip("k1", out var first));
        Assert.Same(clip, first);
        Assert.False(handler.TryConsumePreloadedClip("k1", out var second));
        Assert.Null(second);
        Assert.False(handler.TryConsumePreloadedClip("", out _));
        Assert.Empty(handler.PreloadedKeysInOrder);
    }

    [Fact]
    public void A_key_cached_again_after_it_was_used_is_queued_once_and_not_evicted_early()
    {
        handler.CachePreloadedClip("k1", Clip("c1"));
        Assert.True(handler.TryConsumePreloadedClip("k1", out _));
        // Consuming must have taken k1 out of the queue as well as the lookup. With a stale entry
        // left behind, k1 would be queued twice, k6 would make seven entries, and the eviction
        // would hit the fresh k1.
        handler.CachePreloadedClip("k1", Clip("c1"));

        for (var i = 2; i <= 6; i++) handler.CachePreloadedClip("k" + i, Clip("c" + i));

        // Six distinct keys fit: the fresh k1 stays.
        Assert.Equal(new[] { "k1", "k2", "k3", "k4", "k5", "k6" }, handler.PreloadedKeysInOrder);
        Assert.All(handler.PreloadedKeysInOrder, k => Assert.True(Holds(k)));
    }

    [Fact]
    public void Missing_keys_and_clips_are_not_cached()
    {
        handler.CachePreloadedClip("", Clip("c"));
        handler.CachePreloadedClip("k", null);
        // The queue itself is checked, not just a lookup: a key queued without a clip would use up
        // one of the six slots.
        Assert.Empty(handler.PreloadedKeysInOrder);
    }

    // ---- look-ahead ----

    private static VideoNode V(string id, params string[] next) => new() { nodeId = id, videoClipPath = "Clips/" + id, nextNodeIds = next.ToList() };

    private static VideoNode Black(string id, params string[] next)
    {
        var node = V(id, next);
        node.isBlackScreen = true;
        return node;
    }

    /// <summary>
    /// Sorts the nodes into the story's typed lists, keeping the argument order within each list. A
    /// node type without a case here is dropped silently, so a test using a new type needs a new
    /// case.
    /// </summary>
    private static StoryData Story(params BaseNode[] nodes)
    {
        var story = new StoryData();
        foreach (var n in nodes)
        {
            switch (n)
            {
                case VideoNode v: story.videoNodes.Add(v); break;
                case BGMNode m: story.bgmNodes.Add(m); break;
                case ChoiceNode c: story.choiceNodes.Add(c); break;
                case CardNode c: story.cardNodes.Add(c); break;
                case JumpNode j: story.jumpNodes.Add(j); break;
            }
        }
        return story;
    }

    [Fact]
    public void Music_successors_are_side_links_and_black_screens_are_passed_through()
    {
        // The music node M is listed first and leads to a real video, trap, so a search that
        // followed music would return trap. The expected route passes over M, goes through the
        // black screen B and ends at V.
        var start = V("start", "M", "B");
        var story = Story(start, new BGMNode { nodeId = "M", nextNodeIds = { "trap" } }, V("trap"), Black("B", "V"), V("V"));
        Use(story);

        Assert.Equal("V", handler.GetNextVideoNodeForPreload(start)!.nodeId);
        var found = new List<VideoNode>();
        handler.CollectReachableVideoNodesForPreload("M", story, new HashSet<string>(), found, 6, 0);
        // The same list serves both searches, so it has to be empty here for the next result to
        // come from B alone.
        Assert.Empty(found);
        handler.CollectReachableVideoNodesForPreload("B", story, new HashSet<string>(), found, 6, 0);
        Assert.Equal(new[] { "V" }, found.Select(n => n.nodeId));
        Assert.Null(handler.FindFirstNonBlackVideoNode("M", new HashSet<string>(), 0, story));
    }

    [Fact]
    public void The_next_effective_video_skips_a_successor_whose_conditions_fail_unless_it_is_the_only_one()
    {
        new GameObject("VariableManager").AddComponent<VariableManager>();
        var locked = V("A");
        // No variable called missing is set up, so the test for greater than 5 fails. With
        // successors A and C the search settles on C; with A alone it returns A although the
        // condition still fails.
        locked.conditions.Add(new VariableCondition { variableName = "missing", operation = VariableOperation.GreaterThan, value = "5" });
        var c = V("C");

        var both = V("start", "A", "C");
        Use(Story(both, locked, c));
        Assert.Equal("C", handler.GetNextVideoNodeForPreload(both)!.nodeId);

        var alone = V("start", "A");
        Use(Story(alone, locked));
        Assert.Equal("A", handler.GetNextVideoNodeForPreload(alone)!.nodeId);
    }

    [Fact]
    public void A_loop_node_listing_itself_and_a_choice_finds_itself_on_the_second_pass()
    {
        // The choice has no successors and so offers no video. The only video in reach is the loop
        // node itself, and the search must return it instead of null.
        var loop = V("loop", "loop", "ch");
        Use(Story(loop, new ChoiceNode { nodeId = "ch" }));
        Assert.Same(loop, handler.GetNextVideoNodeForPreload(loop));
    }

    [Fact]
    public void Choices_and_cards_lead_to_their_videos()
    {
        var start = V("start", "ch");
        var story = Story(start, new ChoiceNode { nodeId = "ch", nextNodeIds = { "card" } }, new CardNode { nodeId = "card", nextNodeIds = { "x", "y" } }, V("x"), V("y"));
        Use(story);

        // The single search takes the first branch, x, while the collecting search returns both
        // card targets in the order the card lists them.
        Assert.Equal("x", handler.GetNextVideoNodeForPreload(start)!.nodeId);
        var found = new List<VideoNode>();
        handler.CollectReachableVideoNodesForPreload("ch", story, new HashSet<string>(), found, 6, 0);
        Assert.Equal(new[] { "x", "y" }, found.Select(n => n.nodeId));
    }

    [Theory]
    [InlineData(48, true)]
    [InlineData(49, false)]
    public void Black_screen_chains_are_searched_to_a_depth_of_48(int blackNodes, bool found)
    {
        var nodes = new List<BaseNode>();
        // Links b0 to b1 and so on, with the one playable video at the end. With 48 black nodes
        // the target b48 lies 48 links from b0 and is found; with 49 it is b49, one link too far,
        // and the result is null.
        for (var i = 0; i < blackNodes; i++) nodes.Add(Black("b" + i, "b" + (i + 1)));
        nodes.Add(V("b" + blackNodes));
        var story = Story(nodes.ToArray());
        Use(story);

        var result = handler.FindFirstNonBlackVideoNode("b0", new HashSet<string>(), 0, story);
        Assert.Equal(found ? "b" + blackNodes : null, result?.nodeId);
    }

    [Fact]
    public void An_in_chapter_jump_leads_to_its_jump_point_and_a_jump_into_another_chapter_to_nothing()
    {
        // No node lists target as a successor, so it can only be found through its jump point id.
        // Both jump nodes carry the same id jp, which leaves targetChapterId as the only reason
        // for j-out to lead nowhere.
        var target = V("target");
        target.isJumpPoint = true;
        target.jumpPointId = "jp";
        var story = Story(V("start", "j-in"), new JumpNode { nodeId = "j-in", jumpPointId = "jp" },
            new JumpNode { nodeId = "j-out", jumpPointId = "jp", targetChapterId = "other" }, target);
        Use(story);

        Assert.Equal("target", handler.FindFirstNonBlackVideoNode("j-in", new HashSet<string>(), 0, story)?.nodeId);
        // A successor id can also hold the jump itself, as this prefix followed by the jump point
        // id, without any JumpNode in the story.
        Assert.Equal("target", handler.FindFirstNonBlackVideoNode("[跳转节点]jp", new HashSet<string>(), 0, story)?.nodeId);
        Assert.Null(handler.FindFirstNonBlackVideoNode("j-out", new HashSet<string>(), 0, story));
    }

    [Fact]
    public void The_clips_that_may_follow_are_loaded_into_the_cache_but_never_an_address()
    {
        foreach (var name in new[] { "a", "b" })
        {
            // The files must exist under the resources path for the loads to succeed; their
            // content is plain text because the clips are loaded but not played.
            var file = Path.Combine(Application.resourcesPath, "GameProduceFiles/Clips", name + ".mp4");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "not decoded");
        }
        var start = V("start", "a", "ch");
        var a = new VideoNode { nodeId = "a", videoClipPath = "GameProduceFiles/Clips/a.mp4" };
        var b = new VideoNode { nodeId = "b", videoClipPath = "GameProduceFiles/Clips/b.mp4" };
        var web = new VideoNode { nodeId = "web", videoClipPath = "http://127.0.0.1:9/web.mp4" };
        var outside = new VideoNode { nodeId = "out", videoClipPath = "../../Clips/a.mp4" };
        // Clip a follows start directly, while b, web and out sit behind the choice, so the
        // preload has to search both kinds of successor.
        Use(Story(start, a, b, web, outside, new ChoiceNode { nodeId = "ch", nextNodeIds = { "b", "web", "out" } }));

        handler.StartPreloadNextVideo(start);
        // Packaged loads finish on the engine's loader threads.
        Assert.True(Game.Tests.Video.RealClips.Pump(Host, () => Holds("GameProduceFiles/Clips/a") && Holds("GameProduceFiles/Clips/b")));

        // The keys are the clip paths without .mp4. Comparing the whole list also shows that the
        // web address and the path climbing out of the content root took no slot.
        Assert.Equal(new[] { "GameProduceFiles/Clips/a", "GameProduceFiles/Clips/b" }, handler.PreloadedKeysInOrder);
    }
}
