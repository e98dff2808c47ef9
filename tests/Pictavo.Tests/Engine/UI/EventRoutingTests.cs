/*
 * Drives the interface with simulated touches and checks which control receives them, across
 * overlapping canvases, siblings, masks, toggle groups and copied trees. Each test builds its own
 * UiFixture, places controls by canvas position with y up, and then presses and releases through
 * the fixture, which also advances the engine. Buttons made by ButtonAt write their name into a
 * shared log when clicked, so the order and number of log entries are the result under test.
 * Positions handed straight to SimulatedInput count y from the top of the 720-high screen instead.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Engine.UI;

public sealed class EventRoutingTests
{
    /// <summary>
    /// The state given to the group on the front button; the back button has no group and stays
    /// clickable throughout.
    /// </summary>
    public enum TopGroup { Plain, NotBlocking, NotInteractable, Transparent }

    // Two buttons at the same place, on canvases of sorting order 0 ("back") and 5 ("front", made first).
    [Theory]
    [InlineData(TopGroup.Plain, "front", true)]
    [InlineData(TopGroup.NotBlocking, "back", true)]
    [InlineData(TopGroup.NotInteractable, "", true)]
    [InlineData(TopGroup.Transparent, "front", true)]
    public void Tap_GoesToTheTopmostTarget_AcrossCanvasesBySortingOrder(TopGroup group, string clicked, bool overInterface)
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var front = f.Canvas("frontCanvas", 5);
        var back = f.Canvas("backCanvas", 0);
        UiFixture.ButtonAt(back.RectTransform, "back", 300, 300, log);
        var top = UiFixture.ButtonAt(front.RectTransform, "front", 300, 300, log);
        // The three flags act differently. Without BlocksRaycasts the front button lets the
        // pointer through and the back one is clicked. Without Interactable it still takes the
        // pointer, so nothing is clicked although the pointer counts as over the interface. Alpha
        // 0 changes nothing: an invisible button is still clicked.
        var g = top.SceneObject.AddComponent<CanvasGroup>();
        if (group == TopGroup.NotBlocking) g.BlocksRaycasts = false;
        if (group == TopGroup.NotInteractable) g.Interactable = false;
        if (group == TopGroup.Transparent) g.Alpha = 0;

        f.Down(new Vector2(300, 300));
        // Checked while the finger is down, through both the input and the event system, since
        // scene code and interface code must agree on who owns the touch.
        Assert.Equal(overInterface, f.Engine.Input.PointerOverInterface);
        Assert.Equal(overInterface, f.Events.IsPointerOverInterface(0));
        f.Up();
        Assert.Equal(clicked == "" ? [] : new[] { clicked }, log);
    }

    [Fact]
    public void Touch_OutsideEveryElement_ReachesTheScene()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        UiFixture.ButtonAt(f.Canvas("c").RectTransform, "b", 300, 300, log);
        // The button is centred at (300, 300), so this point is far from it and no other element
        // exists to take the touch.
        f.Down(new Vector2(900, 600));
        Assert.False(f.Engine.Input.PointerOverInterface);
        Assert.False(f.Events.IsPointerOverInterface(0));
        f.Up();
        Assert.Empty(log);
    }

    [Fact]
    public void Click_NeedsDownAndUpOnTheSameTarget_AndTheLaterSiblingIsOnTop()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas("c");
        UiFixture.ButtonAt(canvas.RectTransform, "a", 200, 200, log);
        UiFixture.ButtonAt(canvas.RectTransform, "b", 500, 200, log);
        UiFixture.ButtonAt(canvas.RectTransform, "over-a", 220, 200, log); // overlaps a, drawn later

        f.Down(new Vector2(200, 200));
        // SetTouch takes y from the top, so 720 - 200 = 520 is canvas height 200, the middle of b.
        // The finger is moved without a release, and the step routes the move before Up.
        f.Engine.SimulatedInput.SetTouch(0, new Vector2(500, 720 - 200));
        f.Engine.Step(1f / 60f);
        f.Up(); // pressed on over-a, released on b
        f.Tap(new Vector2(500, 200));
        f.Tap(new Vector2(160, 200)); // only a is there
        f.Tap(new Vector2(230, 200));
        // The first drag leaves no entry at all, neither for the pressed button nor for the one
        // under the release; the three entries come from the three taps. At x 230 both a and
        // over-a lie under the finger and the later sibling wins.
        Assert.Equal(["b", "a", "over-a"], log);
    }

    [Fact]
    public void Click_OnAButtonDisabledByItsOwnFlag_DoesNothing_AndPressedLookTintsItsImage()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var b = UiFixture.ButtonAt(f.Canvas("c").RectTransform, "b", 300, 300, log);
        var image = b.GetComponent<Image>()!;
        f.Down(new Vector2(300, 300));
        // The pressed tint has to be there while the finger is still down, before any click is
        // logged.
        Assert.Equal(ColorBlock.Default.Pressed, image.Tint);
        f.Up();
        b.Interactable = false;
        f.Tap(new Vector2(300, 300));
        Assert.Equal(ColorBlock.Default.Disabled, image.Tint);
        // The single entry is from the first press; the tap after Interactable was cleared adds
        // none.
        Assert.Equal(["b"], log);
    }

    [Theory]
    [InlineData(false, new[] { true, false, false }, new[] { false, true, false })]
    [InlineData(true, new[] { true, false, false }, new[] { false, false, false })]
    public void ToggleGroup_KeepsOneOn_AndOnlyAllowsSwitchOffWhenAsked(bool allowSwitchOff, bool[] afterFirst, bool[] afterSecond)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("c");
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The toggles are centred at x 100, 250 and 400 and are 100 wide, so they do not
            // overlap and a tap at one of these centres hits a single toggle.
            var t = UiFixture.Box(canvas.RectTransform, "t" + i, 100 + 150 * i, 100, 100, 40).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            // A for loop has one variable for all its rounds, so a listener capturing i would
            // report 3 for every toggle; the copy keeps the number of its own round.
            int n = i;
            t.OnValueChanged.AddListener(v => changes.Add($"{n}:{v}"));
            toggles.Add(t);
        }
        f.Tap(new Vector2(100, 100));
        Assert.Equal(afterFirst, toggles.Select(t => t.IsOn));
        // Second tap: on the same toggle when switching off is allowed, else on the next one.
        f.Tap(new Vector2(allowSwitchOff ? 100 : 250, 100));
        Assert.Equal(afterSecond, toggles.Select(t => t.IsOn));
        // Without switch-off this taps the toggle that is already on, which must stay on and
        // report no change. With switch-off all are off by now, and the third one turns on.
        f.Tap(new Vector2(allowSwitchOff ? 400 : 250, 100)); // the one that is on (or a third one)
        Assert.Equal(allowSwitchOff ? 2 : 1, toggles.FindIndex(t => t.IsOn));
        // When one toggle replaces another, the old one reports False before the new one reports
        // True.
        Assert.Equal(allowSwitchOff ? ["0:True", "0:False", "2:True"] : ["0:True", "0:False", "1:True"], changes);
    }

    [Fact]
    public void Mask_HidesChildrenOutsideItsRectFromPointers()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas("c");
        var view = UiFixture.Box(canvas.RectTransform, "view", 300, 300, 100, 100);
        // The view's own image is taken out of pointer routing, so the outcome rests on the mask
        // and the two buttons.
        view.GetComponent<Image>()!.RaycastTarget = false;
        view.SceneObject.AddComponent<RectMask>();
        UiFixture.ButtonAt(view, "inside", 50, 50, log);
        // The view spans 250 to 350 on both axes, so a child at (50, 200) inside it is centred at
        // canvas (300, 450).
        UiFixture.ButtonAt(view, "outside", 50, 200, log); // at canvas y 450, above the mask
        f.Tap(new Vector2(300, 450));
        f.Tap(new Vector2(300, 300));
        Assert.Equal(["inside"], log);
    }

    [Fact]
    public void Instantiate_RebindsListenersInsideTheCopiedTree()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("c");
        var panel = UiFixture.Box(canvas.RectTransform, "panel", 300, 300, 200, 200);
        var counter = panel.SceneObject.AddComponent<ClickCounter>();
        var button = UiFixture.Box(panel, "button", 100, 100, 50, 50).SceneObject.AddComponent<Button>();
        // The listener's target sits on the panel, inside the tree that is copied next, so the
        // copy's button must call the copy's counter.
        button.OnClick.AddListener(counter.Count);

        var copy = f.Engine.Instantiate(panel.SceneObject, canvas.Transform);
        // Press goes to the button directly, because the copy and the first panel could cover each
        // other under a tap.
        copy.GetComponentInChildren<Button>()!.Press();
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
    }

    /// <summary>
    /// Counts on the component itself, so the two instances show which of them the listener
    /// reached.
    /// </summary>
    private sealed class ClickCounter : Behaviour
    {
        public int Clicks;
        public void Count() => Clicks++;
    }

    // A visitor resting a finger on a control: the interface routes it every frame and must make no garbage doing so.
    [Fact]
    public void FingerHeldStillOnAControl_RoutesWithoutGarbage()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas("c");
        UiFixture.ButtonAt(canvas.RectTransform, "held", 300, 300, log);
        f.Down(new Vector2(300, 300));
        // These frames are not measured: they let first-time work, such as compiling methods and
        // growing lists, finish before the count starts.
        f.Engine.Run(30, 1f / 60f);

        // Counts the bytes allocated by this thread alone, so other tests running in parallel do
        // not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Engine.Run(60, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes in 60 frames of a held finger");
        // Shows that the touch was really being routed during the measured frames, so that zero
        // bytes does not simply mean nothing happened.
        Assert.True(f.Events.IsPointerOverInterface(0));
        f.Up();
        Assert.Equal(["held"], log);
    }
}
