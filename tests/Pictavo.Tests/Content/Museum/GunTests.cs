/*
 * Tests shooting in the museum, both by calling Gun.Shoot directly and by scripts that send
 * touches through the whole input path. Each test starts with its own MuseumFixture, already run
 * for half a second, and moves time on by stepping frames, so cooldowns and bullet flights don't
 * depend on the real clock. Results are read from the gun's counters and last target, from the log
 * and from the analytics events. The later tests turn to gestures on the eyes and hair and to the
 * handler that shows or hides the painting as tracking changes.
 */
using System.Numerics;
using Pictavo.App.Core;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Content.Museum;

/// <summary>The paint gun in the museum scene: taps, cooldown, pools, colours and the interface in front.</summary>
[Collection(StaticAppState.Name)]
public sealed class GunTests : IDisposable
{
    private readonly MuseumFixture _museum = new();

    /// <summary>
    /// Half a second is 30 frames, in which the scene starts up and the portrait is found; tests
    /// that count trackingFound rely on those early reports.
    /// </summary>
    public GunTests() => _museum.Step(0.5f);

    public void Dispose() => _museum.Dispose();

    private Gun Gun => _museum.Find<Gun>();

    /// <summary>
    /// The centre of the nose in pixels from the bottom-left, with the depth from the projection
    /// set to zero to leave a plain screen position.
    /// </summary>
    private Vector3 Nose => _museum.ScreenOf(_museum.Object("Nose").GetComponent<MeshRenderer>()!.Bounds.Center) with { Z = 0 };

    [Fact]
    public void TwoTaps_ThreeTenthsApart_FireOneShot()
    {
        // Shots are tried at 0, 0.3 and 0.6 s. The second is refused and the third is fired, so a
        // refused tap must not start the cooldown again: at 0.6 s the last attempt is just 0.3 s
        // old.
        Gun.Shoot(Nose);
        _museum.Step(0.3f);
        Gun.Shoot(Nose);
        _museum.Step(0.3f);
        Assert.Equal(1, Gun.ShotsFired);
        Gun.Shoot(Nose);
        Assert.Equal(2, Gun.ShotsFired);
    }

    [Fact]
    public void Gun_SwitchedOffMidCooldown_FiresAgain()
    {
        Gun.Shoot(Nose);
        _museum.Step(0.1f);
        // The gun is active for about 0.2 s between the shots, less than the 0.3 s that is still
        // refused above. Being switched off must therefore not leave it stuck in its cooldown.
        Gun.SceneObject.SetActive(false);
        _museum.Step(1f);
        Gun.SceneObject.SetActive(true);
        _museum.Step(0.1f);
        Gun.Shoot(Nose);
        Assert.Equal(2, Gun.ShotsFired);
    }

    [Fact]
    public void Gun_AfterAShotThatThrew_FiresAgain()
    {
        var template = Gun.bulletTemplate;
        // Without a template the shot throws inside the engine's handling: the error is logged,
        // Shoot returns, and the attempt isn't counted, which is why one shot is expected at the
        // end.
        Gun.bulletTemplate = null;
        Gun.Shoot(Nose);
        Assert.Contains(_museum.Engine.Log.Captured, e => e.Level == LogLevel.Exception && e.Message.Contains("no bullet template", StringComparison.Ordinal));
        Gun.bulletTemplate = template;
        _museum.Step(1f);
        Gun.Shoot(Nose);
        Assert.Equal(1, Gun.ShotsFired);
    }

    [Theory]
    [InlineData(100f, 0)]
    [InlineData(20f, 1)]
    public void ASwipe_ShorterThanTheTapDistance_FiresAtItsStart(float length, int shots)
    {
        var start = _museum.ScreenOfPrint(0.3f, 0.75f);
        // Script commands measure y from the top of the screen, whereas ScreenOfPrint measures
        // from the bottom.
        float top = _museum.Engine.Screen.Height - start.Y;
        _museum.RunScript($"drag {start.X} {top} {start.X + length} {top} 0.2\nframes 2");
        Assert.Equal(shots, Gun.ShotsFired);
        if (shots > 0) Assert.Equal("Canvas", Gun.LastTarget!.Name);
    }

