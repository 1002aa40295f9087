using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The scene pieces hand one another what they built, so the scene holds one of each and everything a
/// spawner names has a pool.</summary>
public class SceneWiringTests : GameTest
{
    /// <summary>Every tag the game's spawners ask the world pooler for.</summary>
    private static readonly string[] SpawnedTags =
    [
        BulletTemplates.PlayerBulletTag, BulletTemplates.EnemyBulletTag, HijackTemplates.HijackBulletTag,
        CollectibleTemplates.ShieldFixTag, EffectTemplates.EnemyDieTag, EffectTemplates.AllyDieTag,
        EffectTemplates.ShieldBreakTag, HijackTemplates.HijackParticleTag,
    ];

    private static List<T> AllInScene<T>(Scene scene) where T : class
    {
        var all = new List<T>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(all, includeInactive: true);
        return all;
    }

    [Fact]
    public void The_game_pieces_share_the_play_fields_camera_and_player_and_the_holders_pooler()
    {
        PlayField play = null!;
        Holders holders = null!;
        Hud hud = null!;
        DnaGunParts dnaGun = null!;
        LoadScene("Wired", s =>
        {
            play = GamePlayfield.Build(s);
            holders = GameHud.BuildHolders();
            hud = GameHud.Build(s, play);
            GameCombat.Build(s, play, holders);
            dnaGun = GameHijack.Build(s, play, holders, hud.GameManager);
            GameWaves.Build(s, holders.Pooler);
        });
        Loop.Step(1 / 60f);

        Assert.Same(play.Camera, Camera.main);
        Assert.Same(play.Camera, play.Field.cam);
        Assert.Same(play.InputHub, SceneManager.Find<InputHub>());
        Assert.Same(hud.GameManager, SceneManager.Find<GameManager>());
        Assert.Same(play.Player.Root, hud.GameManager.Player);
        Assert.Same(dnaGun.Hint, hud.GameManager.doubleTap);
        Assert.Same(dnaGun.Bar, play.Player.HijackGun.hijackGunBar);
        Assert.Same(holders.Pooler, SceneManager.Find<ObjectPooler>());
        Assert.Same(holders.Hijack, SceneManager.Find<HijackManager>());
        Assert.Equal(GameHijack.BackRowY, holders.Hijack.backRowY);
        Assert.Same(holders.Bullets, SceneManager.Find<BulletManager>());
        Assert.Same(holders.Effects, SceneManager.Find<EffectsManager>());
        Assert.Same(holders.Collectibles, SceneManager.Find<CollectiblesManager>());
        Assert.DoesNotContain(Logged, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData(SceneNames.Game, 1)]
    [InlineData(SceneNames.Tutorial, 0)] // the tutorial counts no score, so it shows no pop-ups
    public void A_booted_play_scene_has_one_world_pooler_with_a_pool_for_every_spawned_tag(string sceneName, int canvasPoolers)
    {
        CapsidGame.Initialize();
        Loop.Boot(sceneName);
        Loop.Step(1 / 60f);

        var scene = SceneManager.Find<ObjectPooler>()!.gameObject.scene!;
        Assert.Single(AllInScene<ObjectPooler>(scene));
        Assert.Equal(canvasPoolers, AllInScene<CanvasObjectPooler>(scene).Count);
        Assert.Single(AllInScene<Camera>(scene));
        var pools = SceneManager.Find<ObjectPooler>()!.poolDictionary.Keys;
        Assert.All(SpawnedTags, tag => Assert.Contains(tag, pools));
        if (canvasPoolers > 0) Assert.Contains(ScoreAddTemplate.Tag, SceneManager.Find<CanvasObjectPooler>()!.poolDictionary.Keys);
        Assert.DoesNotContain(Logged, l => l.level == LogLevel.Error);
    }
}
