namespace SkyVolley;

/// <summary>Floats short words where bullets strike, from a fixed pool of 3D texts.</summary>
public sealed class TextAnnouncer : Behaviour
{
    private static readonly ContextLocal<TextAnnouncer?> current = new();

    public static TextAnnouncer instance => current.Value ?? throw new InvalidOperationException("There is no TextAnnouncer in the scene.");

    // pending Text3D (rendering): public List<Text3D> txts = new();

    protected override void Awake() => current.Value = this;

    /// <summary>Shows <paramref name="msg"/> at a world position in the colour <paramref name="c"/> (RGBA, 0 to 1).</summary>
    public void ShowMessage(Vector3 position, string msg, Vector4 c) { }
    // pending Text3D: public Text3D? GetFreeTxt()
}
