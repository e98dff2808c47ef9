namespace Pictavo.Engine.Animation;

/// <summary>
/// Builds and reads a throwaway curve, clip and state machine on the calling thread, keeping nothing: the lists of
/// keys, conditions and blend motions hold the engine's own value types, whose code is compiled at run time, so a
/// start can have it compiled on another thread before the first scene makes its animators.
/// </summary>
public static class AnimationWarmUp
{
    public static void Run()
    {
        var curve = new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0));
        curve.AddKey(0.5f, 0.5f);
        _ = curve.Evaluate(0.25f) + curve.Keys[0].Value + curve.LastKeyTime;
        var clip = new AnimationClip("Warm-up").SetCurve("", "Transform", "LocalScale.y", curve);
        var controller = new AnimatorController("Warm-up");
        controller.AddParameter("Blend", AnimatorParameterType.Float);
        controller.AddParameter("On", AnimatorParameterType.Bool);
        var from = controller.AddState("From", clip);
        var to = controller.AddState("To").BlendBy("Blend", (1f, clip), (0f, clip));
        var transition = from.AddTransition(to).Greater("Blend", 0.5f).If("On");
        float sum = to.BlendMotions[0].Threshold + to.BlendMotions.Count;
        for (int i = 0; i < transition.Conditions.Count; i++) sum += transition.Conditions[i].Threshold;
        foreach (var c in transition.Conditions) sum += c.ParameterHash;
        _ = sum;
    }
}
