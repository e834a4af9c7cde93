/*
 * Exercises two static event hubs: ReviewModeEvents, which remembers the last published flag, and
 * PrivacyComplianceEvents, which passes on a consent signal. Until something is published, review
 * mode reads as true, and each publication logs whether the state changed and raises the event.
 * Subscriptions live in static state, so the tests depend on starting undecided, and the consent
 * test removes its own listeners. The log lines are checked with a log manager created for the Ad
 * tag.
 */
using Game.Tests.Config;
using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Channels;

public sealed class ReviewModeEventsTests : ConfigTestBase
{
    /// <summary>
    /// Placeholder 0 fills three fields because they carry the same flag; placeholder 1 is the
    /// suffix that tells a change from a repeat.
    /// </summary>
    private const string Line = "[ReviewAdFlow] 审核态 isReviewMode={0}, deferPangleInit={0}, useReviewVersion={0}{1}";

    private static string Expected(bool flag, bool changed) =>
        string.Format(Line, flag ? "True" : "False", changed ? " (有变化)" : " (无变化)");

    [Fact]
    public void Undecided_counts_as_review_mode()
    {
        Assert.False(ReviewModeEvents.IsResolved);
        Assert.True(ReviewModeEvents.IsReviewMode);
        Assert.True(ReviewModeEvents.ShouldDeferPangleInit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_publication_is_a_change_and_a_repeat_is_not_but_both_raise_the_event(bool flag)
    {
        CreateLogManager(LogTag.Ad);
        var heard = new List<bool>();
        // The list's Add method is the listener, so the list holds the flags in the order they
        // were raised.
        ReviewModeEvents.OnReviewModeResolved += heard.Add;

        ReviewModeEvents.PublishReviewModeResolved(flag);
        ReviewModeEvents.PublishReviewModeResolved(flag);

        Assert.Equal(new[] { flag, flag }, heard);
        Assert.True(ReviewModeEvents.IsResolved);
        Assert.Equal(flag, ReviewModeEvents.IsReviewMode);
        Assert.Equal(flag, ReviewModeEvents.ShouldDeferPangleInit);
        // Two publications of one flag give one line of each kind. For false the first is still a
        // change, although for true the readable IsReviewMode value was already true before it.
        Assert.Equal(1, Log.Count(Expected(flag, changed: true)));
        Assert.Equal(1, Log.Count(Expected(flag, changed: false)));
    }

    [Fact]
    public void Switching_the_flag_is_a_change()
    {
        CreateLogManager(LogTag.Ad);
        ReviewModeEvents.PublishReviewModeResolved(true);
        ReviewModeEvents.PublishReviewModeResolved(false);

        // The first publication logged its change with the flag true, so only the switch matches
        // this text.
        Assert.Equal(1, Log.Count(Expected(false, changed: true)));
        Assert.False(ReviewModeEvents.ShouldDeferPangleInit);
    }

    [Fact]
    public void The_reset_drops_listeners_and_returns_to_undecided()
    {
        CreateLogManager(LogTag.Ad);
        var heard = 0;
        ReviewModeEvents.OnReviewModeResolved += _ => heard++;
        ReviewModeEvents.PublishReviewModeResolved(false);

        ReviewModeEvents.ResetStaticStateForPlayMode();
        ReviewModeEvents.PublishReviewModeResolved(false);

        // The second publication finds no listener, because the reset dropped it.
        Assert.Equal(1, heard);
        Assert.True(Log.Has("[ReviewAdFlow] ReviewModeEvents 静态态已重置: IsResolved=false, IsReviewMode=true（未判定按审核）"));
        // Publishing false twice would normally count as one change and one repeat. The reset in
        // between returns the state to undecided, so both are changes.
        Assert.Equal(2, Log.Count(Expected(false, changed: true)));
    }

    [Fact]
    public void A_late_subscriber_hears_nothing_until_the_next_publication()
    {
        CreateLogManager(LogTag.Ad);
        ReviewModeEvents.PublishReviewModeResolved(false);
        var heard = new List<bool>();
        ReviewModeEvents.OnReviewModeResolved += heard.Add;

        Assert.Empty(heard);
        Assert.True(ReviewModeEvents.IsResolved);

        ReviewModeEvents.PublishReviewModeResolved(true);
        // This removes the earlier listener although it creates a new delegate, because delegates
        // with the same target and method are equal.
        ReviewModeEvents.OnReviewModeResolved -= heard.Add;
        ReviewModeEvents.PublishReviewModeResolved(false);

        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void Consent_reaches_each_listener_once_in_order_and_survives_the_review_reset()
    {
        PrivacyComplianceEvents.PublishPrivacyAgreed(); // nobody listens: nothing happens
        var heard = new List<string>();
        Action first = () => heard.Add("first");
        Action second = () => heard.Add("second");
        Action dropped = () => heard.Add("dropped");
        PrivacyComplianceEvents.OnPrivacyAgreed += first;
        PrivacyComplianceEvents.OnPrivacyAgreed += dropped;
        PrivacyComplianceEvents.OnPrivacyAgreed += second;
        // Taking out the middle listener shows that the others keep their order.
        PrivacyComplianceEvents.OnPrivacyAgreed -= dropped;
        try
        {
            // The review reset clears only its own event; the consent listeners must still be
            // there for the publication that follows.
            ReviewModeEvents.ResetStaticStateForPlayMode();
            PrivacyComplianceEvents.PublishPrivacyAgreed();

            Assert.Equal(new[] { "first", "second" }, heard);
        }
        finally
        {
            // The event is static and would otherwise keep these listeners for later tests.
            PrivacyComplianceEvents.OnPrivacyAgreed -= first;
            PrivacyComplianceEvents.OnPrivacyAgreed -= second;
        }
    }
}
