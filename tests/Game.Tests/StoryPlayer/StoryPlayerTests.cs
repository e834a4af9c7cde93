/*
 * Exercises the story player component from enabling to destruction: the order in which it
 * initialises its handlers, the references they hold, its flags, playback speed, audio check,
 * delayed play and forwarding calls. Most tests take an inactive screen from NewScreen, fill in
 * the player's fields, activate the screen and inspect the result. The fields have to be set
 * first, because activation runs the initialisation at once. Recording subclasses of the handlers
 * append to the static Wiring list, from which the order is read. Timed behaviour is driven by
 * Host.Step, whose frame count and step length add up to the elapsed time.
 */
using System.Reflection;
using Engine;
using Engine.Video;
using Game.Tests.ConfigService;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using Player = ZududIvedUdozivavu.Controllers.StoryPlayer;

namespace Game.Tests.StoryPlayer;

public sealed class StoryPlayerTests : ConfigServiceTestBase
{
    // ---------------------------------------------------------------- recording handlers

    /// <summary>Every initialisation of the story player is followed by SetCurrentNodeId, so that call marks the order.</summary>
    private static readonly List<(string Handler, bool HasStory, bool HasView)> Wiring = new();

    /// <summary>
    /// The base type's name is stored, so RecHack appears as "HackHandler" in the expected lists.
    /// Story and view are judged at the moment of the call, so a handler that receives them later
    /// is still recorded as lacking them.
    /// </summary>
    private static void Record(BaseNodeHandler h) => Wiring.Add((h.GetType().BaseType!.Name, h.storyData != null, h.view != null));

