/*
 * Runs the same checks on each demo scene: how it loads, idles, exits and shows its texts. The
 * demo theories share the rows of Demos, which name each scene's exit controls and the sheet entry
 * of its question. Each test starts an app on one scene, steps simulated time or plays a script,
 * then reads controls by name. The recorded analytics lines show which scenes loaded and in what
 * order, so a hidden reload is noticed. LocalisedFields does a similar job for the text fields of
 * the band and the museum.
 */
using Pictavo.App.Shell;
using Pictavo.Content.Scenes;
using Pictavo.Content.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.UI;
using Pictavo.Platform.Localisation;

namespace Pictavo.Tests.Content.Scenes;

/// <summary>The shell every demo scene gets: one load event, the idle reset through the bridge, one exit to the menu.</summary>
[Collection(StaticAppState.Name)]
public sealed class DemoShellTests
{
    /// <summary>
    /// Each demo with its exit's names and texts: the shell's exit (its question from "General", or the toy store's own),
    /// or the guide's own dialog.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Demos => new()
    {
        { ARBandScene.SceneName, DemoShell.ExitPopupName, "ExitTitle", DemoShell.ExitCancelName, "General", "SURE_EXIT" },
        { ARMuseumScene.SceneName, DemoShell.ExitPopupName, "ExitTitle", DemoShell.ExitCancelName, "General", "SURE_EXIT" },
        { GeodomeScene.SceneName, GeodomeScene.ExitPopupName, "ExitText", GeodomeScene.ExitNoName, "Geodome", "exitText" },
        { QuillstoneScene.SceneName, DemoShell.ExitPopupName, "ExitTitle", DemoShell.ExitCancelName, "Quillstone", "exitText" },
    };

    /// <summary>
    /// Keeps the order of the log and cuts the prefix off: "event:SceneLoaded:MainMenu" becomes
    /// "MainMenu".
    /// </summary>
    private static List<string> ScenesLoaded(AppShellFixture app) =>
        [.. app.Analytics().Where(l => l.StartsWith("event:SceneLoaded:")).Select(l => l["event:SceneLoaded:".Length..])];

    /// <summary>
    /// Follows one visit in simulated time: load, idle until the bridge takes over, return to the
    /// same demo, then leave through the exit button. The steps depend on each other, since the
    /// load list grows from one check to the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Demos))]
    public void Demo_LoadsOnce_IdlesThroughTheBridgeBackToItself_AndExitsToTheMenu(string scene, string popup, string title, string cancel, string sheet, string key)
    {
        // The rows are shared, so each theory must accept all six columns; the discard marks those
        // this test does not need.
        _ = (popup, title, cancel, sheet, key);
        using var app = new AppShellFixture(scene: scene);
        app.Step(3);
        Assert.Equal([scene], ScenesLoaded(app));
        // Exactly one exit button: Named finds a single one or fails.
        Assert.True(app.Named(DemoShell.ExitButtonName).ActiveInHierarchy);

        // Together with the 0.8 seconds below this brackets the idle limit: still in the demo at
        // about 29.4 seconds, already on the bridge at about 30.2. Changing the limit means
        // changing both steps.
        app.StepSeconds(29.4);
        Assert.Equal(scene, app.Engine.ActiveScene.Name);
        // The bridge restarts the scene half a second after it opens.
        app.StepSeconds(0.8);
        Assert.Equal(AutoResetScene.BridgeSceneName, app.Engine.ActiveScene.Name);
        // The bridge is the active scene by now, yet the stored index must still be the demo's, as
        // that is where the visitor has to return.
        Assert.Equal(app.Engine.SceneRegistry.IndexOf(scene), app.Engine.StoredSettings.GetInt(AutoResetScene.LastSceneIdxKey));
        app.StepSeconds(1.0);
        Assert.Equal(scene, app.Engine.ActiveScene.Name);
        // The bridge reports its own load, so a full idle reset adds two entries to the list.
        Assert.Equal([scene, AutoResetScene.BridgeSceneName, scene], ScenesLoaded(app));

        // The short waits let the scene settle and the question open before the next press; the
        // last one leaves time for the menu to load.
        var runner = app.RunScript($"""
            wait 0.5
            press {DemoShell.ExitButtonName}
            wait 0.5
            press {DemoShell.ExitYesName}
            wait 1.5
            expect-scene MainMenu
            """);
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        Assert.Equal([scene, AutoResetScene.BridgeSceneName, scene, "MainMenu"], ScenesLoaded(app));
    }

