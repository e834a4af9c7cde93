/*
 * Runs the first node of the sample chapter from its JSON to a decoded picture on the real player.
 * One test follows a normal start and then asks for the same node again; the other holds the story
 * paused while the clip prepares. Real decoding takes time, so both pump the host until the state
 * they need is reached.
 */
using Engine;
using Game.Tests.Support;
using Game.Tests.Video;
using ZududIvedUdozivavu.Controllers;

namespace Game.Tests.VideoPlayback;

/// <summary>The sample chapter's first node played through the story pipeline on the real player.</summary>
public sealed class SampleChapterPlaybackTests : VideoPlaybackTestBase
{
    private static string SampleChapter() =>
        File.ReadAllText(Path.Combine(RepoPaths.ContentResources, "GameProduceFiles", "Configs", "ChaptersData", "Chapter1.json"));

    [Fact]
    public void The_first_node_of_the_sample_chapter_prepares_starts_and_shows_its_clip()
    {
        // The clips must be in the package before PlayNode, which looks for them there.
        foreach (var name in new[] { "chapter1_start.mp4", "chapter1_choice_a.mp4", "chapter1_choice_b.mp4" })
            PackSampleClip(name, StoryFolder + name);
        BuildScreen(SampleChapter());

        Player.PlayNode("c1_start", true);

        // Waiting for the time to pass 0.2 s shows that playback really advances, not just that it
        // was started.
        Assert.True(RealClips.Pump(Host, () => View.IsPlaying && View.CurrentTime > 0.2));
        var texture = View.videoDisplay!.texture as RenderTexture;
        Assert.NotNull(texture);
        // The display and the player must share one texture, or the picture would be decoded but
        // not seen.
        Assert.Same(texture, View.VideoPlayer!.targetTexture);
        Assert.Equal((640, 360), (texture!.width, texture.height));
        Assert.Equal(Color.white, View.videoDisplay.color);
        Assert.Equal("c1_start", Video.LastPlayedNodeId);
        Assert.Equal(StoryFolder + "chapter1_start", View.ActiveResourceKey);
        Assert.False(Player.IsProcessingNode);
        Assert.Equal(1, CountLog("【视频加载】✓✓✓ Prepare成功！"));

        // Asked again for the node whose clip still plays: the playback is kept as it is.
        var generation = Video.playbackGeneration;
        var published = 0;
        StoryPlayerEventBus.OnVideoNodePlayed += _ => published++;
        // This goes straight to the handler, so PlayNode's own replay handling does not come into
        // play; an unchanged generation and no event show that the request was ignored.
        Video.PlayVideoNode(Node("c1_start"));
        Assert.Equal(generation, Video.playbackGeneration);
        Assert.Equal(0, published);
        Assert.True(View.IsPlaying);
        View.StopVideo();
    }

    [Fact]
    public void A_clip_prepared_while_the_story_is_paused_starts_only_once_the_pause_is_lifted()
    {
        PackSampleClip("chapter1_start.mp4", StoryFolder + "chapter1_start.mp4");
        BuildScreen(SampleChapter());
        Player.isPaused = true;

        Player.PlayNode("c1_start", true);
        Assert.True(RealClips.Pump(Host, () => View.IsPrepared));
        // The clip is ready by now, and these further steps give a start that ignores the pause
        // time to show itself.
        for (var i = 0; i < 20; i++) Host.Step();

        Assert.False(View.IsPlaying);
        // The node counts as played only once its clip starts, not when it is prepared.
        Assert.Null(Video.LastPlayedNodeId);

        Player.isPaused = false;
        Assert.True(RealClips.Pump(Host, () => View.IsPlaying));
        Assert.Equal("c1_start", Video.LastPlayedNodeId);
        View.StopVideo();
    }
}
