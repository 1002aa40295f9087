/*
 * Boots the real game scene with its ordinary waves silenced and puts the boss on the field, then
 * checks its stages, drawing order, death and banner. StartBoss is the common entry; DamageTo
 * moves the health across stage thresholds, and a following Loop.Step lets the stage logic react.
 * Firing and BulletsNear read what the guns and shots are doing. Two tests also count the bytes
 * allocated on the current thread, so they do their setup before the count starts and their
 * assertions after it ends.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Overlay;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.UI;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Waves;

/// <summary>The boss's fight: its stages by health with a pause between, its place above the escort, its death's
/// blast, and the banner that never covers a live bacterium or the phage.</summary>
public class BossFightTests : GameTest
{
    /// <summary>
    /// Silences the waves before the first frames run, so the only enemies are the boss and those a
    /// test places. The frames after ActivateBoss let it appear before Single picks it out, which
    /// also fails if there is more than one boss.
    /// </summary>
    private static (Enemy boss, BossStages stages) StartBoss()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Loop.RunFrames(3);
        SceneManager.Find<BossManager>()!.ActivateBoss();
        Loop.RunFrames(2);
        var boss = SceneManager.Find<BossManager>()!.Bosses.Single();
        return (boss, boss.GetComponent<BossStages>()!);
    }

    /// <summary>
    /// Takes off the difference between current health and the rounded-down target: with 100 total
    /// and 100 left, a share of 0.6 deals 40 and leaves 60. Rounding down keeps the health at or
    /// below the share, so the threshold is really crossed. The share must lie below the present
    /// health, or the damage would not be positive.
    /// </summary>
    private static void DamageTo(Enemy boss, float share) => boss.Damage(boss.CurrentHp - (int)MathF.Floor(boss.totalHp * share), false);

    private static bool[] Firing(Enemy boss) => boss.Guns!.guns.Select(g => g.CanAutoGun).ToArray();

    /// <summary>
    /// The cases sit just either side of each threshold: 0.67 is above 2/3 and stays in stage 1,
    /// 0.66 is below it and gives stage 2. Zero health remains in the last stage.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.67f, 1)]
    [InlineData(0.66f, 2)]
    [InlineData(0.34f, 2)]
    [InlineData(0.33f, 3)]
    [InlineData(0f, 3)]
    public void The_stage_follows_the_health(float health, int stage) =>
        Assert.Equal(stage, BossStages.StageFor(health, [2 / 3f, 1 / 3f]));

    /// <summary>
    /// A started second counts in full: 60 - 20.5 leaves 39.5, which pays for 40 seconds, or 4000
    /// points, and the 0.1 left at 59.9 still pays 100. At par or later the result is 0, never
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 100, 6000)]
    [InlineData(20.5f, 60f, 100, 4000)]
    [InlineData(59.9f, 60f, 100, 100)]
    [InlineData(60f, 60f, 100, 0)]
    [InlineData(300f, 60f, 100, 0)]
    public void A_quick_kill_earns_points_for_every_second_spared(float fought, float par, int perSecond, int points) =>
        Assert.Equal(points, BossStages.QuickKillPoints(fought, par, perSecond));

    [Fact]
    public void Each_stage_begins_with_a_pause_in_which_the_boss_holds_still_and_holds_fire_then_fights_with_its_own_guns()
    {
        var (boss, stages) = StartBoss();
        var mover = boss.GetComponent<EnemyMovementController>()!;
        var changes = new List<int>();
        var begun = new List<int>();
        stages.StageChanged += changes.Add;
        stages.StageBegun += begun.Add;
        var first = Firing(boss);
        Assert.Equal(1, stages.Stage);
        Assert.Contains(true, first);

        // Starts with the stage 1 pattern, read before any damage. The patterns are later joined
        // into strings, since arrays compare by reference and Distinct would count equal ones as
        // different.
        var patterns = new List<bool[]> { first };
        foreach (var (share, stage) in new[] { (0.6f, 2), (0.3f, 3) })
        {
            DamageTo(boss, share);
            Loop.Step(1 / 60f);
            Assert.Equal(stage, stages.Stage);
            Assert.True(stages.Pausing);
            Assert.All(Firing(boss), on => Assert.False(on));
            float x = boss.transform.position.X;
            // Stops 0.2 seconds short of the pause's end to check stillness and silence; the later
            // 0.3 seconds then carry the time just past it.
            Loop.RunSeconds(stages.pauseSeconds - 0.2f);
            Assert.Equal(x, boss.transform.position.X, 3);
            Assert.Empty(BulletsNear(boss.transform.position, 3));
            Loop.RunSeconds(0.3f);
            Assert.False(stages.Pausing);
            // Stages count from 1 and the array from 0, so stage 2 reads index 1.
            Assert.Equal(stages.stageSpeed[stage - 1], mover.speedScale);
            patterns.Add(Firing(boss));
        }
        // Stage 1 is in neither list, because it was already current when the handlers were
        // attached.
        Assert.Equal([2, 3], changes);
        Assert.Equal([2, 3], begun);
        // Three patterns, each its own set of guns.
        Assert.Equal(3, patterns.Select(p => string.Join(",", p)).Distinct().Count());
        Loop.RunSeconds(3);
        Assert.NotEmpty(BulletsNear(boss.transform.position, 4));
    }

    /// <summary>
    /// Goes through the bullet manager's children, skipping inactive ones and those on other
    /// layers, so the phage's own shots do not count.
    /// </summary>
    private static List<GameObject> BulletsNear(Vector3 at, float radius)
    {
        var found = new List<GameObject>();
        var holder = SceneManager.Find<BulletManager>()!.transform;
        for (int i = 0; i < holder.childCount; i++)
        {
            var b = holder.GetChild(i);
            if (b.gameObject.activeSelf && b.gameObject.layer == CombatLayers.EnemyBullet && Vector3.Distance(b.position, at) < radius) found.Add(b.gameObject);
        }
        return found;
    }

    [Fact]
    public void Damage_across_two_thresholds_still_shows_each_stage_with_its_pause()
    {
        var (boss, stages) = StartBoss();
        // A share of 0.2 is below both thresholds, yet the stage moves up by one only; stage 3 has
        // to wait until the pause of stage 2 is over.
        DamageTo(boss, 0.2f);
        Loop.Step(1 / 60f);
        Assert.Equal(2, stages.Stage);
        Loop.RunSeconds(stages.pauseSeconds + 0.1f);
        Assert.Equal(3, stages.Stage);
        Assert.True(stages.Pausing);
    }

    [Fact]
    public void The_boss_draws_above_every_bacterium_of_its_escort_and_under_the_shots()
    {
        var (boss, _) = StartBoss();
        var bossOrders = new List<Renderer>();
        boss.gameObject.GetComponentsInChildren(bossOrders, includeInactive: true);
        var escort = new List<Renderer>();
        foreach (var pool in SceneManager.Find<ObjectPooler>()!.enemies)
        {
            // One enemy of each pool is placed, and its renderers are added to the same list, so
            // the comparison covers the whole escort.
            var e = QuietWaves.Place((pool.tag, 0, 0)).Single();
            e.gameObject.GetComponentsInChildren(escort, includeInactive: true);
        }
        // Comparing the boss's lowest order with the escort's highest, and its highest with the
        // shot's lowest, covers all its parts, not just its body.
        int lowestBoss = bossOrders.Min(r => r.sortingOrder);
        Assert.True(lowestBoss > escort.Where(r => r is ShapeRenderer && r.sortingOrder < 20).Max(r => r.sortingOrder));
        var shot = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(BulletTemplates.EnemyBulletTag, Vector3.Zero, Quaternion.Identity, SceneManager.Find<BulletManager>()!.transform)!;
        var shotOrders = new List<Renderer>();
        shot.GetComponentsInChildren(shotOrders, includeInactive: true);
        Assert.True(bossOrders.Max(r => r.sortingOrder) < shotOrders.Min(r => r.sortingOrder));
    }

    [Fact]
    public void Its_death_runs_bursts_then_a_blast_that_shakes_the_field_and_wipes_the_enemy_shots_and_allocates_nothing()
    {
        var (boss, stages) = StartBoss();
        // The phage holds fire: the boss falls when the test says.
        // and its body lets the shots through, so that the game runs on to the boss's end.
        var phage = SceneManager.Find<GameManager>()!.Player!;
        foreach (var gun in phage.GetComponent<Player>()!.guns) gun.CanAutoGun = false;
        phage.GetComponent<Collider2D>()!.enabled = false;
        var bosses = SceneManager.Find<BossManager>()!;
        // Room is reserved up front so that adding an event inside the measured stretch does not
        // grow the list and allocate.
        var blasts = new List<Vector3>(4);
        var dying = new List<Vector3>(4);
        bosses.BossBlast += blasts.Add;
        bosses.BossDying += dying.Add;
        // The first deaths of the game (sounds, effects, pop-ups, texts) and every stage have had their first use.
        foreach (var pool in SceneManager.Find<ObjectPooler>()!.enemies)
            for (int i = 0; i < 2; i++)
            {
                // Two of each kind die, at x -3 and -1, and the 50 frames after each death let its
                // effects play out before anything is measured.
                var e = QuietWaves.Place((pool.tag, -3 + i * 2, 0)).Single();
                e.Guns!.ChangeAutoGun(false);
                Loop.Step(1 / 60f);
                e.Damage(e.totalHp, false);
                Loop.RunFrames(50);
            }
        SceneManager.Find<ObjectPooler>()!.SpawnFromPool(CollectibleTemplates.ShieldFixTag, new Vector3(3, 0, 0), Quaternion.Identity, SceneManager.Find<CollectiblesManager>()!.transform);
        Loop.RunFrames(2);
        DamageTo(boss, 0.6f);
        Loop.RunSeconds(stages.pauseSeconds + 2);
        DamageTo(boss, 0.3f);
        Loop.RunSeconds(stages.pauseSeconds + 3);
        // Without enemy shots on the field beforehand, finding none after the blast would prove
        // nothing.
        Assert.NotEmpty(BulletsNear(boss.transform.position, 30));

        // Counted in frames: the loop's own run by seconds is no part of the game.
        int deathFrames = (int)MathF.Round(bosses.deathSeconds * 60);
        // From here to the second reading, results are only kept in locals; the assertions wait,
        // since they could allocate and spoil the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        boss.Damage(boss.CurrentHp, false);
        bool dyingAtOnce = dying.Count == 1 && bosses.Dying;
        // The blast must fall within six frames of the expected one: none six frames before it,
        // exactly one by six frames after.
        Loop.RunFrames(deathFrames - 6);
        bool noBlastYet = blasts.Count == 0;
        Loop.RunFrames(12);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(dyingAtOnce);
        Assert.True(noBlastYet);
        Assert.Single(blasts);
        Assert.False(bosses.Dying);
        Assert.Empty(BulletsNear(Vector3.Zero, 100));
        // The camera is read at most a few frames after the blast, while the shake still holds it
        // away from its origin.
        Assert.NotEqual(SceneManager.Find<CameraShake>()!.origin, SceneManager.Find<CameraShake>()!.transform.position);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_banner_moves_off_live_bacteria_and_the_phage_and_hides_while_no_place_is_free()
    {
        var (_, _) = StartBoss();
        var hud = GameObject.FindObjectOfType<GameStatusHud>()!;
        Assert.True(hud.BannerShown);
        // BannerSlot is an index into bannerSlots, and -1 means that no place is free.
        Assert.True(hud.BannerSlot >= 0);
        var cam = Camera.main!;
        // Turns a share of the screen height into a world height at mid-width; 0.5 gives the
        // height of the screen's middle.
        float WorldY(float share) => cam.ScreenToWorldPoint(new Vector3(Screen.width / 2f, Screen.height * share, 0)).Y;

        // A bacterium right where the banner stands: it moves elsewhere.
        int first = hud.BannerSlot;
        QuietWaves.Place((WaveEnemies.Shielder.Tag, 0, WorldY(hud.bannerSlots[first])))[0].Guns!.ChangeAutoGun(false);
        Loop.Step(1 / 60f);
        Assert.NotEqual(first, hud.BannerSlot);
        Assert.True(hud.BannerSlot >= 0);
        Assert.True(hud.banner!.enabled);

        // The phage where the banner went next: it moves again.
        int second = hud.BannerSlot;
        // The first bacterium is still in its place, so the banner now has two places taken.
        SceneManager.Find<GameManager>()!.Player!.transform.position = new Vector3(0, WorldY(hud.bannerSlots[second]), 0);
        Loop.Step(1 / 60f);
        Assert.NotEqual(second, hud.BannerSlot);

        // Bacteria across every place: it waits, hidden.
        foreach (var share in hud.bannerSlots)
            QuietWaves.Place((WaveEnemies.Shielder.Tag, 0, WorldY(share)))[0].Guns!.ChangeAutoGun(false);
        Loop.Step(1 / 60f);
        Assert.Equal(-1, hud.BannerSlot);
        Assert.False(hud.banner.enabled);
    }

    [Fact]
    public void Finding_a_free_place_for_a_numbered_banner_makes_no_string()
    {
        StartBoss();
        var hud = GameObject.FindObjectOfType<GameStatusHud>()!;
        var cam = Camera.main!;
        float WorldY(float share) => cam.ScreenToWorldPoint(new Vector3(Screen.width / 2f, Screen.height * share, 0)).Y;
        // As a new loop's banner is: its title written from the label's number buffer.
        hud.banner!.SetNumber("LOOP ", 2);
        var e = QuietWaves.Place((WaveEnemies.Shielder.Tag, 0, WorldY(hud.bannerSlots[hud.BannerSlot])))[0];
        e.Guns!.ChangeAutoGun(false);
        // Still the old slot: the banner looks for a new place only when a frame runs.
        int before = hud.BannerSlot;

        // Placing the bacterium may allocate, so the count starts after it and covers just the one
        // frame in which the banner moves.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Loop.Step(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Shows that the search really took place; zero bytes from a banner that stayed put would
        // mean nothing.
        Assert.NotEqual(before, hud.BannerSlot);
        Assert.Equal(0, allocated);
    }
}
