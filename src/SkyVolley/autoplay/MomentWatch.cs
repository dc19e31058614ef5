namespace SkyVolley.Autoplay;

/// <summary>
/// What a player sees of the slow-motion moment, read from the scene after every frame: each
/// knock-down of an enemy, counted as in slow motion when the world was slowed while the frame ran,
/// the real seconds from the level's first shot to its first knock-down, and the real seconds each
/// player bullet flew before it touched something.
/// </summary>
public sealed class MomentWatch
{
    private readonly List<EnemyController> standing = new();
    private readonly List<BulletController> flying = new();
    private readonly List<double> firedAt = new();
    private readonly List<double> flights = new();
    private List<BulletController>? pool;
    private int poolSeen;
    private bool slowDuringFrame;
    private double? firstShotAt;

    public int KnockDownsInSlowMotion { get; private set; }
    public int KnockDownsAfter { get; private set; }
    /// <summary>Real seconds from the first shot of the level to its first knock-down; null until both happened.</summary>
    public double? FirstShotToKnockDown { get; private set; }
    /// <summary>Real seconds of each player bullet's flight that ended on a collider, in the order they ended.</summary>
    public IReadOnlyList<double> Flights => flights;

    /// <summary>Starts over for a new level; the enemies standing now are the ones to watch.</summary>
    public void Begin(LevelController level, double now)
    {
        standing.Clear();
        flying.Clear();
        firedAt.Clear();
        flights.Clear();
        KnockDownsInSlowMotion = KnockDownsAfter = 0;
        FirstShotToKnockDown = null;
        firstShotAt = null;
        pool = level.playerBullets;
        poolSeen = 0;
        foreach (var enemies in level.spawnedEnemies.Values) standing.AddRange(enemies);
        slowDuringFrame = GameController.currentTimeScale < 1f;
    }

    /// <summary>Reads the frame just run. The time scale seen after the previous frame is the one that frame's
    /// physics steps and updates ran at: the game changes it only in its routines, which come after them.</summary>
    public void Observe(double now)
    {
        for (int i = standing.Count - 1; i >= 0; i--)
        {
            var enemy = standing[i];
            if (!enemy.IsAlive || enemy.isAlive) continue;
            standing.RemoveAt(i);
            if (slowDuringFrame) KnockDownsInSlowMotion++;
            else KnockDownsAfter++;
            if (FirstShotToKnockDown is null && firstShotAt is double shot) FirstShotToKnockDown = now - shot;
        }
        // The pool fires in order, so the bullets fired since the last frame follow the ones already seen.
        while (pool is not null && poolSeen < pool.Count && pool[poolSeen].isFired)
        {
            flying.Add(pool[poolSeen++]);
            firedAt.Add(now);
            firstShotAt ??= now;
        }
        for (int i = flying.Count - 1; i >= 0; i--)
        {
            var bullet = flying[i];
            if (bullet.IsAlive && bullet.gameObject.activeSelf) continue;
            flights.Add(now - firedAt[i]);
            flying.RemoveAt(i);
            firedAt.RemoveAt(i);
        }
        slowDuringFrame = GameController.currentTimeScale < 1f;
    }
}
