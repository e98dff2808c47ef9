/*
 * Covers how the app moves between scenes and clears up after a visitor: the idle reset, the
 * restart through a bridge scene, delayed load buttons, the screen fade, and the clearing of
 * stored settings. Each test drives a headless engine frame by frame with simulated input. Scene
 * builders write their names to a list, so the order of loads can be compared, and the index of
 * the scene to restart travels through the stored settings. The tests share one xUnit collection
 * because they touch static app state.
 */
using System.Numerics;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI.Immediate;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Shell;

[Collection(StaticAppState.Name)]
public sealed class SceneLoadingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Registers three scenes, which get the indices 0, 1 and 2 in this order, and loads C, so the
    /// list begins with "C". The caller must dispose the engine.
    /// </summary>
    private static EngineHost TwoScenes(out List<string> built)
    {
        var log = new List<string>();
        built = log;
        var engine = TestEngines.Create();
        engine.SceneRegistry.Register("A", s => log.Add("A"));
        engine.SceneRegistry.Register(AutoResetScene.BridgeSceneName, s => log.Add("bridge"));
        engine.SceneRegistry.Register("C", s => log.Add("C"));
        engine.LoadScene("C");
        return engine;
    }

    [Fact]
    public void IdleReset_FiresAfterThirtySecondsStill_AndEveryThirtySecondsAfter()
    {
        using var engine = TestEngines.Create();
        var reset = engine.CreateObject("Reset").AddComponent<AutoResetScene>();
        var fired = new List<float>();
        reset.onAutoReset.AddListener(() => fired.Add(engine.Time.Now));
        // Held still, the reading gives no movement that would restart the idle time.
        engine.SimulatedInput.Accelerometer = new Vector3(0, 0, -1);
        engine.Run(95 * 60, Frame);
        Assert.Equal(3, fired.Count);
        // In 95 s the event fires near 30, 60 and 90 s. Each may be up to 0.06 s late, a few
        // frames, and the lateness is measured from the ideal time so that it must not add up.
        Assert.All(fired.Select((t, i) => t - 30f * (i + 1)), d => Assert.InRange(d, 0f, 0.06f));
    }

    /// <summary>
    /// Compares each reading with the one before. Rises of 0.15 do not count, a fall of 0.12 does
    /// and one of 0.09 does not, so the threshold lies between those two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.15f, 0f, false)]
    [InlineData(0.15f, 0f, 0f, false)]
    [InlineData(0f, -0.15f, 0f, true)]
    [InlineData(0f, 0f, -0.12f, true)]
    [InlineData(-0.09f, 0f, 0f, false)]
    public void OnlyADropOfMoreThanTheThreshold_CountsAsMovement(float dx, float dy, float dz, bool moving)
    {
        using var engine = TestEngines.Create();
        var reset = engine.CreateObject("Reset").AddComponent<AutoResetScene>();
        var rest = new Vector3(0, 0, -1);
        engine.SimulatedInput.Accelerometer = rest;
        // Lets the component take the resting value as its earlier reading before the change
        // comes.
        engine.Run(3, Frame);
        engine.SimulatedInput.Accelerometer = rest + new Vector3(dx, dy, dz);
        engine.Step(Frame);
        Assert.Equal(moving, reset.isMoving);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("key")]
    [InlineData("wheel")]
    public void DesktopInput_JoltsTheAccelerometerForOneFrame(string kind)
    {
        using var engine = TestEngines.Create();
        // The jolt is taken from the Z reading, giving -1 - 0.2 = -1.2. That is a fall large
        // enough to count as movement, so mouse and keyboard use also holds off the idle reset.
        engine.Input.ActivityJolt = 0.2f;
        var reset = engine.CreateObject("Reset").AddComponent<AutoResetScene>();
        var input = engine.SimulatedInput;
        input.Accelerometer = new Vector3(0, 0, -1);
        engine.Run(3, Frame);
        Assert.False(reset.isMoving);
        switch (kind)
        {
            case "pointer": input.SetTouch(0, new Vector2(100, 100)); break;
            case "key": input.PressKey(Key.A); break;
            default: input.Scroll(1); break;
        }
        engine.Step(Frame);
        Assert.True(reset.isMoving);
        Assert.Equal(-1.2f, engine.Input.Acceleration.Z, 4);
        // Ends the pointer case; a touch left down could go on counting as activity.
        input.ReleaseAllTouches();
        engine.Run(2, Frame);
        Assert.Equal(-1f, engine.Input.Acceleration.Z, 4);
    }

    [Fact]
    public void RestartSceneBridge_StoresTheIndex_AndRestartLastScene_LoadsIt()
    {
        using var engine = TwoScenes(out var built);
        var reset = engine.CreateObject("Reset").AddComponent<AutoResetScene>();
        reset.RestartSceneBridge();
        engine.Run(2, Frame);
        Assert.Equal(2, engine.StoredSettings.GetInt(AutoResetScene.LastSceneIdxKey));
        Assert.Equal(["C", "bridge"], built);
        // A new component, made after the bridge is built, does the second half, so the index has
        // to come from the stored settings and not from a field of the first one.
        engine.CreateObject("Bridge").AddComponent<AutoResetScene>().RestartLastScene();
        engine.Step(Frame);
        Assert.Equal(["C", "bridge", "C"], built);
        Assert.Contains(engine.Log.Captured, e => e.Message == "restarting scene 2");
    }

    /// <summary>
    /// The frame counts stop just short of the load: 29 frames are 0.483 s of a 0.5 s delay, and
    /// three more pass it. Even with no delay, the load has not happened after one frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 29)]
    public void SceneLoadButton_LoadsAfterItsDelay(float delay, int frames)
    {
        using var engine = TwoScenes(out var built);
        var button = engine.CreateObject("Go").AddComponent<SceneLoadButton>();
        button.scene = "A";
        button.delay = delay;
        engine.Step(Frame);
        button.OnClicked();
        engine.Run(frames, Frame);
        Assert.Equal(["C"], built);
        engine.Run(3, Frame);
        Assert.Equal(["C", "A"], built);
    }

    [Theory]
    [InlineData("", "no scene to load!")]
    [InlineData("Nowhere", "Scene 'Nowhere' is not in this build; nothing is loaded.")]
    public void SceneLoadButton_WithNoOrAnUnknownScene_WarnsAndLoadsNothing(string scene, string warning)
    {
        using var engine = TwoScenes(out var built);
        var button = engine.CreateObject("Go").AddComponent<SceneLoadButton>();
        button.scene = scene;
        int refused = 0;
        button.onRefused.AddListener(() => refused++);
        engine.Step(Frame);
        button.OnClicked();
        engine.Run(5, Frame);
        Assert.Equal(["C"], built);
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message == warning);
        // An empty name gives a warning alone, while a name that is not registered also raises
        // onRefused once.
        Assert.Equal(scene.Length > 0 ? 1 : 0, refused);
    }

    /// <summary>
    /// The fade is drawn through the immediate interface, so that module must exist first. Both
    /// curves rise from 0 to 28 over half a second, which sets the speed of the fades. The caller
    /// disposes the engine.
    /// </summary>
    private static (EngineHost, SceneFadeInOut) Fade()
    {
        var engine = TestEngines.Create();
        engine.GetOrAddModule<ImmediateInterface>();
        var fade = engine.CreateObject("Fade").AddComponent<SceneFadeInOut>();
        fade.fadeInCurve = AnimationCurve.Linear(0, 0, 0.5f, 28f);
        fade.fadeOutCurve = AnimationCurve.Linear(0, 0, 0.5f, 28f);
        return (engine, fade);
    }

    [Fact]
    public void Fade_StopsJustPastItsThresholds_InAboutHalfASecond()
    {
        var (engine, fade) = Fade();
        using var _ = engine;
        engine.Step(Frame);
        fade.FadeIn();
        int frames = 0;
        // The limit of 300 frames, or 5 s, keeps a fade that does not end from hanging the test;
        // the time check below then fails.
        while (fade.fading && frames < 300) { engine.Step(Frame); frames++; }
        // The fade ends near its goal, not on it: alpha stops below 0.001 going in and above 0.999
        // going out.
        Assert.InRange(fade.CurrentColor.A, 0.0001f, 0.001f);
        Assert.InRange(frames * Frame, 0.4f, 0.6f);
        fade.FadeOut();
        frames = 0;
        while (fade.fading && frames < 300) { engine.Step(Frame); frames++; }
        Assert.InRange(fade.CurrentColor.A, 0.999f, 0.9999f);
        Assert.InRange(frames * Frame, 0.4f, 0.6f);
    }

    /// <summary>
    /// Runs two equal fades side by side, one engine with a moving touch and one without. If the
    /// fade also stepped on the extra input passes, the busy one would be ahead.
    /// </summary>
    [Fact]
    public void Fade_StepsOnTheRepaintPassOnly_SoPointerPassesDoNotSpeedItUp()
    {
        var (quiet, a) = Fade();
        var (busy, b) = Fade();
        using var _ = quiet;
        using var __ = busy;
        quiet.Step(Frame);
        busy.Step(Frame);
        a.FadeIn();
        b.FadeIn();
        for (int f = 0; f < 12; f++)
        {
            // A finger moving every frame adds press and drag passes to the busy engine's frames.
            busy.SimulatedInput.SetTouch(0, new Vector2(100 + f * 5, 100));
            quiet.Step(Frame);
            busy.Step(Frame);
        }
        Assert.Equal(a.CurrentColor.A, b.CurrentColor.A, 5);
        // Twelve frames are 0.2 s, so both fades are still under way; two finished fades would
        // match whatever their speed.
        Assert.True(a.CurrentColor.A is > 0.001f and < 1f);
    }

    [Fact]
    public void ClearStoredSettings_DeletesTheVisitorsState_ButKeepsTheConfigurationKeys()
    {
        using var engine = TestEngines.Create();
        var s = engine.StoredSettings;
        s.SetString("Language", "FR");
        s.SetString("lastSceneName", "ColoringBook");
        s.SetInt("unlocked2", 1);
        s.SetString("ProjectWebAddress", "kiosk.example");
        s.SetString("PrivacyPolicyUrl", "https://kiosk.example/p.txt");
        s.SetInt("AnalyticsEnabled", 0);
        engine.CreateObject("Clear").AddComponent<ClearStoredSettingsButton>().DeleteAll();
        // Sorted because the order of the keys is not part of the check.
        Assert.Equal(["AnalyticsEnabled", "PrivacyPolicyUrl", "ProjectWebAddress"], s.Keys.Order());
        // The fallback of 5 tells a kept 0 from a deleted key, which would return 5.
        Assert.Equal(0, s.GetInt("AnalyticsEnabled", 5));
        Assert.Equal("kiosk.example", s.GetString("ProjectWebAddress"));
    }

    [Fact]
    public void ClearLastSceneName_EmptiesItWhenTheAppQuits()
    {
        // Disposed by hand at the end, because the settings are read after Quit and before the
        // engine is gone.
        var engine = TestEngines.Create();
        engine.StoredSettings.SetString(MainMenuToggle.LastSceneNameKey, "ColoringBook");
        engine.CreateObject("Clear").AddComponent<ClearLastSceneName>();
        engine.Step(Frame);
        engine.Quit();
        Assert.Equal("", engine.StoredSettings.GetString(MainMenuToggle.LastSceneNameKey));
        engine.Dispose();
    }
}
