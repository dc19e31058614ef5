namespace Engine.Rendering;

/// <summary>What a particle effect does once its last particle has died.</summary>
public enum ParticleStopAction
{
    /// <summary>Releases its particles and stays in the scene, ready to play again.</summary>
    None,
    /// <summary>Releases its particles and deactivates its object.</summary>
    Disable,
    /// <summary>Releases its particles and destroys its object.</summary>
    Destroy,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A burst of particles played once: <see cref="Play"/> emits <see cref="burstCount"/> particles
/// at the object's position, flying outward at <see cref="startSpeed"/> within
/// <see cref="spreadAngle"/> of the forward axis, pulled by <see cref="gravity"/>, changing
/// colour and size over their life. The particles live on the game clock (slow motion slows
/// them) unless <see cref="useUnscaledTime"/> is set. When the last one dies the effect frees its particles and applies its stop action.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public int burstCount = 30;
    /// <summary>Seconds of game time a particle lives.</summary>
    public float lifetime = 1f;
    /// <summary>Each particle's lifetime is shortened by up to this fraction at random.</summary>
    public float lifetimeRandomness = 0.3f;
    public float startSpeed = 5f;
    /// <summary>Each particle's speed is reduced by up to this fraction at random.</summary>
    public float speedRandomness = 0.5f;
    /// <summary>Degrees around the forward axis the particles leave within; 180 is every direction.</summary>
    public float spreadAngle = 180f;
    public Vector3 gravity = new(0, -9.81f, 0);
    public float startSize = 0.25f;
    public float endSize = 0.05f;
    public Color startColor = new(1f, 0.8f, 0.2f, 1f);
    public Color endColor = new(0.6f, 0.1f, 0f, 0f);
    public bool playOnAwake;
    /// <summary>Lives on the real clock: a burst that answers a shot at once even while the world is slowed.</summary>
    public bool useUnscaledTime;
    /// <summary>Where the burst's directions and lifetimes come from; null uses the context's random source.
    /// A decoration gives its own, so that playing it leaves the game's random sequence as it was.</summary>
    [NotCloned] public RandomSource? random;
    /// <summary>Keeps the room of its burst when the burst ends, so an effect played again and again (a pooled
    /// impact burst) allocates nothing after its first <see cref="Reserve"/>.</summary>
    public bool keepReserved;
    public ParticleStopAction stopAction = ParticleStopAction.None;

    [NotCloned] private Particle[]? particles;
    [NotCloned] private int alive;
    [NotCloned] private bool playing;
    [NotCloned] private int playCount;

    public bool isPlaying => playing;
    public int particleCount => alive;
    /// <summary>How often the effect has been played.</summary>
    public int timesPlayed => playCount;
    /// <summary>False once the effect has freed its particles (before the first play too, unless <see cref="Reserve"/> made them).</summary>
    public bool holdsParticles => particles is not null;

    internal ReadOnlySpan<Particle> Particles => particles is null ? ReadOnlySpan<Particle>.Empty : particles.AsSpan(0, alive);

    public Color ColorAt(float normalizedAge) => Color.Lerp(startColor, endColor, normalizedAge);
    public float SizeAt(float normalizedAge) => startSize + (endSize - startSize) * Math.Clamp(normalizedAge, 0f, 1f);

    protected internal override void Start()
    {
        if (playOnAwake && !playing) Play();
    }

    /// <summary>Makes room for a burst now, so that the next <see cref="Play"/> allocates nothing (an effect
    /// that plays in the middle of the action reserves at the level build). The room is freed when that burst ends.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(particles))]
    public void Reserve()
    {
        if (burstCount < 0) throw new InvalidOperationException($"Particle effect '{name}': burstCount {burstCount} is negative.");
        if (particles is null || particles.Length < burstCount) particles = new Particle[burstCount];
    }

    /// <summary>Emits one burst. Playing again while a burst is in the air starts a new one in its place.</summary>
    public void Play()
    {
        Reserve();
        var random = this.random ?? EngineContext.Current.Random;
        var origin = transform.position;
        var rotation = transform.rotation;
        float cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathF.PI / 180f);
        for (int i = 0; i < burstCount; i++)
        {
            // A uniform direction inside the cone: cosine of the polar angle uniform in [cosSpread, 1].
            float z = 1f - random.Value() * (1f - cosSpread);
            float azimuth = random.Value() * MathF.PI * 2f;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var local = new Vector3(r * MathF.Cos(azimuth), r * MathF.Sin(azimuth), -z);
            var dir = Vector3.Transform(local, rotation);
            float speed = startSpeed * (1f - speedRandomness * random.Value());
            particles[i] = new Particle
            {
                position = origin,
                velocity = dir * speed,
                age = 0,
                lifetime = lifetime * (1f - lifetimeRandomness * random.Value()),
            };
        }
        alive = burstCount;
        playing = alive > 0;
        playCount++;
        if (!playing) Finish();
    }

    /// <summary>Ends the effect at once (the stop action still applies).</summary>
    public void Stop()
    {
        if (!playing) return;
        alive = 0;
        Finish();
    }

    protected internal override void Update()
    {
        if (!playing || particles is null) return;
        var clock = EngineContext.Current.Clock;
        // A stopped clock (a paused game) holds real-time bursts too.
        float dt = useUnscaledTime ? (clock.IsStopped ? 0f : clock.UnscaledDeltaTime) : clock.DeltaTime;
        int i = 0;
        while (i < alive)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--alive]; // order does not matter: swap the last one in
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            i++;
        }
        if (alive == 0) Finish();
    }

    private void Finish()
    {
        playing = false;
        if (!keepReserved) particles = null;
        switch (stopAction)
        {
            case ParticleStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: GameObject.Destroy(gameObject); break;
        }
    }
}
