/*
 * Checks that a story-player handler keeps its event-bus subscription in step with its life:
 * added, initialised, disabled, enabled and destroyed. ProbeHandler records the subscribe and
 * unsubscribe calls and counts the events it hears, and Registrations turns that count into the
 * number of live subscriptions. The bus is static, so it is cleared before and after each test;
 * otherwise listeners left by one test would still hear the events of the next.
 */
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryPlayer;

public sealed class BaseNodeHandlerTests : GameTestBase
{
    /// <summary>A handler that listens to video-node starts on the bus, as most real handlers do.</summary>
    private sealed class ProbeHandler : BaseNodeHandler
    {
        /// <summary>
        /// A listener registered twice is called twice for one event, so this count reveals double
        /// subscriptions.
        /// </summary>
        public int Heard;
        public readonly List<string> Calls = new();

        private void OnVideoNodePlayed(VideoNode node) => Heard++;

        protected override void SubscribeEvents()
        {
            Calls.Add("subscribe");
            StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;
        }

        protected override void UnsubscribeEvents()
        {
            Calls.Add("unsubscribe");
            // Removing a listener that is not registered does nothing, so a surplus unsubscribe
            // call does no harm.
            StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
        }
    }

    public BaseNodeHandlerTests() => StoryPlayerEventBus.ClearAllSubscriptions();

    public override void Dispose()
    {
        StoryPlayerEventBus.ClearAllSubscriptions();
        base.Dispose();
    }

    private static ProbeHandler NewHandler() => new GameObject("StoryPlayer").AddComponent<ProbeHandler>();

    /// <summary>A view on an inactive object: only its identity matters here, not its start-up.</summary>
    private static StoryPlayerView NewView()
    {
        var go = new GameObject("StoryPlayerView");
        // The object is switched off before the component is added, because on an active object
        // the start-up would run during the add.
        go.SetActive(false);
        return go.AddComponent<StoryPlayerView>();
    }

    /// <summary>How many times the handler's listener is registered: one publication, counted.</summary>
    private static int Registrations(ProbeHandler handler)
    {
        // Taking the difference makes the result independent of events heard earlier, so the
        // helper can be called repeatedly within a test.
        var before = handler.Heard;
        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode());
        return handler.Heard - before;
    }

    /// <summary>
    /// The handler is enabled as soon as it is added, but it has no story or view yet, so enabling
    /// must not subscribe it. Initialize has to be called first.
    /// </summary>
    [Fact]
    public void AFreshlyAddedHandlerIsEnabledButSubscribesNothing()
    {
        var handler = NewHandler();

        Assert.True(handler.enabled && handler.gameObject.activeInHierarchy);
        Assert.DoesNotContain("subscribe", handler.Calls);
        Assert.Equal(0, Registrations(handler));
    }

    /// <summary>
    /// Initialize subscribes even when the story or view is null, unlike enabling, which needs
    /// both. A second call must first drop the earlier subscription, or each event would be handled
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ReinitialisingUnsubscribesFirstAndLeavesOneRegistration(bool firstStory, bool firstView)
    {
        var handler = NewHandler();
        handler.Initialize(firstStory ? new StoryData() : null, firstView ? NewView() : null);
        Assert.Equal(1, Registrations(handler));

        var story = new StoryData();
        var view = NewView();
        // Leaves only the calls of the second run. The count alone could not prove their order:
        // from one registration, subscribing and then unsubscribing goes 1, 2, 1 and ends at the
        // same number.
        handler.Calls.Clear();
        handler.Initialize(story, view);

        Assert.Equal(new[] { "unsubscribe", "subscribe" }, handler.Calls);
        Assert.Equal(1, Registrations(handler));
        Assert.Same(story, handler.storyData);
        Assert.Same(view, handler.view);
    }

    /// <summary>
    /// A destroyed view compares equal to null although the reference is still held. Unsubscribing
    /// must therefore not depend on the old view being alive, or this case would end with two
    /// registrations.
    /// </summary>
    [Fact]
    public void ReinitialisingAfterTheFirstViewWasDestroyedLeavesOneRegistration()
    {
        var handler = NewHandler();
        var firstView = NewView();
        handler.Initialize(null, firstView);
        EngineObject.DestroyImmediate(firstView.gameObject);

        handler.Initialize(new StoryData(), NewView());

        Assert.Equal(1, Registrations(handler));
    }

    [Fact]
    public void NullStoryAndViewAreStoredToo()
    {
        var handler = NewHandler();
        handler.Initialize(new StoryData(), NewView());

        handler.Initialize(null, null);

        Assert.Null(handler.storyData);
        // Tests the reference itself, not the engine's equality, which would also accept a
        // destroyed view.
        Assert.True(handler.view is null);
    }

    /// <summary>
    /// Disabling removes the subscription in each case, and enabling restores it only if story and
    /// view are both present. With a story but no view the count goes from 1 after Initialize to 0,
    /// and stays 0 after enabling.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 1)]
    [InlineData(true, false, false, 0)]
    [InlineData(false, true, false, 0)]
    [InlineData(false, false, false, 0)]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, true, 0)]
    public void DisablingUnsubscribesAndEnablingResubscribesOnlyWithStoryAndView(
        bool hasStory, bool hasView, bool viaObject, int afterEnable)
    {
        var handler = NewHandler();
        handler.Initialize(hasStory ? new StoryData() : null, hasView ? NewView() : null);

        // Switching off the whole object and switching off just the component must have the same
        // effect.
        if (viaObject) handler.gameObject.SetActive(false);
        else handler.enabled = false;
        Assert.Equal(0, Registrations(handler));

        if (viaObject) handler.gameObject.SetActive(true);
        else handler.enabled = true;
        Assert.Equal(afterEnable, Registrations(handler));

        // A second round trip still leaves at most one registration.
        handler.enabled = false;
        handler.enabled = true;
        Assert.Equal(afterEnable, Registrations(handler));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void DestroyingUnsubscribesEvenAHandlerInitialisedWhileDisabled(bool initialisedWhileDisabled, bool immediate)
    {
        var handler = NewHandler();
        // Initialising a disabled handler subscribes it, and no disable hook will follow on destruction.
        if (initialisedWhileDisabled) handler.enabled = false;
        handler.Initialize(new StoryData(), NewView());
        Assert.Equal(1, Registrations(handler));

        // The immediate route removes only the component, at once. The other destroys the whole
        // object, which takes effect only after a frame has run, hence the step.
        if (immediate) EngineObject.DestroyImmediate(handler);
        else
        {
            EngineObject.Destroy(handler.gameObject);
            Host.Step();
        }

        Assert.Equal(0, Registrations(handler));
        // The C# reference still exists; the engine's equality operator reports a destroyed
        // component as null.
        Assert.True(handler == null);
    }

    [Theory]
    [InlineData("v1")]
    [InlineData("")]
    [InlineData(null)]
    public void CurrentNodeIdReadsBackWhatWasSet(string? nodeId)
    {
        var handler = NewHandler();
        // Set first so that null and "" have something to overwrite; a setter that ignored them
        // would leave "earlier" behind.
        handler.SetCurrentNodeId("earlier");

        handler.SetCurrentNodeId(nodeId);

        Assert.Equal(nodeId, handler.GetCurrentNodeId());
        Assert.Equal(nodeId, handler.currentNodeId);
    }
}