    /// <summary>
    /// Checks that the exit button, the question and both answers are in German when that language
    /// is already stored at start-up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Demos))]
    public void Demo_InGerman_AsksToExitInGerman(string scene, string popup, string title, string cancel, string sheet, string key)
    {
        using var app = new AppShellFixture(scene: scene, settings: s => s.SetString(LocalisationService.StoredLanguageKey, "DE"));
        app.Step(3);
        var l = app.Engine.GetOrAddModule<LocalisationService>();
        Assert.Equal("DE", l.CurrentLanguage);
        // A button's text sits on a child object, and the closed question may be inactive, so the
        // search includes inactive children. The titles below carry their Text themselves.
        string Label(string name) => app.Named(name).GetComponentInChildren<Text>(includeInactive: true)!.Value;
        Assert.Equal("Beenden", Label(DemoShell.ExitButtonName));
        Assert.Equal(l.GetText(sheet, key), app.Named(title).GetComponent<Text>()!.Value);
        Assert.Equal("Ja", Label(DemoShell.ExitYesName));
        // The demos do not share one word for the refusing button, so either is accepted.
        Assert.Contains(Label(cancel), new[] { "Abbrechen", "Nein" });
        // The check against GetText would also pass if the sheet fell back to English; this one
        // rules that out.
        Assert.NotEqual(l.Sheet(sheet)!.Get(key, LocalisationService.English), app.Named(title).GetComponent<Text>()!.Value);
        _ = popup;
    }

    /// <summary>
    /// Esc must act as a toggle on the exit question without leaving the scene, with whatever
    /// dialog the demo opens on closed first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Demos))]
    public void Esc_InADemo_OpensItsExitQuestion_AndEscAgainClosesIt(string scene, string popup, string title, string cancel, string sheet, string key)
    {
        _ = (title, cancel, sheet, key);
        using var app = new AppShellFixture(scene: scene);
        app.StepSeconds(0.5);
        var question = app.Named(popup).GetComponent<PlayAnimationBool>()!;
        // The guide opens on its introduction; its Esc closes that first.
        if (scene == GeodomeScene.SceneName)
        {
            // Confirms that the introduction really is open, so that the first Esc is spent on it.
            // The question must still be closed afterwards.
            Assert.True(app.Named(GeodomeScene.IntroductionPopupName).GetComponent<PlayAnimationBool>()!.IsOpen());
            app.Engine.SimulatedInput.PressKey(Key.Escape);
            app.Step(2);
        }
        Assert.False(question.IsOpen());
        // A simulated key takes effect only once frames run, so each press is followed by two
        // steps before the state is read.
        app.Engine.SimulatedInput.PressKey(Key.Escape);
        app.Step(2);
        Assert.True(question.IsOpen());
        app.Engine.SimulatedInput.PressKey(Key.Escape);
        app.Step(2);
        Assert.False(question.IsOpen());
        Assert.Equal(scene, app.Engine.ActiveScene.Name);
    }

    /// <summary>
    /// Checks that laying a card and pressing a control each restart the idle time.
    /// </summary>
    [Fact]
    public void ALaidCard_OrAPressedControl_IsTheVisitorsActivity_SoTheSongIsNotResetUnderThem()
    {
        using var app = new AppShellFixture(scene: ARBandScene.SceneName);
        // Each wait of 20 seconds is below the idle limit of about 30, but any two together exceed
        // it. If the card did not count, the reset would come during the second wait; if the press
        // did not, during the third. The 60 seconds need 3600 frames at 60 a second, hence the
        // higher frame limit.
        var runner = app.RunScript($"""
            wait 20
            card Drums off
            wait 20
            press "{ARBandScene.GotItName}"
            wait 20
            expect-scene {ARBandScene.SceneName}
            """, 5000);
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        // The scene check in the script would also pass after a reset that had already returned; a
        // single load event proves there was none.
        Assert.Equal([ARBandScene.SceneName], ScenesLoaded(app));
    }

