/*
 * Lays the demo shell over the coloring book and gathers the scene's texts into one localiser.
 * BuildShell looks up the labels of the interface, the rights notice and the sharing objects by
 * name, so those must exist before it runs. The tutorial lines, the buttons, the credits pop-up
 * and the warnings it makes itself, giving each text to the localiser as it goes. The band fades
 * through an animator driven by its toggle, while the warnings fade through canvas groups that
 * PageFramingWarnings receives together with the controller.
 */
using System.Numerics;
using Pictavo.App.Coloring;
using Pictavo.App.Shell;
using Pictavo.Content.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.Content.Scenes;

public sealed partial class ColoringBookScene
{
    public const string InfoButtonName = "InfoButton";
    public const string CreditsButtonName = "CreditsButton";
    public const string CreditsPopupName = "CreditsPopup";

    /// <summary>The demo shell, the info pop-up with the credits, the framing warnings and the localiser of every text.</summary>
    private static void BuildShell(Scene scene, ARViewManagerLookupVornMultiTex controller, SceneObject mainGui)
    {
        var shell = DemoShell.Build(scene, SceneName, controller);
        var l = shell.Bind(shell.Shell.AddComponent<ColoringBookLocalizer>());
        // These names must match the ones used where the objects are built; a name that isn't
        // found leaves the field null without an error here. The saving, share and rights texts
        // are already inactive or under inactive canvases, so the lookup relies on AllObjects
        // listing those too.
        l.scanColoringBookText = Named<Text>(scene, "ScanLabel");
        l.shareText = Named<Text>(scene, "ShareLabel");
        l.savingText = Named<Text>(scene, "SavingText");
        l.shareMessageText = Named<Text>(scene, "ShareText");
        l.rightsNoticeText = Named<Text>(scene, "RightsNoticeText");

        // The tutorial band's three lines, one per step.
        var band = Named<RectTransform>(scene, "Tutorial")!;
        // Replaces the height of 70 given in BuildInterface, which three lines would overrun.
        band.SizeDelta = new Vector2(900, 96);
        var lines = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            lines[i] = ShellUi.Label(band, $"TutorialLine{i + 1}", "", 19, Color.White);
            // The tops lie at -6, -35 and -64; the last line, 28 high, ends 92 below the band's
            // top and so fits its height of 96.
            lines[i].RectTransform.Place(new Vector2(0.5f, 1), new Vector2(880, 28), new Vector2(0, -6 - i * 29), new Vector2(0.5f, 1));
        }
        (l.tutorialLine1ColoringBookText, l.tutorialLine2ColoringBookText, l.tutorialLine3ColoringBookText) = (lines[0], lines[1], lines[2]);
        // The info button folds the band away and back; it starts open.
        band.SceneObject.Add(new CanvasGroup());
        // The clips address the CanvasGroup with an empty path, so the group has to sit on the
        // same object as this animator.
        band.SceneObject.Add(new Animator { Controller = scene.Engine.Assets.GetOrCreate("coloring/tutorial-band-controller", BandController) });
        var bandToggle = band.SceneObject.Add(new PanelToggle { toggleOnStart = true });

