namespace SkyVolley;

/// <summary>Spins an object at a constant rate, optionally from a random start orientation and size.</summary>
public sealed class AutoRotator : Behaviour
{
    public Vector3 rotationSpeed;
    public bool randomInitRoation;
    public bool randomInitScale;
    public Vector3 randomMin, randomMax;
    public Vector3 scaleMin, scaleMax;
}
