using System.Reflection;
using Engine;
using Engine.Video;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.UI;
using Player = ZududIvedUdozivavu.Controllers.StoryPlayer;

namespace Game.Tests.StoryPlayer;

/// <summary>
/// The story screen with its player switched off (no handlers wired), logging on, and the static state the
/// small handlers read (bus listeners, channel answers, the showcase gate) reset around each test.
/// </summary>
public abstract class SmallHandlersTestBase : GameTestBase
{
    protected SmallHandlersTestBase()
    {
        StoryPlayerEventBus.ClearAllSubscriptions();
        LiveRoomChannelHelper.ResetCache();
        CommerceShopRuntimeService.EnabledOverride = null;
        EnableLogging();
        Root = StoryScreenBuilder.Build();
        Player = Root.GetComponent<Player>()!;
        Player.enabled = false;
        Root.SetActive(true);
        Host.Step();
        View = Root.GetComponent<StoryPlayerView>()!;
    }

    protected GameObject Root { get; }
    protected Player Player { get; }
    protected StoryPlayerView View { get; }

    /// <summary>Raises the view's video-started event the way the player adapter does.</summary>
    protected void RaiseVideoStarted()
    {
        var field = typeof(StoryPlayerView).GetField(nameof(StoryPlayerView.OnVideoStarted), BindingFlags.Instance | BindingFlags.NonPublic);
        var handlers = (Action<VideoPlayer?>?)field!.GetValue(View);
        handlers?.Invoke(View.VideoPlayer);
    }

    public override void Dispose()
    {
        StoryPlayerEventBus.ClearAllSubscriptions();
        LiveRoomChannelHelper.ResetCache();
        CommerceShopRuntimeService.EnabledOverride = null;
        base.Dispose();
    }
}
