/*
 * Covers the controls around the colouring screen: the held capture button, the rights notice,
 * camera auto focus, turning models by swiping, and the animated sheet image. The first two
 * classes share a fixture built without its scene, so each test loads or creates just the objects
 * it needs. Input is simulated, either by calling the pointer methods or by setting touches
 * between engine steps. Results are read from the log, the tracker and the components.
 */
using System.Numerics;
using Pictavo.App.Coloring;
using Pictavo.App.Core;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Content.Scenes;

namespace Pictavo.Tests.App.Coloring;

[Collection("Static app state")]
public sealed class HeldCaptureTests : IDisposable
{
    private readonly ColoringBookFixture _book = new(seed: 3, loadScene: false);
    private readonly EngineHost _engine;

    public HeldCaptureTests() => _engine = _book.Engine;

    public void Dispose() => _book.Dispose();

    /// <summary>
    /// Counts messages by prefix: "Starting to process texture" marks the start of a run and
    /// "Object: " its end.
    /// </summary>
    private int Count(string prefix) => _engine.Log.Captured.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void HoldingTheCaptureControl_RunsOneCaptureAfterAnother_AndReleasingStopsAfterTheRunInProgress()
    {
        _engine.LoadScene(ColoringBookScene.SceneName);
        var tracker = _engine.GetOrAddModule<ARTrackingModule>();
        var controller = _engine.FindObjectOfType<ARViewManagerLookupVornMultiTex>()!;
        var gui = _engine.CreateObject("GUIManager").AddComponent<GUIManager>();
        tracker.Aim(tracker.FindTarget("Klank")!);
        // The page has to be found before the button goes down, since a capture waits until there
        // is a page to work on.
        _engine.Run(3);

        gui.PointerDown();
        Assert.True(_engine.RunUntil(() => Count("Object: ") >= 2, 1200));
        // One after another: each run's summary is logged before the next one starts, at any moment, not only at
        // the frames the test looks (a quick run on a busy machine starts and ends between two of them).
        var order = string.Concat(_engine.Log.Captured.Select(e =>
            e.Message.StartsWith("Starting to process texture", StringComparison.Ordinal) ? "S" : e.Message.StartsWith("Object: ", StringComparison.Ordinal) ? "E" : ""));
        // Starts and ends must alternate, with at most one run still open at the end. "SESES"
        // passes, while "SSEE" would mean overlapping runs.
        Assert.Matches("^(SE)+S?$", order);

        gui.PointerUp();
        // ProcessingTexture alone could be false in the gap between two runs. ImageTaken being
        // true as well means that no request is left open.
        Assert.True(_engine.RunUntil(() => !controller.ProcessingTexture && controller.ImageTaken, 600));
        int runs = Count("Starting to process texture");
        // Sixty further frames give a wrongly repeated request time to start another run.
        _engine.Run(60);
        Assert.Equal(runs, Count("Starting to process texture"));
        Assert.DoesNotContain(_engine.Log.Captured, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void HoldingTheCaptureControl_WithoutAController_DoesNothing()
    {
        var gui = _engine.CreateObject("GUIManager").AddComponent<GUIManager>();
        gui.PointerDown();
        _engine.Run(20);
        // Instance is static, so this also relies on no earlier test having left a controller
        // behind.
        Assert.Null(AbstractARViewManager.Instance);
        Assert.DoesNotContain(_engine.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheRightsNotice_FollowsTheTrackingOfItsPage()
    {
        _engine.LoadScene(ColoringBookScene.SceneName);
        var tracker = _engine.GetOrAddModule<ARTrackingModule>();
        var notice = _engine.CreateObject("Rights notice");
        // The notice starts hidden, so that its showing up later can only come from the handler.
        notice.SetActive(false);
        var page = tracker.FindTarget("Bluvo")!;
        page.SceneObject.AddComponent<BluvoTrackableEventHandler>().rightsNotice = notice;
        _engine.Run(2);

        tracker.Aim(page);
        _engine.Run(3);
        Assert.True(notice.ActiveSelf);
        // Aiming at another page is what makes the first one lose tracking.
        tracker.Aim(tracker.FindTarget("Furro")!);
        _engine.Run(3);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void AutoFocus_IsSetWhenTrackingStarts_AndAgainOnResume_UntilTheComponentIsDestroyed()
    {
        var tracker = _engine.GetOrAddModule<ARTrackingModule>();
        var focus = _engine.CreateObject("Focus").AddComponent<CameraAutoFocus>();
        _engine.Run(2);
        Assert.Equal(FocusMode.ContinuousAuto, tracker.FocusMode);

        // The first pass runs with the component alive and destroys it at the end; the second
        // repeats the same steps without it. Setting Normal at the start of each pass makes a
        // later switch to ContinuousAuto visible.
        foreach (bool destroyed in new[] { false, true })
        {
            tracker.SetFocusMode(FocusMode.Normal);
            _engine.Screen.HasFocus = false;
            _engine.Run(2);
            // Losing focus must change nothing; the mode is set again once focus returns.
            Assert.Equal(FocusMode.Normal, tracker.FocusMode);
            _engine.Screen.HasFocus = true;
            _engine.Run(2);
            Assert.Equal(destroyed ? FocusMode.Normal : FocusMode.ContinuousAuto, tracker.FocusMode);
            _engine.Destroy(focus.SceneObject);
        }
    }
}

[Collection("Static app state")]
public sealed class SwipeRotationTests : IDisposable
{
    private readonly ColoringBookFixture _book = new(seed: 3, loadScene: false);
    private readonly EngineHost _engine;
    private readonly SimulatedInput _input = new();

    public SwipeRotationTests()
    {
        _engine = _book.Engine;
        // Replaces the input source before any frame runs, so the touches set by the tests are the
        // ones the engine reads.
        _engine.Input.Source = _input;
    }

    public void Dispose() => _book.Dispose();

    /// <summary>
    /// Sets up one model without a body and one that brings its own, then runs two frames so that
    /// InputManager has started and given the first its body.
    /// </summary>
    private (SceneObject Model, RigidBody Placed, InputManager Manager) Build()
    {
        _engine.CreateObject("Swipes").AddComponent<Swipes>();
        var model = _engine.CreateObject("Model");
        model.AddComponent<BoxCollider>();
        var other = _engine.CreateObject("Model with its own body");
        other.Transform.Position = new Vector3(5, 0, 0);
        other.AddComponent<BoxCollider>();
        var placed = other.AddComponent<RigidBody>();
        var manager = _engine.CreateObject("InputManager").AddComponent<InputManager>();
        // The null entry between the two models makes start-up cope with an empty slot.
        manager.movingModels = [model.Transform, null, other.Transform];
        _engine.Run(2);
        return (model, placed, manager);
    }

    [Fact]
    public void AtStart_ModelsWithoutABody_GetOneThatOnlyTurnsAboutTheVertical_AndPlacedBodiesAreKept()
    {
        var (model, placed, _) = Build();
        var body = model.GetComponent<RigidBody>()!;
        Assert.False(body.UseGravity);
        Assert.Equal(3f, body.AngularDrag);
        Assert.Equal(RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, body.Constraints);
        // Gravity and free rotation on the placed body differ from what a generated body gets,
        // which shows that it was not reconfigured.
        Assert.True(placed.UseGravity);
        Assert.Equal(RigidBodyConstraints.None, placed.Constraints);
    }

    [Theory]
    [InlineData(40f, -1)] // the finger moves right: delta points left, the models turn negatively
    [InlineData(-40f, 1)]
    public void ASwipe_TurnsTheModels_OppositeToTheFingersDirection(float step, int sign)
    {
        var (model, _, _) = Build();
        // The first touch sets the starting point. Five moves follow, so a step of 40 takes the
        // finger from 640 to 840 and a step of -40 takes it to 440.
        _input.SetTouch(0, new Vector2(640, 360));
        _engine.Step(0.02f);
        for (int i = 1; i <= 5; i++)
        {
            _input.SetTouch(0, new Vector2(640 + step * i, 360));
            _engine.Step(0.02f);
        }
        var spin = model.GetComponent<RigidBody>()!.AngularVelocity;
        Assert.Equal(sign, Math.Sign(spin.Y));
        // X and Z rotation are frozen on the generated body, so a swipe may spin it about Y alone.
        Assert.Equal(0f, spin.X, 4);
        Assert.Equal(0f, spin.Z, 4);
    }

    [Fact]
    public void ADisabledInputManager_NoLongerTurnsTheModels()
    {
        var (model, _, manager) = Build();
        // Disabled only after Build, so the model already has its body and a zero velocity means
        // that the swipe was ignored.
        manager.Enabled = false;
        _input.SetTouch(0, new Vector2(640, 360));
        _engine.Step(0.02f);
        _input.SetTouch(0, new Vector2(800, 360));
        _engine.Run(3, 0.02f);
        Assert.Equal(Vector3.Zero, model.GetComponent<RigidBody>()!.AngularVelocity);
    }
}

public sealed class AnimatedRawImageTests
{
    /// <summary>
    /// The frame is the whole part of time times ten, wrapped at 24: 2.35 s gives 23, and 2.45 s
    /// gives 24, which wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.09f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(2.35f, 23)]
    [InlineData(2.45f, 0)]
    public void TheDefaultSheet_ShowsTenFramesASecond_AndLoopsAfterTwentyFour(float time, int frame) =>
        Assert.Equal(frame, new AnimatedRawImage().FrameAt(time));

    /// <summary>
    /// Offsets count from the bottom, so the top row of this 4 by 2 sheet has y = 0.5. Index 5 is
    /// column 1 of the second row: x = 1/4, y = 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.5f)]
    [InlineData(3, 0.75f, 0.5f)]
    [InlineData(5, 0.25f, 0f)]
    public void TilesRunLeftToRight_FromTheTopRow(int index, float x, float y)
    {
        var sheet = new AnimatedRawImage { uvAnimationTileX = 4, uvAnimationTileY = 2 };
        Assert.Equal(new Vector2(x, y), sheet.TileOffset(index));
    }

    [Fact]
    public void TheImage_GetsItsOwnMaterial_ScaledToOneTile()
    {
        using var engine = Pictavo.Tests.Engine.Core.TestEngines.Create();
        var shared = new Material(BuiltinShaders.UnlitTexture);
        var image = engine.CreateObject("Sheet").AddComponent<RawImage>();
        image.Material = shared;
        image.SceneObject.AddComponent<AnimatedRawImage>();
        engine.Run(2);
        Assert.NotSame(shared, image.Material);
        Assert.Equal(new Vector2(1f / 24, 1f), image.Material!.GetTextureScale(Material.MainTextureProperty));
        // The shared material must keep its scale, or every other image using it would shrink to
        // one tile too.
        Assert.Equal(Vector2.One, shared.GetTextureScale(Material.MainTextureProperty));
    }
}
