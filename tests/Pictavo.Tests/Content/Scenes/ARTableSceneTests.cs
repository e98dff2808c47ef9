/*
 * Checks the table scene's tracking, its page art and its picture in a window. PageViewFixture
 * supplies a running engine with the page already in view; the tests then move the tracked device
 * and run a few frames so that target status and content can follow. The window test uses the same
 * fixture to work out where the page centre should appear in the player's screenshot.
 */
using System.Numerics;
using Pictavo.Content.Scenes;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Engine.Rendering;
using StbImageSharp;

using Pictavo.Tests.Platform.Tracking;

namespace Pictavo.Tests.Content.Scenes;

public sealed class ARTableSceneTests
{
    [Fact]
    public void ThePage_IsTrackedWithinAFewFrames_ItsContentShownOnlyWhileFound()
    {
        using var f = new PageViewFixture();
        var cube = f.Page.Transform.Find(ARTableScene.PageContentName)!.SceneObject;
        Assert.Equal(TrackingStatus.Tracked, f.Page.CurrentStatus);
        Assert.True(cube.ActiveInHierarchy);
        Assert.NotNull(Camera.Main(f.Engine));

        var card = f.Tracker.FindTarget(ARTableScene.CardName)!;
        var sphere = card.Transform.Find(ARTableScene.CardContentName)!.SceneObject;
        // The opening view may or may not include the card, so only the agreement between its
        // status and its content is checked.
        Assert.Equal(card.CurrentStatus is TrackingStatus.Detected or TrackingStatus.Tracked, sphere.ActiveInHierarchy);

        // Turns the device to a spot away from both targets, so both contents must vanish.
        f.Tracker.Device.Pivot = new Vector3(3, 0, 3);
        f.Engine.Run(3);
        Assert.Equal(TrackingStatus.NoPose, f.Page.CurrentStatus);
        Assert.False(cube.ActiveInHierarchy);
        Assert.False(sphere.ActiveInHierarchy);

        f.Tracker.Aim(card);
        f.Engine.Run(3);
        Assert.True(sphere.ActiveInHierarchy);
        Assert.False(cube.ActiveInHierarchy);
    }

    [Fact]
    public void ThePageArt_HasClosedRegions_ForTheBucket()
    {
        var page = new PaintablePage(ARTableArt.PageWidth, ARTableArt.PageHeight, ARTableArt.Page());
        var probes = new[] { ARTableArt.SkyUv, ARTableArt.HouseWallUv, ARTableArt.SunUv };
        // The probes must lie inside regions, not on outlines, for the fill below to say anything
        // about closed shapes.
        foreach (var uv in probes) Assert.False(page.IsLine(uv), $"{uv} lies on a line");
        Assert.True(page.Fill(ARTableArt.SkyUv, new Pictavo.Engine.Color32(255, 0, 0)));
        var filled = page.Pixels.Count(p => p.R > 200 && p.G < 40);
        // The sky is a good part of the page but leaves the house, the sun and the ground alone.
        Assert.InRange(filled, page.Pixels.Length / 5, page.Pixels.Length / 2);
    }

    [XvfbFact]
    public void InAWindow_TheFoundPagesContent_IsDrawnWhereThePageCentreProjects()
    {
        string png = Path.Combine(Path.GetTempPath(), "pictavo-artable-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (_, output) = WindowPlayer.Run("--scene", "ARTable", "--frames", "120", "--screenshot", png, "--data-dir", Path.Combine(Path.GetTempPath(), "pictavo-artable-data-" + Guid.NewGuid().ToString("N")));
            Assert.True(File.Exists(png), output);

            // The same scene headless gives the camera the window had (the device does not move by itself).
            using var f = new PageViewFixture();
            var centre = Camera.Main(f.Engine)!.WorldToScreenPoint(f.Page.Transform.Position);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Screen points count y from the bottom and image rows from the top, hence 719 - y,
            // with four bytes a pixel. A centre at (640, 360) reads row 359, index (640 + 359 *
            // 1280) * 4 = 1840640.
            int i = ((int)centre.X + (719 - (int)centre.Y) * 1280) * 4;
            var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            // The cube's orange, not the paper's white, its lines' black or the table's brown.
            Assert.True(r > 180 && g is > 80 and < 190 && b < 100, $"at {centre.X:0},{centre.Y:0} the window shows ({r},{g},{b})");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }
}
