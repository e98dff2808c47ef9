/*
 * Checks the cookie kitchen from drawing dough and toppings to the baked cookie being eaten.
 * Cooking opens the kitchen on a data folder where the toy is already unwrapped, and each test
 * then works on the drawer of that fixture. Most tests call the drawer's paint methods directly
 * with positions from 0 to 1 across the cookie; the finger test goes through simulated touches
 * instead. Results are read from the session score, the texture pixels and the cookies on the
 * tray.
 */
using System.Numerics;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.ToyStore;

/// <summary>
/// The fixture reaches the managers through static instances, so these classes share one
/// collection, which xUnit runs one test at a time.
/// </summary>
[Collection("Static app state")]
public sealed class KitchenTests
{
    /// <summary>
    /// The stored Kitchen flag of 1 makes the card start the game without a present, so the cookie
    /// button can be pressed straight away. The caller disposes the fixture.
    /// </summary>
    private static QuillstoneFixture Cooking()
    {
        var f = new QuillstoneFixture(ScoreTests.DataDirWith(("Kitchen", 1)));
        f.Find("QuillKitchen");
        f.Kitchen.OnClickMakeCookie();
        f.Engine.Run(2);
        return f;
    }

    private static CookieDrawer Drawer(QuillstoneFixture f) => f.Kitchen.cookieDrawer!;

    /// <summary>One continuous stroke through <paramref name="corners"/>, a paint step every 0.01.</summary>
    private static void Stroke(CookieDrawer drawer, params Vector2[] corners)
    {
        // A corner shared by two sides is painted once: only the first side starts at step 0,
        // later ones at step 1. A side of 0.4 gives 40 steps.
        for (int k = 0; k + 1 < corners.Length; k++)
        {
            int steps = (int)MathF.Round(Vector2.Distance(corners[k], corners[k + 1]) / 0.01f);
            for (int i = k == 0 ? 0 : 1; i <= steps; i++) drawer.PaintDough(Vector2.Lerp(corners[k], corners[k + 1], (float)i / steps));
        }
        // Clearing this flag ends the stroke; otherwise the next one would be joined to it and its
        // length would carry on.
        drawer.paintedDoughLastFrame = false;
    }

    [Fact]
    public void AStrokeOfLength1_6_Scores1Plus2Plus3_AndTheNextStrokeStartsAtOneAgain()
    {
        using var f = Cooking();
        var d = Drawer(f);
        int before = f.Scores.currentSessionScore;
        // Four sides of 0.4 make a stroke of 1.6, which is worth 1 + 2 + 3 = 6 points.
        Stroke(d, new(0.3f, 0.3f), new(0.7f, 0.3f), new(0.7f, 0.7f), new(0.3f, 0.7f), new(0.3f, 0.3f));
        Assert.Equal(6, f.Scores.currentSessionScore - before);
        // This stroke is 0.2 + 0.35 = 0.55 long and adds a single point, so 6 becomes 7; the
        // rising series does not carry over from the stroke before.
        Stroke(d, new(0.4f, 0.4f), new(0.4f, 0.6f), new(0.75f, 0.6f));
        Assert.Equal(7, f.Scores.currentSessionScore - before);
    }

    [Fact]
    public void PaintingOneSpotOverAndOver_BringsTheMaskTowardsWhite_NeverPastIt()
    {
        using var f = Cooking();
        var d = Drawer(f);
        var shape = d.drawnCookieShapeTexture!;
        var previous = new Color32(0, 0, 0, 255);
        for (int i = 0; i < 40; i++)
        {
            d.PaintDough(new Vector2(0.5f, 0.5f));
            // The middle of the 512-pixel mask, which is where position 0.5 lands. Each repeat may
            // only brighten it, so a channel that wrapped round past 255 would fail here.
            var p = shape.GetPixel32(256, 256);
            Assert.True(p.R >= previous.R && p.G >= previous.G && p.B >= previous.B, $"step {i}: {p} after {previous}");
            previous = p;
        }
        Assert.True(previous.R >= 250, previous.ToString());
        // The whole mask must stay opaque and grey, not just the painted spot.
        Assert.All(shape.GetPixels32(), p => Assert.True(p.A == 255 && p.R == p.G && p.G == p.B));
    }

