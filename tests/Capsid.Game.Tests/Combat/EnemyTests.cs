using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;

namespace Capsid.Game.Tests.Combat;

public class EnemyTests : CombatTest
{
    private static (string, int)[] table = [];

    private sealed class Kit : Collectible
    {
        public static int effects;
        protected override void Effect() => effects++;
    }

    private static readonly Template KitTemplate = new("Kit", parent => new GameObject("Kit", parent).With<Kit>());

    /// <summary>A shielded enemy worth 5 with one gun and the current drop table.</summary>
    private static readonly Template Bacterium = new("Bacterium", parent =>
    {
        var root = new GameObject("Bacterium", parent);
        root.NewChild("GunsHolder").With<GunHolder>().NewChild("Gun").With<TestGun>(g => g.coolDown = 1);
        var parts = root.NewChild("Shield").NewChild("Parts");
        var part = parts.NewChild("Part").With<CircleCollider2D>(c => c.radius = 0.1f);
        var visual = part.NewChild("Visual");
        part.AddComponent<ShieldPart>(p => p.visual = visual);
        var shield = parts.transform.parent!.gameObject.AddComponent<Shield>(s => s.shieldPartsHolder = parts.transform);
        root.AddComponent<Enemy>(e =>
        {
            e.shield = shield;
            foreach (var (name, chance) in table) e.spawns.Add(new Enemy.NameChanceTupple(name, chance));
        });
        root.AddComponent<CircleCollider2D>(c => c.radius = 0.4f);
        root.AddComponent<ScoreAdderOnDieComponent>(s => s.score = 5);
        return root;
    });

    private sealed class TestGun : Gun
    {
        public override void CantShootEffect() { }
    }

    public EnemyTests() => Kit.effects = 0;

    public override void Dispose()
    {
        Rng.intDraw = null;
        base.Dispose();
    }

    private Enemy Spawn(float y = 0)
    {
        var e = pooler.SpawnFromPool("Bacterium", At(0, y), Quaternion.Identity, null)!.GetComponent<Enemy>()!;
        Loop.Step(1 / 60f);
        return e;
    }

    private void BuildWith(params (string, int)[] drops)
    {
        table = drops;
        Build(p =>
        {
            p.enemies.Add(Pool("Bacterium", Bacterium, 1));
            p.collectibles.Add(Pool("Kit", KitTemplate, 2));
            p.collectibles.Add(Pool("Other", KitTemplate, 2));
        });
    }

    [Theory]
    [InlineData(new[] { 100 }, 1, "Kit")]
    [InlineData(new[] { 100 }, 100, "Kit")]
    [InlineData(new[] { 0 }, 1, null)]
    [InlineData(new[] { 30, 30 }, 30, "Kit")]
    [InlineData(new[] { 30, 30 }, 31, "Other")]
    [InlineData(new[] { 30, 30 }, 60, "Other")]
    [InlineData(new[] { 30, 30 }, 61, null)]
    [InlineData(new int[0], 1, null)]
    public void The_drop_table_reads_chances_as_slices_of_a_hundred(int[] chances, int roll, string? dropped)
    {
        var names = new[] { "Kit", "Other" };
        BuildWith(chances.Select((c, i) => (names[i], c)).ToArray());
        Rng.intDraw = (_, _) => roll;
        var enemy = Spawn(2);
        enemy.Damage(1, true);
        var drops = GameObject.Find("Collectibles")!.transform.Children.Where(t => t.gameObject.activeSelf).ToList();
        if (dropped == null) Assert.Empty(drops);
        else
        {
            var drop = Assert.Single(drops);
            Assert.Same(pooler.poolDictionary[dropped].Last(), drop.gameObject);
            Assert.Equal(new Vector3(0, 2, 0), drop.position);
        }
    }

    [Fact]
    public void Death_scores_bursts_and_returns_to_the_pool_whole_without_shield_score()
    {
        BuildWith(("Kit", 0));
        var enemy = Spawn();
        var part = enemy.shield!.Parts[0];
        part.Damage(1, true);
        enemy.Damage(1, true);
        Assert.Equal(5, score.Score);
        Assert.False(enemy.gameObject.activeSelf);
        Assert.Equal(2, ActiveUnder("Effects")); // shield break and enemy death
        Assert.True(part.IsAlive);
        Assert.True(part.visual!.activeSelf);

        var again = Spawn();
        Assert.Same(enemy, again);
        Assert.True(again.IsAlive);
        Assert.Equal(0, again.Guns!.guns[0].CoolDownCounter, 1);
        Assert.Equal(5, score.Score);
    }

    [Fact]
    public void An_enemy_leaving_through_the_border_gives_no_score_no_drop_and_keeps_its_broken_shield()
    {
        BuildWith(("Kit", 100));
        new GameObject("Bottom").At(0, -3).With<BoxCollider2D>(c => c.size = new Vector2(10, 1)).With<EnemyKiller>();
        var enemy = Spawn();
        enemy.shield!.Parts[0].Damage(1, true);
        int died = 0;
        enemy.OnDie += _ => died++;
        for (int i = 0; i < 120 && enemy.gameObject.activeSelf; i++)
        {
            enemy.transform.Translate(new Vector3(0, -0.05f, 0));
            Loop.Step(1 / 60f);
        }
        Assert.False(enemy.gameObject.activeSelf);
        Assert.True(enemy.IsAlive);
        Assert.Equal(0, died);
        Assert.Equal(0, score.Score);
        Assert.Equal(0, ActiveUnder("Collectibles"));
        Assert.False(Spawn().shield!.Parts[0].IsAlive);
    }

    [Fact]
    public void Drops_switched_off_never_drop()
    {
        BuildWith(("Kit", 100));
        var enemy = Spawn();
        enemy.CanSpawn(false);
        enemy.Damage(1, true);
        Assert.Equal(0, ActiveUnder("Collectibles"));
    }

    [Fact]
    public void A_pick_up_touched_twice_applies_once_and_comes_back_fresh_from_its_pool()
    {
        BuildWith();
        var kit = pooler.SpawnFromPool("Kit", At(0, 0), Quaternion.Identity, null)!.GetComponent<Kit>()!;
        Assert.True(kit.Collect());
        Assert.False(kit.Collect());
        Assert.Equal(1, Kit.effects);
        Assert.False(kit.gameObject.activeSelf);
        pooler.SpawnFromPool("Kit", At(0, 0), Quaternion.Identity, null);
        var same = pooler.SpawnFromPool("Kit", At(0, 0), Quaternion.Identity, null)!.GetComponent<Kit>()!;
        Assert.Same(kit, same);
        Assert.True(same.Collect());
    }

    [Fact]
    public void A_paused_ally_neither_moves_nor_shoots_until_resumed_and_dies_back_into_its_pool()
    {
        Ally ally = null!;
        Build(more: () =>
        {
            var go = new GameObject("Ally").With<AllyController>();
            go.NewChild("GunsHolder").With<GunHolder>().NewChild("Gun").With<TestGun>(g => g.coolDown = 1);
            ally = go.AddComponent<Ally>(a => a.allyRow = AllyRow.Mid);
        });
        ally.OnObjectSpawn();
        ally.Pause();
        var controller = ally.GetComponent<InputController>()!;
        Assert.False(controller.CanMove);
        Assert.False(ally.Guns!.guns[0].CanAutoGun);
        ally.Resume();
        Assert.True(controller.CanMove);
        Assert.True(ally.Guns.guns[0].CanAutoGun);
        ally.Damage(1, true);
        Assert.False(ally.gameObject.activeSelf);
        Assert.Equal(1, ActiveUnder("Effects"));
    }
}
