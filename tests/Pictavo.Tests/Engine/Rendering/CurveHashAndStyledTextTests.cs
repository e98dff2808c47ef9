/*
 * Pins the results of animation curves, name hashes and the styled text parser to fixed values.
 * The tests need no engine host: they call the code directly with inline rows or table data and
 * compare what comes back. The Styled table serves both StyledText.Parse and Strip, so the two
 * must agree on what counts as a tag.
 */
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class CurveHashAndStyledTextTests
{
    /// <summary>
    /// Easing follows 3t² - 2t³ times the end value: at 0.25 that is 0.15625 * 2 = 0.3125. Times
    /// before the first key or after the last one hold that key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.3125f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(1f, 2f, 2f)]
    [InlineData(3f, 2f, 2f)]
    public void LinearAndEaseInOut_EvaluateAndClampOutsideTheKeys(float time, float linear, float eased)
    {
        Assert.Equal(linear, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(time), 5);
        Assert.Equal(eased, AnimationCurve.EaseInOut(0, 0, 1, 2).Evaluate(time), 5);
    }

    [Fact]
    public void Evaluate_UsesTheTangentsOfTheSegmentsKeys()
    {
        // Value 0 at both ends, leaving with slope 4 and arriving with slope -4: each tangent adds 1 at the middle.
        var curve = new AnimationCurve(new Keyframe(2, 0, 0, 4), new Keyframe(4, 0, -4, 0));
        // The key is added last but lies earliest, so it must be sorted to the front.
        curve.AddKey(1, 7);

        Assert.Equal([1f, 2f, 4f], curve.Keys.Select(k => k.Time));
        Assert.Equal(4f, curve.LastKeyTime);
        // The segment is 2 long and a tangent weighs one eighth at its middle, so each end adds 4
        // * 2 / 8 = 1.
        Assert.Equal(2f, curve.Evaluate(3), 5);
        Assert.Equal(7f, curve.Evaluate(0.5f));
        // A second key at an existing time is refused with -1, and a curve without keys evaluates
        // to 0.
        Assert.Equal(-1, curve.AddKey(2, 99));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }

    /// <summary>
    /// The hashes are 32-bit values read as signed integers, hence the negative ones. The é takes
    /// two bytes in UTF-8, so that row fails if characters are hashed instead of bytes.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("_MainTex", 581707668)]
    [InlineData("Speed", 174817312)]
    [InlineData("café", -1473556407)]
    public void NameHash_IsFixedFnv1aOverUtf8(string name, int expected) => Assert.Equal(expected, NameHash.Of(name));

    private static readonly Color32 Red = new(255, 0, 0);

    /// <summary>
    /// A run holds its text, whether it is bold, and its colour or null. Closing an inner tag
    /// returns to the outer style, and neighbouring text of equal style joins into one run, as in
    /// "xy". Eight hex digits include alpha: 80 becomes 128.
    /// </summary>
    public static TheoryData<string, TextRun[]> Styled => new()
    {
        { "plain", [new("plain", false, null)] },
        { "a <b>bold</b> word", [new("a ", false, null), new("bold", true, null), new(" word", false, null)] },
        { "<color=#FF0000>red <b>and bold</b></color>!", [new("red ", false, Red), new("and bold", true, Red), new("!", false, null)] },
        { "<color=#00FF0080>a<color=#ff0000>b</color>c</color>", [new("a", false, new Color32(0, 255, 0, 128)), new("b", false, Red), new("c", false, new Color32(0, 255, 0, 128))] },
        { "<b>open to the end", [new("open to the end", true, null)] },
        { "1 < 2 and </b> <i>x</i> <color=red>y</color> <color=#12345>z", [new("1 < 2 and </b> <i>x</i> <color=red>y</color> <color=#12345>z", false, null)] },
        { "<b><b>x</b>y</b>z", [new("xy", true, null), new("z", false, null)] },
        { "<b></b>", [] },
        { "a <b", [new("a <b", false, null)] },
    };

    [Theory]
    [MemberData(nameof(Styled))]
    public void Parse_SplitsRuns_AndKeepsUnknownTagsAsText(string text, TextRun[] expected)
    {
        Assert.Equal(expected, StyledText.Parse(text));
        Assert.Equal(string.Concat(expected.Select(r => r.Text)), StyledText.Strip(text));
    }
}