    [Fact]
    public void Stamps_ScoreOnlyWhollyOnDoughAndOnNoEarlierTopping()
    {
        using var f = Cooking();
        var d = Drawer(f);
        // Horizontal strokes 0.02 apart fill a solid patch of dough, roughly 0.4 to 0.6 both ways.
        // The score is read only after this, so dough points do not count below.
        for (float y = 0.4f; y <= 0.6f; y += 0.02f) Stroke(d, new(0.4f, y), new(0.6f, y));
        d.OnClickSwitchToShinyStars();
        int before = f.Scores.currentSessionScore;
        d.PaintTopping(new Vector2(0.5f, 0.5f));
        Assert.Equal(1, f.Scores.currentSessionScore - before);
        // Only 0.01 beside the first star, so the two overlap and the score stays put.
        d.PaintTopping(new Vector2(0.51f, 0.5f));
        Assert.Equal(1, f.Scores.currentSessionScore - before);
        // Half on the dough's edge, half on the bare tray: drawn, but no point.
        d.PaintTopping(new Vector2(0.62f, 0.45f));
        Assert.Equal(1, f.Scores.currentSessionScore - before);
        // Position (0.62, 0.45) times 512 is about (317, 230). Either of two nearby pixels will do
        // as proof that the stamp was drawn.
        Assert.True(d.drawnCookieToppingsTexture!.GetPixel32(317, 230).A > 0 || d.drawnCookieToppingsTexture.GetPixel32(320, 230).A > 0);
    }

