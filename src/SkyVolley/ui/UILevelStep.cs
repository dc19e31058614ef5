/*
 * Lays out and drives a progress bar: two level circles with a row of markers between them. Awake
 * records the scene positions, SetLevel works out each layout from them, and NextStep moves the
 * bar on by one marker per call. The shared state is stepList, which holds the markers with the
 * scene's template first, and currentStep, which is both the number lit and the index of the next
 * to light. SetLevel must come after Awake, because its Reset restores the recorded positions.
 */
using System.Globalization;

namespace SkyVolley.UI;

/// <summary>The level-step bar: this level, the next, and one marker per stage between them.</summary>
public sealed class UILevelStep : Behaviour
{
    private const float MarkerPulseScale = 2f;
    private const float MarkerPulseSeconds = 0.32f;
    private const float NextLevelPulseScale = 1.3f;
    private const float NextLevelPulseSeconds = 0.4f;

    private static readonly ContextLocal<UILevelStep?> current = new();

    public static UILevelStep instance => current.Value ?? throw new InvalidOperationException("There is no UILevelStep in the scene.");

    public RectTransform prevLevel = null!;
    public RectTransform nextLevel = null!;
    public RectTransform step = null!;
    public float offset = 20f;
    public CanvasGroup stepsParent = null!;
    public int currentStep;
    public List<RectTransform> stepList = new();
    public Vector3 defaultPrevLevelPosition, defaultNextLevelPosition, defaultStepPosition;

    protected override void Awake()
    {
        current.Value = SingleInstance.Replace(current.Value, this);
        stepList = new List<RectTransform> { step };
        defaultPrevLevelPosition = prevLevel.transform.localPosition;
        defaultNextLevelPosition = nextLevel.transform.localPosition;
        defaultStepPosition = step.transform.localPosition;
        Extensions.PrepareFades(stepsParent);
    }

    /// <summary>Numbers the two circles and lays out <paramref name="stepCount"/> markers <see cref="offset"/> apart, centred on the template's place.</summary>
    public void SetLevel(int beginLevel, int stepCount)
    {
        // The shifts below are relative, so they have to start from the scene positions; otherwise
        // a second call would add its shift to the first.
        Reset();
        LabelOf(prevLevel).text = beginLevel.ToString(CultureInfo.InvariantCulture);
        LabelOf(nextLevel).text = (beginLevel + 1).ToString(CultureInfo.InvariantCulture);

        // Half the width of the marker row. With offset 20 and 3 stages x is 20: each circle moves
        // 20 outwards, the template goes to -20 from its place, and on a new bar the two clones
        // land at 0 and +20. One stage gives 0 and keeps the scene layout.
        float x = offset * (stepCount - 1) * 0.5f;
        var left = new Vector3(x, 0f, 0f);
        prevLevel.transform.localPosition -= left;
        nextLevel.transform.localPosition += left;
        step.transform.localPosition -= left;

        var stepPosition = step.transform.localPosition;
        for (int i = 1; i < stepCount; i++)
        {
            if (stepList.Count <= i)
            {
                var clone = GameObject.Instantiate(step.gameObject, step.transform.parent);
                stepList.Add(clone.GetComponent<RectTransform>()!);
            }
            stepList[^1].transform.localPosition = stepPosition + new Vector3(offset * i, 0f, 0f);
        }

        // Starting from the present alpha lets a half-faded bar carry on without a jump.
        Tween.Value(stepsParent.gameObject, stepsParent.alpha, 1f, Extensions.DefaultFadeSeconds, Extensions.AlphaSetter(stepsParent));
    }

    /// <summary>Lights the next marker with a pulse; once all are lit, marks the next level as reached.</summary>
    public void NextStep()
    {
        // With 3 markers, calls one to three light indices 0 to 2; from the fourth call on,
        // currentStep stays at 3 and the next-level circle pulses instead.
        if (currentStep < stepList.Count)
        {
            var fill = stepList[currentStep].transform.GetChild(0).gameObject;
            fill.SetActive(true);
            Tween.Scale(fill, MarkerPulseScale, MarkerPulseSeconds).SetEase(EaseType.EaseOutSine).SetLoopPingPong(1);
            currentStep++;
            return;
        }
        var reached = nextLevel.GetComponent<Image>();
        var current = prevLevel.GetComponent<Image>();
        // The circle takes on the current level's look only when both have an Image; the pulse
        // plays either way.
        if (reached is not null && current is not null)
        {
            reached.texture = current.texture;
            reached.shape = current.shape;
            reached.color = current.color;
        }
        Tween.Scale(nextLevel.gameObject, NextLevelPulseScale, NextLevelPulseSeconds).SetEase(EaseType.EaseOutExpo).SetLoopPingPong(1);
    }

    /// <summary>The scene layout with no marker lit; clones keep their places.</summary>
    public void Reset()
    {
        currentStep = 0;
        prevLevel.transform.localPosition = defaultPrevLevelPosition;
        nextLevel.transform.localPosition = defaultNextLevelPosition;
        step.transform.localPosition = defaultStepPosition;
        // Child 0 of a marker is the fill that NextStep turns on, so the template must keep it
        // first.
        for (int i = 0; i < stepList.Count; i++) stepList[i].transform.GetChild(0).gameObject.SetActive(false);
    }

    public void Hide() => Extensions.FadeOut(stepsParent);

    private static Text LabelOf(RectTransform circle) =>
        circle.transform.GetChild(0).gameObject.GetComponent<Text>()
        ?? throw new InvalidOperationException($"The level circle '{circle.name}' has no text in its first child.");
}
