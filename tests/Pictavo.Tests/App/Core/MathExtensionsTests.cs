/*
 * Checks that Mod wraps negative values into 0 to m - 1, where the % operator would give -1 for -1
 * % 5.
 */
using Pictavo.App.Core;

namespace Pictavo.Tests.App.Core;

public sealed class MathExtensionsTests
{
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(-5, 5, 0)]
    [InlineData(-6, 5, 4)]
    [InlineData(7, 5, 2)]
    [InlineData(0, 3, 0)]
    public void Mod_IsTheNonNegativeRemainder(int x, int m, int expected) => Assert.Equal(expected, MathExtensions.Mod(x, m));
}
