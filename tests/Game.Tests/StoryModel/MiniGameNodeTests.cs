/*
 * Checks the two mini-game nodes, HackNode and TapProgressNode: defaults, success and failure
 * successors, validation, conditions, effects and the conversion to settings records. The
 * conversion tests work by reflection: FillDistinct walks the record's fields, NodeField finds the
 * node field that belongs to each, and the test then compares the converted record with the node
 * field by field. A value that the conversion drops or takes from another number or text field
 * therefore shows up. The tap node also turns its placement into screen fractions, and the table
 * at the end covers those rules.
 */
using System.Reflection;
using Game.Tests.Support;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryModel;

public class MiniGameNodeTests : GameTestBase
{
    [Fact]
    public void NewMiniGameNodesHaveTheirDefaults()
    {
        var hack = new HackNode();
        Assert.Equal("Hack 节点", hack.title);
        Assert.Equal("", hack.nodeName);
        Assert.True(hack.showEarly);
        Assert.True(hack.isCountDown);
        Assert.Equal(100f, hack.countDown);
        Assert.Equal("FFFFFF", hack.countDownHexColor);
        Assert.Equal(60f, hack.criticalStartAngle);
        Assert.Equal(120f, hack.criticalEndAngle);
        Assert.Equal(180f, hack.successEndAngle);
        Assert.Equal(0.2f, hack.slideRailClickWaitingClose);
        Assert.Equal(25f, hack.criticalAddValue);
        // Null and not empty: absent text stays absent when the settings are built, as
        // HackSettingsKeepAbsentTexts checks for another audio path.
        Assert.Null(hack.hackSuccessAudioClipPath);
        Assert.Equal(1f, hack.zoomFactor);
        Assert.Empty(hack.conditions);
        Assert.Empty(hack.effects);

        var tap = new TapProgressNode();
        Assert.Equal("按钮进度条", tap.title);
        Assert.Equal("", tap.nodeName);
        Assert.True(tap.showEarly);
        // A time limit is given but off until the file turns it on.
        Assert.False(tap.isCountDown);
        Assert.Equal(10f, tap.countDown);
        Assert.Equal(48, tap.countDownFontSize);
        Assert.Equal("BBA138", tap.ringFillHexColor);
        Assert.Equal("点击", tap.buttonLabel);
        Assert.Equal(0.82f, tap.overlayCenterY);
        Assert.Equal(0.32f, tap.overlayWidth);
        Assert.Empty(tap.effects);
    }

    public static TheoryData<string[], string?, string?> Successors => new()
    {
        { new string[0], null, null },
        { new[] { "win" }, "win", null },
        { new[] { "win", "lose" }, "win", "lose" },
        { new[] { "win", "lose", "extra" }, "win", "lose" },
    };

    [Theory]
    [MemberData(nameof(Successors))]
    public void TheFirstSuccessorIsForSuccessAndTheSecondForFailure(string[] next, string? success, string? fail)
    {
        // ToList gives the two nodes separate copies of the ids. The position in the list decides
        // the meaning: entry 0 is success, entry 1 is failure, later entries are ignored, and a
        // missing entry reads as null.
        var hack = new HackNode { nextNodeIds = next.ToList() };
        var tap = new TapProgressNode { nextNodeIds = next.ToList() };
        Assert.Equal(success, hack.SuccessNodeId);
        Assert.Equal(fail, hack.FailNodeId);
        Assert.Equal(success, tap.SuccessNodeId);
        Assert.Equal(fail, tap.FailNodeId);
    }

    [Fact]
    public void MissingSuccessorListsGiveNoSuccessors()
    {
        // The list is really null at run time, so both properties have to check for it before they
        // index.
        var hack = new HackNode { nextNodeIds = null! };
        Assert.Null(hack.SuccessNodeId);
        Assert.Null(hack.FailNodeId);
    }

