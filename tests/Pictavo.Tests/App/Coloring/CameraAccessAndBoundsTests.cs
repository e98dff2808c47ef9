/*
 * Checks the path from camera feed to page corners: the size of the captured frame, its colour
 * conversion, and where a page's corners fall in it. The arithmetic is tested without an engine.
 * The corner tests run a coloring book fixture for a few frames first, because TrackerBounds
 * depends on a running camera and on CameraImageAccess.
 */
using System.Numerics;
using Pictavo.App.Coloring;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.App.Core;
using Pictavo.Tests.Content.Scenes;

namespace Pictavo.Tests.App.Coloring;

public sealed class CameraAccessMathTests
{
    /// <summary>
    /// A wider feed is scaled to 1024 and its height rounded: 600 × 1024 / 1400 = 438.9, giving
    /// 439. A 640 wide feed is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1024, 576)]
    [InlineData(640, 480, 640, 480)]
    [InlineData(1400, 600, 1024, 439)]
    [InlineData(1920, 1080, 1024, 576)]
    public void ScreenshotSize_IsAtMost1024Wide_AndKeepsTheFeedsAspect(int fw, int fh, int w, int h) =>
        Assert.Equal((w, h), CameraImageAccess.ScreenshotSize(fw, fh, 1024));

    /// <summary>
    /// Luma runs from 16 (black) to 235 (white) and 128 is neutral chroma. In the red row green and
    /// blue come out slightly below zero and are clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(81, 240, 90, 254, 0, 0)]
    [InlineData(126, 128, 128, 128, 128, 128)]
    public void Nv21Conversion_FollowsBt601(byte y, byte cr, byte cb, byte r, byte g, byte b)
    {
        var rgb = CameraImageAccess.Nv21ToRgb([y], [cr, cb, 0]);
        Assert.Equal((r, g, b), (rgb[0], rgb[1], rgb[2]));
    }
}

[Collection("Static app state")]
public sealed class PageCornerTests
{
    [Fact]
    public void ScreenshotOfTheFeed_HasTheCaptureSize_AndCornersLandWhereTheFeedShowsThem()
    {
        using var book = new ColoringBookFixture(seed: null);
        var engine = book.Engine;
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var page = tracker.FindTarget("Klank")!;
        page.Transform.Rotation = MathUtil.Euler(0, 30, 0); // a page turned on the table
        tracker.Aim(page);
        engine.Run(3, 1 / 60f);
        var access = CameraImageAccess.Instance!;
        access.StartRecordingImage();
        // Recording is requested first and frames run afterwards, so a captured image exists when
        // it is asked for.
        engine.Run(2, 1 / 60f);
        Assert.True(access.TryGetCameraFrame(out var shot));
        Assert.Equal((1024, 576, TextureFormat.RGB24), (shot!.Width, shot.Height, shot.Format));

        var corners = page.WorldCorners();
        var bounds = new TrackerBounds(corners);
        // Corner order follows the page's own axes: 0 far left (the picture's top-left) ... 3 far right.
        var feedScale = 1024f / tracker.Device.Camera.Width;
        // The capture keeps the feed's aspect, so one factor taken from the widths serves both
        // axes.
        var expected = corners.Select(c => tracker.Device.Camera.WorldToFeed(c)!.Value * feedScale).ToArray();
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(bounds.Bounds[i].X, expected[i].X - 1.5f, expected[i].X + 1.5f);
            Assert.InRange(bounds.Bounds[i].Y, expected[i].Y - 1.5f, expected[i].Y + 1.5f);
        }
        // The frame is upright: the page's top edge (corners 0 and 3) is higher in the frame's bottom-up rows.
        Assert.True(bounds.p1.Y > bounds.p2.Y && bounds.p4.Y > bounds.p3.Y);
        // GetUV divides by the frame size and returns the corners as p1, p3, p2, p4, not in the
        // order of Bounds.
        Assert.Equal([bounds.p1 / new Vector2(1024, 576), bounds.p3 / new Vector2(1024, 576), bounds.p2 / new Vector2(1024, 576), bounds.p4 / new Vector2(1024, 576)], bounds.GetUV());
    }

    [Fact]
    public void ACornerOnTheFramesTopRow_GetsTheFrameHeight_AndShortBoundsAreRefused()
    {
        using var book = new ColoringBookFixture(seed: null);
        var engine = book.Engine;
        engine.Run(3, 1 / 60f);
        var camera = Camera.Main(engine)!;
        var access = CameraImageAccess.Instance!;
        // A world point that projects onto the screen's top row maps to camera-frame row 0, so y = H.
        var top = camera.ScreenToWorldPoint(new Vector3(640, engine.Screen.Height - 0.25f, 1f));
        var bounds = new TrackerBounds([top, top, top, top]);
        Assert.Equal(access.VideoModeData.height, bounds.p1.Y);
        var e = Assert.Throws<ArgumentException>(() => new TrackerBounds([top, top, top]));
        Assert.Equal("Bounds::ctor() Please provide a valid bounds array! Vector3[4]", e.Message);
        // Assert.Throws accepts only the exact type, so an ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => new TrackerBounds(null));
    }
}
