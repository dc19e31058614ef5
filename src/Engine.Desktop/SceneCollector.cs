namespace Engine.Desktop;

/// <summary>What the 3D pass draws this frame, filtered from the scene's index each frame (no allocation once warm).</summary>
internal sealed class SceneCollector
{
    public readonly List<MeshRenderer> Opaque = new();
    /// <summary>Transparent meshes, lines, 3D texts and particles, drawn back to front after the opaque meshes.</summary>
    public readonly List<Component> Blended = new();
    /// <summary>Meshes whose material draws on top of everything, drawn last without the depth test.</summary>
    public readonly List<MeshRenderer> Overlay = new();
    /// <summary>Opaque meshes that cast a shadow onto <see cref="Shadows"/> (also in <see cref="Opaque"/>).</summary>
    public readonly List<MeshRenderer> Casters = new();
    public Camera? Camera;
    public DirectionalLight? Light;
    public ShadowPlane? Shadows;

    /// <summary>Room for this many opaque and blended items, so a frame showing more of them does not grow the lists.</summary>
    public void Reserve(int opaque, int blended)
    {
        Opaque.EnsureCapacity(opaque);
        Casters.EnsureCapacity(opaque);
        Overlay.EnsureCapacity(opaque);
        Blended.EnsureCapacity(blended);
    }

    /// <summary>Filters the scene's drawables (walked again only when the tree changes shape) by their state this frame.</summary>
    public void Collect(EngineContext context)
    {
        Opaque.Clear();
        Blended.Clear();
        Overlay.Clear();
        Casters.Clear();
        Camera = null;
        Light = null;
        Shadows = null;
        var index = context.SceneIndex;
        index.Refresh();
        var drawables = index.Drawables;
        for (int i = 0; i < drawables.Count; i++)
        {
            switch (drawables[i])
            {
                case MeshRenderer { enabled: true, mesh: not null } mr:
                    if (mr.sharedMaterial is { drawOnTop: true }) Overlay.Add(mr);
                    else if (mr.sharedMaterial is { isTransparent: true }) Blended.Add(mr);
                    else
                    {
                        Opaque.Add(mr);
                        if (mr.castShadows && !(mr.sharedMaterial?.unlit ?? false)) Casters.Add(mr);
                    }
                    break;
                case LineRenderer { enabled: true, positionCount: >= 2 } line:
                    Blended.Add(line);
                    break;
                case Text3D text when text.isVisible:
                    Blended.Add(text);
                    break;
                case ParticleEffect { isPlaying: true, enabled: true } effect:
                    Blended.Add(effect);
                    break;
                case Camera { enabled: true } cam:
                    Camera ??= cam;
                    break;
                case DirectionalLight { enabled: true } light:
                    Light ??= light;
                    break;
                case ShadowPlane { enabled: true } plane:
                    Shadows ??= plane;
                    break;
            }
        }
    }
}
