using Capsid.Engine;

namespace Capsid.Game.Online;

/// <summary>The menu's daily challenge button: its name over the time left in the day, and whether today's run
/// for the board is used. The text is made again only when the minute shown changes.</summary>
public sealed class DailyButtonLabel : Component
{
    public Text? label;
    private int shownMinute = -1;
    private bool shownPlayed;

    protected override void Update()
    {
        if (label == null) return;
        int minute = (int)Math.Ceiling(DailyChallenge.TimeLeft.TotalMinutes);
        bool played = OnlineScores.Enabled && DailyChallenge.PlayedToday;
        if (minute == shownMinute && played == shownPlayed) return;
        shownMinute = minute;
        shownPlayed = played;
        label.text = (played ? "Daily practice" : "Daily challenge") + "\n" + DailyChallenge.TimeLeftText();
    }
}
