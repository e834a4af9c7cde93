/*
 * Tests the static story event bus, mostly by reflection, so one theory can run over each event
 * name. From a name the helpers derive the delegate type, its payload types, the matching
 * publisher and a set of sample arguments, and Recorder compiles a listener that fits the
 * delegate. The theories subscribe such recorders, publish through the bus and compare what was
 * collected. The later tests use typed listeners to pin down order, duplicates and changes to the
 * subscriptions while an event is being published.
 */
using System.Linq.Expressions;
using System.Reflection;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryPlayer;

/// <summary>
/// The bus is static, so its listeners outlive a test. The test framework makes a new instance for
/// each case, so clearing in both the constructor and Dispose keeps listeners from leaking in or
/// out.
/// </summary>
public sealed class EventBusTests : IDisposable
{
    public EventBusTests() => StoryPlayerEventBus.ClearAllSubscriptions();

    public void Dispose() => StoryPlayerEventBus.ClearAllSubscriptions();

    /// <summary>
    /// Written by hand instead of read from the bus, so an event added or removed there fails the
    /// comparison below. A new event must be added here, and its payload types must be known to
    /// SampleArgs.
    /// </summary>
    private static readonly string[] EventNames =
    {
        "OnNodePlayRequested", "OnVideoNodePlayed", "OnNodeComplete", "OnProcessNextNodeRequested",
        "OnDialogStarted", "OnDialogTypingComplete", "OnDialogClick", "OnDialogComplete",
        "OnDialogAllSegmentsComplete", "OnChoiceNodeShown", "OnChoiceSetShown", "OnChoiceSelected",
        "OnChoiceAdRequired", "OnChoiceAdComplete", "OnCardNodeShown", "OnCardSelected", "OnCardAdComplete",
        "OnBGMNodePlayed", "OnBGMComplete", "OnVariableEffectApplied", "OnVariableBarShown",
        "OnDeadpointTriggered", "OnCheckpointNodeRequested", "OnCheckpointSaved", "OnCheckpointLoaded",
        "OnImageNodePlayed", "OnImageNodeComplete",
    };

    /// <summary>
    /// Gives the theories one case per name, so a failure points at the event concerned.
    /// </summary>
    public static TheoryData<string> AllEvents()
    {
        var data = new TheoryData<string>();
        foreach (var name in EventNames) data.Add(name);
        return data;
    }

