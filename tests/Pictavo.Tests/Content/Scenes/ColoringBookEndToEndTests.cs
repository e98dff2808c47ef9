/*
 * Colours a character's page by script, scans it, and checks that the character's texture took the
 * page's colours. Colours picks one palette entry per part, ScriptFor turns those into fill and
 * scan commands, and RunScript plays them through the headless host. Agreement then follows each
 * texel of the UV template back to its page region and compares hues. The window and determinism
 * tests reuse Colours and ScriptFor, so changes to either reach them too.
 */
using System.Globalization;
using System.Text;
using Pictavo.App.Coloring;
using Pictavo.Content;
using Pictavo.Content.Coloring;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Tests.App.Core;

namespace Pictavo.Tests.Content.Scenes;

[Collection("Static app state")]
public sealed class ColoringBookEndToEndTests
{
    // Hues far apart at full saturation: the feed's light falloff and noise change brightness, not hue.
    private static readonly Color32[] Palette = Enumerable.Range(0, 16).Select(i => (Color32)Color.FromHsv(i * 22.5f, 0.9f, 0.9f)).ToArray();

    [Fact]
    public void ColouredRegions_LandOnTheCharacter_AndASecondCaptureFadesToTheNewColoursOnTheOtherTexture()
    {
        using var book = new ColoringBookFixture(seed: 3);
        var engine = book.Engine;
        var character = Pictavo.Content.Coloring.ColoringContent.Characters[0];
        var first = Colours(character, shift: 0);

        var runner = RunScript(engine, ScriptFor(character, first));
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        // Inactive objects are included, so the lookup does not depend on the character being
        // shown at that moment.
        var painted = engine.FindObjectOfType<PaintedObjectBehaviour>(includeInactive: true)!;
        Assert.Same(painted.texture, painted.DisplayedTexture);
        double a1 = Agreement(character, painted.DisplayedTexture!.GetPixels32(), first);
        Assert.True(a1 >= 0.9, $"first capture colours: {a1:P1} agree");

        // Shifting by 5 moves every part 112.5 degrees round the hue circle (or 247.5 on
        // wrapping), so texels left from the first capture cannot count as right in the second.
        var second = Colours(character, shift: 5);
        runner = RunScript(engine, ScriptFor(character, second));
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        // The second capture must show on texture2: the two textures take turns, which leaves the
        // earlier colours available to fade from.
        Assert.Same(painted.texture2, painted.DisplayedTexture);
        double a2 = Agreement(character, painted.DisplayedTexture!.GetPixels32(), second);
        Assert.True(a2 >= 0.9, $"second capture colours: {a2:P1} agree");
        Assert.Equal(2, engine.Log.Captured.Count(e => e.Message.StartsWith("Object: " + character.Name + "\nMask: No\nCompleted in ", StringComparison.Ordinal)));
    }

    private sealed class Sway : Behaviour
    {
        public Pictavo.Platform.Tracking.ARTrackingModule? Tracker;
        /// <summary>
        /// At 60 frames a second these steps add up to about 9 × (change in cos 4t), so the yaw
        /// swings over roughly 18 units and returns instead of drifting away from the page.
        /// </summary>
        protected override void Update() => Tracker!.Device.Yaw += 0.6f * MathF.Sin(Time.Now * 4);
    }

    [Fact]
    public void AScanWhileTheDeviceMoves_StillLandsTheColoursOnTheCharacter()
    {
        using var book = new ColoringBookFixture(seed: 4);
        var engine = book.Engine;
        var tracker = book.Tracker;
        var character = Pictavo.Content.Coloring.ColoringContent.Characters[0];
        var colours = Colours(character, 3);
        var script = ScriptFor(character, colours);
        tracker.Device.Tremor = true;
        // The tracker is set before any frame runs, because Update uses it without a null check.
        engine.CreateObject("sway").AddComponent<Sway>().Tracker = tracker;
        var runner = RunScript(engine, script);
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        var painted = engine.FindObjectsOfType<PaintedObjectBehaviour>(includeInactive: true).Single(p => p.TrackableName == character.Name);
        double agreement = Agreement(character, painted.DisplayedTexture!.GetPixels32(), colours);
        Assert.True(agreement >= 0.9, $"moving-device capture: {agreement:P1} agree");
    }

    /// <summary>
    /// Part ids must be unique, or ToDictionary throws. The modulo wraps round the 16 colours: id
    /// 14 with shift 5 takes entry 3.
    /// </summary>
    internal static Dictionary<int, Color32> Colours(ColoringCharacter character, int shift) =>
        character.Parts.ToDictionary(p => p.Id, p => Palette[(p.Id + shift) % Palette.Length]);

