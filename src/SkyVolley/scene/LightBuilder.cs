namespace SkyVolley.Scene;

/// <summary>The scene's light: a warm sun from high up, behind the start.</summary>
public static class LightBuilder
{
    public static GameObject Build()
    {
        var go = new GameObject("Light");
        go.transform.rotation = EulerAngles.ToQuaternion(new Vector3(-55f, 30f, 0f));
        var light = go.AddComponent<DirectionalLight>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.05f;
        light.ambientColor = new Color(0.42f, 0.44f, 0.5f);
        return go;
    }
}
