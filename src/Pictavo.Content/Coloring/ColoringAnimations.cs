using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Content.Coloring;

/// <summary>The characters' animation controller: an idle loop, a celebration on "color" and three random moves.</summary>
public static class ColoringAnimations
{
    public static readonly string[] RandomTriggers = ["jump", "wave", "spin"];

    /// <summary>One controller shared by every character of an engine (parameters live in each animator).</summary>
    public static AnimatorController Controller(EngineHost engine) => engine.Assets.GetOrCreate("coloring/character-controller", Build);

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Character");
        c.AddParameter("color", AnimatorParameterType.Trigger);
        foreach (var t in RandomTriggers) c.AddParameter(t, AnimatorParameterType.Trigger);

        var idle = c.AddState("Idle", Posed(Idle()));
        var celebrate = c.AddState("Celebrate", Posed(Celebrate()));
        var jump = c.AddState("Jump", Posed(Jump()));
        var wave = c.AddState("Wave", Posed(Wave()));
        var spin = c.AddState("Spin", Posed(Spin()));

        // The celebration wins over a random move fired in the same frame; each move returns to idle.
        c.AddAnyStateTransition(celebrate).If("color").CanTransitionToSelf = false;
        foreach (var (state, trigger) in new[] { (jump, "jump"), (wave, "wave"), (spin, "spin") })
        {
            idle.AddTransition(state).If(trigger);
            state.AddTransition(idle).AtExitTime(1f);
        }
        celebrate.AddTransition(idle).AtExitTime(1f);
        return c;
    }

    /// <summary>The body's pose that the clips animate: height, turn and sway.</summary>
    internal static readonly string[] PoseProperties = ["LocalPosition.y", "LocalEulerAngles.y", "LocalEulerAngles.z"];

    // A move cut short (the page lost mid-spin) restarts the animator in idle; every clip writes the whole pose,
    // so nothing a cut move left behind outlives it.
    private static AnimationClip Posed(AnimationClip clip)
    {
        foreach (var property in PoseProperties)
            if (!clip.Curves.Any(c => c.Binding.Property == property))
                clip.SetCurve("", "Transform", property, new AnimationCurve(new Keyframe(0, 0), new Keyframe(clip.Length, 0)));
        return clip;
    }

    private static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle") { Loop = true };
        clip.SetCurve("", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0.004f), new Keyframe(2, 0)));
        clip.SetCurve("", "Transform", "LocalEulerAngles.z", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 2f), new Keyframe(2, 0), new Keyframe(3, -2f), new Keyframe(4, 0)));
        return clip;
    }

    private static AnimationClip Celebrate()
    {
        var clip = new AnimationClip("Celebrate");
        clip.SetCurve("", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 0.05f), new Keyframe(0.6f, 0), new Keyframe(0.9f, 0.04f), new Keyframe(1.2f, 0)));
        clip.SetCurve("", "Transform", "LocalEulerAngles.y", AnimationCurve.EaseInOut(0, 0, 1.2f, 360));
        return clip;
    }

    private static AnimationClip Jump()
    {
        var clip = new AnimationClip("Jump");
        clip.SetCurve("", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.35f, 0.06f), new Keyframe(0.7f, 0)));
        return clip;
    }

    private static AnimationClip Wave()
    {
        var clip = new AnimationClip("Wave");
        clip.SetCurve("", "Transform", "LocalEulerAngles.z", new AnimationCurve(
            new Keyframe(0, 0), new Keyframe(0.25f, 12), new Keyframe(0.5f, -12), new Keyframe(0.75f, 12), new Keyframe(1f, 0)));
        return clip;
    }

    private static AnimationClip Spin()
    {
        var clip = new AnimationClip("Spin");
        clip.SetCurve("", "Transform", "LocalEulerAngles.y", AnimationCurve.EaseInOut(0, 0, 0.9f, 360));
        return clip;
    }

    /// <summary>The entrance: a quick overshoot, then settle at full size.</summary>
    public static AnimationCurve GrowthCurve() =>
        new(new Keyframe(0, 0), new Keyframe(0.6f, 1.15f), new Keyframe(0.8f, 0.95f), new Keyframe(1f, 1f));

}
