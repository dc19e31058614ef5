namespace Engine.Core;

public enum Space { World, Self }

/// <summary>
/// Placement of a <see cref="GameObject"/>: local position, rotation and scale relative to its
/// parent, the world placement derived from them, and the ordered list of children.
/// Conventions: right-handed, +Y up, forward is -Z, right is +X.
/// </summary>
public sealed class Transform
{
    private Transform? parentTransform;
    internal readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    // The world matrix is cached and invalidated down the subtree whenever a local value changes.
    private Matrix4x4 worldMatrixCache;
    private Quaternion worldRotationCache;
    private bool worldDirty = true;

    /// <summary>Bumped when this transform's world placement changes after it was last clean: a
    /// reader that compares versions must read the placement (which cleans it) to see later bumps.</summary>
    public int Version { get; private set; }

    public GameObject gameObject { get; }
    public string name => gameObject.name;

    internal Transform(GameObject owner) => gameObject = owner;

    // Component lookups of the owning object, so code holding a transform reads naturally.
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public Transform? parent => parentTransform;
    public int childCount => children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so that objects joining later (during play) do not grow the list.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {children.Count} children.");
        return children[index];
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Walked segment by segment over the path itself: animators bind their tracks with this in play.
        var t = this;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].gameObject.name is { } childName && part.SequenceEqual(childName)) { next = t.children[i]; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
    }

    /// <summary>Depth-first search below this transform for a descendant with the given name.</summary>
    public Transform? FindDeep(string childName)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.name == childName) return children[i];
            var found = children[i].FindDeep(childName);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parentTransform is not null) return parentTransform.children.IndexOf(this);
        return EngineContext.CurrentOrNull?.RootIndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null)
        {
            EngineContext.CurrentOrNull?.SetRootIndex(gameObject, index);
            return;
        }
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        HierarchyChanges.Bump();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    // ---- local placement ----

    // Writing the value a transform already holds changes nothing and bumps no version: an animation
    // holding a pose writes it every frame, and the physics and the renderer then have nothing to redo.
    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            if (value == localPositionValue) return;
            localPositionValue = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == localRotationValue) return;
            localRotationValue = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            if (value == localScaleValue) return;
            localScaleValue = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotationValue);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    // ---- world placement ----

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty) RefreshWorld();
            return worldMatrixCache;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            localPositionValue = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (worldDirty) RefreshWorld();
            return worldRotationCache;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotationValue = parentTransform is null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => EulerAngles.FromQuaternion(rotation);
        set => rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parentTransform is null ? localScaleValue : parentTransform.lossyScale * localScaleValue;

    public Vector3 forward
    {
        get => Vector3.Transform(-Vector3.UnitZ, rotation);
        set => rotation = LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, localToWorldMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees about the local axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = EulerAngles.ToQuaternion(eulerDegrees);
        if (space == Space.Self) localRotation = localRotationValue * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) localRotation = localRotationValue * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns the transform so that its forward axis (-Z) points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>The rotation whose forward axis (-Z) is <paramref name="forward"/> and whose up is as near to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(f, up);
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(f, MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(r, f);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            -f.X, -f.Y, -f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // ---- hierarchy ----

    /// <summary>Moves this transform under <paramref name="newParent"/> (the scene root when null),
    /// keeping its world placement or its local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        var ctx = EngineContext.CurrentOrNull;
        HierarchyChanges.Bump();
        if (parentTransform is not null) parentTransform.children.Remove(this);
        else ctx?.UnregisterRoot(gameObject);

        parentTransform = newParent;
        // Moving into a template makes the subtree inert; moving out of one brings it to life.
        var template = newParent?.gameObject.isTemplate ?? false;
        if (gameObject.isTemplate != template) MarkTemplate(this, template);
        if (newParent is not null)
        {
            newParent.children.Add(this);
        }
        else if (!template)
        {
            ctx?.RegisterRoot(gameObject);
        }

        if (worldPositionStays)
        {
            localPositionValue = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRotationValue = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScaleValue = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        MarkDirty();
        ctx?.Physics?.OnReparented(this);
        // A subtree moved out from under an object being destroyed lives on; one moved under it goes with it.
        UpdateDestroyPending(this, newParent?.gameObject.destroyPending ?? false);
        gameObject.RefreshActiveInHierarchy();
    }

    private static void UpdateDestroyPending(Transform t, bool parentPending)
    {
        var go = t.gameObject;
        var pending = go.destroyRequested || parentPending;
        if (go.destroyPending == pending) return;
        go.destroyPending = pending;
        HierarchyChanges.Bump();
        for (int i = 0; i < t.children.Count; i++) UpdateDestroyPending(t.children[i], pending);
    }

    private static void MarkTemplate(Transform t, bool template)
    {
        t.gameObject.isTemplate = template;
        for (int i = 0; i < t.children.Count; i++) MarkTemplate(t.children[i], template);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Used only while building a tree: links without any placement or activation bookkeeping.</summary>
    internal void AttachTo(Transform newParent)
    {
        parentTransform = newParent;
        newParent.children.Add(this);
        HierarchyChanges.Bump();
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        if (parentTransform is not null) parentTransform.children.Remove(this);
        parentTransform = null;
        HierarchyChanges.Bump();
    }

    private void MarkDirty()
    {
        Version++;
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void RefreshWorld()
    {
        var local = Matrix4x4.CreateScale(localScaleValue)
                    * Matrix4x4.CreateFromQuaternion(localRotationValue)
                    * Matrix4x4.CreateTranslation(localPositionValue);
        if (parentTransform is null)
        {
            worldMatrixCache = local;
            worldRotationCache = localRotationValue;
        }
        else
        {
            worldMatrixCache = local * parentTransform.localToWorldMatrix;
            worldRotationCache = Quaternion.Normalize(parentTransform.rotation * localRotationValue);
        }
        worldDirty = false;
    }

    public override string ToString() => $"Transform '{name}'";
}
