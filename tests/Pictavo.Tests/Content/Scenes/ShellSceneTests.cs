/*
 * Drives the app's shell through a headless app fixture: the menu, the colouring book, and the
 * bridge scene that restarts a scene after idleness. A test seeds stored settings while building
 * the fixture, advances time with Step or StepSeconds or a script, then reads components, log,
 * analytics or settings to see what happened. Nothing moves between steps, so the order of
 * setting, stepping and asserting is part of what is tested. Time limits are checked by stopping
 * just short of them and then just past them.
 */
using Pictavo.App.Shell;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.UI;
using Pictavo.Platform.Localisation;

namespace Pictavo.Tests.Content.Scenes;

/// <summary>
/// xUnit runs test classes that share a collection name one after another, never in parallel, which
/// keeps this class apart from ShellScriptCommandsTests, marked with the same name.
/// </summary>
[Collection(StaticAppState.Name)]
public sealed class ShellSceneTests
{
    /// <summary>
    /// Scene indices are positions in the registry, and other tests rely on these three:
    /// LoadScene(0) must be the menu, a stored index of 1 must be the bridge, and the colouring
    /// book stores 2 when it goes idle. Inserting a scene among them shifts those numbers.
    /// </summary>
    [Fact]
    public void Registry_OpensOnTheMenu_WithTheBridgeAndTheColoringBookNext()
    {
        var registry = new SceneRegistry();
        SceneCatalog.RegisterAll(registry);
        Assert.Equal(["MainMenu", "AutoResetScene", "ColoringBook"], registry.Builders.Take(3).Select(b => b.Name));
    }

    [Fact]
    public void TheTour_MenuGermanColoringBookIdleResetExit_Passes_AndReportsEverySceneInOrder()
    {
        using var app = new AppShellFixture(scene: null);
        // Loading by index, not by name, starts the tour as the first entry of the registry would.
        app.Engine.LoadScene(0);
        string script = File.ReadAllText(Path.Combine(RepoRoot(), "scripts", "shell-tour.txt"));
        var runner = app.RunScript(script, 8000);
        // The runner's failure reason is passed as the assertion message, so a broken tour names
        // the script line that stopped it.
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        var scenes = app.Analytics().Where(l => l.StartsWith("event:SceneLoaded:")).Select(l => l["event:SceneLoaded:".Length..]);
        // The bridge between the two ColoringBook entries is the idle reset: the scene leaves
        // through AutoResetScene and comes back to itself before the tour exits to the menu.
        Assert.Equal(["MainMenu", "ColoringBook", "AutoResetScene", "ColoringBook", "MainMenu"], scenes);
        // Presses are reported; the menu setting its own tabs at start is not a press.
        var buttons = app.Analytics().Where(l => l.StartsWith("event:ButtonPressed:")).ToList();
        Assert.Contains("event:ButtonPressed:Play ColoringBook", buttons);
        Assert.DoesNotContain("event:ButtonPressed:Tab Projects", buttons);
    }

    [Fact]
    public void Tabs_News_AndTheColoringBooksInfoAndCredits_WorkThroughTheirControls()
    {
        // A stored language fixes the texts the script compares and also keeps the first-start
        // language popup from opening over the menu.
        using var app = new AppShellFixture(settings: s => s.SetString("Language", "EN"));
        // The script runs strictly downwards, so each expectation sees the state left by the
        // presses above it. The number closing an expect-event line is how many seconds it may
        // wait.
        var runner = app.RunScript("""
            wait 0.5
            press "Tab News"
            expect-active NewsPanel yes
            expect-active ProjectsPanel no
            expect-text "News 1" "Geodome: the earth-science explorer opens with four new exhibits"
            press "News 1"
            expect-event ButtonPressed buttonName "News 1" 1
            expect-event URLButtonPressed url https://pictavo.example/news/geodome 1
            press "Tab Projects"
            expect-active ProjectsPanel yes
            press AboutButton
            wait 0.4
            press "About Close"
            expect-active AboutPopup no 1
            scene ColoringBook
            expect-anim Tutorial Open true 1
            press InfoButton
            expect-anim Tutorial Open false 1
            press CreditsButton
            wait 0.3
            press CreditsGotIt
            expect-active CreditsPopup no 1
            """);
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        // Comparing the whole list shows that one press opened one address; a second open would
        // fail here even though the script's event check passed.
        Assert.Equal(["https://pictavo.example/news/geodome"], app.Engine.Device.OpenedUrls);
    }

