namespace Engine.Desktop;

/// <summary>What the 3D pass draws this frame, filtered from the scene's index each frame (no allocation once warm).</summary>
internal sealed class SceneCollector
{
    public readonly List<MeshRenderer> Opaque = new();
    /// <summary>Transparent meshes, lines, 3D texts and particles, drawn back to front after the opaque meshes.</summary>
    public readonly List<Component> Blended = new();
    public Camera? Camera;
    public DirectionalLight? Light;

    /// <summary>Room for this many opaque and blended items, so a frame showing more of them does not grow the lists.</summary>
    public void Reserve(int opaque, int blended)
    {
        Opaque.EnsureCapacity(opaque);
        Blended.EnsureCapacity(blended);
    }

    /// <summary>Filters the scene's drawables (walked again only when the tree changes shape) by their state this frame.</summary>
    public void Collect(EngineContext context)
    {
        Opaque.Clear();
        Blended.Clear();
        Camera = null;
        Light = null;
        var index = context.SceneIndex;
        index.Refresh();
        var drawables = index.Drawables;
        for (int i = 0; i < drawables.Count; i++)
        {
            switch (drawables[i])
            {
                case MeshRenderer { enabled: true, mesh: not null } mr:
                    if (mr.sharedMaterial is { isTransparent: true }) Blended.Add(mr);
                    else Opaque.Add(mr);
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
            }
        }
    }
}
