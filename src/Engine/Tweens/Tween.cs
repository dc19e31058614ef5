namespace Engine.Tweens;

/// <summary>
/// Starts tweens on the running engine context. Every tween runs on game time (slowed by the
/// time scale) unless set to real time, starts from the target's value when it begins (after
/// its delay), is linear unless eased, and belongs to the object it was started on, so that
/// <see cref="Cancel(GameObject)"/> stops it. Configure it through the returned handle.
/// </summary>
public static class Tween
{
    private static TweenRunner Runner => EngineContext.Current.Tweens;

    // ---- position ----

    /// <summary>World position to <paramref name="to"/>.</summary>
    public static TweenHandle Move(GameObject target, Vector3 to, float duration) =>
        Vector(TweenKind.Position, target, to, duration);

    public static TweenHandle MoveLocal(GameObject target, Vector3 to, float duration) =>
        Vector(TweenKind.LocalPosition, target, to, duration);

    /// <summary>One coordinate of the world position; the other two stay as they were at the start.</summary>
    public static TweenHandle MoveAxis(GameObject target, Axis axis, float to, float duration) =>
        OnAxis(TweenKind.PositionAxis, target, axis, to, duration);

    public static TweenHandle MoveLocalAxis(GameObject target, Axis axis, float to, float duration) =>
        OnAxis(TweenKind.LocalPositionAxis, target, axis, to, duration);

    public static TweenHandle MoveX(GameObject target, float to, float duration) => MoveAxis(target, Axis.X, to, duration);
    public static TweenHandle MoveY(GameObject target, float to, float duration) => MoveAxis(target, Axis.Y, to, duration);
    public static TweenHandle MoveZ(GameObject target, float to, float duration) => MoveAxis(target, Axis.Z, to, duration);

    // ---- rotation ----

    /// <summary>
    /// World rotation to the Euler angles <paramref name="toEuler"/> (degrees). The three angles are
    /// interpolated independently, each the short way (the target is moved by whole turns to lie
    /// within 180 degrees of the start).
    /// </summary>
    public static TweenHandle Rotate(GameObject target, Vector3 toEuler, float duration) =>
        Euler(TweenKind.EulerAngles, target, toEuler, -1, duration);

    public static TweenHandle RotateLocal(GameObject target, Vector3 toEuler, float duration) =>
        Euler(TweenKind.LocalEulerAngles, target, toEuler, -1, duration);

    /// <summary>One Euler angle of the world rotation, the short way; the other two stay as they were at the start.</summary>
    public static TweenHandle RotateAxis(GameObject target, Axis axis, float toDegrees, float duration) =>
        Euler(TweenKind.EulerAngles, target, With(default, axis, toDegrees), (int)axis, duration);

    public static TweenHandle RotateLocalAxis(GameObject target, Axis axis, float toDegrees, float duration) =>
        Euler(TweenKind.LocalEulerAngles, target, With(default, axis, toDegrees), (int)axis, duration);

    /// <summary>Turns by <paramref name="degrees"/> (any amount, whole turns included) about an axis of the object's own frame.</summary>
    public static TweenHandle RotateAround(GameObject target, Vector3 localAxis, float degrees, float duration)
    {
        if (localAxis.LengthSquared() < 1e-12f) throw new ArgumentException($"The axis to turn '{target.name}' about has no length.", nameof(localAxis));
        var r = Begin(TweenKind.RotateAround, target, duration);
        r.axisVector = Vector3.Normalize(localAxis);
        r.to = new Vector3(degrees, 0f, 0f);
        return new TweenHandle(r);
    }

    // ---- scale ----

    public static TweenHandle Scale(GameObject target, Vector3 to, float duration) =>
        Vector(TweenKind.LocalScale, target, to, duration);

    /// <summary>Local scale to <paramref name="to"/> on every axis.</summary>
    public static TweenHandle Scale(GameObject target, float to, float duration) =>
        Vector(TweenKind.LocalScale, target, new Vector3(to), duration);

    // ---- plain values ----

    /// <summary>
    /// A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/>
    /// at every update (the last call with the end value). <paramref name="owner"/> (may be null) is the
    /// object whose cancellation stops it.
    /// </summary>
    public static TweenHandle Value(GameObject? owner, float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var r = Runner.Start(TweenKind.Value, owner, duration);
        r.from = new Vector3(from, 0f, 0f);
        r.to = new Vector3(to, 0f, 0f);
        r.onUpdate = onUpdate;
        return new TweenHandle(r);
    }

