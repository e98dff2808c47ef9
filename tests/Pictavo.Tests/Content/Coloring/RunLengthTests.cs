using Pictavo.Content.Coloring;
using Pictavo.Engine;

namespace Pictavo.Tests.Content.Coloring;

/// <summary>The run codings of the characters' cache entry: what they read back, and what they refuse.</summary>
public sealed class RunLengthTests
{
    private static readonly Color32 Texel = new(12, 200, 0x3A, 255);

    public static TheoryData<string> Patterns => ["", "0", "x", "000", "xxx", "0x0x0x", "x0x0x0", "00xx00", "xx0000xxx0"];

    private static Color32[] Pixels(string pattern) => [.. pattern.Select((c, i) => c == '0' ? Color32.Clear : new Color32((byte)i, Texel.G, Texel.B, Texel.A))];

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Templates_ReadBackAsWritten_OverAnyOldPixels(string pattern)
    {
        var pixels = Pixels(pattern);
        var into = Enumerable.Repeat(Texel, pixels.Length).ToArray();
        ZeroRuns.Decode(ZeroRuns.Encode(pixels), into, "t");
        Assert.Equal(pixels, into);
    }

    [Fact]
    public void LongRuns_AndEveryPartId_ReadBackAsWritten()
    {
        // Runs past one and two 7-bit groups, the paper's -1 and the largest ids.
        var ids = new sbyte[70_000];
        ids.AsSpan(0, 130).Fill(-1);
        ids.AsSpan(130, 20_000).Fill(sbyte.MaxValue);
        ids.AsSpan(20_130, 1).Fill(sbyte.MinValue);
        ids.AsSpan(20_131).Fill(3);
        var runs = RegionRuns.Encode(ids);
        Assert.Equal(ids.Length, RegionRuns.Count(runs));
        Assert.Equal(ids, RegionRuns.Decode(runs, ids.Length));

        var pixels = new Color32[70_000];
        pixels.AsSpan(300, 16_500).Fill(Texel);
        var back = new Color32[pixels.Length];
        ZeroRuns.Decode(ZeroRuns.Encode(pixels), back, "t");
        Assert.Equal(pixels, back);
    }

    [Theory]
    [InlineData(new byte[] { 3, 0x85 })]             // a number cut short
    [InlineData(new byte[] { 3, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })] // larger than an int
    [InlineData(new byte[] { 3, 5 })]                // too few ids
    [InlineData(new byte[] { 3, 5, 1, 6 })]          // too many
    public void DamagedRegionRuns_AreRefused(byte[] runs) =>
        Assert.Throws<InvalidDataException>(() => RegionRuns.Decode(runs, 10));

    [Theory]
    [InlineData(new byte[] { 2, 1, 1, 2, 3 })]      // a texel cut short
    [InlineData(new byte[] { 11, 0 })]              // past the end
    [InlineData(new byte[] { 4, 0, 0, 1, 1, 1, 1, 1 })] // too few pixels
    [InlineData(new byte[] { 0x80 })]
    public void DamagedTemplates_AreRefused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => ZeroRuns.Decode(bytes, new Color32[10], "t"));
}
