using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;
using Pictavo.Engine.UI.Immediate;

namespace Pictavo.Content.Shell;

/// <summary>What the shell builder made for a demo scene; the demo's localiser binds the texts.
/// The exit's parts are none where the demo keeps an exit of its own.</summary>
public sealed record DemoShellParts(
    SceneObject Shell,
    SceneFadeInOut Fade,
    AutoResetScene AutoReset,
    DemoExit? Exit,
    ObjectGUIManager Inspector,
    Text? ExitButtonText,
    Text? ExitTitleText,
    Text? ExitYesText,
    Text? ExitCancelText,
    RectTransform? ExitButton)
{
    /// <summary>Hands the exit's texts to the demo's localiser; its common step fills them.</summary>
    public T Bind<T>(T localiser) where T : DemoScreenLocaliser
    {
        localiser.exitText = ExitButtonText;
        localiser.exitTitleText = ExitTitleText;
        localiser.exitYesText = ExitYesText;
        localiser.exitCancelText = ExitCancelText;
        return localiser;
    }
}

/// <summary>
/// The shell every demo scene gets: a fade-in, the idle reset through the bridge scene, the scene-loaded event,
/// an exit button with its confirmation and the inspector.
/// </summary>
public static class DemoShell
{
    public const string ShellObjectName = "Shell";
    public const string ExitButtonName = "ExitButton";
    public const string ExitPopupName = "ExitPopup";
    public const string ExitYesName = "ExitYes";
    public const string ExitCancelName = "ExitCancel";
    public const int CanvasOrder = 40;

    /// <summary>About 0.5 s from covered to clear: each pass closes k·t·dt of the rest (e^-7 left at 0.5 s).</summary>
    public static AnimationCurve FadeCurve() => AnimationCurve.Linear(0, 0, 0.5f, 28f);

    public static DemoShellParts Build(Scene scene, string sceneName, params Component[] inspected) =>
        Build(scene, sceneName, exit: true, inspected);

    /// <param name="exit">False for a demo with an exit of its own (and its own Esc): one exit button only.</param>
    public static DemoShellParts Build(Scene scene, string sceneName, bool exit, params Component[] inspected)
    {
        var engine = scene.Engine;
        engine.GetOrAddModule<ImmediateInterface>();
        var shell = scene.CreateObject(ShellObjectName);
        shell.Add(new SceneLoadedAnalytivsEvent { sceneName = sceneName });
        var fade = AddFade(shell, fadeInAtStart: true);
        var autoReset = shell.AddComponent<AutoResetScene>();
        autoReset.onAutoReset.AddListener(autoReset.RestartSceneBridge);

        var inspector = AddInspector(shell, [autoReset, fade, .. inspected]);
        if (!exit) return new DemoShellParts(shell, fade, autoReset, null, inspector, null, null, null, null, null);

        var canvas = engine.CreateCanvas("ShellInterface", CanvasOrder);
        var (exitButton, exitLabel) = ShellUi.Button(canvas.RectTransform, ExitButtonName, "Exit", ShellUi.Accent, 22);
        exitButton.RectTransform().Place(new Vector2(1, 1), new Vector2(150, 56), new Vector2(-16, -16), new Vector2(1, 1));
        var (panel, popup) = ShellUi.Popup(canvas, ExitPopupName, new Vector2(560, 260), ShellUi.Paper);
        var title = ShellUi.Label(panel, "ExitTitle", "Do you really want to leave this demo?", 26, ShellUi.Ink);
        title.RectTransform.Fill(new RectOffset(24, 24, 24, 110));
        var (yes, yesLabel) = ShellUi.Button(panel, ExitYesName, "Yes", ShellUi.Accent, 24);
        yes.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(200, 64), new Vector2(-12, 28), new Vector2(1, 0));
        var (cancel, cancelLabel) = ShellUi.Button(panel, ExitCancelName, "Cancel", ShellUi.Dim, 24);
        cancel.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(200, 64), new Vector2(12, 28), new Vector2(0, 0));

        var demoExit = shell.Add(new DemoExit { exitPopup = popup, fade = fade });
        exitButton.OnClick.AddListener(demoExit.Ask);
        yes.OnClick.AddListener(demoExit.Exit);
        cancel.OnClick.AddListener(demoExit.Cancel);

        return new DemoShellParts(shell, fade, autoReset, demoExit, inspector, exitLabel, title, yesLabel, cancelLabel, exitButton.RectTransform());
    }

    /// <summary>The full-screen fade; covered at start and clearing when <paramref name="fadeInAtStart"/>.</summary>
    public static SceneFadeInOut AddFade(SceneObject host, bool fadeInAtStart)
    {
        return host.Add(new SceneFadeInOut
        {
            fadeInCurve = FadeCurve(),
            fadeOutCurve = FadeCurve(),
            fading = fadeInAtStart,
            fadeIn = true,
        });
    }

    /// <summary>The inspector with an entry per component, and the operator's clear-all button.</summary>
    public static ObjectGUIManager AddInspector(SceneObject host, IEnumerable<Component> inspected)
    {
        var inspector = host.Add(new ObjectGUIManager { LowResSkin = GuiSkin.CreateDefault(), HiResSkin = GuiSkin.CreateDefault() });
        foreach (var c in inspected) host.Add(new ObjectGUI { targetObject = c.SceneObject, targetBehaviour = c });
        host.AddComponent<ClearStoredSettingsButton>();
        return inspector;
    }

    private static RectTransform RectTransform(this Button button) => button.GetComponent<RectTransform>()!;
}
