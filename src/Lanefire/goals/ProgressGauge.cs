using Lanefire.Engine;

namespace Lanefire.Goals;

/// <summary>
/// The look of a progress gauge: a horizontal fill and an "n/N" label that follow the slider on
/// the same object. The slider holds the numbers; this only redraws when they change.
/// </summary>
public class ProgressGauge : Component
{
    public UISlider slider;
    public UIImage fill;
    public UIText label;

    private float shownValue = float.NaN, shownMax = float.NaN;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (slider == null) return;
        if (slider.value == shownValue && slider.maxValue == shownMax) return;
        shownValue = slider.value;
        shownMax = slider.maxValue;
        if (fill != null) fill.fillAmount = Math.Clamp(slider.normalizedValue, 0f, 1f);
        if (label != null) label.text = Compact(slider.value) + "/" + Compact(slider.maxValue);
    }

    /// <summary>Big targets read better short: 2400000 as 2.4M, 75000 as 75K.</summary>
    public static string Compact(float v)
    {
        long n = (long)v;
        if (n >= 1_000_000) return Trim(n / 1_000_000.0) + "M";
        if (n >= 10_000) return Trim(n / 1_000.0) + "K";
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Trim(double x) => (Math.Floor(x * 10) / 10).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
}
