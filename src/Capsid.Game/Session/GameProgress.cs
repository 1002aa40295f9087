using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Game.Session;

/// <summary>How far the current game has come, read from the scene's managers: the loop of the waves and the phase
/// in it, the boss and whether the player still lives. The HUD, the game's story at game over and the benches all
/// read it here.</summary>
public readonly record struct GameProgress(int Loop, int Phase, bool BossReached, bool BossBeaten, bool PlayerDead)
{
    /// <summary>True while the boss is on the field and alive.</summary>
    public bool BossFight => BossReached && !BossBeaten;

    /// <summary>"loop 1 phase 3", or "boss" while the boss fight runs.</summary>
    public string PhaseName => BossFight ? "boss" : StoryTexts.Name(Loop, Phase);

    /// <summary>For the player: "3", "boss", or "2-3" from the second loop on.</summary>
    public string ShortName => BossFight ? "boss" : Loop > 1 ? Loop + "-" + Phase : Phase.ToString();

    public static GameProgress Read()
    {
        var schedule = SceneManager.Find<EnemySpawnerManager>();
        var boss = SceneManager.Find<IBossFight>();
        var game = SceneManager.Find<GameManager>();
        var player = game?.Player?.GetComponent<Entity>();
        var phase = schedule?.CurrentPhase;
        return new GameProgress(
            phase?.loop ?? 1,
            phase?.number ?? 1,
            boss?.BossPhase ?? false,
            boss != null && boss.BossQuantity > 0 && boss.KilledQuantity >= boss.BossQuantity,
            player != null && !player.IsAlive);
    }
}
