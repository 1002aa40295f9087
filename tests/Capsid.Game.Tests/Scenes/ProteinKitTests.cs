using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The protein kit in the game scene: touched by the virus, it repairs the virus's shield and the
/// shields of the allies on the field, each repaired part scoring its points.</summary>
public class ProteinKitTests : GameTest
{
    public ProteinKitTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Loop.Step(1 / 60f);
    }

    private static Ally SpawnAlly(string tag, float x)
    {
        var go = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(tag, new Vector3(x, -1, 0), Quaternion.Identity, SceneManager.Find<HijackManager>()!.alliesHolder)!;
        foreach (var gun in go.transform.Find("GunsHolder")!.gameObject.GetComponent<GunHolder>()!.guns) gun.isAutoGun = false;
        return go.GetComponent<Ally>()!;
    }

    [Fact]
    public void The_kit_repairs_the_broken_parts_of_the_virus_and_of_every_ally_on_the_field_for_their_points()
    {
        var player = SceneManager.Find<GameManager>()!.Player!;
        var playerShield = player.GetComponent<Player>()!.shield!;
        var front = SpawnAlly("Shielder" + AllyTemplates.TagSuffix, -2);
        var other = SpawnAlly("ShielderSinMover" + AllyTemplates.TagSuffix, 2);
        var gunner = SpawnAlly("Gunner" + AllyTemplates.TagSuffix, 0);
        Loop.Step(1 / 60f);
        Assert.Null(gunner.shield);

        var broken = new List<ShieldPart> { playerShield.Parts[0], front.shield!.Parts[0], front.shield.Parts[^1], other.shield!.Parts[1] };
        foreach (var part in broken) part.Damage(100, true);
        Assert.All(broken, p => Assert.False(p.IsAlive));
        int before = SceneManager.Find<ScoreManager>()!.Score;

        var kit = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(CollectibleTemplates.ShieldFixTag, player.transform.position, Quaternion.Identity,
            SceneManager.Find<CollectiblesManager>()!.transform)!;
        Loop.RunFrames(3);

        Assert.False(kit.activeSelf);
        Assert.All(new[] { playerShield, front.shield, other.shield }, s => Assert.All(s.Parts, p => Assert.True(p.IsAlive)));
        Assert.All(broken, p => Assert.True(p.fixVisual!.activeSelf));
        Assert.Equal(before + broken.Sum(p => p.fixScore), SceneManager.Find<ScoreManager>()!.Score);
    }
}
