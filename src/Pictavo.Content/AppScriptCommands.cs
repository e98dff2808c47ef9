using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Content;

/// <summary>Script commands that need the app's modules: screenshots and pressing interface controls.</summary>
public sealed class AppScriptCommands(EngineHost engine) : IEngineModule<AppScriptCommands>, IScriptCommandProvider
{
    static AppScriptCommands IEngineModule<AppScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        table.Register("screenshot", (c, a) => Screenshot(c, a.Count > 0 ? c.ResolvePath(a[0]) : throw new ScriptException("missing file name")));
        table.Register("press", (c, a) => Press(c, a.Count > 0 ? string.Join(' ', a) : throw new ScriptException("missing object name")));
    }

    private IEnumerator<bool> Screenshot(ScriptContext c, string path)
    {
        var rendering = engine.Module<RenderModule>() ?? throw new ScriptException("rendering is not set up");
        if (engine.Headless && Camera.Main(engine)?.TargetTexture == null)
        {
            // Nothing is drawn without a window; a headless run of a window script goes on without the picture.
            engine.Log.Warning($"Screenshot '{path}' skipped: nothing is drawn without a window.");
            yield break;
        }
        var task = rendering.Capture.Request(path);
        while (!task.IsCompleted) yield return true;
        if (!task.Result) throw new ScriptException($"nothing was captured to '{path}'");
    }

    /// <summary>Presses and releases the named control with finger 0 at its centre, through the event system.</summary>
    private IEnumerator<bool> Press(ScriptContext c, string name)
    {
        var target = engine.FindObject(name) ?? throw new ScriptException($"no active object named '{name}'");
        var control = target.GetComponent<Selectable>() ?? throw new ScriptException($"'{name}' is not an interface control");
        if (!control.IsInteractable) throw new ScriptException($"'{name}' is not interactable");
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        var topLeft = new Vector2(rect.Center.X, engine.Screen.Height - rect.Center.Y);
        c.Input.SetTouch(0, topLeft);
        yield return true;
        c.Input.ReleaseTouch(0);
        yield return true;
    }
}
