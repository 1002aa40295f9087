using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Core;

public class PoolerTests : GameTest
{
    private static readonly List<string> Calls = new();

    private sealed class Probe : Component, IPooledObject
    {
        protected override void OnEnable() => Calls.Add(name + ".enable");
        protected override void OnDisable() => Calls.Add(name + ".disable");
        public void OnObjectSpawn() => Calls.Add(name + ".spawn@" + transform.position.X + (transform.parent == null ? "" : "/" + transform.parent.name));
    }

    private static int made;
    private static readonly Template Dot = new("Dot", parent => new GameObject("Dot" + made++, parent).With<Probe>());

    public PoolerTests() { Calls.Clear(); made = 0; }

    private static Pooler Build(int size, bool expand, bool expandable = true, string tag = "Dot", Pooler.Pool? extra = null)
    {
        Pooler p = null!;
        LoadScene("s", _ =>
        {
            p = new GameObject("Pooler").AddComponent<Pooler>(x =>
            {
                x.expandable = expandable;
                x.general.Add(new Pooler.Pool { tag = tag, template = Dot, size = size, expand = expand });
                if (extra != null) x.general.Add(extra);
            });
        });
        return p;
    }

    private static GameObject Spawn(Pooler p, float x, Transform? parent = null) =>
        p.SpawnFromPool("Dot", new Vector3(x, 0, 0), Quaternion.Identity, parent)!;

    [Fact]
    public void Copies_are_made_up_front_inactive_and_handed_out_in_ring_order()
    {
        var p = Build(3, expand: false);
        Assert.Same(p, SceneManager.Find<Pooler>());
        Assert.Equal(3, p.transform.childCount);
        Assert.All(p.transform.Children, c => Assert.False(c.gameObject.activeSelf));
        var a = Spawn(p, 1); a.SetActive(false);
        var b = Spawn(p, 2); b.SetActive(false);
        var c = Spawn(p, 3); c.SetActive(false);
        Assert.Same(a, Spawn(p, 4));
        Assert.Equal(new[] { "Dot0", "Dot1", "Dot2" }, new[] { a.name, b.name, c.name });
        Assert.Equal(3, p.poolDictionary["Dot"].Count);
    }

