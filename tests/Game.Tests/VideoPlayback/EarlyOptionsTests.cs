/*
 * Drives the two passes that bring up show-early successors, CheckForStartingOptions and
 * CheckForEarlyOptions, against a host with immediate, delayed, locked, conditioned and mini-game
 * successors. Apart from the effect test, the tests go through BuildIdle, which clears RunOptions
 * so that playing the host runs neither pass and the test calls them itself. Results are read from
 * the buttons on screen, the ids kept by the counting mini-game handlers and counts of log lines,
 * so the wording of the handler's log is part of what is checked.
 */
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.VideoPlayback;

/// <summary>The show-early successors brought up when a clip is prepared (starting options) and when it starts (early options).</summary>
public sealed class EarlyOptionsTests : InstantPlayTestBase
{
    /// <summary>
    /// The successors of host differ in what holds them back: late has appearTime 0.5, the two
    /// locked choices are inactive but carry different flags that still let them show, and notYet
    /// needs go &gt;= 1 while go starts at 0. bare has no nextNodeIds at all, and other leads only
    /// to now, so a visit there does not play fx.
    /// </summary>
    private const string Story = """
    {
      "startNodeId": "host",
      "variables": [ { "name": "go", "type": "Integer", "persistenceType": "ChapterConstant", "defaultValue": "0" } ],
      "videoNodes": [
        { "nodeId": "host", "videoClipPath": "clips/host.mp4",
          "nextNodeIds": [ "now", "late", "lockedSwu", "lockedOverlay", "notYet", "hack", "tap", "fx" ] },
        { "nodeId": "other", "videoClipPath": "clips/other.mp4", "nextNodeIds": [ "now" ] },
        { "nodeId": "bare", "videoClipPath": "clips/bare.mp4" }
      ],
      "choiceNodes": [
        { "nodeId": "now", "choiceText": "N", "showEarly": true, "appearTime": 0 },
        { "nodeId": "late", "choiceText": "L", "showEarly": true, "appearTime": 0.5 },
        { "nodeId": "lockedSwu", "choiceText": "S", "showEarly": true, "appearTime": 0, "isActive": false, "showWhenUnavailable": true },
        { "nodeId": "lockedOverlay", "choiceText": "O", "showEarly": true, "appearTime": 0, "isActive": false, "hideOverlayDisplay": true },
        { "nodeId": "notYet", "choiceText": "Y", "showEarly": true, "appearTime": 0,
          "conditions": [ { "variableName": "go", "operation": ">=", "value": "1" } ] }
      ],
      "hackNodes": [ { "nodeId": "hack", "showEarly": true } ],
      "tapProgressNodes": [ { "nodeId": "tap", "showEarly": true } ],
      "effectNodes": [ { "nodeId": "fx", "showEarly": true } ]
    }
    """;

    /// <summary>
    /// RunOptions has to be cleared before PlayNode, because the play routine reads it when it
    /// runs. Otherwise both passes would already have filled the log and the screen before the test
    /// makes its first call.
    /// </summary>
    private void BuildIdle()
    {
        Build(Story);
        Instant.RunOptions = false;
        Player.PlayNode("host", true);
        Host.Step();
    }