    /// <summary>Fills each part's region at a point well inside it, aims, scans and waits for the fade.</summary>
    internal static string ScriptFor(ColoringCharacter character, Dictionary<int, Color32> colours)
    {
        var script = new StringBuilder();
        script.AppendLine(CultureInfo.InvariantCulture, $"aim {character.Name}");
        foreach (var part in character.Parts)
        {
            var (u, v) = InteriorPoint(character, part.Id);
            var c = colours[part.Id];
            // The invariant culture keeps a point as the decimal sign, whatever the machine's
            // locale.
            script.AppendLine(CultureInfo.InvariantCulture, $"page {character.Name} fill {u:0.#####} {v:0.#####} {c.R} {c.G} {c.B}");
        }
        script.AppendLine("frames 3");
        // The window test inserts its screenshots by replacing "press " and "wait 2.5" in this
        // text, so rewording either one leaves a screenshot out.
        script.AppendLine("press " + ColoringBookScene.ScanButtonName);
        script.AppendLine("expect-log \"Completed in\" 10");
        script.AppendLine("wait 2.5");
        return script.ToString();
    }

    /// <summary>
    /// Stops after at most 2000 frames, about 33 simulated seconds, so callers must check the
    /// runner's State before they trust the result.
    /// </summary>
    private static ScriptRunner RunScript(EngineHost engine, string text)
    {
        var runner = new ScriptRunner(engine, text, "coloring.txt", Path.GetTempPath(), engine.SimulatedInput);
        HeadlessHost.Run(engine, 2000, 1f / 60f, null, runner);
        return runner;
    }

    /// <summary>A page point (0..1 from the top-left) whose 7 x 7 neighbourhood lies in the part's region.</summary>
    private static (float U, float V) InteriorPoint(ColoringCharacter character, int part)
    {
        int w = character.Page.Width, h = character.Page.Height;
        var map = character.RegionMap;
        // Starting 3 in from each edge keeps the 7 x 7 neighbourhood inside the map, so the index
        // needs no bounds check.
        for (int y = 3; y < h - 3; y++)
            for (int x = 3; x < w - 3; x++)
            {
                if (map[x + y * w] != part) continue;
                bool inside = true;
                for (int dy = -3; dy <= 3 && inside; dy++)
                    for (int dx = -3; dx <= 3 && inside; dx++)
                        inside = map[x + dx + (y + dy) * w] == part;
                // Map rows count from the bottom while the script's v counts from the top, hence
                // the flip: row 3 of 100 gives v = 1 - 0.035 = 0.965. The half addresses the
                // middle of the texel.
                if (inside) return ((x + 0.5f) / w, 1 - (y + 0.5f) / h);
            }
        throw new InvalidOperationException($"part {part} has no interior");
    }

    /// <summary>The share of used texels whose nearest palette colour is their region's colour.</summary>
    private static double Agreement(ColoringCharacter character, Color32[] texels, Dictionary<int, Color32> colours)
    {
        var template = character.UvTemplate.GetPixels32();
        int w = character.Page.Width, h = character.Page.Height, used = 0, right = 0;
        var palette = colours.Values.Distinct().ToArray();
        for (int i = 0; i < template.Length; i++)
        {
            var t = template[i];
            // Transparent texels and those that hold no page coordinate are left out of the share
            // altogether; they do not count as wrong.
            if (t.A == 0 || !ARViewManagerLookupVornMultiTex.DecodeCoordinateColor(t, out ushort u, out ushort v)) continue;
            // Coordinates are in 4096ths of the page: u = 2048 on a page 1000 wide gives column
            // 500. Min keeps a value of 4096 or more on the last column.
            int px = Math.Min(w - 1, (int)(u / 4096f * w));
            int rowFromTop = Math.Min(h - 1, (int)(v / 4096f * h));
            // v counts from the top and the map from the bottom, so rowFromTop 0 reads the map's
            // last row.
            int region = character.RegionMap[px + (h - 1 - rowFromTop) * w];
            if (region < 0) continue;
            used++;
            var got = texels[i];
            float hue = ((Color)got).ToHsv().H;
            // Only hue decides which palette colour is nearest, so a darkened or washed-out texel
            // still matches. The winner is then compared exactly with the region's colour.
            var nearest = palette.MinBy(p => HueDistance(((Color)p).ToHsv().H, hue));
            if (nearest == colours[region]) right++;
        }
        // Also guards the division below: with no used texels the share would be NaN.
        Assert.True(used > 1000, "the template points into the regions");
        return (double)right / used;
    }

    private static float HueDistance(float a, float b)
    {
        // Takes the short way round the circle: 350 and 10 differ by 340, which becomes 20.
        float d = MathF.Abs(a - b) % 360f;
        return d > 180 ? 360 - d : d;
    }
}
