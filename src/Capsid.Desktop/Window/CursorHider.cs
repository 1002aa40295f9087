using Capsid.Engine;
using Capsid.Game.Core;
using Raylib_cs;
using Capsid.Game.Session;

namespace Capsid.Desktop.Window;

/// <summary>Hides the mouse cursor over the play field while a game is played with the keyboard or a pad; the
/// mouse shows it again as soon as it moves or clicks, and it is always there in menus and on pause.</summary>
public sealed class CursorHider
{
    private bool hidden;

    public void Update(Rectangle view)
    {
        var m = Raylib.GetMousePosition();
        bool overField = m.X >= view.X && m.X < view.X + view.Width && m.Y >= view.Y && m.Y < view.Y + view.Height;
        bool playing = SceneManager.Find<GameManager>() != null && Time.timeScale == GameManager.PlayingTimeScale;
        bool hide = playing && overField && Input.lastDevice != InputDevice.Mouse && Raylib.IsWindowFocused();
        if (hide == hidden) return;
        hidden = hide;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }
}
