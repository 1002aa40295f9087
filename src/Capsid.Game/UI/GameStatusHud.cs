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
    public Text? loopLabel;
    public Image? hitFlash;
    public float bannerSeconds = 2.4f;
    public float hitFlashAlpha = 0.45f;

    private bool bossAnnounced;
    private int shownLoop = 1;
    private Routine? bannerRoutine;

    public bool BossAnnounced => bossAnnounced;
    public int ShownLoop => shownLoop;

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
            if (fill <= 0) bossBar.SetActive(false);
        }
        if (progress.Loop != shownLoop)
        {
            shownLoop = progress.Loop;
            if (loopLabel != null)
            {
                loopLabel.text = NumberText.Of("LOOP ", shownLoop);
                loopLabel.gameObject.SetActive(true);
            }
            Announce(NumberText.Of("LOOP ", shownLoop), "Denser and faster");
        }
    }

    private IEnumerator HitMoment()
    {
        float speed = Time.gameSpeed;
        Time.gameSpeed = speed * hitMomentScale;
        yield return new WaitForSecondsRealtime(hitMomentSeconds);
        Time.gameSpeed = speed;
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
        if (banner == null) return;
        StopCoroutine(bannerRoutine);
        bannerRoutine = StartCoroutine(ShowBanner(title, sub));
    }

    private IEnumerator ShowBanner(string title, string sub)
    {
        banner!.text = title;
        if (bannerSub != null) bannerSub.text = sub;
        banner.gameObject.SetActive(true);
        banner.alphaMultiplier = 1;
        if (bannerSub != null) bannerSub.alphaMultiplier = 1;
        yield return new WaitForSeconds(bannerSeconds);
        banner.CrossFadeAlpha(0, 0.5f, false);
        bannerSub?.CrossFadeAlpha(0, 0.5f, false);
        yield return new WaitForSeconds(0.5f);
        banner.gameObject.SetActive(false);
    }

    /// <summary>The hit's moment: near-still time for half a second of real time, then the game-over slow motion.
    /// It slows the game's speed, not its time scale, which keeps telling that the game is over.</summary>
    public float hitMomentScale = 0.25f;
    public float hitMomentSeconds = 0.5f;

    private void FlashHit()
    {
        StartCoroutine(HitMoment());
        if (hitFlash == null) return;
        hitFlash.gameObject.SetActive(true);
        hitFlash.alphaMultiplier = hitFlashAlpha * AccessibilitySettings.FlashStrength;
        hitFlash.CrossFadeAlpha(0, 0.6f, true);
    }
}
