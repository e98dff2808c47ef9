/*
 * Builds the singer's and the drum's animator controllers and keeps each in the engine's assets
 * under its own key, so a later request finds the one already there. Both come from one builder:
 * an idle state, an active state and a bool parameter that switches between them in either
 * direction. The idle and active clips all key the same three Transform properties, so whichever
 * state plays sets them all.
 */
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Content.Band;

/// <summary>The singer sways and bobs while "Sing" is up; the drum hops and spins while "Crash" is up.</summary>
internal static class BandAnimations
{
    public const string Sing = "Sing";
    public const string Crash = "Crash";

    public static AnimatorController Singer(EngineHost engine) => engine.Assets.GetOrCreate("band/singer-controller", () => Build("Singer", Sing, Singing()));

    public static AnimatorController Drum(EngineHost engine) => engine.Assets.GetOrCreate("band/drum-controller", () => Build("Drum", Crash, Crashing()));

    private static AnimatorController Build(string name, string parameter, AnimationClip active)
    {
        var c = new AnimatorController(name);
        c.AddParameter(parameter, AnimatorParameterType.Bool);
        var idle = c.AddState("Idle", Still());
        var on = c.AddState(active.Name, active);
        idle.AddTransition(on).If(parameter);
        on.AddTransition(idle).IfNot(parameter);
        return c;
    }

    /// <summary>
    /// Holds height, turn and tilt at zero, which brings the object back to rest after the active
    /// clip has moved it.
    /// </summary>
    private static AnimationClip Still()
    {
        var clip = new AnimationClip("Idle") { Loop = true };
        foreach (var p in (string[])["LocalPosition.y", "LocalEulerAngles.y", "LocalEulerAngles.z"])
            clip.SetCurve("", "Transform", p, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0)));
        return clip;
    }

    private static AnimationClip Singing()
    {
        // One sway per bar (2.5 s), a bob per beat.
        var clip = new AnimationClip("Singing") { Loop = true };
        var bob = new List<Keyframe>();
        // Five beats, 0 to 2.5 s, with a peak halfway between neighbours, as at 0.3125 s. The last
        // beat gets no peak, so the clip ends at height 0, where it starts again.
        for (int i = 0; i <= 4; i++)
        {
            bob.Add(new Keyframe(i * 0.625f, 0));
            if (i < 4) bob.Add(new Keyframe(i * 0.625f + 0.3125f, 0.006f));
        }
        clip.SetCurve("", "Transform", "LocalPosition.y", new AnimationCurve([.. bob]));
        clip.SetCurve("", "Transform", "LocalEulerAngles.z", new AnimationCurve(
            new Keyframe(0, 0), new Keyframe(0.625f, 7), new Keyframe(1.25f, 0), new Keyframe(1.875f, -7), new Keyframe(2.5f, 0)));
        clip.SetCurve("", "Transform", "LocalEulerAngles.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(2.5f, 0)));
        return clip;
    }

    private static AnimationClip Crashing()
    {
        var clip = new AnimationClip("Crashing");
        clip.SetCurve("", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 0.03f), new Keyframe(0.5f, 0), new Keyframe(1f, 0)));
        // A full turn ends facing the way it began, so falling back to 0 in the idle clip shows no
        // difference.
        clip.SetCurve("", "Transform", "LocalEulerAngles.y", AnimationCurve.EaseInOut(0, 0, 0.8f, 360));
        clip.SetCurve("", "Transform", "LocalEulerAngles.z", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0)));
        return clip;
    }
}
