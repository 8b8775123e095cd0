using System.Globalization;

/// <summary>
/// The age page of the very first start: the player gives an age from 1 to 65+ on a slider. The OK button unlocks
/// only once the slider has been moved, so nobody passes with the slider's resting value by accident.
/// </summary>
public class SliderAgePage : Behaviour
{
    public const int TopAge = 65;

    public SceneObject? Parent;
    public Slider? AgeSlider;
    public Text? AgeText;
    public Button? OkayButton;

    protected override void Start()
    {
        if (OkayButton != null)
        {
            OkayButton.onClick.AddListener(OkayButtonClicked);
            OkayButton.interactable = false;
        }
        if (Parent != null && KeyValueStore.GetInt("HasSetAge", 0) == 0) Parent.SetActive(true);
    }

    protected override void Update()
    {
        if (OkayButton != null && AgeSlider != null && AgeSlider.minValue > 0f) OkayButton.interactable = true;
    }

    /// <summary>Bound to the slider's change event.</summary>
    public void OnSliderChange()
    {
        if (AgeSlider == null) return;
        AgeSlider.minValue = 1f;
        int value = (int)AgeSlider.value;
        if (AgeText != null) AgeText.text = value >= TopAge ? TopAge + "+" : value.ToString(CultureInfo.InvariantCulture);
    }

    public void OkayButtonClicked()
    {
        int age = AgeSlider != null ? (int)MathF.Round(AgeSlider.value) : 0;
        csBrollyhop.hasPickedAge = true;
        csBrollyhop.PlayersAge = age;
        KeyValueStore.SetInt("PlayersAge", age);
        KeyValueStore.SetInt("HasSetAge", 1);
        Log.Info("SliderAgePage: age given " + age);
        ClosePopup();
    }

    /// <summary>Hides the page and goes on: the consent screen when it is needed, else the hub and the first run.</summary>
    public void ClosePopup()
    {
        if (Parent != null) Parent.SetActive(false);
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayConsentForm(false, true);
    }
}
