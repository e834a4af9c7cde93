/*
 * Checks how long a toast stays, how a new message replaces it, and that blank messages show
 * nothing. Tests call Show on the shared manager, let time pass with StepSeconds and read
 * CurrentMessage, which turns null once the fade is over.
 */
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.UI;

namespace Game.Tests.UI;

public sealed class ToastManagerTests : GameTestBase
{
    [Fact]
    public void A_toast_shows_for_its_time_then_fades_out_and_a_new_one_replaces_it()
    {
        var toasts = ToastManager.Instance;
        // The surrounding spaces are trimmed from the shown message.
        toasts.Show("  视频加载失败 ");
        Assert.Equal("视频加载失败", toasts.CurrentMessage);

        // Half way, a second message takes the box and starts its own time.
        StepSeconds(ToastManager.ShowSeconds / 2);
        toasts.Show("网络断开，已用低清继续");
        Assert.Equal("网络断开，已用低清继续", toasts.CurrentMessage);
        // This is 1.25 show times after the first message but only 0.75 after the second, so text
        // still on screen proves that the timer restarted.
        StepSeconds(ToastManager.ShowSeconds * 0.75);
        Assert.Equal("网络断开，已用低清继续", toasts.CurrentMessage);

        StepSeconds(ToastManager.ShowSeconds / 2 + ToastManager.FadeSeconds + 0.1);
        Assert.Null(toasts.CurrentMessage);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_message_shows_nothing(string? message)
    {
        ToastManager.Instance.Show(message);
        Assert.Null(ToastManager.Instance.CurrentMessage);
    }

    [Fact]
    public void Toasts_keep_their_time_while_the_game_clock_is_stopped()
    {
        Time.timeScale = 0f;
        try
        {
            ToastManager.Instance.Show("已暂停");
            StepSeconds(ToastManager.ShowSeconds + ToastManager.FadeSeconds + 0.1);
            Assert.Null(ToastManager.Instance.CurrentMessage);
        }
        finally
        {
            // The time scale is static, so it is restored even when an assertion fails; otherwise
            // later tests would run with a stopped clock.
            Time.timeScale = 1f;
        }
    }
}
