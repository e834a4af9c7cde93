/*
 * Checks the handlers that open product showcases and the shop, mainly where something is switched
 * off or absent. The showcase handler reacts to played-node events on the bus: with the commerce
 * gate open it starts its controller for a showcase node and stops it at the next plain one. The
 * tests set the gate through EnabledOverride, which the base class resets, and read the outcome
 * from a recording controller and from the log. The shop tests go through the player's OpenShop
 * instead of the bus.
 */
using Engine;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;

namespace Game.Tests.StoryPlayer;

/// <summary>A showcase controller that records what it is asked to do.</summary>
internal sealed class RecordingShowcaseController : ProductShowcaseController
{
    public readonly List<string?> Started = new();
    public int Stopped;

    public override void StartShowcase(VideoNode? node)
    {
        Started.Add(node?.nodeId);
        // The active flag is kept up along with the record, so code that asks whether a showcase
        // is running gets a truthful answer from this replacement too.
        isShowcaseActive = true;
    }

    public override void StopShowcase()
    {
        Stopped++;
        isShowcaseActive = false;
    }
}

public sealed class SmallHandlersShowcaseTests : SmallHandlersTestBase
{
    /// <summary>
    /// The prefix ends just before the decision value, so a test can add True or False with the
    /// reason, or check that no decision was logged at all.
    /// </summary>
    private const string Decision = "[CommerceReview] ProductShowcaseHandler.OnVideoNodePlayed -> allowed=";

    private static VideoNode Showcase(string id) => new() { nodeId = id, videoClipPath = id + ".mp4", isProductShowcase = true };

    /// <summary>
    /// Without a controller the handler is initialised with null, which is the case the warning and
    /// error tests need. Calling it again in the same test adds a second handler to the same screen
    /// object.
    /// </summary>
    private (ProductShowcaseHandler Handler, RecordingShowcaseController? Controller) Wire(bool withController = true)
    {
        var controller = withController ? Root.AddComponent<RecordingShowcaseController>() : null;
        var handler = Root.AddComponent<ProductShowcaseHandler>();
        handler.Initialize(new StoryData(), View, controller);
        return (handler, controller);
    }

    /// <summary>
    /// The base class sets the override to null, so the value read here is the service's own answer
    /// and not one chosen by a test.
    /// </summary>
    [Fact]
    public void A_build_without_the_showcase_configuration_keeps_the_showcase_off() =>
        Assert.False(CommerceShopRuntimeService.IsCommerceShopEnabled);

    [Fact]
    public void A_showcase_node_while_the_commerce_shop_is_off_shows_nothing_and_logs_the_decision()
    {
        var (_, controller) = Wire();

        StoryPlayerEventBus.PublishVideoNodePlayed(Showcase("s1"));

        Assert.Empty(controller!.Started);
        // The expected text stops after "commerceOk=", so the gate details that follow it in the
        // log are not pinned down.
        Assert.True(Log.Has(Decision + "False, reason=总开关/审核门禁跳过浮卡 nodeId=s1 | commerceOk="));
    }

    [Fact]
    public void A_showcase_node_with_the_shop_on_starts_and_the_next_plain_node_stops_it()
    {
        // The gate has to be opened before the event is published, because the handler decides
        // while it handles the event.
        CommerceShopRuntimeService.EnabledOverride = true;
        var (_, controller) = Wire();

        StoryPlayerEventBus.PublishVideoNodePlayed(Showcase("s1"));
        Assert.Equal(new[] { "s1" }, controller!.Started);
        Assert.True(Log.Has(Decision + "True, reason=启动节点浮卡 nodeId=s1 | "));

        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode { nodeId = "v2", videoClipPath = "v2.mp4" });
        Assert.Equal(1, controller.Stopped);

        // Nothing is running any more: a further plain node has nothing to stop.
        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode { nodeId = "v3", videoClipPath = "v3.mp4" });
        Assert.Equal(1, controller.Stopped);
    }

    [Fact]
    public void A_showcase_node_without_a_controller_warns()
    {
        // With the gate open the handler gets as far as the missing controller. The warning then
        // takes the place of the decision line, whose absence is checked as well.
        CommerceShopRuntimeService.EnabledOverride = true;
        Wire(withController: false);

        StoryPlayerEventBus.PublishVideoNodePlayed(Showcase("s1"));

        Assert.True(Log.Has(LogType.Warning, "[ProductShowcaseHandler] 带货控制器为空，无法启动带货展示: s1"));
        Assert.False(Log.Has(Decision));
    }

    /// <summary>
    /// Each row leaves out exactly one of the two, so the message shows which check reported it.
    /// The gate is not opened here, so these errors on a direct call do not depend on it.
    /// </summary>
    [Theory]
    [InlineData(false, true, "[ProductShowcaseHandler] 带货控制器未设置，无法启动展示")]
    [InlineData(true, false, "[ProductShowcaseHandler] StartProductShowcase: node为null")]
    public void Starting_without_a_controller_or_a_node_logs_the_error(bool withController, bool withNode, string error)
    {
        var (handler, controller) = Wire(withController);

        handler.StartProductShowcase(withNode ? Showcase("s1") : null);

        Assert.True(Log.Has(LogType.Error, error));
        Assert.True(controller == null || controller.Started.Count == 0);
    }

    [Fact]
    public void Stopping_asks_the_controller_and_is_harmless_without_one()
    {
        var (handler, controller) = Wire();
        handler.StopProductShowcase();
        Assert.Equal(1, controller!.Stopped);

        // A second handler is wired with no controller at all; the test passes if this call
        // returns without throwing.
        var (bare, _) = Wire(withController: false);
        bare.StopProductShowcase();
    }
}

/// <summary>
/// Opens the shop through the player, once with no shop controller and once with a controller on a
/// switched-off object. The second case gives the controller's own error, which shows that the
/// handler passed the call on. The base class leaves the player disabled with no handlers wired, so
/// the test assigns the shop handler by hand.
/// </summary>
public sealed class SmallHandlersShopTests : SmallHandlersTestBase
{
    [Theory]
    [InlineData(false, "商店控制器未设置，无法打开商店")]
    [InlineData(true, "[ShopController] 商店控制器未激活，无法打开商店")]
    public void Opening_the_shop_goes_to_the_shop_controller_or_reports_its_absence(bool withController, string error)
    {
        ShopController? controller = null;
        if (withController)
        {
            var host = new GameObject("Shop");
            controller = host.AddComponent<ShopController>();
            host.SetActive(false);
        }
        var handler = Root.AddComponent<ShopHandler>();
        handler.Initialize(new StoryData(), View, Player, controller, null);
        Player.shopHandler = handler;

        Player.OpenShop();

        Assert.True(Log.Has(LogType.Error, error));
        // Exactly one error may be logged, so the handler must not add its own message to the one
        // from the controller.
        Assert.Equal(1, Log.Lines.Count(l => l.Type == LogType.Error));
    }
}
