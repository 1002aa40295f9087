using Capsid.Engine;

namespace Capsid.Game.Audio;

/// <summary>In the menu scene: whatever the game played fades out when the menu opens, and the menu's own quiet
/// music fades in (it plays on through the screens opened from the menu).</summary>
public class MenuAudio : Component
{
    protected override void Start() => AudioManager.Instance?.SwitchToTrack(Art.Sound.GameSounds.MenuTrack, false, true, true);
}
