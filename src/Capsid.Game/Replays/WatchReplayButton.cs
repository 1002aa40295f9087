using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Replays;

/// <summary>The game-over panel's "Watch replay": plays the game just over, then comes back to the menu.
/// It is there only when that game's replay was made (never inside a replay).</summary>
public sealed class WatchReplayButton : Component
{
    public Button? button;
    private Replay? replay;

    public static void Wire(Button button)
    {
        // What the recorder had finished when this game was built is not this game's replay.
        var before = AppServices.Find<ReplayRecorder>()?.LastFinished;
        var watch = button.gameObject.AddComponent<WatchReplayButton>(w => { w.button = button; w.before = before; });
        button.onClick.AddListener(watch.Watch);
    }

    private Replay? before;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var last = AppServices.Find<ReplayRecorder>()?.LastFinished;
        replay = ReplayPlayer.IsPlaying || last == before ? null : last;
        if (button != null) button.interactable = replay != null;
    }

    public void Watch()
    {
        if (replay == null) return;
        try { ReplayPlayer.Play(replay, SceneNames.Menu); }
        catch (ReplayFileException e) { Log.Warning("The replay can't be played: " + e.Message); }
    }
}
