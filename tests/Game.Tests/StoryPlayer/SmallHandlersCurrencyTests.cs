/*
 * Tests which currency bars are visible while a story plays. The handler picks the bar by its tag,
 * hides it on Initialize, and then reacts to the static StoryPlayerEventBus whenever a video node
 * is published, according to that node's currencyViewMode. Bars are normally created before the
 * handler, because Initialize already searches for them. Two kinds of hiding must be kept apart: a
 * collapsed bar stays active but is transparent and takes no input, while a switched-off bar has
 * an inactive GameObject.
 */
using Engine;
using Engine.UI;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;

namespace Game.Tests.StoryPlayer;

public sealed class SmallHandlersCurrencyTests : SmallHandlersTestBase
{
    /// <summary>
    /// A null parent leaves the bar at the scene root, outside the story view. The object is
    /// switched off only after the component is added.
    /// </summary>
    private CurrencyView Bar(string name, Transform? parent, bool tagged, bool active = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        if (tagged) go.tag = CurrencyViewVisibilityHandler.DefaultStoryCurrencyViewTag;
        var bar = go.AddComponent<CurrencyView>();
        go.SetActive(active);
        return bar;
    }

    private CurrencyViewVisibilityHandler NewHandler()
    {
        var handler = Root.AddComponent<CurrencyViewVisibilityHandler>();
        handler.Initialize(new StoryData(), View);
        return handler;
    }

    /// <summary>
    /// Requires the object to be active, so a bar that is merely switched off doesn't count as
    /// collapsed.
    /// </summary>
    private static bool Collapsed(CurrencyView bar) =>
        bar.gameObject.activeSelf && bar.canvasGroup!.alpha == 0f && !bar.canvasGroup.blocksRaycasts && !bar.canvasGroup.interactable;

    /// <summary>
    /// Not the plain opposite of Collapsed: a switched-off bar is neither, which is why the mode
    /// test checks both.
    /// </summary>
    private static bool Shown(CurrencyView bar) =>
        bar.gameObject.activeSelf && bar.canvasGroup!.alpha == 1f && bar.canvasGroup.blocksRaycasts && bar.canvasGroup.interactable;

    /// <summary>
    /// The file is written before the reset because the helper keeps its earlier result; without
    /// ResetCache a cached channel would hide the new one.
    /// </summary>
    private static void LiveRoomBuild(string channel)
    {
        var file = Path.Combine(Application.resourcesPath, "GameProduceFiles/Configs/BuildConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"androidDistributionChannel\":\"" + channel + "\"}");
        LiveRoomChannelHelper.ResetCache();
    }

    [Fact]
    public void Initialising_collapses_the_tagged_story_bar_even_when_it_was_switched_off()
    {
        var story = Bar("StoryBar", View.transform, tagged: true, active: false);
        var shop = Bar("ShopBar", View.transform, tagged: false);

        var handler = NewHandler();

        Assert.Same(story, handler.resolvedCurrencyView);
        // The bar began switched off, and Collapsed needs an active object, so Initialize must
        // have switched it on while making it invisible.
        Assert.True(Collapsed(story));
        Assert.True(Shown(shop));
    }

    public static IEnumerable<object?[]> Modes()
    {
        // mode, story bar shown afterwards, other bar still active afterwards
        yield return new object?[] { VideoNodeCurrencyViewMode.Show, true, false };
        // Inherit changes neither bar. The story bar counts as shown only because the test shows
        // it first.
        yield return new object?[] { VideoNodeCurrencyViewMode.Inherit, true, true };
        yield return new object?[] { VideoNodeCurrencyViewMode.Hide, false, true };
        // A node with no mode behaves like Hide, not like Inherit.
        yield return new object?[] { null, false, true };
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_video_node_shows_keeps_or_hides_the_story_bar_by_its_mode(VideoNodeCurrencyViewMode? mode, bool storyShown, bool otherActive)
    {
        var story = Bar("StoryBar", View.transform, tagged: true);
        var other = Bar("ShopBar", View.transform, tagged: false);
        NewHandler();
        // Starting from a shown bar separates Inherit from Hide; from a collapsed one both would
        // end the same.
        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode { nodeId = "shown", currencyViewMode = VideoNodeCurrencyViewMode.Show });
        Assert.True(Shown(story));
        Assert.False(other.gameObject.activeSelf);
        // Show has just switched this bar off. Turning it on again reveals whether the node under
        // test switches it off itself.
        other.gameObject.SetActive(true);

        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode { nodeId = "v", currencyViewMode = mode });

        Assert.Equal(storyShown, Shown(story));
        Assert.Equal(!storyShown, Collapsed(story));
        Assert.Equal(otherActive, other.gameObject.activeSelf);
    }

    /// <summary>
    /// The tag decides, not the position: the untagged bar inside the view isn't taken as a
    /// substitute.
    /// </summary>
    [Fact]
    public void A_tagged_bar_outside_the_story_view_is_found_in_the_scene()
    {
        var outside = Bar("SceneBar", null, tagged: true);
        var inside = Bar("ShopBar", View.transform, tagged: false);

        NewHandler();

        Assert.True(Collapsed(outside));
        Assert.True(Shown(inside));
    }

    [Fact]
    public void Without_a_tagged_bar_nothing_is_touched_and_a_story_clear_hides_the_bar_again()
    {
        var untagged = Bar("ShopBar", View.transform, tagged: false);
        var handler = NewHandler();
        Assert.True(Shown(untagged));

        var story = Bar("StoryBar", View.transform, tagged: true);
        // The tagged bar was created after Initialize found none, so the handler has to search
        // again when a node is played.
        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode { nodeId = "v", currencyViewMode = VideoNodeCurrencyViewMode.Show });
        Assert.True(Shown(story));

        handler.ResetForStoryClear();

        Assert.True(Collapsed(story));
    }

    [Theory]
    [InlineData(VideoNodeCurrencyViewMode.Show)]
    [InlineData(VideoNodeCurrencyViewMode.Inherit)]
    [InlineData(null)]
    public void On_a_build_that_hides_the_system_chrome_every_bar_in_scope_is_switched_off(VideoNodeCurrencyViewMode? mode)
    {
        LiveRoomBuild("liveroom");
        var story = Bar("StoryBar", View.transform, tagged: true);
        var other = Bar("ShopBar", View.transform, tagged: false);
        var outside = Bar("OutsideBar", null, tagged: false);

        NewHandler();
        Assert.False(story.gameObject.activeSelf);
        // Initialize has already switched the bar off. Switching it on again shows that the node
        // event enforces this too, even for Show.
        story.gameObject.SetActive(true);

        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode { nodeId = "v", currencyViewMode = mode });

        Assert.False(story.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
        // Scope ends at the story view: an untagged bar at the scene root is left alone.
        Assert.True(outside.gameObject.activeSelf);
    }

    [Fact]
    public void Initialising_twice_and_re_enabling_leave_one_node_listener()
    {
        var handler = NewHandler();
        handler.Initialize(new StoryData(), View);
        handler.enabled = false;
        handler.enabled = true;

        // Reads the event's private backing field by name, so renaming the event breaks this
        // lookup. The field is static, so a listener left over from elsewhere would be counted
        // too.
        var field = typeof(StoryPlayerEventBus).GetField("OnVideoNodePlayed", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        var listeners = (Delegate?)field!.GetValue(null);
        Assert.Single(listeners!.GetInvocationList());
    }
}
