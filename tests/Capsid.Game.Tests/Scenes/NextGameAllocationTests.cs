using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Scenes;

/// <summary>What happens for the first time in each game (the hint choosing its text a second in, the ad countdown's
/// tick, the hint following the device, the first bacterium out of its pool, the score pop-ups filling their holder)
/// allocates nothing in the next game: what it needs is made with the scene, before play.</summary>
public class NextGameAllocationTests : GameTest
{
    private static readonly InputDevice[] Devices = [InputDevice.Mouse, InputDevice.Gamepad, InputDevice.Keyboard];
    private static readonly Quaternion FacingDown = MathUtil.FromZDegrees(180);

    public static TheoryData<string> Moments => new() { "first second", "device change", "first bacterium", "score pop-ups" };

    private static void Play(string moment)
    {
        switch (moment)
        {
            case "first second":
                // The hint's text is chosen and the interstitial countdown ticks a second after the start.
                Loop.RunSeconds(1.5f);
                break;
            case "device change":
                Loop.RunSeconds(1.5f);
                foreach (var device in Devices)
                {
                    Engine.Input.lastDevice = device;
                    Loop.RunFrames(2);
                }
                break;
            case "first bacterium":
                var enemy = SceneManager.Find<ObjectPooler>()!.SpawnFromPool("Gunner", new Vector3(0, 3, 0), FacingDown, SceneManager.Find<EnemyManager>()!.enemiesHolder)!;
                enemy.GetComponent<Enemy>()!.Guns!.ChangeAutoGun(false);
                Loop.RunFrames(3);
                break;
            case "score pop-ups":
                for (int i = 0; i < GameHudPopups; i++)
                {
                    SceneManager.Find<ScoreManager>()!.ShowScoreAddition(5, new Vector3(i % 4, 2, 0));
                    Loop.Step(1 / 60f);
                }
                break;
        }
    }

    // Every pop-up of the pool at once, each one a new child of the holder the first time.
    private const int GameHudPopups = 12;

    [Theory]
    [MemberData(nameof(Moments))]
    public void Happens_in_the_next_game_without_allocating(string moment)
    {
        // As players have it: a development build logs the ad countdown's every tick.
        Log.IsDevelopmentBuild = false;
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Play(moment);

        // "Play again": the load and the new game's first frame make the scene.
        SceneManager.LoadScene(SceneNames.Game);
        Loop.RunFrames(2);
        QuietWaves.Silence();
        long before = ThreadAllocations.Start();
        Play(moment);
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
    }
}
