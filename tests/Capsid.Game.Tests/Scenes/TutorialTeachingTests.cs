using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.Tutorial;
using Capsid.Game.Waves;
using Xunit.Abstractions;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The tutorial as a newcomer plays it: every control it names works, its words stay clear of the
/// bacteria, the DNA stage shows its progress and is not a test of patience.</summary>
public class TutorialTeachingTests : GameTest
{
    private const float Dt = 1 / 60f;
    private readonly ITestOutputHelper output;
    private TutorialGameManager gm = null!;
    private TutorialController tutorial = null!;

    public TutorialTeachingTests(ITestOutputHelper output) => this.output = output;

    private void Boot(int? stored = null)
    {
        if (stored is int s) PrefsManager.SetInt(PrefKey.TutorialProgression, s);
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Tutorial);
        Loop.Step(Dt);
        gm = (TutorialGameManager)SceneManager.Find<GameManager>()!;
        tutorial = GameObject.FindObjectOfType<TutorialController>()!;
    }

    private static GameObject PlayerObject => GameObject.FindWithTag("Player")!;
    private static Player ThePlayer => PlayerObject.GetComponent<Player>()!;
    private static HijackGun DnaGun => PlayerObject.GetComponentInChildren<HijackGun>(includeInactive: true)!;
    private static Text Label(string name) => GameObject.Find("HudCanvas")!.transform.Find(name)!.gameObject.GetComponent<Text>()!;

    private List<GameObject> Targets()
    {
        var live = new List<GameObject>();
        foreach (var e in tutorial.Watched) if (e.Exists() && e.activeInHierarchy) live.Add(e);
        return live;
    }

    private static int LiveEnemyBullets() =>
        SceneManager.Find<BulletManager>()!.transform.Children.Count(t => t.gameObject.activeSelf && t.name == BulletTemplates.EnemyBulletTag);

    /// <summary>One frame of a newcomer who reads every sentence to its end (never skips one), steers under the
    /// nearest bacterium or towards the protein kit, and fires the DNA gun once it is charged and aimed.</summary>
    private void NewcomerFrame()
    {
        var p = PlayerObject.transform.position;
        var targets = Targets();
        float? goal = null;
        foreach (var t in targets)
            if (goal is not float g || MathF.Abs(t.transform.position.X - p.X) < MathF.Abs(g - p.X)) goal = t.transform.position.X;
        if (goal == null)
            foreach (var kit in SceneManager.Find<CollectiblesManager>()!.transform.Children)
                if (kit.gameObject.activeSelf) goal = kit.position.X;
        float dx = goal is float x ? x - p.X : 0;
        Engine.Input.SetKey(Key.Right, dx > 0.15f);
        Engine.Input.SetKey(Key.Left, dx < -0.15f);
        var gun = DnaGun;
        if (gun.gameObject.activeInHierarchy && gun.CanShoot && targets.Count > 0 && MathF.Abs(dx) < 0.3f) Engine.Input.PressKey(Key.Space);
    }

    /// <summary>Plays the tutorial as the newcomer until its victory panel, at most <paramref name="limit"/> seconds;
    /// <paramref name="eachFrame"/> looks on after every frame. Returns the seconds it took.</summary>
    private float PlayThrough(float limit, Action? eachFrame = null)
    {
        float t = 0;
        while (!gm.victoryMenu!.activeSelf && t < limit)
        {
            NewcomerFrame();
            Loop.Step(Dt);
            t += Dt;
            Assert.True(ThePlayer.IsAlive, $"the newcomer died at {t:0.0} s, at the sentence \"{tutorial.textBox!.text}\"");
            eachFrame?.Invoke();
        }
        Assert.True(gm.victoryMenu.activeSelf, $"the tutorial had not ended after {limit} s");
        return t;
    }

    [Fact]
    public void A_newcomer_who_reads_every_sentence_and_aims_at_the_bacteria_finishes_in_under_three_minutes()
    {
        Boot();
        var counts = new List<string>();
        var count = Label("AllyCount");
        float seconds = PlayThrough(300, () =>
        {
            if (count.text.Length > 0 && (counts.Count == 0 || counts[^1] != count.text)) counts.Add(count.text);
        });
        output.WriteLine($"A scripted newcomer finished the tutorial in {seconds:0.0} s (goal: under 180 s).");
        Assert.InRange(seconds, 0, 180);
        // The DNA stage counts the allies gathered against each step's goal.
        output.WriteLine(string.Join(", ", counts));
        Assert.Equal(["Allies 0 of 5", "Allies 1 of 5", "Allies 2 of 5", "Allies 3 of 5", "Allies 4 of 5", "Allies 5 of 5",
            "Allies 5 of 8", "Allies 6 of 8", "Allies 7 of 8", "Allies 8 of 8"], counts);
    }

    public static TheoryData<float> TextScales => new() { 1f, 1.5f };

    /// <summary>Every drawn line of the sentence, its hint, the ally count and the control line, against every
    /// bacterium on the field (shield ring included), through the whole tutorial.</summary>
    [Theory]
    [MemberData(nameof(TextScales))]
    public void The_tutorial_s_words_never_run_through_bacteria(float textScale)
    {
        Text.globalScale = textScale;
        Boot();
        var labels = new[] { tutorial.textBox!, Label("AdvanceHint"), Label("AllyCount"), Label("ControlLine") };
        var list = new DrawList();
        int frame = 0, checkedLines = 0;
        var cam = Camera.main!;
        float reach = (WaveEnemies.Shielder.ShieldRadius + 0.3f) * cam.PixelsPerUnit;
        PlayThrough(300, () =>
        {
            if (frame++ % 6 != 0) return;
            RenderPass.Collect(list);
            var bacteria = new List<(Vector2 at, string name)>();
            foreach (var t in SceneManager.Find<EnemyManager>()!.enemiesHolder!.Children)
                if (t.gameObject.activeSelf) bacteria.Add((cam.WorldToScreen(new Vector2(t.position.X, t.position.Y)), t.name));
            foreach (var t in tutorial.formation!.transform.Children)
                if (t.gameObject.activeInHierarchy) bacteria.Add((cam.WorldToScreen(new Vector2(t.position.X, t.position.Y)), t.name));
            for (int i = 0; i < list.Count; i++)
            {
                ref var c = ref list[i];
                if (c.Kind != DrawKind.Text || c.Color.a < 0.05f) continue;
                var line = c.Text.ToString();
                if (!labels.Any(l => l.isActiveAndEnabled && l.text.Contains(line))) continue;
                checkedLines++;
                float width = TextMetrics.Width(line, c.FontSize);
                float left = c.A.X - width * c.Align, half = c.FontSize * 0.6f;
                foreach (var (at, name) in bacteria)
                {
                    bool across = at.X + reach > left && at.X - reach < left + width;
                    bool through = at.Y + reach > c.A.Y - half && at.Y - reach < c.A.Y + half;
                    Assert.False(across && through, $"\"{line}\" runs through a {name} at {at} (frame {frame}, text at {textScale:0%})");
                }
            }
        });
        Assert.True(checkedLines > 100, "hardly any of the tutorial's words were drawn");
    }

    [Fact]
    public void The_first_sentences_name_steering_and_steering_works_while_they_show()
    {
        Boot();
        Loop.RunSeconds(2);
        Assert.Equal("The Bacteriophage is a deadly Virus.", tutorial.textBox!.text);
        Assert.StartsWith("Steer with", Label("ControlLine").text);
        float x = PlayerObject.transform.position.X;
        Engine.Input.SetKey(Key.Right, true);
        Loop.RunSeconds(0.5f);
        Engine.Input.SetKey(Key.Right, false);
        Assert.True(PlayerObject.transform.position.X > x + 0.5f, "holding Right while the steer line shows moved nothing");
    }

    /// <summary>Each stage opens with the plates whole, whatever the last one cost, and nobody shoots while its
    /// sentences run (the player's guns are off then: the bacteria would have all the time they need).</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_stage_begins_with_every_plate_and_no_bacterium_shoots_while_a_sentence_runs(int stage)
    {
        Boot(stage);
        while (tutorial.Watched.Count == 0 || tutorial.Saying) Loop.Step(Dt);
        var plates = ThePlayer.shield!.Parts;
        plates[0].Damage(1, false);
        plates[1].Damage(1, false);
        foreach (var e in tutorial.Watched.ToList()) e.GetComponent<Enemy>()!.Die();
        while (PrefsManager.GetInt(PrefKey.TutorialProgression) == stage) Loop.Step(Dt);
        Loop.Step(Dt);
        Assert.All(plates, p => Assert.True(p.IsAlive));

        int during = 0, sentenceFrames = 0;
        while (tutorial.Watched.Count == 0 || tutorial.Saying)
        {
            Loop.Step(Dt);
            if (!tutorial.Saying) continue;
            sentenceFrames++;
            during = Math.Max(during, LiveEnemyBullets());
        }
        Assert.True(sentenceFrames > 4 * 60);
        Assert.Equal(0, during);
    }

    [Fact]
    public void The_DNA_stage_points_at_the_charge_arc_as_it_is_named_and_its_targets_wait_to_be_taken_over()
    {
        Boot(2);
        var pointer = DnaGun.transform.Find("ArcPointer")!.gameObject;
        var bar = GameObject.Find("WorldCanvas")!.transform.Find("HijackGunBar")!.gameObject;
        bool pointedWhileNamed = false, pointedOtherwise = false, arcShownWhilePointed = false;
        for (float t = 0; t < 30 && Targets().Count == 0 || tutorial.Saying; t += Dt)
        {
            Loop.Step(Dt);
            bool named = tutorial.textBox!.text.Contains("yellow arc") && tutorial.Saying;
            if (pointer.activeInHierarchy && named) pointedWhileNamed = true;
            if (pointer.activeInHierarchy && !named && tutorial.textBox.text.Length > 0 && !tutorial.textBox.text.Contains("yellow arc")) pointedOtherwise = true;
            if (pointer.activeInHierarchy && bar.activeInHierarchy) arcShownWhilePointed = true;
        }
        Assert.True(pointedWhileNamed, "nothing pointed at the arc while the sentence named it");
        Assert.False(pointedOtherwise);
        Assert.True(arcShownWhilePointed, "the arc was not on screen while it was pointed at");
        Assert.False(pointer.activeInHierarchy);

        // Now the shield bacteria wait to be taken over: the player's guns are off, shots don't hurt them, and
        // they do not shoot.
        Assert.False(PlayerObject.transform.Find("Gun")!.gameObject.activeSelf);
        var targets = Targets();
        Assert.Equal(3, targets.Count);
        Loop.RunSeconds(4);
        Assert.All(targets, e => Assert.False(e.GetComponent<Enemy>()!.Damage(5, true)));
        Assert.All(targets, e => Assert.True(e.GetComponent<Enemy>()!.IsAlive));
        Assert.Equal(0, LiveEnemyBullets());
    }
}
