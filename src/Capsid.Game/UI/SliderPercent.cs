using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>Shows a 0..1 slider's value in percent ("70%") beside it, whichever way it was set.</summary>
public sealed class SliderPercent : Component
{
    // Made once: a drag changes the value every frame and must not make a string each time.
    private static readonly string[] Percents = BuildPercents();

    public Slider? slider;
    public Text? label;
    private int shown = -1;

    private static string[] BuildPercents()
    {
        var p = new string[101];
        for (int i = 0; i <= 100; i++) p[i] = i + "%";
        return p;
    }

    /// <summary>The percent shown for a slider value from 0 to 1.</summary>
    public static int Percent(float value) => (int)MathF.Round(Math.Clamp(value, 0, 1) * 100);

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (slider == null || label == null) return;
        int p = Percent(slider.value);
        if (p == shown) return;
        shown = p;
        label.text = Percents[p];
    }
}
