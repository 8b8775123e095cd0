namespace Scamperoo.Engine;

/// <summary>A component on a widget's object that wants to know when a pointer goes down on it.</summary>
public interface IPointerDownHandler { void OnPointerDown(); }

/// <summary>A component on a widget's object that wants to know when a pointer that went down on it is lifted.</summary>
public interface IPointerUpHandler { void OnPointerUp(); }

/// <summary>A component on a widget's object that wants to know when it is clicked.</summary>
public interface IPointerClickHandler { void OnPointerClick(); }

/// <summary>
/// Base of the widgets the player operates. Input lands only on a widget whose object is active in the hierarchy,
/// that is enabled and interactable, and whose canvas groups let input through.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    bool m_Pressed;

    public RectTransform rectTransform => RectTransform.Of(sceneObject);

    /// <summary>Interactable itself and not switched off by a canvas group.</summary>
    public bool IsInteractable() => interactable && IsAlive && CanvasGroup.AllowsInteraction(sceneObject, pointer: false);

    /// <summary>Would a tap on it land now.</summary>
    public bool CanReceiveInput => isActiveAndEnabled && interactable && CanvasGroup.AllowsInteraction(sceneObject, pointer: true);

    public bool isPressed => m_Pressed;

    public readonly UiEvent onPress = new();
    public readonly UiEvent onRelease = new();

    /// <summary>A pointer goes down on the widget; false when it would not land.</summary>
    public bool Press()
    {
        if (!CanReceiveInput || m_Pressed) return false;
        m_Pressed = true;
        onPress.Invoke();
        foreach (var h in sceneObject.GetComponents<IPointerDownHandler>())
        {
            try { h.OnPointerDown(); } catch (Exception ex) { Log.Exception(ex); }
        }
        return true;
    }

    /// <summary>The pointer that went down is lifted. A held widget always hears its release, even when it was switched off meanwhile.</summary>
    public bool Release()
    {
        if (!m_Pressed) return false;
        m_Pressed = false;
        onRelease.Invoke();
        if (!IsAlive) return true;
        foreach (var h in sceneObject.GetComponents<IPointerUpHandler>())
        {
            try { h.OnPointerUp(); } catch (Exception ex) { Log.Exception(ex); }
        }
        return true;
    }

    protected internal override void OnDisable()
    {
        // A hold must not stay stuck when its button disappears under the finger.
        if (m_Pressed) Release();
    }

    /// <summary>A full tap; true when it landed.</summary>
    public bool Click()
    {
        if (!CanReceiveInput) return false;
        OnClicked();
        if (IsAlive)
        {
            foreach (var h in sceneObject.GetComponents<IPointerClickHandler>())
            {
                try { h.OnPointerClick(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        return true;
    }

    protected abstract void OnClicked();
}

public class Button : Selectable
{
    /// <summary>Listeners added in code; copies made with Instantiate start without them.</summary>
    public readonly UiEvent onClick = new();

    protected override void OnClicked() => onClick.Invoke();
}

public class Toggle : Selectable
{
    bool m_IsOn;
    ToggleGroup? m_Group;
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => m_Group is not null && m_Group.IsAlive ? m_Group : null;
        set
        {
            if (ReferenceEquals(m_Group, value)) return;
            m_Group?.Unregister(this);
            m_Group = value;
            if (value is not null && value.IsAlive)
            {
                value.Register(this);
                if (m_IsOn) value.NotifyToggleOn(this, true);
            }
        }
    }

    void Set(bool value, bool notify)
    {
        var g = group;
        if (g is not null && !value && m_IsOn && !g.allowSwitchOff && !g.AnyOtherOn(this)) return;
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (graphic is not null && graphic.IsAlive) graphic.enabled = value;
        if (value && g is not null) g.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void OnClicked() => isOn = !isOn;

    protected internal override void OnDestroy() => m_Group?.Unregister(this);

    internal override void CopyFrom(Component source)
    {
        // The copied group (or the shared one) learns about this new member.
        if (m_Group is not null && m_Group.IsAlive) m_Group.Register(this);
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    [NotCopied] readonly List<Toggle> m_Toggles = new();

    internal void Register(Toggle t) { if (!m_Toggles.Contains(t)) m_Toggles.Add(t); }
    internal void Unregister(Toggle t) => m_Toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in m_Toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsAlive || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in m_Toggles) if (!ReferenceEquals(t, except) && t.IsAlive && t.isOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_Toggles) if (t.IsAlive && t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in m_Toggles.ToArray()) if (t.IsAlive && t.isOn) yield return t;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (!t.IsAlive) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}

public class Slider : Selectable
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public Direction direction = Direction.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    float m_Min;
    float m_Max = 1f;
    bool m_WholeNumbers;
    float m_Value;
    public readonly UiEvent<float> onValueChanged = new();

    public float minValue { get => m_Min; set { if (float.IsFinite(value)) { m_Min = value; Set(m_Value, true); } } }
    public float maxValue { get => m_Max; set { if (float.IsFinite(value)) { m_Max = value; Set(m_Value, true); } } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); } }

    /// <summary>Kept between the bounds (and whole when asked); a value that is not a number is ignored.</summary>
    public float value { get => m_Value; set => Set(value, true); }

    public float normalizedValue
    {
        get => Mathx.Approximately(m_Min, m_Max) ? 0f : Mathx.InverseLerp(m_Min, m_Max, m_Value);
        set => this.value = m_Min + (m_Max - m_Min) * Mathx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = MathF.Min(m_Min, m_Max), hi = MathF.Max(m_Min, m_Max);
        v = Math.Clamp(v, lo, hi);
        if (m_WholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Clamp(v);
        if (v == m_Value) return;
        m_Value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>A tap on a slider does not change it; dragging is done by setting the value.</summary>
    protected override void OnClicked() { }
}
