/*
 * Finds the first usable component of a type by searching the roots in order and descending depth
 * first, so an object's own components win over those of its children.
 */
namespace Engine.Rendering;

/// <summary>Allocation-free walks over the active part of the scene tree.</summary>
internal static class SceneWalker
{
    public static T? FindFirstActive<T>(EngineContext context) where T : Component
    {
        var roots = context.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindFirstActive<T>(roots[i]);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindFirstActive<T>(GameObject go) where T : Component
    {
        // An inactive or dying object rules out its whole subtree, not just itself.
        if (!go.activeInHierarchy || go.IsDestroyPending) return null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !t.IsDestroyPending && IsEnabled(t)) return t;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindFirstActive<T>(children[i].gameObject);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The flag is declared separately on these types, hence a case for each; a type without a case
    /// counts as enabled.
    /// </summary>
    private static bool IsEnabled(Component c) => c switch
    {
        Camera cam => cam.enabled,
        DirectionalLight light => light.enabled,
        PostEffect effect => effect.enabled,
        Behaviour b => b.enabled,
        _ => true,
    };
}
