/*
 * Builds the state machines that fade the panels and move the toys, the oven and the pumpkin
 * mascot. A public method looks its controller up by key in the engine's asset cache, and on the
 * first request a private builder declares the parameters, adds the states with their clips and
 * links them with transitions. Clips reach their targets by text: a child path, where "" is the
 * animated object itself, then a component and a property, so renaming a child such as
 * "PresentLid" in the models cuts its curves off. Control comes in through parameters set by name
 * and goes back out through named clip events.
 */
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Content.ToyStore;

/// <summary>The toy store's animation controllers, one per engine in its asset cache; the parameter names are the ones the app's code sets.</summary>
internal static class ToyStoreAnimations
{
    /// <summary>
    /// State names AddToggle gives its pair. KitchenPanel writes its own "Hidden" as a literal, so
    /// changing the constant does not change that one.
    /// </summary>
    public const string Shown = "Shown", Hidden = "Hidden";


    /// <summary>Every pop-up: "Open" fades its canvas group in and lets it take pointers; closed, it lets them through.</summary>
    public static AnimatorController Popup(EngineHost engine) => engine.Assets.GetOrCreate("toystore/popup", () => Toggle("Popup", "Open", 0.25f));
    /// <summary>Score displays and the tower panel: "isVisible".</summary>
    public static AnimatorController Display(EngineHost engine) => engine.Assets.GetOrCreate("toystore/display", () => Toggle("Display", "isVisible", 0.2f));
    /// <summary>
    /// The key alone decides which controller comes back, so a key used twice would return
    /// whichever was built first. The result is shared within the engine, so changing it after the
    /// build changes it for its other users too.
    /// </summary>
    public static AnimatorController ToyIcon(EngineHost engine) => engine.Assets.GetOrCreate("toystore/toy-icon", Icon);
    public static AnimatorController BikePanelAnimator(EngineHost engine) => engine.Assets.GetOrCreate("toystore/bike-panel-animator", BikePanel);
    public static AnimatorController KitchenPanelAnimator(EngineHost engine) => engine.Assets.GetOrCreate("toystore/kitchen-panel-animator", KitchenPanel);
    public static AnimatorController GiftBox(EngineHost engine) => engine.Assets.GetOrCreate("toystore/gift-box", Gift);
    public static AnimatorController RiderAnimator(EngineHost engine) => engine.Assets.GetOrCreate("toystore/rider-animator", Rider);
    /// <summary>
    /// Both wheels of a bike take this one controller, each through an Animator on its own hub.
    /// </summary>
    public static AnimatorController WheelAnimator(EngineHost engine) => engine.Assets.GetOrCreate("toystore/wheel-animator", Wheel);
    public static AnimatorController OvenAnimator(EngineHost engine) => engine.Assets.GetOrCreate("toystore/oven-animator", Oven);
    public static AnimatorController KitchenPumkoAnimator(EngineHost engine) => engine.Assets.GetOrCreate("toystore/kitchen-pumko-animator", KitchenPumko);
    public static AnimatorController TitlePumkoAnimator(EngineHost engine) => engine.Assets.GetOrCreate("toystore/title-pumko-animator", TitlePumko);

    /// <summary>
    /// A curve with one key has the same value at any time. States use it to pin a property that a
    /// neighbouring state moves, so that entering them puts it back.
    /// </summary>
    public static AnimationCurve Const(float v) => new(new Keyframe(0, v));

    /// <summary>
    /// Arguments go time, value, time, value: Ramp(0, 1, 0.5f, 0) falls from 1 to 0 in half a
    /// second.
    /// </summary>
    public static AnimationCurve Ramp(float t0, float v0, float t1, float v1) => AnimationCurve.Linear(t0, v0, t1, v1);

