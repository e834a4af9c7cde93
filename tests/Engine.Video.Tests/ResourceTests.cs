/*
 * Builds a temporary Resources tree, points a TestHost at it through ContentRoot, and checks that
 * a path without extension leads to the video, both as a source path and as a loaded VideoClip.
 */
using Engine.Hosting;
using Engine.Video;

namespace Engine.Video.Tests;

public class ResourceTests
{
    [Fact]
    public void A_clip_in_the_packaged_resources_is_found_by_its_logical_path()
    {
        var root = Path.Combine(Path.GetTempPath(), "video-resources-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "content", "Resources", "GameProduceFiles", "Videos");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "intro.mp4"), [0, 0, 0, 24]);
        // Shares the video's base name, so the lookup must choose by the requested type.
        File.WriteAllText(Path.Combine(folder, "intro.json"), "{}");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folders.
            using var host = new TestHost(new EngineSettings { ContentRoot = Path.Combine(root, "content"), PersistentDataPath = Path.Combine(root, "data") });
            var path = Resources.GetSourcePath("GameProduceFiles/Videos/intro", typeof(VideoClip));
            Assert.Equal(Path.Combine(folder, "intro.mp4"), path);
            var clip = Resources.Load<VideoClip>("GameProduceFiles/Videos/intro");
            Assert.NotNull(clip);
            Assert.Equal(path, clip!.originalPath);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
