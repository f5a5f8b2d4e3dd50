using System.Globalization;

namespace NearMiss.Game.Racing;

/// <summary>Shows a slider's value beside it, as a whole number with a unit or as a percentage.</summary>
public sealed class SliderValueLabel : Behaviour
{
    public Slider? slider;
    public Text? label;
    /// <summary>Show 0..1 as 0%..100% instead of the number itself.</summary>
    public bool percent;
    /// <summary>Written after a whole number ("m" gives "300 m").</summary>
    public string unit = "";

    private float shown = float.NaN;

    protected override void LateUpdate()
    {
        if (slider == null || label == null) return;
        float v = slider.Value;
        if (v == shown) return;
        shown = v;
        label.Value = percent
            ? MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + "%"
            : MathF.Round(v).ToString(CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
    }
}
