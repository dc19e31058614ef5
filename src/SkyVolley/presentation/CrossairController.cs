namespace SkyVolley;

/// <summary>Keeps the crosshair marker facing the camera rig.</summary>
public sealed class CrossairController : Behaviour
{
}
