using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;

namespace Capsid.Game.Tests.Combat;

public class HijackTests : CombatTest
{
    private const float MidRowY = -2;
    private HijackManager manager = null!;

    /// <summary>An enemy worth 5 on death and 2 when hijacked, with one shield plate 0.6 below its centre.</summary>
    private static readonly Template Bacterium = new("Bacterium", parent =>
    {
        var root = new GameObject("Bacterium", parent);
        root.NewChild("GunsHolder").With<GunHolder>();
        var parts = root.NewChild("Shield").NewChild("Parts");
        var part = parts.NewChild("Part").At(0, -0.6f).With<CircleCollider2D>(c => c.radius = 0.1f);
        part.AddComponent<ShieldPart>();
        var shield = parts.transform.parent!.gameObject.AddComponent<Shield>(s => s.shieldPartsHolder = parts.transform);
        root.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
        root.AddComponent<Enemy>(e => e.shield = shield);
        root.AddComponent<ScoreAdderOnDieComponent>(s => s.score = 5);
        root.AddComponent<HijackableComponent>(h => h.hijackedPoolName = "TestAlly");
        return root;
    });

    private static readonly Template TestAlly = new("TestAlly", parent =>
    {
        var root = new GameObject("TestAlly", parent);
        root.NewChild("GunsHolder").With<GunHolder>();
        root.AddComponent<AllyController>();
        root.AddComponent<Ally>(a => a.allyRow = AllyRow.Mid);
        return root;
    });

    private static readonly Template Helix = new("HijackBullet", parent =>
        new GameObject("HijackBullet", parent).With<CircleCollider2D>(c => c.radius = 0.1f).With<HijackBullet>());

    public HijackTests()
    {
        InputController.moveScreenWidth = 8;
        InputController.moveScreenHeight = 14;
    }

    private void BuildHijack(Action? more = null) => Build(p =>
    {
        p.enemies.Add(Pool("Bacterium", Bacterium, 2));
        p.allies.Add(Pool("TestAlly", TestAlly, 2));
        p.projectiles.Add(Pool("HijackBullet", Helix, 2));
        p.effects.Add(Pool("HijackParticle", Marker, 2));
    }, () =>
    {
        var allies = new GameObject("Allies");
        manager = new GameObject("HijackManager").AddComponent<HijackManager>(h =>
        {
            h.alliesHolder = allies.transform;
            h.frontRowY = 0; h.frontMidRowY = -1; h.midRowY = MidRowY; h.backMidRowY = -3; h.backRowY = -4;
        });
        more?.Invoke();
    });

    private GameObject SpawnEnemy(float x, float y) => pooler.SpawnFromPool("Bacterium", At(x, y), Quaternion.Identity, null)!;

    private GameObject FireHelix(float x, float y, float speed = 10)
    {
        var bullet = pooler.SpawnFromPool("HijackBullet", At(x, y), Quaternion.Identity, null)!;
        bullet.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, speed));
        return bullet;
    }

    [Fact]
    public void A_hijack_shot_passes_the_shield_plate_and_swaps_the_enemy_for_an_ally_worth_only_the_hijack_score()
    {
        BuildHijack();
        var enemy = SpawnEnemy(1, 3);
        var plate = enemy.GetComponentInChildren<ShieldPart>()!;
        var bullet = FireHelix(1, 1);
        Loop.RunSeconds(0.15f); // past the plate at y 2.4, not yet at the body
        Assert.True(bullet.activeSelf);
        Assert.True(plate.IsAlive);
        Assert.True(enemy.activeSelf);

        Loop.RunSeconds(0.1f);
        Assert.False(bullet.activeSelf);
        Assert.False(enemy.activeSelf);
        Assert.True(enemy.GetComponent<Enemy>()!.IsAlive); // taken over, not killed
        Assert.Equal(2, score.Score);
        Assert.Equal(0, ActiveUnder("Collectibles"));
        var ally = Assert.Single(GameObject.Find("Allies")!.transform.Children).gameObject;
        Assert.True(ally.activeSelf);
        Assert.Equal(1, ally.transform.position.X);
        Assert.Equal(1, ActiveUnder("Effects")); // the hijack burst only, no death burst
        Assert.Same(pooler.poolDictionary["HijackParticle"].Last(), GameObject.Find("Effects")!.transform.GetChild(0).gameObject);

        Loop.RunSeconds(3);
        Assert.Equal(2, score.Score);
        Assert.Equal(1, manager.HijackCounter);
    }

    [Fact]
    public void A_hijack_shot_flies_on_through_a_damageable_that_cannot_be_hijacked()
    {
        BuildHijack(() => Target("Ally", 0, 2));
        var bullet = FireHelix(0, 1);
        Loop.RunSeconds(0.3f);
        Assert.True(bullet.activeSelf);
        Assert.Equal(0, GameObject.Find("Ally")!.GetComponent<Dummy>()!.hits);
    }

    [Theory]
    [InlineData(MidRowY, 1)] // exactly on the row: glides up, stops just above it
    [InlineData(MidRowY - 3, 1)]
    [InlineData(MidRowY + 4, -1)]
    public void The_new_ally_glides_paused_to_its_row_and_stops_just_past_it(float hijackY, int direction)
    {
        BuildHijack();
        var ally = pooler.SpawnFromPool("TestAlly", At(0.5f, hijackY), Quaternion.Identity, manager.alliesHolder)!;
        var controller = ally.GetComponent<AllyController>()!;
        manager.Hijack(At(0.5f, hijackY), ally.transform);
        float step = manager.moveSpeed / 60;
        Assert.False(controller.CanMove);

        Loop.RunSeconds(MathF.Abs(hijackY - MidRowY) / manager.moveSpeed + 0.2f);
        float past = (ally.transform.position.Y - MidRowY) * direction;
        Assert.True(past > 0 && past <= step + 1e-4f, $"{past} past the row, step {step}");
        Assert.Equal(0.5f, ally.transform.position.X);
        Assert.True(controller.CanMove);
    }

    [Fact]
    public void Each_hijack_counts_once_and_glides_run_side_by_side()
    {
        BuildHijack();
        var a = SpawnEnemy(-1, 2);
        var b = SpawnEnemy(1, 4);
        a.GetComponent<HijackableComponent>()!.Hijack();
        b.GetComponent<HijackableComponent>()!.Hijack();
        Assert.Equal(2, manager.HijackCounter);
        Assert.Equal(4, score.Score);
        Loop.RunSeconds(1.5f);
        foreach (var ally in GameObject.Find("Allies")!.transform.Children)
            Assert.InRange(ally.position.Y, MidRowY - manager.moveSpeed / 60 - 1e-4f, MidRowY);
    }

    [Theory]
    [InlineData(AllyRow.Front, 0)]
    [InlineData(AllyRow.FrontMid, -1)]
    [InlineData(AllyRow.Mid, MidRowY)]
    [InlineData(AllyRow.BackMid, -3)]
    [InlineData(AllyRow.Back, -4)]
    [InlineData((AllyRow)7, 0)]
    public void Rows_map_to_their_heights(AllyRow row, float y)
    {
        BuildHijack();
        Assert.Equal(y, manager.YCalculation(5, row));
    }
}
