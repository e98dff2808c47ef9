/*
 * Checks small interface components (popup flags, panel toggles, canvas fades, template creation,
 * loading dots) by running them in a fresh headless engine built for each test. A test adds the
 * component beside the ones it drives, steps frames by hand or calls the component directly, then
 * reads the result back from the Animator, CanvasGroup, Text or Transform. Order matters: objects
 * are often deactivated, or fields set, before the first step, so that start-up code sees the
 * prepared state. Each test disposes its own engine.
 */
using System.Numerics;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Shell;

public sealed class SharedInterfaceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The single state has no transitions, so a flag set on the animator stays as it was written
    /// and can be read back directly.
    /// </summary>
    private static AnimatorController Flags(params string[] names)
    {
        var c = new AnimatorController("Flags");
        foreach (var n in names) c.AddParameter(n, AnimatorParameterType.Bool);
        c.AddState("Idle");
        return c;
    }

    /// <summary>
    /// One frame is stepped before returning, so the animator and group have already run once when
    /// a test adds the component it examines. The caller owns the returned engine and must dispose
    /// it.
    /// </summary>
    private static (EngineHost Engine, SceneObject Popup) PopupObject(params string[] flags)
    {
        var engine = TestEngines.Create();
        var o = engine.CreateObject("Popup");
        o.AddComponent<Animator>().Controller = Flags(flags);
        o.AddComponent<CanvasGroup>();
        engine.Step(Frame);
        return (engine, o);
    }

    [Fact]
    public void PlayAnimation_TwiceOpensThenCloses_AndTheClosingCallLeavesTheObjectActive()
    {
        var (engine, o) = PopupObject("Open");
        using var _ = engine;
        // The object starts inactive so that the first call has to activate it as well as set the
        // flag.
        o.SetActive(false);
        var play = o.AddComponent<PlayAnimationBool>();
        var group = o.GetComponent<CanvasGroup>()!;
        var animator = o.GetComponent<Animator>()!;

        play.PlayAnimation("Open");
        Assert.True(o.ActiveSelf);
        Assert.True(animator.GetBool("Open"));
        Assert.True(group.Interactable);

        // The same call now finds the flag set and clears it. Input goes off with it, but the
        // object must stay active.
        play.PlayAnimation("Open");
        Assert.True(o.ActiveSelf);
        Assert.False(animator.GetBool("Open"));
        Assert.False(group.Interactable);
    }

    [Fact]
    public void PopupInspector_ReportsTheFirstBlockingPopup_AndNothingForNone()
    {
        using var engine = TestEngines.Create();
        var inspector = engine.CreateObject("Inspector").AddComponent<PopupInspector>();
        Assert.False(inspector.IsPopupShowing());
        Assert.DoesNotContain(engine.Log.Captured, e => e.Message == "A popup is blocking");

        var a = engine.CreateObject("A").AddComponent<CanvasGroup>();
        var b = engine.CreateObject("B").AddComponent<CanvasGroup>();
        // Both groups are made non-blocking explicitly, so the next check fails if merely being in
        // the list counts as showing.
        a.BlocksRaycasts = false;
        b.BlocksRaycasts = false;
        inspector.popups = [a, b];
        Assert.False(inspector.IsPopupShowing());
        b.BlocksRaycasts = true;
        Assert.True(inspector.IsPopupShowing());
        // Exactly one entry also proves that the earlier calls returning false logged nothing.
        Assert.Single(engine.Log.Captured, e => e.Message == "A popup is blocking");
        // The group still has BlocksRaycasts set here; only its inactive object keeps it from
        // counting.
        b.SceneObject.SetActive(false);
        Assert.False(inspector.IsPopupShowing());
    }

    [Fact]
    public void PanelToggle_FlipsOpen_AndTogglesAgainEachTimeItIsReEnabled()
    {
        var (engine, o) = PopupObject("Open");
        using var _ = engine;
        // Deactivating first lets toggleOnStart be set before the component is ever enabled.
        o.SetActive(false);
        var panel = o.AddComponent<PanelToggle>();
        panel.toggleOnStart = true;
        o.SetActive(true);
        var animator = o.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("Open"));
        panel.TogglePanel();
        Assert.False(animator.GetBool("Open"));
        // The flag goes true on the first enable, false by TogglePanel, and true again here,
        // because enabling flips the current value instead of forcing it open.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(panel.m_IsOn);
        Assert.True(animator.GetBool("Open"));
    }

    /// <summary>
    /// A full fade takes 0.33 s, and a shorter distance takes proportionally less: from 0.5 to 1 is
    /// half the range, so 0.165 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 0.165f)]
    [InlineData(0f, true, 0.33f)]
    [InlineData(1f, false, 0.33f)]
    public void Fade_MovesLinearlyFromWhereItIs_AndSwitchesInputAtItsFirstStep(float from, bool show, float seconds)
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("Group");
        var group = o.AddComponent<CanvasGroup>();
        var fading = o.AddComponent<FadingCanvasGroup>();
        engine.Step(Frame);
        group.Alpha = from;
        // Input starts opposite to the wanted state, so the checks after Show can pass only if
        // Show changed it. No frame is stepped in between, so the switch must happen inside the
        // call.
        group.Interactable = group.BlocksRaycasts = !show;
        fading.Show(show);
        Assert.Equal(show, group.Interactable);
        Assert.Equal(show, group.BlocksRaycasts);

        float target = show ? 1f : 0f;
        int steps = 0;
        // The exact comparison requires the fade to land on its target, and the cap of 100 steps
        // ends the loop if it never does.
        while (group.Alpha != target && steps < 100)
        {
            engine.Step(engine.Time.FixedDeltaTime);
            steps++;
        }
        // Time is counted in whole fixed steps, so the measured length can miss the ideal one
        // slightly; the margin absorbs that.
        Assert.InRange(steps * engine.Time.FixedDeltaTime, seconds - 0.021f, seconds + 0.021f);
    }

    [Fact]
    public void HideAtStart_HidesWithoutFading()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("Group");
        var group = o.AddComponent<CanvasGroup>();
        // The field is set before the first step, and one frame is all the component gets to reach
        // zero alpha.
        o.AddComponent<FadingCanvasGroup>().hideAtStart = true;
        engine.Step(Frame);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void LinkToggleToAnimator_MirrorsTheToggleAtStartAndOnChange()
    {
        var (engine, o) = PopupObject("IsOn");
        using var _ = engine;
        var toggle = o.AddComponent<Toggle>();
        // The toggle is switched on before the listener exists, so the true value can reach the
        // animator only through the link's own start-up.
        toggle.IsOn = true;
        var link = o.AddComponent<LinkToggleToAnimator>();
        toggle.OnValueChanged.AddListener(link.UpdateToggleStateAnim);
        engine.Step(Frame);
        var animator = o.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("IsOn"));
        // No frame is stepped after this change, so the listener must pass the value on at once.
        toggle.IsOn = false;
        Assert.False(animator.GetBool("IsOn"));
    }

    [Fact]
    public void SelfDisable_And_Templates()
    {
        using var engine = TestEngines.Create();
        var host = engine.CreateObject("Host");
        // The offset of 10 separates local from world placement: a template at x = 1 stays at 1
        // when free, but lies at 11 as a child of the host.
        host.Transform.Position = new Vector3(10, 0, 0);
        var creator = host.AddComponent<InstantiateTemplate>();
        var template = engine.CreateTemplate("Star");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalScale = new Vector3(2, 2, 2);

        var free = creator.Create(template);
        Assert.Null(free.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), free.Transform.Position);
        var child = creator.CreateAsChild(template);
        Assert.Same(host.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), child.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.AddComponent<SelfDisableForAnimation>().SelfDisable();
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// With maxDots 3 there are four texts, zero to three dots, before the cycle restarts; with 0
    /// the text never changes.
    /// </summary>
    [Theory]
    [InlineData(3, "LOADING|LOADING.|LOADING..|LOADING...|LOADING|LOADING.")]
    [InlineData(0, "LOADING|LOADING|LOADING")]
    public void LoadingDots_CycleThroughTheirTexts(int maxDots, string expected)
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("Loading");
        var text = o.AddComponent<Text>();
        text.Value = "LOADING";
        var dots = o.AddComponent<LoadingTextDots>();
        dots.maxDots = maxDots;
        var seen = new List<string>();
        engine.Step(Frame);
        seen.Add(text.Value);
        var wanted = expected.Split('|');
        // 0.3 s between steps: sample each step once, between its tick and the next.
        for (int i = 1; i < wanted.Length; i++)
        {
            // 18 frames of 1/60 s make up one 0.3 s interval.
            for (int f = 0; f < 18; f++) engine.Step(Frame);
            seen.Add(text.Value);
        }
        Assert.Equal(wanted, seen);
    }
}
