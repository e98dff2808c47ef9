/*
 * Adds one script command that runs as an enumerator, so a single call spans several frames. Fire
 * has AimPoint turn the arguments into a screen point, presses and releases a touch there, and
 * lets the gun react through its ordinary swipe handling. It learns the outcome by comparing the
 * gun's ShotsFired before and after the tap, then polls the main bullet until it stops flying. Bad
 * arguments, refused shots and overlong flights end the command with a ScriptException.
 */
using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Museum;

/// <summary>
/// The museum's own script command: <c>fire X Y | OBJECT | TARGET U V</c> taps there with finger 0, fails when no
/// shot leaves the gun, waits until the main bullet lands or expires and logs
/// "fired at NAME: colour R G B, landed|lost".
/// </summary>
public sealed class MuseumScriptCommands(EngineHost engine) : IEngineModule<MuseumScriptCommands>, IScriptCommandProvider
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static MuseumScriptCommands IEngineModule<MuseumScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table) => table.Register("fire", Fire);

    private IEnumerator<bool> Fire(ScriptContext c, IReadOnlyList<string> a)
    {
        var gun = engine.FindObjectOfType<Gun>() ?? throw new ScriptException("the scene has no paint gun");
        var screen = AimPoint(a);
        int before = gun.ShotsFired;
        // Read before the tap because Shoot starts the cooldown even when its ray meets nothing
        // paintable; read afterwards, such a miss would be reported as cooling down.
        bool cooling = gun.IsShooting;
        // AimPoint measures y from the bottom, touches from the top: on a screen 1000 high, y 800
        // becomes 200.
        var topLeft = new Vector2(screen.X, engine.Screen.Height - screen.Y);
        c.Input.SetTouch(0, topLeft);
        // The press must last into a frame of its own before the release, and the release needs
        // another before the shot count is compared.
        yield return true;
        c.Input.ReleaseTouch(0);
        yield return true;
        if (gun.ShotsFired == before)
        {
            string at = $"{F(topLeft.X)} {F(topLeft.Y)}";
            throw new ScriptException(cooling ? $"cooling down (no shot at {at})" : $"nothing paintable at {at}");
        }
        // Not null here: the gun sets LastMainBullet in the same step that raises ShotsFired.
        var bullet = gun.LastMainBullet!;
        string name = gun.LastTarget?.Name ?? "?";
        // One second beyond the bullet's lifetime, on the unscaled clock, so a bullet stuck in
        // flight ends in an error instead of an endless wait.
        double end = engine.Time.UnscaledTimeAsDouble + Bullet.LIFETIME + 1;
        while (bullet.State == Bullet.Flight.Flying)
        {
            if (engine.Time.UnscaledTimeAsDouble > end) throw new ScriptException($"the bullet aimed at {name} is still flying");
            yield return true;
        }
        var colour = (Color32)bullet.Color;
        engine.Log.Info($"fired at {name}: colour {colour.R} {colour.G} {colour.B}, {(bullet.State == Bullet.Flight.Landed ? "landed" : "lost")}");
    }

    /// <summary>The screen point (pixels from the bottom-left) that the arguments name.</summary>
    private Vector2 AimPoint(IReadOnlyList<string> a)
    {
        if (a.Count == 0) throw new ScriptException("usage: fire X Y | OBJECT | TARGET U V");
        var camera = Camera.Main(engine) ?? throw new ScriptException("the scene has no main camera");
        if (a.Count == 2)
        {
            float x = ScriptContext.Number(a, 0, "x"), y = ScriptContext.Number(a, 1, "y");
            return new Vector2(x, engine.Screen.Height - y);
        }
        Vector3 world;
        if (a.Count == 3)
        {
            var target = TargetNamed(a[0]);
            float u = ScriptContext.Number(a, 1, "u"), v = ScriptContext.Number(a, 2, "v");
            if (u is < 0 or > 1 || v is < 0 or > 1) throw new ScriptException("u and v lie in 0..1");
            // Measured from the target's centre, with v growing towards negative Z: on a target
            // 0.2 wide and 0.4 high, u 0.75 and v 0.25 give X 0.05 and Z 0.1.
            var local = new Vector3((u - 0.5f) * target.PhysicalSize.X, 0, (0.5f - v) * target.PhysicalSize.Y);
            world = target.Transform.TransformPoint(local);
        }
        else
        {
            var o = Named(a[0]);
            if (!o.ActiveInHierarchy) throw new ScriptException($"'{o.Name}' is inactive");
            var collider = o.GetComponent<Collider>() ?? throw new ScriptException($"'{o.Name}' has no collider");
            // PaintingTrackableEventHandler switches colliders off while the painting is lost, so
            // this can simply mean that the target is not in view.
            if (!collider.IsActiveAndEnabled) throw new ScriptException($"the collider of '{o.Name}' is off");
            // A mesh's own origin may lie on its edge (a nose hangs from its bridge): aim at what is drawn.
            world = o.GetComponent<MeshRenderer>() is { Mesh: not null } r ? r.Bounds.Center : o.Transform.TransformPoint(collider.Center);
        }
        var screen = camera.WorldToScreenPoint(world);
        // Z at or below zero lies behind the camera. The far edges are exclusive: at width 1920, X
        // 1920 is already off screen.
        if (screen.Z <= 0 || screen.X < 0 || screen.Y < 0 || screen.X >= engine.Screen.Width || screen.Y >= engine.Screen.Height)
            throw new ScriptException($"'{a[0]}' is off screen");
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Matches the trackable's name or the object's name, and the first match in scene order wins.
    /// </summary>
    private ImageTargetBehaviour TargetNamed(string name)
    {
        foreach (var scene in engine.LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.IsAlive && o.GetComponent<ImageTargetBehaviour>() is { } t && (t.TrackableName == name || o.Name == name)) return t;
        throw new ScriptException($"no target named '{name}'");
    }

    private SceneObject Named(string name) => ScriptContext.UniqueObject(engine, name);

    private static string F(float v) => MathF.Round(v).ToString(Inv);
}
