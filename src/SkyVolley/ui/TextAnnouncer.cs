using System.Collections;

namespace SkyVolley.UI;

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
        while (spareRuns.Count < txts.Count + 1) spareRuns.Push(new MessageRun(this));
    }

    /// <summary>Message runs that have ended, ready for the next message (one per text of the pool is made at the start).</summary>
    private readonly Stack<MessageRun> spareRuns = new();

    /// <summary>Shows <paramref name="msg"/> at a world position in the colour <paramref name="c"/>; dropped when every text is busy.</summary>
    public void ShowMessage(Vector3 position, string msg, Color c)
    {
        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new MessageRun(this);
        run.Begin(position, msg, c);
        RunCoroutine(run);
    }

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

    /// <summary>Puts a free text up; null when every text is busy.</summary>
    private Text3D? Show(Vector3 position, string msg, Color c)
    {
        var txt = GetFreeTxt();
        if (txt is null) return null;

        var t = txt.transform;
        txt.text = msg;
        if (CameraController.HasInstance && CameraController.instance.cam is { } eye) position = ClearOfOtherMessages(txt, position, eye.transform);
        t.position = position;
        // Forward points away from the viewer, so the face is read squarely from the camera.
        if (CameraController.HasInstance && CameraController.instance.cam is { } cam)
        {
            var away = position - cam.transform.position;
            if (away.LengthSquared() > 1e-12f) t.rotation = Transform.LookRotation(away, Vector3.UnitY);
        }
        txt.color = c;
        Extensions.FadeIn(txt);
        Tween.MoveY(txt.gameObject, t.position.Y + RiseHeight, RiseSeconds);
        return txt;
    }

    /// <summary>Width of a character of a hit text, as a share of its font size (the font's average advance).</summary>
    private const float CharacterWidth = 0.56f;
    /// <summary>A message that would cover one already up steps up by this many lines until it is clear.</summary>
    private const float LineStep = 1.1f;

    /// <summary>
    /// <paramref name="position"/>, or higher up, so that <paramref name="txt"/> does not cover another message as
    /// the camera sees them: two "Headshot!" at nearly the same point stack instead of merging into one word.
    /// Texts of the pool are all the same size, so their extents seen from the camera compare directly.
    /// </summary>
    internal Vector3 ClearOfOtherMessages(Text3D txt, Vector3 position, Transform eye)
    {
        var right = eye.right;
        var up = eye.up;
        float lineHeight = txt.fontSize;
        for (int attempt = 0; attempt < txts.Count; attempt++)
        {
            bool clear = true;
            for (int i = 0; i < txts.Count; i++)
            {
                var other = txts[i];
                if (other == txt || !other.gameObject.activeSelf) continue;
                var d = position - other.transform.position;
                float halfWidths = (txt.text.Length + other.text.Length) * 0.5f * CharacterWidth * lineHeight * 0.5f;
                if (MathF.Abs(Vector3.Dot(d, right)) < halfWidths && MathF.Abs(Vector3.Dot(d, up)) < lineHeight)
                {
                    clear = false;
                    position = new Vector3(position.X, other.transform.position.Y + lineHeight * LineStep, position.Z);
                    break;
                }
            }
            if (clear) break;
        }
        return position;
    }

    /// <summary>
    /// One message's routine: up, a wait, then the fade out. Kept and begun again for later
    /// messages once it has ended; a run stopped from outside is simply never handed out again.
    /// </summary>
    private sealed class MessageRun(TextAnnouncer announcer) : IEnumerator
    {
        private Vector3 position;
        private string msg = "";
        private Color colour;
        private Text3D? txt;
        private int step;

        public void Begin(Vector3 at, string text, Color c)
        {
            position = at;
            msg = text;
            colour = c;
            txt = null;
            step = 0;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    txt = announcer.Show(position, msg, colour);
                    if (txt is null) return Ended();
                    Current = Waits.Seconds(ShowSeconds);
                    return true;
                case 1:
                    Extensions.FadeOut(txt!, FadeOutSeconds);
                    return Ended();
                default:
                    return false;
            }
        }

        private bool Ended()
        {
            Current = null;
            txt = null;
            msg = "";
            announcer.spareRuns.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