    [Fact]
    public void ScrollingTheList_PinsTheFolderHeaderUnderTheTop_AndBack()
    {
        using var app = new AppShellFixture(settings: s => s.SetString("Language", "EN"));
        app.StepSeconds(0.5);
        var geodome = app.Named("Folder Geodome").GetComponent<FolderManager>()!;
        var scroll = app.Named("ProjectsPanel").GetComponent<ScrollRect>()!;
        Assert.False(geodome.HeaderPinned);
        var pictavo = app.Named("Folder Pictavo").GetComponent<FolderManager>()!;
        var header = app.Named("FolderHeader Geodome").GetComponent<RectTransform>()!;
        var pictavoHeader = app.Named("FolderHeader Pictavo").GetComponent<RectTransform>()!;
        // At the top the first folder's header is pinned where it stands.
        Assert.True(pictavo.HeaderPinned);
        // Scrolled down in small steps, as a drag does, to a quarter from the bottom: the first folder has left
        // (its header rode out at its bottom) and the Geodome folder's header is pinned to the top of the list.
        for (float y = 1f; y > 0.25f; y -= 0.01f)
        {
            scroll.VerticalNormalizedPosition = y;
            app.Step();
        }
        // Repeated subtraction of 0.01 in floats does not land exactly on 0.25, and the loop stops
        // before setting it, so the end position is set outright.
        scroll.VerticalNormalizedPosition = 0.25f;
        app.Step(2);
        Assert.True(geodome.HeaderPinned);
        Assert.False(pictavo.HeaderPinned);
        var viewportTop = app.Named("Viewport").GetComponent<RectTransform>()!.CanvasRect.YMax;
        // Positions are compared to one decimal place. The pinned header shares its top edge with
        // the viewport, while the header that left shares its bottom edge with its own folder.
        Assert.Equal(viewportTop, header.CanvasRect.YMax, 1);
        Assert.Equal(app.Named("Folder Pictavo").GetComponent<RectTransform>()!.CanvasRect.YMin, pictavoHeader.CanvasRect.YMin, 1);
        for (float y = 0.25f; y < 1f; y += 0.01f)
        {
            scroll.VerticalNormalizedPosition = y;
            app.Step();
        }
        // As on the way down, the loop ends short of its goal, and the header must be judged at
        // exactly the top.
        scroll.VerticalNormalizedPosition = 1f;
        app.Step(3);
        Assert.False(geodome.HeaderPinned);
        Assert.True(pictavo.HeaderPinned);
    }