        // Above the inspector's hidden corner button and the device's key help.
        var canvas = mainGui.GetComponent<Canvas>()!;
        var (info, infoLabel) = ShellUi.Button(canvas.RectTransform, InfoButtonName, "How it works", new Color(0.2f, 0.22f, 0.3f, 0.9f), 18);
        info.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(190, 56), new Vector2(24, 84), new Vector2(0, 0));
        l.infoText = infoLabel;
        info.OnClick.AddListener(bandToggle.TogglePanel);
        var (credits, creditsLabel) = ShellUi.Button(canvas.RectTransform, CreditsButtonName, "Credits", new Color(0.2f, 0.22f, 0.3f, 0.9f), 18);
        // The info button spans 84 to 140 from the bottom, so starting at 150 leaves a gap of 10
        // between the two.
        credits.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(190, 56), new Vector2(24, 150), new Vector2(0, 0));
        l.creditsButtonText = creditsLabel;

        var popups = scene.Engine.CreateCanvas("ColoringPopups", DemoShell.CanvasOrder - 1);
        var (panel, popup) = ShellUi.Popup(popups, CreditsPopupName, new Vector2(760, 440), ShellUi.Paper);
        l.titleColoringBookText = ShellUi.Label(panel, "InfoTitle", "", 30, ShellUi.Ink);
        l.titleColoringBookText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 48), new Vector2(0, -20), new Vector2(0.5f, 1));
        l.textLibraryCredits = ShellUi.Label(panel, "CreditsLibrary", "", 18, ShellUi.Ink, TextAnchor.UpperLeft);
        l.textLibraryCredits.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(680, 90), new Vector2(0, -90), new Vector2(0.5f, 1));
        l.textFexaCredits = ShellUi.Label(panel, "CreditsFexa", "", 18, ShellUi.Ink, TextAnchor.UpperLeft);
        l.textFexaCredits.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(680, 90), new Vector2(0, -190), new Vector2(0.5f, 1));
        var (gotIt, gotItLabel) = ShellUi.Button(panel, "CreditsGotIt", "Got it", ShellUi.Accent, 22);
        gotIt.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(240, 64), new Vector2(0, 28), new Vector2(0.5f, 0));
        l.gotitColoringBookText = gotItLabel;
        // Both buttons make the same call, so whether the pop-up opens or closes is decided inside
        // PlayAnimation, not here.
        credits.OnClick.AddListener(() => popup.PlayAnimation(PlayAnimationBool.OpenFlag));
        gotIt.OnClick.AddListener(() => popup.PlayAnimation(PlayAnimationBool.OpenFlag));

        // The framing warnings: above while the device is too close, below while part of the page is cut off.
        l.warningTopText = Warning(canvas.RectTransform, "WarningTop", top: true);
        l.warningBottomText = Warning(canvas.RectTransform, "WarningBottom", top: false);
        var warnings = shell.Shell.AddComponent<PageFramingWarnings>();
        warnings.controller = controller;
        // Warning returns the label, but the fading group sits on the coloured box around it,
        // hence the step to the parent.
        warnings.tooClose = l.warningTopText.Transform.Parent!.SceneObject.GetComponent<FadingCanvasGroup>();
        warnings.pageCut = l.warningBottomText.Transform.Parent!.SceneObject.GetComponent<FadingCanvasGroup>();
    }

    /// <summary>
    /// One bool moves the band between two states, and each state's clip fades the alpha over 0.2
    /// seconds, so the toggle only has to set the parameter. OpenParameter names both that bool and
    /// the open state.
    /// </summary>
    private static AnimatorController BandController()
    {
        var c = new AnimatorController("Tutorial Band");
        c.AddParameter(PanelToggle.OpenParameter, AnimatorParameterType.Bool);
        var closed = c.AddState(PanelToggle.ClosedState, new AnimationClip("Band Closed")
            .SetCurve("", "CanvasGroup", "Alpha", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0))));
        var open = c.AddState(PanelToggle.OpenParameter, new AnimationClip("Band Open")
            .SetCurve("", "CanvasGroup", "Alpha", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.2f, 1))));
        closed.AddTransition(open).If(PanelToggle.OpenParameter);
        open.AddTransition(closed).IfNot(PanelToggle.OpenParameter);
        return c;
    }

    /// <summary>
    /// Builds a red strip with a label filling it and returns the label. The top strip hangs 124
    /// below the upper edge to clear the tutorial band, which is 96 high and set in by 16; the
    /// bottom one sits 140 up, above the scan button (36 + 84 = 120). It starts transparent and
    /// lets touches through to the controls.
    /// </summary>
    private static Text Warning(RectTransform root, string name, bool top)
    {
        var back = ShellUi.Box(root, name, new Color(0.85f, 0.2f, 0.2f, 0.9f)).RectTransform;
        back.Place(new Vector2(0.5f, top ? 1 : 0), new Vector2(640, 44), new Vector2(0, top ? -124 : 140), new Vector2(0.5f, top ? 1 : 0));
        var text = ShellUi.Label(back, name + "Text", "", 20, Color.White);
        text.RectTransform.Fill();
        back.SceneObject.With(new CanvasGroup { Alpha = 0, BlocksRaycasts = false, Interactable = false }, new FadingCanvasGroup { hideAtStart = true });
        return text;
    }

    /// <summary>
    /// Searches the given scene first, then the persistent one. Only the first object with the name
    /// is examined: if it lacks a T the result is null, even when a later namesake has one.
    /// </summary>
    private static T? Named<T>(Scene scene, string name) where T : Component =>
        scene.AllObjects().Concat(scene.Engine.PersistentScene.AllObjects()).FirstOrDefault(o => o.Name == name)?.GetComponent<T>();
}
