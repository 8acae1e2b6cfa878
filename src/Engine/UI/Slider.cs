namespace TugOfWool.Engine.UI;

/// <summary>A horizontal slider; moving it fires the value-changed handlers.</summary>
public sealed class Slider : Selectable
{
    private readonly List<HandlerBinding> _onValueChanged = new();
    private float _value;

    public float minValue { get; set; }

    public float maxValue { get; set; } = 1f;

    /// <summary>The fill: a filled image gets the fill amount, any other has its right anchor moved to the value.</summary>
    public Image? fillImage { get; set; }

    /// <summary>The handle: its horizontal anchors follow the value.</summary>
    public RectTransform? handleRect { get; set; }

    public float value
    {
        get => _value;
        set
        {
            // NaN passes a clamp and would reach every handler (a volume slider's NaN is full-scale noise).
            if (!float.IsFinite(value))
            {
                return;
            }

            // Math.Clamp throws when minValue is above maxValue, so set the bounds in an order
            // that keeps them valid.
            float v = Math.Clamp(value, minValue, maxValue);
            // Compared after clamping, so dragging on past an end does not fire again.
            if (v == _value)
            {
                return;
            }

            _value = v;
            UpdateVisuals();
            for (int i = 0; i < _onValueChanged.Count; i++)
            {
                _onValueChanged[i].Invoke();
            }
        }
    }

    /// <summary>
    /// Equal bounds give 0 instead of a division by zero; 15 in a range of 10 to 20 gives 0.5.
    /// </summary>
    public float normalizedValue => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);

    /// <summary>Sets the value without firing the handlers.</summary>
    public void SetValueWithoutNotify(float v)
    {
        if (!float.IsFinite(v))
        {
            return;
        }

        _value = Math.Clamp(v, minValue, maxValue);
        UpdateVisuals();
    }

    public Slider BindValueChanged(Behaviour target, string handler)
    {
        _onValueChanged.Add(new HandlerBinding(target, handler));
        return this;
    }

    protected internal override void OnLive()
    {
        base.OnLive();
        // Setting the range, fill or handle redraws nothing by itself, so the visuals catch up
        // here.
        UpdateVisuals();
    }

    protected internal override void OnPointerDown(Vector2 local, Vector2 rectSize) => DragTo(local, rectSize);

    protected internal override void OnPointerDrag(Vector2 local, Vector2 rectSize) => DragTo(local, rectSize);

    private void DragTo(Vector2 local, Vector2 rectSize)
    {
        if (!interactable || rectSize.X <= 0f)
        {
            return;
        }

        // A drag may leave the rect, hence the clamp. At 50 of a 200-wide rect t is 0.25, which in
        // a range of 0 to 10 sets 2.5.
        float t = Math.Clamp(local.X / rectSize.X, 0f, 1f);
        value = minValue + (maxValue - minValue) * t;
    }

    private void UpdateVisuals()
    {
        // The bounds can change after the value was set, leaving it outside them.
        float t = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillImage is not null)
        {
            if (fillImage.type == ImageType.Filled)
            {
                fillImage.fillAmount = t;
            }
            else if (fillImage.rectTransform is { } fr)
            {
                fr.anchorMax = new Vector2(t, fr.anchorMax.Y);
            }
        }

        if (handleRect is not null)
        {
            // Moving both anchors together keeps the handle's width from stretching with the
            // value.
            handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }
}
