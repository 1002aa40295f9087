using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Input;
using Capsid.Game.Session;
using Capsid.Game.Tutorial;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Core;

/// <summary>The tutorial's script on a small stand-in scene: enemies are plain pooled objects that the test
/// "kills" or "hijacks" by switching them off (and, for a take-over, placing an ally under the holder).</summary>
public class TutorialControllerTests : GameTest
{
    private const float Dt = 0.02f;

    private static readonly string[] AllSentences =
    [
        "The Bacteriophage is a deadly Virus.",
        "You are the first born with the power to shoot.",
        "Kill the bacteria to survive.",
        "Some bacteria can shoot too.",
        "But you have the ultimate weapon.",
        "A DNA gun capable of controlling bacteria.",
        "The yellow arc is the energy for the gun.",
        "Control five Shield Bacteria.",
        "Control three Shooter Bacteria.",
        "Collect the protein kit to recover shields.",
        "Kills and conversions without a hit build a chain: the multiplier beside your score, up to x8.",
        "A hit or four quiet seconds break it. Near misses and a quick boss kill pay at the multiplier too.",
        "Kill the bacteria formation.",
    ];

    private sealed class RecordingInput : InputMethod
    {
        public readonly List<string> calls = new();
        public override void Activate() => calls.Add("Activate");
        public override void Deactivate() => calls.Add("Deactivate");
    }

    private RecordingInput input = null!;
    private TutorialController tutorial = null!;
    private TutorialGameManager gm = null!;
    private Text box = null!;
    private GameObject gun = null!, hijackGun = null!, bar = null!, allies = null!, formation = null!, victory = null!;
    private Transform enemies = null!, collectibles = null!;
    private readonly List<string> sentences = new();
    private readonly List<int> storedSteps = new();
    private int spawned;

    private Template Bacterium(string tag) => new(tag, parent =>
    {
        var go = new GameObject(tag, parent).With<StraightMovementController>(m => { m.minSpeed = 2; m.maxSpeed = 2; }).With<Enemy>();
        go.AddComponent<PoolSpawnCount>(c => c.onSpawn = () => spawned++);
        return go;
    });

    private sealed class PoolSpawnCount : Component, IPooledObject
    {
        public Action? onSpawn;
        public void OnObjectSpawn() => onSpawn?.Invoke();
    }

    private void Build(int? stored, bool fromStart = false)
    {
        if (stored is int s) PrefsManager.SetInt(PrefKey.TutorialProgression, s);
        LoadScene("tutorial", _ =>
        {
            var player = new GameObject("Player").Tagged("Player");
            gun = player.NewChild("Gun").Inactive();
            hijackGun = player.NewChild("HijackGun").Inactive();
            new GameObject("InputHub").AddComponent<InputHub>();
            input = new GameObject("Input").AddComponent<RecordingInput>();
            new GameObject("ObjectPooler").AddComponent<ObjectPooler>(p =>
            {
                p.enemies.Add(new Pooler.Pool { tag = "Shielder", template = Bacterium("Shielder"), size = 4, expand = true });
                p.enemies.Add(new Pooler.Pool { tag = "Gunner", template = Bacterium("Gunner"), size = 4, expand = true });
                p.collectibles.Add(new Pooler.Pool { tag = "ShieldFixCollectible", template = new Template("Kit", pa => new GameObject("Kit", pa)), size = 2 });
            });
            enemies = new GameObject("EnemyManager").AddComponent<EnemyManager>().transform;
            collectibles = new GameObject("CollectiblesManager").AddComponent<CollectiblesManager>().transform;
            allies = new GameObject("AlliesHolder");
            bar = new GameObject("WorldCanvas").NewChild("HijackGunBar").Inactive();
            var canvas = new GameObject("Canvas").With<Canvas>();
            box = canvas.NewChild("TextBox").AddComponent<Text>();
            victory = canvas.NewChild("Victory").Inactive();
            formation = new GameObject("Formation");
            formation.NewChild("A");
            formation.NewChild("B");
            formation.SetActive(false);
            new GameObject("ScoreManager").AddComponent<ScoreManager>();
            gm = new GameObject("GameManager").AddComponent<TutorialGameManager>(g => { g.victoryMenu = victory; g.skipSceneName = "Menu"; });
            tutorial = new GameObject("Tutorial").AddComponent<TutorialController>(t =>
            {
                t.textBox = box;
                t.formation = formation;
                t.tutorialGameManager = gm;
                t.startFromBeggining = fromStart;
            });
        });
        Loop.Step(Dt);
        SceneManager.Find<InputHub>()!.inputMethod = input;
    }

