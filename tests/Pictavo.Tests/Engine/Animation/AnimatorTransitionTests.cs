/*
 * Checks how an Animator moves between states: parameter conditions, triggers, exit times,
 * any-state transitions, speeds, cross fades and copies of an animated object. Tests take the Idle
 * and Jump states from AnimatorFixture, add parameters and transitions, and only then create the
 * fixture that plays the controller. A step advances the playing state first and tests its
 * transitions afterwards, so a state entered in a step begins at time 0 and gains time from the
 * next step on. The expected step counts and positions rest on that order.
 */
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Tests.Engine.Animation;

public sealed class AnimatorTransitionTests
{
    /// <summary>
    /// The threshold is unused for Bool rows and stays 0. The Greater and Less rows with value
    /// equal to threshold show that both comparisons are strict.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.7f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.2f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.9f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false)]
    public void Condition_MovesToTheDestinationExactlyWhenItHolds(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var (c, idle, jump) = AnimatorFixture.IdleAndJump();
        c.AddParameter("p", type);
        idle.AddTransition(jump).AddCondition(mode, "p", threshold);
        using var f = new AnimatorFixture(c);

        switch (type)
        {
            case AnimatorParameterType.Bool: f.Animator.SetBool("p", value != 0); break;
            case AnimatorParameterType.Float: f.Animator.SetFloat("p", value); break;
            // The integer is set through the name's hash, so these rows also check that a hash
            // finds the same parameter as the name "p" in the condition.
            default: f.Animator.SetInteger(Animator.StringToHash("p"), (int)value); break;
        }
        // The transition has neither an exit time nor a duration, so one step is enough to
        // complete it.
        f.Step();

        Assert.Equal(moves, f.InState("Jump"));
    }

    [Fact]
    public void Trigger_FiresOneTransition_AndStaysSetUntilATransitionThatTestsItFires()
    {
        var (c, idle, jump) = AnimatorFixture.IdleAndJump();
        c.AddParameter("go", AnimatorParameterType.Trigger);
        idle.AddTransition(jump).If("go");
        // This transition tests no parameter. Jump lasts one second, so steps of 0.1 pass 0.45 on
        // the fifth step after entry; a threshold between two steps keeps rounding of the summed
        // time from changing the count.
        jump.AddTransition(idle).AtExitTime(0.45f);
        using var f = new AnimatorFixture(c);

        f.Animator.SetTrigger("go");
        f.Step();
        Assert.True(f.InState("Jump"));
        Assert.False(f.Animator.GetBool("go"));

        f.Step(0.1f, 6);
        Assert.True(f.InState("Idle"));
        // Idle would leave on the next step if the trigger were still set, so five quiet steps
        // show that the first transition used it up.
        f.Step(0.1f, 5);
        Assert.True(f.InState("Idle"));

        // Set while no transition of the playing state tests it: it waits for the next one that does.
        f.Animator.SetTrigger("go");
        f.Step();
        Assert.True(f.InState("Jump"));
        f.Animator.SetTrigger("go");
        // The fifth step returns to Idle, and a step makes one transition at most here, so the
        // trigger is still set when Idle is reached and fires on the step after.
        f.Step(0.1f, 5);
        Assert.True(f.InState("Idle"));
        Assert.True(f.Animator.GetBool("go"));
        f.Step();
        Assert.True(f.InState("Jump"));

        f.Animator.SetTrigger("go");
        f.Animator.ResetTrigger("go");
        // Jump ends on the fifth of these steps; the two left over would lead back to Jump if the
        // reset had not cleared the trigger.
        f.Step(0.1f, 7);
        Assert.True(f.InState("Idle"));
    }

    [Fact]
    public void ExitTime_WaitsForTheNormalisedTime_AndTheClipWritesAlongTheWay()
    {
        var (c, _, jump) = AnimatorFixture.IdleAndJump();
        // Without this the animator would start in Idle, the state added first, which has no
        // transition here.
        c.DefaultState = jump;
        var end = c.AddState("End", AnimatorFixture.MoveX("end", new AnimationCurve(new Keyframe(0, 5))));
        jump.AddTransition(end).AtExitTime(0.75f);
        using var f = new AnimatorFixture(c);

        f.Step(0.25f, 2);
        Assert.True(f.InState("Jump"));
        Assert.Equal(0.5f, f.X, 4);
        Assert.Equal(0.5f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);

        // The third step brings the time to 0.75, which counts as reached. End is entered and
        // writes its x of 5 in the same step, so no frame shows Jump's last position.
        f.Step(0.25f);
        Assert.True(f.InState("End"));
        Assert.Equal(5f, f.X);
    }

