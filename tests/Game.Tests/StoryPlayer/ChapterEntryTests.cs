/*
 * Checks what the main scene does as it starts: which chapter it enters, what it plays, and how it
 * ends up when no chapter list exists. A test first writes the chapter files it needs, then builds
 * the scenes through BuildMainScene, then steps the host, because the entry runs over frames and
 * not inside the build. A recording component takes over video playback, so its Played list shows
 * which nodes were started.
 */
using Engine;
using Game.Tests.ConfigService;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryPlayer;

/// <summary>The main scene's start-up entering the default chapter, and the chapter entry itself.</summary>
public sealed class ChapterEntryTests : ConfigServiceTestBase
{
    private const string ChapterListPath = "GameProduceFiles/Configs/ChapterList";

    /// <summary>
    /// Two linked nodes, so a start from the beginning ("s") can be told from a later one ("t").
    /// The recorder never ends a video, so the tests see no advance to "t".
    /// </summary>
    private const string Story = """
    { "startNodeId": "s", "videoNodes": [ { "nodeId": "s", "nextNodeIds": [ "t" ] }, { "nodeId": "t" } ] }
    """;

    private sealed class RecordingVideo : VideoPlaybackHandler
    {
        public readonly List<string?> Played = new();

        /// <summary>
        /// Does not call the base method, so nothing is rendered. It still sets the current node
        /// id, so the player has a position; a null node is recorded as null.
        /// </summary>
        public override void PlayVideoNode(VideoNode? node)
        {
            Played.Add(node?.nodeId);
            SetCurrentNodeId(node?.nodeId);
        }
    }

    private RecordingVideo BuildMainScene()
    {
        // The order counts: the log comes first so the build can be logged, and the main scene
        // comes last so it finds the story screen and the recorder in place.
        CreateLogManager(LogTag.General, LogTag.StoryPlayer);
        var story = StoryScreenBuilder.Build();
        // Added while the story screen is off, so the player wires it instead of the real one.
        var video = story.AddComponent<RecordingVideo>();
        MainSceneBuilder.Build();
        return video;
    }

    private static void WriteChapters(string defaultId, params (string Id, bool Hidden)[] chapters)
    {
        // With $$ only doubled braces interpolate, so single braces stay JSON. Entries keep the
        // argument order, on which "first visible chapter" rests: with h hidden, then a and b, an
        // empty default gives a.
        var entries = string.Join(",", chapters.Select(c =>
            $$"""{ "chapterId": "{{c.Id}}", "jsonFilePath": "GameProduceFiles/Configs/ChaptersData/{{c.Id}}", "isLocked": false, "isHidden": {{(c.Hidden ? "true" : "false")}} }"""));
        WriteResource(ChapterListPath, $$"""{ "defaultChapterId": "{{defaultId}}", "chapters": [ {{entries}} ] }""");
        foreach (var (id, _) in chapters) WriteResource("GameProduceFiles/Configs/ChaptersData/" + id, Story);
    }

    [Theory]
    [InlineData("b", "b")]   // the list's default chapter
    [InlineData("", "a")]    // no default: the first visible chapter
    [InlineData("h", "a")]   // a hidden default is passed over
    public void Direct_entry_plays_the_chosen_chapter_from_its_start(string defaultId, string entered)
    {
        WriteChapters(defaultId, ("h", true), ("a", false), ("b", false));
        var video = BuildMainScene();

        Host.Step(10);

        var player = EngineObject.FindFirstObjectByType<ZududIvedUdozivavu.Controllers.StoryPlayer>(true)!;
        Assert.True(player.gameObject.activeSelf);
        Assert.Equal(entered, player.currentChapterId);
        Assert.Equal(new[] { "s" }, video.Played);
        Assert.Equal(entered, ZududIvedUdozivavu.Utility.StorageManager.GetString("LastPlayedChapterId"));
        Assert.False(player.view!.chapterSelectController!.gameObject.activeSelf);
        // The subtitle controller made at start reaches the view on this first entry, not only on a later one.
        Assert.NotNull(player.subtitleController);
        Assert.Same(player.subtitleController, player.view.subtitleController);
    }

    [Fact]
    public void Without_a_chapter_list_the_entry_gives_up_after_its_frames_and_shows_chapter_select()
    {
        var video = BuildMainScene();

        // The wait is limited to 120 frames, as the expected log line says; five more let the
        // fallback to chapter select finish.
        Host.Step(GameManagers.MaxWaitFramesForChapterList + 5);

        var player = EngineObject.FindFirstObjectByType<ZududIvedUdozivavu.Controllers.StoryPlayer>(true)!;
        Assert.Empty(video.Played);
        Assert.False(player.gameObject.activeSelf);
        Assert.True(player.view!.chapterSelectController!.gameObject.activeSelf);
        Assert.True(Log.Has(LogType.Error, "[Entry] 等待章节列表超时（120 帧）"));
    }

    [Fact]
    public void Entering_an_unknown_chapter_logs_and_plays_nothing()
    {
        WriteChapters("a", ("a", false));
        var video = BuildMainScene();
        Host.Step(10);
        // Entering the default chapter has already played "s", so the record is emptied to count
        // just what the unknown id causes.
        video.Played.Clear();

        ChapterManager.Instance!.LoadChapter("nope", true);
        Host.Step(3);

        Assert.Empty(video.Played);
        Assert.True(Log.Has(LogType.Error, "找不到章节: nope"));
    }
}
