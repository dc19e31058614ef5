namespace SkyVolley;

/// <summary>Floats short words where bullets strike, from a fixed pool of 3D texts.</summary>
public sealed class TextAnnouncer : Behaviour
{
    private static readonly ContextLocal<TextAnnouncer?> current = new();

    public static TextAnnouncer instance => current.Value ?? throw new InvalidOperationException("There is no TextAnnouncer in the scene.");

    public List<Text3D> txts = new();

    protected override void Awake() => current.Value = this;

    public void ShowMessage(Vector3 position, string msg, Color c) { }
    public Text3D? GetFreeTxt() => null;
}
