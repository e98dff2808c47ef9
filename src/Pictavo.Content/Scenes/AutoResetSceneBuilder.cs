/*
 * Builds the bridge scene that an idle reset passes through: a camera with a plain dark
 * background, a centred loading label and one object holding the behaviours that run the bridge.
 * Build only wires these together, giving the label to the localiser and the reset component to
 * both the delayed restart and the inspector.
 */
using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Shell;
using Pictavo.Content.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Content.Scenes;

/// <summary>The idle reset's bridge: a localised loading text with moving dots, then the remembered scene again.</summary>
public sealed class AutoResetSceneBuilder : ISceneBuilder
{
    public const string LoadingTextName = "LoadingText";

    public string Name => AutoResetScene.BridgeSceneName;

    public void Build(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.06f, 0.06f, 0.08f);

        var canvas = scene.Engine.CreateCanvas("BridgeInterface");
        var text = ShellUi.Label(canvas.RectTransform, LoadingTextName, "LOADING", 40, Color.White);
        text.RectTransform.Place(new Vector2(0.5f), new Vector2(700, 80), Vector2.Zero, new Vector2(0.5f));
        text.SceneObject.AddComponent<LoadingTextDots>();

        var bridge = scene.CreateObject("Bridge");
        // The bridge itself never counts idle time.
        var reset = new AutoResetScene { Enabled = false };
        // The reset is built beforehand because three places need the same instance: this object,
        // RestartAfterDelay as its target, and the inspector's list.
        bridge.With(
            new SceneLoadedAnalytivsEvent { sceneName = Name },
            new AutoResetLocaliser { loadingText = text },
            reset,
            new RestartAfterDelay { target = reset });
        DemoShell.AddInspector(bridge, [reset]);
    }
}
