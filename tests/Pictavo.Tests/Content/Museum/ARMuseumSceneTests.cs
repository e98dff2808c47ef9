/*
 * Plays a whole museum visit through one script and then judges it by three traces: the captured
 * log, two dumped textures and the stored analytics events. MuseumFixture runs the script headless
 * at a fixed frame rate, and the test fails if any command does. The order of the script matters,
 * because the assertions pick inspect lines by position and count events over the entire run.
 * AssertStampedAt compares the canvas before and after one shot to see where the paint landed.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.Content.Museum;
using Pictavo.Engine;

namespace Pictavo.Tests.Content.Museum;

/// <summary>The museum as a visitor plays it, driven by a headless script.</summary>
[Collection(StaticAppState.Name)]
public sealed class ARMuseumSceneTests
{
    [Fact]
    public void APlayedPortrait_RepaintsStretchesBendsSwitchesAndSplashes_AndGoesQuietWhenTakenAway()
    {
        using var museum = new MuseumFixture();
        // The same point, Portrait 0.5 0.485, is fired at twice. It hits the canvas at first and
        // the nose after the downward drag, which shows that the stretched nose can also be hit
        // where it now reaches.
        museum.RunScript("""
            wait 0.5
            press ColorRed
            fire Nose
            wait 1
            inspect Nose
            press ColorGreen
            fire EyeLeft
            wait 1
            inspect EyeRight
            drag-on Hair 90 0 0.25
            inspect Hair
            fire Portrait 0.5 0.485
            expect-log "fired at Canvas"
            wait 0.5
            drag-on Nose 0 50 0.5
            inspect Nose
            fire Portrait 0.5 0.485
            expect-log "fired at Nose"
            pinch EyeLeft 200 0.5
            twist EyeRight 40 0.5
            inspect EyeLeft
            inspect EyeRight
            dump-texture Canvas before.png
            press ColorBlue
            fire Portrait 0.25 0.8
            wait 0.5
            dump-texture Canvas after.png
            card Portrait off
            expect-log "Trackable Portrait lost"
            inspect Nose
            inspect Canvas
            tap 640 360
            wait 1
            """);

        // The nose is inspected three times: after the red shot, after the drag and after the card
        // has left. First, ElementAt(1) and LastLine pick them in that order.
        Assert.Contains("colour 230 40 50 255", museum.Engine.Log.Captured.First(e => e.Message.StartsWith("inspect Nose")).Message);
        // The green shot was aimed at EyeLeft, yet EyeRight must show the colour: the eyes are
        // painted together.
        Assert.Contains("colour 60 180 75 255", museum.LastLine("inspect EyeRight"));
        Assert.Contains("hairstyle 3 of 4", museum.LastLine("inspect Hair"));
        var noseAfterDrag = museum.Engine.Log.Captured.Select(e => e.Message).Where(m => m.StartsWith("inspect Nose")).ElementAt(1);
        Assert.Contains("stretch 0.2", noseAfterDrag);
        Assert.Contains("scale 1.8", museum.LastLine("inspect EyeLeft"));
        Assert.Contains("yaw 62.832", museum.LastLine("inspect EyeRight"));
        Assert.Contains("renderer off, collider off", museum.LastLine("inspect Nose"));
        Assert.Contains("renderer off, collider off", museum.LastLine("inspect Canvas"));

        // The script gives v from the top of the print while texture rows count from the bottom,
        // so 0.8 becomes 1 - 0.8 = 0.2.
        AssertStampedAt(museum.Png("before.png"), museum.Png("after.png"), new Vector2(0.25f, 0.2f), new Color32(40, 110, 230));

        // Found as detected, then as tracked: each found state reports.
        Assert.Equal(["Portrait", "Portrait"], museum.EventValues("trackingFound"));
        var events = museum.EventValues("event");
        // Five shots; a tap on a drag part ends a drag too (the nose twice); the hair flick; no shot after the card left.
        Assert.Equal(5, events.Count(e => e == "fireGun"));
        Assert.Equal(4, events.Count(e => e == "drag"));
        // Reported in every frame two fingers rest on an eye: pinch and twist, each 0.5 s plus press and release.
        Assert.Equal(2 * (1 + 31 + 1), events.Count(e => e == "twoFingerDrag"));
    }

    private static void AssertStampedAt(Color32[] before, Color32[] after, Vector2 uv, Color32 paint)
    {
        const int width = PortraitLayout.PrintWidth;
        int height = before.Length / width;
        double sx = 0, sy = 0;
        int exact = 0;
        for (int i = 0; i < before.Length; i++)
        {
            if (after[i].Equals(before[i])) continue;
            int x = i % width, y = i / width;
            float distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), uv * new Vector2(width, height));
            Assert.True(distance < 40, $"texel ({x}, {y}) far from the hit changed");
            // Changed texels of another colour, such as a blended edge, must lie near the hit but
            // don't count towards the centre.
            if (!after[i].Equals(paint)) continue;
            sx += x + 0.5;
            sy += y + 0.5;
            exact++;
        }
        // Also keeps the division below from running on zero texels.
        Assert.True(exact > 300, $"only {exact} texels took the paint colour exactly");
        var centre = new Vector2((float)(sx / exact), (float)(sy / exact));
        Assert.True(Vector2.Distance(centre, uv * new Vector2(width, height)) < 0.02f * width, $"splash centred at {centre}");
    }
}
