namespace SkyVolley;

/// <summary>The presentation's templates: the crosshair marker and the aim-curve line material.</summary>
public sealed class PresentationTemplates
{
    private static readonly ContextLocal<PresentationTemplates?> built = new();

    public GameObject crossair = null!;
    public Material curveLineMat = null!;

    public static PresentationTemplates Get() => built.Value ??= new PresentationTemplates
    {
        crossair = GameObject.CreateTemplate("Crossair"),
        curveLineMat = new Material(Color.white, "CurveLine"),
    };
}
