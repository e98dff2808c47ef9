using System.Numerics;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class FeedOnDemandTests
{
    // Without a window nothing shows the feed: a moving device must not pay for a CPU frame nobody reads, and a
    // reader (a capture) still gets the view as it is at that moment.
    [Fact]
    public void AMovingDevice_DrawsTheCpuFeedOnlyWhenRead_AndTheReadShowsTheCurrentView()
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var page = engine.CreateObject("page").AddComponent<ImageTargetBehaviour>();
        page.TrackableName = "page";
        page.PhysicalSize = new Vector2(0.2f, 0.28f);
        tracker.Aim(page);
        Assert.Null(tracker.GpuFeed);
        for (int i = 0; i < 30; i++)
        {
            tracker.Device.Yaw += 0.5f;
            engine.Step(1 / 60f);
        }
        Assert.Equal(0, tracker.Feed.FramesRendered);

        var first = tracker.CurrentFeed().GetRawTextureData();
        Assert.Equal(1, tracker.Feed.FramesRendered);
        tracker.CurrentFeed();
        Assert.Equal(1, tracker.Feed.FramesRendered);

        // The same pose drawn directly gives the same picture as the one read on demand.
        var direct = new FeedRenderer(tracker.Device.Camera) { Options = tracker.Feed.Options };
        direct.Render([page.FeedTarget]);
        Assert.Equal(direct.Pixels, first);

        tracker.Device.Yaw += 3;
        engine.Step(1 / 60f);
        // A capture's copy is the view as it is now, and stays so when the device moves on.
        var copy = tracker.CurrentFeedCopy();
        var now = tracker.CurrentFeed().GetRawTextureData();
        Assert.NotEqual(first, now);
        Assert.Equal(now, copy.GetRawTextureData());
        Assert.Equal(2, tracker.Feed.FramesRendered);
        tracker.Device.Yaw += 3;
        engine.Step(1 / 60f);
        tracker.CurrentFeed();
        Assert.Equal(now, copy.GetRawTextureData());
    }

    [Fact]
    public void WithFeedOnDemandOff_EveryChangedFrameIsDrawn_AndAStillOneIsNot()
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        tracker.FeedOnDemand = false;
        engine.Step(1 / 60f);
        long drawn = tracker.Feed.FramesRendered;
        for (int i = 0; i < 5; i++)
        {
            tracker.Device.Yaw += 0.5f;
            engine.Step(1 / 60f);
        }
        Assert.Equal(drawn + 5, tracker.Feed.FramesRendered);
        engine.Step(1 / 60f);
        Assert.Equal(drawn + 5, tracker.Feed.FramesRendered);
    }
}
