/*
 * Ties a slider, a name label and a value label to a callback: Init sets them up silently, and
 * later changes go through ValueChange.
 */
using System.Globalization;
using System.Numerics;
using FlexRun.Engine;

namespace Game.Utilities;

/// <summary>Binds a labelled slider to a float setting, for tuning screens.</summary>
public sealed class SliderBinder : Component
{
    public Slider? slider;
    public TextLabel? nameText;
    public TextLabel? valueText;
    public Action<float>? changeValue;

    public void Init(string name, float initValue, Vector2 range, Action<float>? changeValue)
    {
        // Searched again on each call, inactive children included; when none is found the labels
        // and callback are still set.
        slider = Node.GetComponentInChildren<Slider>(includeInactive: true);
        this.changeValue = changeValue;
        if (nameText != null) nameText.Text = name;
        if (valueText != null) valueText.Text = initValue.ToString("F1", CultureInfo.InvariantCulture);
        if (slider == null) return;
        slider.MinValue = range.X;
        slider.MaxValue = range.Y;
        slider.SetValueWithoutNotify(initValue);
    }

    /// <summary>Wired to the slider's value-changed event.</summary>
    public void ValueChange(float value)
    {
        // Pads to two digits on each side of the point: 3.5 shows as 03.50.
        if (valueText != null) valueText.Text = value.ToString("00.00", CultureInfo.InvariantCulture);
        changeValue?.Invoke(value);
    }

    /// <summary>
    /// The slider is moved silently and ValueChange called directly, so the callback runs once,
    /// even without a slider.
    /// </summary>
    public void UpdateGivenValue(float value)
    {
        slider?.SetValueWithoutNotify(value);
        ValueChange(value);
    }
}
