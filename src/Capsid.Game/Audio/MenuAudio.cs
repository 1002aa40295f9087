using Capsid.Engine;

namespace Capsid.Game.Audio;

/// <summary>In the menu scene: whatever music is playing fades out when the menu opens.</summary>
public class MenuAudio : Component
{
    protected override void Start() => AudioManager.Instance?.PauseCurrentTracks(true);
}
