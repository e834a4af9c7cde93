using Engine;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using Game.Tests.ConfigService;

namespace Game.Tests.StoryPlayer;

/// <summary>
/// A small story walked node by node through the real pipeline (loading, entry, processing, routing, chapter end):
/// clips end when the test says, as the video playback would report them.
/// </summary>
public sealed class NodeWalkTests : ConfigServiceTestBase
{
    private const string Chapter = "walk";

    // start sets the key and leads through a jump id to the hall; the hall's first successor needs more key than
    // there is, so the second is taken; the room adds courage, which picks the ending; an effect node linked to
    // the room adds to the key on the way.
    private const string Story = """
    {
      "startNodeId": "start",
      "variables": [
        { "name": "key", "type": "Integer", "persistenceType": "ChapterConstant", "defaultValue": "0" },
        { "name": "courage", "type": "Integer", "persistenceType": "ChapterConstant", "defaultValue": "0" }
      ],
      "videoNodes": [
        { "nodeId": "start", "effects": [ { "variableName": "key", "operation": "Set", "value": "1" } ],
          "nextNodeIds": [ "[跳转节点]hall" ] },
        { "nodeId": "hall", "isJumpPoint": true, "jumpPointId": "hall", "nextNodeIds": [ "vault", "room" ] },
        { "nodeId": "vault", "conditions": [ { "variableName": "key", "operation": ">=", "value": "5" } ], "isEndpoint": true },
        { "nodeId": "room", "conditions": [ { "variableName": "key", "operation": ">=", "value": "1" } ],
          "effects": [ { "variableName": "courage", "operation": "+=", "value": "1" } ],
          "nextNodeIds": [ "bonus", "end", "dead" ] },
        { "nodeId": "end", "conditions": [ { "variableName": "courage", "operation": ">=", "value": "2" } ], "isEndpoint": true },
        { "nodeId": "dead", "conditions": [ { "variableName": "courage", "operation": "<", "value": "2" } ], "isDeadpoint": true }
      ],
      "effectNodes": [
        { "nodeId": "bonus", "effects": [ { "variableName": "key", "operation": "+=", "value": "10" } ] }
      ]
    }
    """;

    private sealed class FinishOnDemandVideo : VideoPlaybackHandler
    {
        public readonly List<string?> Played = new();

        /// <summary>Takes the node as playing without loading a clip; the test ends it.</summary>
        public override void PlayVideoNode(VideoNode? node)
        {
            Played.Add(node?.nodeId);
            if (node == null) return;
            SetCurrentNodeId(node.nodeId);
            playbackGeneration++;
            finishedPlaybackGeneration = -1;
            StoryPlayerEventBus.PublishVideoNodePlayed(node);
        }
    }

    private ZududIvedUdozivavu.Controllers.StoryPlayer player = null!;
    private FinishOnDemandVideo video = null!;
    private ChapterManager chapters = null!;

    private void Build()
    {
        CreateLogManager(LogTag.StoryPlayer, LogTag.General);
        new GameObject("VariableManager").AddComponent<VariableManager>();
        chapters = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        chapters.chapters.Add(new ChapterData { chapterId = Chapter, jsonFilePath = Story });
        chapters.currentChapterId = Chapter;
        var root = StoryScreenBuilder.Build();
        video = root.AddComponent<FinishOnDemandVideo>();
        player = root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!;
        // As the chapter entry does: the screen loads the story without playing, then the start node is played.
        root.SetActive(true);
        Host.Step();
        player.PlayNode(player.storyData!.startNodeId, true);
        Host.Step(3);
    }

    /// <summary>Ends the clip of the node on screen and lets the frames run.</summary>
    private void FinishClip()
    {
        var node = player.storyData!.videoNodes.Find(v => v.nodeId == player.currentNodeId)!;
        player.ProcessNextNode(node, false, "test");
        Host.Step(3);
    }

    public static IEnumerable<object[]> Walks()
    {
        // courage before the walk, the nodes entered, the node the story ends on
        yield return new object[] { 1, new[] { "start", "hall", "room", "end" }, "end" };
        yield return new object[] { 0, new[] { "start", "hall", "room", "dead" }, "dead" };
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_story_runs_node_by_node_from_its_start_to_an_ending(int courageBefore, string[] entered, string last)
    {
        Build();
        Assert.Equal(new[] { "start" }, video.Played);
        VariableManager.Instance!.SetVariable("courage", courageBefore);

        for (var i = 1; i < entered.Length; i++)
        {
            FinishClip();
            Assert.Equal(entered.Take(i + 1), video.Played);
        }
        Assert.Equal(last, player.currentNodeId);
        // The linked effect node ran on the way out of the room; the story never rested on it.
        Assert.Equal(11, Convert.ToInt32(VariableManager.Instance!.GetVariable("key")));

        if (last == "end")
        {
            FinishClip();
            Assert.Equal(1f, chapters.GetChapter(Chapter)!.progress);
            // The only chapter is also the last: chapter select comes back focused on it.
            Assert.Equal(Chapter, player.view!.chapterSelectController!.forcedSelectChapterIdOnce);
            Assert.False(player.gameObject.activeSelf);
        }
        else
        {
            // A dead end goes to the death flow: no further node, no chapter end.
            FinishClip();
            Assert.Equal(entered, video.Played);
            Assert.Equal(0f, chapters.GetChapter(Chapter)!.progress);
            Assert.True(player.gameObject.activeSelf);
            Assert.Null(player.view!.chapterSelectController!.forcedSelectChapterIdOnce);
        }
    }
}
