/*
 * Tables of inputs and results for the handler's static path functions, which need no screen or
 * player. One function turns a clip path into the extensionless resource key, one into the
 * packaged path with its extension kept, one decides whether a loaded clip fits a key, and one
 * decides whether a story may name the path at all. The rows are the rules, so a change in a
 * function that moves a row changes which clips are found or accepted.
 */
using Engine;
using Engine.Video;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;

namespace Game.Tests.VideoPlayback;

/// <summary>How a node's clip path becomes the resource key and the packaged path, and which paths are accepted.</summary>
public sealed class ResourceKeyTests : GameTestBase
{
    /// <summary>
    /// The folder put before a bare file name, one with no directory part.
    /// </summary>
    private const string StoryVideos = "GameResources/GameResources/Stories/ChapterVideos/StoryVideos/";

    /// <summary>
    /// Backslashes become slashes, a leading "Assets/Resources/" or "Resources/" is dropped, and
    /// then a known video extension is cut whatever its case. So "Assets/Resources/Stories/ep1.mp4"
    /// becomes "Stories/ep1.mp4" and then "Stories/ep1". Empty and null both give null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/Stories/ep1.mp4", "Stories/ep1")]
    [InlineData("Resources/Stories/ep1.mp4", "Stories/ep1")]
    [InlineData("ep1.mp4", StoryVideos + "ep1")]
    [InlineData("ep1", StoryVideos + "ep1")]
    [InlineData("GameResources/x/ep1.MOV", "GameResources/x/ep1")]
    [InlineData("GameProduceFiles/Videos/ep1.webm", "GameProduceFiles/Videos/ep1")]
    [InlineData("GameResources/Sub\\ep1.m4v", "GameResources/Sub/ep1")]
    [InlineData("Videos/ep1.part2.mp4", "Videos/ep1.part2")]
    // Only one extension is cut, and only a known one.
    [InlineData("Videos/ep1.mp4.mp4", "Videos/ep1.mp4")]
    [InlineData("Videos/ep1.avi", "Videos/ep1.avi")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_resource_key_of_a_clip_path(string? clipPath, string? expected) =>
        Assert.Equal(expected, VideoPlaybackHandler.BuildVideoResourceKey(clipPath));

    /// <summary>
    /// The prefixes are handled as for the key, but the extension is neither cut nor added:
    /// "ep1.mp4" keeps it behind the story folder, and "Resources/Stories/ep1" stays without one.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/Stories/ep1.mp4", "Stories/ep1.mp4")]
    [InlineData("Resources/Stories/ep1", "Stories/ep1")]
    [InlineData("GameResources/ep1.mp4", "GameResources/ep1.mp4")]
    [InlineData("ep1.mp4", StoryVideos + "ep1.mp4")]
    [InlineData("GameProduceFiles/Videos/ep1", "GameProduceFiles/Videos/ep1")]
    public void The_packaged_path_of_a_clip_path_keeps_its_extension_for_the_loader_to_decide(string clipPath, string expected) =>
        Assert.Equal(expected, VideoPlaybackHandler.NormalizeClipResourcePath(clipPath));

    /// <summary>
    /// With "Stories/ep1.part2" the last segment must equal the clip name, so "ep1" fails;
    /// "Stories/ep1" has no inner dot and takes even "anything". An empty key fits nothing.
    /// </summary>
    [Theory]
    [InlineData("Stories/ep1.part2", "ep1.part2", true)]
    [InlineData("Stories/ep1.part2", "ep1", false)]
    [InlineData("Stories/ep1.part2", "other.part2", false)]
    [InlineData("Stories/ep1", "anything", true)]
    [InlineData("", "ep1", false)]
    public void A_clip_fits_a_key_with_an_inner_dot_only_by_its_exact_name(string key, string clipName, bool expected)
    {
        var file = Path.Combine(Application.temporaryCachePath, clipName + ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x");
        var clip = VideoClip.FromFile(file);
        // Guards the setup: only the final ".mp4" may be cut from the file name, or "ep1.part2"
        // would reach the check below as "ep1".
        Assert.Equal(clipName, clip!.name);

        Assert.Equal(expected, VideoPlaybackHandler.IsVideoClipNameMatchResourcePath(clip, key));
    }

    [Fact]
    public void No_clip_fits_any_key() => Assert.False(VideoPlaybackHandler.IsVideoClipNameMatchResourcePath(null, "Stories/ep1"));

    /// <summary>
    /// A relative path is accepted unless it climbs with "..", also when the dots are written as
    /// %2e. Rooted, drive and share paths are refused, as are schemes other than http and https,
    /// and "http:/no-host" fails for want of a host. An empty path is accepted, since a node may
    /// have no clip.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/GameResources/Stories/a", true)]
    [InlineData("ep1.mp4", true)]
    [InlineData("", true)]
    [InlineData("http://cdn.example.com/v/a.mp4", true)]
    [InlineData("https://cdn.example.com/v/a.mp4?sig=1", true)]
    [InlineData("../../secret.mp4", false)]
    [InlineData("GameProduceFiles/../../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\\\server\\share\\a.mp4", false)]
    [InlineData("C:/Windows/a.mp4", false)]
    [InlineData("file:///etc/hosts", false)]
    [InlineData("rtsp://evil.example.com/a", false)]
    [InlineData("screen://", false)]
    [InlineData("httpx://evil.example.com/a", false)]
    [InlineData("http:/no-host", false)]
    [InlineData("GameProduceFiles/%2e%2e/%2e%2e/a.mp4", false)]
    public void Story_clip_paths_stay_in_the_content_root_and_only_http_addresses_are_streamed(string clipPath, bool accepted) =>
        Assert.Equal(accepted, VideoPlaybackHandler.IsAcceptableClipPath(clipPath));
}
