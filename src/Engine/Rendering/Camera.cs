namespace Engine.Rendering;

/// <summary>
/// The eye the scene is drawn from: a perspective projection along the object's forward axis
/// (-Z), with a vertical field of view in degrees, clip planes and the colour the picture is
/// cleared with. The first active camera in the scene draws the picture.
/// </summary>
public sealed class Camera : Component
{
    public bool enabled = true;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>When set, the background is a sky: <see cref="backgroundColor"/> at the top of the picture
    /// fading to this colour at the bottom, and the distance fog fades toward it.</summary>
    public Color? horizonColor;
    /// <summary>Distance fog: the share of a surface's colour left at distance d is exp(-(density d)^2); 0 is no fog.</summary>
    public float fogDensity;

    /// <summary>The colour far surfaces fade to.</summary>
    public Color fogColor => horizonColor ?? backgroundColor;

    /// <summary>The first active, enabled camera of the running scene, or null.</summary>
    public static Camera? main => EngineContext.CurrentOrNull is { } ctx ? SceneWalker.FindFirstActive<Camera>(ctx) : null;

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public static float ScreenAspect(InputState screen) =>
        screen.screenHeight > 0 ? screen.screenWidth / (float)screen.screenHeight : 1f;

    public Matrix4x4 worldToCameraMatrix => Matrix4x4.CreateLookAt(transform.position, transform.position + transform.forward, transform.up);

    public Matrix4x4 GetProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClipPlane, farClipPlane);

    /// <summary>Screen pixels from the bottom-left (+Y up) of a world point; Z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var aspect = screenHeight > 0 ? screenWidth / (float)screenHeight : 1f;
        var view = worldToCameraMatrix;
        var viewPos = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(viewPos, 1), GetProjectionMatrix(aspect));
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1) * 0.5f * screenWidth, (ndc.Y + 1) * 0.5f * screenHeight, -viewPos.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var input = EngineContext.Current.Input;
        return WorldToScreenPoint(world, input.screenWidth, input.screenHeight);
    }
}
