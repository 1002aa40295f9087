using Capsid.Engine;
using Capsid.Game.Art.Sound;

namespace Capsid.Game.Audio;

/// <summary>In the menu scene: whatever the game played fades out when the menu opens, and the menu's own quiet
/// music fades in (it plays on through the screens opened from the menu). At the first start it comes in once it is
/// composed, so that the menu never waits for it.</summary>
public class MenuAudio : Component
{
    private bool waiting;

    protected override void Start()
    {
        var audio = AppServices.Find<AudioManager>();
        if (!audio.Exists()) return;
        if (audio!.IsTrackPlaying(GameSounds.MenuTrack) || Ready(audio)) audio.SwitchToTrack(GameSounds.MenuTrack, false, true, true);
        else
        {
            audio.PauseCurrentTracks(true);
            waiting = true;
        }
    }

    protected override void Update()
    {
        if (!waiting) return;
        var audio = AppServices.Find<AudioManager>();
        if (!audio.Exists()) { waiting = false; return; }
        if (!Ready(audio!)) return;
        waiting = false;
        audio!.SwitchToTrack(GameSounds.MenuTrack, false, true, true);
    }

    private static bool Ready(AudioManager audio)
    {
        foreach (var t in audio.tracks)
            if (t.name == GameSounds.MenuTrack) return t.clip == null || t.clip.isReady;
        return true;
    }
}
