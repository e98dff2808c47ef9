namespace Pictavo.Collector.Dashboard;

/// <summary>Welch's two-sample t-test from each group's size, mean and sample variance.</summary>
public sealed record WelchTest(double Difference, double StandardError, double DegreesOfFreedom, double T, double P, double Low, double High)
{
    /// <summary>Group A minus group B; null when a group has fewer than two values or neither varies.</summary>
    public static WelchTest? Of(long nA, double meanA, double varA, long nB, double meanB, double varB, double confidence = 0.95)
    {
        if (nA < 2 || nB < 2) return null;
        double a = varA / nA, b = varB / nB;
        double se = Math.Sqrt(a + b);
        if (!(se > 0)) return null;
        double df = (a + b) * (a + b) / (a * a / (nA - 1) + b * b / (nB - 1));
        double diff = meanA - meanB;
        double t = diff / se;
        double q = StudentT.TwoSidedQuantile(1 - confidence, df);
        return new WelchTest(diff, se, df, t, StudentT.TwoSidedP(t, df), diff - q * se, diff + q * se);
    }

    public bool IntervalExcludesZero => Low > 0 || High < 0;
}

/// <summary>The Student t distribution through the regularised incomplete beta function.</summary>
public static class StudentT
{
    /// <summary>P(|T| ≥ |t|) for <paramref name="df"/> degrees of freedom.</summary>
    public static double TwoSidedP(double t, double df)
    {
        if (double.IsNaN(t)) return double.NaN;
        if (double.IsInfinity(t)) return 0;
        return IncompleteBeta(df / 2, 0.5, df / (df + t * t));
    }

    /// <summary>The q with P(|T| ≥ q) = alpha, by bisection (TwoSidedP falls as q grows).</summary>
    public static double TwoSidedQuantile(double alpha, double df)
    {
        double lo = 0, hi = 1;
        while (TwoSidedP(hi, df) > alpha) hi *= 2;
        for (int i = 0; i < 200 && hi - lo > 1e-12 * hi; i++)
        {
            double mid = (lo + hi) / 2;
            if (TwoSidedP(mid, df) > alpha) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2;
    }

    /// <summary>I_x(a, b), by the continued fraction on the side where it converges fast.</summary>
    public static double IncompleteBeta(double a, double b, double x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        double front = Math.Exp(LogGamma(a + b) - LogGamma(a) - LogGamma(b) + a * Math.Log(x) + b * Math.Log(1 - x));
        return x < (a + 1) / (a + b + 2)
            ? front * ContinuedFraction(a, b, x) / a
            : 1 - front * ContinuedFraction(b, a, 1 - x) / b;
    }

    private static double ContinuedFraction(double a, double b, double x)
    {
        const double tiny = 1e-300;
        double c = 1, d = 1 - (a + b) * x / (a + 1);
        if (Math.Abs(d) < tiny) d = tiny;
        d = 1 / d;
        double h = d;
        for (int m = 1; m <= 1000; m++)
        {
            double m2 = 2 * m;
            double num = m * (b - m) * x / ((a + m2 - 1) * (a + m2));
            d = 1 + num * d; if (Math.Abs(d) < tiny) d = tiny;
            c = 1 + num / c; if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            h *= d * c;
            num = -(a + m) * (a + b + m) * x / ((a + m2) * (a + m2 + 1));
            d = 1 + num * d; if (Math.Abs(d) < tiny) d = tiny;
            c = 1 + num / c; if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            double step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < 1e-15) break;
        }
        return h;
    }

    /// <summary>ln Γ(x) for x > 0 (Lanczos, g = 7).</summary>
    public static double LogGamma(double x)
    {
        ReadOnlySpan<double> g =
        [
            0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
            12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7,
        ];
        if (x < 0.5) return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * x))) - LogGamma(1 - x);
        x -= 1;
        double sum = g[0];
        for (int i = 1; i < g.Length; i++) sum += g[i] / (x + i);
        double t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }
}