    private static EventInfo Event(string name) =>
        typeof(StoryPlayerEventBus).GetEvent(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new InvalidOperationException("no event " + name);

    /// <summary>
    /// A delegate's signature is that of its Invoke method, so the payload types come from there
    /// and follow any change to the event's type.
    /// </summary>
    private static Type[] PayloadTypes(string name) =>
        Event(name).EventHandlerType!.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();

    /// <summary>
    /// Swaps the prefix "On" for "Publish": "OnBGMComplete" leads to PublishBGMComplete. The
    /// payload types take part in the lookup, so a publisher whose parameters do not fit the event
    /// is not found and the test throws.
    /// </summary>
    private static MethodInfo Publisher(string name) =>
        typeof(StoryPlayerEventBus).GetMethod("Publish" + name[2..], BindingFlags.Public | BindingFlags.Static, PayloadTypes(name))
        ?? throw new InvalidOperationException("no publisher for " + name);

    /// <summary>A distinct argument per position, so a swapped or dropped argument shows.</summary>
    private static object[] SampleArgs(string name) =>
        PayloadTypes(name).Select((t, i) => t switch
        {
            _ when t == typeof(string) => (object)("id-" + i),
            _ when t == typeof(bool) => true,
            _ when t == typeof(VideoNode) => new VideoNode(),
            _ when t == typeof(ChoiceNode) => new ChoiceNode(),
            _ when t == typeof(CardNode) => new CardNode(),
            _ when t == typeof(BGMNode) => new BGMNode(),
            _ when t == typeof(BaseNode) => new JumpNode(),
            _ when t == typeof(List<ChoiceNode>) => new List<ChoiceNode> { new() },
            _ => throw new InvalidOperationException("unexpected payload type " + t),
        }).ToArray();

    /// <summary>A listener of the event's own delegate type that records the event's name and arguments.</summary>
    private static Delegate Recorder(string name, List<(string Event, object?[] Args)> calls)
    {
        // Delegate types differ from event to event, so the listener is built at run time. For a
        // two-argument event it amounts to (p0, p1) => record(new object[] { p0, p1 }).
        var type = Event(name).EventHandlerType!;
        var parameters = type.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        Action<object?[]> record = args => calls.Add((name, args));
        // Convert is needed because an object array initialiser takes no bool expression as it
        // stands; it boxes value types and leaves references the same object.
        var body = Expression.Invoke(Expression.Constant(record),
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))));
        return Expression.Lambda(type, body, parameters).Compile();
    }

    [Fact]
    public void TheBusOffersExactlyTheTwentySevenEventsEachWithItsPublisher()
    {
        var declared = typeof(StoryPlayerEventBus).GetEvents(BindingFlags.Public | BindingFlags.Static).Select(e => e.Name);
        Assert.Equal(EventNames.OrderBy(n => n), declared.OrderBy(n => n));
        // Publisher throws when no method matches, so this loop proves that each event has one as
        // well as that it returns nothing.
        foreach (var name in EventNames) Assert.Equal(typeof(void), Publisher(name).ReturnType);
    }

    [Theory]
    [MemberData(nameof(AllEvents))]
    public void PublishingRaisesOnlyItsOwnEventWithTheArgumentsUnchanged(string name)
    {
        var calls = new List<(string Event, object?[] Args)>();
        // Listeners go on the whole set of events, not just the tested one, so a publisher that
        // raises a wrong or an additional event gives a second or misnamed call.
        foreach (var other in EventNames) Event(other).AddEventHandler(null, Recorder(other, calls));
        var args = SampleArgs(name);

        Publisher(name).Invoke(null, args);

        var call = Assert.Single(calls);
        Assert.Equal(name, call.Event);
        Assert.Equal(args.Length, call.Args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            // A bool is unboxed for the call and boxed again by the recorder, so it can only be
            // compared by value. Other arguments must arrive as the very same object, which also
            // rules out copies.
            if (args[i] is bool) Assert.Equal(args[i], call.Args[i]);
            else Assert.Same(args[i], call.Args[i]);
        }
    }

    [Theory]
    [MemberData(nameof(AllEvents))]
    public void PublishingWithoutListenersReturnsNormally(string name)
    {
        var calls = new List<(string Event, object?[] Args)>();
        var recorder = Recorder(name, calls);
        // Adding and then removing a listener tests the state after the last one has left, not
        // just an event that was never used. The recorder must be kept in a variable so that the
        // same delegate is removed.
        Event(name).AddEventHandler(null, recorder);
        Event(name).RemoveEventHandler(null, recorder);

        Publisher(name).Invoke(null, SampleArgs(name));

        Assert.Empty(calls);
    }

    [Theory]
    [MemberData(nameof(AllEvents))]
    public void ClearAllSubscriptionsEmptiesEveryList(string name)
    {
        var calls = new List<(string Event, object?[] Args)>();
        // The whole bus is filled before the clear. A list that was left out would show when its
        // own name comes round as the theory case.
        foreach (var other in EventNames) Event(other).AddEventHandler(null, Recorder(other, calls));

        StoryPlayerEventBus.ClearAllSubscriptions();
        Publisher(name).Invoke(null, SampleArgs(name));

        Assert.Empty(calls);
    }

    [Fact]
    public void ListenersRunInSubscriptionOrderAndTwiceRegisteredRunsTwice()
    {
        var order = new List<string>();
        // Kept in variables because removal needs an equal delegate; two lambdas written
        // separately do not match.
        Action<VideoNode> a = _ => order.Add("a");
        Action<VideoNode> b = _ => order.Add("b");
        StoryPlayerEventBus.OnVideoNodePlayed += a;
        StoryPlayerEventBus.OnVideoNodePlayed += b;
        StoryPlayerEventBus.OnVideoNodePlayed += a;

        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode());
        Assert.Equal(new[] { "a", "b", "a" }, order);

        // Unsubscribing takes out one registration; an absent listener changes nothing.
        order.Clear();
        StoryPlayerEventBus.OnVideoNodePlayed -= a;
        StoryPlayerEventBus.OnVideoNodePlayed -= _ => order.Add("never registered");
        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode());
        // Three registrations less one leave two, one of each. The order is deliberately left out
        // of these checks, so they hold whichever "a" is taken out.
        Assert.Equal(2, order.Count);
        Assert.Contains("a", order);
        Assert.Contains("b", order);
    }

    [Fact]
    public void AListenerThatUnsubscribesDuringPublicationStillLetsTheRestRunAndIsGoneAfterwards()
    {
        var calls = new List<string>();
        Action<string?> later = id => calls.Add("later:" + id);
        // Assigned in two steps because the lambda refers to itself; the variable must exist
        // before the body can capture it.
        Action<string?>? self = null;
        self = id =>
        {
            calls.Add("self:" + id);
            StoryPlayerEventBus.OnDeadpointTriggered -= self;
            // Removing a listener that is still ahead in this publication only affects later ones.
            StoryPlayerEventBus.OnDeadpointTriggered -= later;
        };
        StoryPlayerEventBus.OnDeadpointTriggered += self;
        StoryPlayerEventBus.OnDeadpointTriggered += later;

        StoryPlayerEventBus.PublishDeadpointTriggered("n1");
        StoryPlayerEventBus.PublishDeadpointTriggered("n2");

        // During "n1" both listeners are removed, yet "later" still gets its turn, so a
        // publication works on the listeners it began with. "n2" then reaches nobody.
        Assert.Equal(new[] { "self:n1", "later:n1" }, calls);
    }

    [Fact]
    public void AListenerSubscribedDuringPublicationRunsFromTheNextPublication()
    {
        var calls = new List<string>();
        Action<VideoNode> added = n => calls.Add("added:" + n.nodeId);
        // Keeps the first listener from subscribing "added" again at each publication. Without it
        // the second publication would register a second copy.
        var subscribed = false;
        StoryPlayerEventBus.OnProcessNextNodeRequested += n =>
        {
            calls.Add("first:" + n.nodeId);
            if (subscribed) return;
            subscribed = true;
            StoryPlayerEventBus.OnProcessNextNodeRequested += added;
        };

        StoryPlayerEventBus.PublishProcessNextNodeRequested(new VideoNode { nodeId = "v1" });
        // The listener added during "v1" has not run for "v1"; it appears first with "v2", after
        // the one that was there before it.
        Assert.Equal(new[] { "first:v1" }, calls);

        StoryPlayerEventBus.PublishProcessNextNodeRequested(new VideoNode { nodeId = "v2" });
        Assert.Equal(new[] { "first:v1", "first:v2", "added:v2" }, calls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyNodeIdsArePassedOnUnchanged(string? nodeId)
    {
        var received = new List<string?>();
        StoryPlayerEventBus.OnCheckpointSaved += id => received.Add(id);
        // The second argument is the id under test; the list of choices is ignored.
        StoryPlayerEventBus.OnChoiceSetShown += (_, id) => received.Add(id);

        StoryPlayerEventBus.PublishCheckpointSaved(nodeId);
        StoryPlayerEventBus.PublishChoiceSetShown(new List<ChoiceNode>(), nodeId);

        // Null and "" must stay distinct: with null the expected pair is two nulls, with "" two
        // empty strings, so a publisher that turned one into the other would fail.
        Assert.Equal(new[] { nodeId, nodeId }, received);
    }
}
