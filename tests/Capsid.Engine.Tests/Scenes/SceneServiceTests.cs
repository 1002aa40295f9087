using Capsid.Engine;

namespace Capsid.Engine.Tests.Scenes;

public class SceneServiceTests : EngineTest
{
    private sealed class Manager : Component { }
    private sealed class Store { }

    private sealed class Asker : Component
    {
        public Manager? seen;
        protected override void Update() => seen = gameObject.scene!.Find<Manager>();
    }

    [Fact]
    public void What_a_scene_provides_answers_until_the_scene_is_replaced_then_nothing_of_it_answers()
    {
        Manager first = null!;
        var scene = LoadScene("First", s => first = s.Provide(new GameObject("M").AddComponent<Manager>()));
        Assert.Same(first, scene.Get<Manager>());
        Assert.Same(first, SceneManager.Find<Manager>());

        SceneManager.Register("Second", _ => new GameObject("Empty"));
        SceneManager.LoadSceneImmediate("Second");

        Assert.False(scene.TryGet<Manager>(out _));
        Assert.Null(SceneManager.Find<Manager>());
        Assert.Throws<InvalidOperationException>(() => scene.Get<Manager>());
    }

    [Fact]
    public void A_destroyed_component_no_longer_answers_in_a_live_scene()
    {
        Manager m = null!;
        var scene = LoadScene("Game", s => m = s.Provide(new GameObject("M").AddComponent<Manager>()));
        GameObject.Destroy(m.gameObject);
        Loop.Step(1 / 60f);

        Assert.Null(scene.Find<Manager>());
    }

    [Fact]
    public void An_added_scene_asks_itself_first_then_the_scene_it_was_loaded_into_and_kept_objects_ask_the_active_scene()
    {
        Manager game = null!;
        var gameScene = LoadScene("Game", s => game = s.Provide(new GameObject("M").AddComponent<Manager>()));
        var kept = new GameObject("Kept");
        GameObject.DontDestroyOnLoad(kept);
        Asker inPanel = null!;
        SceneManager.Register("Panel", _ => inPanel = new GameObject("Asker").AddComponent<Asker>());
        var panel = SceneManager.LoadSceneImmediate("Panel", LoadSceneMode.Additive);
        Loop.Step(1 / 60f);

        Assert.Same(gameScene, panel.LoadedInto);
        Assert.Same(game, inPanel.seen);
        Assert.Same(game, kept.scene!.Find<Manager>());

        var own = new GameObject("Own");
        own.transform.SetParent(inPanel.transform);
        var panelManager = panel.Provide(own.AddComponent<Manager>());
        Assert.Same(panelManager, panel.Find<Manager>());
        Assert.Same(game, gameScene.Find<Manager>());
    }

    [Fact]
    public void Application_services_outlive_scene_loads_and_end_with_the_engine_reset()
    {
        var store = new Store();
        AppServices.Provide(store);
        SceneManager.Register("A", _ => new GameObject("a"));
        SceneManager.LoadSceneImmediate("A");
        SceneManager.LoadSceneImmediate("A");
        Assert.Same(store, AppServices.Get<Store>());

        Loop.Reset(keepScenes: false);
        Assert.Null(AppServices.Find<Store>());
        Assert.Throws<InvalidOperationException>(() => AppServices.Get<Store>());
    }

    [Fact]
    public void Withdraw_takes_back_only_the_service_still_registered()
    {
        var scene = LoadScene("Game", _ => { });
        var a = new Store();
        var b = new Store();
        scene.Provide(a);
        scene.Provide(b);
        scene.Withdraw(a);
        Assert.Same(b, scene.Find<Store>());
        scene.Withdraw(b);
        Assert.Null(scene.Find<Store>());
    }

    [Fact]
    public void A_lookup_in_play_allocates_nothing()
    {
        LoadScene("Game", s => s.Provide(new GameObject("M").AddComponent<Manager>()));
        var asker = new GameObject("Asker").AddComponent<Asker>();
        Loop.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            asker.gameObject.scene!.Find<Manager>();
            SceneManager.Find<Manager>();
            AppServices.Find<Store>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
