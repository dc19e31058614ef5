/*
 * Carries out a tween's reads and writes on a transform, a set of renderers, a panel group or an
 * anchored element, choosing the branch by the record's kind. TweenRunner calls CaptureStart once,
 * when the delay has run out, and then Apply with each eased progress. Apply depends on what
 * CaptureStart left in the record: start values, completed targets and renderer lists. The class
 * keeps no state of its own, so everything about a tween travels in its record.
 */
namespace Engine.Tweens;

/// <summary>Reads a tween's start values and writes its eased values to its target.</summary>
internal static class TweenApplier
{
    private const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Reads the start values when the tween begins (after its delay), unless they were given.</summary>
    public static void CaptureStart(TweenRecord r)
    {
        // Null for a tween without an owner. The kinds that dereference it are started through
        // Tween.Begin, which rejects a null target.
        var t = r.transform;
        switch (r.kind)
        {
            case TweenKind.Position:
                r.from = t!.position;
                break;
            case TweenKind.LocalPosition:
                r.from = t!.localPosition;
                break;
            case TweenKind.PositionAxis:
                r.from = t!.position;
                // Until now to.X carries the single target coordinate, whatever the axis. Starting
                // at (1, 2, 3) with axis 1 and to.X 9, the target becomes (1, 9, 3). A second
                // capture would misread X as the target.
                r.to = With(r.from, r.axis, r.to.X);
                break;
            case TweenKind.LocalPositionAxis:
                r.from = t!.localPosition;
                r.to = With(r.from, r.axis, r.to.X);
                break;
            case TweenKind.EulerAngles:
                r.from = t!.eulerAngles;
                // The target angle already sits in its own component here, unlike the position
                // axis kinds, which carry it in X.
                r.to = ShortWay(r.from, r.to, r.axis);
                break;
            case TweenKind.LocalEulerAngles:
                r.from = t!.localEulerAngles;
                r.to = ShortWay(r.from, r.to, r.axis);
                break;
            case TweenKind.RotateAround:
                r.startRotation = t!.localRotation;
                break;
            case TweenKind.LocalScale:
                r.from = t!.localScale;
                break;
            case TweenKind.Value:
                break;
            case TweenKind.RendererAlpha:
                r.renderers.Clear();
                r.rendererStartAlphas.Clear();
                r.owner!.GetComponentsInChildren(r.renderers, includeInactive: true);
                // Both lists share an index, so they must be filled together and in the same
                // order.
                for (int i = 0; i < r.renderers.Count; i++) r.rendererStartAlphas.Add(r.renderers[i].Alpha);
                break;
            case TweenKind.CanvasGroupAlpha:
                r.from.X = r.canvasGroup!.Alpha;
                break;
            case TweenKind.AnchoredPosition:
                var p = r.anchoredRect!.AnchoredPosition;
                r.from = new Vector3(p.X, p.Y, 0f);
                break;
        }
    }

    /// <summary>Writes the value at eased progress <paramref name="e"/>; returns what the update callback receives.</summary>
    public static float Apply(TweenRecord r, float e)
    {
        var t = r.transform;
        switch (r.kind)
        {
            case TweenKind.Position:
            case TweenKind.PositionAxis:
                t!.position = Lerp(r.from, r.to, e);
                return e;
            case TweenKind.LocalPosition:
            case TweenKind.LocalPositionAxis:
                t!.localPosition = Lerp(r.from, r.to, e);
                return e;
            case TweenKind.EulerAngles:
                t!.eulerAngles = Lerp(r.from, r.to, e);
                return e;
            case TweenKind.LocalEulerAngles:
                t!.localEulerAngles = Lerp(r.from, r.to, e);
                return e;
            case TweenKind.RotateAround:
                // The turn is the right-hand factor, so its axis is taken in the object's own
                // frame. Rebuilding from the start rotation avoids accumulated error and keeps
                // whole turns: 720 degrees at progress 0.25 is a half turn.
                t!.localRotation = r.startRotation * Quaternion.CreateFromAxisAngle(r.axisVector, r.to.X * e * Deg2Rad);
                return e;
            case TweenKind.LocalScale:
                t!.localScale = Lerp(r.from, r.to, e);
                return e;
            case TweenKind.Value:
                return Lerp(r.from.X, r.to.X, e);
            case TweenKind.RendererAlpha:
            {
                // With no renderers found, the callback receives the end value; otherwise it
                // receives the first renderer's alpha.
                float first = r.to.X;
                for (int i = 0; i < r.renderers.Count; i++)
                {
                    float a = Lerp(r.rendererStartAlphas[i], r.to.X, e);
                    r.renderers[i].Alpha = a;
                    if (i == 0) first = a;
                }
                return first;
            }
            case TweenKind.CanvasGroupAlpha:
            {
                float a = Lerp(r.from.X, r.to.X, e);
                r.canvasGroup!.Alpha = a;
                return a;
            }
            case TweenKind.AnchoredPosition:
            {
                var v = Lerp(r.from, r.to, e);
                r.anchoredRect!.AnchoredPosition = new Vector2(v.X, v.Y);
                return e;
            }
            default:
                return e;
        }
    }

    // a·(1−e) + b·e lands exactly on a at 0 and on b at 1.
    private static float Lerp(float a, float b, float e) => a * (1f - e) + b * e;
    /// <summary>
    /// Progress is not clamped, so an overshooting curve passes the target: 0 to 10 at 1.1 gives
    /// 11.
    /// </summary>
    private static Vector3 Lerp(Vector3 a, Vector3 b, float e) => a * (1f - e) + b * e;

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    /// <summary>
    /// Each target angle moved by whole turns to lie nearest its start, so every axis turns the short way.
    /// <paramref name="axisOnly"/> of -1 turns all three; 0, 1 or 2 turns that one and keeps the others.
    /// </summary>
    private static Vector3 ShortWay(Vector3 from, Vector3 target, int axisOnly)
    {
        // The result may leave the 0 to 360 range on purpose: from 350 to a target of 10 gives
        // 370, so interpolation crosses 360 instead of running back through 180.
        var to = new Vector3(
            from.X + DeltaAngle(from.X, target.X),
            from.Y + DeltaAngle(from.Y, target.Y),
            from.Z + DeltaAngle(from.Z, target.Z));
        return axisOnly < 0 ? to : With(from, axisOnly, axisOnly == 0 ? to.X : axisOnly == 1 ? to.Y : to.Z);
    }

    /// <summary>The signed turn from <paramref name="a"/> to <paramref name="b"/> in (−180, 180].</summary>
    internal static float DeltaAngle(float a, float b)
    {
        // The remainder keeps the dividend's sign and stays within 360 either way, so one
        // correction suffices: 10 to 350 gives 340, then -20.
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
