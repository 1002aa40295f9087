using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;

namespace Capsid.Game.Combat;

/// <summary>The game scene's music follows the fight: the boss brings its own track (cut in under its horn), and
/// once it is beaten the main track fades back in where it left off.</summary>
public class GameMusic : Component
{
    private enum Playing : byte { Main, Boss, After }
    private Playing playing;

    public bool BossTrackOn => playing == Playing.Boss;

    private BossManager? boss;

    protected override void Update()
    {
        if (!boss.Exists()) boss = scene?.Find<BossManager>();
        var audio = AppServices.Find<AudioManager>();
        if (boss == null || audio == null) return;
        if (playing == Playing.Main && boss.BossPhase)
        {
            playing = Playing.Boss;
            audio!.SwitchToTrack(GameSounds.BossTrack, true, false, false);
        }
        else if (playing == Playing.Boss && boss!.BossQuantity > 0 && boss.KilledQuantity >= boss.BossQuantity)
        {
            playing = Playing.After;
            audio!.SwitchToTrack(GameSounds.MainTrack, false, true, true);
        }
    }
}
