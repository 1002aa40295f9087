using Capsid.Engine;
using Capsid.Game.Combat;

namespace Capsid.Game.Tests.Combat;

public class LaserTests : CombatTest
{
    private LaserGun laser = null!;
    private GameObject effect = null!;

    private Dummy BuildLaser(float targetEdgeOffset, int hp = 100)
    {
        Dummy target = null!;
        Build(more: () =>
        {
            var go = new GameObject("Laser");
            var point = go.NewChild("Point").transform;
            effect = go.NewChild("Beam").Inactive();
            var visual = effect.NewChild("Visual");
            laser = go.AddComponent<LaserGun>(l =>
            {
                l.coolDown = 10;
                l.isAutoGun = false;
                l.firePoints = new[] { point };
                l.laserEffect = effect;
                l.laserEffectVisual = visual;
                l.layer = LayerMask.Everything;
            });
            // A box's nearest point to the beam's centre line (x = 0) lies at its left edge.
            target = new GameObject("Target").At(targetEdgeOffset + 0.5f, 5)
                .With<BoxCollider2D>(c => c.size = new System.Numerics.Vector2(1, 1)).With<Dummy>(d => d.totalHp = hp).GetComponent<Dummy>()!;
        });
        return target;
    }

    [Fact]
    public void A_laser_gun_of_the_game_winds_up_with_its_own_sound_besides_its_shot()
    {
        Build();
        var holder = new GameObject("Guns");
        var gun = (LaserGun)Templates.GunTemplates.Add(holder, "Laser", new Templates.LaserGunSpec(System.Numerics.Vector2.Zero, 10, 0) { IsAutoGun = false });
        Loop.Step(1 / 60f);
        var sources = gun.soundManager!.audioSourceNames;
        var windUp = sources.Single(s => s.name == Art.Sound.GameSounds.LaserWindUp).source!;
        var shot = sources.Single(s => s.name == Art.Sound.GameSounds.Shoot).source!;
        Assert.NotSame(windUp, shot);
        Assert.False(windUp.isPlaying);

        gun.CanShoot = true;
        gun.Shoot();

        Assert.True(windUp.isPlaying);
        Assert.Same(Art.Sound.GameSounds.Effect(Art.Sound.GameSounds.LaserWindUp), windUp.clip);
        Assert.InRange(windUp.pitch, 0.9f, 1.1f);
        Assert.DoesNotContain(Logged, l => l.text.StartsWith("Sound: "));
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.35f, false)]
    public void The_beam_hits_within_its_width_of_the_centre_line(float offset, bool hit)
    {
        var target = BuildLaser(offset);
        laser.CanShoot = true;
        laser.Shoot();
        Loop.Step(1 / 60f);
        Assert.Equal(hit, target.hits > 0);
    }

    [Fact]
    public void One_shot_damages_every_frame_of_its_linger_time_then_stops()
    {
        var target = BuildLaser(0);
        laser.CanShoot = true;
        laser.Shoot();
        Assert.True(effect.activeSelf);
        Loop.RunSeconds(1.2f);
        // 0.8 s of linger at 60 frames a second, plus the frame where the timer crosses zero.
        Assert.InRange(target.hits, 48, 50);
        Assert.Equal(100 - target.hits, target.Hp);
        Assert.False(laser.IsLingering);
    }

    [Fact]
    public void A_shot_that_hits_nothing_still_shows_the_beam_and_the_beam_sprite_spans_the_reach()
    {
        BuildLaser(5);
        laser.CanShoot = true;
        laser.Shoot();
        Assert.True(effect.activeSelf);
        laser.UpdateLaserEffectScale();
        var v = laser.laserEffectVisual!.transform;
        Assert.Equal(21, v.localScale.Y);
        Assert.Equal(10.5f, v.position.Y, 4);
    }

    [Fact]
    public void A_beam_through_a_crowded_column_damages_all_of_it_without_allocating()
    {
        BuildLaser(5);
        // A first shot into the empty field: the beam's own first showing.
        laser.CanShoot = true;
        laser.Shoot();
        Loop.RunSeconds(1);
        var column = new List<Dummy>();
        for (int i = 0; i < 120; i++)
            column.Add(new GameObject("InColumn").At(0, 1 + i * 0.15f)
                .With<CircleCollider2D>(c => c.radius = 0.1f).With<Dummy>(d => d.totalHp = 100).GetComponent<Dummy>()!);
        Loop.Step(1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        laser.CanShoot = true;
        laser.Shoot();
        Loop.RunFrames(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(column, d => Assert.Equal(10, d.hits));
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(0.4f)]
    public void A_wound_up_shot_shows_its_growing_line_and_hurts_nothing_until_the_wind_up_is_over(float windUp)
    {
        var target = BuildLaser(0);
        var line = laser.gameObject.NewChild("WindUp").Inactive();
        laser.windUpTime = windUp;
        laser.windUpVisual = line;
        int started = 0;
        laser.ChargeStarted += g => { Assert.Same(laser, g); started++; };
        laser.CanShoot = true;
        laser.Shoot();
        Assert.Equal(1, started);

        float width = 0, elapsed = 0;
        while (elapsed + 1 / 60f < windUp - 1e-4f)
        {
            Loop.Step(1 / 60f);
            elapsed += 1 / 60f;
            Assert.True(laser.IsCharging);
            Assert.True(line.activeSelf, "the line shows all through the wind-up");
            Assert.False(effect.activeSelf, "no beam yet");
            Assert.True(line.transform.localScale.X >= width, "the line grows");
            width = line.transform.localScale.X;
            Assert.Equal(0, target.hits);
        }
        Loop.RunFrames(2);
        Assert.True(target.hits > 0, "the beam burns once the wind-up is over");
        Assert.False(line.activeSelf);
        Assert.True(effect.activeSelf);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_beam_stops_at_the_first_shield_plate_which_takes_the_whole_shot()
    {
        var behind = BuildLaser(0);
        var plate = new GameObject("Plate").At(0, 2).With<BoxCollider2D>(c => c.size = new System.Numerics.Vector2(1, 0.2f))
            .AddComponent<ShieldPart>(p => p.flashSeconds = 0);
        laser.CanShoot = true;
        laser.Shoot();
        Loop.RunSeconds(1.2f);

        Assert.False(plate.IsAlive);
        Assert.Equal(0, behind.hits);
        // The beam's sprite ends at the plate, not at its reach.
        Assert.InRange(laser.laserEffectVisual!.transform.localScale.Y, 1.5f, 2.5f);
        // The next shot, with the plate gone, burns through.
        laser.CanShoot = true;
        laser.Shoot();
        Loop.Step(1 / 60f);
        Assert.True(behind.hits > 0);
    }
}
