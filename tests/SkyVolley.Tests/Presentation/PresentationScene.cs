using System.Numerics;
using SkyVolley.Level;
namespace SkyVolley.Tests.Presentation;

/// <summary>Small scenes for the presentation's tests, on a fresh headless host each.</summary>
internal static class PresentationScene
{
    /// <summary>A host whose scene is whatever <paramref name="build"/> makes.</summary>
    public static HeadlessHost Start(Action build) => HeadlessHost.Start(scene: build);

    /// <summary>A curve built from <paramref name="data"/> at its centre, with a crosshair copied from the template.</summary>
    public static CurveController Curve(CurveData data)
    {
        var go = new GameObject("Curve");
        var t = data.center ?? new TransformData();
        go.transform.position = t.position;
        go.transform.rotation = EulerAngles.ToQuaternion(t.rotation);
        go.transform.localScale = t.scale;
        var curve = go.AddComponent<CurveController>();
        curve.InitCurve(data);
        var crossair = GameObject.Instantiate(PresentationTemplates.Get().crossair);
        crossair.SetActive(false);
        curve.crossair = crossair;
        return curve;
    }

    public static CurveData CurveThrough(params Vector3[] points)
    {
        var data = new CurveData { center = new TransformData(), points = new List<CurvePointData>() };
        foreach (var p in points) data.points.Add(new CurvePointData(p, Vector3.Zero, Vector3.Zero));
        return data;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }
}
