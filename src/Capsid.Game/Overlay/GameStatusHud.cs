using System.Collections;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Session;
using Capsid.Game.Settings;

namespace Capsid.Game.Overlay;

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

    private bool bossAnnounced, bossBeatenAnnounced;
    /// <summary>Heights the banner may stand at, as shares of the screen's height from the bottom, in the order
    /// tried: it takes the first where it covers no live bacterium and not the phage, and hides while none is
    /// free.</summary>
    public float[] bannerSlots = [0.62f, 0.5f, 0.38f, 0.74f, 0.28f];
    /// <summary>Room kept around what the banner must not cover, in world units: a bacterium, the boss, the phage.</summary>
    public float enemyRoom = 0.6f, bossRoom = 2.1f, phageRoom = 0.9f;
    private int bannerSlot = -1;
    private int shownLoop = 1;
    // The banner's course, stepped in the per-frame step: shown, then fading, then hidden. A new announcement
    // starts it over. (A routine per announcement would allocate in the middle of play.)
    private enum BannerPhase : byte { Hidden, Shown, Fading }
    private BannerPhase bannerPhase;
    private float bannerElapsed;
    private const float BannerFadeSeconds = 0.5f;

    public bool BossAnnounced => bossAnnounced;
    /// <summary>The slot the banner stands in, or -1 while it is hidden because every slot covers something.</summary>
    public int BannerSlot => bannerSlot;
    public bool BannerShown => bannerPhase != BannerPhase.Hidden;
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
        var gm = scene?.Find<GameManager>();
        if (gm.Exists()) gm!.OnGameOver += FlashHit;
    }

    protected override void Update()
    {
        StepBanner();
        PlaceBanner();
        var progress = GameProgress.Read();
        if (progress.BossReached && !bossAnnounced)
        {
            bossAnnounced = true;
            bossBar?.SetActive(true);
            Announce("BOSS", "The colony's heart");
            var audio = AppServices.Find<AudioManager>();
            if (audio.Exists()) audio!.Play(GameSounds.BossEntrance);
        }
        if (progress.BossBeaten && !bossBeatenAnnounced)
        {
            bossBeatenAnnounced = true;
            Announce("COLONY DOWN", "Its heart is broken");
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
        var manager = SceneManager.Find<BossManager>();
        if (manager == null) return 0;
        int hp = 0, total = 0;
        var bosses = manager.Bosses;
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
        bannerSlot = -1;
        if (bannerSub != null) bannerSub.alphaMultiplier = 1;
        bannerPhase = BannerPhase.Shown;
        // Counted from the next frame on (this frame's step is behind us), as a wait begun now would be.
        bannerElapsed = 0;
    }

    /// <summary>Moves the banner to the first slot where it covers nothing that lives; hides it while there is none.</summary>
    private void PlaceBanner()
    {
        if (banner == null || bannerPhase == BannerPhase.Hidden) return;
        var rt = banner.GetComponent<RectTransform>();
        if (rt == null) return;
        if (bannerSlot >= 0 && !Covers(bannerSlot, rt)) return;
        int free = -1;
        for (int i = 0; i < bannerSlots.Length && free < 0; i++)
            if (!Covers(i, rt)) free = i;
        bannerSlot = free;
        if (free >= 0) MoveTo(rt, free);
        // Kept by its alpha, so that its course (shown, fading) goes on while it waits for room.
        banner.enabled = free >= 0;
        if (bannerSub != null) bannerSub.enabled = free >= 0;
    }

    private void MoveTo(RectTransform rt, int slot)
    {
        float y = bannerSlots[slot];
        var anchor = new Vector2(rt.anchorMin.X, y);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Whether the banner standing in <paramref name="slot"/> would cover a live bacterium or the phage.</summary>
    private bool Covers(int slot, RectTransform rt)
    {
        var cam = Camera.main;
        if (cam == null || banner == null) return false;
        float scale = banner.transform.lossyScale.Y;
        // The title and the line under it, as drawn: their own widths, not their rectangles'.
        float titleSize = banner.DrawnSize(rt.sizeDelta.X) * scale;
        float halfW = TextMetrics.Width(banner.ShownText, titleSize) * 0.5f, top = titleSize * 0.6f, bottom = -titleSize * 0.6f;
        if (bannerSub != null && !bannerSub.ShownText.IsEmpty)
        {
            float subSize = bannerSub.fontSize * scale, subY = bannerSub.transform.localPosition.Y * scale;
            halfW = MathF.Max(halfW, TextMetrics.Width(bannerSub.ShownText, subSize) * 0.5f);
            bottom = MathF.Min(bottom, subY - subSize * 0.6f);
        }
        float cx = banner.transform.position.X, cy = Screen.height * bannerSlots[slot];
        var box = new RectF(cx - halfW, cy + bottom, halfW * 2, top - bottom);
        float ppu = cam.PixelsPerUnit;
        var enemies = scene?.Find<EnemyManager>()?.enemiesHolder;
        if (enemies != null)
            for (int i = 0; i < enemies.childCount; i++)
            {
                var e = enemies.GetChild(i);
                if (e.gameObject.activeSelf && Near(box, cam.WorldToScreenPoint(e.position), enemyRoom * ppu)) return true;
            }
        var bosses = scene?.Find<BossManager>()?.Bosses;
        if (bosses != null)
            for (int i = 0; i < bosses.Count; i++)
                if (bosses[i].IsAlive && bosses[i].gameObject.activeInHierarchy
                    && Near(box, cam.WorldToScreenPoint(bosses[i].transform.position), bossRoom * ppu)) return true;
        var player = scene?.Find<GameManager>()?.Player;
        return player != null && player.activeInHierarchy && Near(box, cam.WorldToScreenPoint(player.transform.position), phageRoom * ppu);
    }

    private static bool Near(RectF box, System.Numerics.Vector3 p, float room)
    {
        float dx = MathF.Max(MathF.Max(box.x - p.X, 0), p.X - box.xMax);
        float dy = MathF.Max(MathF.Max(box.y - p.Y, 0), p.Y - box.yMax);
        return dx * dx + dy * dy < room * room;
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
