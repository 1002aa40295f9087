using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The game scene as the desktop boots it, on the keyboard: while paused or after the game is over
/// the keys reach nothing in play, and the DNA-gun hint is not drawn over the panels.</summary>
public class OutOfPlayTests : GameTest
{
    private readonly GameManager gm;
    private readonly HijackGun gun;
    private readonly DoubleTapHijackShow hint;
    private readonly GameObject player;

    public OutOfPlayTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        gm = SceneManager.Find<GameManager>()!;
        player = gm.Player!;
        gun = player.transform.Find(HijackTemplates.HijackGunName)!.gameObject.GetComponent<HijackGun>()!;
        hint = GameObject.FindObjectOfType<DoubleTapHijackShow>()!;
        Loop.RunSeconds(HijackTemplates.CoolDown + 0.2f);
    }

    private static void Tap(Key key)
    {
        Engine.Input.SetKey(key, true);
        Loop.Step(1 / 60f);
        Engine.Input.SetKey(key, false);
        Loop.Step(1 / 60f);
    }

    private static int HelixesOut() => SceneManager.Find<ObjectPooler>()!.poolDictionary[HijackTemplates.HijackBulletTag].Count(b => b.activeSelf);

    private bool HintShown => hint.doubleTapGroup!.activeInHierarchy && hint.spaceBarText!.activeSelf;

    [Fact]
    public void While_paused_space_fires_nothing_the_arrows_steer_nothing_and_the_hint_waits_for_the_game_to_resume()
    {
        Assert.True(gun.CanShoot);
        Assert.True(HintShown);

        Tap(Key.Escape);
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
        Assert.False(HintShown);
        // With nothing selected in the pause menu (the mouse was used last), Space is only a key press.
        Engine.Input.lastDevice = InputDevice.Mouse;
        EventSystem.current!.Select(null);
        Tap(Key.Space);
        var at = player.transform.position;
        Engine.Input.SetKey(Key.Right, true);
        Loop.RunSeconds(1);
        Engine.Input.SetKey(Key.Right, false);
        Assert.Equal(0, HelixesOut());
        Assert.True(gun.CanShoot);
        Assert.Equal(at, player.transform.position);

        gm.ResumeGame();
        Loop.Step(1 / 60f);
        Assert.True(HintShown);
        Tap(Key.Space);
        Assert.Equal(1, HelixesOut());
        Assert.False(HintShown);
    }

    [Fact]
    public void After_death_the_dna_gun_stops_charging_space_fires_nothing_and_the_hint_stays_away_even_through_a_pause()
    {
        Tap(Key.Space);
        Assert.Equal(1, HelixesOut());
        Loop.RunSeconds(2);
        player.GetComponent<Player>()!.Damage(100, false);
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        float charge = gun.CoolDownCounter;

        Loop.RunSeconds(HijackTemplates.CoolDown * 2);
        Tap(Key.Space);
        Assert.Equal(charge, gun.CoolDownCounter);
        Assert.False(gun.CanShoot);
        Assert.False(HintShown);

        // Escape on the game-over panel pauses; resuming returns to the slow motion, input still off.
        Tap(Key.Escape);
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
        gm.ResumeGame();
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        Tap(Key.Space);
        Loop.RunSeconds(1);
        Assert.False(HintShown);
        Assert.Equal(charge, gun.CoolDownCounter);
        Assert.Equal(0, HelixesOut());
    }
}
