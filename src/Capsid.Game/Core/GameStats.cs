using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Waves;

namespace Capsid.Game.Core;

/// <summary>The story of one game: how long the virus lasted, what it killed and converted, how far it got.</summary>
public readonly record struct GameStory(float timeSurvived, int killed, int converted, int phaseReached, bool bossReached)
{
    /// <summary>"Phase 3", or "Boss" once the boss came.</summary>
    public string PhaseText => bossReached ? "Boss" : "Phase " + phaseReached.ToString(CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds, "4:07".</summary>
    public static string Duration(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>The running figures of the game being played, read from the game's managers; the kills are
/// counted here as enemies die.</summary>
public static class GameStats
{
    public static int Killed { get; private set; }

    /// <summary>A new game starts counting from nothing.</summary>
    public static void Begin() => Killed = 0;

    internal static void EnemyKilled() => Killed++;

    public static GameStory Current()
    {
        float time = GameManager.Instance.Exists() ? GameManager.Instance!.GameTime : 0;
        int converted = HijackManager.Instance.Exists() ? HijackManager.Instance!.HijackCounter : 0;
        int phase = EnemySpawnerManager.Instance.Exists() ? EnemySpawnerManager.Instance!.CurrentSpawnerIndex + 1 : 1;
        bool boss = BossManager.Instance.Exists() && BossManager.Instance!.BossPhase;
        return new GameStory(time, Killed, converted, phase, boss);
    }
}