    [Fact]
    public void HackValidationIsTheSilentBaseCheck()
    {
        // A new node already carries an id and is active, which is why it passes untouched.
        // Turning it off or blanking the id fails it, in both cases without a log line.
        Assert.True(new HackNode().Validate());
        Assert.False(new HackNode { isActive = false }.Validate());
        Assert.False(new HackNode { nodeId = "" }.Validate());
        Assert.True(new TapProgressNode().Validate());
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void AvailabilityNeedsAnActiveNodeAndAStoreForConditions()
    {
        var hack = new HackNode();
        var tap = new TapProgressNode();
        Assert.True(hack.CheckConditions(null));
        Assert.True(tap.CheckConditions(null));

        // Without conditions a null store is acceptable, but a condition on gold cannot be read
        // without one, so the answer turns to false and nothing is thrown.
        hack.conditions.Add(new VariableCondition { variableName = "gold", value = "1" });
        tap.conditions.Add(new VariableCondition { variableName = "gold", value = "1" });
        Assert.False(hack.CheckConditions(null));
        Assert.False(tap.CheckConditions(null));

        var inactive = new HackNode { isActive = false };
        Assert.False(inactive.CheckConditions(null));
    }

    [Fact]
    public void EffectsWithoutAStoreOrWithoutEntriesDoNothing()
    {
        var store = new Engine.GameObject("VariableManager").AddComponent<VariableManager>();
        // Two guards are exercised: a missing effect list with a real store here, then a real
        // effect with a missing store. Passing means no exception and an empty log.
        var hack = new HackNode { effects = null! };
        hack.ApplyEffects(store);
        // The braces after "effects =" add to the list that the constructor made; they do not
        // assign a new one, so the list must already exist.
        new TapProgressNode { effects = { new VariableEffect { variableName = "gold" } } }.ApplyEffects(null);
        Assert.Empty(Log.Lines);
    }

    /// <summary>Gives every node field that has a counterpart in the settings record a value distinct from all others.</summary>
    private static void FillDistinct(BaseNode node, Type config, IEnumerable<string> except)
    {
        // One counter serves all types and goes up before use: a float, an int and a text field in
        // that order receive 1.5, 2 and "s3". A bool has no distinct value to give, so it is
        // flipped from its current one.
        var i = 0;
        // Names in except are compared with the record's spelling, so they begin with a capital
        // letter.
        foreach (var target in config.GetFields().Where(f => !except.Contains(f.Name)))
        {
            var field = NodeField(node, target);
            i++;
            // Because the target is object, each branch is boxed as its own type and SetValue gets
            // an int for an int field, not a float. Types other than float, int and bool are
            // treated as text, so a record field of a further type would make SetValue throw.
            object value = field.FieldType == typeof(float) ? i + 0.5f
                : field.FieldType == typeof(int) ? i
                : field.FieldType == typeof(bool) ? !(bool)field.GetValue(node)!
                : "s" + i;
            field.SetValue(node, value);
        }
    }

    private static FieldInfo NodeField(BaseNode node, FieldInfo target)
    {
        // Record and node fields differ in the first letter alone: "CountDown" is looked up as
        // "countDown". The lookup finds public fields, and a missing one stops the test with its
        // name.
        var name = char.ToLowerInvariant(target.Name[0]) + target.Name.Substring(1);
        return node.GetType().GetField(name) ?? throw new Xunit.Sdk.XunitException("no node field for " + target.Name);
    }

    [Fact]
    public void HackSettingsCarryEveryNodeValueAsPresent()
    {
        var hack = new HackNode();
        FillDistinct(hack, typeof(HackUIConfigData), Array.Empty<string>());

        object config = hack.ToHackUIConfigData();
        var fields = typeof(HackUIConfigData).GetFields();
        // Adding or removing a public field in the record breaks this count, so it has to change
        // together with the record, the node field and the conversion.
        Assert.Equal(32, fields.Length);
        foreach (var field in fields)
        {
            var value = field.GetValue(config);
            // FillDistinct gave the node a value for each of these fields, so a null here means
            // that the conversion left the field out. The message names it, which the comparison
            // below would not.
            Assert.True(value != null, field.Name + " is absent");
            Assert.Equal(NodeField(hack, field).GetValue(hack), value);
        }
    }

    [Fact]
    public void HackSettingsKeepAbsentTexts()
    {
        // Nothing is filled in, so the defaults pass through: null stays null and empty stays
        // empty, and a reader of the settings can tell the two apart.
        var config = new HackNode().ToHackUIConfigData();
        Assert.Null(config.ClickFailAudioClipPath);
        Assert.Equal("", config.ProgressBarTitle);
        Assert.Equal(100f, config.CountDown);
        Assert.True(config.IsCountDown);
    }

    /// <summary>
    /// The conversion computes these four from the placement instead of copying them, so they are
    /// left out of both the filling and the plain comparison.
    /// </summary>
    private static readonly string[] OverlayFields = { "OverlayCenterX", "OverlayCenterY", "OverlayWidth", "OverlayHeight" };

    [Fact]
    public void TapSettingsCarryTheNodeValuesAndTheResolvedPlacement()
    {
        var tap = new TapProgressNode();
        FillDistinct(tap, typeof(TapProgressUIConfigData), OverlayFields);
        // Set after FillDistinct so that it cannot overwrite them. The overlay fields keep their
        // defaults, which is what lets posX, posY and zoomFactor take effect.
        tap.posX = 108f;
        tap.posY = -192f;
        tap.zoomFactor = 1f;

        object config = tap.ToConfigData();
        foreach (var field in typeof(TapProgressUIConfigData).GetFields().Where(f => !OverlayFields.Contains(f.Name)))
            Assert.Equal(NodeField(tap, field).GetValue(tap), field.GetValue(config));

        var data = (TapProgressUIConfigData)config;
        // Offsets are divided by 1080 across and 1920 down, and posY counts the other way: 0.5 +
        // 108/1080 = 0.6 and 0.82 + 192/1920 = 0.92.
        Assert.Equal(0.6f, data.OverlayCenterX, 5);
        Assert.Equal(0.92f, data.OverlayCenterY, 5);
        Assert.Equal(0.32f, data.OverlayWidth, 5);
        Assert.Equal(0.32f, data.OverlayHeight, 5);
    }

    // posX, posY, zoom, overlay centre x, centre y, width, height -> resolved centre x, centre y, width, height.
    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 0.82f, 0.32f, 0.32f, 0.5f, 0.82f, 0.32f, 0.32f)]
    [InlineData(108f, -192f, 1f, 0.5f, 0.82f, 0.32f, 0.32f, 0.6f, 0.92f, 0.32f, 0.32f)]
    [InlineData(0f, 0f, 0.1f, 0.5f, 0.82f, 0.32f, 0.32f, 0.5f, 0.82f, 0.08f, 0.08f)]
    [InlineData(0f, 0f, 2f, 0.5f, 0.82f, 0.32f, 0.32f, 0.5f, 0.82f, 0.64f, 0.64f)]
    [InlineData(0f, 0f, 10f, 0.5f, 0.82f, 0.32f, 0.32f, 0.5f, 0.82f, 2f, 2f)]
    [InlineData(-540f, 960f, 1f, 0.5f, 0.82f, 0.32f, 0.32f, 0f, 0.32f, 0.32f, 0.32f)]
    // A zoom of 0 or less counts as 1; offsets up to 0.01 count as none.
    [InlineData(0f, 0f, 0f, 0.5f, 0.82f, 0.32f, 0.32f, 0.5f, 0.82f, 0.32f, 0.32f)]
    [InlineData(0f, 0f, -3f, 0.5f, 0.82f, 0.32f, 0.32f, 0.5f, 0.82f, 0.32f, 0.32f)]
    [InlineData(0.01f, -0.01f, 1.0000001f, 0.5f, 0.82f, 0.32f, 0.32f, 0.5f, 0.82f, 0.32f, 0.32f)]
    [InlineData(0.02f, 0f, 1f, 0.5f, 0.82f, 0.32f, 0.32f, 0.5000185f, 0.82f, 0.32f, 0.32f)]
    // Overlay fields away from their defaults win over the older placement.
    [InlineData(108f, -192f, 2f, 0.5f, 0.82f, 0.5f, 0.32f, 0.5f, 0.82f, 0.5f, 0.32f)]
    [InlineData(0f, 0f, 1f, 0.3f, 0.4f, 0.32f, 0.32f, 0.3f, 0.4f, 0.32f, 0.32f)]
    [InlineData(0f, 0f, 1f, 0.5f, 0.82f, 0f, 0f, 0.5f, 0.82f, 0.32f, 0.32f)]
    [InlineData(0f, 0f, 1f, 0.5f, 0.82f, 3f, 0f, 0.5f, 0.82f, 2f, 2f)]
    [InlineData(0f, 0f, 1f, 0.5f, 0.82f, 0.01f, -1f, 0.5f, 0.82f, 0.05f, 0.05f)]
    [InlineData(0f, 0f, 1f, 0.5f, 0.82f, 0.2f, 5f, 0.5f, 0.82f, 0.2f, 2f)]
    public void PlacementResolvesToScreenFractions(
        float posX, float posY, float zoom, float centerX, float centerY, float width, float height,
        float expectedX, float expectedY, float expectedWidth, float expectedHeight)
    {
        var tap = new TapProgressNode
        {
            posX = posX, posY = posY, zoomFactor = zoom,
            overlayCenterX = centerX, overlayCenterY = centerY, overlayWidth = width, overlayHeight = height,
        };

        // Sizes are bounded. A zoom of 2 doubles 0.32 to 0.64, but 10 stops at 2 instead of 3.2,
        // and 0.1 stops at 0.08 instead of 0.032. Explicit overlay sizes are kept between 0.05 and
        // 2; a height of 0 or less takes over the width, so 3 and 0 give 2 and 2, and when both
        // are 0 the default 0.32 returns.
        tap.ResolveNormalizedLayout(out var x, out var y, out var w, out var h);

        // Five decimals are needed: an offset of 0.02 moves the centre to 0.5000185, which rounds
        // to 0.50002 and still differs from 0.5.
        Assert.Equal(expectedX, x, 5);
        Assert.Equal(expectedY, y, 5);
        Assert.Equal(expectedWidth, w, 5);
        Assert.Equal(expectedHeight, h, 5);
    }
}
