/*
 * Plays the tower game from a script by sending touches, as a player would, rather than calling
 * the game directly. The command table starts Topple, an iterator that runs in slices: each yield
 * hands control back so the game can move on, and the tower and gun are read afresh afterwards. A
 * missing object or a tower left standing ends it with a ScriptException.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The tower game's script command: <c>topple [N]</c> taps the lowest block on screen, one shot at a time, until the
/// tower is knocked over, and fails after N shots (5 unless told); logs "topple: knocked over after K shots".
/// </summary>
public sealed class TowerScriptCommands(EngineHost engine) : IEngineModule<TowerScriptCommands>, IScriptCommandProvider
{
    static TowerScriptCommands IEngineModule<TowerScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table) => table.Register("topple", Topple);

    private IEnumerator<bool> Topple(ScriptContext c, IReadOnlyList<string> a)
    {
        int most = a.Count > 0 ? (int)ScriptContext.Number(a, 0, "shots") : 5;
        var tower = engine.FindObjectOfType<BuildTower>() ?? throw new ScriptException("the scene has no tower game in play");
        var gun = engine.FindObjectsOfType<Gun>().FirstOrDefault(g => g.SceneObject.ActiveInHierarchy) ?? throw new ScriptException("no paint gun in play");
        var camera = Camera.Main(engine) ?? throw new ScriptException("the scene has no main camera");
        for (int shot = 0; shot < most && !tower.towerBroken; shot++)
        {
            while (gun.IsShooting) yield return true;
            // Picked again for each shot, since blocks move and vanish. Z > 0 drops points behind
            // the camera, whose X and Y could still fall within the screen.
            var low = tower.instantiatedPieces.Where(p => p.SceneObject.Alive())
                .Select(p => (Block: p, Screen: camera.WorldToScreenPoint(p.Position)))
                .Where(b => b.Screen.Z > 0 && b.Screen.X >= 0 && b.Screen.X < engine.Screen.Width && b.Screen.Y >= 0 && b.Screen.Y < engine.Screen.Height)
                .OrderBy(b => b.Block.Position.Y).FirstOrDefault();
            if (low.Block == null) throw new ScriptException("no block on screen");
            // Touch Y runs the other way from projected Y: at a screen height of 1080, a block at
            // 200 is touched at 880.
            c.Input.SetTouch(0, new Vector2(low.Screen.X, engine.Screen.Height - low.Screen.Y));
            yield return true;
            c.Input.ReleaseTouch(0);
            // Gives the shot up to 60 yields to take effect, stopping early once the tower breaks.
            for (int f = 0; f < 60 && !tower.towerBroken; f++) yield return true;
        }
        if (!tower.towerBroken) throw new ScriptException($"the tower still stands after {most} shots");
        engine.Log.Info("topple: knocked over");
    }
}