    [Fact]
    public void AToppingLayerOfAnotherSize_IsFilledByItsOwnSize()
    {
        using var f = Cooking();
        var d = Drawer(f);
        var toppingMaterial = d.cookieDrawingToppings!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The drawer takes the layer's size from the material's texture, so the swap must come
        // before LaunchDrawing. The shape mask keeps its own size, and code that filled both
        // layers by one pixel count would fail here.
        toppingMaterial.MainTexture = new Texture2D(256, 256);
        d.LaunchDrawing();
        Assert.Equal((256, 256), (d.drawnCookieToppingsTexture!.Width, d.drawnCookieToppingsTexture.Height));
        Assert.All(d.drawnCookieToppingsTexture.GetPixels32(), p => Assert.Equal(0, p.A));
        Assert.All(d.drawnCookieShapeTexture!.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));
        d.OnClickSwitchToChocolateChips();
        d.PaintTopping(new Vector2(0.5f, 0.5f));
        Assert.Contains(d.drawnCookieToppingsTexture.GetPixels32(), p => p.A > 0);
    }

    [Fact]
    public void AFingerOverAControl_NeitherDrawsNorStamps()
    {
        using var f = Cooking();
        var d = Drawer(f);
        var camera = d.mainCamera!;
        var dough = d.cookieDrawingDough!.Transform;
        var screen = camera.WorldToScreenPoint(dough.Position);
        // Screen points count up from the bottom edge but touches count down from the top, so the
        // height is flipped.
        var topLeft = new Vector2(screen.X, f.Engine.Screen.Height - screen.Y);
        // A control laid over the cookie's middle.
        var canvas = f.Engine.CreateCanvas("Cover", sortingOrder: 50);
        var cover = canvas.CreateElement("CoverButton");
        cover.Stretch();
        // Almost transparent, yet still an image with a button that can catch the touch.
        cover.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
        cover.SceneObject.AddComponent<Button>();
        f.Engine.Run(2);
        var input = f.Engine.SimulatedInput;
        for (int i = 0; i < 10; i++)
        {
            input.SetTouch(0, topLeft + new Vector2(i * 4, 0));
            f.Engine.Run(1);
        }
        input.ReleaseTouch(0);
        f.Engine.Run(2);
        Assert.All(d.drawnCookieShapeTexture!.GetPixels32(), p => Assert.Equal(0, p.R));

        // With the cover gone the very same touches must leave dough, which proves that the first
        // half failed to draw because of the control and not because the touches missed.
        canvas.SceneObject.SetActive(false);
        for (int i = 0; i < 10; i++)
        {
            input.SetTouch(0, topLeft + new Vector2(i * 4, 0));
            f.Engine.Run(1);
        }
        input.ReleaseTouch(0);
        f.Engine.Run(2);
        Assert.Contains(d.drawnCookieShapeTexture.GetPixels32(), p => p.R > 200);
    }

    [Fact]
    public void ALaunchesTextures_AreReleasedAtTheNext_UnlessATrayCookieShowsThem_AndAnEatenCookiesAreReleased()
    {
        using var f = Cooking();
        var d = Drawer(f);
        var first = new[] { d.drawnCookieShapeTexture!, d.drawnCookieDoughTexture!, d.drawnCookieToppingsTexture! };
        // Reset launches a new drawing, which replaces the three textures captured above.
        f.Kitchen.Reset();
        Assert.All(first, t => Assert.True(t.IsReleased));

        var baked = new[] { d.drawnCookieShapeTexture!, d.drawnCookieDoughTexture!, d.drawnCookieToppingsTexture! };
        d.OnClickValidateCookie();
        f.Kitchen.OnClickValidateCookie();
        // Starts the next drawing while the baked cookie lies on the tray; its textures must
        // outlive this launch because the tray's materials still show them.
        f.Kitchen.OnClickMakeCookie();
        Assert.All(baked, t => Assert.False(t.IsReleased));
        var tray = f.Kitchen.destinationCookieTray!.Transform;
        // One cookie puts two children on the tray, and the first is the dough that carries the
        // shape mask.
        Assert.Equal(2, tray.Children.Count);
        var trayDough = tray.Children[0].SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(baked[0], trayDough.GetTexture(CookieDrawer.ShapeTextureProperty));
        // The drawer has moved on to a new mask, so new strokes cannot alter the baked cookie.
        Assert.NotSame(baked[0], d.cookieDrawingDough!.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(CookieDrawer.ShapeTextureProperty));

        f.Engine.FindObjectOfType<CookieEater>()!.OnTriggerEraseCookie();
        f.Engine.Run(2);
        Assert.Empty(tray.Children);
        Assert.All(baked, t => Assert.True(t.IsReleased));
    }

    [Fact]
    public void ACookieOnTheTray_IsThreeCentimetresAcross_AndTheMascotEatsFromHisIdleLoop()
    {
        using var f = Cooking();
        Drawer(f).OnClickValidateCookie();
        f.Kitchen.OnClickValidateCookie();
        var cookie = f.Kitchen.destinationCookieTray!.Transform.Children[0];
        // Measures between the opposite edges of a unit quad in world space, so every parent's
        // scale counts. The expected 0.3 units are the three centimetres of the test's name.
        var worldSize = Vector3.Distance(cookie.TransformPoint(new Vector3(-0.5f, 0, 0)), cookie.TransformPoint(new Vector3(0.5f, 0, 0)));
        Assert.InRange(worldSize, 0.299f, 0.301f);
        var up = cookie.TransformPoint(new Vector3(0, 0, 1)) - cookie.Position;
        // A Y above 0.99 keeps the cookie's normal within about 8 degrees of straight up, so it
        // lies flat.
        Assert.True(Vector3.Normalize(up).Y > 0.99f, up.ToString());
        // Nothing triggers the eater by hand here; 14 seconds of idling must be enough for the
        // mascot to clear the tray.
        f.Seconds(14);
        Assert.Empty(f.Kitchen.destinationCookieTray.Transform.Children);
    }
}
