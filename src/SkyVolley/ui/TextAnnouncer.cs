using System.Collections;

namespace SkyVolley;

/// <summary>Floats short words where bullets strike, from a fixed pool of 3D texts.</summary>
public sealed class TextAnnouncer : Behaviour
{
    private const float RiseHeight = 0.3f;
    private const float RiseSeconds = 0.5f;
    private const float ShowSeconds = 2f;
    private const float FadeOutSeconds = 0.3f;

    private static readonly ContextLocal<TextAnnouncer?> current = new();

    public static TextAnnouncer instance => current.Value ?? throw new InvalidOperationException("There is no TextAnnouncer in the scene.");

    public List<Text3D> txts = new();

    protected override void Awake() => current.Value = this;

    /// <summary>Collects the pool: every 3D text below, inactive ones included, each made free (clear and inactive).</summary>
    protected override void Start()
    {
        txts.Clear();
        gameObject.GetComponentsInChildren(txts, includeInactive: true);
        for (int i = 0; i < txts.Count; i++)
        {
            txts[i].alpha = 0f;
            txts[i].gameObject.SetActive(false);
            Extensions.PrepareFades(txts[i]);
        }
    }

    /// <summary>Shows <paramref name="msg"/> at a world position in the colour <paramref name="c"/>; dropped when every text is busy.</summary>
    public void ShowMessage(Vector3 position, string msg, Color c) => StartCoroutine(_MessageRoutine(position, msg, c));

    /// <summary>The first free text of the pool (clear and inactive), or null.</summary>
    public Text3D? GetFreeTxt()
    {
        for (int i = 0; i < txts.Count; i++)
        {
            var txt = txts[i];
            if (txt.alpha == 0f && !txt.gameObject.activeSelf) return txt;
        }
        return null;
    }

    private IEnumerator _MessageRoutine(Vector3 position, string msg, Color c)
    {
        var txt = GetFreeTxt();
        if (txt is null) yield break;

        var t = txt.transform;
        t.position = position;
        // Forward points away from the viewer, so the face is read squarely from the camera.
        if (CameraController.HasInstance && CameraController.instance.cam is { } cam)
        {
            var away = position - cam.transform.position;
            if (away.LengthSquared() > 1e-12f) t.rotation = Transform.LookRotation(away, Vector3.UnitY);
        }
        txt.text = msg;
        txt.color = c;
        Extensions.FadeIn(txt);
        Tween.MoveY(txt.gameObject, t.position.Y + RiseHeight, RiseSeconds);
        yield return Waits.Seconds(ShowSeconds);

        Extensions.FadeOut(txt, FadeOutSeconds);
    }
}
