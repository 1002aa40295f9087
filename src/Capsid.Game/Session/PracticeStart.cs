using System.Globalization;
using Capsid.Game.Waves.Level;

namespace Capsid.Game.Session;

/// <summary>A place in the waves a practice game starts from: a phase of a loop, or the boss (loop 1, the boss's
/// phase number). The places and their times come from the wave schedule, so its tuning applies here too.</summary>
public readonly record struct PracticeStart(int loop, int phase)
{
    /// <summary>Every place a game can reach, in the order a game reaches them: the schedule's phases, with the
    /// boss's minute standing for the boss.</summary>
    public static IReadOnlyList<PracticeStart> All => all;

    private static readonly PracticeStart[] all = Build();
    private static readonly string[] keys = Array.ConvertAll(all, s => s.MakeKey());
    private static readonly string[] names = Array.ConvertAll(all, s => s.MakeName());

    private static PracticeStart[] Build()
    {
        var list = new PracticeStart[LevelSchedule.Phases.Length];
        for (int i = 0; i < list.Length; i++) list[i] = new PracticeStart(LevelSchedule.Phases[i].loop, LevelSchedule.Phases[i].number);
        return list;
    }

    public bool IsBoss => loop == 1 && phase == LevelSchedule.BossPhaseNumber;

    /// <summary>Its place in <see cref="All"/>, or -1 for a place this schedule does not have.</summary>
    public int Index => Array.IndexOf(all, this);

    /// <summary>"Phase 3", "Loop 2 · 1" or "Boss", for the player.</summary>
    public string Name => Index is var i and >= 0 ? names[i] : MakeName();

    /// <summary>"1-3", "2-1" or "boss": how records and the replay list name it.</summary>
    public string Key => Index is var i and >= 0 ? keys[i] : MakeKey();

    /// <summary>The second of the schedule play starts at: the phase's own start, or the boss's arrival.</summary>
    public float StartTime
    {
        get
        {
            if (IsBoss) return LevelSchedule.TimeToBoss;
            int i = Index;
            return i <= 0 ? 0 : LevelSchedule.Phases[i - 1].until;
        }
    }

    private string MakeName() => IsBoss ? "Boss" : StoryTexts.ForPlayer(loop, phase);

    private string MakeKey() => IsBoss ? "boss" : loop.ToString(CultureInfo.InvariantCulture) + "-" + phase.ToString(CultureInfo.InvariantCulture);

    /// <summary>The place a game in progress stands at: the boss from its arrival to the second loop.</summary>
    public static int IndexOf(in GameProgress p) =>
        p.BossFight || (p.Loop == 1 && p.Phase == LevelSchedule.BossPhaseNumber)
            ? Array.IndexOf(all, new PracticeStart(1, LevelSchedule.BossPhaseNumber))
            : Array.IndexOf(all, new PracticeStart(p.Loop, p.Phase));

    /// <summary>The start a key names ("2-1", "boss"), if this schedule has it.</summary>
    public static bool TryParse(string? key, out PracticeStart start)
    {
        start = default;
        if (key == null) return false;
        int i = Array.IndexOf(keys, key);
        if (i < 0) return false;
        start = all[i];
        return true;
    }
}
