using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;

namespace Capsid.Game.Tests.Combat;

public class GunTests : CombatTest
{
    private static readonly Template Shot = new("Shot", parent =>
        new GameObject("Shot", parent).With<CircleCollider2D>(c => c.radius = 0.05f).With<Bullet>(b => b.damage = 1));

    private sealed class CountingGun : Gun
    {
        public int shots, refused;
        public override void ShootEffect() => shots++;
        public override void CantShootEffect() => refused++;
    }

    private CountingGun MakeGun(float coolDown, bool auto = true)
    {
        CountingGun gun = null!;
        Build(more: () => gun = new GameObject("Gun").AddComponent<CountingGun>(g => { g.coolDown = coolDown; g.isAutoGun = auto; }));
        return gun;
    }

    [Fact]
    public void The_first_shot_comes_a_cooldown_after_activation_not_at_once()
    {
        var gun = MakeGun(2);
        Loop.RunSeconds(1.9f);
        Assert.Equal(0, gun.shots);
        Loop.RunSeconds(0.2f);
        Assert.Equal(1, gun.shots);
        Assert.False(gun.CanShoot);
        Assert.InRange(gun.CoolDownCounter, 0f, 0.1f + 1 / 60f); // charging again, from at most a frame's leftover
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void An_automatic_gun_fires_at_its_cooldown_rate_whatever_the_frame_rate(int fps)
    {
        var gun = MakeGun(0.16f);
        Loop.RunSeconds(16, 1f / fps);
        Assert.InRange(gun.shots, 99, 100); // 16 s / 0.16 s, the first shot a cooldown in
    }

    [Fact]
    public void A_manual_shot_while_charging_is_refused_and_keeps_the_charge()
    {
        var gun = MakeGun(1, auto: false);
        Loop.RunSeconds(0.5f);
        float charged = gun.CoolDownCounter;
        gun.Shoot();
        Assert.Equal((0, 1), (gun.shots, gun.refused));
        Assert.Equal(charged, gun.CoolDownCounter);
        Loop.RunSeconds(0.6f);
        Assert.True(gun.CanShoot); // manual guns wait charged
        gun.Shoot();
        Assert.Equal(1, gun.shots);
    }

    [Fact]
    public void Silencing_keeps_a_charged_gun_charged_and_it_fires_the_frame_after_it_is_allowed_again()
    {
        var gun = MakeGun(0.5f);
        gun.CanAutoGun = false;
        Loop.RunSeconds(1);
        Assert.Equal(0, gun.shots);
        Assert.True(gun.CanShoot);
        gun.CanAutoGun = true;
        Loop.Step(1 / 60f);
        Assert.Equal(1, gun.shots);
    }

    [Fact]
    public void Three_fire_points_spawn_three_bullets_along_their_own_up_with_the_guns_rotation()
    {
        BulletBaseGun gun = null!;
        Build(p => p.projectiles.Add(Pool("Shot", Shot, 3)), () =>
        {
            var go = new GameObject("Gun").At(1, 2).Rotated(180);
            var points = new[] { -30f, 0f, 30f }.Select(a => go.NewChild("Point").Rotated(a).transform).ToArray();
            gun = go.AddComponent<BulletBaseGun>(g => { g.coolDown = 0.1f; g.bulletPoolName = "Shot"; g.bulletSpeed = 5; g.firePoints = points; });
        });
        Loop.RunSeconds(0.15f);
        var bullets = GameObject.Find("Bullets")!.transform.Children.Select(t => t.gameObject.GetComponent<Bullet>()!).ToList();
        Assert.Equal(3, bullets.Count);
        for (int i = 0; i < 3; i++)
        {
            var up = gun.firePoints[i].up;
            Assert.Equal(new Vector2(up.X, up.Y) * 5, bullets[i].Velocity);
            Assert.Equal(180, MathF.Abs(bullets[i].transform.eulerZ), 2);
        }
        Assert.True(bullets[0].Velocity.X < -0.1f && bullets[2].Velocity.X > 0.1f && bullets[1].Velocity.Y < -4.9f);
    }

    [Fact]
    public void A_bullet_touching_two_damageables_in_one_step_damages_only_the_first()
    {
        Dummy a = null!, b = null!;
        Build(p => p.projectiles.Add(Pool("Shot", Shot, 2)), () =>
        {
            a = Target("A", 0, 0.1f).GetComponent<Dummy>()!;
            b = Target("B", 0, -0.1f).GetComponent<Dummy>()!;
        });
        var bullet = pooler.SpawnFromPool("Shot", At(0, 0), Quaternion.Identity, null)!;
        Loop.Step(1 / 60f);
        Assert.Equal(1, a.hits + b.hits);
        Assert.False(bullet.activeSelf);
    }

    [Fact]
    public void A_bullet_is_spent_by_a_collider_without_damageable_and_passes_later_targets()
    {
        Dummy target = null!;
        Build(p => p.projectiles.Add(Pool("Shot", Shot, 2)), () =>
        {
            new GameObject("Wall").At(0, 0).With<CircleCollider2D>(c => c.radius = 0.2f);
            target = Target("T", 0, 1.5f).GetComponent<Dummy>()!;
        });
        var bullet = pooler.SpawnFromPool("Shot", At(0, 0), Quaternion.Identity, null)!;
        bullet.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, 6));
        Loop.RunSeconds(0.5f);
        Assert.True(bullet.activeSelf);
        Assert.True(bullet.transform.position.Y > 2);
        Assert.Equal(0, target.hits);
    }

    [Fact]
    public void A_bullet_killer_removes_whatever_reaches_it()
    {
        Build(p => p.projectiles.Add(Pool("Shot", Shot, 2)), () =>
            new GameObject("Border").At(0, 3).With<BoxCollider2D>(c => c.size = new Vector2(10, 1)).With<BulletKiller>());
        var bullet = pooler.SpawnFromPool("Shot", At(0, 0), Quaternion.Identity, null)!;
        bullet.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, 10));
        Loop.RunSeconds(0.5f);
        Assert.False(bullet.activeSelf);
    }

    [Fact]
    public void A_gun_holder_gathers_its_direct_childrens_guns_once()
    {
        GunHolder holder = null!;
        Build(more: () =>
        {
            var go = new GameObject("GunsHolder");
            go.NewChild("A").With<CountingGun>(g => g.coolDown = 1);
            go.NewChild("NotAGun");
            go.NewChild("B").With<CountingGun>(g => g.coolDown = 1);
            holder = go.AddComponent<GunHolder>();
        });
        Loop.RunSeconds(0.5f);
        holder.ResetGuns();
        Assert.Equal(2, holder.guns.Count);
        Assert.All(holder.guns, g => Assert.Equal(0, g.CoolDownCounter));
        holder.ChangeAutoGun(false);
        Assert.All(holder.guns, g => Assert.False(g.CanAutoGun));
        holder.transform.gameObject.NewChild("C").With<CountingGun>();
        holder.ResetGuns();
        Assert.Equal(2, holder.guns.Count);
    }
}
