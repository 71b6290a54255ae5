/*
 * Checks the in-game notice panel by running a headless host through fixed spans of time and
 * reading the panel's visibility and the label's x position. Each test creates its own notice; the
 * timing tests step once before calling INotify, then compare the state at moments on both sides
 * of the expected change.
 */
namespace Hoopclash.Tests.Services;

public sealed class InGameNotificationTests : ServicesHost
{
    private static float LabelX(InGameNotification n) => n.labelNotification!.GameObject.GetComponent<Hoopclash.Engine.UIRect>()!.AnchoredPosition.X;

    [Fact]
    public void ANoticeSlidesInAndHidesAfterOneAndAHalfSeconds()
    {
        var notice = InGameNotification.Create();
        Step();

        notice.INotify("Basket!");
        Assert.True(notice.IsShown);
        Assert.Equal(-1000f, LabelX(notice));

        // Times add up from INotify: at 0.25 s the label is still moving, at 0.60 s it rests at 0,
        // at 1.40 s the panel shows and at 1.60 s it is gone, which brackets the hide at 1.5 s.
        RunSeconds(0.25f);
        Assert.InRange(LabelX(notice), -999f, -1f);
        RunSeconds(0.35f);
        Assert.Equal(0f, LabelX(notice), 3);
        RunSeconds(0.8f);
        Assert.True(notice.IsShown);
        RunSeconds(0.2f);
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void TwoNoticesOneSecondApartHideHalfASecondAfterTheSecondBegan()
    {
        var notice = InGameNotification.Create();
        Step();

        notice.INotify("Basket!");
        RunSeconds(1f);
        notice.INotify("Stolen!");

        Assert.Equal("Stolen!", notice.labelNotification!.Value);
        Assert.Equal(-1000f, LabelX(notice));
        RunSeconds(0.4f);
        Assert.True(notice.IsShown);
        Assert.True(LabelX(notice) > -1000f);
        // This is 1.6 s after the first notice but 0.6 s after the second: the first notice's hide
        // at 1.5 s is not cancelled and closes the panel.
        RunSeconds(0.2f);
        Assert.False(notice.IsShown);

        // The second notice's own hide comes later and finds the panel already hidden.
        RunSeconds(1.5f);
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void TheLastCreatedNoticeIsTheInstance()
    {
        InGameNotification.Create();
        var second = InGameNotification.Create();
        Assert.Same(second, InGameNotification.Instance);
    }
}
