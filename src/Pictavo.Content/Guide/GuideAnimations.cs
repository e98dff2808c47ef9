/*
 * Builds the animator controllers that move the guide's icons, menu bar, door, pop-ups, models and
 * hand, entirely in code. Each public accessor asks the engine's asset store for a controller
 * under a fixed key and hands over a private builder to make it when the store has none. A builder
 * declares parameters, fills clips with curves, adds the clips as states and joins them with
 * transitions; outside code then drives the result by setting those parameters by name. Curves
 * find their targets by child path, component and property strings, an empty path meaning the
 * animated object itself, so these strings must match the objects that the controllers are put on.
 */
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Content.Guide;

/// <summary>The guide's animation controllers: icons, the menu, the room's door, pop-ups, the models and the hand.</summary>
internal static class GuideAnimations
{
    /// <summary>
    /// Child paths below the animated object. A child that is renamed or moved in the hierarchy
    /// needs the same change here, since the curves bind by these strings alone.
    /// </summary>
    public const string PicturePath = "Picture", PadlockPath = "Padlock";
    public const string LeafLeftPath = "Doors/DoorLeft/DoorLeafLeft", LeafRightPath = "Doors/DoorRight/DoorLeafRight";
    /// <summary>
    /// Size of the swing only; the clips give it a minus sign for the left leaf and a plus sign for
    /// the right, so the two mirror each other.
    /// </summary>
    public const float DoorSwingDegrees = 105f;


    /// <summary>
    /// The key decides what is shared: callers with the same engine get the same controller object,
    /// so a change made to it reaches all its users. Two accessors with one key would hand out the
    /// wrong controller.
    /// </summary>
    public static AnimatorController Icon(EngineHost e) => e.Assets.GetOrCreate("guide/icon-controller", BuildIcon);
    public static AnimatorController Menu(EngineHost e) => e.Assets.GetOrCreate("guide/menu-controller", BuildMenu);
    public static AnimatorController Room(EngineHost e) => e.Assets.GetOrCreate("guide/room-controller", BuildRoom);
    public static AnimatorController Popup(EngineHost e) => e.Assets.GetOrCreate("guide/popup-controller", BuildPopup);
    public static AnimatorController Lander(EngineHost e) => e.Assets.GetOrCreate("guide/lander-controller", BuildLander);
    public static AnimatorController Tardigrade(EngineHost e) => e.Assets.GetOrCreate("guide/tardigrade-controller", BuildTardigrade);
    public static AnimatorController Zorbit(EngineHost e) => e.Assets.GetOrCreate("guide/zorbit-controller", BuildZorbit);
    public static AnimatorController Hand(EngineHost e) => e.Assets.GetOrCreate("guide/hand-controller", BuildHand);

    /// <summary>
    /// Two keys of equal value give a constant curve that still has a duration, so a pose made of
    /// such curves is a short clip rather than a single instant.
    /// </summary>
    private static AnimationCurve Hold(float value, float length = 0.05f) => new(new Keyframe(0, value), new Keyframe(length, value));

