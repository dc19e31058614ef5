namespace SkyVolley.Scene;

/// <summary>The camera rig: the camera, its post effect with the gray colourise stage, and the <see cref="CameraController"/>.</summary>
public static class CameraRigBuilder
{
    private const float FieldOfView = 60f;
    private static readonly Color Sky = new(0.36f, 0.6f, 0.9f);
    /// <summary>The sky pales toward the horizon, and far scenery fades into that haze.</summary>
    private static readonly Color Haze = new(0.8f, 0.88f, 0.95f);
    /// <summary>Gentle: the stages (12 to 14 units away) keep nearly all their colour, the mesas at 30 to 40 units soften.</summary>
    private const float FogDensity = 0.012f;

    public static GameObject Build()
    {
        var rig = new GameObject("CameraRig", null, active: false);
        var camera = rig.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.backgroundColor = Sky;
        camera.horizonColor = Haze;
        camera.fogDensity = FogDensity;
        // One settings asset for every scene of the run: the rig clears what a gray ending left in it.
        rig.AddComponent<PostEffect>().settings = PresentationTemplates.Get().postEffectSettings;
        rig.AddComponent<CameraController>();
        rig.SetActive(true);
        return rig;
    }
}
