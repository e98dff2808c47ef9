/*
 * Checks the arithmetic of the interface's layout: rectangles from anchors, pivots and scale,
 * canvas scaling, stacked children, and text wrapping and sizing. Expected rectangles are given as
 * x, y of the lower-left corner, then width and height, with y up. Text tests use a fixed-width
 * font, so line breaks can be worked out by counting glyphs. Some tests call the layout code
 * directly and others read it through components, whose results must follow later changes to their
 * properties.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Engine.UI;

public sealed class LayoutTests
{
    // Parent: 400 × 200 centred on a 1280 × 720 canvas, so its rectangle is (440, 260)-(840, 460).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 450f, 270f, 380f, 180f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 50f, 20f, 450f, 430f, 50f, 20f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 30f, 30f, 810f, 260f, 30f, 30f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 5f, 0f, 40f, 440f, 265f, 400f, 40f)]
    public void Rect_FollowsAnchorsPivotAndOffsets(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("c");
        var parent = canvas.CreateElement("parent", 400, 200);
        var child = parent.CreateElement("child");
        // The size is the parent's size times the anchor span, plus SizeDelta; the pivot then
        // lands on the anchor point moved by AnchoredPosition. In the second case the anchors span
        // the whole parent, so -20 gives 380 × 180. In the third the top-left corner goes to (440
        // + 10, 460 - 10) = (450, 450), and a height of 20 puts the lower edge at 430.
        child.AnchorMin = new(aminX, aminY);
        child.AnchorMax = new(amaxX, amaxY);
        child.Pivot = new(px, py);
        child.AnchoredPosition = new(posX, posY);
        child.SizeDelta = new(sdX, sdY);
        Assert.Equal(new Rect(x, y, w, h), child.CanvasRect);
    }

    [Fact]
    public void Rect_ScaledParent_ScalesChildrenAroundItsPivot_AndScreenRectUsesCanvasScale()
    {
        using var f = new UiFixture();
        var canvas = f.Engine.CreateCanvas("c", 0, 640, 360, 0f); // 1280 × 720 screen: scale 2
        var parent = canvas.CreateElement("parent", 100, 100);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = parent.CreateElement("child", 10, 10);
        child.AnchoredPosition = new Vector2(10, 0);
        // The canvas is 640 × 360, so its centre is (320, 180), and the parent's 100 units doubled
        // reach 100 to each side of it.
        Assert.Equal(new Rect(220, 80, 200, 200), parent.CanvasRect);
        // The parent's scale doubles the child's offset as well as its size: the centre is at 320
        // + 10 × 2 = 340, and 10 units become 20.
        Assert.Equal(new Rect(330, 170, 20, 20), child.CanvasRect);
        // The canvas scale of 2 is applied on top of that, to position and size alike.
        Assert.Equal(new Rect(660, 340, 40, 40), child.ScreenRect);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    [InlineData(640, 720, 0.5f, 0.70710678f)]
    public void Scaler_InterpolatesWidthAndHeightInLogSpace(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new(1280, 720), MatchWidthOrHeight = match };
        // The scale is (w / 1280)^(1 - match) × (h / 720)^match. For 2560 × 720 at match 0.5 that
        // is the square root of 2, where a plain average of the ratios 2 and 1 would give 1.5.
        Assert.Equal(expected, scaler.ComputeScale(w, h), 4);
    }

    [Fact]
    public void VerticalLayout_StacksChildrenWithPaddingAndSpacing_AndFitsContent()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("c");
        // The height of 10 is too small on purpose of the check: fitting must replace it with the
        // content's height, 64.
        var list = canvas.CreateElement("list", 300, 10);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 4;
        group.FitHeightToContent = true;
        var a = list.CreateElement("a", 50, 20);
        var b = list.CreateElement("b", 50, 30);
        // The layout is applied directly, without a frame, and must come before the reads below
        // because it changes the list's own height too.
        f.Events.ApplyLayout();
        Assert.Equal(5 + 20 + 4 + 30 + 5, list.Rect.Height);
        var top = list.CanvasRect.YMax;
        // Children are stretched to the inner width, 300 - 10 - 10 = 280, while keeping their
        // heights. The first one's lower edge is 5 + 20 = 25 below the top, the second's 5 + 20 +
        // 4 + 30 = 59.
        Assert.Equal(new Rect(list.CanvasRect.X + 10, top - 25, 280, 20), a.CanvasRect);
        Assert.Equal(new Rect(list.CanvasRect.X + 10, top - 59, 280, 30), b.CanvasRect);
    }

    [Fact]
    public void BestFit_PicksTheLargestSizeThatFits()
    {
        var font = UiFont.Fixed(0.5f);
        var runs = StyledText.Parse("a few words that <b>must</b> wrap");
        int size = TextLayout.BestFitSize(runs, font, 8, 60, 200, 60, wrap: true);
        // Neither limit, 8 or 60, may be the answer; at the upper limit the size + 1 check below
        // would prove nothing about the search.
        Assert.InRange(size, 9, 59);
        var fits = TextLayout.Layout(runs, font, size, 200, 60, TextAnchor.UpperLeft, true);
        var tooBig = TextLayout.Layout(runs, font, size + 1, 200, 60, TextAnchor.UpperLeft, true);
        // The hundredth of a pixel allows for float rounding in the summed widths and heights.
        Assert.True(fits.Height <= 60.01f && fits.Width <= 200.01f);
        Assert.True(tooBig.Height > 60.01f || tooBig.Width > 200.01f);
    }

    [Fact]
    public void TextLayout_WrapsAtSpaces_AndKeepsStyledRuns()
    {
        var font = UiFont.Fixed(0.5f); // 5 px per glyph at size 10
        // The visible text has 8 glyphs, 40 px, and the width allows 7. It breaks at the last
        // space that fits, so "ef" starts the second line at x 0, 12 px down, and the tags take no
        // width.
        var r = TextLayout.Layout(StyledText.Parse("ab <color=#FF0000>cd</color> ef"), font, 10, 35, 100, TextAnchor.UpperLeft, true);
        Assert.Equal(2, r.LineCount);
        Assert.Contains(r.Runs, run => run.Text == "cd" && run.Color == new Color32(255, 0, 0) && run.Y == 0);
        Assert.Contains(r.Runs, run => run.Text == "ef" && run.X == 0 && run.Y == 12);
    }

    // A text keeps its last layout between frames; every input it depends on must bring a new one.
    [Theory]
    [InlineData("value")]
    [InlineData("equal value, new string")]
    [InlineData("size")]
    [InlineData("alignment")]
    [InlineData("wrap")]
    [InlineData("line spacing")]
    [InlineData("rich text")]
    [InlineData("font")]
    [InlineData("width")]
    [InlineData("best fit")]
    public void Text_LaysOutAgainWhenAnythingItDependsOnChanges(string change)
    {
        using var f = new UiFixture();
        var rt = f.Canvas("c").CreateElement("label", 120, 80);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = UiFont.Fixed(0.5f);
        text.Value = "some <b>styled</b> words to wrap";
        var before = text.Layout();
        float preferredBefore = text.PreferredHeight;
        // With nothing changed the very same object must come back; without this check the NotSame
        // at the end would pass even if nothing were kept.
        Assert.Same(before, text.Layout());

        // A case name missing from this switch changes nothing, so the old layout would be
        // returned and the NotSame check would fail.
        switch (change)
        {
            case "value": text.Value = "other words"; break;
            case "equal value, new string": text.Value = new string(text.Value.AsSpan()); break;
            case "size": text.FontSize = 20; break;
            case "alignment": text.Alignment = TextAnchor.LowerRight; break;
            case "wrap": text.Wrap = false; break;
            case "line spacing": text.LineSpacing = 2f; break;
            case "rich text": text.SupportRichText = false; break;
            case "font": text.Font = UiFont.Fixed(0.7f); break;
            case "width": rt.SizeDelta = new Vector2(60, 80); break;
            case "best fit": text.ResizeTextForBestFit = true; break;
        }

        var size = rt.Rect.Size;
        // The expected layout is made anew from the text's current properties, so it shows what a
        // stale kept layout would have missed.
        var fresh = TextLayout.Layout(text.Runs, text.EffectiveFont, text.ResolvedFontSize, size.X, size.Y, text.Alignment, text.Wrap, text.LineSpacing);
        var now = text.Layout();
        Assert.Equal(fresh.Runs.ToArray(), now.Runs.ToArray());
        Assert.Equal((fresh.LineCount, fresh.Width, fresh.Height, fresh.Size), (now.LineCount, now.Width, now.Height, now.Size));
        // The preferred height uses FontSize where the layout above uses ResolvedFontSize, so
        // shrinking or growing a text to fit does not alter the height it asks for.
        var preferred = TextLayout.Layout(text.Runs, text.EffectiveFont, text.FontSize, size.X, size.Y, text.Alignment, text.Wrap, text.LineSpacing).Height;
        Assert.Equal(preferred, text.PreferredHeight);
        // An equal text in a new string must keep its height, but whether the layout object is
        // reused is left open; the same goes for best fit, where the contents alone are compared.
        if (change == "equal value, new string") Assert.Equal(preferredBefore, text.PreferredHeight);
        else if (change != "best fit") Assert.NotSame(before, now);
    }
}
