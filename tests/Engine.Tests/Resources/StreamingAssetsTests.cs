/*
 * Checks how StreamingAssets turns a relative path into a full path, a file URL or file contents.
 * The tests create files through the inherited PutStreaming and Put helpers, call the static
 * class, and compare the answers with StreamingRoot and the captured Log. Reading a missing file
 * gives null and logs nothing, while a path that leads out of the folder gives null and one
 * warning.
 */
using System.Text;

namespace Engine.Tests.ResourcesContent;

public sealed class StreamingAssetsTests : ContentTestBase
{
    [Fact]
    public void Paths_and_reads_stay_in_the_streaming_data_folder()
    {
        var file = PutStreaming("GameProduceFiles/Configs/a.json", "{\"a\":1}");

        Assert.Equal(Path.GetFullPath(file), StreamingAssets.GetFilePath("GameProduceFiles/Configs/a.json"));
        Assert.Equal(Path.GetFullPath(file), StreamingAssets.GetFilePath("GameProduceFiles\\Configs\\a.json"));
        Assert.Equal(StreamingRoot, StreamingAssets.GetFilePath(""));
        // The file does not exist, yet a path comes back: GetFilePath resolves names inside the
        // folder without asking for the file to be there.
        Assert.Equal(Path.Join(StreamingRoot, "Not", "There.bin"), StreamingAssets.GetFilePath("Not/There.bin"));
        Assert.Equal("{\"a\":1}", StreamingAssets.ReadAllText("GameProduceFiles/Configs/a.json"));
        Assert.Equal(Encoding.UTF8.GetBytes("{\"a\":1}"), StreamingAssets.ReadAllBytes("GameProduceFiles/Configs/a.json"));
        Assert.Null(StreamingAssets.ReadAllText("GameProduceFiles/Configs/missing.json"));
        // A folder is not a readable file, so it answers null just as a missing file does, without
        // a warning.
        Assert.Null(StreamingAssets.ReadAllBytes("GameProduceFiles/Configs"));
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData("My Clips/第1章 #2.mp4", "My%20Clips/%E7%AC%AC1%E7%AB%A0%20%232.mp4")]
    [InlineData("a/100%.txt", "a/100%25.txt")]
    [InlineData("plain/x.bundle", "plain/x.bundle")]
    public void Urls_are_escaped_file_addresses_of_the_same_file(string relative, string escapedTail)
    {
        PutStreaming(relative, "x");

        var url = StreamingAssets.GetUrl(relative)!;

        Assert.StartsWith("file:///", url);
        Assert.EndsWith("/" + escapedTail, url);
        Assert.Equal(StreamingAssets.GetFilePath(relative), new Uri(url).LocalPath);
    }

    [Theory]
    [MemberData(nameof(ResourceStoreTests.RefusedPaths), MemberType = typeof(ResourceStoreTests))]
    public void Paths_that_leave_the_folder_are_refused_with_one_warning(string path)
    {
        Put(ContentFolder, "outside.txt", Encoding.UTF8.GetBytes("outside"));

        foreach (var call in new Func<object?>[]
                 {
                     () => StreamingAssets.GetFilePath(path),
                     () => StreamingAssets.GetUrl(path),
                     () => StreamingAssets.ReadAllText(path),
                     () => StreamingAssets.ReadAllBytes(path),
                 })
        {
            // Clearing first makes the single-line check below count only the warning of this one
            // call.
            Log.Lines.Clear();
            Assert.Null(call());
            var line = Assert.Single(Log.Lines);
            Assert.Equal(LogType.Warning, line.Type);
            Assert.Contains("refused", line.Message);
        }
    }

    [Fact]
    public void A_link_out_of_the_folder_is_refused()
    {
        var outside = Put(ContentFolder, "Secret/secret.txt", Encoding.UTF8.GetBytes("secret"));
        File.CreateSymbolicLink(Path.Join(StreamingRoot, "secret.txt"), outside);
        Directory.CreateSymbolicLink(Path.Join(StreamingRoot, "Secret"), Path.GetDirectoryName(outside)!);

        Assert.Null(StreamingAssets.ReadAllText("secret.txt"));
        Assert.Null(StreamingAssets.GetFilePath("Secret/secret.txt"));
        // The target does not exist, so the refusal has to come from the linked parent folder and
        // not from a check on the file itself.
        Assert.Null(StreamingAssets.GetFilePath("Secret/not-yet-there.txt"));
        Assert.Equal(3, Count(LogType.Warning));
    }
}
