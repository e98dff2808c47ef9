/*
 * Runs the capture controller of the colouring scene frame by frame and checks what a capture does
 * to the log, the controller's flags and the painted object's two textures. The constructor turns
 * the tracker's pivot away from the pages, so each test starts with nothing found and aims at a
 * page when it wants one. A test then asks for a capture, waits for the summary message that ends
 * a run, and steps further frames when it wants to see the fade settle. The fixture owns the
 * engine and tracker that all tests use, and is disposed after each test.
 */
using Pictavo.App.Coloring;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.App.Core;
using Pictavo.Tests.Content.Scenes;

namespace Pictavo.Tests.App.Coloring;

[Collection("Static app state")]
public sealed class CaptureControllerTests : IDisposable
{
    private readonly ColoringBookFixture _book = new(seed: 5);
    private readonly EngineHost _engine;
    private readonly ARTrackingModule _tracker;
    private readonly ARViewManagerLookupVornMultiTex _controller;

    public CaptureControllerTests()
    {
        _engine = _book.Engine;
        _tracker = _book.Tracker;
        _tracker.Device.Pivot = new System.Numerics.Vector3(3, 0, 3); // no page in view
        _controller = _engine.FindObjectOfType<ARViewManagerLookupVornMultiTex>()!;
        Step(3);
    }

    public void Dispose() => _book.Dispose();

    /// <summary>
    /// At 1/60 s a frame, Step(150) covers 2.5 s and Step(180) covers 3 s.
    /// </summary>
    private void Step(int frames) => _engine.Run(frames, 1f / 60f);

    /// <summary>
    /// A run logs one message with this prefix when it ends, even when its worker failed, so the
    /// count equals the runs that have ended.
    /// </summary>
    private int Summaries => _engine.Log.Captured.Count(e => e.Message.StartsWith("Object: ", StringComparison.Ordinal));

    /// <summary>
    /// The limit of 600 turns a capture that never ends into a failed assertion instead of an
    /// endless loop.
    /// </summary>
    private bool WaitForSummaries(int count) => _engine.RunUntil(() => Summaries >= count, 600);

    /// <summary>
    /// Inactive objects are included because a painted object stays hidden until its page is found.
    /// Single throws if the name is missing or used twice.
    /// </summary>
    private PaintedObjectBehaviour Painted(string name) =>
        _engine.FindObjectsOfType<PaintedObjectBehaviour>(includeInactive: true).Single(p => p.TrackableName == name);