    [Fact]
    public void DesktopControls_SpeakTheCurrentLanguage()
    {
        // German is stored before the scene is built, so the controls have to pick it up from the
        // settings and not from a switch made later.
        using var app = new AppShellFixture(scene: ColoringBookScene.SceneName, settings: s => s.SetString(LocalisationService.StoredLanguageKey, "DE"));
        app.Step(10);
        Assert.StartsWith("Rechts ziehen", app.Named("Hint").GetComponent<Text>()!.Value);
        // The Done button and the title are read only once the page view is open, hence the check
        // that it did open and the steps after it.
        Assert.True(app.Engine.GetOrAddModule<Pictavo.Platform.Tracking.ARTrackingModule>().OpenPageView());
        app.Step(2);
        Assert.Equal("Fertig", app.Named("Done").GetComponentInChildren<Text>()!.Value);
        // Value holds the raw string, markup included, so the bold tags are part of the expected
        // text.
        Assert.Equal("<b>Seite ausmalen</b>", app.Named("Title").GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Finds the repository by climbing from the test's output folder until a folder holds
    /// Pictavo.slnx. From /r/tests/x/bin it tries bin, x and tests, and stops at /r. Parent is null
    /// above the root of the drive, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pictavo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Pictavo.slnx not found above the test folder");
    }

    /// <summary>
    /// The three values are a negative index, the index of the bridge itself, which would otherwise
    /// restart into itself, and one far past the end of the registry.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(999)]
    public void Bridge_WithAStoredIndexThatIsNoDemo_OpensTheMenu(int stored)
    {
        using var app = new AppShellFixture(scene: AutoResetScene.BridgeSceneName, settings: s => s.SetInt(AutoResetScene.LastSceneIdxKey, stored));
        app.StepSeconds(1.2);
        Assert.Equal(MainMenuScene.SceneName, app.Engine.ActiveScene.Name);
        // The log proves the stored value was replaced by index 0 before loading, not merely that
        // the menu ended up on screen.
        Assert.Contains(app.Engine.Log.Captured, e => e.Message == "restarting scene 0");
    }

    [Fact]
    public void Bridge_WithoutAStoredIndex_LoadsIndexZero_AndShowsLoadingWithoutDots_ThenDotsInFrench()
    {
        using var app = new AppShellFixture(scene: null, settings: s => s.SetString(LocalisationService.StoredLanguageKey, "FR"));
        app.Engine.LoadScene(AutoResetScene.BridgeSceneName);
        // Long enough to see every step of the dots before the restart.
        var restart = app.Engine.FindObjectOfType<RestartAfterDelay>()!;
        // The delay is changed before the first step, so the countdown runs with the longer value
        // from its start.
        restart.delay = 1.5f;
        app.Step();
        var text = app.Named(AutoResetSceneBuilder.LoadingTextName).GetComponent<Text>()!;
        // The first sample is taken after a single step, while the text has no dots yet; the loop
        // then adds one sample per 0.3 s, each expected to show one dot more.
        var seen = new List<string> { text.Value };
        for (int i = 0; i < 3; i++)
        {
            app.StepSeconds(0.3);
            seen.Add(text.Value);
        }
        Assert.Equal(["CHARGEMENT", "CHARGEMENT.", "CHARGEMENT..", "CHARGEMENT..."], seen);
        // The samples took 0.9 s, so another 0.7 s brings the total to 1.6 s, just past the 1.5 s
        // delay.
        app.StepSeconds(0.7);
        Assert.Equal(MainMenuScene.SceneName, app.Engine.ActiveScene.Name);
        Assert.Contains(app.Engine.Log.Captured, e => e.Message == "restarting scene 0");
    }

    [Fact]
    public void ColoringBook_LyingStill_RestartsThroughTheBridgeAfterThirtySeconds()
    {
        using var app = new AppShellFixture(scene: ColoringBookScene.SceneName);
        // Stopping at 29.5 s and again at 30.5 s brackets the thirty-second limit: a reset that
        // came early fails the first check, one that came late fails the second.
        app.StepSeconds(29.5);
        Assert.Equal(ColoringBookScene.SceneName, app.Engine.ActiveScene.Name);
        app.StepSeconds(1.0);
        Assert.Equal(AutoResetScene.BridgeSceneName, app.Engine.ActiveScene.Name);
        // The bridge learns where to return from this setting; 2 is the colouring book's place in
        // the registry.
        Assert.Equal(2, app.Engine.StoredSettings.GetInt(AutoResetScene.LastSceneIdxKey));
        app.StepSeconds(1.0);
        Assert.Equal(ColoringBookScene.SceneName, app.Engine.ActiveScene.Name);
    }

    [Fact]
    public void ColouringInThePageView_IsNotIdleness()
    {
        using var app = new AppShellFixture(scene: ColoringBookScene.SceneName);
        var input = app.Engine.SimulatedInput;
        // A finger drawing back and forth for 40 s: no reset.
        for (int f = 0; f < 40 * 60; f++)
        {
            input.SetTouch(0, new System.Numerics.Vector2(300 + f % 50, 300));
            app.Step();
        }
        input.ReleaseAllTouches();
        Assert.Equal(ColoringBookScene.SceneName, app.Engine.ActiveScene.Name);
    }

    [Fact]
    public void UnregisteredProject_KeepsItsCardAndPanel_ButItsPlayIsOffAndReadsNotAvailable()
    {
        // The scene is left out of the registry before the menu is built, so the menu itself has
        // to notice the gap and switch the button off.
        using var app = new AppShellFixture(withoutScene: "ARBand");
        app.Step(3);
        var play = app.Named("Play ARBand").GetComponent<Button>()!;
        Assert.False(play.Interactable);
        Assert.Equal("NOT AVAILABLE", app.Named("Play ARBand Label").GetComponent<Text>()!.Value);
        Assert.True(app.Named("Card ARBand").ActiveInHierarchy);
        // A project that is registered keeps a working button, so the switch-off is tied to the
        // missing scene and not applied to the whole menu.
        Assert.True(app.Named("Play ColoringBook").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void SceneLoadButton_ForASceneNotInTheBuild_WarnsLoadsNothing_AndLeavesNoFadeCovering()
    {
        using var app = new AppShellFixture();
        app.StepSeconds(1);
        app.Named("Card ColoringBook").GetComponent<TweenCanvasGroupButton>()!.Show();
        var play = app.Named("Play ColoringBook");
        // The name is swapped after the menu was built, so the button is still interactable and
        // the press gets as far as the loading code, which has to refuse by itself.
        play.GetComponent<SceneLoadButton>()!.scene = "NoSuchScene";
        play.GetComponent<Button>()!.Press();
        app.StepSeconds(1.5);
        Assert.Equal(MainMenuScene.SceneName, app.Engine.ActiveScene.Name);
        Assert.Contains(app.Engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("'NoSuchScene' is not in this build"));
        // An alpha of nearly zero after 1.5 s means no fade was left over the menu, which would
        // otherwise stay on screen but be hidden.
        Assert.True(app.Named("Menu").GetComponent<SceneFadeInOut>()!.CurrentColor.A <= 0.001f);
        Assert.False(app.Named(MainMenuScene.LoadingTextName).ActiveSelf);
    }

    [Fact]
    public void FirstStart_PresetsTheLanguage_StoresAndReportsIt_AndShowsThePopupASecondLater()
    {
        using var app = new AppShellFixture(scene: null);
        app.Engine.LoadScene(0);
        // The selector's preset is scene data; German here, as a German kiosk would set it.
        app.Engine.FindObjectOfType<LanguageSelector>()!.selectedLanguage = LanguageAvailable.German;
        // The preset must be in place before this first step, which is when the selector takes it
        // up and stores it.
        app.Step();
        Assert.Equal("DE", app.Engine.StoredSettings.GetString("Language"));
        // A second StoredSettings opened on the same folder has only the saved data to go by, so
        // this shows the choice was written out and not just held in memory.
        Assert.Equal("DE", new StoredSettings(app.DataDir).GetString("Language"));
        var popup = app.Named(MainMenuScene.LanguagePopupName).GetComponent<PlayAnimationBool>()!;
        // The popup is due after one second: 0.9 s is still too early, and the further 0.2 s
        // passes the mark.
        app.StepSeconds(0.9);
        Assert.False(popup.IsOpen());
        app.StepSeconds(0.2);
        Assert.True(popup.IsOpen());
        Assert.Contains("property:language=DE", app.Analytics());
    }

    /// <summary>
    /// FR is a known code, so it is restored with no popup and no report. XX is not, so the start
    /// falls back to EN and behaves as a first one, popup and report included.
    /// </summary>
    [Theory]
    [InlineData("FR", "FR", false)]
    [InlineData("XX", "EN", true)]
    public void LaterStart_RestoresTheStoredLanguageSilently_ButAnUnknownOneCountsAsAbsent(string stored, string current, bool firstStart)
    {
        using var app = new AppShellFixture(settings: s => s.SetString("Language", stored));
        app.StepSeconds(1.2);
        Assert.Equal(current, app.Engine.GetOrAddModule<LocalisationService>().CurrentLanguage);
        Assert.Equal(firstStart, app.Named(MainMenuScene.LanguagePopupName).GetComponent<PlayAnimationBool>()!.IsOpen());
        Assert.Equal(firstStart, app.Analytics().Any(l => l.StartsWith("property:language")));
    }

    [Fact]
    public void SwitchingTheLanguage_RetranslatesEveryMenuFieldAtOnce()
    {
        using var app = new AppShellFixture(settings: s => s.SetString("Language", "EN"));
        app.Step(2);
        var localiser = app.Engine.FindObjectOfType<GUILocaliser>()!;
        var english = MenuTexts(localiser);
        Assert.DoesNotContain(english, t => t.Value.Length == 0);
        // No step follows the switch, so the new texts must be in place by the time this call
        // returns.
        app.Engine.FindObjectOfType<LanguageSelector>()!.ClickChangeLanguageToItalian();
        var italian = MenuTexts(localiser);
        // Every field changed, except the brand name and the folder names that are the same in every language.
        var same = english.Zip(italian).Where(p => p.First.Value == p.Second.Value).Select(p => p.First.Value).Distinct().Order();
        Assert.Equal(["Geodome", "PICTAVO", "Quillstone"], same);
        Assert.All(localiser.playButtonTexts, t => Assert.Equal("GIOCA", t.Value));
        Assert.Equal("CARICAMENTO...", localiser.loadingText!.Value);
        Assert.Equal("IT", app.Engine.StoredSettings.GetString("Language"));
    }

    /// <summary>
    /// Collects the localiser's texts by reflection over its public fields, so a new text field is
    /// covered without touching the test. Array items get names such as playButtonTexts[0]. A null
    /// field matches no branch and is passed over, as is a field of any other type, which would
    /// need a branch of its own.
    /// </summary>
    private static List<(string Field, string Value)> MenuTexts(GUILocaliser l)
    {
        var list = new List<(string, string)>();
        foreach (var f in typeof(GUILocaliser).GetFields())
        {
            if (f.GetValue(l) is Text t) list.Add((f.Name, t.Value));
            else if (f.GetValue(l) is Text[] ts) list.AddRange(ts.Select((x, i) => ($"{f.Name}[{i}]", x.Value)));
            else if (f.GetValue(l) is LocalisedField[] fs) list.AddRange(fs.Select((x, i) => ($"{f.Name}[{i}]", x.Control.Value)));
        }
        return list;
    }

    [Fact]
    public void ReturningFromADemo_ReopensItsPanel_AtTheSavedScroll()
    {
        // These two keys are what a demo leaves behind for the menu: the scene's name picks the
        // panel to reopen, and the scroll position puts the list back.
        using var app = new AppShellFixture(settings: s =>
        {
            s.SetString("Language", "EN");
            s.SetString(MainMenuToggle.LastSceneNameKey, "Quillstone");
            s.SetFloat(AutomaticScrollManager.LastScrollPosYKey, 0.25f);
        });
        app.StepSeconds(0.5);
        Assert.True(app.Named("Card Quillstone").GetComponent<TweenCanvasGroupButton>()!.IsShown);
        Assert.False(app.Named("Card ColoringBook").GetComponent<TweenCanvasGroupButton>()!.IsShown);
        Assert.Equal(0.25f, app.Named("ProjectsPanel").GetComponent<ScrollRect>()!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Esc_InTheMenu_ClosesThePopupFirst_ThenThePanel()
    {
        // Leaving the language unset makes this a first start, so the popup opens after a second,
        // while the stored scene name opens the panel. Both layers must be up before Esc is tried.
        using var app = new AppShellFixture(settings: s => s.SetString(MainMenuToggle.LastSceneNameKey, "ColoringBook"));
        app.StepSeconds(1.3);
        var popup = app.Named(MainMenuScene.LanguagePopupName).GetComponent<PlayAnimationBool>()!;
        var panel = app.Named("Card ColoringBook").GetComponent<TweenCanvasGroupButton>()!;
        Assert.True(popup.IsOpen());
        Assert.True(panel.IsShown);
        // One press may close one layer only; the panel staying open after it shows that the popup
        // consumed the key.
        app.Engine.SimulatedInput.PressKey(Key.Escape);
        app.Step(2);
        Assert.False(popup.IsOpen());
        Assert.True(panel.IsShown);
        app.Engine.SimulatedInput.PressKey(Key.Escape);
        app.Step(2);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void Esc_InADemo_ClosesThePageViewFirst_ThenAsksToExit()
    {
        using var app = new AppShellFixture(scene: ColoringBookScene.SceneName);
        app.Step(10);
        var tracker = app.Engine.GetOrAddModule<Pictavo.Platform.Tracking.ARTrackingModule>();
        var exit = app.Engine.FindObjectOfType<DemoExit>()!;
        Assert.True(tracker.OpenPageView());
        app.Step(2);
        app.Engine.SimulatedInput.PressKey(Key.Escape);
        app.Step(2);
        // A null PageView is how the tracker shows that no page is open. The exit question must
        // not appear on the same press, or leaving the page would also start leaving the demo.
        Assert.Null(tracker.PageView);
        Assert.False(exit.IsAsking);
        app.Engine.SimulatedInput.PressKey(Key.Escape);
        app.Step(2);
        Assert.True(exit.IsAsking);
    }
}
