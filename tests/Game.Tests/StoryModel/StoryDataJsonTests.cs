/*
 * Checks how StoryDataJson turns story JSON into a StoryData model: which spellings and older
 * shapes it accepts, what it does with values it cannot convert, and how it writes the model back.
 * Most tests build a small document inline, pass it through Read, and compare fields with the
 * expected values or with a freshly constructed node. Skipped values are observed through the
 * captured Log, whose warnings are recognised by the SkipWarning prefix, so a test that reads
 * twice and compares warnings has to clear the log in between. Snapshot gives the text form used
 * where whole objects are compared. The last tests read a real chapter and a large generated
 * story, the latter once with parallel reading allowed and once without.
 */
using Engine;
using Game.Tests.Support;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryModel;

public class StoryDataJsonTests : GameTestBase
{
    /// <summary>
    /// Fixtures are read from the test output directory, not the source tree, so a new fixture has
    /// to be copied there by the build before a test can open it.
    /// </summary>
    private static string Fixture(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StoryModel", "Fixtures", name));

    /// <summary>
    /// A null result becomes a test failure here, which lets callers use the story without null
    /// checks. Tests that expect null call Deserialize directly instead.
    /// </summary>
    private static StoryData Read(string json) =>
        StoryDataJson.Deserialize(json) ?? throw new Xunit.Sdk.XunitException("story did not read");

    /// <summary>
    /// Must match the start of the logged message exactly. Several tests assert that no such
    /// warning exists, and those would pass without checking anything if the logged text changed
    /// and this constant did not. Field failures append the JSON path directly after it, as in
    /// "videoNodes[0].volume".
    /// </summary>
    private const string SkipWarning = "[StoryDataJson] 跳过字段反序列化错误 path=";

    [Fact]
    public void CurrentAndLegacyShapesReadIntoTheSameModel()
    {
        var current = Read(Fixture("story-current.json"));
        var legacy = Read(Fixture("story-legacy.json"));
        // Checked after both reads, so one assertion covers both fixtures. The captured messages
        // are passed as the failure text to show which path was skipped.
        Assert.False(Log.Has(LogType.Warning, SkipWarning), string.Join("\n", Log.Messages));

        // One set of assertions runs over both stories, so a field that only one of the two shapes
        // fills correctly fails here.
        foreach (var story in new[] { current, legacy })
        {
            Assert.Equal("2.3", story.version);
            Assert.Equal("v1", story.startNodeId);
            var hp = Assert.Single(story.variables);
            Assert.Equal(VariableType.Integer, hp.type);
            Assert.Equal(VariablePersistenceType.Accumulative, hp.persistenceType);
            Assert.Equal("100", hp.maxValue);

            var video = Assert.Single(story.videoNodes);
            Assert.Equal("v1", video.nodeId);
            Assert.Equal(VideoNodeDisplayType.Auto, video.displayType);
            Assert.True(video.loop);
            Assert.True(video.isLoop);
            Assert.True(video.IsCheckpoint);
            Assert.Equal(0.75f, video.volume);
            Assert.Equal(new[] { "c1", "c2" }, video.nextNodeIds);
            var line = Assert.Single(video.subtitles.subtitles);
            Assert.Equal((0.5f, 2f, "你好", "voice/a"), (line.startTime, line.duration, line.text, line.audioPath));

            var condition = Assert.Single(video.conditions);
            // The condition is compared after normalisation, and so is the effect below. These
            // assertions therefore pin the normalised values, not necessarily what the reader
            // alone produced.
            condition.NormalizeWebFormat();
            Assert.Equal(("hp", VariableOperation.GreaterOrEqual, "10", false),
                (condition.variableName, condition.operation, condition.value, condition.useExpression));
            var effect = Assert.Single(video.effects);
            effect.NormalizeWebFormat();
            Assert.Equal(("coin", VariableEffectOperation.Add, "5", VariablePersistenceType.Shop),
                (effect.variableName, effect.operation, effect.value, effect.persistenceType));

            Assert.Equal(new[] { "c1", "c2" }, story.choiceNodes.Select(c => c.nodeId));
            Assert.Equal(1.5f, story.choiceNodes[0].appearTime);
            // The second choice ends at -1, the same value an unreadable appearTime falls back to
            // in the broken-field test.
            Assert.Equal(-1f, story.choiceNodes[1].appearTime);
            Assert.Equal("", story.choiceNodes[1].description);
        }
    }

    /// <summary>
    /// Each list holds one record with one value that does not fit its field, next to at least one
    /// good value. The good value shows that the reader went on inside the same record after the
    /// failure.
    /// </summary>
    [Fact]
    public void OneBrokenFieldPerNodeKindIsSkippedWithOneWarningAndTheRestIsKept()
    {
        const string json = """
        {
          "startNodeId": "v",
          "videoNodes": [ { "nodeId": "v", "volume": "loud", "videoClipPath": "a", "nextNodeIds": ["c"] } ],
          "choiceNodes": [ { "nodeId": "c", "appearTime": { "at": 1 }, "choiceText": "走" } ],
          "bgmNodes": [ { "nodeId": "b", "volume": [1], "audioClipPath": "music/x", "isLoop": true } ],
          "cardNodes": [ { "nodeId": "k", "cardSize": "big", "cardImagePath": "cards/k" } ],
          "jumpNodes": [ { "nodeId": "j", "jumpPointId": { "id": "p" }, "targetChapterId": "2" } ],
          "tipNodes": [ { "nodeId": "t", "requireAd": "maybe", "tipText": "提示" } ],
          "taskNodes": [ { "nodeId": "q", "maxDisplayCount": "many", "tasks": [ { "taskName": "收集" } ] } ],
          "hackNodes": [ { "nodeId": "h", "countDown": true, "pointerRotationSpeed": 90 } ],
          "tapProgressNodes": [ { "nodeId": "p", "countDownFontSize": 1e12, "buttonLabel": "按" } ],
          "effectNodes": [ { "nodeId": "e", "frameDuration": "fast", "frameImagePaths": ["f/1", "f/2"] } ],
          "variables": [ { "name": "hp", "sellPrice": "free", "maxValue": "100" } ]
        }
        """;
        var story = Read(json);

        // The first value of each tuple is the field's default, left in place because the document
        // value failed: volume "loud" leaves 1 and cardSize "big" leaves 200 by 300. The other
        // values come from the document.
        Assert.Equal((1f, "a", "c"), (story.videoNodes[0].volume, story.videoNodes[0].videoClipPath, story.videoNodes[0].nextNodeIds.Single()));
        Assert.Equal((-1f, "走"), (story.choiceNodes[0].appearTime, story.choiceNodes[0].choiceText));
        Assert.Equal((1f, "music/x", true), (story.bgmNodes[0].volume, story.bgmNodes[0].audioClipPath, story.bgmNodes[0].isLoop));
        Assert.Equal((new System.Numerics.Vector2(200, 300), "cards/k"), (story.cardNodes[0].cardSize, story.cardNodes[0].cardImagePath));
        // The default of jumpPointId may be null or empty; the coalescing accepts either.
        Assert.Equal(("", "2"), (story.jumpNodes[0].jumpPointId ?? "", story.jumpNodes[0].targetChapterId));
        Assert.Equal((false, "提示"), (story.tipNodes[0].requireAd, story.tipNodes[0].tipText));
        Assert.Equal((3, "收集"), (story.taskNodes[0].maxDisplayCount, story.taskNodes[0].tasks.Single().taskName));
        Assert.Equal((100f, 90f), (story.hackNodes[0].countDown, story.hackNodes[0].pointerRotationSpeed));
        // 1e12 is a valid JSON number but lies outside the range of an int, so it is skipped like
        // a value of the wrong kind and the size stays 48.
        Assert.Equal((48, "按"), (story.tapProgressNodes[0].countDownFontSize, story.tapProgressNodes[0].buttonLabel));
        Assert.Equal((0.08f, 2), (story.effectNodes[0].frameDuration, story.effectNodes[0].frameImagePaths.Count));
        Assert.Equal((0, "100"), (story.variables[0].sellPrice, story.variables[0].maxValue));

        var warnings = Log.Lines.Where(l => l.Type == LogType.Warning && l.Message.StartsWith(SkipWarning, StringComparison.Ordinal)).Select(l => l.Message).ToList();
        string[] paths =
        {
            "videoNodes[0].volume", "choiceNodes[0].appearTime", "bgmNodes[0].volume", "cardNodes[0].cardSize",
            "jumpNodes[0].jumpPointId", "tipNodes[0].requireAd", "taskNodes[0].maxDisplayCount", "hackNodes[0].countDown",
            "tapProgressNodes[0].countDownFontSize", "effectNodes[0].frameDuration", "variables[0].sellPrice",
        };
        // The equal count and the single match per path together give a one-to-one pairing: no
        // value is reported twice, and no unexpected path adds a warning.
        Assert.Equal(paths.Length, warnings.Count);
        foreach (var path in paths) Assert.Single(warnings, w => w.StartsWith(SkipWarning + path, StringComparison.Ordinal));
    }

    [Fact]
    public void EveryNodeKindReadFromAnEmptyObjectHasTheDefaultsOfANewNode()
    {
        var story = Read("""
        { "videoNodes": [{}], "choiceNodes": [{}], "bgmNodes": [{}], "cardNodes": [{}], "jumpNodes": [{}], "tipNodes": [{}],
          "taskNodes": [{}], "hackNodes": [{}], "tapProgressNodes": [{}], "effectNodes": [{}] }
        """);
        // Each node read from {} is paired with one made by its constructor. A new node kind needs
        // an entry both in the document above and here, or its defaults go unchecked.
        var pairs = new (BaseNode Read, BaseNode Fresh)[]
        {
            (story.videoNodes.Single(), new VideoNode()), (story.choiceNodes.Single(), new ChoiceNode()),
            (story.bgmNodes.Single(), new BGMNode()), (story.cardNodes.Single(), new CardNode()),
            (story.jumpNodes.Single(), new JumpNode()), (story.tipNodes.Single(), new TipNode()),
            (story.taskNodes.Single(), new TaskNode()), (story.hackNodes.Single(), new HackNode()),
            (story.tapProgressNodes.Single(), new TapProgressNode()), (story.effectNodes.Single(), new EffectNode()),
        };
        foreach (var (read, fresh) in pairs)
        {
            // The ids differ by design: a story read derives one from the node's place, while a
            // new node gets a random one. Copying the id leaves the remaining members to be
            // compared.
            fresh.nodeId = read.nodeId;
            Assert.Equal(Snapshot(fresh), Snapshot(read));
        }
        // The snapshots only show that both sides agree, so a default changed in the class would
        // pass unnoticed. These literals pin a few of the values themselves.
        Assert.Equal("视频节点", story.videoNodes[0].title);
        Assert.Null(story.choiceNodes[0].nodeName);
        Assert.Null(story.tipNodes[0].title);
    }

    /// <summary>
    /// An explicit null counts as an absent value: strings, numbers, lists, nested objects and
    /// enumerations keep their defaults. It is not an error either, so the final assertion expects
    /// no warning.
    /// </summary>
    [Fact]
    public void NullValuesNeverOverwriteDefaults()
    {
        var story = Read("""
        { "version": null, "videoNodes": [ { "nodeId": "v", "volume": null, "nextNodeIds": null, "currencyViewMode": null,
          "subtitles": null, "displayType": null, "isActive": null, "variableBarColor": null } ] }
        """);
        Assert.Equal("1.0", story.version);
        var node = story.videoNodes.Single();
        Assert.Equal(1f, node.volume);
        Assert.Empty(node.nextNodeIds);
        Assert.Equal(VideoNodeCurrencyViewMode.Inherit, node.currencyViewMode);
        Assert.NotNull(node.subtitles);
        Assert.Equal(VideoNodeDisplayType.Auto, node.displayType);
        Assert.True(node.isActive);
        Assert.Equal("#ffffff", node.variableBarColor);
        Assert.False(Log.Has(LogType.Warning, SkipWarning));
    }

    /// <summary>
    /// Each first value is a raw JSON token, hence the escaped quotes around strings. Names are
    /// trimmed and "0" in quotes works as a number, while 0.6 rounds to 1 and gives Image. Unknown
    /// names, 7, booleans and objects end as Auto, as do the older names fill and fit in any of the
    /// casings listed.
    /// </summary>
    public static TheoryData<string, VideoNodeDisplayType> DisplayTypes => new()
    {
        { "\"fill\"", VideoNodeDisplayType.Auto }, { "\"FIT\"", VideoNodeDisplayType.Auto }, { "\"Fill\"", VideoNodeDisplayType.Auto },
        { "\"image\"", VideoNodeDisplayType.Image }, { "\" Video \"", VideoNodeDisplayType.Video }, { "\"0\"", VideoNodeDisplayType.Video },
        { "1", VideoNodeDisplayType.Image }, { "2", VideoNodeDisplayType.Auto }, { "7", VideoNodeDisplayType.Auto },
        { "0.6", VideoNodeDisplayType.Image }, { "true", VideoNodeDisplayType.Auto }, { "{\"a\":1}", VideoNodeDisplayType.Auto },
        { "\"picture\"", VideoNodeDisplayType.Auto },
    };

    [Theory]
    [MemberData(nameof(DisplayTypes))]
    public void DisplayTypeSpellings(string token, VideoNodeDisplayType expected)
    {
        // With two dollar signs only doubled braces interpolate, so single braces stay literal
        // JSON. The token "1" yields { "displayType": 1, "volume": 0.5 }.
        var node = Read($$"""{ "videoNodes": [ { "displayType": {{token}}, "volume": 0.5 } ] }""").videoNodes.Single();
        Assert.Equal(expected, node.displayType);
        Assert.Equal(0.5f, node.volume); // the record reads on after the value, whatever its shape
    }

    /// <summary>
    /// Matching is case-sensitive for the short forms: "gte" is known, "GTE" falls back to Equals.
    /// Fractions round, so 3.6 becomes 4 and gives GreaterOrEqual. A number out of range is not
    /// moved to the nearest member: 9 gives Equals, although 5 is LessOrEqual.
    /// </summary>
    public static TheoryData<string, VariableOperation> ConditionOperations => new()
    {
        { "\"gte\"", VariableOperation.GreaterOrEqual }, { "\"GTE\"", VariableOperation.Equals },
        { "\"greaterthan\"", VariableOperation.GreaterThan }, { "\" <> \"", VariableOperation.NotEquals },
        { "\"<=\"", VariableOperation.LessOrEqual }, { "\"lt\"", VariableOperation.LessThan }, { "\"==\"", VariableOperation.Equals },
        { "\"3\"", VariableOperation.LessThan }, { "\"approx\"", VariableOperation.Equals },
        { "9", VariableOperation.Equals }, { "-1", VariableOperation.Equals }, { "3.6", VariableOperation.GreaterOrEqual },
        { "5", VariableOperation.LessOrEqual }, { "[1]", VariableOperation.Equals },
    };

    [Theory]
    [MemberData(nameof(ConditionOperations))]
    public void ConditionOperationSpellings(string token, VariableOperation expected)
    {
        var condition = Read($$"""{ "videoNodes": [ { "conditions": [ { "operation": {{token}}, "value": "1" } ] } ] }""")
            .videoNodes.Single().conditions.Single();
        Assert.Equal(expected, condition.operation);
        Assert.Equal("1", condition.value);
    }

    /// <summary>
    /// Out-of-range integers are clamped here, unlike condition operations: operation 9 gives
    /// Divide and -2 gives Set, persistence 5 gives NULL and -4 gives ChapterConstant. Persistence
    /// accepts 2 as Shop but not 2.0, which ends as Accumulative, whereas operation accepts 2.5.
    /// Names are case-sensitive, so "add" gives Set and "shop" gives Accumulative. The enumeration
    /// a row does not mention shows its default.
    /// </summary>
    public static TheoryData<string, VariableEffectOperation, VariablePersistenceType> EffectSpellings => new()
    {
        { "\"operation\": 9", VariableEffectOperation.Divide, VariablePersistenceType.Accumulative },
        { "\"operation\": -2", VariableEffectOperation.Set, VariablePersistenceType.Accumulative },
        { "\"operation\": \"+=\"", VariableEffectOperation.Add, VariablePersistenceType.Accumulative },
        { "\"operation\": \" Multiply \"", VariableEffectOperation.Multiply, VariablePersistenceType.Accumulative },
        { "\"operation\": \"add\"", VariableEffectOperation.Set, VariablePersistenceType.Accumulative },
        { "\"operation\": \"4\"", VariableEffectOperation.Divide, VariablePersistenceType.Accumulative },
        { "\"operation\": 2.5", VariableEffectOperation.Subtract, VariablePersistenceType.Accumulative },
        { "\"persistenceType\": 2.0", VariableEffectOperation.Set, VariablePersistenceType.Accumulative },
        { "\"persistenceType\": 2", VariableEffectOperation.Set, VariablePersistenceType.Shop },
        { "\"persistenceType\": 5", VariableEffectOperation.Set, VariablePersistenceType.NULL },
        { "\"persistenceType\": -4", VariableEffectOperation.Set, VariablePersistenceType.ChapterConstant },
        { "\"persistenceType\": \"Normal\"", VariableEffectOperation.Set, VariablePersistenceType.ChapterConstant },
        { "\"persistenceType\": \"shop\"", VariableEffectOperation.Set, VariablePersistenceType.Accumulative },
        { "\"persistenceType\": \"3\"", VariableEffectOperation.Set, VariablePersistenceType.NULL },
    };

    [Theory]
    [MemberData(nameof(EffectSpellings))]
    public void EffectOperationAndPersistenceSpellings(string member, VariableEffectOperation operation, VariablePersistenceType persistence)
    {
        var effect = Read($$"""{ "choiceNodes": [ { "effects": [ { {{member}}, "value": "1" } ] } ] }""")
            .choiceNodes.Single().effects.Single();
        Assert.Equal((operation, persistence, "1"), (effect.operation, effect.persistenceType, effect.value));
    }

    [Fact]
    public void TheConvertersApplyToEveryFieldOfTheirTypeAnywhereInTheDocument()
    {
        // The variable definitions carry no converter of their own; the story settings still read the spelling.
        var story = Read("""{ "variables": [ { "name": "x", "persistenceType": "Shop" }, { "name": "y", "persistenceType": 9 } ] }""");
        // The 9 is clamped to NULL just as it is on an effect, so the variables list follows the
        // same rule as well as the same names.
        Assert.Equal(new[] { VariablePersistenceType.Shop, VariablePersistenceType.NULL }, story.variables.Select(v => v.persistenceType));
    }

    /// <summary>
    /// Each row holds a JSON member, a getter for the field it fills and the expected value. Halves
    /// round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. 3000000000 exceeds the largest
    /// int, 2147483647, and leaves 0. A boolean read into a string field takes the .NET spelling
    /// "True", not the JSON one.
    /// </summary>
    public static TheoryData<string, Func<VideoNode, object?>, object?> Conversions => new()
    {
        { "\"memoryId\": 10", n => n.memoryId, "10" },
        { "\"memoryId\": 1.5", n => n.memoryId, "1.5" },
        { "\"memoryId\": true", n => n.memoryId, "True" },
        { "\"volume\": \"0.25\"", n => n.volume, 0.25f },
        { "\"loop\": \" TRUE \"", n => n.loop, true },
        { "\"isEndpoint\": 1", n => n.isEndpoint, true },
        { "\"requireAd\": 0", n => n.requireAd, false },
        { "\"showcaseCommerceMode\": 2.5", n => n.showcaseCommerceMode, 2 },
        { "\"showcaseCommerceMode\": 3.5", n => n.showcaseCommerceMode, 4 },
        { "\"showcaseCommerceMode\": \"1\"", n => n.showcaseCommerceMode, 1 },
        { "\"showcaseCommerceMode\": 3000000000", n => n.showcaseCommerceMode, 0 },
        { "\"position\": { \"x\": 3, \"y\": -2.5 }", n => n.position, new System.Numerics.Vector2(3, -2.5f) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ValuesConvertIntoTheFieldType(string member, Func<VideoNode, object?> field, object? expected)
    {
        var node = Read($$"""{ "videoNodes": [ { {{member}} } ] }""").videoNodes.Single();
        Assert.Equal(expected, field(node));
    }

    [Fact]
    public void AFailingListElementIsLeftOutAndTheOthersKeepTheirOrder()
    {
        var node = Read("""{ "videoNodes": [ { "nextNodeIds": ["a", {"x": 1}, "b", [2], "c"], "vibrationEvents": [ {"time": 1}, {"time": "soon"}, {"time": 3} ] } ] }""")
            .videoNodes.Single();
        // Both the object and the nested array are dropped without leaving a null or a gap, so
        // later elements move up: "c" stands at index 4 in the document and at index 2 here.
        Assert.Equal(new[] { "a", "b", "c" }, node.nextNodeIds);
        // A record element whose field fails is kept with that field at its default.
        Assert.Equal(new[] { 1f, 0f, 3f }, node.vibrationEvents.Select(v => v.time));
        // The three warnings are {"x": 1}, [2] and the time "soon".
        Assert.Equal(3, Log.Count(SkipWarning));
    }

    [Fact]
    public void KeysMatchExactlyFirstThenWithoutRegardToCase()
    {
        // The first node uses the exact key isCheckpoint and the second the property's spelling
        // IsCheckpoint; both must reach the same flag. The other keys differ from their members
        // only in case.
        var story = Read("""{ "StartNodeId": "s", "VIDEONODES": [ { "NodeID": "n", "isCheckpoint": true }, { "IsCheckpoint": true }, { "ISRESETTOCP": true } ] }""");
        Assert.Equal("s", story.startNodeId);
        Assert.Equal("n", story.videoNodes[0].nodeId);
        Assert.True(story.videoNodes[0].IsCheckpoint);
        Assert.True(story.videoNodes[1].IsCheckpoint);
        Assert.True(story.videoNodes[2].isResetToCP);
        // The property is not a key of its own when written.
        var written = JObject.FromObject(story.videoNodes[0], JsonSerializer.Create(StoryDataJson.Settings));
        Assert.True(written.ContainsKey("isCheckpoint"));
        Assert.False(written.ContainsKey("IsCheckpoint"));
    }

    [Fact]
    public void SubtitleAliasesApplyInDocumentOrder()
    {
        var lines = Read("""
        { "videoNodes": [ { "subtitles": [
          { "audioPath": "a.mp3", "audioFile": "b.mp3" },
          { "audioFile": "b.mp3", "audioPath": "a.mp3" },
          { "audioPath": "a.mp3", "audioFile": "" },
          { "autoAdvance": true, "autoNext": false, "allowSkip": "no" },
          { "allowSkip": false, "autoNext": 1 }
        ] } ] }
        """).videoNodes.Single().subtitles.subtitles;
        // The last non-empty value in document order wins: line one ends on audioFile, line two on
        // audioPath, and line three keeps audioPath because its audioFile is empty.
        Assert.Equal(new[] { "b.mp3", "a.mp3", "a.mp3", null, null }, lines.Select(l => l.audioPath));
        // In the fourth line autoNext comes after autoAdvance and turns it off again. In the fifth
        // the number 1 does not count as true for this alias, although an ordinary boolean field
        // such as isEndpoint accepts it.
        Assert.Equal(new[] { false, false, false, false, false }, lines.Select(l => l.autoAdvance));
        // The string "no" leaves the default of true in place; only the real false in the last
        // line turns skipping off.
        Assert.Equal(new[] { true, true, true, true, false }, lines.Select(l => l.canSkip));
        var written = JsonConvert.SerializeObject(lines[0]);
        Assert.DoesNotContain("audioFile", written, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bare array and an object holding a subtitles array both give lines. An object without that
    /// key, a string or a number gives an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData("""{ "subtitles": [ { "text": "一" }, { "text": "二" } ] }""", 2)]
    [InlineData("""{ "subtitles": { "subtitles": [ { "text": "一" } ], "extra": [1, 2] } }""", 1)]
    [InlineData("""{ "subtitles": { "other": [ { "text": "一" } ] } }""", 0)]
    [InlineData("""{ "subtitles": "none" }""", 0)]
    [InlineData("""{ "subtitles": 3 }""", 0)]
    public void SubtitlesReadAsArrayOrObject(string node, int lines)
    {
        // TrimEnd removes a whole run of closing braces, so the rows keep a space before the last
        // one. For "[1, 2] } }" only the outer brace goes, and volume can then be added to the
        // same node. Written as "}}", the nested object would lose its brace too.
        var video = Read("""{ "videoNodes": [ """ + node.TrimEnd('}') + """, "volume": 0.5 } ] }""").videoNodes.Single();
        Assert.Equal(lines, video.subtitles.subtitles.Count);
        Assert.Equal(0.5f, video.volume);
    }

    /// <summary>
    /// Written enumerations are plain numbers: Image is 1 and Divide is 4. The effect's
    /// persistenceType was never set, so the 1 shows its default being written out. Subtitles are
    /// written nested, even though a bare array is also accepted on reading.
    /// </summary>
    [Fact]
    public void WritingUsesNumbersForEnumerationsAndTheObjectFormForSubtitles()
    {
        var node = new VideoNode { displayType = VideoNodeDisplayType.Image };
        node.subtitles.subtitles.Add(new SubtitleData { text = "一" });
        node.effects.Add(new VariableEffect { operation = VariableEffectOperation.Divide });
        var written = JObject.FromObject(node, JsonSerializer.Create(StoryDataJson.Settings));
        Assert.Equal(1, (int)written["displayType"]!);
        Assert.Equal("一", (string?)written["subtitles"]!["subtitles"]![0]!["text"]);
        Assert.Equal(4, (int)written["effects"]![0]!["operation"]!);
        Assert.Equal(1, (int)written["effects"]![0]!["persistenceType"]!);
    }

    /// <summary>
    /// A true in either flag sets both, whatever the other says, so an explicit false for loop does
    /// not cancel isLoop. The string "true" counts because the flags go through the usual boolean
    /// conversion first.
    /// </summary>
    [Theory]
    [InlineData("""{ "isLoop": true, "loop": false }""", true)]
    [InlineData("""{ "loop": true }""", true)]
    [InlineData("""{ "isLoop": "true" }""", true)]
    [InlineData("""{ "isLoop": false, "loop": false }""", false)]
    [InlineData("""{ }""", false)]
    public void BothLoopFlagsEndAsTheOrOfTheDocumentFlags(string node, bool expected)
    {
        var video = Read("""{ "videoNodes": [ """ + node + " ] }").videoNodes.Single();
        Assert.Equal((expected, expected), (video.loop, video.isLoop));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n ")]
    [InlineData("null")]
    public void BlankOrNullDocumentsGiveNoStorySilently(string? text)
    {
        Assert.Null(StoryDataJson.Deserialize(text));
        // Stricter than looking for the skip warning: no log line of any type may appear, which
        // also requires the log to be empty when the test starts.
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// The rows cover an array root, a string root, a document cut off before its end, text after
    /// the closing brace, and a missing comma. The error voids the whole document: even where a
    /// list or node was already complete, no partial story is returned.
    /// </summary>
    [Theory]
    [InlineData("[ { \"videoNodes\": [] } ]")]
    [InlineData("\"story\"")]
    [InlineData("{ \"videoNodes\": [ { \"nodeId\": \"a\" } ")]
    [InlineData("{ \"videoNodes\": [] } trailing")]
    [InlineData("{ \"videoNodes\": [ { \"nodeId\": \"a\" \"x\": 1 } ] }")]
    public void UnreadableDocumentsGiveNoStoryWithAWarning(string text)
    {
        Assert.Null(StoryDataJson.Deserialize(text));
        Assert.True(Log.Has(LogType.Warning, SkipWarning), string.Join("\n", Log.Messages));
    }

    [Fact]
    public void RelaxedJsonTheMapperAcceptsIsRead()
    {
        // Covers unquoted keys, single-quoted strings, a comment, and trailing commas in both the
        // object and the array.
        var story = Read("{ videoNodes: [ { nodeId: 'a', /* comment */ volume: 0.5, }, ], }");
        Assert.Equal(("a", 0.5f), (story.videoNodes[0].nodeId, story.videoNodes[0].volume));
    }

    [Fact]
    public void NodesWithoutAnIdGetTheSameIdOnEveryLoad()
    {
        const string json = """
        { "videoNodes": [ { "nodeId": "given" }, { }, { "nodeId": null } ], "choiceNodes": [ { }, { "nodeId": "" } ], "effectNodes": [ { } ] }
        """;
        var first = Read(json);
        var second = Read(json);
        // The ids are joined list by list, so the indexes below are fixed: 0 to 2 are the video
        // nodes, 3 and 4 the choices, 5 the effect.
        string[] Ids(StoryData s) => s.videoNodes.Select(n => n.nodeId!).Concat(s.choiceNodes.Select(n => n.nodeId!)).Concat(s.effectNodes.Select(n => n.nodeId!)).ToArray();

        Assert.Equal(Ids(first), Ids(second));
        var ids = Ids(first);
        Assert.Equal("given", ids[0]);
        Assert.Equal("", ids[4]); // an id the file gives, even empty, is the file's
        // A missing id and a null id are both derived; the empty string at index 4 is left out
        // because it was given. The distinct count shows that list name and position both enter
        // the id, since indexes 1 and 2 share a list and 3 and 5 share position 0.
        var derived = new[] { ids[1], ids[2], ids[3], ids[5] };
        Assert.Equal(derived.Length, derived.Distinct().Count());
        foreach (var id in derived)
        {
            // The 5 that opens the third group marks a name-based UUID, computed from its input
            // and so repeatable. The random ids checked at the end carry a 4 there.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-5[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        }
        // The position counts from zero. Because the id depends on it, inserting a node ahead of
        // one without an id changes that node's id.
        Assert.Equal(StoryDataJson.DeriveNodeId("videoNodes", 1), ids[1]);
        Assert.NotEqual(StoryDataJson.DeriveNodeId("choiceNodes", 1), StoryDataJson.DeriveNodeId("videoNodes", 1));

        // Outside a story read a new node still gets a random id.
        var json2 = JsonConvert.DeserializeObject<VideoNode>("{}")!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-", json2.nodeId!);
    }

    /// <summary>
    /// NormalizeLegacyShapes works from text to text and returns compact JSON. The bare 3 among the
    /// video nodes shows that an element which is not an object does not stop the rewrite, and the
    /// choice node that it is not limited to video nodes.
    /// </summary>
    [Fact]
    public void LegacyShapeRewriteOfTheText()
    {
        var rewritten = StoryDataJson.NormalizeLegacyShapes("""
        { "videoNodes": [ { "subtitles": [ { "text": "a" } ], "displayType": "fit", "isLoop": true, "loop": "no" }, 3 ],
          "choiceNodes": [ { "subtitles": [], "displayType": "Fill" } ] }
        """)!;
        var root = JObject.Parse(rewritten);
        Assert.DoesNotContain("\n", rewritten, StringComparison.Ordinal);
        Assert.Equal("a", (string?)root["videoNodes"]![0]!["subtitles"]!["subtitles"]![0]!["text"]);
        Assert.Equal("Auto", (string?)root["videoNodes"]![0]!["displayType"]);
        // isLoop is true and loop is the unusable "no", yet loop comes out as a real true, in line
        // with the either-flag rule of the reader.
        Assert.True((bool)root["videoNodes"]![0]!["loop"]!);
        Assert.IsType<JObject>(root["choiceNodes"]![0]!["subtitles"]);
        Assert.Equal("Auto", (string?)root["choiceNodes"]![0]!["displayType"]);

        // Text whose root is not an object, that does not parse, or that is blank comes back
        // character for character, without an exception.
        foreach (var unchanged in new[] { "[1, 2]", "{ broken", "  ", "\"text\"" })
        {
            Assert.Equal(unchanged, StoryDataJson.NormalizeLegacyShapes(unchanged));
        }
    }

    [Fact]
    public void TheSampleChapterReadsAndEverySuccessorResolves()
    {
        var path = Path.Combine(RepoPaths.ContentResources, "GameProduceFiles", "Configs", "ChaptersData", "Chapter1.json");
        var story = Read(File.ReadAllText(path));
        Assert.False(Log.Has(LogType.Warning, SkipWarning));
        var ids = story.videoNodes.Select(n => n.nodeId).Concat(story.choiceNodes.Select(n => n.nodeId)).ToHashSet();
        Assert.Contains(story.startNodeId, ids);
        // Successors may point only at video or choice nodes. A link from the sample chapter to
        // another node kind would fail here, because ids holds just those two lists.
        Assert.All(story.videoNodes.SelectMany(n => n.nextNodeIds).Concat(story.choiceNodes.SelectMany(n => n.nextNodeIds)), id => Assert.Contains(id, ids));
        Assert.Contains(story.videoNodes, n => n.isEndpoint);
        Assert.All(story.videoNodes, n => Assert.True(n.Validate()));
        Assert.Contains(story.videoNodes, n => n.conditions.Count > 0);
    }

    [Fact]
    public void ALargeStoryReadInSlicesEqualsTheSingleThreadedRead()
    {
        // The broken variable comes before the large list, while version and choiceNodes follow
        // it, so members on both sides of the sliced part have to survive.
        var sb = new System.Text.StringBuilder("{ \"startNodeId\": \"v0\", \"variables\": [ { \"name\": \"hp\", \"order\": \"x\" } ], \"videoNodes\": [");
        for (var i = 0; i < 1500; i++)
        {
            // Separators alternate between line breaks and comments, so finding the element
            // boundaries has to cope with both.
            if (i > 0) sb.Append(i % 3 == 0 ? ",\r\n  " : ", /* between */ ");
            // Three elements are special: 700 has a bad volume, 701 is a number and not a node,
            // and 702 has no id. The others end their successor list with an object, which cannot
            // become an id, so failures are spread over the whole list.
            sb.Append(i switch
            {
                700 => "{ \"nodeId\": \"v700\", \"volume\": \"loud\", \"nodeName\": \"坏音量\" }",
                701 => "7",
                702 => "{ \"nodeName\": \"无编号\", \"isLoop\": true }",
                _ => $"{{ \"nodeId\": \"v{i}\", \"nodeName\": \"镜头{i}\", \"subtitles\": [ {{ \"text\": \"第{i}句\" }} ], \"nextNodeIds\": [\"v{i + 1}\", {{}}] }}",
            });
        }
        sb.Append("], \"version\": \"9\", \"choiceNodes\": [");
        for (var i = 0; i < 300; i++) sb.Append(i > 0 ? "," : "").Append($"{{ \"choiceText\": \"选{i}\", \"appearTime\": {(i == 299 ? "[]" : "1")} }}");
        sb.Append("] }");
        var text = sb.ToString();

        var sliced = StoryDataJson.Deserialize(text)!;
        // Warnings are sorted before comparison, so only their text and number must agree, not the
        // order in which they were logged.
        var slicedWarnings = Log.Messages.Where(m => m.StartsWith(SkipWarning, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        // Without this the second capture would also contain the warnings of the first read.
        Log.Clear();
        var whole = StoryDataJson.Deserialize(text, allowParallel: false)!;
        var wholeWarnings = Log.Messages.Where(m => m.StartsWith(SkipWarning, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

        // Of the 1500 elements only the bare 7 is dropped; the node with the bad volume stays.
        Assert.Equal(1499, sliced.videoNodes.Count);
        Assert.Equal(Snapshot(whole), Snapshot(sliced));
        Assert.Equal(wholeWarnings.Count, slicedWarnings.Count);
        for (var i = 0; i < wholeWarnings.Count; i++) Assert.Equal(wholeWarnings[i], slicedWarnings[i]);
        Assert.Contains(slicedWarnings, w => w.StartsWith(SkipWarning + "videoNodes[700].volume", StringComparison.Ordinal));
        Assert.Contains(slicedWarnings, w => w.StartsWith(SkipWarning + "choiceNodes[299].appearTime", StringComparison.Ordinal));
        // The dropped 701 moves document element 702 to list position 701, and its id is derived
        // from that final position. A slice therefore cannot number its nodes from document
        // positions alone; drops in earlier elements count too.
        Assert.Equal(StoryDataJson.DeriveNodeId("videoNodes", 701), sliced.videoNodes[701].nodeId);
        Assert.True(sliced.videoNodes[701].loop);
    }

    /// <summary>
    /// Equal snapshots mean equal serialised members under the story settings; anything those
    /// settings do not write is not compared.
    /// </summary>
    private static string Snapshot(object node) => JsonConvert.SerializeObject(node, StoryDataJson.Settings);
}