    [Fact]
    public void FirstShot_MakesFourBullets_AndAShotLaterReusesAllFour()
    {
        var pool = Gun.bulletPool!;
        Assert.Empty(pool.GetAll());
        Gun.Shoot(Nose);
        // A copy of the list, so the later comparison is with the bullets of the first shot. It
        // checks for the same objects in the same order, not merely for four of them.
        var first = pool.GetAll().ToList();
        Assert.Equal(4, first.Count);
        // Long enough for the bullets to return to the pool; a shot while they were still out
        // couldn't reuse all four.
        _museum.Step(2.5f);
        Gun.Shoot(Nose);
        Assert.Equal(first, pool.GetAll());
        Assert.All(first, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void AShotAtAFlower_TakesTheNextFlowersColour_EvenWithAFixedColour()
    {
        _museum.RunScript("press ColorBlue\nfire FlowerRed");
        var yellow = (Color32)_museum.Find<PaintColliderSprites>().nextSprite!.targetBulletColor;
        Assert.Contains($"fired at FlowerRed: colour {yellow.R} {yellow.G} {yellow.B}, landed", _museum.LastLine("fired at"));
        // Compared as Color32, in whole bytes, so rounding in the floating-point colours doesn't
        // matter.
        Assert.All(Gun.bulletPool!.GetAll(), b => Assert.Equal(yellow, (Color32)b.GetComponent<Bullet>()!.Color));
    }

    [Fact]
    public void ATouchThatBeginsOverTheInterface_NeitherShootsNorDrags()
    {
        // A colour button laid over the whole view, the painting behind it.
        _museum.Object("ColorRed").GetComponent<RectTransform>()!.SizeDelta = new Vector2(4000, 4000);
        // The touches aim at the nose, where a tap would shoot and a 60-pixel drag would stretch
        // it if the button weren't in front.
        var nose = Nose;
        float top = _museum.Engine.Screen.Height - nose.Y;
        _museum.RunScript($"press ColorRed\ntap {nose.X} {top}\ndrag {nose.X} {top} {nose.X} {top + 60} 0.4\nframes 2");
        Assert.Equal(0, Gun.ShotsFired);
        Assert.Contains("stretch 0", _museum.Object("Nose").GetComponent<DragColliderStretch>()!.InspectDetails());
        // Shows that the press did reach the button, so the missing shot isn't due to touches
        // getting lost.
        Assert.True(Gun.useFixedBulletColor);
    }

    /// <summary>
    /// Three reasons for a refusal: empty space, a second shot with no wait between, and a
    /// coordinate outside the print. The runner must end as failed and give the reason.
    /// </summary>
    [Theory]
    [InlineData("fire 3 3", "nothing paintable at 3 3")]
    [InlineData("fire Nose\nfire Nose", "cooling down")]
    [InlineData("fire Portrait 1.5 0", "u and v lie in 0..1")]
    public void Fire_SaysWhyNoShotLeft(string script, string reason)
    {
        var runner = _museum.TryScript(script);
        Assert.Equal(Pictavo.Engine.Hosting.ScriptRunner.RunState.Failed, runner.State);
        Assert.Contains(reason, runner.FailureReason);
    }

    [Theory]
    [InlineData("uv-tap Canvas 0.25 0.2", 0.25f, 0.2f)]
    [InlineData("uv-drag Canvas 0.3 0.5 0.2 0.51 0.2", 0.5f, 0.2f)] // a short drag is a tap where it began
    public void TapsAtATextureCoordinate_HitTheCanvasThere(string command, float u, float v)
    {
        _museum.RunScript($"press ColorBlue\n{command}\nwait 1");
        Assert.Equal("Canvas", Gun.LastTarget!.Name);
        var collider = Gun.LastTarget.GetComponent<Pictavo.Engine.Physics.MeshCollider>()!;
        // Turns the bullet's hit position back into a texture coordinate, so the check covers the
        // way from coordinate to screen to ray and back, to within 0.01.
        Assert.True(collider.NearestTextureCoord(Gun.LastMainBullet!.RayHitPos, out var uv, out _));
        Assert.True(Vector2.Distance(new Vector2(u, v), uv) < 0.01f, $"hit at {uv}");
    }

    /// <summary>
    /// A bad number, an unknown object, a coordinate off the mesh and a missing argument must each
    /// fail with a message that names the problem.
    /// </summary>
    [Theory]
    [InlineData("pinch EyeLeft lots 1", "pixels 'lots' is not a number")]
    [InlineData("twist Nobody 30 1", "no object named 'Nobody'")]
    [InlineData("uv-tap Canvas 2 2", "no point of 'Canvas' has texture coordinate 2 2")]
    [InlineData("uv-drag Canvas 1 0.5 0.5", "usage: uv-drag")]
    public void GestureCommands_SayWhatIsWrong(string script, string reason)
    {
        var runner = _museum.TryScript(script);
        Assert.Equal(Pictavo.Engine.Hosting.ScriptRunner.RunState.Failed, runner.State);
        Assert.Contains(reason, runner.FailureReason);
    }

    /// <summary>
    /// Scaling and turning an eye take two fingers, so one finger must leave scale 1 and yaw 0 and
    /// report no drag.
    /// </summary>
    [Fact]
    public void AOneFingerSwipeFromAnEye_DoesNotDragIt()
    {
        _museum.RunScript("drag-on EyeLeft 80 -40 0.3\nframes 2\ninspect EyeLeft");
        Assert.Contains("scale 1, yaw 0", _museum.LastLine("inspect EyeLeft"));
        Assert.DoesNotContain("drag", _museum.EventValues("event"));
    }

    [Fact]
    public void AShortFlickOnTheHair_SwitchesIt_ReportsADrag_AndAlsoShoots()
    {
        _museum.RunScript("drag-on Hair 12 0 0.05\nframes 2\ninspect Hair");
        Assert.Contains("hairstyle 3 of 4", _museum.LastLine("inspect Hair"));
        // Twelve pixels count both as a swipe for the hair and as a tap for the gun. The list also
        // fixes the order: the drag is reported before the shot.
        Assert.Equal(["drag", "fireGun"], _museum.EventValues("event"));
        Assert.Equal("Hair", Gun.LastTarget!.Name);
    }

    [Fact]
    public void FoundThreeTimesThenLost_ReportsThreeFinds_AndHidesEverythingOnce()
    {
        var handler = _museum.Find<PaintingTrackableEventHandler>();
        // Start-up has already reported finds, so the counts are compared with what was there
        // before.
        int before = _museum.EventValues("trackingFound").Count;
        int lostBefore = _museum.Engine.Log.Captured.Count(e => e.Message == "Trackable Portrait lost");
        foreach (var status in new[] { Pictavo.Platform.Tracking.TrackingStatus.Detected, Pictavo.Platform.Tracking.TrackingStatus.Tracked, Pictavo.Platform.Tracking.TrackingStatus.ExtendedTracked })
        {
            // Each call claims to come from NoPose, with no loss in between, and each must report
            // a find of its own.
            handler.OnTrackableStateChanged(Pictavo.Platform.Tracking.TrackingStatus.NoPose, status);
            Assert.All(handler.renderers, r => Assert.True(r.Enabled));
        }
        handler.OnTrackableStateChanged(Pictavo.Platform.Tracking.TrackingStatus.ExtendedTracked, Pictavo.Platform.Tracking.TrackingStatus.NoPose);
        Assert.Equal(before + 3, _museum.EventValues("trackingFound").Count);
        Assert.Equal(lostBefore + 1, _museum.Engine.Log.Captured.Count(e => e.Message == "Trackable Portrait lost"));
        Assert.All(handler.renderers, r => Assert.False(r.Enabled));
    }

    [Fact]
    public void TheTrackingHandler_ShowsOnlyTheCurrentHairstyle_AndLimitedCountsAsLost()
    {
        var handler = _museum.Find<PaintingTrackableEventHandler>();
        var hair = _museum.Find<HairSwitcher>();
        hair.objectIdx = 2;
        // All four styles are switched on first, so the handler has to turn three off and keep
        // index 2, the third.
        foreach (var r in hair.objects) r.Enabled = true;
        handler.OnTrackableStateChanged(Pictavo.Platform.Tracking.TrackingStatus.Tracked, Pictavo.Platform.Tracking.TrackingStatus.ExtendedTracked);
        Assert.Equal([false, false, true, false], hair.objects.Select(r => r.Enabled));
        handler.OnTrackableStateChanged(Pictavo.Platform.Tracking.TrackingStatus.ExtendedTracked, Pictavo.Platform.Tracking.TrackingStatus.Limited);
        Assert.All(hair.objects, r => Assert.False(r.Enabled));
        Assert.All(handler.renderers, r => Assert.False(r.Enabled));
        Assert.All(handler.GetComponentsInChildren<Pictavo.Engine.Physics.Collider>(includeInactive: true), c => Assert.False(c.Enabled));
        Assert.False(handler.infos!.Enabled);
        // Two finds from start-up and one from the change to ExtendedTracked; Limited adds none.
        Assert.Equal(3, _museum.EventValues("trackingFound").Count);
    }
}
