namespace SkyVolley.Autoplay;

/// <summary>
/// What shots already fired in this jump will take: the enemies they will knock down and the ropes
/// and explosives they will hit. A bullet takes about half a second to land, a long time while the
/// crosshair sweeps on, so a target counts as taken once a shot is on its way.
/// </summary>
public sealed class TargetClaims
{
    // Room for a stage's targets from the start, so that claiming them during a jump allocates nothing.
    private readonly HashSet<EnemyController> enemies = new(64);
    private readonly HashSet<object> objects = new(64);

    public int EnemyCount => enemies.Count;

    public bool Has(EnemyController enemy) => enemies.Contains(enemy);
    public bool Has(object ropeOrExplosive) => objects.Contains(ropeOrExplosive);

    public void Add(EnemyController enemy) => enemies.Add(enemy);
    public void Add(object ropeOrExplosive) => objects.Add(ropeOrExplosive);

    public void AddAll(List<EnemyController> taken)
    {
        for (int i = 0; i < taken.Count; i++) enemies.Add(taken[i]);
    }

    public void Clear()
    {
        enemies.Clear();
        objects.Clear();
    }

    public void CopyFrom(TargetClaims other)
    {
        Clear();
        foreach (var e in other.enemies) enemies.Add(e);
        foreach (var o in other.objects) objects.Add(o);
    }
}
