namespace SkyVolley.Scene;

/// <summary>Lines up the active children of an interface element in a centred row, <see cref="spacing"/> apart.</summary>
public sealed class InterfaceRowLayout : Behaviour
{
    public float spacing = 40f;

    protected override void LateUpdate()
    {
        var children = transform.Children;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) count++;
        float x = -spacing * (count - 1) * 0.5f;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeSelf) continue;
            var p = child.localPosition;
            child.localPosition = new Vector3(x, 0f, p.Z);
            x += spacing;
        }
    }
}