    /// <summary>
    /// Each recorder derives from the real handler, so a component lookup by the handler's type
    /// finds it and the player works with it. It records before calling the base method, and the
    /// base call keeps the normal behaviour intact.
    /// </summary>
    private sealed class RecAchievement : AchievementHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecSystemActivation : SystemActivationHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecUIPanelOpen : UIPanelOpenHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecDialog : DialogHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecChoice : ChoiceHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecTip : TipHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecBGM : BGMHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecAd : AdHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecVariableEffect : VariableEffectHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecCurrencyView : CurrencyViewVisibilityHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecDeath : DeathHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecCheckpoint : CheckpointHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecRandomTime : RandomTimeHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecShowcase : ProductShowcaseHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecPreload : PreloadHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecMemory : MemoryHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecInput : InputHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecEndpoint : EndpointHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecPause : PauseHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecShop : ShopHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecTask : TaskHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecJump : JumpHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecHack : HackHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecTapProgress : TapProgressHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecRouting : NodeRoutingHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecNodePlayback : NodePlaybackHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecCard : CardHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecProcessing : NodeProcessingHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecVideo : VideoPlaybackHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecImage : ImageNodeHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecCleanup : ResourceCleanupHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecStoryData : StoryDataHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }
    private sealed class RecUIInit : UIInitializationHandler { public override void SetCurrentNodeId(string? id) { Record(this); base.SetCurrentNodeId(id); } }

    /// <summary>
    /// The order here only decides the order in which components are added, not the expected
    /// initialisation order: RecChoice stands before RecTip, yet the tip handler is initialised
    /// first. A new handler needs a recorder, an entry here and a place in FirstEnableOrder.
    /// </summary>
    private static readonly Type[] RecordingHandlers =
    {
        typeof(RecAchievement), typeof(RecSystemActivation), typeof(RecUIPanelOpen), typeof(RecDialog), typeof(RecChoice), typeof(RecTip),
        typeof(RecBGM), typeof(RecAd), typeof(RecVariableEffect), typeof(RecCurrencyView), typeof(RecDeath), typeof(RecCheckpoint),
        typeof(RecRandomTime), typeof(RecShowcase), typeof(RecPreload), typeof(RecMemory), typeof(RecInput), typeof(RecEndpoint),
        typeof(RecPause), typeof(RecShop), typeof(RecTask), typeof(RecJump), typeof(RecHack), typeof(RecTapProgress), typeof(RecRouting),
        typeof(RecNodePlayback), typeof(RecCard), typeof(RecProcessing), typeof(RecVideo), typeof(RecImage), typeof(RecCleanup),
        typeof(RecStoryData), typeof(RecUIInit),
    };

    public StoryPlayerTests()
    {
        // Wiring is static and outlives the test instance, while xUnit builds a new instance for
        // each test. Without clearing, entries from an earlier test would shift the recorded
        // order.
        Wiring.Clear();
        StorageManager.UsePlayerPrefs();
    }

    public override void Dispose()
    {
        Wiring.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Two plain video nodes: v1 is the start node and v2 the checkpoint. Each call builds new
    /// objects, so a test may turn v1 into a black or image node without affecting another.
    /// </summary>
    private static StoryData SmallStory() => new()
    {
        startNodeId = "v1",
        videoNodes = new List<VideoNode> { new() { nodeId = "v1" }, new() { nodeId = "v2", IsCheckpoint = true } },
    };

    /// <summary>A story screen object, inactive, carrying the player and its view; enabled by the caller.</summary>
    private static (GameObject Screen, Player Player) NewScreen(bool withView = true, bool withRecorders = false)
    {
        var screen = new GameObject("StoryPlayer");
        // Deactivated before components are added, so that the player's enabling waits until the
        // caller has set its fields. The recorders go on before the player and are thus already
        // present when it looks for handlers.
        screen.SetActive(false);
        if (withRecorders)
            foreach (var type in RecordingHandlers) screen.AddComponent(type);
        var player = screen.AddComponent<Player>();
        if (withView) player.view = screen.AddComponent<StoryPlayerView>();
        return (screen, player);
    }

    /// <summary>The first field of the handler (any visibility, base classes included) holding a <typeparamref name="T"/>.</summary>
    private static object? Collaborator<T>(object handler)
    {
        // Walks from the runtime type up through its base classes, since reflection on a recorder
        // does not return the private fields declared in the handler it derives from. A null
        // result means either that no field fits or that the first fitting field is empty.
        for (var type = handler.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            // DeclaredOnly keeps each pass to one class, so the most derived match wins. The
            // field's type must be T or derive from it; a field declared as a more general type is
            // not matched.
            var field = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(f => typeof(T).IsAssignableFrom(f.FieldType));
            if (field != null) return field.GetValue(handler);
        }
        return null;
    }

    // ---------------------------------------------------------------- wiring

    /// <summary>The table's order on a first enable with the story already loaded and every handler already on the object.</summary>
    private static readonly string[] FirstEnableOrder =
    {
        "AchievementHandler", "SystemActivationHandler", "UIPanelOpenHandler", "DialogHandler",
        "TipHandler", "ChoiceHandler", "BGMHandler", "AdHandler", "VariableEffectHandler", "CurrencyViewVisibilityHandler",
        "DeathHandler", "CheckpointHandler", "RandomTimeHandler", "ProductShowcaseHandler", "PreloadHandler", "MemoryHandler",
        "InputHandler", "TipHandler", "EndpointHandler", "PauseHandler", "ShopHandler", "TaskHandler", "JumpHandler",
        // row 23, then row 24 with the node-playback initialiser (no subtitle controller yet: video and clean-up wait for their rows)
        "HackHandler", "TapProgressHandler", "NodeRoutingHandler", "HackHandler", "TapProgressHandler", "NodePlaybackHandler",
        "CardHandler", "NodeProcessingHandler", "VideoPlaybackHandler", "ImageNodeHandler", "ResourceCleanupHandler",
        "StoryDataHandler", "UIInitializationHandler",
    };

    [Fact]
    public void First_enable_initialises_the_handlers_in_table_order_with_story_and_view()
    {
        var (screen, player) = NewScreen(withRecorders: true);
        player.storyData = SmallStory();
        player.memoryManager = MemoryManager.Instance;

        screen.SetActive(true);

        // The list has 36 entries for 33 recorders because three handlers are initialised twice:
        // tip, hack and tap progress. Comparing whole arrays makes a missing, extra or moved call
        // fail.
        Assert.Equal(FirstEnableOrder, Wiring.Select(w => w.Handler).ToArray());
        // The order alone would not show that the handlers were usable, so each recorded call must
        // also have found both story and view already in place.
        Assert.All(Wiring, w => Assert.True(w.HasStory && w.HasView, w.Handler + " initialised without story or view"));
    }

    /// <summary>
    /// The pairs cover both directions of the initialisation order. The ad handler is 8th and must
    /// hold the card handler, which is 30th, whereas the pause handler, 20th, holds the random-time
    /// handler, 13th. The forward references depend on the components already being on the object.
    /// </summary>
    public static IEnumerable<object[]> Collaborators()
    {
        // handler, type of the collaborator it must hold
        yield return new object[] { typeof(AdHandler), typeof(CardHandler) };
        yield return new object[] { typeof(PauseHandler), typeof(RandomTimeHandler) };
        yield return new object[] { typeof(PauseHandler), typeof(ProductShowcaseHandler) };
        yield return new object[] { typeof(MemoryHandler), typeof(PauseHandler) };
        yield return new object[] { typeof(ShopHandler), typeof(PauseHandler) };
        yield return new object[] { typeof(JumpHandler), typeof(VariableEffectHandler) };
        yield return new object[] { typeof(NodeRoutingHandler), typeof(TapProgressHandler) };
        yield return new object[] { typeof(NodeRoutingHandler), typeof(HackHandler) };
        yield return new object[] { typeof(CardHandler), typeof(NodePlaybackHandler) };
        yield return new object[] { typeof(NodeProcessingHandler), typeof(NodeRoutingHandler) };
        yield return new object[] { typeof(NodeProcessingHandler), typeof(ImageNodeHandler) };
        yield return new object[] { typeof(VideoPlaybackHandler), typeof(TapProgressHandler) };
        yield return new object[] { typeof(ImageNodeHandler), typeof(VideoPlaybackHandler) };
        yield return new object[] { typeof(EndpointHandler), typeof(CheckpointHandler) };
        yield return new object[] { typeof(StoryDataHandler), typeof(DeathHandler) };
    }

    [Theory]
    [MemberData(nameof(Collaborators))]
    public void Handlers_already_on_the_object_reach_earlier_rows(Type handlerType, Type collaboratorType)
    {
        var (screen, player) = NewScreen(withRecorders: true);
        player.storyData = SmallStory();
        player.memoryManager = MemoryManager.Instance;
        screen.SetActive(true);

        var handler = screen.GetComponent(handlerType)!;
        // The lookup returns the recorder that stands in for the collaborator's type. The field
        // has to hold this very instance, so a second component created during wiring would fail
        // the check.
        var expected = screen.GetComponent(collaboratorType);
        // The collaborator's type is known only at run time, so the generic helper is closed over
        // it by reflection. Collaborator is private and static, which is why both binding flags
        // are needed.
        var method = typeof(StoryPlayerTests).GetMethod(nameof(Collaborator), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(collaboratorType);
        Assert.Same(expected, method.Invoke(null, new object[] { handler }));
    }

    [Fact]
    public void The_second_enable_wires_the_subtitle_controller_added_at_start()
    {
        var (screen, player) = NewScreen(withRecorders: true);
        player.storyData = SmallStory();
        screen.SetActive(true);
        // The first frame after enabling creates the subtitle controller and render strategy and
        // completes initialisation. The first enable ran before that and so could not wire the
        // controller.
        Host.Step();
        Assert.NotNull(player.subtitleController);
        Assert.NotNull(player.renderStrategy);
        Assert.True(player.IsInitialized);

        screen.SetActive(false);
        // Cleared between switching off and on, so that the list holds only the second enable.
        Wiring.Clear();
        screen.SetActive(true);

        var video = screen.GetComponent<VideoPlaybackHandler>()!;
        Assert.Same(player.subtitleController, Collaborator<SubtitleController>(video));
        // Now the node-playback initialiser inside row 24 wires the video and clean-up handlers as well.
        var names = Wiring.Select(w => w.Handler).ToList();
        var routing = names.IndexOf("NodeRoutingHandler");
        // The slice starts one past the routing handler and takes five names. On a first enable
        // the same slice would read hack, tap progress, node playback, card, node processing; here
        // video and clean-up come before node playback.
        Assert.Equal(
            new[] { "HackHandler", "TapProgressHandler", "VideoPlaybackHandler", "ResourceCleanupHandler", "NodePlaybackHandler" },
            names.Skip(routing + 1).Take(5).ToArray());
    }

    [Fact]
    public void Without_a_view_only_the_endpoint_handler_is_initialised()
    {
        var (screen, player) = NewScreen(withView: false, withRecorders: true);
        player.storyData = SmallStory();

        screen.SetActive(true);

        // The full set of recorders is on the object, so a single entry means that the others were
        // passed over and not that they were missing. The UI initialisation component likewise
        // exists without having been recorded.
        Assert.Equal(new[] { "EndpointHandler" }, Wiring.Select(w => w.Handler).ToArray());
        Assert.False(Wiring[0].HasView);
        Assert.NotNull(screen.GetComponent<UIInitializationHandler>());
    }

    [Fact]
    public void Enabling_copies_the_death_ad_switches_and_clears_the_flags()
    {
        var (screen, player) = NewScreen();
        player.storyData = SmallStory();
        // Set to the opposite of the global switch, so equality after enabling can only come from
        // the copy and not from a matching default. The two flags below are raised for the same
        // reason.
        player.enableDeathForcedAd = !GameGlobalConfig.DeathAd;
        player.isPaused = true;
        player.isProcessingNode = true;

        screen.SetActive(true);

        Assert.Equal(GameGlobalConfig.DeathAd, player.enableDeathForcedAd);
        Assert.Equal(GameGlobalConfig.DeathAdType, player.deathAdType);
        Assert.False(player.IsPaused);
        Assert.False(player.isProcessingNode);
        // NewScreen adds neither of these components, so finding them shows that enabling the
        // player brought them in.
        Assert.NotNull(screen.GetComponent<AdIntegrationService>());
        Assert.NotNull(screen.GetComponent<VideoProgressOverlayController>());
    }

    // ---------------------------------------------------------------- entry without a story

    [Fact]
    public void Enabling_without_a_story_loads_the_default_chapter_file()
    {
        var service = CreateConfigManager();
        service.forceUseLocalConfig = true;
        service.preloadConfigFiles = false;
        service.InitializeConfig();
        // Written before the screen is enabled, because the player has no story and looks for this
        // file during activation. The node ids differ from those of SmallStory, and the count of
        // two confirms that the content came from here.
        WriteResource("GameProduceFiles/Configs/ChaptersData/Chapter1",
            "{\"startNodeId\":\"c1_start\",\"videoNodes\":[{\"nodeId\":\"c1_start\"},{\"nodeId\":\"c1_next\"}]}");
        CreateLogManager(LogTag.StoryPlayer);
        var (screen, player) = NewScreen();

        screen.SetActive(true);

        Assert.NotNull(player.storyData);
        Assert.Equal("c1_start", player.storyData!.startNodeId);
        Assert.Equal(2, player.storyData.videoNodes.Count);
        Assert.True(Log.Has(LogType.Warning, "GameProduceFiles/Configs/ChaptersData/Chapter1"));
    }

    // ---------------------------------------------------------------- processing flags and started nodes

    [Fact]
    public void Processing_flag_combines_both_flags_and_reset_clears_only_the_own()
    {
        var (screen, player) = NewScreen();
        screen.SetActive(true);

        player.SetProcessingNodeState(true);
        Assert.True(player.IsProcessingNode);
        player.ResetProcessingNodeState();
        Assert.False(player.IsProcessingNode);

        // IsProcessingNode is true when either the player's own flag or this handler's flag is
        // set. Resetting the player leaves the handler's flag alone, so the combined value stays
        // true.
        var processing = screen.GetComponent<NodeProcessingHandler>()!;
        processing.isProcessingNode = true;
        player.ResetProcessingNodeState();
        Assert.True(player.IsProcessingNode);
    }

    [Theory]
    [InlineData("ch1", "n1", true)]
    [InlineData("", "n1", false)]
    [InlineData("ch1", "", false)]
    [InlineData(null, "n1", false)]
    [InlineData("ch1", null, false)]
    public void Marking_a_started_node(string? chapter, string? node, bool firstResult)
    {
        var (_, player) = NewScreen();

        Assert.Equal(firstResult, player.MarkNodeAsVisitedInSession(chapter, node));
        // The second call returns false in every case, for one of two reasons: a valid pair is
        // already marked, and a pair with a null or empty part is refused. The count below
        // separates them, 1 for the first and 0 for the second.
        Assert.False(player.MarkNodeAsVisitedInSession(chapter, node));
        Assert.Equal(firstResult, player.IsNodeMarkedInSession(chapter, node));
        Assert.Equal(firstResult ? 1 : 0, player.markedNodesInSession.Count);
        // Another pair sharing the joined key's parts stays unmarked.
        Assert.False(player.IsNodeMarkedInSession("ch", "1_n1"));

        player.ClearMarkedNodesInSession();
        Assert.False(player.IsNodeMarkedInSession(chapter, node));
        // After clearing, "ch1" and "n1" count as new again, so a node can be reported as started
        // once more.
        Assert.True(player.MarkNodeAsVisitedInSession("ch1", "n1"));
    }

    // ---------------------------------------------------------------- playback speed

    [Fact]
    public void Configured_speed_is_1_without_a_speed_controller_and_nothing_without_a_player()
    {
        var (screen, player) = NewScreen(withView: false);
        screen.SetActive(true);
        var engine = new GameObject("Video").AddComponent<VideoPlayer>();
        // Starts at 2 so that the result 1 is a real change: with no speed controller, a video
        // player passed in is set to normal speed. In the second half no player is passed and
        // there is no view to supply one, so the 2 remains.
        engine.playbackSpeed = 2f;

        player.ApplyConfiguredPlaybackSpeed(engine);
        Assert.Equal(1f, engine.playbackSpeed);

        engine.playbackSpeed = 2f;
        player.ApplyConfiguredPlaybackSpeed(); // no view, no player: nothing to change
        Assert.Equal(2f, engine.playbackSpeed);
    }

    [Fact]
    public void Configured_speed_comes_from_the_speed_controller()
    {
        var (screen, player) = NewScreen();
        player.videoSpeedController = screen.AddComponent<VideoSpeedController>();
        screen.SetActive(true);
        var engine = new GameObject("Video").AddComponent<VideoPlayer>();

        player.ApplyConfiguredPlaybackSpeed(engine);

        // Compared with what the controller reports and not with a fixed number, so the test holds
        // whatever speed the controller starts with.
        Assert.Equal(player.videoSpeedController.GetCurrentSpeed(), engine.playbackSpeed);
    }

    // ---------------------------------------------------------------- enable-time audio check

    [Theory]
    [InlineData(null, null, 1f)]       // nothing stored: the near-silent listener is brought back
    [InlineData(1, 0.8f, 1f)]
    [InlineData(0, null, 0.05f)]      // sound switched off: the mute stays
    [InlineData(1, 0.05f, 0.05f)]     // master volume turned down: stays
    [InlineData(7, null, 0.05f)]      // any stored value but 1 reads as off
    public void Audio_check_respects_a_stored_mute(int? volumeEnabled, float? masterVolume, float expected)
    {
        // A null parameter leaves the key unstored, which is a different case from a stored 0.
        // With sound on and a master volume of 0.8 the listener goes to 1, not to 0.8: the stored
        // volume only decides whether the quiet listener is left as it is.
        if (volumeEnabled is { } on) StorageManager.SetInt("VolumeEnabled", on);
        if (masterVolume is { } master) StorageManager.SetFloat("MasterVolume", master);
        AudioListener.volume = 0.05f;
        var (screen, _) = NewScreen();

        screen.SetActive(true);
        // Three steps of 0.1 reach 0.3 s, before the check at 0.5 s, so the listener must still be
        // at 0.05. Five more steps reach 0.8 s and take it past the check.
        Host.Step(3, 0.1);
        Assert.Equal(0.05f, AudioListener.volume); // not before 0.5 s
        Host.Step(5, 0.1);

        Assert.Equal(expected, AudioListener.volume, 3);
    }

    [Fact]
    public void Audio_check_runs_again_after_two_more_seconds()
    {
        AudioListener.volume = 0.05f;
        var (screen, _) = NewScreen();
        screen.SetActive(true);
        Host.Step(6, 0.1);
        Assert.Equal(1f, AudioListener.volume);

        AudioListener.volume = 0.02f;
        // The first check falls at 0.5 s, within the six steps above. These 21 steps add 2.1 s for
        // a total of 2.7 s, which passes the second check two seconds after the first, at 2.5 s.
        Host.Step(21, 0.1);

        Assert.Equal(1f, AudioListener.volume);
    }

    // ---------------------------------------------------------------- teardown

    [Fact]
    public void Clearing_the_video_state_stops_routines_releases_textures_and_clears_flags()
    {
        var (screen, player) = NewScreen();
        player.storyData = SmallStory();
        screen.SetActive(true);
        var current = new RenderTexture(4, 4);
        // Both textures are really created first; otherwise IsCreated would be false from the
        // start and the release could not be observed.
        current.Create();
        var next = new RenderTexture(4, 4);
        next.Create();
        player.currentVideoTexture = current;
        player.nextVideoTexture = next;
        player.isPaused = true;
        player.isProcessingNode = true;

        player.ClearVideoState();

        Assert.Null(player.currentVideoTexture);
        Assert.Null(player.nextVideoTexture);
        Assert.False(current.IsCreated());
        Assert.False(next.IsCreated());
        Assert.False(player.isPaused);
        Assert.False(player.isProcessingNode);
        // The enable-time audio check was stopped with the other routines.
        AudioListener.volume = 0.05f;
        // Thirty steps of 0.1 cover 3 s, past both audio checks at 0.5 s and 2.5 s. A listener
        // still at 0.05 shows that neither ran.
        Host.Step(30, 0.1);
        Assert.Equal(0.05f, AudioListener.volume);
    }

    [Fact]
    public void Destruction_releases_the_textures_and_drops_chapter_complete_subscribers()
    {
        var (screen, player) = NewScreen();
        screen.SetActive(true);
        var texture = new RenderTexture(4, 4);
        texture.Create();
        player.currentVideoTexture = texture;
        var completed = 0;
        player.OnChapterComplete += _ => completed++;
        // Raised once while the player is alive to prove that the subscription works. Without
        // this, an unchanged count after destruction would prove nothing.
        player.TriggerChapterComplete(new ChapterData { chapterId = "ch1" });
        Assert.Equal(1, completed);

        var keptPlayer = player;
        EngineObject.Destroy(screen);
        // Destroy takes effect with the next frame, so the step is needed before the texture and
        // the subscribers are checked. The C# object can still be called afterwards, which is how
        // the event is raised a second time.
        Host.Step();

        Assert.False(texture.IsCreated());
        keptPlayer.TriggerChapterComplete(new ChapterData { chapterId = "ch1" });
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Story_data_references_are_cleared_and_the_clean_up_forwarders_only_warn_without_a_handler()
    {
        var (screen, player) = NewScreen(withView: false);
        // A story is set before enabling, so the player does not go looking for the default
        // chapter file. The node and chapter ids are filled in as well, so that all three null
        // checks at the end see a real change.
        player.storyData = SmallStory();
        player.currentNodeId = "v1";
        player.currentChapterId = "ch1";
        screen.SetActive(true);
        EnableLogging();

        player.ClearCurrentStory(); // the clean-up handler exists but was never initialised: it forwards
        player.ClearStoryDataReferences();

        Assert.Null(player.storyData);
        Assert.Null(player.currentNodeId);
        Assert.Null(player.currentChapterId);
    }

    // ---------------------------------------------------------------- delayed play of the resume node

    private const string PlayAttempt = "[StoryPlayer] NodePlaybackHandler 未初始化，无法播放 nodeId=";

    /// <summary>An enabled screen whose node-playback handler is gone, so a play attempt shows up as its console line.</summary>
    private Player ScreenWithoutPlayback(StoryData story)
    {
        var (screen, player) = NewScreen();
        player.storyData = story;
        screen.SetActive(true);
        // Removed only after enabling, because enabling wires the handler. From then on a play
        // attempt ends in an error line with the node id, which tests can look for and count.
        // Logging is switched on afterwards, so the lines of the wiring itself stay out.
        player.nodePlaybackHandler = null;
        EnableLogging();
        return player;
    }

    [Fact]
    public void Delayed_play_waits_five_seconds_of_game_time_for_an_unprepared_clip()
    {
        var player = ScreenWithoutPlayback(SmallStory());
        player.StartCoroutine(player.DelayedPlayNode("v1"));

        // 45 steps of 0.1 make 4.5 s, just under the limit of 5. The 30 steps with time scale 0
        // would bring the total to 7.5 s if they counted, yet nothing plays. The last 10 steps
        // bring game time to 5.5 s and the wait expires.
        Host.Step(45, 0.1);
        Assert.False(Log.Has(PlayAttempt + "v1"));

        Time.timeScale = 0f;
        Host.Step(30, 0.1);
        Assert.False(Log.Has(PlayAttempt + "v1")); // paused game time does not count
        Time.timeScale = 1f;

        Host.Step(10, 0.1);
        Assert.True(Log.Has(LogType.Warning, "[StoryPlayer] DelayedPlayNode 视频准备超时（5秒），继续播放节点, nodeId=v1"));
        // The count guards against a second play: the expired wait has to lead to exactly one
        // attempt.
        Assert.Equal(1, Log.Count(PlayAttempt + "v1"));
    }

    [Theory]
    [InlineData(true, false, "[StoryPlayer] DelayedPlayNode 检测到黑屏视频节点，跳过视频准备步骤, nodeId=v1")]
    [InlineData(false, true, "[StoryPlayer] DelayedPlayNode 纯图片节点，跳过视频 Prepare 等待, nodeId=v1")]
    public void Delayed_play_of_a_black_or_image_node_plays_after_one_frame(bool black, bool image, string line)
    {
        var story = SmallStory();
        story.videoNodes[0].isBlackScreen = black;
        if (image)
        {
            // The image case sets both the display type and an image path, whereas the
            // black-screen case needs only its flag. Index 0 is v1, the node that is played below.
            story.videoNodes[0].displayType = VideoNodeDisplayType.Image;
            story.videoNodes[0].imagePath = "Images/still";
        }
        var player = ScreenWithoutPlayback(story);
        player.StartCoroutine(player.DelayedPlayNode("v1"));

        // Two steps of 0.01 amount to 0.02 s, far below the five-second limit, so an attempt this
        // early proves that the wait for the clip was skipped.
        Host.Step(2, 0.01);

        Assert.True(Log.Has(line));
        Assert.Equal(1, Log.Count(PlayAttempt + "v1"));
    }

    [Fact]
    public void Clearing_the_video_state_ends_a_pending_delayed_play()
    {
        var player = ScreenWithoutPlayback(SmallStory());
        player.StartCoroutine(player.DelayedPlayNode("v1"));
        // Half a second in, the delayed play is still waiting. The 80 steps after the clear add 8
        // s, well past the five-second limit, so a routine that had survived would have left its
        // line in the log.
        Host.Step(5, 0.1);

        player.ClearVideoState();
        Host.Step(80, 0.1);

        Assert.False(Log.Has(PlayAttempt + "v1"));
    }

    // ---------------------------------------------------------------- forwarding and lookup

    [Fact]
    public void Forwarders_without_handlers_log_and_drop_the_request()
    {
        // The screen is never activated, so the player has no handlers to forward to. Each call
        // has to return instead of throwing: PlayMemory gives false, the node lookup gives an
        // empty list, and a null node id is written as "null" in the message.
        var (_, player) = NewScreen(withView: false);
        EnableLogging();

        player.PlayNode(null, true);
        player.ProcessNode("x", true, "test");
        Assert.False(player.PlayMemory("m1"));
        Assert.Empty(player.GetNextNodesRecursively("x", 3));

        Assert.True(Log.Has(LogType.Error, "[StoryPlayer] NodePlaybackHandler 未初始化，无法播放 nodeId=null"));
        Assert.True(Log.Has(LogType.Error, "【PlayNode】❌ NodePlaybackHandler 未初始化！无法播放节点"));
        Assert.True(Log.Has(LogType.Error, "[StoryPlayer] ProcessNode: NodeProcessingHandler 未初始化 nodeId=x"));
        Assert.True(Log.Has(LogType.Error, "MemoryHandler未初始化，无法播放记忆"));
    }

    [Theory]
    [InlineData("v1", true)]
    [InlineData("c1", true)]
    [InlineData("[跳转节点]anything", true)]
    [InlineData("missing", false)]
    [InlineData("", false)]
    public void Node_existence(string id, bool exists)
    {
        var (_, player) = NewScreen(withView: false);
        player.storyData = SmallStory();
        // Adds a node outside the video list, so "c1" shows that the search also covers choice
        // nodes. The id with the bracketed jump prefix matches no node in the story and is still
        // accepted, while an empty id is rejected.
        player.storyData.choiceNodes = new List<ChoiceNode> { new() { nodeId = "c1" } };

        Assert.Equal(exists, player.ValidateNodeExists(id));
    }

    [Theory]
    [InlineData("v2", "v1")]   // on a checkpoint: the start node
    [InlineData("v1", "v2")]   // else the first checkpoint (no saved one)
    public void Last_checkpoint_before_the_current_node(string current, string expected)
    {
        var (_, player) = NewScreen(withView: false);
        player.storyData = SmallStory();
        // With v2 current, which is itself the checkpoint, the answer is the start node v1. With
        // v1 current and no saved checkpoint, the answer is v2, although v2 comes after v1 in the
        // list, so the result need not precede the current node.
        player.currentNodeId = current;

        Assert.Equal(expected, player.GetLastCheckpointBeforeCurrent());
    }
}
