using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The fight in the game scene as the desktop boots it.</summary>
public class GameCombatTests : GameTest
{
    private readonly List<Enemy> placed = new();

    public GameCombatTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        placed.AddRange(QuietWaves.Place(("Gunner", -2, 3), ("Shielder", 2, 3)));
        Loop.Step(1 / 60f);
    }

    private List<Enemy> Placed() => placed;

    [Fact]
    public void Pooled_enemies_spawn_whole_and_shielders_wear_three_plates_below_them()
    {
        var enemies = Placed();
        var shielder = enemies.First(e => e.name == "Shielder");
        Assert.Equal(3, shielder.shield!.Parts.Count);
        Assert.All(shielder.shield.Parts, p =>
        {
            Assert.True(p.IsAlive);
            Assert.True(p.transform.position.Y < shielder.transform.position.Y - 0.3f);
            Assert.Equal(CombatLayers.Enemy, p.gameObject.layer);
        });
    }

    /// <summary>Enemies that drift sideways live until they are a good way past the field's side, and keep
    /// shooting and dropping kits there: what they make out there is removed, not left flying for ever (one such
    /// shot, still in use a whole round of the bullet pool later, doubled the pool in the middle of a game).</summary>
    [Theory]
    [InlineData("EnemyBullet", -5.8f, 0f, 0f, -4.5f)]
    [InlineData("EnemyBullet", 6.4f, 2f, 0f, 4.5f)]
    [InlineData("EnemyBullet", 6.2f, 12f, 0f, 4.5f)]
    [InlineData("AllyBullet", -6.3f, 0f, -2f, 0f)]
    [InlineData("ShieldFixCollectible", -6.2f, 1f, 0f, 0f)]
    public void What_is_made_beside_the_field_goes_back_to_its_pool(string tag, float x, float y, float vx, float vy)
    {
        var made = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(tag, new Vector3(x, y, 0), Quaternion.Identity, null)!;
        made.GetComponent<Bullet>()?.SetVelocity(new Vector2(vx, vy));
        Loop.RunSeconds(2);
        Assert.False(made.activeSelf);
    }

    [Fact]
    public void A_shot_at_the_fields_edge_flies_on_in_view()
    {
        var bullet = SceneManager.Find<ObjectPooler>()!.SpawnFromPool("EnemyBullet", new Vector3(4.4f, 0, 0), Quaternion.Identity, null)!;
        bullet.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, -4.5f));
        Loop.RunSeconds(0.5f);
        Assert.True(bullet.activeSelf);
        Assert.True(bullet.GetComponent<Bullet>()!.IsAlive);
    }

    [Fact]
    public void An_enemy_sinking_out_through_the_bottom_gives_no_score()
    {
        var enemy = Placed()[0];
        foreach (var gun in enemy.Guns!.guns) gun.CanAutoGun = false;
        // Out of the player's line of fire, straight down and out.
        enemy.transform.position = new Vector3(3.5f, -5, 0);
        GameObject.FindWithTag("Player")!.transform.position = new Vector3(-3.5f, -5, 0);
        for (int i = 0; i < 300 && enemy.gameObject.activeSelf; i++)
        {
            enemy.transform.position += new Vector3(0, -0.05f, 0);
            Loop.Step(1 / 60f);
        }
        Assert.False(enemy.gameObject.activeSelf);
        Assert.True(enemy.IsAlive);
        Assert.Equal(0, SceneManager.Find<ScoreManager>()!.Score);
    }

    [Fact]
    public void Enemy_shots_break_the_middle_plate_first_then_kill_the_player_who_explodes_into_a_game_over()
    {
        var player = GameObject.FindWithTag("Player")!.GetComponent<Player>()!;
        foreach (var e in Placed()) e.gameObject.SetActive(false);
        var middle = player.shield!.Parts[1];
        int shots = 0;
        for (int i = 0; i < 600 && player.IsAlive; i++)
        {
            if (i % 30 == 0)
            {
                var p = player.transform.position;
                var bullet = SceneManager.Find<ObjectPooler>()!.SpawnFromPool("EnemyBullet", p + new Vector3(0, 2.5f, 0), Quaternion.Identity, null)!;
                bullet.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, -6));
                shots++;
            }
            Loop.Step(1 / 60f);
        }
        Assert.False(player.IsAlive);
        Assert.False(middle.IsAlive);
        Assert.Equal(2, shots);
        Assert.True(player.shield.Parts[0].IsAlive && player.shield.Parts[2].IsAlive);
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        Loop.RunSeconds(2);
        Assert.False(player.visual!.activeSelf);
        Assert.True(player.playerExplosion!.gameObject.activeSelf);
    }
}
