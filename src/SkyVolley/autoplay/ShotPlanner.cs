namespace SkyVolley.Autoplay;

/// <summary>
/// Plans the rest of a sweep: scans the samples still ahead for what a shot from each would meet,
/// joins neighbouring samples on the same target into windows, and picks windows greedily, the one
/// that takes the most standing enemies first, until every reachable enemy is taken or the bullets
/// run out. The shot to take next is the chosen window that comes first along the sweep.
/// </summary>
public sealed class ShotPlanner
{
    // Sized ahead for a stage's windows and targets, so that planning during a jump allocates nothing.
    private readonly List<ShotWindow> windows = new(256);
    private readonly List<ShotWindow> chosen = new(128);
    private readonly List<EnemyController> taken = new(64);
    private readonly TargetClaims planned = new();

    /// <summary>The windows chosen by the last plan, in sweep order.</summary>
    public IReadOnlyList<ShotWindow> Chosen => chosen;

    /// <summary>Plans from sample <paramref name="from"/> of <paramref name="sweep"/> on; false when no shot is worth taking.</summary>
    public bool Plan(SweepSamples sweep, int from, Vector3 muzzle, List<EnemyController> stageEnemies, TargetClaims claims, int bulletsLeft, out ShotWindow next)
    {
        next = default;
        chosen.Clear();
        if (bulletsLeft <= 0) return false;
        Scan(sweep, from, muzzle, stageEnemies, claims);
        if (windows.Count == 0) return false;

        planned.CopyFrom(claims);
        while (chosen.Count < bulletsLeft)
        {
            int best = -1;
            float bestWorth = 0f;
            for (int i = 0; i < windows.Count; i++)
            {
                float worth = ShotWorth.Of(windows[i].target, stageEnemies, planned, taken);
                if (worth <= 0f) continue;
                if (best < 0 || Better(worth, windows[i], bestWorth, windows[best]))
                {
                    best = i;
                    bestWorth = worth;
                }
            }
            if (best < 0) break;
            var window = windows[best];
            ShotWorth.Of(window.target, stageEnemies, planned, taken);
            window.worth = bestWorth;
            planned.AddAll(taken);
            if (window.target.kind != ShotTargetKind.Enemy && window.target.Identity is { } thing) planned.Add(thing);
            chosen.Add(window);
            windows.RemoveAt(best);
        }
        if (chosen.Count == 0) return false;

        chosen.Sort(SweepOrder);
        next = chosen[0];
        return true;
    }

    // A comparison delegate made once: sorting with a comparer object wraps it in a new delegate on every sort.
    private static readonly Comparison<ShotWindow> SweepOrder = static (a, b) => a.first.CompareTo(b.first);

    /// <summary>More enemies first; then the wider window (the surer shot), then the earlier one.</summary>
    internal static bool Better(float worth, in ShotWindow window, float bestWorth, in ShotWindow best)
    {
        if (MathF.Abs(worth - bestWorth) > 1e-3f) return worth > bestWorth;
        if (window.Width != best.Width) return window.Width > best.Width;
        return window.first < best.first;
    }

    private void Scan(SweepSamples sweep, int from, Vector3 muzzle, List<EnemyController> stageEnemies, TargetClaims claims)
    {
        windows.Clear();
        bool open = false;
        var current = new ShotWindow();
        for (int i = from; i < sweep.Count; i++)
        {
            var target = ShotJudge.JudgeCentre(muzzle, sweep[i]);
            bool worthy = target.kind != ShotTargetKind.Nothing && ShotWorth.Of(target, stageEnemies, claims, taken) > 0f;
            if (open && worthy && current.target.SameAs(target))
            {
                current.last = i;
                continue;
            }
            if (open) windows.Add(current);
            open = worthy;
            if (worthy) current = new ShotWindow { first = i, last = i, target = target };
        }
        if (open) windows.Add(current);
    }
}
