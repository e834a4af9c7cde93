/*
 * Plays a two-node story whose clips resolve against a local media server, and checks which
 * address or packaged file the player ends up with. Each test marks the bootstrap as succeeded
 * with a media base and sets any preference or network state before the screen is built, then
 * plays v1 and pumps the host until the awaited state or log line appears. The sample server holds
 * the clips, while a made-up folder on the scratch server makes the probes miss. The switches used
 * are static, so they are put back after each test.
 */
using Engine;
using Engine.Video;
using Game.Tests.Assets;
using Game.Tests.Video;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.VideoPlayback;

/// <summary>Clips streamed from the content network: the probe order, the HD fall-back and the online-only chapter.</summary>
public sealed class RemoteSourceTests : VideoPlaybackTestBase, IClassFixture<RemoteMediaServers>
{
    private const string ClipPath = StoryFolder + "chapter1_start";

    private static readonly string Story = """
    {
      "startNodeId": "v1",
      "videoNodes": [
        { "nodeId": "v1", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_start", "nextNodeIds": [ "v2" ] },
        { "nodeId": "v2", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_loop", "isEndpoint": true }
      ]
    }
    """;

    private readonly RemoteMediaServers servers;

    public RemoteSourceTests(RemoteMediaServers servers)
    {
        this.servers = servers;
        // The fixture is shared by the tests of this class, so faults set on the sample server
        // would otherwise carry over into the next test.
        servers.Sample.Faults.ClearAll();
    }

    public override void Dispose()
    {
        // These settings are static and outlive the test instance; a leftover NotReachable, for
        // example, would make a later test run as if offline.
        Application.ReachabilityOverride = null;
        ChapterOnlineMediaRequirement.ResetStatics();
        HdOnlineMediaPreference.ResetStatics();
        ReviewModeEvents.ResetStaticStateForPlayMode();
        base.Dispose();
    }

    /// <summary>
    /// The trailing slash is cut so that appending "/" in the assertions gives exactly one
    /// separator.
    /// </summary>
    private string SampleBase => servers.Sample.BaseAddress.ToString().TrimEnd('/');

    /// <summary>An empty folder on the scratch network: every probe there misses.</summary>
    private string EmptyBase => servers.Scratch.BaseAddress.ToString().TrimEnd('/') + "/none" + Guid.NewGuid().ToString("N")[..8];

    private static void UseContentNetwork(string mediaBase)
    {
        BootstrapRuntime.MarkStarted(new BootstrapSettingsData { enabled = true, assetMode = "remote" });
        BootstrapRuntime.MarkSucceeded(new ClientConfig { success = true }, mediaBase);
    }

    private static void PreferOnlineHd()
    {
        ReviewModeEvents.PublishReviewModeResolved(false);
        StorageManager.SetBool(HdOnlineMediaPreference.StorageKey, true);
    }

    [Fact]
    public void A_clip_on_the_content_network_is_probed_and_streamed_from_its_address()
    {
        UseContentNetwork(SampleBase);
        BuildScreen(Story);

        Player.PlayNode("v1", true);

        Assert.True(RealClips.Pump(Host, () => View.IsPlaying));
        var url = View.VideoPlayer!.url;
        Assert.StartsWith(SampleBase + "/", url);
        Assert.EndsWith("chapter1_start.mp4", url);
        Assert.Equal(VideoSource.Url, View.VideoPlayer.source);
        Assert.Equal(ClipPath, View.ActiveResourceKey);
        Assert.Equal(1, CountLog("[VideoPlaybackHandler] Bootstrap URL 探测: ok=True"));
        // Building the expected line from the player's own url proves that the logged address and
        // the streamed one are the same.
        Assert.Equal(1, CountLog("[VideoPlaybackHandler] Bootstrap CDN 直链: " + url));
        View.StopVideo();
    }

    [Fact]
    public void With_HD_preferred_and_every_probe_missing_the_packaged_clip_plays_and_offline_the_viewer_is_told()
    {
        PackSampleClip("chapter1_start.mp4", ClipPath + ".mp4");
        UseContentNetwork(EmptyBase);
        PreferOnlineHd();
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        BuildScreen(Story);

        Player.PlayNode("v1", true);

        Assert.True(RealClips.Pump(Host, () => View.IsPlaying));
        Assert.Equal(VideoSource.VideoClip, View.VideoPlayer!.source);
        Assert.Equal("chapter1_start", View.VideoPlayer.clip!.name);
        Assert.Equal(1, CountLog("[VideoPlaybackHandler] 高清 CDN 探测失败，静默回退本地 nodeId=v1"));
        Assert.Equal(1, CountLog("[Toast] 网络断开，已用低清继续"));
        View.StopVideo();
    }

    [Fact]
    public void Without_HD_preferred_the_first_candidate_is_tried_even_when_every_probe_missed()
    {
        // EmptyBase makes a new folder name on each read, so it is read once and kept for the
        // comparison below.
        var emptyBase = EmptyBase;
        UseContentNetwork(emptyBase);
        BuildScreen(Story);

        Player.PlayNode("v1", true);

        // No clip is packaged here and the address serves nothing, so the test waits for the log
        // line instead of for playback.
        Assert.True(RealClips.Pump(Host, () => CountLog("仍尝试首个候选") > 0));
        Assert.StartsWith(emptyBase + "/", View.VideoPlayer!.url);
        View.StopVideo();
    }

    [Fact]
    public void In_an_online_only_chapter_without_network_nothing_routes_and_the_story_can_process_again()
    {
        UseContentNetwork(EmptyBase);
        ChapterOnlineMediaRequirement.Activate(Chapter);
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        BuildScreen(Story);

        Player.PlayNode("v1", true);

        Assert.True(RealClips.Pump(Host, () => CountLog("可能已断网 reason=forced_cdn_probe_fail") > 0));
        // The extra steps let the handler finish its work after the log line before the processing
        // flag is read.
        Host.Step(3);
        Assert.Equal("v1", Player.currentNodeId);
        Assert.False(Player.IsProcessingNode);
        // An empty url shows that no candidate was handed to the player, unlike the case without
        // the online-only requirement, where the first one is tried.
        Assert.Equal("", View.VideoPlayer!.url);
    }
}
