using Pictavo.App.Shell;
using Pictavo.Engine.Hosting;
using Pictavo.Engine;

namespace Pictavo.App.Guide;

/// <summary>The guide's own script commands: "guide reset" (the reset dialog's Yes) and "guide state".</summary>
public sealed class GuideScriptCommands(EngineHost engine) : IEngineModule<GuideScriptCommands>, IScriptCommandProvider
{
    static GuideScriptCommands IEngineModule<GuideScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table) =>
        table.Register("guide", (c, a) => ScriptContext.Once(() =>
        {
            var game = engine.FindObjectOfType<GameManager>() ?? throw new ScriptException("the guide is not running (no game manager)");
            switch (a.Count > 0 ? a[0] : "")
            {
                case "reset": game.ResetGame(); break;
                case "state": engine.Log.Info(game.StateLine()); break;
                case "": throw new ScriptException("missing 'reset' or 'state'");
                default: throw new ScriptException($"unknown guide action '{a[0]}', expected 'reset' or 'state'");
            }
        }));
}

/// <summary>
/// The guide's desktop keys: Esc closes the pop-up on top, or else asks whether to leave; F9 shows or hides the
/// operator's file panel.
/// </summary>
public sealed class GuideKeys : Behaviour
{
    /// <summary>The pop-ups Esc may close, the topmost last.</summary>
    public PlayAnimationBool[] popups = [];
    public PlayAnimationBool? exitDialog;
    public SceneObject? operatorPanel;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.F9) && operatorPanel.Alive()) operatorPanel!.SetActive(!operatorPanel.ActiveSelf);
        if (!input.GetKeyDown(Key.Escape)) return;
        for (int i = popups.Length - 1; i >= 0; i--)
        {
            if (!popups[i].Alive() || !popups[i].SceneObject.ActiveInHierarchy || !popups[i].IsOpen()) continue;
            popups[i].PlayAnimation("Open");
            return;
        }
        if (exitDialog.Alive() && !exitDialog!.IsOpen()) exitDialog.PlayAnimation("Open");
    }

    public const string MainMenuScene = "MainMenu";

    /// <summary>The exit dialog's Yes: back to the main menu, or to the first scene while there is none.</summary>
    public void ExitToMenu()
    {
        if (Engine.SceneRegistry.Contains(MainMenuScene)) Engine.LoadScene(MainMenuScene);
        else Engine.LoadScene(0);
    }
}
