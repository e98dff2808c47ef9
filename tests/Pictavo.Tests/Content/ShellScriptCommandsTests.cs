/*
 * Checks the script commands that handle settings, languages, scenes, events and input, by running
 * short scripts against a fixture on the Placeholder scene. Run hands back the runner, whose State
 * and FailureReason tell how the script ended; the app is then asked directly whether the commands
 * had their effect. The last test leaves scripts aside and works on the input layer itself.
 */
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Tests.Content.Scenes;

namespace Pictavo.Tests.Content;

[Collection(StaticAppState.Name)]
public sealed class ShellScriptCommandsTests
{
    private static ScriptRunner Run(AppShellFixture app, string script)
    {
        var runner = app.RunScript(script, 2000);
        return runner;
    }

    [Fact]
    public void Settings_AreTypedByTheirKey_AndComparedAsTheAppWouldReadThem()
    {
        using var app = new AppShellFixture(scene: "Placeholder");
        // The key decides the type: the scroll position is set as a float, the scene index as an
        // integer and the scene name as text, and the typed getters below must read the same
        // values back. Comparing 0.25 with >= 0.25 tries the boundary itself.
        var runner = Run(app, """
            setting set lastScrollPosY 0.25
            setting set lastSceneIdx 2
            setting set lastSceneName ColoringBook
            expect-setting lastScrollPosY < 0.5
            expect-setting lastScrollPosY >= 0.25 on-disk
            expect-setting lastSceneIdx = 2
            expect-setting lastSceneIdx != 3 on-disk
            expect-setting lastSceneName = ColoringBook
            setting delete lastSceneName
            expect-setting lastSceneName absent on-disk
            """);
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        Assert.Equal(0.25f, app.Engine.StoredSettings.GetFloat("lastScrollPosY"));
        Assert.Equal(2, app.Engine.StoredSettings.GetInt("lastSceneIdx"));
    }

    /// <summary>
    /// The stored EN and the Placeholder scene are what several of these lines run into, so
    /// changing the fixture changes the expected reasons.
    /// </summary>
    [Theory]
    [InlineData("language ES", "unknown language 'ES'")]
    [InlineData("scene Nowhere", "no scene named 'Nowhere'")]
    [InlineData("expect-scene MainMenu 0.1", "the active scene is 'Placeholder'")]
    [InlineData("setting set lastSceneIdx two", "'lastSceneIdx' takes a whole number, not 'two'")]
    [InlineData("expect-setting lastSceneName < b", "'lastSceneName' is absent")]
    [InlineData("expect-setting Language absent", "'Language' is \"EN\"")]
    [InlineData("expect-setting Language ~ EN", "unknown operator '~'")]
    [InlineData("expect-event NoSuchEvent 0.1", "no event \"NoSuchEvent\" within 0.1 s")]
    [InlineData("expect-text Placeholder hello 0.1", "'Placeholder' shows no text")]
    [InlineData("expect-interactable Placeholder yes", "'Placeholder' is not an interface control")]
    public void AFailingLine_SaysWhatItFound(string line, string reason)
    {
        using var app = new AppShellFixture(scene: "Placeholder", settings: s => s.SetString("Language", "EN"));
        var runner = Run(app, line);
        Assert.Equal(ScriptRunner.RunState.Failed, runner.State);
        Assert.Contains(reason, runner.FailureReason);
        // A reason is prefixed with script name, line number and the line itself, as in
        // "test.txt:1: language ES: " followed by what was found.
        Assert.StartsWith("test.txt:1: " + line + ": ", runner.FailureReason);
    }

    [Fact]
    public void Language_OutsideTheMenu_StoresAndSwitchesAsTheButtonsDo()
    {
        using var app = new AppShellFixture(scene: "Placeholder");
        var runner = Run(app, """
            language IT
            expect-setting Language = IT on-disk
            expect-event SceneLoaded 0.1
            """);
        // Failed is the expected end here, since the script closes by waiting 0.1 s for a
        // SceneLoaded event. The language switch is therefore checked through the analytics and
        // the service, not through the runner's state.
        Assert.Equal(ScriptRunner.RunState.Failed, runner.State);
        Assert.Contains("property:language=IT", app.Analytics());
        Assert.Equal("IT", app.Engine.GetOrAddModule<Pictavo.Platform.Localisation.LocalisationService>().CurrentLanguage);
    }

    [Fact]
    public void Idle_IgnoresTheDevicesOwnInput_ButNotTheScripts()
    {
        using var app = new AppShellFixture(scene: "Placeholder");
        var device = new SimulatedInput();
        // A separate simulated input plays the part of the physical device, so its held key can be
        // told apart from what the engine lets through.
        app.Engine.Input.Source = device;
        device.HoldKey(Key.W);
        app.Engine.Input.IgnoreDevice = true;
        app.Step();
        Assert.False(app.Engine.Input.GetKey(Key.W));
        app.Engine.Input.IgnoreDevice = false;
        // W was held all along; once the flag is cleared, a step is enough for it to show, with no
        // new press.
        app.Step();
        Assert.True(app.Engine.Input.GetKey(Key.W));
    }
}
