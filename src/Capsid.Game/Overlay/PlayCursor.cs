using Capsid.Engine;
using Capsid.Game.Session;

namespace Capsid.Game.Overlay;

/// <summary>Hides the mouse cursor over the play field while the keyboard or a pad steers; it shows again as soon
/// as the mouse moves, and whenever the game is paused or over.</summary>
public class PlayCursor : Component
{
    private GameManager? gm;

    protected override void Update()
    {
        if (!gm.Exists()) gm = scene?.Find<GameManager>();
        bool playing = gm != null && gm.IsPlaying && Time.timeScale > 0;
        Cursor.visible = Engine.Input.lastDevice == InputDevice.Mouse || !playing;
    }

    protected override void OnDisable() => Cursor.visible = true;
}
