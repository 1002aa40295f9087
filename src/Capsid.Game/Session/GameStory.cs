using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Settings;

namespace Capsid.Game.Session;

/// <summary>How a game went, told once at its end: time survived, bacteria killed and converted, the longest chain,
/// the phase reached and the speed it was played at. The game-over panel shows it, the analytics event carries it as parameters and
/// the log keeps one "Game over: ..." line.</summary>
public class GameStory : Component
{
    public Text? timeText;
    public Text? killedText;
    public Text? convertedText;
    public Text? phaseText;
    public Text? chainText;
    public GameObject? speedMark;

    private int killed;
    private bool told;

    public int Killed => killed;
    private int convertedAtEnd;
    public int Converted => told ? convertedAtEnd : (scene?.Find<IConversions>()?.HijackCounter ?? 0);
    public bool Told => told;
    private int bestChainAtEnd;
    /// <summary>The longest chain of the game, as it stood at its end once told.</summary>
    public int BestChain => told ? bestChainAtEnd : (scene?.Find<ScoreManager>()?.BestChain ?? 0);
    /// <summary>Where the game stood when it ended.</summary>
    public GameProgress Reached { get; private set; }

    protected override void Awake() => scene!.Provide<GameStory>(this);

    protected override void OnBuilt()
    {
        StoryTexts.Warm();
        killedText?.ReserveNumber();
        convertedText?.ReserveNumber();
        chainText?.ReserveNumber();
    }

    /// <summary>Counted while the game runs; the allies killed off after the game over are no bacteria.</summary>
    public void CountKill()
    {
        if (!told) killed++;
    }

    /// <summary>"2:05" for 125 s.</summary>
    public static string Clock(float seconds) => StoryTexts.Clock(Math.Max(0, (int)seconds));

    /// <summary>"Loop 2 · 3", "Boss" or "Phase 4" for the player.</summary>
    public static string PhaseForPlayer(GameProgress p) => p.BossFight ? "Boss" : StoryTexts.ForPlayer(p.Loop, p.Phase);

    /// <summary>Fills the panel, the analytics parameters and the log line; only the first call counts. Every text
    /// of it comes ready-made (numbers, clock, phases) or is made off the game's thread (the log line), so that the
    /// frame of the game's end allocates nothing.</summary>
    public void Tell(float survived, AnalyticsEventTracker? tracker)
    {
        if (told) return;
        int converted = convertedAtEnd = Converted;
        int chain = bestChainAtEnd = BestChain;
        told = true;
        var progress = Reached = GameProgress.Read();
        int score = scene?.Find<ScoreManager>()?.Score ?? 0;
        int speed = AccessibilitySettings.GameSpeed;
        if (timeText != null) timeText.text = Clock(survived);
        killedText?.SetNumber(killed);
        convertedText?.SetNumber(converted);
        chainText?.SetNumber(chain);
        if (phaseText != null) phaseText.text = PhaseForPlayer(progress);
        speedMark?.SetActive(speed < 100);
        if (tracker != null)
        {
            tracker.parameters.Set("score", score);
            tracker.parameters.Set("time_survived", survived, "F1");
            tracker.parameters.Set("killed", killed);
            tracker.parameters.Set("converted", converted);
            tracker.parameters.Set("best_chain", chain);
            tracker.parameters["phase"] = progress.PhaseName;
            tracker.parameters["boss_beaten"] = progress.BossBeaten ? "true" : "false";
            tracker.parameters.Set("speed", speed);
        }
        toldScore = score;
        toldSurvived = survived;
        toldSpeed = speed;
        BackgroundWrites.Queue(LogLine, this);
    }

    private int toldScore, toldSpeed;
    private float toldSurvived;

    /// <summary>"Game over: score 1200, survived 95.3 s, killed 40, converted 3, best chain 25, reached loop 1 phase 4", with
    /// " (boss beaten)" and ", speed 85%" where they apply.</summary>
    public string LogText => "Game over: score " + toldScore + ", survived " + toldSurvived.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
        + " s, killed " + killed + ", converted " + convertedAtEnd + ", best chain " + bestChainAtEnd + ", reached " + Reached.PhaseName
        + (Reached.BossBeaten ? " (boss beaten)" : "") + (toldSpeed < 100 ? ", speed " + toldSpeed + "%" : "");

    // Made and logged on the background writer: what it tells no longer changes once told.
    private static readonly Action<object> LogLine = static story => Log.Info(((GameStory)story).LogText);

    // Explicit, so that the static callbacks and tables are made with the first story and the game's end allocates nothing.
    static GameStory() { }
}
