namespace SkyVolley.Scene;

/// <summary>The camera rig: the camera, its post effect with the gray colourise stage, and the <see cref="CameraController"/>.</summary>
public static class CameraRigBuilder
{
    private const float FieldOfView = 60f;
    private static readonly Color Sky = new(0.56f, 0.76f, 0.94f);

    public static GameObject Build()
    {
        var rig = new GameObject("CameraRig", null, active: false);
        var camera = rig.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.backgroundColor = Sky;
        // One settings asset for every scene of the run: the rig clears what a gray ending left in it.
        rig.AddComponent<PostEffect>().settings = PresentationTemplates.Get().postEffectSettings;
        rig.AddComponent<CameraController>();
        rig.SetActive(true);
        return rig;
    }
}
