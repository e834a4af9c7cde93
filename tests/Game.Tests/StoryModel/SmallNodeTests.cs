/*
 * Covers the small story nodes for music, cards, jumps, tasks, effects and tips, and the Task
 * record that a task node holds. The node tests check defaults, reset, validation and
 * availability; the Task tests check completion, claiming rewards and the short texts that
 * describe a condition or reward. Methods that take a VariableManager are called with null or with
 * a fresh one from Store, and the two cases may behave differently. Log lines count as part of the
 * behaviour, so wording and severity are compared too. The Task alias picks the model's class over
 * the one in System.Threading.Tasks.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using Task = ZududIvedUdozivavu.Models.Task;

namespace Game.Tests.StoryModel;

public class SmallNodeTests : GameTestBase
{
    /// <summary>The real store, not started: only the records' own paths are exercised through it.</summary>
    private static VariableManager Store() => new GameObject("VariableManager").AddComponent<VariableManager>();

    /// <summary>
    /// Null and empty are kept apart on purpose in the expectations: a music node has no name at
    /// all, the others have an empty one, and effect and tip nodes have no title.
    /// </summary>
    public static TheoryData<BaseNode, string?, string?> NewNodeIdentity => new()
    {
        { new BGMNode(), "BGM节点", null },
        { new CardNode(), "卡牌节点", "" },
        { new JumpNode(), "跳转节点", "" },
        { new TaskNode(), "任务节点", "" },
        { new EffectNode(), null, "" },
        { new TipNode(), null, "" },
    };

    [Theory]
    [MemberData(nameof(NewNodeIdentity))]
    public void NewNodesGetTheirKindsTitleAndName(BaseNode node, string? title, string? nodeName)
    {
        Assert.Equal(title, node.title);
        Assert.Equal(nodeName, node.nodeName);
        // A new node already has an id and is active, which is why later tests can leave nodeId
        // out and still expect Validate to pass.
        Assert.Equal(36, node.nodeId!.Length);
        Assert.True(node.isActive);
        Assert.Empty(node.nextNodeIds);
    }

    [Fact]
    public void NewNodesHaveTheDeclaredDefaults()
    {
        var bgm = new BGMNode();
        Assert.Equal(BGMNodeAction.PlayAudio, bgm.action);
        // The default action is to play, yet there is no clip, so an untouched music node
        // validates with the warning tested further down.
        Assert.Equal("", bgm.audioClipPath);
        Assert.Equal(1f, bgm.volume);
        Assert.Equal(0f, bgm.fadeOutTime);

        var card = new CardNode();
        Assert.Equal(new Vector2(200f, 300f), card.cardSize);
        Assert.Equal(30f, card.fanAngle);
        Assert.Equal(0.5f, card.animationDuration);
        Assert.True(card.showWhenUnavailable);
        Assert.False(card.showEarly);
        Assert.Equal("", card.cardImagePath);
        Assert.Empty(card.openPanels);

        var effect = new EffectNode();
        Assert.Equal(0.08f, effect.frameDuration);
        Assert.Equal("loop", effect.animationType);
        Assert.Equal(5, effect.maxAliveCount);
        Assert.Equal(1.2f, effect.randomLifeTimeMax);
        Assert.True(effect.clearOnNodeChange);
        Assert.Equal(0.4f, effect.overlayHeight);
        Assert.Equal(1f, effect.soundEffectVolume);

        var jump = new JumpNode();
        // An empty jump point makes a new jump node invalid until one is set; the empty task list
        // below does the same for a task node.
        Assert.Equal("", jump.jumpPointId);
        Assert.True(jump.jumpPointActive);
        Assert.Equal("", jump.targetChapterId);

        var task = new TaskNode();
        Assert.Equal(3, task.maxDisplayCount);
        Assert.Empty(task.tasks);

        var tip = new TipNode();
        // Null and not empty, as for adType, so readers of a new tip have to allow for both being
        // absent.
        Assert.Null(tip.tipText);
        Assert.False(tip.requireAd);
        Assert.Null(tip.adType);
    }

    [Fact]
    public void InitializeResetsAKindsOwnFields()
    {
        // The image, angle and flag differ from their defaults, so a field that the reset missed
        // would be seen. The name is cleared as well, because a card's reset includes the common
        // part.
        var card = new CardNode { cardImagePath = "a.png", fanAngle = 5f, showWhenUnavailable = false, nodeName = "n" };
        card.effects.Add(new VariableEffect());
        card.Initialize();
        Assert.Equal("", card.cardImagePath);
        Assert.Equal(30f, card.fanAngle);
        Assert.True(card.showWhenUnavailable);
        Assert.Empty(card.effects);
        Assert.Equal("", card.nodeName);

        // Music nodes keep their name: their reset leaves the common part alone.
        var bgm = new BGMNode { nodeName = "intro", volume = 0.2f, action = BGMNodeAction.StopPlayback };
        bgm.Initialize();
        Assert.Equal("intro", bgm.nodeName);
        Assert.Equal(1f, bgm.volume);
        Assert.Equal(BGMNodeAction.PlayAudio, bgm.action);
    }

    [Theory]
    [InlineData(0, BGMNodeAction.PlayAudio)]
    [InlineData(1, BGMNodeAction.PausePlayback)]
    [InlineData(2, BGMNodeAction.ResumePlayback)]
    [InlineData(3, BGMNodeAction.StopPlayback)]
    [InlineData(4, BGMNodeAction.StopPlayback)]
    [InlineData(5, BGMNodeAction.PlayAudio)]
    [InlineData(-1, BGMNodeAction.PlayAudio)]
    public void ControlModesMapToActions(int mode, BGMNodeAction expected)
    {
        // Modes 3 and 4 both mean stop, and numbers outside the known range fall back to PlayAudio
        // instead of throwing.
        Assert.Equal(expected, BGMNode.MapControlModeToAction(mode));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("♫ 无", true)]
    [InlineData("Music/无 (音频剪辑)", true)]
    [InlineData("Audio/BGM/theme", false)]
    [InlineData("无", false)]
    public void StopPathsAreBlankOrPlaceholders(string? path, bool expected)
    {
        // Blank paths and the two marked forms count as no clip; 无 alone is taken as a real path,
        // just as it is for overlay images.
        Assert.Equal(expected, BGMNode.IsStopAudioClipPath(path));
    }

    [Theory]
    [InlineData(4, BGMNodeAction.PlayAudio, BGMNodeAction.StopPlayback)]
    [InlineData(1, BGMNodeAction.PlayAudio, BGMNodeAction.PausePlayback)]
    [InlineData(7, BGMNodeAction.PlayAudio, BGMNodeAction.PlayAudio)]
    [InlineData(1, BGMNodeAction.ResumePlayback, BGMNodeAction.ResumePlayback)]
    [InlineData(0, BGMNodeAction.StopPlayback, BGMNodeAction.StopPlayback)]
    public void ValidationBringsOlderControlModesOntoAPlayAction(int controlMode, BGMNodeAction action, BGMNodeAction expected)
    {
        var node = new BGMNode { controlMode = controlMode, action = action, audioClipPath = "Audio/theme" };
        // Validate is more than a check: it can change the action. The older mode is applied while
        // the action is still PlayAudio, so mode 1 turns it into PausePlayback, but a node already
        // set to ResumePlayback keeps that. Mode 0 does not bring a stopped node back to playing.
        Assert.True(node.Validate());
        Assert.Equal(expected, node.action);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void PlayingAPlaceholderClipValidatesWithAWarning()
    {
        // The placeholder does not fail the node: Validate returns true and leaves a warning that
        // carries the node id.
        var node = new BGMNode { nodeId = "m1", audioClipPath = "♫ 无" };
        Assert.True(node.Validate());
        Assert.True(Log.Has(LogType.Warning,
            "BGM节点 m1 action=PlayAudio 但 audioClipPath 为空/占位符：将按 StopPlayback 隐式兼容处理（不直接失败验证）"));

        // Clearing first means that the empty log below speaks for the second node alone. It has
        // no clip either but is set to stop, so the path matters just for playing.
        Log.Clear();
        var stop = new BGMNode { nodeId = "m2", audioClipPath = "", action = BGMNodeAction.StopPlayback };
        Assert.True(stop.Validate());
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// The ids are set by hand because they appear in the expected lines. Cards and jumps report
    /// errors, tasks a warning, and a null task list is treated like an empty one.
    /// </summary>
    public static TheoryData<BaseNode, LogType, string> InvalidNodes => new()
    {
        { new CardNode { nodeId = "c1" }, LogType.Error, "卡牌节点 c1 未设置卡牌图片路径" },
        { new JumpNode { nodeId = "j1" }, LogType.Error, "跳转节点 j1 未设置跳转点ID" },
        { new TaskNode { nodeId = "t1" }, LogType.Warning, "任务节点 t1 没有任务" },
        { new TaskNode { nodeId = "t2", tasks = null! }, LogType.Warning, "任务节点 t2 没有任务" },
    };

    [Theory]
    [MemberData(nameof(InvalidNodes))]
    public void IncompleteNodesFailValidationWithTheirLine(BaseNode node, LogType type, string line)
    {
        Assert.False(node.Validate());
        // Exactly one line is allowed, so a further message from the common check would fail the
        // test.
        var logged = Assert.Single(Log.Lines);
        Assert.Equal(type, logged.Type);
        Assert.Equal(line, logged.Message);
    }

    /// <summary>
    /// Each node has the one thing its kind asks for and nothing more. An empty Task is enough, so
    /// validating a task node does not look inside its tasks. The property builds new nodes on each
    /// access, which matters because the test below changes them.
    /// </summary>
    public static TheoryData<BaseNode> CompleteNodes => new()
    {
        new CardNode { cardImagePath = "Cards/a" },
        new JumpNode { jumpPointId = "P1" },
        new TaskNode { tasks = { new Task() } },
        new BGMNode { audioClipPath = "Audio/a" },
    };

    [Theory]
    [MemberData(nameof(CompleteNodes))]
    public void CompleteNodesValidateUnlessInactiveOrWithoutId(BaseNode node)
    {
        Assert.True(node.Validate());

        node.isActive = false;
        Assert.False(node.Validate());
        // Active again before the id is blanked, so that the second failure can come from the id
        // alone. Both failures are silent, unlike the missing content tested above.
        node.isActive = true;
        node.nodeId = "";
        Assert.False(node.Validate());
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData("[跳转节点]abc", true, "abc")]
    [InlineData("[跳转节点]", true, "")]
    [InlineData("跳转节点abc", false, null)]
    [InlineData("x[跳转节点]abc", false, null)]
    [InlineData("", false, null)]
    [InlineData(null, false, null)]
    public void JumpNodeIdsAreRecognisedByTheirPrefix(string? id, bool isJump, string? jumpPointId)
    {
        Assert.Equal(isJump, JumpNode.IsJumpNode(id));
        // Null means the id is not a jump id, while empty text means it has the prefix and nothing
        // after it. The prefix must stand at the very start, brackets included.
        Assert.Equal(jumpPointId, JumpNode.ExtractJumpPointId(id));
    }

    [Fact]
    public void CreatedJumpNodeIdsRoundTrip()
    {
        var id = JumpNode.CreateJumpNodeId("P7");
        Assert.Equal("[跳转节点]P7", id);
        Assert.Equal("P7", JumpNode.ExtractJumpPointId(id));
    }

    public static TheoryData<string> ConditionalKinds => new() { nameof(CardNode), nameof(EffectNode) };

    /// <summary>
    /// Returns the node with its own condition list and its own check as a delegate, so one test
    /// can serve both kinds. The list is the node's own object, and adding to it changes what the
    /// delegate sees. A name other than CardNode gives an effect node.
    /// </summary>
    private static (BaseNode Node, List<VariableCondition> Conditions, Func<VariableManager?, bool> Check) Conditional(string kind)
    {
        if (kind == nameof(CardNode))
        {
            var card = new CardNode();
            return (card, card.conditions, card.CheckConditions);
        }
        var effect = new EffectNode();
        return (effect, effect.conditions, effect.CheckConditions);
    }

    [Theory]
    [MemberData(nameof(ConditionalKinds))]
    public void AvailabilityNeedsAnActiveNodeAndAStoreForConditions(string kind)
    {
        var (node, conditions, check) = Conditional(kind);
        Assert.True(check(null));

        conditions.Add(new VariableCondition { variableName = "gold", value = "1" });
        Assert.False(check(null));

        // The condition is removed before the node is switched off, so that the last false comes
        // from isActive and not from the missing store.
        conditions.Clear();
        node.isActive = false;
        Assert.False(check(null));
    }

    [Fact]
    public void CardEffectsWithoutAStoreAreNotApplied()
    {
        var card = new CardNode { effects = { new VariableEffect { variableName = "gold", value = "5" } } };
        // A missing store and, below, a missing effect list are both passed over quietly; the test
        // passes if nothing is thrown or logged.
        card.ApplyEffects(null);
        card.effects = null!;
        card.ApplyEffects(Store());
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void TasksWithoutAStoreWarnAndChangeNothing()
    {
        // Tasks warn about a missing store, whereas cards stay silent.
        var task = new Task { taskName = "t", conditions = { new VariableCondition { variableName = "gold" } } };

        Assert.False(task.CheckConditions(null));
        Assert.True(Log.Has(LogType.Warning, "【任务系统】VariableManager为空，无法检查任务条件"));

        task.ClaimRewards(null);
        Assert.True(Log.Has(LogType.Warning, "【任务系统】VariableManager为空，无法领取奖励"));
        // The flag stays false, so the reward can still be claimed later with a store.
        Assert.False(task.isClaimed);
    }

    [Fact]
    public void ATaskWithoutConditionsIsNeverComplete()
    {
        var store = Store();
        // The opposite of a node, which is available when it has no conditions: a task with an
        // empty or null list does not count as complete, even with a store present.
        Assert.False(new Task().CheckConditions(store));
        Assert.False(new Task { conditions = null! }.CheckConditions(store));
    }

    [Fact]
    public void ATasksRewardIsClaimedOnce()
    {
        var store = Store();
        var task = new Task { taskName = "每日登录", rewards = { new VariableEffect { variableName = "gold", value = "5" } } };

        task.ClaimRewards(store);
        Assert.True(task.isClaimed);
        // Checked between the two claims so that the single line counted below must come from the
        // second one. The flag on the task is what blocks the repeat.
        Assert.False(Log.Has("已经领取过奖励"));

        task.ClaimRewards(store);
        Assert.Equal(1, Log.Count("【任务系统】任务 每日登录 已经领取过奖励"));
    }

    [Fact]
    public void ATaskWithoutRewardsIsStillMarkedClaimed()
    {
        var task = new Task { rewards = null! };
        // A null reward list does not stop the claim; the flag is set all the same, so a second
        // call would be turned away.
        task.ClaimRewards(Store());
        Assert.True(task.isClaimed);
    }

    /// <summary>
    /// The text reads name, current value, operator, target, and without a store the current value
    /// shows as 0. An expression is shown without a current value, and an operator outside the enum
    /// becomes "?".
    /// </summary>
    public static TheoryData<VariableCondition?, string> ProgressTexts => new()
    {
        { null, "无条件" },
        { new VariableCondition { variableName = "gold", operation = VariableOperation.GreaterOrEqual, value = "100" }, "gold: 0 >= 100" },
        { new VariableCondition { variableName = "hp", operation = (VariableOperation)9, value = "3" }, "hp: 0 ? 3" },
        { new VariableCondition { useExpression = true, expression = "a + b", operation = VariableOperation.LessThan, value = "7" }, "a + b < 7" },
        // The web editor's form is brought onto the model form first.
        { new VariableCondition { leftValue = "gold", webOperator = "!=", rightValue = " 2 " }, "gold: 0 != 2" },
    };

    [Theory]
    [MemberData(nameof(ProgressTexts))]
    public void ProgressTextDescribesTheFirstCondition(VariableCondition? first, string expected)
    {
        var task = new Task();
        if (first != null)
        {
            task.conditions.Add(first);
            // This second condition must not appear in the text, which shows that just the first
            // one is described. A null row leaves the list empty instead.
            task.conditions.Add(new VariableCondition { variableName = "ignored", value = "1" });
        }
        Assert.Equal(expected, task.GetProgressText(null));
    }

    /// <summary>
    /// A reward without a variableName is shown under its name field, as with "coin". An operation
    /// outside the enum reads as "=", not as "?" like a condition.
    /// </summary>
    public static TheoryData<VariableEffect?, string> RewardTexts => new()
    {
        { null, "无奖励" },
        { new VariableEffect { variableName = "gold", operation = VariableEffectOperation.Add, value = "5" }, "gold += 5" },
        { new VariableEffect { variableName = "gold", operation = VariableEffectOperation.Set, value = "5" }, "gold = 5" },
        { new VariableEffect { variableName = "hp", operation = VariableEffectOperation.Divide, value = "2" }, "hp /= 2" },
        { new VariableEffect { name = "coin", operation = (VariableEffectOperation)9, value = "1" }, "coin = 1" },
    };

    [Theory]
    [MemberData(nameof(RewardTexts))]
    public void RewardTextDescribesTheFirstReward(VariableEffect? first, string expected)
    {
        var task = new Task();
        if (first != null)
        {
            task.rewards.Add(first);
            task.rewards.Add(new VariableEffect { variableName = "ignored", value = "1" });
        }
        Assert.Equal(expected, task.GetRewardText());
    }

    [Theory]
    [InlineData(VariableOperation.Equals, "==")]
    [InlineData(VariableOperation.NotEquals, "!=")]
    [InlineData(VariableOperation.GreaterThan, ">")]
    [InlineData(VariableOperation.LessThan, "<")]
    [InlineData(VariableOperation.GreaterOrEqual, ">=")]
    [InlineData(VariableOperation.LessOrEqual, "<=")]
    [InlineData((VariableOperation)9, "?")]
    public void OperationSymbols(VariableOperation operation, string symbol)
    {
        // C# lets a number outside the enum be cast to it, so the value 9 needs an answer of its
        // own: "?", with no exception.
        Assert.Equal(symbol, new Task().GetOperationSymbol(operation));
    }

    [Theory]
    [InlineData(VariableEffectOperation.Set, "=")]
    [InlineData(VariableEffectOperation.Add, "+=")]
    [InlineData(VariableEffectOperation.Subtract, "-=")]
    [InlineData(VariableEffectOperation.Multiply, "*=")]
    [InlineData(VariableEffectOperation.Divide, "/=")]
    [InlineData((VariableEffectOperation)(-1), "=")]
    public void EffectOperationSymbols(VariableEffectOperation operation, string symbol)
    {
        // The fallback for an unknown operation is the sign for Set, so -1 looks the same as a
        // plain assignment in a reward text.
        Assert.Equal(symbol, new Task().GetEffectOperationSymbol(operation));
    }
}
