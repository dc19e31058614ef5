namespace SkyVolley.UI;

/// <summary>An on/off switch's picture: the knob on the right over a lit track when on, on the left over a dim one when off.</summary>
public sealed class UISwitch : Behaviour
{
    public Image track = null!;
    public RectTransform knob = null!;
    public Text stateLabel = null!;
    public Color onColor = Color.white;
    public Color offColor = Color.white;
    /// <summary>How far from the track's centre the knob sits, either way.</summary>
    public float knobTravel = 27f;

    public bool isOn { get; private set; }

    public void SetOn(bool on)
    {
        isOn = on;
        track.color = on ? onColor : offColor;
        knob.anchoredPosition = new Vector2(on ? knobTravel : -knobTravel, 0f);
        // The word sits in the half the knob leaves free.
        stateLabel.text = on ? "ON" : "OFF";
        stateLabel.rectTransform.anchoredPosition = new Vector2(on ? -knobTravel * 0.8f : knobTravel * 0.8f, 0f);
    }
}
