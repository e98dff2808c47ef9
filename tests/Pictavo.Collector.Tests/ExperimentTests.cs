/*
 * Checks the statistics behind the experiment page: WelchTest.Of takes count, mean and variance of
 * two groups and gives a test result or null, and DashboardView.Verdict turns either into a
 * sentence. The numbers go in directly, so neither a store nor a server is needed. Group A is the
 * players who see scores, and the order of the groups decides the sign of the result.
 */
using Pictavo.Collector.Dashboard;

namespace Pictavo.Collector.Tests;

public sealed class ExperimentTests
{
    // Expected values computed apart from this code: the t density integrated by Simpson's rule (200,000 steps) and
    // its quantile by bisection, in a separate script.
    [Theory]
    // shown {12,15,11,18,14,16,13,17}, hidden {10,12,9,14,11,13,8}
    [InlineData(8, 14.5, 6.0, 7, 11.0, 4.666666666666667, 3.5, 12.995717344753746, 2.9405881764588204, 0.011480967367093808, 0.9285608360868185, 6.0714391639131815)]
    // shown {10,12,9,14,11,13,8,12}, hidden as above
    [InlineData(8, 11.125, 4.125, 7, 11.0, 4.666666666666667, 0.125, 12.474310350790228, 0.11496024978590211, 0.9103064395777218, -2.2341414522077168, 2.4841414522077168)]
    public void Welch_MatchesIndependentlyComputedValues(long nA, double meanA, double varA, long nB, double meanB, double varB,
        double diff, double df, double t, double p, double low, double high)
    {
        // Variances are sample variances: 42 / 7 = 6 for the first shown group. T is then 3.5 /
        // sqrt(6/8 + 4.667/7) = 2.94.
        var test = WelchTest.Of(nA, meanA, varA, nB, meanB, varB)!;
        Assert.Equal(diff, test.Difference, 9);
        Assert.Equal(df, test.DegreesOfFreedom, 9);
        Assert.Equal(t, test.T, 9);
        // P and the interval depend on the t distribution, which is computed numerically, so they
        // are compared to 6 decimals rather than 9.
        Assert.Equal(p, test.P, 6);
        Assert.Equal(low, test.Low, 6);
        Assert.Equal(high, test.High, 6);
    }

    /// <summary>
    /// The first row has a single player in group A, which leaves its variance undefined; in the
    /// second both variances are 0, so the standard error to divide by would be 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5.0, 0.0, 10, 5.0, 1.0)]
    [InlineData(5, 5.0, 0.0, 5, 7.0, 0.0)]
    public void TooFewPlayersOrNoSpread_GivesNoTest(long nA, double meanA, double varA, long nB, double meanB, double varB)
    {
        Assert.Null(WelchTest.Of(nA, meanA, varA, nB, meanB, varB));
        Assert.Contains("no difference shown yet", DashboardView.Verdict(null));
    }

    [Fact]
    public void Verdict_SaysNoDifference_UntilTheIntervalExcludesZero()
    {
        Assert.Equal("no difference shown yet", DashboardView.Verdict(WelchTest.Of(8, 11.125, 4.125, 7, 11.0, 4.666666666666667)));
        Assert.Equal("players who see scores score higher", DashboardView.Verdict(WelchTest.Of(8, 14.5, 6.0, 7, 11.0, 4.666666666666667)));
        // The same groups swapped: the interval becomes -6.07 to -0.93, wholly below zero.
        Assert.Equal("players who see scores score lower", DashboardView.Verdict(WelchTest.Of(7, 11.0, 4.666666666666667, 8, 14.5, 6.0)));
    }
}
