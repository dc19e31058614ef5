namespace SkyVolley;

/// <summary>Makes an object breathe: its scale swings to a target and back without end.</summary>
public sealed class HarmonicScale : Behaviour
{
    public EaseType curve;
    public Vector3 to = Vector3.One;
    public float duration = 1f;
    public Vector3 initScale = Vector3.One;

    public void Reset() { }
}
