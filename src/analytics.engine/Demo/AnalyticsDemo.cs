using System.Globalization;
using System.Numerics;

namespace Brimble.Analytics.Demo;

/// <summary>
/// A screen for trying the client out (no game uses it). At start it clears the key-value store,
/// declares five sample tests "a" to "e", builds the client at the level DEBUG and writes each
/// group to the log; every frame it writes a running frame count, which log forwarding turns
/// into "log" events until the token bucket runs dry. Its buttons set sample user properties,
/// record a button event and clear the store; a label shows the advertising identifier.
/// </summary>
public sealed class AnalyticsDemo : Behaviour
{
    public const string SetUserPropertyButton = "SetUserProperty";
    public const string LogSampleEventButton = "Log Sample Event";
    public const string AbGroupButton = "AB Grubu";
    public const string DeletePrefsButton = "DELETE PREFS";
    public const string IdfaPrefix = "IDFA: ";

    private const float ButtonWidth = 420f;
    private const float ButtonHeight = 96f;
    private const float ButtonGap = 28f;

    public Button? setUserProperty;
    public Button? logSampleEvent;
    public Button? abGroup;
    public Button? deletePrefs;
    public Text? idfaLabel;

    [NotCloned] private int frameCount;

    /// <summary>Builds the screen: a canvas with the four buttons and the identifier label.</summary>
    public static AnalyticsDemo CreateScreen()
    {
        var root = new GameObject("AnalyticsDemo");
        root.AddComponent<Canvas>();
        RectTransform.Ensure(root).Stretch();
        var background = root.AddComponent<Image>();
        background.color = new Color(0.1f, 0.12f, 0.16f, 1f);
        background.raycastTarget = false;

        var demo = root.AddComponent<AnalyticsDemo>();
        string[] names = [SetUserPropertyButton, LogSampleEventButton, AbGroupButton, DeletePrefsButton];
        var buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
            buttons[i] = CreateButton(root.transform, names[i], -220 - i * (ButtonHeight + ButtonGap));
        (demo.setUserProperty, demo.logSampleEvent, demo.abGroup, demo.deletePrefs) = (buttons[0], buttons[1], buttons[2], buttons[3]);

        demo.idfaLabel = CreateText(root.transform, "IDFA", IdfaPrefix, 28f);
        demo.idfaLabel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(500, 60));
        return demo;
    }

    protected override void Start()
    {
        setUserProperty?.onClick.AddListener(SetSampleUserProperties);
        abGroup?.onClick.AddListener(static () => Analytics.LogButton("demo", "abtestbutton"));
        deletePrefs?.onClick.AddListener(Prefs.DeleteAll);
        // "Log Sample Event" does nothing on purpose: it is the place to try a call by hand.

        Prefs.DeleteAll();
        Engine.Services.Log.Info("start");
        var tests = new List<ABTest>
        {
            new(1f, "a", 2), new(0.5f, "b", 2), new(1f, "c", 3), new(0.25f, "d", 1), new(1f, "e", 4),
        };
        Analytics.AdvertisingIDReceived += ShowAdvertisingId;
        Analytics.Builder.SetAbTests(tests).SetLogLevel(LogLevel.DEBUG).Build();
        foreach (var test in tests)
            Engine.Services.Log.Info(test.Name + ": " + Analytics.GetGroupForABTest(test.Name).ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        frameCount++;
        Engine.Services.Log.Info(frameCount.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy() => Analytics.AdvertisingIDReceived -= ShowAdvertisingId;

    private static void SetSampleUserProperties()
    {
        Analytics.SetUserProperty("demo_int", 42);
        Analytics.SetUserProperty("demo_double", 2.25);
        Analytics.SetUserProperty("demo_text", "hello");
        Analytics.SetUserProperty("demo_name", "brimble");
    }

    private void ShowAdvertisingId(string? advertisingId)
    {
        if (idfaLabel is not null) idfaLabel.text = IdfaPrefix + advertisingId;
    }

    private static Button CreateButton(Transform parent, string name, float y)
    {
        var go = new GameObject(name, parent);
        RectTransform.Ensure(go).Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(ButtonWidth, ButtonHeight));
        var face = go.AddComponent<Image>();
        face.shape = ImageShape.RoundedRectangle;
        face.color = new Color(0.22f, 0.45f, 0.85f, 1f);
        var button = go.AddComponent<Button>();
        var label = CreateText(go.transform, "Label", name, 30f);
        label.rectTransform.Stretch();
        label.raycastTarget = false;
        return button;
    }

    private static Text CreateText(Transform parent, string name, string text, float size)
    {
        var go = new GameObject(name, parent);
        RectTransform.Ensure(go);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = Color.white;
        label.raycastTarget = false;
        return label;
    }
}