    /// <summary>
    /// Only the alpha takes time. Whether pointers are caught is decided by the end value and holds
    /// from the clip's start: fading 1 to 0 lets pointers through at once, while the group is still
    /// visible, and fading 0 to 1 catches them before it is fully drawn.
    /// </summary>
    private static AnimationClip Fade(string name, float from, float to, float seconds, string path = "")
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(path, "CanvasGroup", "Alpha", Ramp(0, from, seconds, to));
        clip.SetCurve(path, "CanvasGroup", "BlocksRaycasts", Const(to > 0.5f ? 1 : 0));
        return clip;
    }

    /// <summary>Two states, "Hidden" (the default) and "Shown", switched by a bool.</summary>
    private static AnimatorController Toggle(string name, string flag, float seconds)
    {
        var c = new AnimatorController(name);
        c.AddParameter(flag, AnimatorParameterType.Bool);
        AddToggle(c, flag, seconds, "");
        return c;
    }

    /// <summary>
    /// Works on a whole controller or on one layer, since AddLayer returns a controller as well. It
    /// does not declare the flag; callers add that to the base controller. The clip names are built
    /// from c.Name, so a layer that is to be renamed must be renamed before this call.
    /// </summary>
    private static void AddToggle(AnimatorController c, string flag, float seconds, string path)
    {
        var hidden = c.AddState(Hidden, Fade(c.Name + " hide " + path, 1, 0, seconds, path));
        var shown = c.AddState(Shown, Fade(c.Name + " show " + path, 0, 1, seconds, path));
        // The two conditions are opposites, so for either value of the flag exactly one state has
        // no way out and the pair settles there.
        hidden.AddTransition(shown).If(flag);
        shown.AddTransition(hidden).IfNot(flag);
    }

    private static AnimatorController Icon()
    {
        var c = new AnimatorController("ToyIcon");
        c.AddParameter("Visible", AnimatorParameterType.Bool);
        foreach (var t in new[] { "SetLocked", "SetUnlocked", "Unlock" }) c.AddParameter(t, AnimatorParameterType.Trigger);
        // The dimmed tint 0.55, 0.55, 0.6 is also where the Unlocking ramps start; change both
        // together or the icon jumps in colour when it unlocks.
        var locked = c.AddState("Locked", new AnimationClip("Icon locked")
            .SetCurve("IconLock", "Image", "Color.a", Const(1))
            .SetCurve("", "Image", "Color.r", Const(0.55f)).SetCurve("", "Image", "Color.g", Const(0.55f)).SetCurve("", "Image", "Color.b", Const(0.6f)));
        var unlocked = c.AddState("Unlocked", new AnimationClip("Icon unlocked")
            .SetCurve("IconLock", "Image", "Color.a", Const(0))
            .SetCurve("", "Image", "Color.r", Const(1)).SetCurve("", "Image", "Color.g", Const(1)).SetCurve("", "Image", "Color.b", Const(1)));
        // The swell is back at 1 by its last key, because the Locked and Unlocked clips have no
        // scale curve that would restore the size. At 0.8 s it is also the longest curve of the
        // clip: the lock has faded by 0.5 s and the tint is full by 0.6 s.
        var pop = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.3f, 1.35f), new Keyframe(0.8f, 1));
        var unlocking = c.AddState("Unlocking", new AnimationClip("Icon unlocking")
            .SetCurve("IconLock", "Image", "Color.a", Ramp(0, 1, 0.5f, 0))
            .SetCurve("", "Transform", "LocalScale.x", pop).SetCurve("", "Transform", "LocalScale.y", pop)
            .SetCurve("", "Image", "Color.r", Ramp(0, 0.55f, 0.6f, 1)).SetCurve("", "Image", "Color.g", Ramp(0, 0.55f, 0.6f, 1)).SetCurve("", "Image", "Color.b", Ramp(0, 0.6f, 0.6f, 1)));
        unlocking.AddTransition(unlocked).AtExitTime(1);
        // "SetLocked" and "SetUnlocked" put the icon straight into a resting look, whatever it was
        // doing. "Unlock" plays the pop first and then reaches Unlocked with no further parameter.
        c.AddAnyStateTransition(locked).If("SetLocked");
        c.AddAnyStateTransition(unlocked).If("SetUnlocked");
        c.AddAnyStateTransition(unlocking).If("Unlock");
        // Shown or hidden on a layer of its own, so a hidden icon keeps its lock state.
        var visibility = c.AddLayer("Visibility");
        AddToggle(visibility, "Visible", 0.25f, "");
        return c;
    }

    private static AnimatorController BikePanel()
    {
        var c = new AnimatorController("BikePanel");
        c.AddParameter("isVisible", AnimatorParameterType.Bool);
        c.AddParameter("isTestGroup", AnimatorParameterType.Bool);
        AddToggle(c, "isVisible", 0.25f, "");
        // The speed bar is a score of sorts: only the test group sees it.
        var group = c.AddLayer("TestGroup");
        // Renamed before AddToggle, which puts this name into the clip names, giving "BikePanel
        // speed bar hide SpeedBar".
        group.Name = "BikePanel speed bar";
        // This layer writes only the CanvasGroup of "SpeedBar" and the base layer only the panel's
        // own, so the two flags never compete for a property.
        AddToggle(group, "isTestGroup", 0.1f, "SpeedBar");
        return c;
    }

    private static AnimatorController KitchenPanel()
    {
        var c = new AnimatorController("KitchenPanel");
        // A trigger is "Set" followed by the name of its state. They hang on any-state
        // transitions, so the controller enforces no order of phases; the caller chooses the next
        // one.
        string[] triggers = ["SetWaitingToStart", "SetDrawingCookie", "SetAddingToppings", "SetFinishing", "SetHidden"];
        foreach (var t in triggers) c.AddParameter(t, AnimatorParameterType.Trigger);
        // Writes both properties of all four groups in every look, so a phase can follow any other
        // without leftovers. A group at 0 is also closed to pointers: in "drawing" (1, 1, 1, 0)
        // the toppings can be used while ValidateGroup is neither seen nor touched.
        AnimationClip Look(string name, float panel, float make, float toppings, float validate)
        {
            var clip = new AnimationClip("Kitchen " + name);
            foreach (var (path, a) in new[] { ("", panel), ("MakeCookieGroup", make), ("ToppingGroup", toppings), ("ValidateGroup", validate) })
            {
                clip.SetCurve(path, "CanvasGroup", "Alpha", Const(a));
                clip.SetCurve(path, "CanvasGroup", "BlocksRaycasts", Const(a > 0.5f ? 1 : 0));
            }
            return clip;
        }
        var hidden = c.AddState("Hidden", Look("hidden", 0, 0, 0, 0));
        c.AddAnyStateTransition(hidden).If("SetHidden");
        c.AddAnyStateTransition(c.AddState("WaitingToStart", Look("waiting", 1, 1, 0, 0))).If("SetWaitingToStart");
        c.AddAnyStateTransition(c.AddState("DrawingCookie", Look("drawing", 1, 1, 1, 0))).If("SetDrawingCookie");
        // AddingToppings and Finishing show the same groups; only the state's name tells them
        // apart.
        c.AddAnyStateTransition(c.AddState("AddingToppings", Look("toppings", 1, 1, 1, 1))).If("SetAddingToppings");
        c.AddAnyStateTransition(c.AddState("Finishing", Look("finishing", 1, 1, 1, 1))).If("SetFinishing");
        return c;
    }

    private static AnimatorController Gift()
    {
        var c = new AnimatorController("GiftBox");
        c.AddParameter("Unwrapped", AnimatorParameterType.Bool);
        // Lid height 0.62 and toy height -0.2 are the positions PresentBox builds with, so the
        // wrapped state leaves the box as it was made. Change them in both places.
        var closed = c.AddState("Wrapped", new AnimationClip("Gift wrapped")
            .SetCurve("PresentLid", "Transform", "LocalPosition.y", Const(0.62f))
            .SetCurve("PresentLid", "Transform", "LocalEulerAngles.z", Const(0))
            .SetCurve("PresentToys", "Transform", "LocalPosition.y", Const(-0.2f)));
        // The toys' first key is at 0.2 s, so they start up only once the lid is on its way, and
        // they arrive at 0.9 s, just after the lid has come to rest at 0.8 s.
        var open = c.AddState("Unwrapped", new AnimationClip("Gift opening")
            .SetCurve("PresentLid", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0.62f), new Keyframe(0.35f, 1.4f), new Keyframe(0.8f, 1.1f)))
            .SetCurve("PresentLid", "Transform", "LocalPosition.x", Ramp(0, 0, 0.8f, 0.9f))
            .SetCurve("PresentLid", "Transform", "LocalEulerAngles.z", Ramp(0, 0, 0.8f, -70))
            .SetCurve("PresentToys", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0.2f, -0.2f), new Keyframe(0.9f, 0.75f))));
        closed.AddTransition(open).If("Unwrapped");
        open.AddTransition(closed).IfNot("Unwrapped");
        return c;
    }

    private static AnimatorController Rider()
    {
        var c = new AnimatorController("PumkoOnBike");
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Angle", AnimatorParameterType.Float);
        c.AddParameter("Blink", AnimatorParameterType.Trigger);
        c.AddParameter("Crash", AnimatorParameterType.Trigger);
        // The bob starts and ends at 0.42, so the loop has no jump. The x curve holds the body
        // upright, as Crash pitches it forward.
        AnimationClip Pedal(string name, float lean)
        {
            var bob = new AnimationCurve(new Keyframe(0, 0.42f), new Keyframe(0.5f, 0.47f), new Keyframe(1, 0.42f));
            return new AnimationClip("Ride " + name) { Loop = true }
                .SetCurve("Pumko", "Transform", "LocalPosition.y", bob)
                .SetCurve("Pumko", "Transform", "LocalEulerAngles.z", Const(lean))
                .SetCurve("Pumko", "Transform", "LocalEulerAngles.x", Const(0));
        }
        // Leaning into the bend: the path's turn ("Angle", degrees) mixes three rides.
        var ride = c.AddState("Ride");
        // Lean and turn have opposite signs: an Angle of -30 plays the clip with lean 22, and 30
        // the one with -22.
        ride.BlendBy("Angle", (-30f, Pedal("left", 22)), (0f, Pedal("straight", 0)), (30f, Pedal("right", -22)));
        ride.SpeedParameter = "Speed";
        ride.Speed = 0.1f;
        // Pitches forward to 75 degrees in 0.3 s, lies there until 1.2 s and is up again at 1.6 s.
        // It ends at pitch 0 and height 0.42, where the ride clips begin, and "OnCrashOver" fires
        // on that last key.
        var crash = c.AddState("Crash", new AnimationClip("Crash")
            .SetCurve("Pumko", "Transform", "LocalEulerAngles.x", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 75), new Keyframe(1.2f, 75), new Keyframe(1.6f, 0)))
            .SetCurve("Pumko", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0.42f), new Keyframe(0.3f, 0.3f), new Keyframe(1.2f, 0.3f), new Keyframe(1.6f, 0.42f)))
            .SetCurve("Pumko", "Transform", "LocalEulerAngles.z", Const(0))
            .AddEvent(new AnimationEvent(1.6f, "OnCrashOver")));
        c.AddAnyStateTransition(crash).If("Crash");
        crash.AddTransition(ride).AtExitTime(1);
        // Blinking on a layer of its own keeps the ride (and a crash) going underneath.
        var eyes = c.AddLayer("Eyes");
        var open = eyes.AddState("EyesOpen", new AnimationClip("Eyes open")
            .SetCurve("Pumko/PumkoEyes", "Transform", "LocalScale.y", Const(1)));
        // A blink squashes the eyes' parent, so both eyes close together, within 0.16 s. No clip
        // on the base layer touches this scale.
        var blink = eyes.AddState("Blink", new AnimationClip("Blink")
            .SetCurve("Pumko/PumkoEyes", "Transform", "LocalScale.y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.08f, 0.1f), new Keyframe(0.16f, 1))));
        open.AddTransition(blink).If("Blink");
        blink.AddTransition(open).AtExitTime(1);
        return c;
    }

    private static AnimatorController Wheel()
    {
        var c = new AnimatorController("Wheel");
        c.AddParameter("Speed", AnimatorParameterType.Float);
        // One even turn a second at normal rate, and 360 degrees looks like 0, so the loop shows
        // no seam. It turns the hub, because the tyre below it holds the rotation that stands the
        // torus up.
        var spin = c.AddState("Spin", new AnimationClip("Wheel spin") { Loop = true }
            .SetCurve("", "Transform", "LocalEulerAngles.x", Ramp(0, 0, 1, 360)));
        spin.SpeedParameter = "Speed";
        spin.Speed = 6;
        return c;
    }

    private static AnimatorController Oven()
    {
        var c = new AnimatorController("Oven");
        c.AddParameter("Cook", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", new AnimationClip("Oven idle")
            .SetCurve("OvenWindow", "MeshRenderer", "Material._Color.r", Const(0.2f))
            .SetCurve("OvenSteam", "SceneObject", "Active", Const(0))
            .SetCurve("OvenTray", "Transform", "LocalPosition.z", Const(-0.45f)));
        var glow = new AnimationCurve(new Keyframe(0, 0.2f), new Keyframe(0.5f, 1f), new Keyframe(5f, 1f), new Keyframe(6f, 0.2f));
        // The stages overlap: the window glows fully from 0.5 to 5 s, the steam goes off between
        // 5.5 and 5.6 s, and the tray waits until 5.5 s before sliding to -0.8 at 6.5 s. Idle then
        // puts the tray back at -0.45.
        var cook = c.AddState("Cooking", new AnimationClip("Oven cook")
            .SetCurve("OvenWindow", "MeshRenderer", "Material._Color.r", glow)
            .SetCurve("OvenSteam", "SceneObject", "Active", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1f, 1), new Keyframe(5.5f, 1), new Keyframe(5.6f, 0)))
            .SetCurve("OvenTray", "Transform", "LocalPosition.z", new AnimationCurve(new Keyframe(0, -0.45f), new Keyframe(5.5f, -0.45f), new Keyframe(6.5f, -0.8f))));
        // The only way into Cooking is from Idle, so "Cook" cannot restart a bake that is under
        // way.
        idle.AddTransition(cook).If("Cook");
        cook.AddTransition(idle).AtExitTime(1);
        return c;
    }

    private static AnimatorController KitchenPumko()
    {
        var c = new AnimatorController("KitchenPumko");
        c.AddParameter("Eat", AnimatorParameterType.Trigger);
        // Begins and ends at -6, so the 12 s loop joins smoothly.
        var sway = new AnimationCurve(new Keyframe(0, -6), new Keyframe(3, 6), new Keyframe(6, -6), new Keyframe(9, 6), new Keyframe(12, -6));
        // Now and then, in his idle loop, he fancies a cookie.
        var idle = c.AddState("Idle", new AnimationClip("Kitchen Pumko idle") { Loop = true }
            .SetCurve("", "Transform", "LocalEulerAngles.z", sway)
            .SetCurve("", "Transform", "LocalScale.y", Const(1))
            .AddEvent(new AnimationEvent(11.5f, "Trigger_Eat")));
        idle.Clip!.SetCurve("", "Transform", "LocalEulerAngles.x", Const(0));
        var chew = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0.85f), new Keyframe(0.4f, 1), new Keyframe(0.6f, 0.85f), new Keyframe(0.8f, 1), new Keyframe(1.2f, 1));
        // The bow is deepest, 25 degrees, at 0.3 s, and "OnTriggerEraseCookie" follows at 0.35 s,
        // so the bite is taken while he is down. Both curves end at 1.2 s on Idle's values.
        var eat = c.AddState("Eat", new AnimationClip("Kitchen Pumko eat")
            .SetCurve("", "Transform", "LocalScale.y", chew)
            .SetCurve("", "Transform", "LocalEulerAngles.x", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 25), new Keyframe(1.2f, 0)))
            .AddEvent(new AnimationEvent(0.35f, "OnTriggerEraseCookie")));
        idle.AddTransition(eat).If("Eat");
        eat.AddTransition(idle).AtExitTime(1);
        return c;
    }

    private static AnimatorController TitlePumko()
    {
        var c = new AnimatorController("TitlePumko");
        c.AddParameter("IdleSwing", AnimatorParameterType.Trigger);
        c.AddParameter("Laughing", AnimatorParameterType.Trigger);
        // All three states write both the tilt and the height, so none keeps what another left.
        // The height 0.45 is the common rest position and must stay equal in the three clips.
        var idle = c.AddState("Idle", new AnimationClip("Title idle")
            .SetCurve("", "Transform", "LocalEulerAngles.z", Const(0)).SetCurve("", "Transform", "LocalPosition.y", Const(0.45f)));
        var swing = c.AddState("Swing", new AnimationClip("Title swing")
            .SetCurve("", "Transform", "LocalEulerAngles.z", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.4f, 18), new Keyframe(0.9f, -14), new Keyframe(1.4f, 0)))
            .SetCurve("", "Transform", "LocalPosition.y", Const(0.45f)));
        var laugh = c.AddState("Laughing", new AnimationClip("Title laughing")
            .SetCurve("", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0.45f), new Keyframe(0.15f, 0.6f), new Keyframe(0.3f, 0.45f), new Keyframe(0.45f, 0.6f), new Keyframe(0.6f, 0.45f)))
            .SetCurve("", "Transform", "LocalEulerAngles.z", Const(0)));
        idle.AddTransition(swing).If("IdleSwing");
        swing.AddTransition(idle).AtExitTime(1);
        // Laughing may cut into a swing, whereas a swing starts only from Idle.
        c.AddAnyStateTransition(laugh).If("Laughing");
        laugh.AddTransition(idle).AtExitTime(1);
        return c;
    }
}
