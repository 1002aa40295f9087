/*
 * Steps the real scene frame by frame and reads the outcome from live objects: shield plates still
 * up, the state of laser guns and the bullets under the bullet manager. Each test starts with
 * StartGame, which fills the shared player field, then puts a bacterium or a single shot at a
 * chosen place. Most positions are offsets from the phage or from the field's edge, so they follow
 * the layout. Guns are made ready by hand through CanShoot, which leaves the rule under test as
 * the thing that decides whether they fire.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Combat;

/// <summary>In the real game scene, with the waves silenced and the phage's own guns off: beams give warning and
/// can be stepped aside from, no bacterium shoots from inside the shield ring or from under the score, and the hit
/// core is small, true to size and shown when shots come near.</summary>
public class FairShotsTests : GameTest
{
    /// <summary>
    /// Filled by StartGame, so a test has to call that before it reads the player or PlatesUp.
    /// </summary>
    private Player player = null!;

    /// <summary>
    /// The waves are silenced before the first frame runs, and the player is looked up after that
    /// frame. Changing this order could let a wave in or find no player yet.
    /// </summary>
    private void StartGame()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Loop.Step(1 / 60f);
        player = SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!;
        foreach (var gun in player.guns) gun.CanAutoGun = false;
        // The phage's first shots leave the field before any bacterium comes.
        Loop.RunSeconds(1.5f);
    }

    /// <summary>
    /// With its movement controller off the bacterium does not steer away from x, y, so the
    /// distance a test sets up still holds many frames later.
    /// </summary>
    private static Enemy PlaceStill(string kind, float x, float y)
    {
        var enemy = QuietWaves.Place((kind, x, y))[0];
        enemy.GetComponent<EnemyMovementController>()!.enabled = false;
        return enemy;
    }

    private static List<Gun> GunsOf(Enemy enemy) => enemy.Guns!.guns;

    private int PlatesUp => player.PlatesUp;

    [Theory]
    [InlineData("LaserShooter", false)]
    [InlineData("LaserShooterFastMover", false)]
    [InlineData("LaserShooterFastShooter", false)]
    [InlineData("LaserShooter", true)]
    [InlineData("LaserShooterFastShooter", true)]
    public void A_beam_winds_up_long_enough_to_step_aside_and_its_first_plate_takes_it_when_the_phage_stays(string kind, bool dodge)
    {
        StartGame();
        var at = player.transform.position;
        // Straight above the phage, so a beam fired down hits it unless it moves aside.
        var shooter = PlaceStill(kind, at.X, at.Y + 6);
        var laser = (LaserGun)GunsOf(shooter)[0];
        Assert.InRange(laser.windUpTime, 0.6f, 0.8f);
        // The handler reads the captured frame counter, still 0 during the first step, so a shot
        // that starts at once gives startedAt = 0. Later wind-ups do not overwrite it.
        int startedAt = -1, frame = 0;
        laser.ChargeStarted += _ => { if (startedAt < 0) startedAt = frame; };
        laser.CanShoot = true;
        Loop.Step(1 / 60f);
        Assert.True(startedAt >= 0 && laser.IsCharging, "the shot starts with its wind-up");

        int plates = PlatesUp, firstHarm = -1;
        bool pressed = false;
        // Reuses the captured counter instead of declaring a new one, so the handler sees the
        // current frame. The 149 steps are about 2.5 s, well past a wind-up of at most 0.8 s.
        for (frame = 1; frame < 150; frame++)
        {
            // A player's reaction, then the keys: the wind-up leaves room for both.
            if (dodge && frame == 15) { Engine.Input.SetKey(Key.Right, true); pressed = true; }
            Loop.Step(1 / 60f);
            // Harm is a lost plate or death, and the first frame of it is kept for the timing
            // check below.
            if (firstHarm < 0 && (PlatesUp < plates || !player.IsAlive)) firstHarm = frame;
            // Let go once the phage is more than one unit aside. The release after the loop covers
            // a phage that never got that far.
            if (pressed && player.transform.position.X > at.X + 1) { Engine.Input.SetKey(Key.Right, false); pressed = false; }
        }
        Engine.Input.SetKey(Key.Right, false);

        Assert.True(player.IsAlive);
        if (dodge) Assert.Equal(PlayerTemplate.ShieldParts, PlatesUp);
        else
        {
            // One plate took the whole beam: the phage behind it lives.
            Assert.Equal(PlayerTemplate.ShieldParts - 1, PlatesUp);
            // Counts frames from the start of the wind-up: with a windUpTime of 0.6 s, harm may
            // come 36 frames after startedAt at the earliest. The 1e-3 absorbs rounding.
            Assert.True((firstHarm - startedAt) / 60f >= laser.windUpTime - 1e-3f, $"harm at frame {firstHarm}, the line from frame {startedAt}");
        }
    }

    public static TheoryData<string, float, float> CloseShots => new()
    {
        // On the phage, just over its front plate, beside it, below it: bodies inside the ring (the one below
        // shoots down, away from the phage, from a muzzle out of the ring).
        { "Gunner", 0, 0 },
        { "Gunner", 0, 1.1f },
        { "GunnerFastShooter", 1.2f, 0.4f },
        { "Shielder", 0, 1.4f },
        { "ShielderFastMover", -0.8f, -1 },
        { "LaserShooter", 0, 1.2f },
    };

    [Theory]
    [MemberData(nameof(CloseShots))]
    public void A_bacterium_inside_the_shield_ring_holds_fire_and_fires_again_once_out_of_it(string kind, float dx, float dy)
    {
        StartGame();
        var at = player.transform.position;
        var enemy = PlaceStill(kind, at.X + dx, at.Y + dy);
        // Ready from the start, so a silent gun is holding its fire and not waiting for a
        // cool-down.
        foreach (var gun in GunsOf(enemy)) gun.CanShoot = true;
        // Distances from the phage at birth. The list is not cleared between the two watches, so
        // the last check covers the shots of both.
        var born = new List<float>();
        void Watch(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                Loop.Step(1 / 60f);
                // Takes bullets no more than about a frame old and measures from BornAt, because a
                // shot born outside the ring may rightly fly into it later.
                foreach (var bullet in LiveEnemyBullets())
                    if (bullet.Age <= 1 / 60f + 1e-4f) born.Add(Vector2.Distance(bullet.BornAt, player.transform.position.XY()));
            }
        }
        Watch(90);
        Assert.All(born, d => Assert.True(d >= FireGuard.RingRadius, $"a shot born {d:F2} from the phage"));
        // A beam leaves no bullet to find, so a laser gun is judged by its state: neither winding
        // up nor lingering.
        Assert.All(GunsOf(enemy), g => Assert.False(g is LaserGun l && (l.IsCharging || l.IsLingering)));
        Assert.True(player.IsAlive);

        // Out of the ring it shoots as before: the rule silences only the unfair shots.
        enemy.transform.position = new Vector3(at.X, at.Y + 4, 0);
        Watch(90);
        // A bullet gun proves itself by a recorded birth. A laser does so by charging, lingering
        // or having used up CanShoot, which also catches a beam that came and went within the 90
        // frames.
        bool fired = born.Count > 0 || GunsOf(enemy).Exists(g => g is LaserGun l && (l.IsCharging || l.IsLingering || !l.CanShoot));
        Assert.True(fired, "it fired once out of the ring");
        Assert.All(born, d => Assert.True(d >= FireGuard.RingRadius, $"a shot born {d:F2} from the phage"));
    }

    [Fact]
    public void A_bacterium_under_the_score_strip_holds_fire_until_it_enters_the_field()
    {
        StartGame();
        // The field is centred on zero, so half its height is its top edge.
        float top = SceneManager.Find<GameFieldManager>()!.moveScreenHeight * 0.5f;
        // Its muzzle just inside the field, its body half under the score strip.
        var enemy = PlaceStill("LaserShooterFastShooter", 0, top + 0.2f);
        var laser = (LaserGun)GunsOf(enemy)[0];
        laser.CanShoot = true;
        Loop.RunSeconds(1);
        Assert.False(laser.IsCharging || laser.IsLingering);

        // The laser is still ready, having held its shot outside, so a single frame inside the
        // field is enough to start the wind-up.
        enemy.transform.position = new Vector3(0, top - 1.2f, 0);
        Loop.Step(1 / 60f);
        Assert.True(laser.IsCharging);
    }

    [Fact]
    public void The_hit_core_is_a_small_part_of_the_phage_drawn_at_its_true_size_above_the_fight_when_shots_come_near()
    {
        StartGame();
        var collider = (CircleCollider2D)player.GetComponent<Collider2D>()!;
        float drawnWidth = 0;
        foreach (var part in Art.VirusArt.Phage.Parts)
        {
            // Twice the furthest reach from the centre line is the drawn width: a part offset by
            // 0.2 and 0.3 wide reaches 0.35, which makes 0.7. Lines and triangles may reach
            // further with their other points.
            float x = MathF.Abs(part.Offset.X) + part.Size.X * 0.5f;
            if (part.Kind is ShapeKind.Line or ShapeKind.Triangle) x = MathF.Max(x, MathF.Max(MathF.Abs(part.P2.X), MathF.Abs(part.P3.X)));
            drawnWidth = MathF.Max(drawnWidth, x * 2);
        }
        Assert.InRange(collider.radius * 2 / drawnWidth, 0.1f, 0.3f);

        var core = player.transform.Find("HitCore")!.gameObject;
        var look = core.GetComponent<ShapeRenderer>()!;
        // Half of the ring's Size.X is its drawn radius. Changing the collider without the
        // picture, or the reverse, fails here.
        Assert.Contains(look.shape!.Parts, p => p.Kind == ShapeKind.Ring && MathF.Abs(p.Size.X * 0.5f - collider.radius) < 1e-4f);
        var all = new List<Renderer>();
        // Hidden renderers are included, since they could be shown over the core later in the
        // fight.
        foreach (var root in SceneManager.GetActiveScene()!.RootObjects) root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var r in all)
            if (r.gameObject != core && r.GetComponentInParent<Player>() == null)
                Assert.True(r.sortingOrder < look.sortingOrder, $"{r.gameObject.name} draws over the core");

        Assert.False(core.activeSelf, "hidden with nothing near");
        var p0 = player.transform.position;
        // Taken straight from the pool, with no bacterium involved, so the shot's nearness alone
        // has to bring the core up.
        var shot = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(BulletTemplates.EnemyBulletTag, new Vector3(p0.X, p0.Y + 2, 0), Quaternion.Identity,
            SceneManager.Find<BulletManager>()!.transform)!;
        Loop.RunFrames(2);
        Assert.True(core.activeSelf, "shown with an enemy shot near, without the precision move");
        shot.SetActive(false);
        Loop.RunFrames(2);
        Assert.False(core.activeSelf);
    }

    [Theory]
    [InlineData("GunnerSinMover", 3.4f)]
    [InlineData("ShielderSinMover", -3.3f)]
    [InlineData("ShielderSinMover", 3.3f)]
    public void A_swaying_bacterium_and_its_plates_stay_inside_the_field_frame(string kind, float x)
    {
        StartGame();
        var enemy = QuietWaves.Place((kind, x, 5))[0];
        var sway = enemy.GetComponent<SinMovementController>()!;
        float half = InputController.moveScreenWidth * 0.5f;
        // The furthest reach from the centre on either side. The lower bound in the final check
        // makes sure the sway came near the edge at all, so a bacterium that hardly moves does not
        // pass.
        float widest = 0;
        for (int f = 0; f < 240 && enemy.gameObject.activeSelf; f++)
        {
            Loop.Step(1 / 60f);
            // The body counts with its half width added, the plates below by their centres.
            widest = MathF.Max(widest, MathF.Abs(enemy.transform.position.X) + sway.halfWidth);
            if (enemy.shield != null)
                foreach (var plate in enemy.shield.Parts)
                    widest = MathF.Max(widest, MathF.Abs(plate.transform.position.X));
        }
        // One frame's sway past the limit at most, before the next frame turns it back.
        Assert.InRange(widest, half - 1.5f, half + 0.06f);
    }

    /// <summary>
    /// Narrows the holder's children to enemy shots in flight: active, on the enemy bullet layer
    /// and with a Bullet that is still alive. Inactive children and other layers are passed over.
    /// </summary>
    private static List<Bullet> LiveEnemyBullets()
    {
        var list = new List<Bullet>();
        var holder = SceneManager.Find<BulletManager>()!.transform;
        for (int i = 0; i < holder.childCount; i++)
        {
            var go = holder.GetChild(i).gameObject;
            if (go.activeSelf && go.layer == CombatLayers.EnemyBullet && go.GetComponent<Bullet>() is { IsAlive: true } b) list.Add(b);
        }
        return list;
    }
}
