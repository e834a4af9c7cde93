using Engine;
using Game.Tests.Support;
using Game.Tests.Video;
using LoadManagerFramework.Strategies;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace Game.Tests.VideoPlayback;

/// <summary>The story screen with its real pipeline over a chapter the test hands in, and helpers to look at its video handler.</summary>
public abstract class VideoPlaybackTestBase : GameTestBase
{
    protected const string Chapter = "vp";
    protected const string StoryFolder = "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/";

    protected ZududIvedUdozivavu.Controllers.StoryPlayer Player = null!;
    protected StoryPlayerView View = null!;
    protected VideoPlaybackHandler Video = null!;
    protected ChapterManager Chapters = null!;

    protected VideoPlaybackTestBase()
    {
        BootstrapRuntime.ResetForTests();
        ResourcesLoadStrategy.ClearVideoClipDirCache();
        RealClips.UseSilentAudio();
    }

    public override void Dispose()
    {
        BootstrapRuntime.ResetForTests();
        ResourcesLoadStrategy.ClearVideoClipDirCache();
        base.Dispose();
    }

    /// <summary>Copies a clip of the sample pack into this test's package under <paramref name="asPath"/>.</summary>
    protected static void PackSampleClip(string sampleName, string asPath)
    {
        var target = Path.Combine(Application.resourcesPath, asPath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(RepoPaths.ContentResources, StoryFolder, sampleName), target, overwrite: true);
    }

    /// <summary>A file the engine takes for a clip but cannot decode.</summary>
    protected static void PackCorruptClip(string asPath)
    {
        var target = Path.Combine(Application.resourcesPath, asPath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "not a video");
    }

    /// <summary>
    /// The story screen over <paramref name="storyJson"/>, awake with its story loaded and nothing played yet.
    /// <paramref name="handler"/> replaces the video handler the story player would add.
    /// </summary>
    protected void BuildScreen(string storyJson, VideoPlaybackHandler? handler = null, Func<GameObject, VideoPlaybackHandler>? addHandler = null)
    {
        EnableLogging();
        new GameObject("VariableManager").AddComponent<VariableManager>();
        Chapters = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        Chapters.chapters.Add(new ChapterData { chapterId = Chapter, jsonFilePath = storyJson });
        Chapters.currentChapterId = Chapter;
        var root = StoryScreenBuilder.Build();
        if (addHandler != null) addHandler(root);
        root.SetActive(true);
        Host.Step();
        Player = root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!;
        View = root.GetComponent<StoryPlayerView>()!;
        Video = root.GetComponent<VideoPlaybackHandler>()!;
    }

    protected VideoNode Node(string id) => Player.storyData!.videoNodes.Find(n => n.nodeId == id)!;

    /// <summary>The lines the video handler wrote that contain <paramref name="text"/>.</summary>
    protected int CountLog(string text) => Log.Messages.Count(m => m.Contains(text, StringComparison.Ordinal));
}
