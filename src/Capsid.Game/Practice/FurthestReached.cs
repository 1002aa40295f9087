using Capsid.Engine;
using Capsid.Game.Replays;
using Capsid.Game.Session;

namespace Capsid.Game.Practice;

/// <summary>In a normal game, notes each place of the waves reached beyond the furthest one this version's games
/// reached before: the records keep it (on the background writer, at once, so a game left from the pause menu
/// or killed still counts), and the Practice screen offers every place up to it. Practice games and replays note
/// nothing.</summary>
public sealed class FurthestReached : Component
{
    private int known = -1;
    private int pending = -1;
    private string version = "";

    private bool counts;

    protected override void OnBuilt()
    {
        counts = PracticeSession.Chosen == null && !ReplayPlayer.IsPlaying;
        if (!counts) return;
        version = Application.version;
        if (RecordsBook.Shared.Furthest(version) is { } furthest) known = furthest.Index;
    }

    protected override void Update()
    {
        if (!counts) return;
        var progress = GameProgress.Read();
        if (progress.PlayerDead) return;
        int here = PracticeStart.IndexOf(progress);
        if (here <= known) return;
        known = here;
        lock (this) pending = here;
        RecordsBook.KeepStarted();
        BackgroundWrites.Queue(Save, this);
    }

    private static readonly Action<object> Save = static o =>
    {
        var self = (FurthestReached)o;
        int index;
        lock (self) index = self.pending;
        try { RecordsBook.Shared.Reach(self.version, PracticeStart.All[index]); }
        finally { RecordsBook.KeepDone(); }
    };

    /// <summary>In every game scene alike (its object is part of the replayed state); it counts only in a normal
    /// game that is played, not watched.</summary>
    public static FurthestReached Build() => new GameObject("FurthestReached").AddComponent<FurthestReached>();

    // Explicit, so that the callback is made with the first game and play allocates nothing.
    static FurthestReached() { }
}
