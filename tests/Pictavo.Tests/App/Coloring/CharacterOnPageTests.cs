/*
 * Checks a character's pose and the particle puffs as its page goes in and out of view. LookAt and
 * LookAway move the simulated camera and run enough frames for the tracker to respond; the tests
 * then read transforms and count particle systems. Each test starts with no page in view, because
 * a first appearance is treated differently from a page that is found again.
 */
using System.Numerics;
using Pictavo.App.Coloring;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.App.Core;
using Pictavo.Tests.Content.Scenes;

namespace Pictavo.Tests.App.Coloring;

/// <summary>What a visitor sees of a character when its page comes and goes.</summary>
[Collection("Static app state")]
public sealed class CharacterOnPageTests : IDisposable
{
    private readonly ColoringBookFixture _book = new(seed: 7);
    private readonly EngineHost _engine;
    private readonly ARTrackingModule _tracker;

    public CharacterOnPageTests()
    {
        _engine = _book.Engine;
        _tracker = _book.Tracker;
        _tracker.Device.Pivot = new Vector3(3, 0, 3); // no page in view
        Step(3);
    }

    public void Dispose() => _book.Dispose();

    private void Step(int frames) => _engine.Run(frames, 1f / 60f);

    private void LookAt(string page)
    {
        // Close enough that no neighbouring page lies wholly in view and takes the one tracking slot.
        _tracker.Aim(_tracker.FindTarget(page)!, 0.35f);
        Step(30);
        // Asserting here makes a missed aim fail at its cause instead of in a later pose or
        // particle check.
        Assert.True(Painted(page).SceneObject.ActiveSelf, page + " is found");
    }

    private void LookAway()
    {
        _tracker.Device.Pivot = new Vector3(3, 0, 3);
        // Just two frames pass, so a puff released on losing the page is still there to be
        // counted.
        Step(2);
    }

    private Transform Body(string name) => _engine.FindObjectIncludingInactive(name + " Body")!.Transform;

    private int Particles(string name) =>
        _engine.FindObjectsOfType<ParticleSystem>().Count(p => p.SceneObject.Name.StartsWith(name, StringComparison.Ordinal));

    [Theory]
    [InlineData("color")]
    [InlineData("spin")]
    [InlineData("wave")]
    [InlineData("jump")]
    public void AMoveCutShortByLosingThePage_LeavesNoStalePose_WhenThePageIsFoundAgain(string trigger)
    {
        LookAt("Klank");
        var body = Body("Klank");
        body.SceneObject.GetComponent<Animator>()!.SetTrigger(trigger);
        // A third of a second starts the triggered move but leaves it unfinished when the page is
        // lost.
        Step(20);
        LookAway();
        Step(10);
        LookAt("Klank");
        // Two more seconds give the character time to return to its idle pose before it is
        // measured.
        Step(120);

        var forward = Vector3.Transform(Vector3.UnitZ, body.LocalRotation);
        // Yaw is 0 when the character faces +Z and 90 when it faces +X.
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var up = Vector3.Transform(Vector3.UnitY, body.LocalRotation);
        // Rounding can push up.Y slightly past 1, where Acos would return NaN, hence the clamp.
        float tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.True(MathF.Abs(yaw) < 1f, $"the character stays turned by {yaw:0.0} degrees");
        Assert.True(tilt <= 2.5f, $"the character stays tilted by {tilt:0.0} degrees (idle sways 2)");
        // A jump frozen in mid-air would leave the body above this narrow band.
        Assert.InRange(body.LocalPosition.Y, -0.001f, 0.005f);
    }

    [Fact]
    public void LosingAndFindingAPageAgain_PuffsParticles_ThatRemoveThemselves()
    {
        LookAt("Furro");
        Step(5);
        // The first appearance and the pages never seen puff nothing.
        Assert.Equal(0, Particles("Page Found Particles") + Particles("Page Lost Particles"));

        LookAway();
        Assert.Equal(1, Particles("Page Lost Particles"));
        LookAt("Furro");
        Assert.Equal(1, Particles("Page Found Particles"));

        // Within one second both puffs must be gone while the character itself stays visible.
        Step(60);
        Assert.Equal(0, Particles("Page Lost Particles") + Particles("Page Found Particles"));
        Assert.True(Painted("Furro").SceneObject.ActiveSelf);
    }

    private PaintedObjectBehaviour Painted(string name) =>
        _engine.FindObjectsOfType<PaintedObjectBehaviour>(includeInactive: true).Single(p => p.TrackableName == name);
}
