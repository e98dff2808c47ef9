/*
 * Builds two animator controllers in code and hands them out through the engine's asset store,
 * each under its own key. Walk has a single looping state, while TowerPumko idles, loops a
 * building move while a Bool is set, and plays one of four reactions when its trigger fires. Make
 * assembles the latter from clips that Pose puts together out of three curves, with Keys turning
 * plain time and value pairs into a curve. The parameter names are the contract with whatever code
 * drives the animator.
 */
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using static Pictavo.Content.ToyStore.ToyStoreAnimations;

namespace Pictavo.Content.ToyStore;

/// <summary>
/// The tower mascot's moves. They tilt and squash his body only, never his place or heading, so he can walk round
/// the tower while he reacts.
/// </summary>
internal static class TowerAnimations
{
    public static AnimatorController TowerPumko(EngineHost engine) => engine.Assets.GetOrCreate("toystore/tower-pumko-animator", Make);

    /// <summary>The walking bob of his body, played as fast as he walks.</summary>
    public static AnimatorController Walk(EngineHost engine, float bodyHeight) => engine.Assets.GetOrCreate("toystore/tower-pumko-walk", () =>
    {
        var c = new AnimatorController("TowerPumkoWalk");
        // One loop lasts a second and holds two rises but one full sway: he leans to 5 degrees on
        // the first rise and to -5 on the second. A bodyHeight of 0.5 peaks at 0.56. First and
        // last keys match, so the loop restarts without a jump.
        c.AddState("Walk", new AnimationClip("Tower Pumko walk") { Loop = true }
            .SetCurve("", "Transform", "LocalPosition.y", Keys((0, bodyHeight), (0.25f, bodyHeight * 1.12f), (0.5f, bodyHeight), (0.75f, bodyHeight * 1.12f), (1f, bodyHeight)))
            .SetCurve("", "Transform", "LocalEulerAngles.z", Keys((0, 0), (0.25f, 5), (0.5f, 0), (0.75f, -5), (1f, 0))));
        return c;
    });

    /// <summary>
    /// Every pose drives the same three properties, passing a constant where it has no movement, so
    /// no pose leaves a tilt or squash from the one before it undriven.
    /// </summary>
    private static AnimationClip Pose(string name, AnimationCurve tiltX, AnimationCurve tiltZ, AnimationCurve squash, bool loop = false) =>
        new AnimationClip(name) { Loop = loop }
            .SetCurve("", "Transform", "LocalEulerAngles.x", tiltX)
            .SetCurve("", "Transform", "LocalEulerAngles.z", tiltZ)
            .SetCurve("", "Transform", "LocalScale.y", squash);

    // A plain loop: a query over these tuples would be compiled at run time on the start's main thread.
    private static AnimationCurve Keys(params (float T, float V)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].T, keys[i].V);
        return new AnimationCurve(frames);
    }

    private static AnimatorController Make()
    {
        var c = new AnimatorController("TowerPumko");
        c.AddParameter("IsConstructing", AnimatorParameterType.Bool);
        foreach (var t in new[] { "Admire", "Inspect", "Applaud", "Concerned" }) c.AddParameter(t, AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", Pose("Tower Pumko idle", Const(0), Keys((0, -3), (1.5f, 3), (3, -3)), Const(1), loop: true));
        var build = c.AddState("Constructing", Pose("Tower Pumko builds", Keys((0, 0), (0.22f, 22), (0.45f, 0)), Const(0), Keys((0, 1), (0.22f, 0.92f), (0.45f, 1)), loop: true));
        // Equal values at 0.4 and 1.4 hold the backward lean for a second before it returns to 0
        // at 1.8.
        var admire = c.AddState("Admire", Pose("Tower Pumko admires", Keys((0, 0), (0.4f, -18), (1.4f, -18), (1.8f, 0)), Const(0), Keys((0, 1), (0.4f, 1.08f), (1.8f, 1))));
        var inspect = c.AddState("Inspect", Pose("Tower Pumko inspects", Keys((0, 0), (0.5f, 25), (1.5f, 25), (2f, 0)), Keys((0, 0), (0.8f, 10), (1.3f, -10), (2f, 0)), Const(1)));
        var applaud = c.AddState("Applaud", Pose("Tower Pumko applauds", Const(0), Const(0), Keys((0, 1), (0.15f, 1.15f), (0.3f, 1), (0.45f, 1.15f), (0.6f, 1), (0.75f, 1.15f), (0.9f, 1))));
        var concerned = c.AddState("Concerned", Pose("Tower Pumko concerned", Keys((0, 0), (0.3f, -8), (1.6f, -8), (2f, 0)), Keys((0, 0), (0.25f, 14), (0.5f, -14), (0.75f, 14), (1f, -14), (1.25f, 0)), Keys((0, 1), (0.3f, 0.9f), (2f, 1))));
        idle.AddTransition(build).If("IsConstructing");
        build.AddTransition(idle).IfNot("IsConstructing");
        foreach (var (state, trigger) in new[] { (admire, "Admire"), (inspect, "Inspect"), (applaud, "Applaud"), (concerned, "Concerned") })
        {
            // The trigger can interrupt any state, building included.
            c.AddAnyStateTransition(state).If(trigger);
            // A reaction plays to its end and then goes to Idle, even if it broke into building;
            // Idle's own transition resumes Constructing if IsConstructing is still set.
            state.AddTransition(idle).AtExitTime(1);
        }
        return c;
    }
}
