using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using Capsid.Game.Tutorial;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.UI;

/// <summary>The prompts name rebindable controls, so their length is not known in advance: whatever the device,
/// gesture or binding, the tutorial's control line and the DNA-gun hint stay inside their boxes.</summary>
public class PromptFitTests : GameTest
{
    private static float DrawnWidth(Text label)
    {
        float width = label.rectTransform.rect.width;
        return TextMetrics.Width(label.text, label.DrawnSize(width));
    }

    private static IEnumerable<string> EveryPrompt()
    {
        foreach (var gesture in Enum.GetValues<PadInputConfigManager.HijackTriggerType>())
        {
            PadInputConfigManager.Hijack = gesture;
            foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Mouse, InputDevice.Gamepad })
            {
                yield return Prompts.Steer(device);
                yield return Prompts.FireDnaGun(device);
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Every_prompt_fits_the_tutorials_control_line_and_the_dna_gun_hint(float textScale)
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Tutorial);
        Loop.RunFrames(2);
        Text.globalScale = textScale;
        // Long names in every slot: chords of the widest keys, two buttons each.
        InputBindings.Set(InputAction.Precision, Parse("Ctrl+RightShift,Alt+RightControl;RB,LT"));
        InputBindings.Set(InputAction.Fire, Parse("Shift+Backspace,MouseRight;LB,RT"));
        var places = new[]
        {
            GameObject.Find("ControlLine")!.GetComponent<Text>()!,
            GameObject.Find("HintCanvas")!.transform.Find("DoubleTapHijack")!.Find("Panel")!.Find("SpaceBarText")!.gameObject.GetComponent<Text>()!,
        };
        foreach (var prompt in EveryPrompt())
            foreach (var label in places)
            {
                label.text = prompt;
                Assert.True(DrawnWidth(label) <= label.rectTransform.rect.width, $"\"{prompt}\" runs out of {label.gameObject.name}");
            }
    }

    private static ActionBinding Parse(string text)
    {
        Assert.True(ActionBinding.TryParse(text, out var binding), text);
        return binding;
    }
}
