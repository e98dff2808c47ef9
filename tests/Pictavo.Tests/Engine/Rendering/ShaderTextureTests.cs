/*
 * Checks how a shader texture sizes its passes and when its version number moves. SetPasses takes
 * the pass sources and optional divisors; each divisor shrinks only its own pass, while the
 * texture keeps its full size. The version changes only when the passes really change, so a reader
 * can compare versions to notice new ones.
 */
using Pictavo.Engine.Backend;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class ShaderTextureTests
{
    private static readonly string[] TwoPasses = ["first", "second"];

    [Fact]
    public void SmallerPasses_RoundTheirSizeUp_AndTheSameArraysChangeNothing()
    {
        var texture = new ShaderTexture(1281, 721, "only");
        Assert.Equal((1281, 721), texture.PassSize(0));

        int[] divisors = [2, 1];
        texture.SetPasses(TwoPasses, divisors);
        int version = texture.Version;
        texture.SetPasses(TwoPasses, divisors);

        // Halves round up: 640.5 becomes 641 and 360.5 becomes 361. Further down, a third of 1281
        // is exactly 427, and 721 / 3 = 240.33 becomes 241.
        Assert.Equal((641, 361), texture.PassSize(0));
        Assert.Equal((1281, 721), texture.PassSize(1));
        Assert.Equal(version, texture.Version);
        // Leaving the divisors out puts the passes back to full size, and that counts as a change
        // although the sources are the same.
        texture.SetPasses(TwoPasses);
        Assert.Equal((1281, 721), texture.PassSize(0));
        Assert.NotEqual(version, texture.Version);
        texture.SetPasses(TwoPasses, [1, 3]);
        Assert.Equal((427, 241), texture.PassSize(1));
        Assert.Equal((1281, 721), (texture.Width, texture.Height));
    }

    [Theory]
    [InlineData(new[] { 1, -2 })]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 17, 1 })]
    public void DivisorsOutsideOneToSixteen_AreRefused_AndChangeNothing(int[] divisors)
    {
        var texture = new ShaderTexture(64, 32, "only");
        int version = texture.Version;

        // ThrowsAny also accepts subclasses of ArgumentException. One bad divisor refuses the
        // whole call, so the old pass, the empty divisor list and the version must remain.
        Assert.ThrowsAny<ArgumentException>(() => texture.SetPasses(TwoPasses, divisors));

        Assert.Equal(["only"], texture.Passes);
        Assert.Empty(texture.PassDivisors);
        Assert.Equal(version, texture.Version);
    }
}
