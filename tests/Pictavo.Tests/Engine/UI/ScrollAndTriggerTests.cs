/*
 * Checks behaviour that plays out over several frames: scrolling by position, wheel and drag, 2D
 * trigger events, and buttons of the immediate interface. Input is set first and takes effect when
 * the engine steps, so a test reads its results after a step or a run. MakeScroll gives the scroll
 * tests one geometry, a 200-high view on 600-high content, which leaves 400 px to scroll. The two
 * private components record what the engine calls on them, for the tests to read.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;
using Pictavo.Engine.UI.Immediate;

namespace Pictavo.Tests.Engine.UI;

public sealed class ScrollAndTriggerTests
{
    // A 200-tall viewport centred at (300, 300) with a 600-tall content pinned to its top.
    private static ScrollRect MakeScroll(UiFixture f, MovementType movement)
    {
        var canvas = f.Canvas("c");
        var view = UiFixture.Box(canvas.RectTransform, "view", 300, 300, 200, 200);
        view.SceneObject.AddComponent<RectMask>();
        var content = view.CreateElement("content", 0, 600);
        // Anchors along the view's top edge with a size delta of 0 make the content as wide as the
        // view, and the pivot at its top makes it hang down from there.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.MovementType = movement;
        return scroll;
    }

    [Fact]
    public void NormalizedPosition_IsOneAtTheTopAndZeroAtTheBottom()
    {
        using var f = new UiFixture();
        var scroll = MakeScroll(f, MovementType.Clamped);
        var view = scroll.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(view.YMin, scroll.Content!.CanvasRect.YMin, 3);
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
        // Half of the 400 px range has been scrolled, so the content's top is 200 above the
        // view's.
        Assert.Equal(view.YMax + 200, scroll.Content.CanvasRect.YMax, 3);
    }

    [Fact]
    public void Wheel_OverTheView_ScrollsDown_AndClampedStopsAtTheEnd()
    {
        using var f = new UiFixture();
        var scroll = MakeScroll(f, MovementType.Clamped);
        f.Engine.SimulatedInput.MousePosition = new Vector2(300, 720 - 300);
        f.Engine.SimulatedInput.Scroll(-2);
        f.Engine.Step(1f / 60f);
        // Two wheel units move the content 60 px out of 400, which is 30 px a unit and leaves the
        // position at 0.85.
        Assert.Equal(1f - 60f / 400f, scroll.VerticalNormalizedPosition, 3);
        // At the same rate this would be 3000 px where 340 are left, so the position must stop at
        // exactly 0.
        f.Engine.SimulatedInput.Scroll(-100);
        f.Engine.Step(1f / 60f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        f.Engine.SimulatedInput.MousePosition = new Vector2(900, 100); // off the view: the wheel goes elsewhere
        f.Engine.SimulatedInput.Scroll(5);
        f.Engine.Step(1f / 60f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Fling_KeepsMovingAfterRelease_AndTheInertiaDecays()
    {
        using var f = new UiFixture();
        var scroll = MakeScroll(f, MovementType.Elastic);
        // Drag upwards (content follows, showing lower rows) 20 px per frame, then let go.
        for (int i = 0; i <= 5; i++) f.Down(new Vector2(300, 250 + 20 * i));
        Assert.True(scroll.IsDragging);
        f.Up();
        float atRelease = scroll.VerticalNormalizedPosition;
        float speed0 = scroll.Velocity.Y;
        f.Engine.Run(10);
        float speed1 = scroll.Velocity.Y;
        // A positive Y speed is upward, the direction of the drag; the normalized position falls
        // as the content rises.
        Assert.True(speed0 > 0 && speed1 > 0 && speed1 < speed0);
        Assert.True(scroll.VerticalNormalizedPosition < atRelease);
        f.Engine.Run(600);
        // The speed must end at exactly zero, not just become very small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Elastic_PulledPastTheTop_SpringsBack()
    {
        using var f = new UiFixture();
        var scroll = MakeScroll(f, MovementType.Elastic);
        for (int i = 0; i <= 5; i++) f.Down(new Vector2(300, 350 - 20 * i)); // drag down: past the top
        // 1.05 means more than 20 px past the top, out of the 100 px the finger moved.
        Assert.True(scroll.VerticalNormalizedPosition > 1.05f);
        f.Up();
        f.Engine.Run(120);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Trigger2D_ReportsOneBeginPerEntryAndAnEndOnExit()
    {
        using var f = new UiFixture();
        var zone = f.Engine.CreateObject("zone");
        zone.AddComponent<CircleCollider2D>().Radius = 1;
        var mover = f.Engine.CreateObject("mover");
        mover.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var events = mover.AddComponent<TriggerLog>();
        var zoneEvents = zone.AddComponent<TriggerLog>();
        mover.Transform.Position = new Vector3(5, 0, 0);
        // The circle reaches 1 and the box half a unit, so they overlap while the mover is nearer
        // than 1.5. Entries happen at 1.2 and 0.2 and an exit at the first 3; the steps to 0.5, 0
        // and the second 3 must report nothing.
        foreach (float x in new[] { 5f, 1.2f, 0.5f, 0f, 3f, 3f, 0.2f })
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            f.Engine.Step(1f / 60f);
        }
        // Destroying the zone during an overlap gives the mover its exit event but not the
        // destroyed zone, which is why the second list ends with an enter.
        f.Engine.Destroy(zone);
        f.Engine.Run(2);
        Assert.Equal(["enter zone", "exit zone", "enter zone", "exit zone"], events.Events);
        Assert.Equal(["enter mover", "exit mover", "enter mover"], zoneEvents.Events);
    }

    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Events = [];
        protected override void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);
        protected override void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
    }

    [Fact]
    public void ImmediateButton_PressedAndReleasedAcrossFrames_ClicksOnce_AndPassesRepeat()
    {
        using var f = new UiFixture();
        var panel = f.Engine.CreateObject("panel").AddComponent<GuiPanel>();
        f.Engine.Step(1f / 60f);
        // Interface y points down: the button at (10, 10) is near the top-left.
        f.Down(new Vector2(30, 720 - 20));
        f.Engine.Step(1f / 60f);
        Assert.Equal(0, panel.Clicks);
        f.Up();
        // OnGui runs several times a frame, and the button may report the click in one of those
        // passes alone.
        Assert.Equal(1, panel.Clicks);
        Assert.Equal("typed", panel.Field);
        f.Tap(new Vector2(30, 720 - 200)); // elsewhere
        Assert.Equal(1, panel.Clicks);
        Assert.True(panel.PassesLastFrame >= 2);
        var gui = f.Engine.GetOrAddModule<ImmediateInterface>();
        Assert.Contains(gui.Context.DrawCommands, c => c.Text == "clicks 1");
    }

    private sealed class GuiPanel : Behaviour
    {
        public int Clicks;
        public string Field = "";
        public int PassesLastFrame;
        private long _frame = -1;
        private int _passes;

        protected override void OnGui()
        {
            // The first pass of a new frame stores the finished frame's count and starts again, so
            // PassesLastFrame never holds a partial count. Starting _frame at -1 makes the first
            // call count as a new frame.
            if (Time.FrameCount != _frame) { PassesLastFrame = _passes; _passes = 0; _frame = Time.FrameCount; }
            _passes++;
            if (Gui.Button(new Rect(10, 10, 100, 30), "press")) { Clicks++; Field = "typed"; }
            GuiLayout.BeginArea(new Rect(10, 60, 300, 200));
            GuiLayout.BoldLabel("clicks " + Clicks);
            GuiLayout.BeginHorizontal();
            // The field's return value is stored back in every pass, so "typed", set by the button
            // just above, must come through unchanged.
            Field = GuiLayout.TextField(Field);
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }
    }
}
