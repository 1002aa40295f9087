using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Input;

namespace Capsid.Game.UI;

/// <summary>Development aid: activates its pads, shows each one's direction and flashes its knob when the
/// DNA-gun gesture fires (the shared readers serve the pad activated last).</summary>
public class PadTestBench : Component
{
    public readonly List<PadInput> pads = new();
    public readonly List<Text> labels = new();
    public Color flashColor;
    public float flashSeconds = 0.25f;

    private readonly List<Vector2> shown = new();
    private readonly List<float> flashUntil = new();
    private readonly List<Color> knobColors = new();

    protected override void Start()
    {
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            pad.Activate();
            int index = i;
            pad.OnFireTrigger += () => flashUntil[index] = Time.time + flashSeconds;
            shown.Add(new Vector2(float.NaN));
            flashUntil.Add(0);
            knobColors.Add(pad.centerRt!.GetComponent<Image>()!.color);
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            pad.centerRt!.GetComponent<Image>()!.color = Time.time < flashUntil[i] ? flashColor : knobColors[i];
            if (i >= labels.Count || pad.inputDirection == shown[i]) continue;
            shown[i] = pad.inputDirection;
            labels[i].text = pad.name + "  (" + pad.inputDirection.X.ToString("0.00") + ", " + pad.inputDirection.Y.ToString("0.00") + ")";
        }
    }
}