    [Fact]
    public void A_full_expandable_pool_doubles_once_and_logs_it()
    {
        var p = Build(4, expand: true);
        var first = new List<GameObject>();
        for (int i = 0; i < 4; i++) first.Add(Spawn(p, i));
        var fifth = Spawn(p, 5);
        Assert.Equal("Dot4", fifth.name); // the first of the four fresh copies
        Assert.Equal(8, p.poolDictionary["Dot"].Count);
        Assert.Contains((LogLevel.Info, "Pooler expansion. tag :Dot by 4. have 8"), Logged);
        Assert.All(first, o => Assert.True(o.activeSelf));
        // Three fresh copies are next before the pool would grow again.
        for (int i = 0; i < 3; i++) Spawn(p, 6 + i);
        Assert.Equal(8, p.poolDictionary["Dot"].Count);
        Spawn(p, 9);
        Assert.Equal(16, p.poolDictionary["Dot"].Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_growth_the_oldest_object_is_taken_back_and_moved(bool expand, bool expandable)
    {
        var p = Build(4, expand, expandable);
        var first = Spawn(p, 1);
        for (int i = 0; i < 3; i++) Spawn(p, 2 + i);
        Calls.Clear();
        var again = Spawn(p, 7);
        Assert.Same(first, again);
        Assert.Equal(7, again.transform.position.X);
        Assert.Equal(new[] { "Dot0.disable", "Dot0.enable", "Dot0.spawn@7" }, Calls);
        Assert.Equal(4, p.poolDictionary["Dot"].Count);
    }

    [Fact]
    public void An_inactive_head_never_grows_the_pool_and_spawn_sees_its_new_place_and_parent()
    {
        var p = Build(2, expand: true);
        var holder = new GameObject("Holder").At(10, 0);
        var a = Spawn(p, 1);
        a.SetActive(false);
        Spawn(p, 2); // b stays active
        Calls.Clear();
        var again = Spawn(p, 3, holder.transform);
        Assert.Same(a, again);
        Assert.Equal(2, p.poolDictionary["Dot"].Count);
        Assert.Equal(new[] { "Dot0.enable", "Dot0.spawn@3/Holder" }, Calls);
        Assert.Equal(-7, again.transform.localPosition.X, 3);
    }

    private static readonly Template Plain = new("Plain", parent => new GameObject("Plain", parent));

    [Fact]
    public void A_holder_first_spawned_into_gets_room_for_the_whole_pool_at_once()
    {
        const int size = 8;
        var p = Build(1, expand: false, extra: new Pooler.Pool { tag = "Plain", template = Plain, size = size });
        var holder = new GameObject("Holder").transform;
        p.SpawnFromPool("Plain", Vector3.Zero, Quaternion.Identity, holder);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < size; i++) p.SpawnFromPool("Plain", new Vector3(i, 0, 0), Quaternion.Identity, holder);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(size, holder.childCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Unknown_tags_warn_and_duplicate_tags_stop_building_with_an_error()
    {
        var p = Build(1, expand: false, extra: new Pooler.Pool { tag = "Dot", template = Dot, size = 2 });
        Assert.Equal(1, p.transform.childCount);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("Dot"));
        Assert.Null(p.SpawnFromPool("Nope", Vector3.Zero, Quaternion.Identity, null));
        Assert.Contains((LogLevel.Warning, "Pool with tag Nope doesn't exist."), Logged);
    }

    [Fact]
    public void Subclasses_register_in_their_own_instance_and_build_their_lists_in_order()
    {
        ObjectPooler op = null!;
        CanvasObjectPooler cp = null!;
        LoadScene("s", _ =>
        {
            op = new GameObject("Objects").AddComponent<ObjectPooler>(x =>
            {
                x.effects.Add(new Pooler.Pool { tag = "Fx", template = Dot, size = 1 });
                x.map.Add(new Pooler.Pool { tag = "Map", template = Dot, size = 1 });
                x.general.Add(new Pooler.Pool { tag = "Unused", template = Dot, size = 1 });
            });
            cp = new GameObject("Canvas").AddComponent<CanvasObjectPooler>(x => x.effects.Add(new Pooler.Pool { tag = "ScoreAdd", template = Dot, size = 2 }));
        });
        Assert.Same(op, SceneManager.Find<ObjectPooler>());
        Assert.Same(cp, SceneManager.Find<CanvasObjectPooler>());
        Assert.Null(SceneManager.Find<Pooler>());
        Assert.Equal(new[] { "Map", "Fx" }, op.poolDictionary.Keys);
        Assert.Equal("Dot0", op.transform.GetChild(0).name); // map first
        Assert.Equal(2, cp.poolDictionary["ScoreAdd"].Count);
    }

    private static Pooler MakePooler(string kind, string name)
    {
        var go = new GameObject(name);
        var pool = new Pooler.Pool { tag = "Dot", template = Dot, size = 2 };
        return kind switch
        {
            nameof(ObjectPooler) => go.AddComponent<ObjectPooler>(x => x.effects.Add(pool)),
            nameof(CanvasObjectPooler) => go.AddComponent<CanvasObjectPooler>(x => x.effects.Add(pool)),
            _ => go.AddComponent<Pooler>(x => x.general.Add(pool)),
        };
    }

    private static Pooler? Registered(string kind) => kind switch
    {
        nameof(ObjectPooler) => SceneManager.Find<ObjectPooler>(),
        nameof(CanvasObjectPooler) => SceneManager.Find<CanvasObjectPooler>(),
        _ => SceneManager.Find<Pooler>(),
    };

    [Theory]
    [InlineData(nameof(Pooler))]
    [InlineData(nameof(ObjectPooler))]
    [InlineData(nameof(CanvasObjectPooler))]
    public void A_second_pooler_of_a_kind_in_one_scene_is_an_error_and_the_first_keeps_serving(string kind)
    {
        Pooler first = null!, second = null!;
        LoadScene("s", _ =>
        {
            first = MakePooler(kind, "First");
            second = MakePooler(kind, "Second");
        });
        Assert.Same(first, Registered(kind));
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("'Second' is not used") && l.text.Contains("'First'"));
        Assert.Equal(2, first.transform.childCount);
        Assert.Equal(0, second.transform.childCount);
    }

    [Fact]
    public void Poolers_of_different_kinds_live_side_by_side_without_complaint()
    {
        LoadScene("s", _ =>
        {
            MakePooler(nameof(ObjectPooler), "Objects");
            MakePooler(nameof(CanvasObjectPooler), "Canvas");
        });
        Assert.Equal("Objects", SceneManager.Find<ObjectPooler>()!.name);
        Assert.Equal("Canvas", SceneManager.Find<CanvasObjectPooler>()!.name);
        Assert.DoesNotContain(Logged, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Pool_spawn_callback_runs_listeners_in_order()
    {
        var go = new GameObject("x");
        var cb = go.AddComponent<PoolSpawnCallback>();
        cb.OnObjectSpawn();
        cb.AddListener(() => Calls.Add("1"));
        cb.AddListener(() => Calls.Add("2"));
        cb.OnObjectSpawn();
        Assert.Equal(new[] { "1", "2" }, Calls);
    }

    [Fact]
    public void The_most_objects_in_use_at_once_are_logged_per_pool_when_the_scene_ends()
    {
        var p = Build(6, expand: false, extra: new Pooler.Pool { tag = "Spare", template = Dot, size = 2 });
        // Three at once, then one: the peak is what was in use together, not how many were handed out.
        var three = new[] { Spawn(p, 1), Spawn(p, 2), Spawn(p, 3) };
        p.CountInUse();
        foreach (var o in three) o.SetActive(false);
        Spawn(p, 4);
        p.CountInUse();
        Assert.Equal(3, p.PeakInUse("Dot"));

        LoadScene("next", _ => { });

        Assert.Contains((LogLevel.Info, "Pool peaks of 'Pooler', in use at once of size: Dot 3/6, Spare 0/2"), Logged);
    }
}
