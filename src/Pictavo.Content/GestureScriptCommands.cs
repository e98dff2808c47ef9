/*
 * Turns the script commands "pinch", "twist", "uv-tap" and "uv-drag" into simulated touches on a
 * scene object. Each handler resolves its object and arguments to screen pixels as soon as it is
 * called, so a bad argument or an off-screen point throws ScriptException before any finger goes
 * down. The handler then returns an iterator, Path or TwoFingers, which moves the touches one step
 * per advance and lifts them at the end. Target pixels are computed once, so a gesture does not
 * follow an object or camera that moves meanwhile.
 */
using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content;

/// <summary>
/// Script commands for gestures on scene objects, for every scene: two-finger pinch and twist around an object, and
/// taps and drags at texture coordinates of an object's mesh.
/// </summary>
public sealed class GestureScriptCommands(EngineHost engine) : IEngineModule<GestureScriptCommands>, IScriptCommandProvider
{
    /// <summary>How far apart the two fingers start, in pixels.</summary>
    public const float FingerSpan = 100;

    static GestureScriptCommands IEngineModule<GestureScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        table.Register("pinch", (c, a) => TwoFingers(c, Centre(Object(a)), ScriptContext.Number(a, 1, "pixels"), 0, ScriptContext.Number(a, 2, "seconds")));
        table.Register("twist", (c, a) => TwoFingers(c, Centre(Object(a)), 0, ScriptContext.Number(a, 1, "degrees"), ScriptContext.Number(a, 2, "seconds")));
        table.Register("uv-tap", (c, a) =>
        {
            var o = Object(a);
            var at = UvPoint(o, new Vector2(ScriptContext.Number(a, 1, "u"), ScriptContext.Number(a, 2, "v")));
            return Path(c, [at], 0);
        });
        table.Register("uv-drag", (c, a) =>
        {
            var o = Object(a);
            float seconds = ScriptContext.Number(a, 1, "seconds");
            // Six arguments are the least: object, seconds and two u/v pairs. Eight give three
            // points; seven are refused because a u lacks its v.
            if (a.Count < 6 || (a.Count - 2) % 2 != 0) throw new ScriptException("usage: uv-drag OBJECT SECONDS U1 V1 U2 V2 ...");
            var points = new List<Vector2>();
            for (int i = 2; i < a.Count; i += 2)
                points.Add(UvPoint(o, new Vector2(ScriptContext.Number(a, i, "u"), ScriptContext.Number(a, i + 1, "v"))));
            return Path(c, points, seconds);
        });
    }

    private SceneObject Object(IReadOnlyList<string> a)
    {
        if (a.Count == 0) throw new ScriptException("missing object name");
        var o = engine.GetOrAddModule<ObjectScriptCommands>().Named(a[0]);
        if (!o.ActiveInHierarchy) throw new ScriptException($"'{o.Name}' is inactive");
        return o;
    }

    private Camera MainCamera() => Camera.Main(engine) ?? throw new ScriptException("the scene has no main camera");

    /// <summary>Where the object's collider centre shows, in pixels from the top-left.</summary>
    private Vector2 Centre(SceneObject o)
    {
        // The collider's centre is in the object's local space; without a collider the object's
        // own origin is used.
        var collider = o.GetComponent<Collider>();
        var world = o.Transform.TransformPoint(collider?.Center ?? Vector3.Zero);
        return OnScreen(o, world);
    }

    private Vector2 OnScreen(SceneObject o, Vector3 world)
    {
        var screen = MainCamera().WorldToScreenPoint(world);
        // Z at or below zero means behind the camera, where X and Y could still look valid. The
        // upper bounds are exclusive: on a screen 1920 wide, X = 1920 is refused.
        if (screen.Z <= 0 || screen.X < 0 || screen.Y < 0 || screen.X >= engine.Screen.Width || screen.Y >= engine.Screen.Height)
            throw new ScriptException($"'{o.Name}' is off screen");
        // Flips y from bottom-up to the top-down pixels the touches use: on a screen 1080 high,
        // 200 becomes 880.
        return new Vector2(screen.X, engine.Screen.Height - screen.Y);
    }

    /// <summary>Where texture coordinate <paramref name="uv"/> of the object's mesh shows, in pixels from the top-left.</summary>
    private Vector2 UvPoint(SceneObject o, Vector2 uv)
    {
        var mesh = o.GetComponent<MeshCollider>()?.Mesh ?? o.GetComponent<MeshFilter>()?.SharedMesh
                   ?? throw new ScriptException($"'{o.Name}' has no mesh");
        var vertices = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        var triangles = mesh.TriangleSpan;
        // Triangle indices address both spans below, so there must be one texture coordinate per
        // vertex.
        if (uvs.Length != vertices.Length) throw new ScriptException($"the mesh of '{o.Name}' has no texture coordinates");
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The first triangle in index order wins when several cover the same coordinate.
            if (!Barycentric(uv, uvs[a], uvs[b], uvs[c], out float wb, out float wc)) continue;
            var local = vertices[a] * (1 - wb - wc) + vertices[b] * wb + vertices[c] * wc;
            return OnScreen(o, o.Transform.TransformPoint(local));
        }
        throw new ScriptException($"no point of '{o.Name}' has texture coordinate {uv.X.ToString(CultureInfo.InvariantCulture)} {uv.Y.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Solves p = a + wb(b - a) + wc(c - a); a's weight is the remainder, 1 - wb - wc. With a
    /// (0,0), b (1,0), c (0,1) and p (0.25,0.5), den is 1, wb 0.25 and wc 0.5. Dividing by the
    /// signed den makes either winding work.
    /// </summary>
    private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float wb, out float wc)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        float den = v0.X * v1.Y - v1.X * v0.Y;
        wb = wc = 0;
        // A triangle with no area in texture space would divide by zero.
        if (MathF.Abs(den) < 1e-12f) return false;
        wb = (v2.X * v1.Y - v1.X * v2.Y) / den;
        wc = (v0.X * v2.Y - v2.X * v0.Y) / den;
        // Negative, so the test is slightly widened and rounding cannot drop a point on an edge
        // between two triangles.
        const float e = -1e-5f;
        return wb >= e && wc >= e && wb + wc <= 1 - e;
    }

    /// <summary>Finger 0 down at the first point, through the others over <paramref name="seconds"/>, then up.</summary>
    private static IEnumerator<bool> Path(ScriptContext c, List<Vector2> points, double seconds)
    {
        c.Input.SetTouch(0, points[0]);
        yield return true;
        if (points.Count > 1)
        {
            double start = c.Engine.Time.UnscaledTimeAsDouble;
            while (true)
            {
                // Zero or negative seconds jump straight to the end instead of dividing by zero.
                double t = seconds <= 0 ? 1 : Math.Clamp((c.Engine.Time.UnscaledTimeAsDouble - start) / seconds, 0, 1);
                float along = (float)t * (points.Count - 1);
                // Every leg takes equal time, whatever its length. With three points, t = 0.75
                // gives along 1.5, halfway through leg 1; the cap keeps t = 1 on the last leg, at
                // its end.
                int i = Math.Min((int)along, points.Count - 2);
                c.Input.SetTouch(0, Vector2.Lerp(points[i], points[i + 1], along - i));
                yield return true;
                // Tested after the yield, so the end point is held for one step before release.
                if (t >= 1) break;
            }
        }
        c.Input.ReleaseTouch(0);
        yield return true;
    }

    /// <summary>
    /// Fingers 0 and 1 on either side of <paramref name="centre"/> (top-left pixels), <see cref="FingerSpan"/> apart,
    /// move apart by <paramref name="spread"/> pixels and turn counter-clockwise on screen by <paramref name="degrees"/>.
    /// </summary>
    private static IEnumerator<bool> TwoFingers(ScriptContext c, Vector2 centre, float spread, float degrees, double seconds)
    {
        void Place(float t)
        {
            // Each finger takes half the change: a spread of 60 moves the radius from 50 to 80,
            // and a negative spread closes the fingers.
            float radius = (FingerSpan + spread * t) / 2;
            // Counter-clockwise on screen is clockwise in top-left pixels, whose y runs down.
            float angle = -degrees * t * MathF.PI / 180f;
            var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            c.Input.SetTouch(0, centre - offset);
            c.Input.SetTouch(1, centre + offset);
        }
        // At t = 0 the angle is zero: finger 0 starts left of the centre, finger 1 right.
        Place(0);
        yield return true;
        double start = c.Engine.Time.UnscaledTimeAsDouble;
        while (true)
        {
            double t = seconds <= 0 ? 1 : Math.Clamp((c.Engine.Time.UnscaledTimeAsDouble - start) / seconds, 0, 1);
            Place((float)t);
            yield return true;
            if (t >= 1) break;
        }
        c.Input.ReleaseTouch(1);
        c.Input.ReleaseTouch(0);
        yield return true;
    }
}
