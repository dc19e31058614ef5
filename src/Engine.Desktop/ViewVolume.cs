namespace Engine.Desktop;

/// <summary>The camera's view as six planes, for a quick test of a bounding sphere.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye, forward, left, right, top, bottom;
    private readonly float near, far;

    private ViewVolume(Vector3 eye, Vector3 forward, Vector3 left, Vector3 right, Vector3 top, Vector3 bottom, float near, float far)
    {
        this.eye = eye; this.forward = forward; this.left = left; this.right = right; this.top = top; this.bottom = bottom;
        this.near = near; this.far = far;
    }

    /// <summary>Inward normals of the four side planes through the eye, from the vertical field of view and the aspect ratio.</summary>
    public static ViewVolume Of(Vector3 eye, Vector3 forward, Vector3 rightAxis, Vector3 upAxis, float verticalFovDegrees, float aspect, float near, float far)
    {
        float hy = verticalFovDegrees * MathF.PI / 360f;
        float hx = MathF.Atan(MathF.Tan(hy) * aspect);
        var (sx, cx) = MathF.SinCos(hx);
        var (sy, cy) = MathF.SinCos(hy);
        return new ViewVolume(eye, forward,
            left: cx * rightAxis + sx * forward, right: -cx * rightAxis + sx * forward,
            top: -cy * upAxis + sy * forward, bottom: cy * upAxis + sy * forward, near, far);
    }

    /// <summary>False only when the sphere lies wholly outside; <paramref name="depth"/> is its centre's distance along the view.</summary>
    public bool MayShow(Vector3 centre, float radius, out float depth)
    {
        var v = centre - eye;
        depth = Vector3.Dot(v, forward);
        if (depth + radius < near || depth - radius > far) return false;
        return Vector3.Dot(v, left) >= -radius && Vector3.Dot(v, right) >= -radius
            && Vector3.Dot(v, top) >= -radius && Vector3.Dot(v, bottom) >= -radius;
    }
}
