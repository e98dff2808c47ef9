/*
 * Plays one coloring script twice, each time in a fresh engine with the same seed, and requires
 * identical results. Run returns the character's displayed texture as raw bytes and the camera's
 * position as text, both read before its engine is disposed. The test compares these and leaves
 * the frame counts out.
 */
using Pictavo.App.Coloring;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Tests.App.Core;

namespace Pictavo.Tests.Content.Scenes;

[Collection("Static app state")]
public sealed class DeterminismTests
{
    [Fact]
    public void TwoHeadlessRuns_WithTheSameSeedAndScript_GiveTheSameCharacterTexture()
    {
        var character = Pictavo.Content.Coloring.ColoringContent.Characters[1];
        // The orbit comes after the scan and the fade, so the compared position is one the camera
        // had to move to, not merely its starting point.
        string script = ColoringBookEndToEndTests.ScriptFor(character, ColoringBookEndToEndTests.Colours(character, 2)) + "device orbit 10 -20\nframes 30\n";
        var a = Run(script, character.Name);
        var b = Run(script, character.Name);
        // Frame counts may differ: the capture worker runs beside the frame loop, which never waits for it.
        Assert.Equal(a.Pose, b.Pose);
        // Compares byte by byte at the same index and counts the differences, so a failure tells
        // how far the runs drifted apart.
        int differing = a.Texels.Where((v, i) => v != b.Texels[i]).Count();
        Assert.True(differing == 0, $"{differing} of {a.Texels.Length} texel bytes differ");
    }

    private static (byte[] Texels, long Frames, string Pose) Run(string script, string name)
    {
        using var book = new ColoringBookFixture(seed: 11);
        var engine = book.Engine;
        var runner = book.RunScript(script);
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        // Single fails if no character, or more than one, carries the name, so both runs read the
        // same one.
        var painted = engine.FindObjectsOfType<PaintedObjectBehaviour>(includeInactive: true).Single(p => p.TrackableName == name);
        var pixels = painted.DisplayedTexture!.GetRawTextureData();
        var pose = engine.Module<RenderModule>()!.MainCamera!.Transform.Position.ToString();
        return (pixels, engine.Time.FrameCount, pose);
    }
}