    /// <summary>
    /// Sorted so that the assertions compare the ids and not the order in which the passes built
    /// the buttons. Ordinal order puts lockedOverlay before lockedSwu, since O comes before S.
    /// </summary>
    private string[] Buttons() => ChoiceButtons().OrderBy(x => x, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Prepared_shows_the_active_immediate_choices_and_started_adds_the_unavailable_and_overlay_ones()
    {
        BuildIdle();

        Instant.CheckForStartingOptions(Node("host"));
        Host.Step();
        // Only now is active, immediate and free of a failing condition; the locked choices have
        // to wait for the early pass.
        Assert.Equal(new[] { "now" }, Buttons());

        Instant.CheckForEarlyOptions(Node("host"));
        Host.Step();
        // One button per choice: the early pass rebuilds "now" rather than adding a second one.
        Assert.Equal(new[] { "lockedOverlay", "lockedSwu", "now" }, Buttons());
        // The choice handler keeps its own list of shown ids, which must agree with the buttons
        // and hold now once although both passes dealt with it.
        Assert.Equal(new[] { "lockedOverlay", "lockedSwu", "now" }, Player.choiceHandler!.displayedChoiceNodes.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(0, CountLog("choiceNodeId=late, conditionsMet"));
    }

    [Fact]
    public void A_choice_whose_condition_starts_holding_is_shown_by_the_next_pass()
    {
        BuildIdle();
        Instant.CheckForStartingOptions(Node("host"));
        // go is 0, so 0 >= 1 fails. The logged check shows that the choice was considered and
        // refused, not overlooked.
        Assert.Equal(1, CountLog("CheckForStartingOptions 条件检测 choiceNodeId=notYet, conditionsMet=False, hasMeaningfulCond=True, isOverlay=False"));

        SetVar("go", 1);
        Instant.CheckForEarlyOptions(Node("host"));
        Host.Step();

        Assert.Contains("notYet", Buttons());
    }

    [Fact]
    public void The_starting_options_skip_a_choice_already_on_screen()
    {
        BuildIdle();
        Instant.CheckForStartingOptions(Node("host"));
        Host.Step();

        Instant.CheckForStartingOptions(Node("host"));

        // Two calls, one line each: the first call displays now, the second finds it on screen and
        // logs the skip instead.
        Assert.Equal(1, CountLog("CheckForStartingOptions 跳过已显示的选项 choiceNodeId=now, currentNodeId=host, isLoopingVideo=False"));
        Assert.Equal(1, CountLog("CheckForStartingOptions 显示选项 choiceIds=now"));
    }

    [Fact]
    public void A_host_with_an_early_hack_and_an_early_tap_progress_starts_only_the_hack()
    {
        BuildIdle();

        Instant.CheckForStartingOptions(Node("host"));
        Instant.CheckForEarlyOptions(Node("host"));

        // How often hack is started over the two passes is left open; only the id is fixed.
        // Assert.All passes on an empty list, so NotEmpty is needed as well.
        Assert.NotEmpty(Hacks.Run);
        Assert.All(Hacks.Run, id => Assert.Equal("hack", id));
        Assert.Empty(Taps.Run);
        Assert.Equal(1, CountLog("CheckForEarlyOptions 发现 1 个提前 Hack 节点: hack"));
    }

    [Fact]
    public void An_early_effect_plays_once_per_host_and_again_after_another_host()
    {
        // Build and not BuildIdle: RunOptions stays true, so each play runs both passes by itself.
        Build(Story);

        // Prepared and started both run on the first play; a replay of the same host does not repeat it.
        Player.PlayNode("host", true);
        Instant.PrepareSameNodeReplay("host", "test");
        Player.PlayNode("host", true);
        Assert.Equal(1, CountLog("[EffectRuntime] Play effectNodeId=fx"));

        Player.PlayNode("other", true);
        Player.PlayNode("host", true);
        Assert.Equal(2, CountLog("[EffectRuntime] Play effectNodeId=fx"));
    }

    [Fact]
    public void An_early_options_call_for_a_node_no_longer_current_writes_only_the_stale_trace()
    {
        BuildIdle();
        // The handler now plays other while the call below still carries host. The pass has to
        // stop at that mismatch, before its first condition check, or it would put host's choices
        // over another clip.
        Instant.SetCurrentNodeId("other");

        Instant.CheckForEarlyOptions(Node("host"));
        Host.Step();

        Assert.Equal(1, CountLog("[ChoiceRoute] CheckForEarlyOptions skip stale scheduledFor=host playing=other"));
        Assert.Equal(0, CountLog("CheckForEarlyOptions 条件检测"));
        Assert.Empty(Buttons());
        Assert.Empty(Hacks.Run);
    }

    /// <summary>
    /// The starting pass has separate lines for a null node and for a node without successors; the
    /// early pass uses one line for both.
    /// </summary>
    [Theory]
    [InlineData("starting", null, "[VideoPlaybackHandler] CheckForStartingOptions 提前返回（节点为空）")]
    [InlineData("early", null, "[VideoPlaybackHandler] CheckForEarlyOptions 提前返回（节点为空或无nextNodeIds）")]
    [InlineData("starting", "bare", "[VideoPlaybackHandler] CheckForStartingOptions 无 nextNodeIds，仅恢复常驻叠加")]
    [InlineData("early", "bare", "[VideoPlaybackHandler] CheckForEarlyOptions 提前返回（节点为空或无nextNodeIds）")]
    public void A_missing_node_or_a_node_without_successors_ends_the_pass_with_its_line(string pass, string? nodeId, string line)
    {
        BuildIdle();
        // The current id follows the node under test, so a mismatch between the two is not what
        // ends the pass.
        Instant.SetCurrentNodeId(nodeId);
        var node = nodeId == null ? null : Node(nodeId);

        if (pass == "starting") Instant.CheckForStartingOptions(node);
        else Instant.CheckForEarlyOptions(node);
        Host.Step();

        Assert.Equal(1, CountLog(line));
        Assert.Empty(Buttons());
    }

    /// <summary>
    /// Each row gives a choice and whether the gate lets it through. An inactive choice is refused
    /// unless one of showWhenUnavailable, isOverlayImageChoice or hideOverlayDisplay is set. The
    /// last row shows that an overlay choice is still bound by its conditions: go is 0, so go &gt;=
    /// 1 fails.
    /// </summary>
    public static IEnumerable<object?[]> DisplayGateCases()
    {
        yield return new object?[] { null, false };
        yield return new object?[] { new ChoiceNode { isActive = false, showWhenUnavailable = true }, true };
        yield return new object?[] { new ChoiceNode(), true };
        yield return new object?[] { new ChoiceNode { isActive = false }, false };
        yield return new object?[] { new ChoiceNode { isActive = false, isOverlayImageChoice = true }, true };
        yield return new object?[] { new ChoiceNode { isActive = false, hideOverlayDisplay = true }, true };
        yield return new object?[]
        {
            new ChoiceNode { isOverlayImageChoice = true, conditions = { new VariableCondition { variableName = "go", value = "1", operation = VariableOperation.GreaterOrEqual } } },
            false,
        };
    }

    [Theory]
    [MemberData(nameof(DisplayGateCases))]
    public void The_display_gate_follows_conditions_unless_the_choice_is_shown_when_unavailable_or_overlay_like(ChoiceNode? choice, bool expected)
    {
        // The gate is static, but the last row's condition reads go, so a story that declares the
        // variable is built first.
        BuildIdle();
        Assert.Equal(expected, VideoPlaybackHandler.ChoiceConditionsAllowShow(choice));
    }
}
