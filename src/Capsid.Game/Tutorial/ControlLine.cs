using Capsid.Engine;
using Capsid.Game.UI;

namespace Capsid.Game.Tutorial;

/// <summary>A line that names the control for a task with the device used last, rewritten when the player
/// switches devices or rebinds: how to steer, or how to fire the DNA gun.</summary>
public class ControlLine : Component
{
    public enum Task { None, Steer, FireDnaGun }

    public Text? label;
    public Task task;

    private Capsid.Game.Session.GameManager? gm;

    protected override void Update()
    {
        if (label == null) return;
        var device = Engine.Input.lastDevice;
        // Only over the play, never over a pause panel or a popup.
        if (!gm.Exists()) gm = scene?.Find<Capsid.Game.Session.GameManager>();
        bool playing = gm == null || gm.IsPlaying;
        var text = !playing ? "" : task switch
        {
            Task.Steer => Prompts.Steer(device),
            Task.FireDnaGun => Prompts.FireDnaGun(device),
            _ => "",
        };
        if (!ReferenceEquals(label.text, text)) label.text = text;
    }
}