    /// <summary>A value tween that belongs to no object (only its id cancels it).</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onUpdate) =>
        Value(null, from, to, duration, onUpdate);

    // ---- opacity and interface ----

    /// <summary>
    /// The colour alpha of every <see cref="IAlphaRenderer"/> on the object and below it (inactive
    /// ones included), each from its own alpha when the tween begins.
    /// </summary>
    public static TweenHandle Alpha(GameObject target, float to, float duration)
    {
        var r = Begin(TweenKind.RendererAlpha, target, duration);
        r.to = new Vector3(to, 0f, 0f);
        return new TweenHandle(r);
    }

    /// <summary>The opacity of the panel group on <paramref name="target"/>.</summary>
    public static TweenHandle CanvasAlpha(GameObject target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var group = target.GetComponent<ICanvasGroupAlpha>()
            ?? throw new ArgumentException($"'{target.name}' has no panel group to fade.", nameof(target));
        return CanvasAlpha(group, target, to, duration);
    }

    /// <summary>The opacity of a panel group; it belongs to the group's object when the group is a component.</summary>
    public static TweenHandle CanvasAlpha(ICanvasGroupAlpha group, float to, float duration) =>
        CanvasAlpha(group, (group as Component)?.gameObject, to, duration);

    /// <summary>The anchored position of the interface element on <paramref name="target"/>.</summary>
    public static TweenHandle AnchoredPosition(GameObject target, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var rect = target.GetComponent<IAnchoredRect>()
            ?? throw new ArgumentException($"'{target.name}' has no anchored rectangle to move.", nameof(target));
        return AnchoredPosition(rect, target, to, duration);
    }

    public static TweenHandle AnchoredPosition(IAnchoredRect rect, Vector2 to, float duration) =>
        AnchoredPosition(rect, (rect as Component)?.gameObject, to, duration);

    // ---- control ----

    /// <summary>Cancels one tween; a finished, cancelled or unknown id (0 included) touches nothing.</summary>
    public static void Cancel(int id) => EngineContext.CurrentOrNull?.Tweens.Cancel(id);

    /// <summary>Cancels every tween started on this object (not those of its children); no completion action runs.</summary>
    public static void Cancel(GameObject? target) => EngineContext.CurrentOrNull?.Tweens.Cancel(target);

    public static void CancelAll() => EngineContext.CurrentOrNull?.Tweens.CancelAll();

    public static bool IsTweening(int id) => EngineContext.CurrentOrNull?.Tweens.IsTweening(id) ?? false;
    public static bool IsTweening(GameObject? target) => EngineContext.CurrentOrNull?.Tweens.IsTweening(target) ?? false;

    // ---- building blocks ----

    private static TweenRecord Begin(TweenKind kind, GameObject target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive) throw new ArgumentException($"Cannot tween '{target.name}': it has been destroyed.", nameof(target));
        return Runner.Start(kind, target, duration);
    }

    private static TweenHandle Vector(TweenKind kind, GameObject target, Vector3 to, float duration)
    {
        var r = Begin(kind, target, duration);
        r.to = to;
        return new TweenHandle(r);
    }

    private static TweenHandle OnAxis(TweenKind kind, GameObject target, Axis axis, float to, float duration)
    {
        var r = Begin(kind, target, duration);
        r.axis = (int)axis;
        r.to = new Vector3(to, 0f, 0f);
        return new TweenHandle(r);
    }

    private static TweenHandle Euler(TweenKind kind, GameObject target, Vector3 to, int axis, float duration)
    {
        var r = Begin(kind, target, duration);
        r.axis = axis;
        r.to = to;
        return new TweenHandle(r);
    }

    private static TweenHandle CanvasAlpha(ICanvasGroupAlpha group, GameObject? owner, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        var r = Runner.Start(TweenKind.CanvasGroupAlpha, owner, duration);
        r.canvasGroup = group;
        r.to = new Vector3(to, 0f, 0f);
        return new TweenHandle(r);
    }

    private static TweenHandle AnchoredPosition(IAnchoredRect rect, GameObject? owner, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var r = Runner.Start(TweenKind.AnchoredPosition, owner, duration);
        r.anchoredRect = rect;
        r.to = new Vector3(to.X, to.Y, 0f);
        return new TweenHandle(r);
    }

    private static Vector3 With(Vector3 v, Axis axis, float value) => axis switch
    {
        Axis.X => v with { X = value },
        Axis.Y => v with { Y = value },
        _ => v with { Z = value },
    };
}
