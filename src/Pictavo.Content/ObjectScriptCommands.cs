/*
 * Gives scripts commands that check named scene objects or touch them on screen. Each handler
 * returns an enumerator whose yields let time pass between steps. The expectations share one
 * polling loop, which tests a condition until it holds or a deadline on the unscaled clock passes.
 * Touches first work out a visible screen point, then press, optionally move, and release over
 * several steps. Failures are reported as a ScriptException, with a text that says what was found.
 */
using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content;

/// <summary>
/// Script commands about named scene objects, for every scene: inspect, expect-active, expect-count, expect-anim,
/// tap-on and drag-on.
/// </summary>
public sealed class ObjectScriptCommands(EngineHost engine) : IEngineModule<ObjectScriptCommands>, IScriptCommandProvider
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static ObjectScriptCommands IEngineModule<ObjectScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        table.Register("inspect", (c, a) => ScriptContext.Once(() => engine.Log.Info(InspectLine(Named(Arg(a, 0, "object name"))))));
        table.Register("expect-active", (c, a) =>
        {
            // Arguments are read before the polling starts, so a malformed one fails at once. The
            // object is looked up again at every check, which follows one that is replaced while
            // waiting, but a name that matches none or several fails without waiting for the
            // deadline.
            string name = Arg(a, 0, "object name");
            bool want = YesNo(a, 1);
            return Until(c, Seconds(a, 2), () => Named(name).ActiveInHierarchy == want,
                () => $"'{name}' is {(Named(name).ActiveInHierarchy ? "active" : "inactive")}");
        });
        table.Register("expect-count", (c, a) =>
        {
            string prefix = Arg(a, 0, "name prefix");
            float n = ScriptContext.Number(a, 1, "count");
            // Rejects values such as -1 and 2.5, so the casts to int below lose no fraction. Zero
            // is allowed and waits until no active object has the prefix.
            if (n < 0 || n != MathF.Floor(n)) throw new ScriptException("the count must be a whole number");
            return Until(c, Seconds(a, 2), () => CountActive(prefix) == (int)n,
                () => $"{CountActive(prefix)} active objects start with '{prefix}', expected {(int)n}");
        });
        table.Register("expect-anim", (c, a) => ExpectAnim(c, a));
        table.Register("tap-on", (c, a) => TapOn(c, a, drag: false));
        table.Register("drag-on", (c, a) => TapOn(c, a, drag: true));
    }

    // ---- lookup ----

    private static string Arg(IReadOnlyList<string> a, int i, string what) =>
        i < a.Count ? a[i] : throw new ScriptException($"missing {what}");

    /// <summary>
    /// The words are case-sensitive, and a misspelt word gives the same message as a missing one.
    /// </summary>
    private static bool YesNo(IReadOnlyList<string> a, int i) => (i < a.Count ? a[i] : "") switch
    {
        "yes" => true,
        "no" => false,
        _ => throw new ScriptException("missing 'yes' or 'no'"),
    };

    private static double Seconds(IReadOnlyList<string> a, int i)
    {
        // Without the argument the wait is 10 seconds.
        if (i >= a.Count) return 10;
        // The result is dropped, as the call serves only to check the argument. Parsing the text
        // again as a double keeps a value like 0.1 short in the timeout message, where a widened
        // float would show many digits.
        ScriptContext.Number(a, i, "seconds");
        return double.Parse(a[i], NumberStyles.Float, Inv);
    }

    /// <summary>The one object of that name, active or not, in every loaded scene; none or several fail.</summary>
    public SceneObject Named(string name) => ScriptContext.UniqueObject(engine, name);

    private int CountActive(string prefix)
    {
        int n = 0;
        // Counts over all loaded scenes together. An object under an inactive parent is left out,
        // and the prefix is compared case-sensitively.
        foreach (var scene in engine.LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.IsAlive && o.ActiveInHierarchy && o.Name.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }

    private IEnumerator<bool> Until(ScriptContext c, double seconds, Func<bool> condition, Func<string> found)
    {
        // As this is an iterator, the clock starts at the first step and not when the command is
        // created. Unscaled time keeps the limit the same when the game is paused or slowed.
        double end = c.Engine.Time.UnscaledTimeAsDouble + seconds;
        while (!condition())
        {
            // The condition is tested before the deadline, so a limit of 0 still gets one check.
            // The message is built only here and describes the state at the moment of failure.
            if (c.Engine.Time.UnscaledTimeAsDouble >= end) throw new ScriptException($"{found()} after {seconds.ToString(Inv)} s");
            yield return true;
        }
    }

    // ---- inspect ----

    /// <summary>
    /// "inspect NAME: active yes|no, renderer on|off, collider on|off, colour R G B A, position X Y Z, scale S, yaw Y"
    /// followed by what the object's components add.
    /// </summary>
    public static string InspectLine(SceneObject o)
    {
        var renderer = o.GetComponent<Renderer>();
        var collider = o.GetComponent<Collider>();
        var colour = ColourOf(o);
        var t = o.Transform;
        var p = t.Position;
        var line = new System.Text.StringBuilder();
        line.Append("inspect ").Append(o.Name).Append(": active ").Append(o.ActiveInHierarchy ? "yes" : "no")
            .Append(", renderer ").Append(renderer is { IsActiveAndEnabled: true } ? "on" : "off")
            .Append(", collider ").Append(collider is { IsActiveAndEnabled: true } ? "on" : "off")
            .Append(", colour ").Append(colour is { } k ? $"{k.R} {k.G} {k.B} {k.A}" : "none")
            .Append(", position ").Append(F(p.X)).Append(' ').Append(F(p.Y)).Append(' ').Append(F(p.Z))
            .Append(", scale ").Append(F(t.LocalScale.X))
            .Append(", yaw ").Append(F(t.EulerAngles.Y));
        // Components add their own text through IInspectDetails, and blank text is skipped so that
        // no empty entry appears between the commas.
        foreach (var details in o.GetComponents<Component>().OfType<IInspectDetails>())
        {
            string extra = details.InspectDetails();
            if (!string.IsNullOrWhiteSpace(extra)) line.Append(", ").Append(extra);
        }
        return line.ToString();
    }

    /// <summary>
    /// Rounds to three decimals and drops trailing zeros, with a point in every culture: 1.50
    /// becomes 1.5 and 0.12345 becomes 0.123.
    /// </summary>
    private static string F(float v) => MathF.Round(v, 3).ToString("0.###", Inv);

    /// <summary>
    /// A mesh renderer without a material, any other kind of renderer and no renderer at all give
    /// null, which the inspect line prints as "none".
    /// </summary>
    private static Color32? ColourOf(SceneObject o) => o.GetComponent<Renderer>() switch
    {
        SpriteRenderer s => (Color32)s.Color,
        MeshRenderer { SharedMaterial: { } m } => (Color32)m.Color,
        _ => null,
    };

    // ---- animators ----

    private IEnumerator<bool> ExpectAnim(ScriptContext c, IReadOnlyList<string> a)
    {
        string name = Arg(a, 0, "object name");
        string what = Arg(a, 1, "state or parameter");
        // Fetches the animator anew at each use, so the polling does not hold on to one that has
        // been replaced.
        Animator Anim() => Named(name).GetComponentInChildren<Animator>(includeInactive: true)
            ?? throw new ScriptException($"'{name}' has no animator");
        var anim = Anim();
        var parameter = anim.Controller?.FindParameter(what);
        // A parameter takes precedence over a state of the same name. For a state the third
        // argument is the time limit; for a parameter it is the wanted value, and the limit moves
        // to fourth place.
        if (parameter == null)
        {
            return Until(c, Seconds(a, 2), () => Anim().CurrentState?.Name == what,
                () => $"'{name}' is in state '{Anim().CurrentState?.Name ?? "none"}'");
        }
        string want = Arg(a, 2, "parameter value");
        string Value() => parameter.Type switch
        {
            AnimatorParameterType.Float => Anim().GetFloat(what).ToString("0.###", Inv),
            AnimatorParameterType.Int => Anim().GetInteger(what).ToString(Inv),
            _ => Anim().GetBool(what) ? "true" : "false",
        };
        bool Matches()
        {
            string v = Value();
            // Floats match within 0.001, so 0.5 accepts 0.5004. Other types, and a wanted value
            // that is not a number, are compared as text without regard to case, so "True" matches
            // a bool.
            if (parameter.Type == AnimatorParameterType.Float
                && float.TryParse(want, NumberStyles.Float, Inv, out float w)) return MathF.Abs(Anim().GetFloat(what) - w) < 1e-3f;
            return string.Equals(v, want, StringComparison.OrdinalIgnoreCase);
        }
        return Until(c, Seconds(a, 3), Matches, () => $"'{name}' has {what} = {Value()}");
    }

    // ---- tapping objects ----

    private IEnumerator<bool> TapOn(ScriptContext c, IReadOnlyList<string> a, bool drag)
    {
        var o = Named(Arg(a, 0, "object name"));
        Vector3? local = null;
        double seconds = 0;
        Vector2 move = default;
        if (drag)
        {
            move = new Vector2(ScriptContext.Number(a, 1, "dx"), ScriptContext.Number(a, 2, "dy"));
            seconds = ScriptContext.Number(a, 3, "seconds");
        }
        else if (a.Count > 1)
        {
            local = new Vector3(ScriptContext.Number(a, 1, "x"), ScriptContext.Number(a, 2, "y"), ScriptContext.Number(a, 3, "z"));
        }
        var at = ScreenPointOf(o, local);
        // The point counts y from the bottom and the touch from the top: on a screen 1080 high, y
        // = 200 becomes 880. A positive dy therefore drags downwards.
        var from = new Vector2(at.X, engine.Screen.Height - at.Y);
        c.Input.SetTouch(0, from);
        // The touch rests for one step before it moves or lifts, so that press and release do not
        // fall into the same step.
        yield return true;
        if (drag)
        {
            double start = c.Engine.Time.UnscaledTimeAsDouble;
            while (true)
            {
                // Progress follows elapsed time, not the number of steps: 0.5 s into a 2 s drag
                // the touch has gone a quarter of the way. A duration of zero or less jumps
                // straight to the end and avoids the division.
                double t = seconds <= 0 ? 1 : Math.Clamp((c.Engine.Time.UnscaledTimeAsDouble - start) / seconds, 0, 1);
                c.Input.SetTouch(0, from + move * (float)t);
                yield return true;
                // Leaving only after the yield lets the end position last one step before the
                // release.
                if (t >= 1) break;
            }
        }
        c.Input.ReleaseTouch(0);
        yield return true;
    }

    /// <summary>Where the object's collider centre (or a local point) shows, bottom-left pixels; checks it can be hit there.</summary>
    private Vector2 ScreenPointOf(SceneObject o, Vector3? local)
    {
        if (!o.ActiveInHierarchy) throw new ScriptException($"'{o.Name}' is inactive");
        var collider = o.GetComponent<Collider>() ?? throw new ScriptException($"'{o.Name}' has no collider");
        if (!collider.IsActiveAndEnabled) throw new ScriptException($"the collider of '{o.Name}' is off");
        var camera = Camera.Main(engine) ?? throw new ScriptException("the scene has no main camera");
        // The point is in the object's own space, so it moves, turns and scales with the
        // transform.
        var world = o.Transform.TransformPoint(local ?? collider.Center);
        var screen = camera.WorldToScreenPoint(world);
        // A depth of zero or less means the point is not in front of the camera, where its X and Y
        // would be misleading. Width and height themselves are already outside.
        if (screen.Z <= 0 || screen.X < 0 || screen.Y < 0 || screen.X >= engine.Screen.Width || screen.Y >= engine.Screen.Height)
            throw new ScriptException($"'{o.Name}' is off screen");
        var point = new Vector2(screen.X, screen.Y);
        var physics = engine.Module<PhysicsModule>();
        // Only a foreign collider in front stops the touch. The object's own collider or one on
        // its children may be hit first, and without a physics module this check is skipped.
        if (physics != null && physics.Raycast(camera.ScreenPointToRay(point), out var hit)
            && hit.Collider is { } first && first.SceneObject != o && !first.Transform.IsChildOf(o.Transform))
            throw new ScriptException($"'{o.Name}' is hidden behind '{first.SceneObject.Name}'");
        return point;
    }
}
