namespace SkyVolley.Presentation;

/// <summary>Keeps the crosshair marker facing the camera rig.</summary>
public sealed class CrossairController : Behaviour
{
    // After the tweens of the frame have moved the marker and the rig, so it faces the rig where both are drawn.
    protected override void LateUpdate()
    {
        if (!CameraController.HasInstance) return;
        transform.LookAt(CameraController.instance.transform.position);
    }
}
