using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Menu;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Core;

public class ScoreTests : GameTest
{
    private sealed class Mortal : Entity, IPooledObject
    {
        public void OnObjectSpawn() => Setup();
    }

    private ScoreManager manager = null!;
    private Text label = null!;
    private Transform holder = null!;
    private ObjectPooler pooler = null!;

    private static readonly Template Popup = new("ScoreAdd", parent =>
    {
        var root = new GameObject("ScoreAdd", parent);
        root.AddComponent<RectTransform>();
        var text = root.AddComponent<Text>();
        root.AddComponent<ScoreAddFeedback>(f => f.text = text);
        return root;
    });

    private static readonly Template Lived = new("Lived", parent =>
        new GameObject("Lived", parent).At(0, 2).With<Mortal>().With<ScoreAdderLifeTimeComponent>());

    private static readonly Template Worth5 = new("Worth5", parent =>
        new GameObject("Worth5", parent).With<Mortal>().With<ScoreAdderOnDieComponent>(s => s.score = 5));

    private void Build()
    {
        LoadScene("game", _ =>
        {
            new GameObject("Main Camera").Tagged("MainCamera").With<Camera>(c => c.orthographicSize = 8);
            var canvas = new GameObject("Canvas").With<Canvas>();
            var labelGo = canvas.NewChild("Score");
            labelGo.Rect(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 100));
            label = labelGo.AddComponent<Text>();
            labelGo.AddComponent<Animator>(a => a.controller = new AnimatorController().AddState("Idle"));
            holder = canvas.NewChild("ScoreAdds").transform;
            canvas.NewChild("CanvasPool").AddComponent<CanvasObjectPooler>(p =>
                p.effects.Add(new Pooler.Pool { tag = "ScoreAdd", template = Popup, size = 2, expand = true }));
            pooler = new GameObject("Pool").AddComponent<ObjectPooler>(p =>
            {
                p.enemies.Add(new Pooler.Pool { tag = "Lived", template = Lived, size = 1 });
                p.enemies.Add(new Pooler.Pool { tag = "Worth5", template = Worth5, size = 1 });
            });
            manager = new GameObject("Score").AddComponent<ScoreManager>(m => { m.scoreText = label; m.scoreAddHolder = holder; });
        });
        Time.maximumDeltaTime = 100;
        Loop.Step(0);
    }

    private Entity Spawn(string tag)
    {
        var go = pooler.SpawnFromPool(tag, new Vector3(0, 2, 0), Quaternion.Identity, null)!;
        Loop.Step(0); // its first frame registers the score component
        return go.GetComponent<Entity>()!;
    }

    private Text? LastPopup()
    {
        for (int i = holder.childCount - 1; i >= 0; i--)
            if (holder.GetChild(i).gameObject.activeSelf) return holder.GetChild(i).gameObject.GetComponent<Text>();
        return null;
    }

    [Fact]
    public void Addition_updates_label_fires_trigger_and_pops_up_at_the_screen_point()
    {
        Build();
        Assert.Equal("0", label.text);
        manager.AddScore(7);
        manager.ShowScoreAddition(7, new Vector3(0, 2, 0));
        Assert.Equal(7, manager.Score);
        Assert.Equal("7", label.text);
        Assert.True(label.GetComponent<Animator>()!.IsTriggerSet("add"));
        var pop = LastPopup()!;
        Assert.Equal("+7", pop.text);
        Assert.Equal(new Vector2(270, 480 + 2 * 60), pop.transform.position.XY());
    }

    [Fact]
    public void Switched_off_scoring_changes_nothing_and_shows_nothing()
    {
        Build();
        manager.isActive = false;
        manager.AddScore(3);
        manager.ShowScoreAddition(3, Vector3.Zero);
        Assert.Equal(0, manager.Score);
        Assert.Equal("0", label.text);
        Assert.Null(LastPopup());
    }

    [Theory]
    [InlineData(3.0f, 3)]
    [InlineData(3.01f, 4)]
    [InlineData(25f, 20)]
    [InlineData(0f, 0)]
    public void Lifetime_score_rounds_up_started_seconds_and_is_capped(float lived, int points)
    {
        Build();
        var e = Spawn("Lived");
        Loop.Step(lived);
        e.ForceKill();
        Assert.Equal(points, manager.Score);
        Assert.Equal("+" + points, LastPopup()!.text);
    }

    [Fact]
    public void Lifetime_restarts_on_each_spawn_and_removal_stops_lifetime_points()
    {
        Build();
        var e = Spawn("Lived");
        Loop.Step(5);
        Spawn("Lived"); // same object, born again
        Loop.Step(2);
        e.ForceKill();
        Assert.Equal(2, manager.Score);
        e.GetComponent<ScoreAdderLifeTimeComponent>()!.RemoveAddScoreFromOnDie();
        Spawn("Lived");
        Loop.Step(2);
        e.ForceKill();
        Assert.Equal(2, manager.Score);
    }

    [Fact]
    public void Fixed_score_is_given_on_every_death()
    {
        Build();
        var e = Spawn("Worth5");
        e.Damage(1, true);
        Spawn("Worth5");
        e.Damage(1, true);
        Assert.Equal(10, manager.Score);
    }

    [Fact]
    public void Best_score_version_texts_and_earlier_versions_list()
    {
        Text best = null!, version = null!;
        Transform content = null!;
        var row = new Template("Row", parent =>
        {
            var go = new GameObject("Row", parent);
            var v = go.NewChild("V").AddComponent<Text>();
            var s = go.NewChild("S").AddComponent<Text>();
            go.AddComponent<ScoreVersionScrollable>(r => { r.versionTxt = v; r.scoreTxt = s; });
            return go;
        });
        PrefsManager.SetInt(PrefKey.BestScore4, 42);
        PrefsManager.SetInt(PrefKey.BestScore2, 17);
        LoadScene("menu", _ =>
        {
            best = new GameObject("Best").AddComponent<Text>();
            best.gameObject.AddComponent<HighScoreText>();
            version = new GameObject("Version").AddComponent<Text>();
            version.gameObject.AddComponent<HighScoreVersionText>();
            content = new GameObject("Content").transform;
            new GameObject("Filler").AddComponent<ScoreVersionFiller>(f => { f.contentTr = content; f.scoreVersionTemplate = row; });
        });
        Loop.Step(1 / 60f);
        Assert.Equal("42", best.text);
        Assert.Equal("Version: v" + GameVersion.Release, version.text);
        var only = Assert.Single(content.Children);
        Assert.Equal("v2", only.Find("V")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("17", only.Find("S")!.gameObject.GetComponent<Text>()!.text);
    }
}
