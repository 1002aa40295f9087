using Capsid.Engine;
using Capsid.Game.Combat;

namespace Capsid.Game.Core;

/// <summary>How a game went, told once at its end: time survived, bacteria killed and converted, the phase reached
/// and the speed it was played at. The game-over panel shows it, the analytics event carries it as parameters and
/// the log keeps one "Game over: ..." line.</summary>
public class GameStory : Component
{
    public static GameStory? Instance;

    public Text? timeText;
    public Text? killedText;
    public Text? convertedText;
    public Text? phaseText;
    public GameObject? speedMark;

    private int killed;
    private bool told;

    public int Killed => killed;
    private int convertedAtEnd;
    public int Converted => told ? convertedAtEnd : HijackManager.Instance.Exists() ? HijackManager.Instance!.HijackCounter : 0;
    public bool Told => told;
    /// <summary>Where the game stood when it ended.</summary>
    public GameProgress Reached { get; private set; }

    protected override void Awake() => Instance = this;

    /// <summary>Counted while the game runs; the allies killed off after the game over are no bacteria.</summary>
    public void CountKill()
    {
        if (!told) killed++;
    }

    /// <summary>"2:05" for 125 s.</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return s / 60 + ":" + (s % 60).ToString("00");
    }

    /// <summary>"loop 2 phase 3", "boss" or "phase 4" for the player.</summary>
    public static string PhaseForPlayer(GameProgress p) =>
        p.BossFight ? "Boss" : p.Loop > 1 ? "Loop " + p.Loop + " · " + p.Phase : "Phase " + p.Phase;

    /// <summary>Fills the panel, the analytics parameters and the log line; only the first call counts.</summary>
    public void Tell(float survived, AnalyticsEventTracker? tracker)
    {
        if (told) return;
        int converted = convertedAtEnd = Converted;
        told = true;
        var progress = Reached = GameProgress.Read();
        int score = ScoreManager.Instance.Exists() ? ScoreManager.Instance!.Score : 0;
        int speed = AccessibilitySettings.GameSpeed;
        if (timeText != null) timeText.text = Clock(survived);
        if (killedText != null) killedText.text = killed.ToString();
        if (convertedText != null) convertedText.text = converted.ToString();
        if (phaseText != null) phaseText.text = PhaseForPlayer(progress);
        speedMark?.SetActive(speed < 100);
        if (tracker != null)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            tracker.parameters["score"] = score.ToString(inv);
            tracker.parameters["time_survived"] = survived.ToString("F1", inv);
            tracker.parameters["killed"] = killed.ToString(inv);
            tracker.parameters["converted"] = converted.ToString(inv);
            tracker.parameters["phase"] = progress.PhaseName;
            tracker.parameters["boss_beaten"] = progress.BossBeaten ? "true" : "false";
            tracker.parameters["speed"] = speed.ToString(inv);
        }
        Log.Info("Game over: score " + score + ", survived " + survived.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
            + " s, killed " + killed + ", converted " + converted + ", reached " + progress.PhaseName
            + (progress.BossBeaten ? " (boss beaten)" : "") + (speed < 100 ? ", speed " + speed + "%" : ""));
    }
}