    [Fact]
    public void AnyState_FiresFromEveryState_AndNotIntoItselfWhenSoSet()
    {
        var (c, idle, jump) = AnimatorFixture.IdleAndJump();
        c.AddParameter("go", AnimatorParameterType.Trigger);
        c.AddParameter("flash", AnimatorParameterType.Trigger);
        idle.AddTransition(jump).If("go");
        var flash = c.AddState("Flash", AnimatorFixture.MoveX("flash", AnimationCurve.Linear(0, 10, 1, 20)));
        c.AddAnyStateTransition(flash).If("flash").CanTransitionToSelf = false;
        using var f = new AnimatorFixture(c);

        f.Animator.SetTrigger("flash");
        f.Step();
        Assert.True(f.InState("Flash"));

        // Play goes straight to a state without a transition, which gives the any-state transition
        // a second state to fire from, after Idle.
        f.Animator.Play("Jump");
        f.Step();
        Assert.True(f.InState("Jump"));
        f.Animator.SetTrigger("flash");
        f.Step();
        Assert.True(f.InState("Flash"));

        f.Step(0.2f);
        // Flash was entered at time 0 and has played 0.2 seconds. Had the trigger restarted it,
        // the time would fall back to 0; instead it runs on to 0.4, where x is 10 + 0.4 * 10 = 14.
        f.Animator.SetTrigger("flash");
        f.Step(0.2f);
        Assert.Equal(0.4f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Equal(14f, f.X, 3);
    }

    /// <summary>
    /// The time reached is 0.5 seconds times both speeds, over a clip of one second: 2 * 0.5 * 0.5
    /// gives 0.5, and an animator speed of 0 holds the state at its start.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(2f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0.25f, 0.125f)]
    public void Speed_OfAnimatorAndStateMultiply(float animatorSpeed, float stateSpeed, float normalizedAfterHalfASecond)
    {
        var (c, _, jump) = AnimatorFixture.IdleAndJump();
        c.DefaultState = jump;
        jump.Speed = stateSpeed;
        using var f = new AnimatorFixture(c);
        f.Animator.Speed = animatorSpeed;

        f.Step(0.1f, 5);

        Assert.Equal(normalizedAfterHalfASecond, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        // Jump moves x from 0 to 1 in one second, so x equals the normalised time until the clip
        // ends and then stays at 1.
        Assert.Equal(MathF.Min(normalizedAfterHalfASecond, 1f), f.X, 4);
    }

    [Fact]
    public void UnknownOrMistypedParameters_WarnAndChangeNothing()
    {
        var (c, idle, jump) = AnimatorFixture.IdleAndJump();
        c.AddParameter("Open", AnimatorParameterType.Bool);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        idle.AddTransition(jump).If("Open");
        using var f = new AnimatorFixture(c);

        // Four calls go wrong in four ways: a name that does not exist, a trigger call on a Bool,
        // an integer call on a Float, and a state that does not exist. Each gives one warning and
        // none throws.
        f.Animator.SetBool("Opne", true);
        f.Animator.SetTrigger("Open");
        f.Animator.SetInteger("Speed", 3);
        f.Animator.Play("Nowhere");
        f.Step();

        Assert.True(f.InState("Idle"));
        Assert.False(f.Animator.GetBool("Open"));
        Assert.Equal(0f, f.Animator.GetFloat("Speed"));
        Assert.Equal(4, f.Engine.Log.Captured.Count(e => e.Level == LogLevel.Warning));
        // Reading entry 0 also requires that nothing was logged before the first wrong call.
        Assert.Contains("parameter 'Opne' does not exist", f.Engine.Log.Captured[0].Message);

        // The same parameter set correctly still opens the transition, so the rejected calls left
        // the animator working.
        f.Animator.SetBool(Animator.StringToHash("Open"), true);
        f.Step();
        Assert.True(f.InState("Jump"));
    }

    [Fact]
    public void CrossFade_BlendsFromTheOldStateToTheNew()
    {
        var (c, idle, _) = AnimatorFixture.IdleAndJump();
        var high = c.AddState("High", AnimatorFixture.MoveX("high", new AnimationCurve(new Keyframe(0, 1))));
        c.AddParameter("up", AnimatorParameterType.Bool);
        idle.AddTransition(high).If("up").WithDuration(0.4f);
        using var f = new AnimatorFixture(c);
        f.Step();

        f.Animator.SetBool("up", true);
        // This step only starts the fade, at weight 0. The next 0.2 of its 0.4 seconds bring it
        // halfway between Idle's 0 and High's 1, and another 0.2 end it.
        f.Step();
        Assert.True(f.Animator.IsInTransition);
        f.Step(0.2f);
        Assert.Equal(0.5f, f.X, 4);
        f.Step(0.2f);
        Assert.Equal(1f, f.X, 4);
        Assert.False(f.Animator.IsInTransition);
    }

    [Fact]
    public void Instantiate_SharesTheControllerButNotTheParametersOrState()
    {
        var (c, idle, jump) = AnimatorFixture.IdleAndJump();
        c.AddParameter("Open", AnimatorParameterType.Bool);
        idle.AddTransition(jump).If("Open");
        using var f = new AnimatorFixture(c);
        f.Animator.SetBool("Open", true);
        f.Step(0.5f);

        // The copy is taken while the source has Open set and plays Jump. It starts with Open at
        // its default of false, so the step leaves it in Idle, whose clip holds x at 0.
        var copy = f.Engine.Instantiate(f.Object).GetComponent<Animator>()!;
        f.Step(0.1f);

        Assert.Same(c, copy.Controller);
        Assert.False(copy.GetBool("Open"));
        Assert.True(copy.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(0f, copy.Transform.LocalPosition.X);
        Assert.True(f.InState("Jump"));
    }
}
