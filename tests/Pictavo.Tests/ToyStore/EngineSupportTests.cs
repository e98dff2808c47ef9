/*
 * Tests engine and AR features in isolation where possible: animator layers, blend states and
 * speed parameters run on small controllers built in the test, and the camera and texture checks
 * need little or no engine. Only the units test starts the full app, because it compares two real
 * scenes. The animation tests read the result from the animated object's position or scale, so the
 * clips are chosen to make each state recognisable by its number.
 */
using System.Numerics;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Engine.Animation;

namespace Pictavo.Tests.ToyStore;

/// <summary>What the toy store needs of the engine and the AR layer: layers, blends, state speeds, units, gravity.</summary>
[Collection("Static app state")]
public sealed class EngineSupportTests
{
    /// <summary>
    /// Both keys hold the same value, so the property stays constant while the clip plays and its
    /// reading tells which clip is in effect.
    /// </summary>
    private static AnimationClip Set(string name, string property, float value, bool loop = false) =>
        new AnimationClip(name) { Loop = loop }.SetCurve("", "Transform", property, new AnimationCurve(new Keyframe(0, value), new Keyframe(1, value)));

    [Fact]
    public void ALayer_PlaysItsOwnStates_OnTopOfTheBaseOnes_WithoutDisturbingThem()
    {
        var c = new AnimatorController("Rider");
        c.AddParameter("Blink", AnimatorParameterType.Trigger);
        c.AddParameter("Crash", AnimatorParameterType.Trigger);
        var ride = c.AddState("Ride", AnimatorFixture.MoveX("ride", AnimationCurve.Linear(0, 0, 1, 1), loop: true));
        var crash = c.AddState("Crash", Set("crash", "LocalPosition.x", -5));
        c.AddAnyStateTransition(crash).If("Crash");
        // The base states move the X position and this layer only the Y scale, so each can be read
        // without the other's influence.
        var eyes = c.AddLayer("Eyes");
        var open = eyes.AddState("Open", Set("open", "LocalScale.y", 1));
        var blink = eyes.AddState("Blink", new AnimationClip("blink").SetCurve("", "Transform", "LocalScale.y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.1f, 0.1f), new Keyframe(0.2f, 1))));
        open.AddTransition(blink).If("Blink");
        blink.AddTransition(open).AtExitTime(1);

        using var f = new AnimatorFixture(c);
        f.Step(0.1f, 4);
        float before = f.X;
        f.Animator.SetTrigger("Blink");
        // Two steps of 0.05 seconds stay within the 0.2-second blink, whose scale is lowest at
        // 0.1.
        f.Step(0.05f, 2);
        Assert.Equal("Ride", f.Animator.CurrentState?.Name);
        Assert.Equal("Blink", f.Animator.CurrentStateOnLayer(1)?.Name);
        Assert.True(f.X > before, "the ride went on during the blink");
        Assert.True(f.Object.Transform.LocalScale.Y < 0.9f);
        // These 0.3 seconds outlast the blink, so its exit transition must have led back to Open.
        f.Step(0.1f, 3);
        Assert.Equal("Open", f.Animator.CurrentStateOnLayer(1)?.Name);
        f.Animator.SetTrigger("Crash");
        f.Step(0.05f, 2);
        Assert.Equal((-5f, "Crash"), (f.X, f.Animator.CurrentState?.Name));
    }

    /// <summary>
    /// Between two thresholds the clips mix linearly: -15 is halfway from -30 to 0 and gives -0.5,
    /// and 7.5 is a quarter of the way to 30 and gives 0.25. Beyond the outer thresholds the end
    /// clip plays alone, so 90 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-40f, -1f)]
    [InlineData(-30f, -1f)]
    [InlineData(-15f, -0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(7.5f, 0.25f)]
    [InlineData(90f, 1f)]
    public void ABlendState_MixesTheTwoClipsAroundItsParameter(float angle, float x)
    {
        var c = new AnimatorController("Lean");
        c.AddParameter("Angle", AnimatorParameterType.Float);
        c.AddState("Ride").BlendBy("Angle", (-30f, Set("left", "LocalPosition.x", -1)), (0f, Set("straight", "LocalPosition.x", 0)), (30f, Set("right", "LocalPosition.x", 1)));
        using var f = new AnimatorFixture(c);
        f.Animator.SetFloat("Angle", angle);
        f.Step(0.1f, 2);
        Assert.Equal(x, f.X, 4);
    }

    /// <summary>
    /// The clip moves one unit a second, and the parameter multiplies the state's own speed of 0.5.
    /// Over ten steps of 0.1 seconds, a parameter of 3 gives 3 x 0.5 x 1 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.5f)]
    [InlineData(3f, 1.5f)]
    public void AStatesSpeed_FollowsItsFloatParameter(float speed, float x)
    {
        var c = new AnimatorController("Wheel");
        c.AddParameter("Speed", AnimatorParameterType.Float);
        var spin = c.AddState("Spin", AnimatorFixture.MoveX("spin", AnimationCurve.Linear(0, 0, 10, 10)));
        spin.SpeedParameter = "Speed";
        spin.Speed = 0.5f;
        using var f = new AnimatorFixture(c);
        f.Step(0.01f);
        f.Animator.SetFloat("Speed", speed);
        f.Step(0.1f, 10);
        Assert.Equal(x, f.X, 1);
    }

    [Theory]
    [InlineData(180f, 179f)]
    [InlineData(0f, 1f)]
    [InlineData(60f, 60f)]
    public void TheCamerasFieldOfView_IsHeldWithinOneAnd179Degrees(float set, float read)
    {
        using var engine = new EngineHost(new EngineOptions { LogToConsole = false });
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = set;
        Assert.Equal(read, camera.FieldOfView);
    }

    [Fact]
    public void TheToyStoresUnits_ScaleTheDevice_AndTheNextSceneLoadPutsUnitsAndGravityBack()
    {
        using var engine = AppEngine.Create(new EngineOptions { LogToConsole = false, Seed = 1 });
        engine.LoadScene("Quillstone");
        engine.Run(5);
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var physics = engine.GetOrAddModule<PhysicsModule>();
        // At ten units to the metre, lengths grow tenfold: gravity becomes 9.81 x 10 = 98.1 and
        // the near plane goes from 0.01 to 0.1.
        Assert.Equal(10f, tracker.UnitsPerMetre);
        Assert.Equal(-98.1f, physics.Gravity.Y, 3);
        Assert.Equal(0.1f, Camera.Main(engine)!.NearClipPlane, 5);
        // A device lying still reads one g, whatever the units.
        Assert.Equal(1f, engine.Input.Acceleration.Length(), 2);
        // Well past the limit on purpose; the distance must come back as the device's maximum
        // expressed in scene units.
        tracker.Device.Distance = 100;
        tracker.Device.Update(0, null);
        Assert.Equal(ARDevice.MaxDistance * 10, tracker.Device.Distance);

        // Loading another scene must undo the scale and the gravity, as both modules outlive the
        // scene that changed them.
        engine.LoadScene("ARTable");
        engine.Run(5);
        Assert.Equal(1f, tracker.UnitsPerMetre);
        Assert.Equal(PhysicsModule.DefaultGravity, physics.Gravity);
        Assert.Equal(0.01f, Camera.Main(engine)!.NearClipPlane, 5);
    }

    [Fact]
    public void ABlockWrite_ChangesOnlyItsRectangle_InEveryRgbFormat()
    {
        foreach (var format in new[] { TextureFormat.RGBA32, TextureFormat.RGB24 })
        {
            var t = new Texture2D(8, 6, format);
            // Each of the 48 pixels gets its own colour, so a block written at a wrong offset
            // would show. The largest value, 47 x 3 = 141, still fits in a byte, and alpha 255
            // lets RGB24, which stores none, compare equal.
            var all = Enumerable.Range(0, 48).Select(i => new Color32((byte)i, (byte)(i * 2), (byte)(i * 3), 255)).ToArray();
            t.SetPixels32(all);
            var block = Enumerable.Repeat(new Color32(250, 1, 2, 255), 6).ToArray();
            // The arguments are x, y, width and height: columns 3 to 5 in rows 2 and 3, which are
            // the six pixels of the block.
            t.SetPixels32(3, 2, 3, 2, block);
            var after = t.GetPixels32();
            for (int y = 0; y < 6; y++)
                for (int x = 0; x < 8; x++)
                    Assert.Equal(x is >= 3 and < 6 && y is >= 2 and < 4 ? block[0] : all[y * 8 + x], after[y * 8 + x]);
        }
    }
}
