using Capsid.Engine;

namespace Capsid.Engine.Tests.Scenes;

public class SceneLoadTests : EngineTest
{
    private sealed class Clock : Component
    {
        public float elapsed;
        protected override void Update() => elapsed += Time.deltaTime;
    }

    [Theory]
    [InlineData(LoadSceneMode.Single, 1f)]
    [InlineData(LoadSceneMode.Additive, 0.001f)]
    public void A_scene_that_replaces_the_others_starts_at_normal_speed_an_added_one_keeps_the_current_speed(LoadSceneMode mode, float expected)
    {
        LoadScene("Slowed", _ => new GameObject("Game"));
        Time.timeScale = 0.001f;
        Clock clock = null!;
        SceneManager.Register("Next", _ => clock = new GameObject("Clock").AddComponent<Clock>());

        SceneManager.LoadScene("Next", mode);
        Loop.Step(1 / 60f);
        Loop.RunFrames(60);

        Assert.Equal(expected, Time.timeScale);
        Assert.Equal(expected, clock.elapsed, 0.01f);
    }
}
