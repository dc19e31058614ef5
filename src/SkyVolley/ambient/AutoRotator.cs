namespace SkyVolley.Ambient;

/// <summary>Spins an object at a constant rate, optionally from a random start orientation and size.</summary>
public sealed class AutoRotator : Behaviour
{
    public Vector3 rotationSpeed;
    public bool randomInitRoation;
    public bool randomInitScale;
    public Vector3 randomMin, randomMax;
    public Vector3 scaleMin, scaleMax;

    protected override void Start()
    {
        if (randomInitRoation) transform.rotation = EulerAngles.ToQuaternion(Draw(randomMin, randomMax));
        if (randomInitScale) transform.localScale = Draw(scaleMin, scaleMax);
    }

    /// <summary>Turns about the object's own axes by the game time of the frame, so it slows and stops with the time scale.</summary>
    protected override void Update()
    {
        transform.Rotate(rotationSpeed * Clock.deltaTime, Space.Self);
    }

    /// <summary>x, then y, then z, each uniform in its closed range.</summary>
    private static Vector3 Draw(Vector3 min, Vector3 max)
    {
        float x = GameRandom.Range(min.X, max.X);
        float y = GameRandom.Range(min.Y, max.Y);
        float z = GameRandom.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }
}
