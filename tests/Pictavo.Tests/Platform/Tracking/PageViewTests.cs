/*
 * Exercises the overlay in which a page is coloured: opening and closing it, painting, filling,
 * erasing, laying picture files on it and choosing which page opens. Most tests drive the demo
 * scene through PageViewFixture, take page pixels before an action and compare them after it. The
 * page choice test builds bare engines with its own targets instead, so that positions and kinds
 * are under its control. Tests that need a picture file write a uniquely named one to the
 * temporary folder and delete it in a finally block.
 */
using PageViewOverlay = Pictavo.Platform.Tracking.PageView;
using System.Numerics;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class PageViewTests
{
    // The ground strip under the house: bare paper from edge to edge.
    private static readonly Vector2 GroundLeft = new(0.15f, 0.88f), GroundMiddle = new(0.5f, 0.88f), GroundRight = new(0.85f, 0.88f);

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void P_OpensThePageUnderTheDevice_AndTheKeyClosesIt_SuspendingTheDeviceMeanwhile(Key closer)
    {
        // The same key press is tried with the view open and after it closes: W must leave the
        // device's pivot alone the first time and move it the second, which shows that the
        // suspension, not a dead key, held it still.
        using var f = new PageViewFixture();
        Assert.True(f.Tracker.HintShown);
        var view = f.Open();
        Assert.Same(f.Page, view.Target);
        Assert.True(f.Tracker.ControlsSuspended);
        Assert.False(f.Tracker.HintShown);
        // The view's canvas must be the last in the event system's list.
        Assert.Same(view.Canvas(), f.Engine.Module<EventSystem>()!.Canvases[^1]);

        var pivot = f.Tracker.Device.Pivot;
        f.Input.HoldKey(Key.W);
        f.Engine.Run(5);
        f.Input.ReleaseKey(Key.W);
        Assert.Equal(pivot, f.Tracker.Device.Pivot);

        f.Press(closer);
        Assert.Null(f.Tracker.PageView);
        Assert.False(f.Tracker.ControlsSuspended);
        Assert.True(f.Tracker.HintShown);
        Assert.False(view.IsAlive);
        f.Input.HoldKey(Key.W);
        f.Engine.Run(5);
        Assert.NotEqual(pivot, f.Tracker.Device.Pivot);
    }

    [Fact]
    public void ReloadingTheSceneWhileTheViewIsOpen_GivesTheDeviceBack()
    {
        using var f = new PageViewFixture();
        f.Open();
        // The scene is replaced while the view still has the device suspended, so nothing closes
        // the view by key or button; the controls must come back all the same.
        f.Engine.LoadScene("ARTable");
        f.Engine.Run(2);
        Assert.Null(f.Tracker.PageView);
        Assert.False(f.Tracker.ControlsSuspended);
        // Opening again must find the reloaded scene's page, not the one from before.
        Assert.Same(f.Tracker.FindTarget(ARTableScene.PageName), f.Open().Target);
    }

    [Fact]
    public void TheDoneButton_ClosesTheView()
    {
        using var f = new PageViewFixture();
        f.Open();
        f.Click("Done");
        Assert.Null(f.Tracker.PageView);
        Assert.False(f.Tracker.ControlsSuspended);
    }

    [Fact]
    public void DraggingOnThePage_PaintsAStrokeWithTheChosenCrayon_AndTheShownTextureFollows()
    {
        using var f = new PageViewFixture();
        var view = f.Open();
        // Read before the stroke, because the expected colour depends on the bare paper at this
        // spot.
        var blank = f.PixelAt(GroundMiddle);
        f.Click("blue");
        f.Drag(GroundLeft, GroundMiddle, GroundRight);

        // Crayon multiplies the paper, so the stroke is the crayon's colour scaled by the paper's brightness.
        var blue = Crayons.Named("blue").Color;
        var painted = f.PixelAt(GroundMiddle);
        // A crayon channel of 200 on paper of 250 gives 200 * 250 / 255 = 196, and the comparer
        // allows 2 levels either way for rounding.
        Assert.Equal(((byte)(blue.R * blank.R / 255), (byte)(blue.G * blank.G / 255), (byte)(blue.B * blank.B / 255)), (painted.R, painted.G, painted.B), new NearColour());
        // This point is below the stroke, at v 0.97 against 0.88, and must stay bare.
        Assert.Equal(blank, f.PixelAt(new Vector2(0.5f, 0.97f)));
        Assert.Equal(f.Paper.Pixels, view.PageTexture!.GetPixels32());
    }

    [Fact]
    public void APressOnAButton_NeverPaintsThePage()
    {
        using var f = new PageViewFixture();
        f.Open();
        // The copy is needed because painting may change the page's array in place, and an array
        // compared with itself would always match.
        var before = (Color32[])f.Paper.Pixels.Clone();
        foreach (var name in new[] { "Small", "Large", "Crayon", "Eraser", "Bucket", "green" }) f.Click(name);
        Assert.Equal(before, f.Paper.Pixels);
    }

    [Fact]
    public void TheBucket_FillsTheTappedRegionOnly()
    {
        using var f = new PageViewFixture();
        var view = f.Open();
        f.Click("Bucket");
        f.Click("yellow");
        Assert.Equal(PageTool.Bucket, view.Tool);
        // The wall and the sun are separate outlined regions, sampled before the fill to show
        // afterwards that it did not leak into them.
        var wall = f.PixelAt(ARTableArt.HouseWallUv);
        var sun = f.PixelAt(ARTableArt.SunUv);
        f.Tap(f.OnPage(ARTableArt.SkyUv));

        var yellow = Crayons.Named("yellow").Color;
        var sky = f.PixelAt(ARTableArt.SkyUv);
        Assert.True(Math.Abs(sky.R - yellow.R) < 8 && Math.Abs(sky.G - yellow.G) < 8 && Math.Abs(sky.B - yellow.B) < 8, $"sky is {sky}");
        // A second point of the sky, away from the tap, shows that the whole region was filled and
        // not just a spot.
        Assert.Equal(sky, f.PixelAt(new Vector2(0.1f, 0.45f)));
        Assert.Equal(wall, f.PixelAt(ARTableArt.HouseWallUv));
        Assert.Equal(sun, f.PixelAt(ARTableArt.SunUv));
    }

    [Fact]
    public void TheEraser_GivesBackTheBareLineArt_UnderItsStroke()
    {
        using var f = new PageViewFixture();
        f.Open();
        var bare = (Color32[])f.Paper.Pixels.Clone();
        f.Drag(GroundLeft, GroundRight);
        Assert.NotEqual(bare, f.Paper.Pixels);
        f.Click("Eraser");
        // The first stroke uses the view's starting size, so the large eraser along the same path
        // is there to cover its full width; every pixel must then equal the bare art.
        f.Click("Large");
        f.Drag(GroundLeft, GroundRight);
        Assert.Equal(bare, f.Paper.Pixels);
    }

    [Fact]
    public void TypingAPath_TakesP_AsALetter_AndEnterLaysThePicture()
    {
        using var f = new PageViewFixture();
        var view = f.Open();
        string file = Path.Combine(Path.GetTempPath(), "pictavo-pageview-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            WriteSolidPng(file, new Color32(0, 200, 0));
            var field = view.PathField!.GetComponent<RectTransform>()!.ScreenRect;
            f.Tap(new Vector2(field.Center.X, f.Engine.Screen.Height - field.Center.Y));
            Assert.True(view.TypingPath);
            foreach (char c in file)
            {
                // A real keyboard reports the key as well as the character: P must not close the view here.
                if (char.IsAsciiLetter(c)) f.Input.PressKey(Key.A + (char.ToUpperInvariant(c) - 'A'));
                f.Input.Type(c.ToString());
                // Each character gets its own frame, so the key and the text arrive together and
                // in order.
                f.Engine.Step(1 / 60f);
            }
            Assert.Same(view, f.Tracker.PageView);
            Assert.Equal(file, view.PathField.Value);
            f.Press(Key.Enter);

            var laid = f.PixelAt(GroundMiddle);
            Assert.True(laid.G > 150 && laid.R < 40, $"page pixel is {laid}");
            Assert.Contains(Path.GetFileName(file), view.Status);

            // While the path is being typed, Escape only leaves the field; the view must stay
            // open.
            f.Press(Key.Escape);
            Assert.False(view.TypingPath);
            Assert.Same(view, f.Tracker.PageView);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("missing", "No file at")]
    [InlineData("not-an-image", "is not a PNG or JPEG picture")]
    [InlineData("empty-path", "Type the path")]
    public void ABadPicture_LeavesThePageAsItWas_AndSaysWhy(string kind, string message)
    {
        using var f = new PageViewFixture();
        var view = f.Open();
        string file = Path.Combine(Path.GetTempPath(), "pictavo-pageview-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The "missing" case writes nothing, so the path names no file; the delete at the end
            // does nothing for a file that is absent.
            if (kind == "not-an-image") File.WriteAllText(file, "this is text, not a picture");
            var before = (Color32[])f.Paper.Pixels.Clone();
            // An unchanged version shows that the page was not even marked as edited, which equal
            // pixels alone would not prove.
            long version = f.Paper.Version;
            // There is no file to drop in this case, so the view is called directly; a path of
            // spaces counts as empty and is refused.
            if (kind == "empty-path") Assert.False(view.LayPictureFile("  "));
            else
            {
                f.Input.DropFiles(file);
                f.Engine.Run(2);
            }
            Assert.Contains(message, view.Status);
            Assert.Equal(before, f.Paper.Pixels);
            Assert.Equal(version, f.Paper.Version);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AFileDroppedOnTheWindow_IsLaidOnTheOpenPage()
    {
        using var f = new PageViewFixture();
        f.Open();
        string file = Path.Combine(Path.GetTempPath(), "pictavo-pageview-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            WriteSolidPng(file, new Color32(200, 0, 200));
            f.Input.DropFiles(file);
            f.Engine.Run(2);
            var laid = f.PixelAt(GroundMiddle);
            // Only loose limits are checked, because the laid picture need not keep its exact
            // colour on the page.
            Assert.True(laid.R > 150 && laid.G < 40 && laid.B > 150, $"page pixel is {laid}");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ThePageUnderTheDevice_IsTheOneNearestTheFeedCentre_ThenTheLastFound_AndCardsNeverCount()
    {
        using var engine = TestEngines.Create();
        engine.GetOrAddModule<EventSystem>();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var left = AddTarget(engine, "left", new Vector3(-0.12f, 0, 0), page: true);
        var right = AddTarget(engine, "right", new Vector3(0.12f, 0, 0), page: true);
        // A card nearer the feed centre than either page is passed over.
        AddTarget(engine, "card", new Vector3(0.07f, 0, 0), page: false);
        // The device looks straight down at x 0.08, so the card is 0.01 from the centre, the right
        // page 0.04 and the left page 0.2. The right page must win although the card is nearer.
        tracker.Device.Pivot = new Vector3(0.08f, 0, 0);
        tracker.Device.Pitch = 90;
        tracker.Device.Distance = 0.9f;
        engine.Run(3);
        Assert.Same(right, tracker.PageUnderDevice());

        // Aiming at the left page makes it the last one found; moving the pivot far off then
        // leaves no page in view, so the choice falls back to it.
        tracker.Aim(left);
        engine.Run(3);
        tracker.Device.Pivot = new Vector3(5, 0, 5);
        engine.Run(3);
        Assert.Same(left, tracker.PageUnderDevice());

        // Only a card is in view and no page was ever found: nothing opens.
        using var cardsOnly = TestEngines.Create();
        cardsOnly.GetOrAddModule<EventSystem>();
        var onlyTracker = cardsOnly.GetOrAddModule<ARTrackingModule>();
        // The card is in view and found, yet it must not become the page that P opens.
        onlyTracker.Aim(AddTarget(cardsOnly, "card", Vector3.Zero, page: false));
        cardsOnly.Run(2);
        cardsOnly.SimulatedInput.PressKey(Key.P);
        cardsOnly.Run(2);
        Assert.Null(onlyTracker.PageView);
        Assert.False(onlyTracker.ControlsSuspended);
        Assert.True(cardsOnly.Log.Contains("No page to colour under the device."));
    }

    private static ImageTargetBehaviour AddTarget(EngineHost engine, string name, Vector3 at, bool page)
    {
        var o = engine.CreateObject(name);
        // The object stays inactive until the name, size and picture are set, so the target never
        // runs half configured.
        o.SetActive(false);
        o.Transform.Position = at;
        var t = o.AddComponent<ImageTargetBehaviour>();
        t.TrackableName = name;
        t.PhysicalSize = new Vector2(0.2f, 0.28f);
        var white = Enumerable.Repeat(new Color32(250, 250, 250), 64 * 90).ToArray();
        t.Picture = page ? new PaintablePage(64, 90, white) : new FeedPicture(64, 90, white);
        o.SetActive(true);
        return t;
    }

    private static void WriteSolidPng(string path, Color32 color)
    {
        var texture = new Texture2D(8, 8);
        // The count of 64 must match the 8 by 8 texture.
        texture.SetPixels32(Enumerable.Repeat(color, 64).ToArray());
        File.WriteAllBytes(path, texture.EncodeToPNG());
    }

    private sealed class NearColour : IEqualityComparer<(byte R, byte G, byte B)>
    {
        public bool Equals((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
            Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

        /// <summary>
        /// Colours within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode((byte R, byte G, byte B) c) => 0;
    }
}

internal static class PageViewTestExtensions
{
    public static Canvas Canvas(this PageViewOverlay view) => view.GetComponent<Canvas>()!;
}