    [Fact]
    public void PaintedObjects_StartWithNearlyBlackTransparentTexels_AndHideUntilTheirPageIsFound()
    {
        var furro = Painted("Furro");
        Assert.All(furro.TexturePixels(), p => Assert.Equal(new Color32(1, 1, 1, 1), p));
        Assert.False(furro.SceneObject.ActiveSelf);
        _tracker.Aim(_tracker.FindTarget("Furro")!);
        Step(2);
        Assert.True(furro.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARequestBeforeAnyPageWasFound_Waits_ThenRunsOnceAPageIsFound()
    {
        _controller.TakeImage();
        Step(10);
        Assert.Equal(0, Summaries);
        // ImageTaken still being false after ten frames shows that the request is pending, not
        // dropped.
        Assert.False(_controller.ImageTaken);
        _tracker.Aim(_tracker.FindTarget("Klank")!);
        Assert.True(WaitForSummaries(1));
        Assert.Contains(_engine.Log.Captured, e => e.Message.StartsWith("Object: Klank\nMask: No\nCompleted in ", StringComparison.Ordinal));
    }

    [Fact]
    public void ALostPage_StillCaptures_OnTheLastFoundPage()
    {
        _tracker.Aim(_tracker.FindTarget("Bluvo")!);
        Step(3);
        // Turning away clears trackingDetected but leaves activeTracker at "Bluvo", which is what
        // the capture below works on.
        _tracker.Device.Pivot = new System.Numerics.Vector3(3, 0, 3);
        Step(3);
        Assert.False(_controller.trackingDetected);
        _controller.TakeImage();
        Assert.True(WaitForSummaries(1));
        Assert.Equal("Bluvo", _controller.activeTracker);
        Assert.Contains(_engine.Log.Captured, e => e.Message.StartsWith("Object: Bluvo", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondRequestDuringARun_IsTakenAfterIt()
    {
        _tracker.Aim(_tracker.FindTarget("Furro")!);
        Step(3);
        _controller.TakeImage();
        // Stops inside the first run, because clearing ImageTaken has to count as a request made
        // while processing goes on.
        _engine.RunUntil(() => _controller.ProcessingTexture, 60);
        _controller.ImageTaken = false; // a held scan control asks again while the run goes on
        Assert.True(WaitForSummaries(2));
        Assert.Equal(2, _engine.Log.Captured.Count(e => e.Message == "Starting to process texture"));

        // The second capture ended while the first fade was under way: that fade was settled, so the
        // second one still lands on the other texture instead of fighting over the blend.
        var furro = Painted("Furro");
        Step(180);
        Assert.Same(furro.texture2, furro.DisplayedTexture);
        Assert.Equal(0f, furro.paintedObjectRenderers[0].Material!.GetFloat(PaintedObjectBehaviour.BlendProperty));
        // Each fade flips direction: false after the first, true again after the second.
        Assert.True(furro.direction);
    }

    [Fact]
    public void TwoCapturesInARow_EndOnAlternateTextures()
    {
        var furro = Painted("Furro");
        _tracker.Aim(_tracker.FindTarget("Furro")!);
        Step(3);
        _controller.TakeImage();
        Assert.True(WaitForSummaries(1));
        // The first fade must be over before the next request, otherwise this would repeat the
        // overlapping case instead of testing two separate fades.
        Step(150);
        Assert.Same(furro.texture, furro.DisplayedTexture);
        Assert.Equal(1f, furro.paintedObjectRenderers[0].Material!.GetFloat(PaintedObjectBehaviour.BlendProperty));
        _controller.TakeImage();
        Assert.True(WaitForSummaries(2));
        Step(150);
        // First fade ended on "texture" with blend 1, the second on "texture2" with blend 0.
        Assert.Same(furro.texture2, furro.DisplayedTexture);
        Assert.Equal(0f, furro.paintedObjectRenderers[0].Material!.GetFloat(PaintedObjectBehaviour.BlendProperty));
        Assert.True(furro.direction);
    }

    [Fact]
    public void AFadeWithAFrameLongerThanTwoSeconds_EndsAfterOneStepOnItsTarget()
    {
        var furro = Painted("Furro");
        _tracker.Aim(_tracker.FindTarget("Furro")!);
        Step(3);
        // Writing the object's own pixels back and starting the fade by hand exercises the fade
        // without a capture.
        furro.SetPixels(furro.TexturePixels());
        furro.StartSequence(furro.FadeTexture());
        _engine.Step(1 / 60f);
        // The single 2.5 s frame overshoots the fade's two seconds, so the blend has to stop at
        // exactly 1 rather than run past it.
        _engine.Step(2.5f);
        Assert.Equal(1f, furro.paintedObjectRenderers[0].Material!.GetFloat(PaintedObjectBehaviour.BlendProperty));
        Assert.Same(furro.texture, furro.DisplayedTexture);
        Assert.False(furro.direction);
    }

    [Fact]
    public void AFailingWorker_LeavesTheControllerFailed_WithTheExceptionAndTheSummaryLogged()
    {
        var klank = Painted("Klank");
        _tracker.Aim(_tracker.FindTarget("Klank")!);
        Step(3);
        klank.uvTemplateWidth += 7; // the template no longer matches its pixels
        _controller.TakeImage();
        Assert.True(WaitForSummaries(1));
        Step(5);
        Assert.Contains(_engine.Log.Captured, e => e.Level == LogLevel.Exception);
        // ProcessingTexture is still set five frames after the failure, and with the controller in
        // this state the request below adds no second summary.
        Assert.True(_controller.ProcessingTexture);
        Assert.False(_controller.TextureProcessed);
        _controller.TakeImage();
        Step(30);
        Assert.Equal(1, Summaries); // no further run starts
    }
}
