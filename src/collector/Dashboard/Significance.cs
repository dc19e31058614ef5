namespace Brimble.Collector.Dashboard;

/// <summary>
/// Whether the groups of an A/B test pass levels at different rates: Pearson's chi-square test of
/// passes and failures across the groups, as a p-value (the chance of differences at least this
/// large if the groups were alike). Null when there is nothing to compare.
/// </summary>
public static class Significance
{
    public static double? PValue(IReadOnlyList<(long Passes, long Failures)> groups)
    {
        var used = groups.Where(g => g.Passes + g.Failures > 0).ToList();
        if (used.Count < 2) return null;
        double passes = used.Sum(g => (double)g.Passes), failures = used.Sum(g => (double)g.Failures), total = passes + failures;
        if (passes == 0 || failures == 0) return 1;
        double chi = 0;
        foreach (var (p, f) in used)
        {
            double n = p + f;
            double ep = n * passes / total, ef = n * failures / total;
            chi += (p - ep) * (p - ep) / ep + (f - ef) * (f - ef) / ef;
        }
        double value = UpperGamma((used.Count - 1) / 2.0, chi / 2);
        return double.IsFinite(value) ? Math.Round(value, 4) : null;
    }

    /// <summary>The regularized upper incomplete gamma function Q(a, x): series below a + 1, continued fraction above.</summary>
    private static double UpperGamma(double a, double x)
    {
        if (x <= 0) return 1;
        double lnPrefix = a * Math.Log(x) - x - LogGamma(a);
        if (x < a + 1)
        {
            double sum = 1 / a, term = sum;
            for (int n = 1; n < 500 && Math.Abs(term) > Math.Abs(sum) * 1e-15; n++)
            {
                term *= x / (a + n);
                sum += term;
            }
            return Math.Clamp(1 - sum * Math.Exp(lnPrefix), 0, 1);
        }
        double b = x + 1 - a, c = 1e300, d = 1 / b, h = d;
        for (int i = 1; i < 500; i++)
        {
            double an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < 1e-300) d = 1e-300;
            c = b + an / c;
            if (Math.Abs(c) < 1e-300) c = 1e-300;
            d = 1 / d;
            double delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-15) break;
        }
        return Math.Clamp(Math.Exp(lnPrefix) * h, 0, 1);
    }

    /// <summary>Lanczos approximation of ln Γ(x) for x &gt; 0.</summary>
    private static double LogGamma(double x)
    {
        double[] c = [76.18009172947146, -86.50532032941677, 24.01409824083091, -1.231739572450155, 0.1208650973866179e-2, -0.5395239384953e-5];
        double y = x, t = x + 5.5;
        t -= (x + 0.5) * Math.Log(t);
        double s = 1.000000000190015;
        foreach (var ci in c) s += ci / ++y;
        return -t + Math.Log(2.5066282746310005 * s / x);
    }
}
