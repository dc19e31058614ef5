namespace SkyVolley;

/// <summary>Knocks down a standing enemy that enters its trigger volume.</summary>
public sealed class KillerObjectController : Behaviour
{
}