    /// <summary>The band's and the museum's localiser fields and the sheet texts they show (in French: not the fallback).</summary>
    public static TheoryData<string, string, string, string> LocalisedFields => new()
    {
        { ARBandScene.SceneName, nameof(ARBandLocaliser.titleARBandText), "AR Band", "AR_BAND" },
        { ARBandScene.SceneName, nameof(ARBandLocaliser.tutorialARBandText), "AR Band", "PLACE_CARDS STYLE_AND_INSTRUMENT VOLUME" },
        { ARBandScene.SceneName, nameof(ARBandLocaliser.gotitARBandText), "General", "GOT_IT" },
        { ARBandScene.SceneName, nameof(ARBandLocaliser.exitText), "General", "EXIT" },
        { ARBandScene.SceneName, nameof(ARBandLocaliser.exitTitleText), "General", "SURE_EXIT" },
        { ARBandScene.SceneName, nameof(ARBandLocaliser.exitYesText), "General", "YES" },
        { ARBandScene.SceneName, nameof(ARBandLocaliser.exitCancelText), "General", "CANCEL" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.titleARMuseumText), "AR Museum", "AR_MUSEUM" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.tutorialARMuseumText), "AR Museum", "POINT_PAINTING" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.gotitARMuseumText), "General", "GOT_IT" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.hairStyleText), "AR Museum", "SWIPE_HAIR" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.noseText), "AR Museum", "DRAG_NOSE" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.eyeText), "AR Museum", "PINCH_EYE" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.mouthText), "AR Museum", "DRAG_MOUTH" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.colorText), "AR Museum", "TAP_COLOR" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.exitText), "General", "EXIT" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.exitTitleText), "General", "SURE_EXIT" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.exitYesText), "General", "YES" },
        { ARMuseumScene.SceneName, nameof(ARMuseumLocaliser.exitCancelText), "General", "CANCEL" },
    };

    /// <summary>
    /// Reads each localiser field by reflection and compares the control's text with the sheet, so
    /// a field that is left unassigned or wired to the wrong text fails under its own name.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalisedFields))]
    public void DemoLocaliser_FillsItsControl_FromTheSheet(string scene, string field, string sheet, string keys)
    {
        using var app = new AppShellFixture(scene: scene, settings: s => s.SetString(LocalisationService.StoredLanguageKey, "FR"));
        app.Step(2);
        // Only one of the two localisers is expected in a scene, so the museum's is looked up when
        // the band's is missing. The cast gives both a common type.
        var localiser = (DemoScreenLocaliser?)app.Engine.FindObjectOfType<ARBandLocaliser>() ?? app.Engine.FindObjectOfType<ARMuseumLocaliser>()!;
        // Gives null if the field is unassigned or holds something other than a Text, which the
        // next check reports.
        var control = localiser.GetType().GetField(field)!.GetValue(localiser) as Text;
        Assert.NotNull(control);
        var l = app.Engine.GetOrAddModule<LocalisationService>();
        // One control may show several entries: "PLACE_CARDS STYLE_AND_INSTRUMENT VOLUME" splits
        // into three keys, joined in that order.
        string expected = Localised.Join(l, sheet, keys.Split(' '));
        // Without this, missing sheet texts and an empty control would count as equal.
        Assert.False(string.IsNullOrWhiteSpace(expected));
        Assert.Equal(expected, control!.Value);
        // A field can still refer to a control whose object has been destroyed, so its text alone
        // does not prove that it is on screen.
        Assert.True(control.SceneObject.IsAlive);
    }
}