    private List<GameObject> LiveEnemies()
    {
        var live = new List<GameObject>();
        foreach (var t in enemies.Children) if (t.gameObject.activeSelf) live.Add(t.gameObject);
        return live;
    }

    private static int? Stored() =>
        PrefsManager.HasKey(PrefKey.TutorialProgression) ? PrefsManager.GetInt(PrefKey.TutorialProgression) : null;

    /// <summary>Steps frames, noting every new sentence and every change of the stored stage, with
    /// <paramref name="eachFrame"/> playing the player's part.</summary>
    private void Run(float seconds, Action? eachFrame = null)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            eachFrame?.Invoke();
            Loop.Step(Dt);
            if (box.text.Length > 0 && (sentences.Count == 0 || sentences[^1] != box.text)) sentences.Add(box.text);
            if (Stored() is int s && (storedSteps.Count == 0 || storedSteps[^1] != s)) storedSteps.Add(s);
        }
    }

    /// <summary>Kills what is on the field; once the DNA gun is out, takes every bacterium over instead.</summary>
    private void PlayWell()
    {
        foreach (var e in LiveEnemies())
        {
            e.SetActive(false);
            if (hijackGun.activeSelf) allies.NewChild("Ally");
        }
        if (formation.activeSelf) foreach (var t in formation.transform.Children) t.gameObject.SetActive(false);
    }

    [Fact]
    public void A_full_run_says_every_sentence_in_order_stores_both_stages_and_ends_in_victory()
    {
        Build(stored: null);
        Run(1);
        Assert.False(gun.activeSelf);

        Run(120, PlayWell);

        Assert.Equal(AllSentences, sentences);
        Assert.Equal([1, 2, 0], storedSteps);
        // Steering is named from the first sentence on, so it is never switched off.
        Assert.Empty(input.calls);
        Assert.True(gun.activeSelf && hijackGun.activeSelf && bar.activeSelf);
        Assert.Equal(8, allies.transform.childCount);
        var kit = collectibles.Children.Single();
        Assert.Equal(new Vector3(0, 4, 0), kit.position);
        Assert.True(PrefsManager.GetBool(PrefKey.TutorialCompleted));
        Assert.True(victory.activeSelf);
        Assert.Empty(tutorial.Watched);
    }

    [Theory]
    [InlineData(null, false, "The Bacteriophage is a deadly Virus.")]
    [InlineData(0, false, "The Bacteriophage is a deadly Virus.")]
    [InlineData(1, false, "Some bacteria can shoot too.")]
    [InlineData(2, false, "But you have the ultimate weapon.")]
    [InlineData(2, true, "The Bacteriophage is a deadly Virus.")]
    public void The_script_starts_at_the_stored_stage_unless_told_to_start_over(int? stored, bool fromStart, string first)
    {
        Build(stored, fromStart);
        Run(3);
        Assert.Equal(first, sentences.First());
        Assert.DoesNotContain("Deactivate", input.calls);
    }

    [Fact]
    public void Starting_over_overwrites_a_stored_later_stage_as_the_first_stages_end()
    {
        Build(stored: 2, fromStart: true);
        Run(30, PlayWell);
        Assert.Equal([2, 1, 2], storedSteps);
    }

    [Fact]
    public void A_stored_stage_past_the_last_runs_nothing()
    {
        Build(stored: 3);
        Run(30, PlayWell);
        Assert.Empty(sentences);
        Assert.Equal(0, spawned);
        Assert.Equal(3, Stored());
        Assert.False(victory.activeSelf);
    }

    [Fact]
    public void Tutorial_enemies_stay_where_they_are_placed_facing_down()
    {
        Build(stored: 1);
        Run(6);
        var gunners = LiveEnemies();
        Assert.Equal(2, gunners.Count);
        Run(2);
        Assert.Equal([new Vector3(-2.2f, 4, 0), new Vector3(2.2f, 4, 0)], gunners.Select(g => g.transform.position));
        Assert.All(gunners, g => Assert.Null(g.GetComponent<StraightMovementController>()));
        Assert.All(gunners, g => Assert.InRange(MathF.Abs(g.transform.eulerZ), 179.9f, 180.1f));
    }

    [Fact]
    public void Enemies_killed_in_one_frame_leave_the_watch_list_one_per_check_and_the_stage_ends_at_the_next_check()
    {
        Build(stored: null);
        Run(15.5f);
        Assert.Equal(3, tutorial.Watched.Count);
        foreach (var e in LiveEnemies()) e.SetActive(false);

        var counts = new List<(float time, int count)>();
        float storedAt = -1;
        for (float t = 0; t < 3; t += Dt)
        {
            Loop.Step(Dt);
            if (counts.Count == 0 || counts[^1].count != tutorial.Watched.Count) counts.Add((t, tutorial.Watched.Count));
            if (storedAt < 0 && Stored() == 1) storedAt = t;
        }
        Assert.Equal([3, 2, 1, 0], counts.Select(c => c.count));
        Assert.InRange(counts[2].time - counts[1].time, 0.5f - Dt, 0.5f + Dt);
        Assert.InRange(counts[3].time - counts[2].time, 0.5f - Dt, 0.5f + Dt);
        Assert.InRange(storedAt - counts[3].time, 0.5f - Dt, 0.5f + Dt);
    }

    [Fact]
    public void Killing_the_shield_bacteria_instead_of_taking_them_over_brings_a_new_group_until_five_allies()
    {
        Build(stored: 2);
        Run(25.5f);
        Assert.True(hijackGun.activeSelf);
        Assert.Equal(3, spawned);
        foreach (var e in LiveEnemies()) e.SetActive(false);
        Run(2);
        Assert.Equal(6, spawned);
        Assert.Equal(3, LiveEnemies().Count);

        for (int i = 0; i < 4; i++) allies.NewChild("OldAlly");
        Run(6);
        Assert.DoesNotContain("Control three Shooter Bacteria.", sentences);
        allies.NewChild("Ally");
        Run(2);
        Assert.DoesNotContain(LiveEnemies(), e => e.name == "Shielder");
        Assert.Equal("Control three Shooter Bacteria.", sentences[^1]);
    }

    private void Press(Action down, Action up)
    {
        down();
        Loop.Step(Dt);
        up();
        Run(Dt);
    }

    public static TheoryData<string> Advances => new() { "Enter", "Click", "PadA" };

    [Theory]
    [MemberData(nameof(Advances))]
    public void A_reader_moves_on_early_once_the_sentence_is_on_screen_but_not_before(string how)
    {
        void Next()
        {
            if (how == "Enter") Press(() => Engine.Input.SetKey(Key.Enter, true), () => Engine.Input.SetKey(Key.Enter, false));
            else if (how == "PadA") Press(() => Engine.Input.SetPadButton(0, GamepadButton.RightFaceDown, true), () => Engine.Input.SetPadButton(0, GamepadButton.RightFaceDown, false));
            else Press(() => Engine.Input.SetFinger(0, new Vector2(300, 300)), () => Engine.Input.ReleaseFinger(0));
        }
        Build(stored: null);
        Run(0.6f);
        Next(); // still fading in: nothing to move on from
        Run(1);
        Assert.Equal(AllSentences[..1], sentences);
        Assert.True(tutorial.CanAdvance);

        Next();
        Run(2.1f);
        Assert.Equal(AllSentences[..2], sentences);
        Next();
        Run(2.1f);
        Assert.Equal(AllSentences[..3], sentences);

        // The stage begins as soon as the last sentence is moved on from: far sooner than the 15 s of reading time.
        Next();
        Run(0.2f);
        Assert.True(gun.activeSelf);
        Assert.Equal(3, LiveEnemies().Count);
    }
}
