/*
 * Builds one animator controller per suffix and caches it: a looping ride state that blends three
 * leans, and a cleaning state that shakes the rider. Rider turns the suffix into the object name
 * the curves address, so it must be the suffix VacuumContent used to name its Pumko.
 */
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using static Pictavo.Content.ToyStore.ToyStoreAnimations;

namespace Pictavo.Content.ToyStore;

/// <summary>The vacuum rider's animations: Pumko leans into the robot's turns, bobs with its speed and shakes while it cleans.</summary>
internal static class VacuumAnimations
{
    public static AnimatorController Rider(EngineHost engine, string suffix) =>
        engine.Assets.GetOrCreate("toystore/vacuum-rider-" + suffix, () => Make("VacuumPumko" + suffix));

    private static AnimatorController Make(string pumko)
    {
        var c = new AnimatorController("VacuumRider");
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Angle", AnimatorParameterType.Float);
        c.AddParameter("IsCleaning", AnimatorParameterType.Bool);
        // The three leans share the same bob, from 0.12 up to 0.135 and back, so blending them
        // changes only the tilt.
        AnimationClip Lean(string name, float degrees) => new AnimationClip("Vacuum ride " + name) { Loop = true }
            .SetCurve(pumko, "Transform", "LocalEulerAngles.z", Const(degrees))
            .SetCurve(pumko, "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0.12f), new Keyframe(0.5f, 0.135f), new Keyframe(1, 0.12f)));
        var ride = c.AddState("Ride");
        // "Angle" is degrees of turn per frame × seconds: a brisk turn gives a few hundredths.
        ride.BlendBy("Angle", (-0.05f, Lean("left", 14)), (0f, Lean("straight", 0)), (0.05f, Lean("right", -14)));
        ride.SpeedParameter = "Speed";
        ride.Speed = 1;
        // The shake starts and ends at −6 degrees, so the 0.3 second loop has no jump. Height is
        // held at 0.12 because a channel no clip animates would stay wherever the bob left it.
        var clean = c.AddState("Cleaning", new AnimationClip("Vacuum cleaning") { Loop = true }
            .SetCurve(pumko, "Transform", "LocalEulerAngles.z", new AnimationCurve(new Keyframe(0, -6), new Keyframe(0.15f, 6), new Keyframe(0.3f, -6)))
            .SetCurve(pumko, "Transform", "LocalPosition.y", Const(0.12f)));
        // The two transitions test opposite values of one flag, so the state follows it both ways.
        ride.AddTransition(clean).If("IsCleaning");
        clean.AddTransition(ride).IfNot("IsCleaning");
        return c;
    }
}
