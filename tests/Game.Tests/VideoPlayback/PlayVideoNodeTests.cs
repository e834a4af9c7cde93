/*
 * Checks what happens on entering a video node: which clip paths are accepted, whether events are
 * bound once, and whether the previous node's routine is stopped. The path and binding tests build
 * a two-node story whose first clip path varies and enter v1 through the player. The last test
 * swaps in a handler with a scripted play routine and calls it directly, so that it controls
 * exactly how far v1 has got when v2 starts.
 */
using System.Collections;
using Engine;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.VideoPlayback;

/// <summary>Entering a video node: event wiring, the clip paths a story may name, and the previous node's play routine.</summary>
public sealed class PlayVideoNodeTests : VideoPlaybackTestBase
{
    private const string Clip = "GameProduceFiles/Clips/two.mp4";

    /// <summary>
    /// FIRST stands without quotes in the template because JsonConvert.ToString adds them and
    /// escapes the content, so a path with special characters still gives valid JSON.
    /// </summary>
    private static string Story(string firstClipPath) => """
    {
      "startNodeId": "v1",
      "videoNodes": [
        { "nodeId": "v1", "videoClipPath": FIRST, "nextNodeIds": [ "v2" ] },
        { "nodeId": "v2", "videoClipPath": "GameProduceFiles/Clips/two.mp4", "isEndpoint": true }
      ]
    }
    """.Replace("FIRST", Newtonsoft.Json.JsonConvert.ToString(firstClipPath));

    /// <summary>
    /// The rows cover a climbing path, two absolute ones, a file scheme and a foreign scheme. The
    /// httpx row catches a check that only looks for a leading "http".
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("file:///etc/hosts")]
    [InlineData("rtsp://evil.example.com/a")]
    [InlineData("httpx://evil.example.com/a.mp4")]
    public void A_clip_path_outside_the_content_root_or_not_http_is_refused_and_the_clip_skipped(string clipPath)
    {
        // Only v2's clip is packed, which gives the skip a playable node to land on.
        PackSampleClip("chapter1_loop.mp4", Clip);
        BuildScreen(Story(clipPath));

        Player.PlayNode("v1", true);
        Host.Step(3);

        Assert.Equal(1, CountLog("[VideoPlaybackHandler] 视频路径不安全，已拒绝并跳过此视频 nodeId=v1"));
        Assert.Equal("v2", Player.currentNodeId);
        Assert.NotEqual(clipPath, View.VideoPlayer!.url);
        View.StopVideo();
    }

    [Fact]
    public void An_http_address_is_loaded_on_the_player_unchanged()
    {
        // Nothing has to answer at this address: the URL is read straight after PlayNode, with no
        // frame stepped in between.
        const string url = "http://127.0.0.1:9/clips/a.mp4";
        BuildScreen(Story(url));

        Player.PlayNode("v1", true);

        Assert.Equal(url, View.VideoPlayer!.url);
        Assert.Equal(0, CountLog("视频路径不安全"));
        View.StopVideo();
    }

    [Fact]
    public void Initializing_twice_binds_each_event_once_and_a_view_error_routes_nothing()
    {
        PackSampleClip("chapter1_loop.mp4", Clip);
        BuildScreen(Story(Clip));
        Player.PlayNode("v1", true);
        // Repeats the initialization with the same story, view and player while v1 is current.
        // Handlers added a second time would log the error below twice.
        Video.Initialize(Player.storyData, View, Player, null, null, null, null, null, null, null, null, null, null, null, null, null);

        View.OnVideoErrorInternal(View.VideoPlayer, "boom");

        Assert.Equal(1, CountLog("视频播放错误：boom"));
        Assert.Equal("v1", Player.currentNodeId);
        View.StopVideo();
    }

    /// <summary>A play routine that counts its clip as started and then still has work to do a few frames later.</summary>
    private sealed class LateStepsVideo : VideoPlaybackHandler
    {
        public readonly List<string?> LateSteps = new();

        protected override IEnumerator PlayVideoNodeCoroutine(VideoNode? node, bool useFastVideoSwitch)
        {
            // The mark comes before the two yields, so v1 already counts as started while its late
            // step is still due. That is the moment at which the test starts v2.
            MarkNaturalFinishAccepted(node!, "test");
            yield return null;
            yield return null;
            LateSteps.Add(node!.nodeId);
        }
    }

    [Fact]
    public void The_previous_nodes_play_routine_is_stopped_when_the_next_video_starts()
    {
        LateStepsVideo? video = null;
        BuildScreen(Story(Clip), addHandler: root => video = root.AddComponent<LateStepsVideo>());

        video!.PlayVideoNode(Node("v1"));
        // One step takes v1 past its mark but not to its late step. The five steps after v2 starts
        // exceed the two yields, so a v1 routine left running would also have added its id to the
        // list.
        Host.Step();
        Assert.Equal("v1", video.LastPlayedNodeId);
        video.PlayVideoNode(Node("v2"));
        Host.Step(5);

        Assert.Equal(new[] { "v2" }, video.LateSteps);
    }
}
