using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Input;
using Capsid.Game.Session;
using Capsid.Game.Templates;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The DNA gun in the game scene as the desktop boots it.</summary>
public class GameHijackTests : GameTest
{
    private readonly List<GameObject> placed = new();

    public GameHijackTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        foreach (var e in QuietWaves.Place(("Gunner", -2, 3), ("Shielder", 2, 3))) placed.Add(e.gameObject);
        Loop.Step(1 / 60f);
    }

    private List<GameObject> Placed() => placed;

    [Fact]
    public void A_helix_fired_under_a_gunner_turns_it_into_an_ally_that_settles_in_its_row()
    {
        var gunner = Placed().First(e => e.name == "Gunner");
        var at = gunner.transform.position;
        var helix = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(HijackTemplates.HijackBulletTag, at - new Vector3(0, 2, 0), Quaternion.Identity, null)!;
        helix.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, 16));
        Loop.RunSeconds(0.3f);
        Assert.False(gunner.activeSelf);
        var ally = GameObject.Find("AlliesHolder")!.transform.Children.Single(t => t.gameObject.activeSelf);
        Assert.Equal("Gunner" + AllyTemplates.TagSuffix, ally.name);
        Loop.RunSeconds(3);
        Assert.InRange(ally.position.Y, GameHijack.MidRowY - 0.11f, GameHijack.MidRowY);
    }

    [Fact]
    public void The_player_carries_the_dna_gun_linked_to_the_bar_in_the_world_canvas_and_space_fires_it_once_charged()
    {
        var player = GameObject.FindWithTag("Player")!;
        var gun = player.transform.Find("HijackGun")!.gameObject.GetComponent<HijackGun>()!;
        var bar = GameObject.Find("WorldCanvas")!.transform.Find("HijackGunBar")!.gameObject.GetComponent<HijackGunBar>();
        Assert.Same(bar, gun.hijackGunBar);
        Assert.Same(player.GetComponent<Player>(), gun.player);
        Assert.False(gun.isAutoGun);

        Loop.RunSeconds(HijackTemplates.CoolDown + 0.1f);
        Assert.True(gun.CanShoot);
        Engine.Input.SetKey(Key.Space, true);
        Loop.Step(1 / 60f);
        Engine.Input.SetKey(Key.Space, false);
        Assert.False(gun.CanShoot);
        Assert.Single(SceneManager.Find<ObjectPooler>()!.poolDictionary[HijackTemplates.HijackBulletTag], b => b.activeSelf);
    }

    [Fact]
    public void Every_ally_takes_its_row_on_the_players_side_shooting_up_and_scores_its_lifetime()
    {
        foreach (var kind in AllyTemplates.Kinds)
        {
            var ally = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(kind.Tag, new Vector3(0, 0, 0), Quaternion.Identity, SceneManager.Find<HijackManager>()!.alliesHolder)!;
            Assert.Equal(CombatLayers.Ally, ally.layer);
            Assert.Equal(kind.Row, ally.GetComponent<Ally>()!.allyRow);
            Assert.NotNull(ally.GetComponent<ScoreAdderLifeTimeComponent>());
            Assert.NotNull(ally.GetComponent<InputController>());
            var guns = ally.transform.Find("GunsHolder")!.gameObject.GetComponent<GunHolder>()!;
            Assert.All(guns.transform.Children, g => Assert.True(g.up.Y > 0.99f));
        }
        var enemy = SceneManager.Find<ObjectPooler>()!.SpawnFromPool("Shielder", new Vector3(0, 3, 0), Quaternion.Identity, null)!;
        Assert.Equal("Shielder" + AllyTemplates.TagSuffix, enemy.GetComponent<HijackableComponent>()!.hijackedPoolName);
    }

    [Fact]
    public void At_game_over_a_living_ally_earns_its_lifetime_score_once_and_is_then_killed()
    {
        foreach (var e in Placed()) e.SetActive(false);
        var enemy = SceneManager.Find<ObjectPooler>()!.SpawnFromPool("Gunner", new Vector3(3, 2, 0), Quaternion.Identity, null)!;
        foreach (var gun in enemy.GetComponent<Enemy>()!.Guns!.guns) gun.CanAutoGun = false;
        enemy.GetComponent<HijackableComponent>()!.Hijack();
        var ally = GameObject.Find("AlliesHolder")!.transform.Children.Single(t => t.gameObject.activeSelf).gameObject;
        foreach (var gun in ally.transform.Find("GunsHolder")!.gameObject.GetComponent<GunHolder>()!.guns) gun.isAutoGun = false;
        Loop.RunSeconds(4.5f);
        int before = SceneManager.Find<ScoreManager>()!.Score;
        Assert.Equal(2, before);

        GameObject.FindWithTag("Player")!.GetComponent<Player>()!.Damage(100, false);
        Assert.Equal(before + 5, SceneManager.Find<ScoreManager>()!.Score); // five started seconds
        Assert.True(ally.activeSelf);
        Loop.RunSeconds(1.5f);
        Assert.False(ally.activeSelf);
        Assert.Equal(before + 5, SceneManager.Find<ScoreManager>()!.Score);
    }
}