    /// <summary>Locked: grey with a padlock. Unlocked: in colour. "Unlock" pops the icon, drops the padlock and chimes.</summary>
    private static AnimatorController BuildIcon()
    {
        var c = new AnimatorController("GuideIcon");
        foreach (var t in new[] { "SetLocked", "SetUnlocked", "Unlock" }) c.AddParameter(t, AnimatorParameterType.Trigger);
        var locked = c.AddState("Locked", IconPose("Locked", grey: true));
        var unlocked = c.AddState("Unlocked", IconPose("Unlocked", grey: false));
        // The clip starts from the locked look (tint 0.45, padlock at scale 1) and ends on the
        // unlocked one (tint 1, padlock at 0, icon back at 1), so neither end shows a jump. Its
        // scale curves are the longest and make it last 0.7.
        var pop = new AnimationClip("Unlocking");
        foreach (var ch in new[] { "r", "g", "b" })
            pop.SetCurve(PicturePath, "RawImage", "Color." + ch, new AnimationCurve(new Keyframe(0, 0.45f), new Keyframe(0.35f, 1f)));
        pop.SetCurve("", "Transform", "LocalScale.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.25f, 1.4f), new Keyframe(0.7f, 1)));
        pop.SetCurve("", "Transform", "LocalScale.y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.25f, 1.4f), new Keyframe(0.7f, 1)));
        pop.SetCurve(PadlockPath, "Transform", "LocalScale.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0)));
        pop.SetCurve(PadlockPath, "Transform", "LocalScale.y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0)));
        // Events call their handler by name, so the object that plays this clip must offer a
        // method called PlayChime.
        pop.AddEvent(new AnimationEvent(0f, "PlayChime"));
        var unlocking = c.AddState("Unlocking", pop);
        c.DefaultState = locked;
        // These start from any state, so an icon can be put straight into either look without the
        // pop, even halfway through it.
        c.AddAnyStateTransition(locked).If("SetLocked");
        c.AddAnyStateTransition(unlocked).If("SetUnlocked");
        c.AddAnyStateTransition(unlocking).If("Unlock");
        // Exit time 1 is the end of the clip: the pop plays out whole, then rests in the plain
        // unlocked pose without needing another trigger.
        unlocking.AddTransition(unlocked).AtExitTime(1f);
        return c;
    }

    /// <summary>
    /// Both poses set the same properties, including the scale of 1 that only the pop changes.
    /// Entering either one therefore undoes whatever the state before it left behind.
    /// </summary>
    private static AnimationClip IconPose(string name, bool grey)
    {
        var clip = new AnimationClip(name);
        float v = grey ? 0.45f : 1f;
        foreach (var ch in new[] { "r", "g", "b" }) clip.SetCurve(PicturePath, "RawImage", "Color." + ch, Hold(v));
        clip.SetCurve("", "Transform", "LocalScale.x", Hold(1));
        clip.SetCurve("", "Transform", "LocalScale.y", Hold(1));
        // The padlock is hidden by shrinking it to nothing, not by switching it off, so the pop
        // can animate the same property.
        clip.SetCurve(PadlockPath, "Transform", "LocalScale.x", Hold(grey ? 1 : 0));
        clip.SetCurve(PadlockPath, "Transform", "LocalScale.y", Hold(grey ? 1 : 0));
        return clip;
    }

    /// <summary>
    /// The icon bar: big at the bottom while the visitor looks for a placard, small in the corner while one is
    /// found, faded down over a collected exhibit. It only ever moves and fades; it is never switched off.
    /// </summary>
    private static AnimatorController BuildMenu()
    {
        var c = new AnimatorController("GuideMenu");
        c.AddParameter("MarkerFound", AnimatorParameterType.Bool);
        c.AddParameter("HideItems", AnimatorParameterType.Bool);
        var browse = c.AddState("Browse", MenuPose("Browse", 0, 1f, 1f));
        var found = c.AddState("Found", MenuPose("Found", 1, 0.7f, 1f));
        var foundHidden = c.AddState("FoundHidden", MenuPose("FoundHidden", 1, 0.7f, 0.15f));
        var hidden = c.AddState("Hidden", MenuPose("Hidden", 0, 1f, 0.15f));
        c.DefaultState = browse;
        // Tests both flags for each state, so every combination of the two matches exactly one
        // state. With MarkerFound on and HideItems off, only Found fits, and the bar goes there
        // from wherever it is.
        void To(AnimatorState s, bool marker, bool hide)
        {
            var t = c.AddAnyStateTransition(s).WithDuration(0.3f);
            // The flags stay on or off, so the condition of the current state goes on being true;
            // without this the state could be entered again and again and its blend restarted.
            t.CanTransitionToSelf = false;
            if (marker) t.If("MarkerFound"); else t.IfNot("MarkerFound");
            if (hide) t.If("HideItems"); else t.IfNot("HideItems");
        }
        To(browse, false, false);
        To(found, true, false);
        To(foundHidden, true, true);
        To(hidden, false, true);
        return c;
    }

    /// <summary>
    /// Corner is 0 for the bottom place and 1 for the corner place: y is 16 + 0 * 594 = 16 or 16 +
    /// 1 * 594 = 610. All four poses set the same four properties, so a blend between any two is
    /// complete.
    /// </summary>
    private static AnimationClip MenuPose(string name, float corner, float scale, float alpha)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("Items", "RectTransform", "AnchoredPosition.y", Hold(16 + corner * 594));
        clip.SetCurve("Items", "Transform", "LocalScale.x", Hold(scale));
        clip.SetCurve("Items", "Transform", "LocalScale.y", Hold(scale));
        clip.SetCurve("Items", "CanvasGroup", "Alpha", Hold(alpha));
        return clip;
    }

    /// <summary>"Opening" swings both leaves inwards with a creak; "SetClosed" snaps them shut.</summary>
    private static AnimatorController BuildRoom()
    {
        var c = new AnimatorController("GuideRoom");
        c.AddParameter("SetClosed", AnimatorParameterType.Trigger);
        c.AddParameter("Opening", AnimatorParameterType.Trigger);
        var closed = new AnimationClip("Closed");
        closed.SetCurve(LeafLeftPath, "Transform", "LocalEulerAngles.y", Hold(0));
        closed.SetCurve(LeafRightPath, "Transform", "LocalEulerAngles.y", Hold(0));
        // Both curves run for 1.2 and end at the angles that the Open pose holds, so the change of
        // state at the end of the clip cannot be seen.
        var opening = new AnimationClip("Opening");
        opening.SetCurve(LeafLeftPath, "Transform", "LocalEulerAngles.y", AnimationCurve.EaseInOut(0, 0, 1.2f, -DoorSwingDegrees));
        opening.SetCurve(LeafRightPath, "Transform", "LocalEulerAngles.y", AnimationCurve.EaseInOut(0, 0, 1.2f, DoorSwingDegrees));
        opening.AddEvent(new AnimationEvent(0f, "PlayCreak"));
        var open = new AnimationClip("Open");
        open.SetCurve(LeafLeftPath, "Transform", "LocalEulerAngles.y", Hold(-DoorSwingDegrees));
        open.SetCurve(LeafRightPath, "Transform", "LocalEulerAngles.y", Hold(DoorSwingDegrees));
        var closedState = c.AddState("Closed", closed);
        var openingState = c.AddState("Opening", opening);
        var openState = c.AddState("Open", open);
        c.DefaultState = closedState;
        c.AddAnyStateTransition(closedState).If("SetClosed");
        // Opening is accepted from the closed state only, so a repeated trigger does not swing
        // open leaves from 0 again; SetClosed has to come first.
        closedState.AddTransition(openingState).If("Opening");
        openingState.AddTransition(openState).AtExitTime(1f);
        return c;
    }

    /// <summary>Pop-ups fade and grow in while "Open" is on, and fade out (then switch off) when it goes off.</summary>
    private static AnimatorController BuildPopup()
    {
        var c = new AnimatorController("GuidePopup");
        c.AddParameter("Open", AnimatorParameterType.Bool);
        // This clip has no way out at its end: the state rests on its last frame, transparent and
        // at 0.9, until Open comes on again.
        var closed = new AnimationClip("Closed");
        closed.SetCurve("", "CanvasGroup", "Alpha", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0)));
        closed.SetCurve("", "Transform", "LocalScale.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0.9f)));
        closed.SetCurve("", "Transform", "LocalScale.y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0.9f)));
        var opened = new AnimationClip("Opened");
        opened.SetCurve("", "CanvasGroup", "Alpha", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.2f, 1)));
        opened.SetCurve("", "Transform", "LocalScale.x", new AnimationCurve(new Keyframe(0, 0.9f), new Keyframe(0.2f, 1)));
        opened.SetCurve("", "Transform", "LocalScale.y", new AnimationCurve(new Keyframe(0, 0.9f), new Keyframe(0.2f, 1)));
        // Once faded out, the pop-up switches itself off, so closed pop-ups cost nothing to draw.
        closed.AddEvent(new AnimationEvent(0.2f, "SelfDisable"));
        // A separate start state keeps a new pop-up invisible. Starting in Closing would show it
        // at full alpha, fade it and fire SelfDisable before it was ever opened.
        var hiddenClip = new AnimationClip("Hidden");
        hiddenClip.SetCurve("", "CanvasGroup", "Alpha", Hold(0));
        var hidden = c.AddState("Hidden", hiddenClip);
        var closing = c.AddState("Closing", closed);
        var open = c.AddState("Opened", opened);
        c.DefaultState = hidden;
        hidden.AddTransition(open).If("Open");
        closing.AddTransition(open).If("Open");
        open.AddTransition(closing).IfNot("Open");
        return c;
    }

    /// <summary>
    /// The lander unfolds in turn while its four flags are on: solar panels, arm, antenna, then the scissor lift
    /// raising its instrument deck; it folds back when they go off.
    /// </summary>
    private static AnimatorController BuildLander()
    {
        var c = new AnimatorController("GuideLander");
        // The parameters take their names from the game manager's list. The name "Arm" used below
        // must stay in that list, or the folding transition tests a parameter that was not added.
        foreach (var f in App.Guide.GameManager.LanderFlags) c.AddParameter(f, AnimatorParameterType.Bool);
        var stowed = c.AddState("Stowed", LanderPose("Stowed", 0, 0.05f));
        var deploying = c.AddState("Deploying", LanderPose("Deploying", 1, 2.4f));
        var deployedClip = LanderPose("Deployed", 1, 0.05f, held: true);
        var deployed = c.AddState("Deployed", deployedClip);
        var stowing = c.AddState("Stowing", LanderPose("Stowing", -1, 1.2f));
        c.DefaultState = stowed;
        // Unfolding can also begin while the lander is still folding, without waiting for the
        // stowed state. The conditions are gathered on one transition, so all flags must be on
        // together.
        foreach (var from in new[] { stowed, stowing })
        {
            var t = from.AddTransition(deploying);
            foreach (var f in App.Guide.GameManager.LanderFlags) t.If(f);
        }
        deploying.AddTransition(deployed).AtExitTime(1f);
        // Arm alone decides the folding; another flag going off by itself starts nothing.
        foreach (var from in new[] { deploying, deployed }) from.AddTransition(stowing).IfNot("Arm");
        stowing.AddTransition(stowed).AtExitTime(1f);
        return c;
    }

    /// <summary>
    /// Direction 0 holds the stowed pose, 1 unfolds and -1 folds. Held matters only when direction
    /// is not 0, and then gives the deployed pose without movement.
    /// </summary>
    private static AnimationClip LanderPose(string name, int direction, float length, bool held = false)
    {
        var clip = new AnimationClip(name);
        // (path, property, stowed, deployed, start share of the clip)
        (string Path, string Property, float Stowed, float Deployed, float Start)[] parts =
        [
            ("PanelLeft", "LocalEulerAngles.z", 85, 0, 0f),
            ("PanelRight", "LocalEulerAngles.z", -85, 0, 0f),
            ("Arm", "LocalEulerAngles.x", -80, 10, 0.25f),
            ("Antenna", "LocalScale.y", 0.05f, 1, 0.5f),
            ("Scissors", "LocalScale.y", 0.3f, 1, 0.7f),
        ];
        foreach (var p in parts)
        {
            AnimationCurve curve;
            if (direction == 0) curve = Hold(p.Stowed, length);
            else if (held) curve = Hold(p.Deployed, length);
            else
            {
                float from = direction > 0 ? p.Stowed : p.Deployed, to = direction > 0 ? p.Deployed : p.Stowed;
                // Unfolding staggers the parts, each moving for 0.3 of the clip. With length 2.4
                // the arm moves from 0.6 to 1.32 and the scissors from 1.68 to 2.4, the very end;
                // a start share above 0.7 would run past the clip.
                float start = direction > 0 ? p.Start * length : 0f;
                // Folding starts all parts at once but ends them in reverse order. With length 1.2
                // the scissors are down at 0.78, the antenna at 0.9, the arm at 1.05 and the
                // panels at 1.2.
                float end = direction > 0 ? start + length * 0.3f : length * (1 - p.Start * 0.5f);
                curve = new AnimationCurve(new Keyframe(0, from), new Keyframe(start, from), new Keyframe(end, to), new Keyframe(length, to));
            }
            clip.SetCurve(p.Path, "Transform", p.Property, curve);
        }
        return clip;
    }

    /// <summary>The tardigrade ambles: its eight legs step in pairs and its body rolls a little.</summary>
    private static AnimatorController BuildTardigrade()
    {
        var c = new AnimatorController("GuideTardigrade");
        var walk = new AnimationClip("Walk") { Loop = true };
        for (int i = 0; i < 8; i++)
        {
            // Phase is a share of a cycle. Legs of a pair are half a cycle apart, and i / 2 is a
            // whole-number division, so both get the same delay of 0.12 per pair: leg 5 has 0.5 +
            // 2 * 0.12 = 0.74.
            float phase = (i % 2 == 0 ? 0 : 0.5f) + (i / 2) * 0.12f;
            walk.SetCurve("Leg" + i, "Transform", "LocalEulerAngles.x", Swing(phase, 1.2f, 28));
        }
        walk.SetCurve("Body", "Transform", "LocalEulerAngles.z", Swing(0, 0.6f, 4));
        walk.SetCurve("", "Transform", "LocalEulerAngles.y", new AnimationCurve(new Keyframe(0, -20), new Keyframe(2.4f, 20), new Keyframe(4.8f, -20)));
        c.AddState("Walk", walk);
        return c;
    }

    /// <summary>
    /// Samples one sine cycle at nine evenly spaced keys. The ninth repeats the first value,
    /// whatever the phase, so the curve can join its own start. With phase 0, period 1.2 and
    /// amplitude 28, key 2 lies at 0.3 with the value 28.
    /// </summary>
    private static AnimationCurve Swing(float phase, float period, float amplitude)
    {
        var keys = new List<Keyframe>();
        for (int k = 0; k <= 8; k++)
        {
            float t = period * k / 8;
            keys.Add(new Keyframe(t, amplitude * MathF.Sin(2 * MathF.PI * (k / 8f + phase))));
        }
        return new AnimationCurve([.. keys]);
    }

    /// <summary>Zorbit bobs; "Restart" makes it jump and wave hello.</summary>
    private static AnimatorController BuildZorbit()
    {
        var c = new AnimatorController("GuideZorbit");
        c.AddParameter("Restart", AnimatorParameterType.Trigger);
        var idle = new AnimationClip("Idle") { Loop = true };
        idle.SetCurve("Body", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0.12f), new Keyframe(2, 0)));
        // The arm is held for 2, as long as the bob, and at -20, the angle from which the wave
        // starts and to which it returns.
        idle.SetCurve("Body/ArmRight", "Transform", "LocalEulerAngles.z", Hold(-20, 2));
        var greet = new AnimationClip("Greeting");
        // The jump is over at 0.6; the last key keeps the body on the ground while the arm goes on
        // waving until 2.
        greet.SetCurve("Body", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 0.8f), new Keyframe(0.6f, 0), new Keyframe(2f, 0)));
        greet.SetCurve("Body/ArmRight", "Transform", "LocalEulerAngles.z", new AnimationCurve(
            new Keyframe(0, -20), new Keyframe(0.4f, 120), new Keyframe(0.7f, 80), new Keyframe(1f, 120), new Keyframe(1.3f, 80), new Keyframe(1.6f, 120), new Keyframe(2f, -20)));
        var idleState = c.AddState("Idle", idle);
        var greeting = c.AddState("Greeting", greet);
        c.DefaultState = idleState;
        c.AddAnyStateTransition(greeting).If("Restart");
        greeting.AddTransition(idleState).AtExitTime(1f);
        return c;
    }

    /// <summary>
    /// One looping state without parameters, so the hand needs no trigger to move. The bob rises to
    /// 0.6 and returns to 0 at 0.9, which lets the loop close evenly; it drives the local height of
    /// the animated object itself, so any offset belongs on a parent.
    /// </summary>
    private static AnimatorController BuildHand()
    {
        var c = new AnimatorController("GuideHand");
        var bob = new AnimationClip("Bob") { Loop = true };
        bob.SetCurve("", "Transform", "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.45f, 0.6f), new Keyframe(0.9f, 0)));
        c.AddState("Bob", bob);
        return c;
    }
}
