namespace SkyVolley;

/// <summary>The camera rig: the camera, its post effect with the gray colourise stage, and the <see cref="CameraController"/>.</summary>
public static class CameraRigBuilder
{
    public static GameObject Build()
    {
        var rig = new GameObject("CameraRig");
        rig.AddComponent<CameraController>();
        return rig;
    }
}
