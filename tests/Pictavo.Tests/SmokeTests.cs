/*
 * Runs Program.Main with no arguments and expects exit code 0.
 */
namespace Pictavo.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void Program_WithNoOptions_ReturnsZero() => Assert.Equal(0, Program.Main([]));
}
