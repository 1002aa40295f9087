using System.Collections;
using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;
using Capsid.Game.Core;

namespace Capsid.Game.UI;

/// <summary>What the player needs to know about the game's course: the boss's arrival ("BOSS" with its horn) and
/// its health bar, the loop of the waves from the second on (a banner when it begins, its number in the corner),
/// and a red flash when the phage is hit.</summary>
public class GameStatusHud : Component
{
    public Text? banner;
    public Text? bannerSub;
    public GameObject? bossBar;
    public Image? bossFill;
    /// <summary>Follows the fill down a moment after each hit, so that the hit's share shows.</summary>
    public Image? bossTrail;
    public float trailHoldSeconds = 0.3f;
    public float trailSpeed = 0.6f;
    private float trailHold;
    public Text? loopLabel;
    public Image? hitFlash;
    public float bannerSeconds = 2.4f;
    public float hitFlashAlpha = 0.45f;

    private bool bossAnnounced;
    private int shownLoop = 1;
    // The banner's course, stepped in the per-frame step: shown, then fading, then hidden. A new announcement
    // starts it over. (A routine per announcement would allocate in the middle of play.)
    private enum BannerPhase : byte { Hidden, Shown, Fading }
    private BannerPhase bannerPhase;
    private float bannerElapsed;
    private const float BannerFadeSeconds = 0.5f;

    public bool BossAnnounced => bossAnnounced;
    public int ShownLoop => shownLoop;

    private WaitForSecondsRealtime? hitMomentWait;

    private const string LoopPrefix = "LOOP ";

    private Routine? hitMoment;

    // The loop's labels' room and the hit moment with its wait are made with the scene.
    protected override void OnBuilt()
    {
        loopLabel?.ReserveNumber(LoopPrefix);
        banner?.ReserveNumber(LoopPrefix);
        hitMomentWait = new WaitForSecondsRealtime(hitMomentSeconds);
        hitMoment = MakeRoutine(HitMoment());
    }

    protected override void Start()
    {
        banner?.gameObject.SetActive(false);
        bossBar?.SetActive(false);
        loopLabel?.gameObject.SetActive(false);
        hitFlash?.gameObject.SetActive(false);
        var gm = GameManager.Instance;
        if (gm.Exists()) gm!.OnGameOver += FlashHit;
    }

    protected override void Update()
    {
        StepBanner();
        var progress = GameProgress.Read();
        if (progress.BossReached && !bossAnnounced)
        {
            bossAnnounced = true;
            bossBar?.SetActive(true);
            Announce("BOSS", "The colony's heart");
            var audio = AudioManager.Instance;
            if (audio.Exists()) audio!.Play(GameSounds.BossEntrance);
        }
        if (bossBar != null && bossBar.activeSelf)
        {
            float fill = BossHealth();
            if (bossFill != null) bossFill.fillAmount = fill;
            StepTrail(fill);
            if (fill <= 0) bossBar.SetActive(false);
        }
        if (progress.Loop != shownLoop)
        {
            shownLoop = progress.Loop;
            if (loopLabel != null)
            {
                loopLabel.SetNumber(LoopPrefix, shownLoop);
                loopLabel.gameObject.SetActive(true);
            }
            Announce(LoopPrefix, shownLoop, "Denser and faster");
        }
    }

    private IEnumerator HitMoment()
    {
        while (true)
        {
            float speed = Time.gameSpeed;
            Time.gameSpeed = speed * hitMomentScale;
            if (hitMomentWait == null || hitMomentWait.Seconds != hitMomentSeconds) hitMomentWait = new WaitForSecondsRealtime(hitMomentSeconds);
            yield return hitMomentWait;
            Time.gameSpeed = speed;
            yield return Routine.Sleep;
        }
    }

    private void StepTrail(float fill)
    {
        if (bossTrail == null) return;
        float trail = bossTrail.fillAmount;
        if (trail <= fill) { bossTrail.fillAmount = fill; trailHold = trailHoldSeconds; return; }
        if (trailHold > 0) { trailHold -= Time.deltaTime; return; }
        bossTrail.fillAmount = MathF.Max(fill, trail - trailSpeed * Time.deltaTime);
        if (bossTrail.fillAmount <= fill) trailHold = trailHoldSeconds;
    }

    /// <summary>The bosses' hit points left, over their total (0 when none or all dead).</summary>
    public static float BossHealth()
    {
        var manager = Waves.BossManager.Instance;
        if (!manager.Exists()) return 0;
        int hp = 0, total = 0;
        var bosses = manager!.Bosses;
        for (int i = 0; i < bosses.Count; i++)
        {
            total += bosses[i].totalHp;
            if (bosses[i].IsAlive) hp += Math.Max(0, bosses[i].CurrentHp);
        }
        return total == 0 ? 0 : hp / (float)total;
    }

    private void Announce(string title, string sub)
    {
        banner?.text = title;
        Announced(sub);
    }

    /// <summary>A banner whose title ends in a number ("LOOP 3"), written without making its string.</summary>
    private void Announce(string prefix, int n, string sub)
    {
        banner?.SetNumber(prefix, n);
        Announced(sub);
    }

    private void Announced(string sub)
    {
        if (banner == null) return;
        if (bannerSub != null) bannerSub.text = sub;
        banner.gameObject.SetActive(true);
        banner.alphaMultiplier = 1;
        if (bannerSub != null) bannerSub.alphaMultiplier = 1;
        bannerPhase = BannerPhase.Shown;
        // Counted from the next frame on (this frame's step is behind us), as a wait begun now would be.
        bannerElapsed = 0;
    }

    private void StepBanner()
    {
        if (bannerPhase == BannerPhase.Hidden || banner == null) return;
        bannerElapsed += Time.deltaTime;
        if (bannerPhase == BannerPhase.Shown && bannerElapsed >= bannerSeconds)
        {
            banner.CrossFadeAlpha(0, BannerFadeSeconds, false);
            bannerSub?.CrossFadeAlpha(0, BannerFadeSeconds, false);
            bannerPhase = BannerPhase.Fading;
            bannerElapsed = 0;
        }
        else if (bannerPhase == BannerPhase.Fading && bannerElapsed >= BannerFadeSeconds)
        {
            banner.gameObject.SetActive(false);
            bannerPhase = BannerPhase.Hidden;
        }
    }

    /// <summary>The hit's moment: near-still time for half a second of real time, then the game-over slow motion.
    /// It slows the game's speed, not its time scale, which keeps telling that the game is over.</summary>
    public float hitMomentScale = 0.25f;
    public float hitMomentSeconds = 0.5f;

    private void FlashHit()
    {
        hitMoment ??= MakeRoutine(HitMoment());
        StartCoroutine(hitMoment);
        if (hitFlash == null) return;
        hitFlash.gameObject.SetActive(true);
        hitFlash.alphaMultiplier = hitFlashAlpha * AccessibilitySettings.FlashStrength;
        hitFlash.CrossFadeAlpha(0, 0.6f, true);
    }
}
