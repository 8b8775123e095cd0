/*
 * Exercises the UI widgets without a screen: buttons, texts, toggles and their groups, sliders and
 * images. Widgets are driven by direct calls such as Click, Press or a property set, and results
 * are read back at once, so the tests build a HeadlessHost but step no frames. Listeners record
 * into local lists or counters, which lets a test check the order and number of events as well as
 * the final state. Two tests copy a hierarchy with Instantiate to see which links follow the copy.
 */
namespace Scamperoo.Tests.Platform;

public class WidgetTests
{
    /// <summary>
    /// Builds Canvas &gt; Panel &gt; Play, with the button on the innermost object. The middle
    /// level lets a test block the button from a parent or put one group inside another.
    /// </summary>
    static (SceneObject Root, Button Button) Panel()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(root.transform, false);
        var go = new SceneObject("Play");
        go.transform.SetParent(panel.transform, false);
        var b = go.AddComponent<Button>();
        return (root, b);
    }

    [Theory]
    [InlineData("live", true)]
    [InlineData("object inactive", false)]
    [InlineData("parent inactive", false)]
    [InlineData("component disabled", false)]
    [InlineData("not interactable", false)]
    [InlineData("group not interactable", false)]
    [InlineData("group lets no pointer through", false)]
    [InlineData("inner group ignores the blocking outer group", true)]
    [InlineData("destroyed", false)]
    public void ClickLandsOnlyOnLiveInteractableButtons(string setup, bool lands)
    {
        new HeadlessHost();
        var (root, b) = Panel();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var panel = root.transform.Find("Panel")!.sceneObject;
        // The "live" row matches no case and leaves the hierarchy untouched, which makes it the
        // control for the others.
        switch (setup)
        {
            case "object inactive": b.sceneObject.SetActive(false); break;
            case "parent inactive": panel.SetActive(false); break;
            case "component disabled": b.enabled = false; break;
            case "not interactable": b.interactable = false; break;
            case "group not interactable": panel.AddComponent<CanvasGroup>().interactable = false; break;
            case "group lets no pointer through": panel.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "inner group ignores the blocking outer group":
                root.AddComponent<CanvasGroup>().interactable = false;
                // The group on the canvas would block the click, but the nearer group on the panel
                // cuts off the groups above it, so the click lands.
                panel.AddComponent<CanvasGroup>().ignoreParentGroups = true;
                break;
            // The immediate form is needed because no frame runs before the click. Click is then
            // called on a destroyed button and must answer false.
            case "destroyed": EngineObject.DestroyImmediate(b.sceneObject); break;
        }

        Assert.Equal(lands, b.Click());
        Assert.Equal(lands ? 1 : 0, clicks);
    }

    [Fact]
    public void ListenersRunInOrderAndAThrowingOneDoesNotStopTheRest()
    {
        new HeadlessHost();
        Log.Clear();
        var (_, b) = Panel();
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        b.onClick.AddListener(() => calls.Add("first"));
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(second);
        // This listener adds another while the event is being raised. The addition must wait for
        // the next click, so the first click records no "late".
        b.onClick.AddListener(() => b.onClick.AddListener(() => calls.Add("late")));

        Assert.True(b.Click());
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.True(Log.ContainsPart("boom"));

        b.onClick.RemoveListener(second);
        calls.Clear();
        b.Click();
        // The second click runs the "late" added by the first click and adds one more, which again
        // waits; that is why just one "late" appears.
        Assert.Equal(new[] { "first", "late" }, calls);

        b.onClick.RemoveAllListeners();
        calls.Clear();
        // The result of Click tells whether the button took the click, not whether anyone was
        // listening.
        Assert.True(b.Click());
        Assert.Empty(calls);
    }

    [Fact]
    public void CopiesKeepWidgetValuesButNotListeners()
    {
        new HeadlessHost();
        var (root, b) = Panel();
        b.interactable = false;
        var img = b.sceneObject.AddComponent<Image>();
        img.fillAmount = 0.25f;
        img.type = Image.Type.Filled;
        b.targetGraphic = img;
        var rt = RectTransform.Of(b.sceneObject);
        rt.sizeDelta = new Vector2(300, 80);
        b.onClick.AddListener(() => { });

        var copy = EngineObject.Instantiate(b.sceneObject, root.transform);
        var cb = copy.GetComponent<Button>()!;
        Assert.False(cb.interactable);
        Assert.Equal(0, cb.onClick.listenerCount);
        Assert.NotSame(b.onClick, cb.onClick);
        // A reference to a component inside the copied object must point to the copy's own
        // component, or the new button would go on tinting the old image.
        Assert.Same(copy.GetComponent<Image>(), cb.targetGraphic);
        Assert.Equal(0.25f, copy.GetComponent<Image>()!.fillAmount);
        Assert.Equal(new Vector2(300, 80), copy.GetComponent<RectTransform>()!.sizeDelta);
    }

    [Fact]
    public void AHeldButtonIsReleasedWhenItGoesAway()
    {
        new HeadlessHost();
        var (_, b) = Panel();
        var seen = new List<string>();
        b.onPress.AddListener(() => seen.Add("down"));
        b.onRelease.AddListener(() => seen.Add("up"));

        Assert.True(b.Press());
        // A button already held refuses another press and raises no second "down".
        Assert.False(b.Press());
        Assert.True(b.isPressed);
        // Deactivating the object ends the press and raises onRelease by itself. The explicit
        // Release that follows finds nothing held, returns false and adds no second "up".
        b.sceneObject.SetActive(false);
        Assert.False(b.isPressed);
        Assert.False(b.Release());
        Assert.Equal(new[] { "down", "up" }, seen);
        Assert.False(b.Press());
    }

    /// <summary>
    /// Known tags disappear while the spaces around them stay, so the size row keeps two spaces
    /// after the x. Unknown tags such as foo and loose angle brackets are ordinary text.
    /// </summary>
    [Theory]
    [InlineData("<b>Coins</b> x 5", "Coins x 5")]
    [InlineData("x <size=155> 12 </size>", "x  12 ")]
    [InlineData("<color=#FF0000>Red</color> and <i>it</i>", "Red and it")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<foo>kept</foo>", "<foo>kept</foo>")]
    [InlineData("", "")]
    public void ShownTextDropsRichTextTags(string text, string shown)
    {
        new HeadlessHost();
        var t = new SceneObject("label").AddComponent<Text>();
        t.text = text;
        Assert.Equal(shown, t.Shown);
        t.supportRichText = false;
        Assert.Equal(text, t.Shown);
        // Null is accepted and shown as an empty string, here with rich text switched off.
        t.text = null!;
        Assert.Equal("", t.Shown);
    }

    [Fact]
    public void TogglesInAGroupKeepExactlyOneOn()
    {
        new HeadlessHost();
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The listener needs its own copy of the index: a lambda capturing i would see 3 after
            // the loop, and the events could not be told apart.
            int k = i;
            toggles[i] = new SceneObject("T" + i).AddComponent<Toggle>();
            toggles[i].group = group;
            toggles[i].onValueChanged.AddListener(on => events.Add(k + (on ? "+" : "-")));
        }

        toggles[0].isOn = true;
        Assert.True(toggles[2].Click());
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The toggle that loses its place reports before the new one does: "0-" comes before "2+".
        Assert.Equal(new[] { "0+", "0-", "2+" }, events);

        // The last one on cannot be switched off while the group forbids it.
        Assert.True(toggles[2].Click());
        Assert.True(toggles[2].isOn);

        group.allowSwitchOff = true;
        // Once the group allows it, the last toggle can go off and reports "2-".
        toggles[2].isOn = false;
        Assert.False(group.AnyTogglesOn());

        toggles[1].SetIsOnWithoutNotify(true);
        // Two things stay silent: the refused click on the toggle that had to remain on, and
        // SetIsOnWithoutNotify, which still makes toggle 1 active in the group.
        Assert.Equal(new[] { "0+", "0-", "2+", "2-" }, events);
        Assert.Single(group.ActiveToggles());
    }

    [Fact]
    public void ACopiedToggleGroupKnowsItsCopiedToggles()
    {
        new HeadlessHost();
        var root = new SceneObject("Tabs");
        var group = root.AddComponent<ToggleGroup>();
        for (int i = 0; i < 2; i++)
        {
            var t = new SceneObject("Tab" + i);
            t.transform.SetParent(root.transform, false);
            var toggle = t.AddComponent<Toggle>();
            toggle.group = group;
            toggle.isOn = i == 0;
        }

        var copy = EngineObject.Instantiate(root);
        var tabs = copy.GetComponentsInChildren<Toggle>();
        Assert.All(tabs, t => Assert.Same(copy.GetComponent<ToggleGroup>(), t.group));
        // Switching the second copied tab on must switch off the first copied tab, which works
        // only if the copied toggles are registered with the copied group.
        tabs[1].isOn = true;
        Assert.False(tabs[0].isOn);
        // The original group is untouched.
        Assert.True(root.GetComponentsInChildren<Toggle>()[0].isOn);
    }

    /// <summary>
    /// Values are clamped to the bounds, rounded when whole numbers are asked for (4.6 becomes 5),
    /// and NaN ends as 0 here.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void SliderValueStaysWithinItsBounds(float min, float max, bool whole, float set, float expected)
    {
        new HeadlessHost();
        var s = new SceneObject("age").AddComponent<Slider>();
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        float? reported = null;
        s.onValueChanged.AddListener(v => reported = v);
        s.value = set;
        Assert.Equal(expected, s.value);
        // The rows that end on 0 expect no report, since the value did not change; the others must
        // report the corrected value, for example 10 and not 12.
        Assert.Equal(expected == 0f ? null : expected, reported);
    }

    [Fact]
    public void ImageFillIsClampedAndAlphaIsTheColourAlpha()
    {
        new HeadlessHost();
        var o = new SceneObject("bar");
        var img = o.AddComponent<Image>();
        img.fillAmount = 1.5f;
        Assert.Equal(1f, img.fillAmount);
        // NaN passes neither bound check in a useful way, so it has its own case: the fill still
        // reads 1 after it.
        img.fillAmount = float.NaN;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -0.2f;
        Assert.Equal(0f, img.fillAmount);

        img.sprite = Sprite.Create(null, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.rectTransform.rect.size);

        // Tweens find the widget as the thing to fade.
        var fade = TweenAlpha.Begin(o, 0f, 0.3f);
        Assert.Equal(0.3f, img.color.a, 4);
        Assert.Null(o.GetComponent<AlphaGroup>());

        var group = new SceneObject("panel").AddComponent<CanvasGroup>();
        o.transform.SetParent(group.transform, false);
        group.alpha = 0.5f;
        // The image's own alpha is multiplied by that of the group above it: 0.3 * 0.5 = 0.15.
        Assert.Equal(0.15f, img.effectiveAlpha, 4);
        Assert.True(fade.isFinished);
    }
}
