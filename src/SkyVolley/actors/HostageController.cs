namespace SkyVolley.Actors;

/// <summary>
/// An unarmed figure held among the enemies. Its body is an enemy's body (an <see cref="EnemyController"/>
/// beside this behaviour), so bullets, blasts and falling objects knock it down exactly as they knock
/// down an enemy; but it is no enemy of its stage: it never shoots, nobody needs to take it, and a
/// stage in which it went down is lost.
/// </summary>
public sealed class HostageController : Behaviour
{
    public HostageType type;
    /// <summary>The figure's body.</summary>
    public EnemyController figure = null!;
    /// <summary>One pose per <see cref="HostageType"/>, sampled onto the figure at its first frame.</summary>
    public AnimationClip[] poses = [];
    private bool started;

    /// <summary>Standing since its first frame, and knocked down since.</summary>
    public bool isDown => started && !figure.isAlive;

    public void SetType(HostageType type)
    {
        this.type = type;
        if ((int)type >= 0 && (int)type < poses.Length) poses[(int)type].SampleAnimation(gameObject, 0f);
    }

    protected override void Start() => started = true;
}
