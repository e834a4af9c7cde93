/*
 * Checks how story nodes flagged as hidden in review mode are passed over: whether a node is
 * hidden, which visible nodes take its place in a successor list, and where a jump to it is
 * redirected. The review decision is static state in ReviewModeEvents, so the constructor and
 * Dispose reset it around each test, and SetReviewState publishes a new one where a test needs it.
 * Graph builds a StoryData from a short text, which lets the tables hold a story, a review state,
 * the input and the expected result in one row.
 */
using Game.Tests.Support;
using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Support;

namespace Game.Tests.StoryModel;

public class ReviewModeNodeTests : GameTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each of them and removes a
    /// decision left by an earlier test.
    /// </summary>
    public ReviewModeNodeTests() => ReviewModeEvents.ResetStaticStateForPlayMode();

    public override void Dispose()
    {
        ReviewModeEvents.ResetStaticStateForPlayMode();
        base.Dispose();
    }

    /// <summary>"unresolved" leaves review mode undecided; "review" and "normal" publish a decision.</summary>
    private static void SetReviewState(string state)
    {
        // Other words, "unresolved" among them, publish nothing and rely on the reset in the
        // constructor.
        if (state == "review") ReviewModeEvents.PublishReviewModeResolved(true);
        else if (state == "normal") ReviewModeEvents.PublishReviewModeResolved(false);
    }

    /// <summary>
    /// A story from a compact form: "kind:id[*][>next,next]" entries separated by ";", kind v (video),
    /// c (choice) or k (card), "*" marking the node hidden in review mode.
    /// </summary>
    private static StoryData Graph(string layout)
    {
        var story = new StoryData();
        // Spaces around an entry are trimmed, but those after a comma in the successor list are
        // not and would become part of the id.
        foreach (var entry in layout.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kind = entry[0];
            var rest = entry.Substring(2);
            var next = new List<string>();
            var arrow = rest.IndexOf('>');
            if (arrow >= 0)
            {
                // The successors are cut off before the star is looked for. "A*>B,C" gives B and C
                // here and leaves "A*", which then yields hidden and the id "A". Without an arrow
                // the list is empty, not null.
                next = rest.Substring(arrow + 1).Split(',').ToList();
                rest = rest.Substring(0, arrow);
            }
            var hidden = rest.EndsWith('*');
            var id = rest.TrimEnd('*');
            BaseNode node = kind switch
            {
                'v' => new VideoNode(),
                'c' => new ChoiceNode(),
                'k' => new CardNode(),
                _ => throw new ArgumentException(entry),
            };
            node.nodeId = id;
            node.hideInReviewMode = hidden;
            node.nextNodeIds = next;
            // Each kind has its own typed list in the story, and nodes enter it in text order, so
            // videoNodes[0] is the first v entry.
            switch (node)
            {
                case VideoNode v: story.videoNodes.Add(v); break;
                case ChoiceNode c: story.choiceNodes.Add(c); break;
                case CardNode k: story.cardNodes.Add(k); break;
            }
        }
        return story;
    }

    /// <summary>
    /// Attribute arguments carry the ids as one text, so "&lt;null&gt;" stands for a real null
    /// entry, and two commas in a row give an empty id.
    /// </summary>
    private static List<string?> Ids(string list) =>
        list.Split(',').Select(s => s == "<null>" ? null : s).ToList();

    [Theory]
    [InlineData("unresolved", true)]
    [InlineData("review", true)]
    [InlineData("normal", false)]
    public void ReviewModeCountsAsActiveUntilDecidedOtherwise(string state, bool active)
    {
        SetReviewState(state);
        Assert.Equal(active, ReviewModeStoryNodeSupport.IsReviewModeActive());
    }

    [Fact]
    public void AFlaggedNodeIsShownAsSoonAsReviewModeIsResolvedOff()
    {
        var flagged = new ChoiceNode { hideInReviewMode = true };
        var plain = new ChoiceNode();

        Assert.True(ReviewModeStoryNodeSupport.ShouldHideNode(flagged));
        Assert.False(ReviewModeStoryNodeSupport.ShouldHideNode(plain));
        Assert.False(ReviewModeStoryNodeSupport.ShouldHideNode(null));

        // The same node gives a new answer after each publish, so the decision is read at the time
        // of the call and a later one replaces an earlier one.
        ReviewModeEvents.PublishReviewModeResolved(false);
        Assert.False(ReviewModeStoryNodeSupport.ShouldHideNode(flagged));

        ReviewModeEvents.PublishReviewModeResolved(true);
        Assert.True(ReviewModeStoryNodeSupport.ShouldHideNode(flagged));
    }

    [Fact]
    public void LookupSearchesVideoNodesThenChoiceNodesOnly()
    {
        // X exists as a choice and as a video, with the choice written first. The video is still
        // found, so the kind decides and not the order in the text.
        var story = Graph("c:X; v:X; k:K; v:V");
        story.jumpNodes.Add(new JumpNode { nodeId = "J" });

        Assert.Same(story.videoNodes[0], ReviewModeStoryNodeSupport.FindStoryNode(story, "X"));
        Assert.Same(story.videoNodes[1], ReviewModeStoryNodeSupport.FindStoryNode(story, "V"));
        Assert.Null(ReviewModeStoryNodeSupport.FindStoryNode(story, "K"));
        Assert.Null(ReviewModeStoryNodeSupport.FindStoryNode(story, "J"));
        // Ids are compared with regard to case: "x" does not find "X".
        Assert.Null(ReviewModeStoryNodeSupport.FindStoryNode(story, "x"));
        Assert.Null(ReviewModeStoryNodeSupport.FindStoryNode(story, ""));
        Assert.Null(ReviewModeStoryNodeSupport.FindStoryNode(null, "X"));

        var choices = Graph("c:C");
        Assert.Same(choices.choiceNodes[0], ReviewModeStoryNodeSupport.FindStoryNode(choices, "C"));
    }

    /// <summary>
    /// A is hidden and leads to B and C; B is hidden and leads to D. Expanding A therefore gives D,
    /// then C, and this order is what the tables expect.
    /// </summary>
    private const string Branching = "c:A*>B,C; v:B*>D; v:C; v:D";

    // graph, review state, ids in, ids out (empty text: none).
    [Theory]
    [InlineData(Branching, "review", "B,C", "D,C")]
    [InlineData(Branching, "unresolved", "A", "D,C")]
    [InlineData(Branching, "normal", "A,B", "A,B")]
    // Several hidden nodes leading to the same visible one give it once.
    [InlineData("v:B*>D; v:E*>D; v:D", "review", "B,E", "D")]
    // Cycles of hidden nodes end without repeats.
    [InlineData("v:A*>B; v:B*>A", "review", "A", "")]
    [InlineData("v:A*>B,C; v:B*>A; v:C", "review", "A", "C")]
    // Ids that name no video or choice node are visible, even a flagged card.
    [InlineData("c:A*>K,X; k:K*", "review", "A", "K,X")]
    // Empty ids go, repeats keep their first place, whatever the review state.
    [InlineData(Branching, "normal", "C,,D,C,<null>", "C,D")]
    [InlineData(Branching, "review", "C,,D,C,<null>", "C,D")]
    // A hidden node without successors disappears.
    [InlineData("v:A*; v:C", "review", "A,C", "C")]
    public void SuccessorListsReplaceHiddenNodesByTheirVisibleSuccessors(string graph, string state, string input, string expected)
    {
        SetReviewState(state);
        // Visible successors take the place of the hidden id, so "B,C" becomes "D,C". In the cycle
        // A to B to A, the second visit to A ends that branch and the walk goes on to C. The
        // flagged card K stays because the lookup does not find cards.
        var result = ReviewModeStoryNodeSupport.ExpandAndFilterSuccessorIds(Graph(graph), Ids(input));
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), result);
    }

    [Fact]
    public void AMissingIdListGivesAnEmptyList()
    {
        Assert.Empty(ReviewModeStoryNodeSupport.ExpandAndFilterSuccessorIds(Graph(Branching), null));
        // Without a story no id can be looked up, so each one counts as visible and passes
        // through.
        Assert.Equal(new[] { "A" }, ReviewModeStoryNodeSupport.ExpandAndFilterSuccessorIds(null, new[] { "A" }));
    }

    // graph, review state, node id, redirect (empty text: none).
    [Theory]
    [InlineData(Branching, "review", "A", "D")]
    [InlineData(Branching, "unresolved", "A", "D")]
    [InlineData(Branching, "review", "B", "D")]
    [InlineData(Branching, "normal", "A", "")]
    [InlineData(Branching, "review", "C", "")]
    [InlineData(Branching, "review", "missing", "")]
    [InlineData(Branching, "review", "", "")]
    [InlineData("v:A*>B; v:B*>A", "review", "A", "")]
    [InlineData("v:A*>B,C; v:B*>A; v:C", "review", "A", "C")]
    [InlineData("c:A*>K; k:K*", "review", "A", "K")]
    [InlineData("v:A*", "review", "A", "")]
    public void HiddenNodesRedirectToTheirFirstVisibleSuccessor(string graph, string state, string nodeId, string expected)
    {
        SetReviewState(state);
        // The redirect is the first id of the expansion: A goes through B to D even though C is a
        // direct, visible successor. A visible, unknown or empty id gives no redirect.
        var found = ReviewModeStoryNodeSupport.TryGetReviewModeRedirect(Graph(graph), nodeId, out var redirect);
        Assert.Equal(expected != "", found);
        // Empty text in the table means false together with a null out value.
        Assert.Equal(expected == "" ? null : expected, redirect);
    }

    [Fact]
    public void RedirectToleratesAMissingStoryOrSuccessorList()
    {
        Assert.False(ReviewModeStoryNodeSupport.TryGetReviewModeRedirect(null, "A", out var none));
        Assert.Null(none);

        var story = Graph("v:A*");
        // A hidden node whose successor list is null acts like one without successors: no
        // redirect, and it vanishes from an expanded list.
        story.videoNodes[0].nextNodeIds = null!;
        Assert.False(ReviewModeStoryNodeSupport.TryGetReviewModeRedirect(story, "A", out _));
        Assert.Empty(ReviewModeStoryNodeSupport.ExpandAndFilterSuccessorIds(story, new[] { "A" }));
    }

    [Fact]
    public void CollectingSharesOutputAndSkipsVisitedIds()
    {
        var story = Graph(Branching);
        var output = new List<string> { "earlier" };
        // C is marked as visited beforehand, so it is left out although it is visible, and the
        // walk adds just D after the entry that was already in the output.
        var visited = new HashSet<string> { "C" };

        ReviewModeStoryNodeSupport.CollectVisibleSuccessorIds(story, "A", output, visited);

        Assert.Equal(new[] { "earlier", "D" }, output);
        Assert.Superset(new HashSet<string> { "A", "B", "C", "D" }, visited);
        // Superset allows further ids, so the count of 4 is what makes the set exact; the starting
        // id A is in it too.
        Assert.Equal(4, visited.Count);
    }
}
