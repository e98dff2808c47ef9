/*
 * Lets a script touch a mesh by texture coordinate and save a material's texture as a PNG.
 * Registration puts the commands in the script table, and uv-tap rewrites its arguments so that
 * both touch commands run through one iterator. That iterator turns each coordinate into a local
 * point by searching the mesh triangles, then into a world and a screen point, and only then moves
 * touch 0 over several steps. Screen points count from the bottom-left and touches from the
 * top-left, so points are flipped just before they are sent.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content;

/// <summary>
/// Script commands on a mesh's surface, for every scene: uv-tap and uv-drag (where a texture coordinate shows
/// on screen), and dump-texture with an optional material property.
/// </summary>
public sealed class SurfaceScriptCommands(EngineHost engine) : IEngineModule<SurfaceScriptCommands>, IScriptCommandProvider
{
    static SurfaceScriptCommands IEngineModule<SurfaceScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        table.Register("uv-tap", (c, a) =>
        {
            // A tap is a drag of no length: OBJECT 0 U V.
            var args = new List<string>(a);
            // Turns "cup 0.5 0.5" into "cup 0 0.5 0.5". Min keeps the insert position in range
            // when no argument was given.
            args.Insert(Math.Min(1, args.Count), "0");
            return UvDrag(c, args, tap: true);
        });
        table.Register("uv-drag", (c, a) => UvDrag(c, a, tap: false));
        // A scene's own dump (the coloring book's painted characters) takes precedence where it exists.
        if (!table.TryGet("dump-texture", out _)) table.Register("dump-texture", (c, a) => ScriptContext.Once(() => DumpTexture(c, a)));
    }

    /// <summary>
    /// As an iterator, this runs its checks at the first step, not when the command is called.
    /// Every point is resolved before the touch goes down, so a bad coordinate throws with no
    /// finger left on the screen.
    /// </summary>
    private IEnumerator<bool> UvDrag(ScriptContext c, IReadOnlyList<string> a, bool tap)
    {
        var o = Named(a.Count > 0 ? a[0] : throw new ScriptException("missing object name"));
        float seconds = ScriptContext.Number(a, 1, "seconds");
        if (seconds < 0) throw new ScriptException("the seconds must not be negative");
        // After the name and the seconds come whole U V pairs, at least one: 4, 6, 8 arguments and
        // so on.
        if (a.Count < 4 || (a.Count - 2) % 2 != 0) throw new ScriptException(tap ? "usage: uv-tap OBJECT U V" : "usage: uv-drag OBJECT SECONDS U1 V1 U2 V2 ...");
        var points = new List<Vector2>();
        for (int i = 2; i + 1 < a.Count; i += 2)
        {
            var uv = new Vector2(ScriptContext.Number(a, i, "u"), ScriptContext.Number(a, i + 1, "v"));
            if (uv.X is < 0 or > 1 || uv.Y is < 0 or > 1) throw new ScriptException("u and v lie in 0..1");
            // Screen points are worked out once, before the drag; an object or camera that moves
            // later is not followed.
            points.Add(ScreenPointOf(o, uv));
        }
        var input = c.Input;
        input.SetTouch(0, TopLeft(points[0]));
        // Hands control back with the touch down, so that press and release fall in separate
        // steps.
        yield return true;
        if (points.Count > 1)
        {
            double start = c.Engine.Time.UnscaledTimeAsDouble;
            while (true)
            {
                // Zero seconds gives t = 1 at once, which avoids a division by zero and jumps to
                // the last point.
                double t = seconds <= 0 ? 1 : Math.Clamp((c.Engine.Time.UnscaledTimeAsDouble - start) / seconds, 0, 1);
                double along = t * (points.Count - 1);
                // With 3 points and t = 0.75, along is 1.5, so k = 1 and the lerp is halfway from
                // point 1 to 2. At t = 1 along is 2; the cap keeps k at 1, with a lerp of 1.
                int k = Math.Min((int)along, points.Count - 2);
                var p = Vector2.Lerp(points[k], points[k + 1], (float)(along - k));
                input.SetTouch(0, TopLeft(p));
                yield return true;
                // Tested after the yield, so the last point is held for a step before the release.
                if (t >= 1) break;
            }
        }
        input.ReleaseTouch(0);
        yield return true;
    }

    private Vector2 TopLeft(Vector2 bottomLeft) => new(bottomLeft.X, engine.Screen.Height - bottomLeft.Y);

    /// <summary>Where texture coordinate <paramref name="uv"/> of the object's mesh shows (pixels from the bottom-left); checks it can be touched there.</summary>
    private Vector2 ScreenPointOf(SceneObject o, Vector2 uv)
    {
        if (!o.ActiveInHierarchy) throw new ScriptException($"'{o.Name}' is inactive");
        // The collider's mesh is preferred; the drawn mesh is used only when there is none.
        var mesh = (o.GetComponent<MeshCollider>()?.Mesh) ?? o.GetComponent<MeshFilter>()?.SharedMesh
                   ?? throw new ScriptException($"'{o.Name}' has no mesh");
        // An object without a renderer passes; only one that is present but switched off is
        // refused.
        if (o.GetComponent<Renderer>() is { IsActiveAndEnabled: false }) throw new ScriptException($"'{o.Name}' is hidden");
        var local = PointAt(mesh, uv) ?? throw new ScriptException($"'{o.Name}' has no surface at texture coordinate {uv.X} {uv.Y}");
        var camera = Camera.Main(engine) ?? throw new ScriptException("the scene has no main camera");
        var world = o.Transform.TransformPoint(local);
        var screen = camera.WorldToScreenPoint(world);
        // Z at or below zero means the point is not in front of the camera.
        if (screen.Z <= 0 || screen.X < 0 || screen.Y < 0 || screen.X >= engine.Screen.Width || screen.Y >= engine.Screen.Height)
            throw new ScriptException($"'{o.Name}' at {uv.X} {uv.Y} is off screen");
        var point = new Vector2(screen.X, screen.Y);
        // A layer laid a hair above the surface (a decal, the toppings on a cookie) does not count as hiding it.
        var ray = camera.ScreenPointToRay(point);
        float distance = Vector3.Distance(ray.Origin, world);
        // The allowance is 1% of the distance but at least 0.001: at distance 2, a hit nearer than
        // 1.98 counts as hiding. Hits on the object or its children never do, and without a
        // physics module the test is skipped.
        if (engine.Module<PhysicsModule>() is { } physics && physics.Raycast(ray, out var hit)
            && hit.SceneObject != o && !hit.Transform.IsChildOf(o.Transform) && hit.Distance < distance - MathF.Max(1e-3f, 0.01f * distance))
            throw new ScriptException($"'{o.Name}' is hidden behind '{hit.SceneObject.Name}' ({hit.Distance:0.###} against {distance:0.###})");
        return point;
    }

    /// <summary>The local point of the first triangle whose texture coordinates contain <paramref name="uv"/>.</summary>
    public static Vector3? PointAt(Mesh mesh, Vector2 uv)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var uvs = mesh.Uv;
        // The triangle indices serve both arrays, so they must be equally long.
        if (uvs.Length != v.Length) return null;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector2 a = uvs[t[i]], b = uvs[t[i + 1]], c = uvs[t[i + 2]];
            float area = Cross(b - a, c - a);
            // A triangle with no area in texture space would make the weights divide by zero.
            if (MathF.Abs(area) < 1e-12f) continue;
            // Weights of the three corners, summing to 1. For a = (0,0), b = (1,0), c = (0,1) and
            // uv = (0.25,0.5), area is 1 and the weights are 0.25, 0.25 and 0.5. Dividing by the
            // signed area makes the winding irrelevant.
            float wb = Cross(uv - a, c - a) / area, wc = Cross(b - a, uv - a) / area, wa = 1 - wb - wc;
            // Slightly negative weights pass, so rounding cannot lose a point on an edge shared by
            // two triangles.
            const float Edge = -1e-5f;
            if (wa >= Edge && wb >= Edge && wc >= Edge) return v[t[i]] * wa + v[t[i + 1]] * wb + v[t[i + 2]] * wc;
        }
        return null;
    }

    /// <summary>
    /// Twice the signed area of the triangle spanned by the two vectors.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 w) => u.X * w.Y - u.Y * w.X;

    private void DumpTexture(ScriptContext c, IReadOnlyList<string> a)
    {
        if (a.Count < 2) throw new ScriptException("usage: dump-texture OBJECT FILE [PROPERTY]");
        var o = Named(a[0]);
        var renderer = o.GetComponentInChildren<Renderer>(true) ?? throw new ScriptException($"'{o.Name}' has no renderer");
        var material = (renderer as MeshRenderer)?.SharedMaterial ?? throw new ScriptException($"'{o.Name}' has no material");
        string property = a.Count > 2 ? a[2] : Material.MainTextureProperty;
        var texture = material.GetTexture(property) ?? throw new ScriptException($"'{o.Name}' shows no texture as {property}");
        string path = c.ResolvePath(a[1]);
        // WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var copy = new Texture2D(texture.Width, texture.Height);
        copy.SetPixels32(texture.GetPixels32());
        File.WriteAllBytes(path, copy.EncodeToPNG());
    }

    private SceneObject Named(string name) => engine.GetOrAddModule<ObjectScriptCommands>().Named(name);
}
