/*
 * Checks the shorthand calls that set up a RectTransform, Place, Fill and CreateLabel, by
 * comparing the canvas rectangles they lead to. Positions have y up, and each expected rectangle
 * starts at its lower-left corner.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Engine.UI;

public sealed class RectLayoutTests
{
    // On a pixel-exact 1280 × 720 canvas: a 200 × 100 rectangle pinned by its own anchor point, then moved 10 right and 20 up
    // (offsets are y up wherever the anchor is, so a top-anchored one moves past the top edge).
    [Theory]
    [InlineData(Anchor.TopLeft, 10f, 640f)]
    [InlineData(Anchor.TopCenter, 550f, 640f)]
    [InlineData(Anchor.TopRight, 1090f, 640f)]
    [InlineData(Anchor.MiddleLeft, 10f, 330f)]
    [InlineData(Anchor.Center, 550f, 330f)]
    [InlineData(Anchor.MiddleRight, 1090f, 330f)]
    [InlineData(Anchor.BottomLeft, 10f, 20f)]
    [InlineData(Anchor.BottomCenter, 550f, 20f)]
    [InlineData(Anchor.BottomRight, 1090f, 20f)]
    public void Place_PinsTheRectanglesOwnPointToTheParentsSamePoint(Anchor anchor, float x, float y)
    {
        using var f = new UiFixture();
        // For TopLeft the rectangle's top-left corner starts at (0, 720) and moves to (10, 740),
        // so its lower edge is at 740 - 100 = 640. For Center the lower-left corner is (640 - 100
        // + 10, 360 - 50 + 20) = (550, 330).
        var rect = f.Canvas("c").CreateElement("r").Place(anchor, new Vector2(200, 100), new Vector2(10, 20));
        Assert.Equal(new Rect(x, y, 200, 100), rect.CanvasRect);
    }

    [Fact]
    public void Place_WithAnotherPivot_AndFill_WithAnInset()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("c");
        // Centred on the canvas's top edge: hangs half above it.
        var hanging = canvas.CreateElement("hanging").Place(Anchor.TopCenter, new Vector2(200, 100), Vector2.Zero, Anchor.Center);
        Assert.Equal(new Rect(540, 670, 200, 100), hanging.CanvasRect);

        var panel = canvas.CreateElement("panel").Place(Anchor.BottomLeft, new Vector2(400, 300), new Vector2(20, 20));
        // The insets are left, right, top, bottom: the width is 400 - 24 = 376, the height 300 -
        // 56 - 12 = 232, and the corner moves from (20, 20) to (32, 32).
        var inner = panel.CreateElement("inner").Fill(new RectOffset(12, 12, 56, 12));
        Assert.Equal(new Rect(32, 32, 376, 232), inner.CanvasRect);
        Assert.Equal(panel.CanvasRect, panel.CreateElement("whole").Fill().CanvasRect);
    }

    [Fact]
    public void CreateLabel_FillsItsParent_WithTheTextAsGiven()
    {
        using var f = new UiFixture();
        var button = f.Canvas("c").CreateElement("button").Place(Anchor.BottomCenter, new Vector2(220, 84), new Vector2(0, 36));

        var plain = button.CreateLabel("Label", "Scan", 34, Color.White);
        var bold = button.CreateLabel("Header", "Pop-up", 22, Color.Black, TextAnchor.MiddleLeft, bold: true);

        Assert.Equal(button.CanvasRect, plain.RectTransform.CanvasRect);
        Assert.Equal(("Label", "Scan", 34, TextAnchor.MiddleCenter), (plain.SceneObject.Name, plain.Value, plain.FontSize, plain.Alignment));
        // Bold is done by wrapping the text in tags, so Value differs from the text passed in.
        Assert.Equal(("<b>Pop-up</b>", TextAnchor.MiddleLeft, Color.Black), (bold.Value, bold.Alignment, bold.Color));
        Assert.Same(button.Transform, plain.Transform.Parent);
    }
}
