using System.Collections;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Tutorial;

/// <summary>The tutorial's script in three stages: shooting, enemy fire and the DNA gun. Sentences fade in and out
/// in the text box between the steps; the stage reached is stored after each of the first two, so that a
/// player who dies or leaves comes back to it.</summary>
public class TutorialController : Component
{
    public const string GunName = "Gun";
    public const string HijackGunName = "HijackGun";
    public const string AlliesHolderName = "AlliesHolder";
    public const string WorldCanvasName = "WorldCanvas";
    public const string HijackGunBarName = "HijackGunBar";
    public const string ShielderTag = "Shielder";
    public const string GunnerTag = "Gunner";
    public const string ShieldFixTag = "ShieldFixCollectible";

    public Text? textBox;
    /// <summary>Names the control to use, for the device in hand, where a sentence teaches one.</summary>
    public Capsid.Game.Tutorial.ControlLine? controlLine;
    public float textOnlyTime = 5;
    public float checkInterval = 0.5f;
    public float defaultY = 4;
    public GameObject? formation;
    public TutorialGameManager? tutorialGameManager;
    private GameObject? player;
    private List<GameObject> objs = new();
    public bool startFromBeggining;
    /// <summary>Shown while a sentence can be moved on from ("Enter, A or click: next").</summary>
    public GameObject? advanceHint;
    /// <summary>Where the script places its bacteria across the field; inside the visible field with their shields.</summary>
    public float[] shielderXs = [-2.6f, 0, 2.6f];
    public float[] gunnerXs = [-2.2f, 2.2f];
    /// <summary>Whether the bacteria placed now may shoot: not before the sentence that says they can.</summary>
    private bool enemiesShoot;
    private float sentenceShownAt = -1;
    private Routine? textRoutine;

    private WaitForSeconds? checkWait;
    /// <summary>Points at the DNA gun's charge arc while a sentence names it.</summary>
    public GameObject? arcPointer;
    /// <summary>Counts the allies gathered so far against the step's goal.</summary>
    public Text? progressText;
    /// <summary>While set, the bacteria placed take no bullets: they are there to be taken over.</summary>
    private bool targetsShielded;
    private bool saying;

    /// <summary>The enemies the current step waits for.</summary>
    public IReadOnlyList<GameObject> Watched => objs;

    protected override void Start()
    {
        player = scene?.Find<GameManager>()?.Player;
        objs = new List<GameObject>();
        int stored = PrefsManager.HasKey(PrefKey.TutorialProgression) ? PrefsManager.GetInt(PrefKey.TutorialProgression) : 0;
        StartCoroutine(Tutorial(startFromBeggining ? 0 : stored));
    }

    /// <summary>The sentences said before the formation's step: the last thing taught before the final fight. A
    /// rule taught at the end of the tutorial goes into this list.</summary>
    public List<string> closingSentences =
    [
        "Collect the protein kit to recover shields.",
        "Kills and conversions without a hit build a chain: the multiplier beside your score, up to x8.",
        "A hit or four quiet seconds break it. Near misses and a quick boss kill pay at the multiplier too.",
    ];

    public IEnumerator Tutorial(int progression)
    {
        checkWait = new WaitForSeconds(checkInterval);
        if (progression <= 0)
        {
            yield return new WaitForSeconds(0.1f);
            // The line names steering from the first sentence, so steering works from then on.
            ShowControl(Capsid.Game.Tutorial.ControlLine.Task.Steer);
            yield return Say("The Bacteriophage is a deadly Virus.");
            yield return Say("You are the first born with the power to shoot.");
            yield return Say("Kill the bacteria to survive.");
            ClearText();
            PlayerGun(true);
            SpawnWatched(ShielderTag, shielderXs);
            yield return WatchUntilCleared();
            progression = 1;
            ShowControl(Capsid.Game.Tutorial.ControlLine.Task.None);
            PrefsManager.SetInt(PrefKey.TutorialProgression, 1);
        }

        if (progression <= 1)
        {
            RestorePlates();
            PlayerGun(false);
            enemiesShoot = true;
            yield return Say("Some bacteria can shoot too.");
            ClearText();
            PlayerGun(true);
            SpawnWatched(GunnerTag, gunnerXs);
            yield return WatchUntilCleared();
            progression = 2;
            PrefsManager.SetInt(PrefKey.TutorialProgression, 2);
        }

        if (progression > 2) yield break;

        RestorePlates();
        PlayerGun(false);
        enemiesShoot = true;
        yield return Say("But you have the ultimate weapon.");
        yield return Say("A DNA gun capable of controlling bacteria.");
        var allies = GameObject.Find(AlliesHolderName);
        // The gun comes out as its energy is named, so the arc fills while the pointer shows it.
        PlayerChild(HijackGunName)?.SetActive(true);
        GameObject.Find(WorldCanvasName)?.transform.Find(HijackGunBarName)?.gameObject.SetActive(true);
        yield return Say("The yellow arc is the energy for the gun.", arcPointer);
        // The player's own guns stay off and the targets take no bullets while they are to be taken over: the
        // allies' fire must not steal them. They hold their fire too.
        targetsShielded = true;
        SpawnWatched(ShielderTag, shielderXs);
        ShowControl(Capsid.Game.Tutorial.ControlLine.Task.FireDnaGun);
        Count(allies, 5);
        yield return Say("Control five Shield Bacteria.");
        ClearText();
        while (AllyCount(allies) < 5)
        {
            RemoveFirstInactive();
            if (objs.Count == 0) SpawnWatched(ShielderTag, shielderXs);
            yield return checkWait;
        }
        DeactivateWatched();

        RestorePlates();
        SpawnWatched(GunnerTag, gunnerXs);
        Count(allies, 8);
        yield return Say("Control three Shooter Bacteria.");
        ClearText();
        while (AllyCount(allies) < 8)
        {
            RemoveFirstInactive();
            if (objs.Count == 0) SpawnWatched(GunnerTag, gunnerXs);
            yield return checkWait;
        }
        Count(null, 0);
        ShowControl(Capsid.Game.Tutorial.ControlLine.Task.None);
        DeactivateWatched();
        targetsShielded = false;

        scene?.Find<ObjectPooler>()?.SpawnFromPool(ShieldFixTag, new Vector3(0, defaultY, 0), Quaternion.Identity,
                scene?.Find<CollectiblesManager>()?.transform);
        foreach (var sentence in closingSentences) yield return Say(sentence);

        yield return Say("Kill the bacteria formation.");
        ClearText();
        PlayerGun(true);
        if (formation != null)
        {
            formation.SetActive(true);
            for (int i = 0; i < formation.transform.childCount; i++) objs.Add(formation.transform.GetChild(i).gameObject);
        }
        yield return WatchUntilCleared();
        tutorialGameManager?.Succeed();
    }

    /// <summary>Every plate back at the start of a stage: a stage begins whole, whatever the last one cost.</summary>
    private void RestorePlates()
    {
        var shield = player.Exists() ? player!.GetComponent<Player>()?.shield : null;
        shield?.FixShield(true);
    }

    private GameObject? countedHolder;
    private int countGoal, countShown = -1;

    /// <summary>From now on the count of allies under <paramref name="holder"/> shows against
    /// <paramref name="goal"/> ("Allies 3 of 8"), sentences or not; no holder hides it.</summary>
    private void Count(GameObject? holder, int goal)
    {
        countedHolder = holder;
        countGoal = goal;
        countShown = -1;
        if (holder == null && progressText != null) progressText.text = "";
    }

    protected override void Update()
    {
        if (countedHolder == null || progressText == null) return;
        int count = Math.Min(AllyCount(countedHolder), countGoal);
        if (count == countShown) return;
        countShown = count;
        progressText.text = "Allies " + count + " of " + countGoal;
    }

    private void ShowControl(Capsid.Game.Tutorial.ControlLine.Task task)
    {
        if (controlLine != null) controlLine.task = task;
    }

    /// <summary>Starts the sentence's fade and waits while it shows; the script goes on while the text fades. A
    /// reader who is done early moves on (Enter, a click or a tap) once the sentence is on screen. A
    /// <paramref name="pointer"/> shows while the words do.</summary>
    private IEnumerator Say(string sentence, GameObject? pointer = null)
    {
        ChangeText(sentence);
        sentenceShownAt = -1;
        float waited = 0;
        // Nobody shoots at a reader: the bacteria hold fire while a sentence runs.
        saying = true;
        HoldWatchedFire();
        try
        {
            while (waited < textOnlyTime)
            {
                yield return null;
                waited += Time.deltaTime;
                // The count takes the hint's place while allies are gathered.
                advanceHint?.SetActive(sentenceShownAt >= 0 && countedHolder == null);
                // What the sentence names is pointed at while its words are on screen.
                pointer?.SetActive(sentenceShownAt >= 0);
                if (sentenceShownAt >= 0 && SentenceAdvance.Pressed()) yield break;
            }
        }
        finally
        {
            advanceHint?.SetActive(false);
            pointer?.SetActive(false);
            saying = false;
            HoldWatchedFire();
        }
    }

    /// <summary>True while the script waits on a sentence.</summary>
    public bool Saying => saying;

    /// <summary>True while a sentence is on screen and can be moved on from.</summary>
    public bool CanAdvance => sentenceShownAt >= 0;

    private void ClearText() => ChangeText("");

    /// <summary>A new sentence cuts the previous fade short, so that moving on early never shows an old sentence.</summary>
    private void ChangeText(string sentence)
    {
        StopCoroutine(textRoutine);
        textRoutine = StartCoroutine(TransitionText(sentence));
    }

    private IEnumerator TransitionText(string sentence)
    {
        if (textBox == null) yield break;
        textBox.CrossFadeAlpha(0.01f, 1, false);
        yield return new WaitForSeconds(1);
        textBox.text = sentence;
        textBox.CrossFadeAlpha(1, 1, false);
        if (sentence.Length > 0) sentenceShownAt = Time.time;
    }

    private GameObject? Spawn(string tag, float x, float y)
    {
        if (scene?.Find<ObjectPooler>() is not { } pooler) return null;
        var holder = scene?.Find<EnemyManager>()?.transform;
        var go = pooler.SpawnFromPool(tag, new Vector3(x, y, 0), MathUtil.FromZDegrees(180), holder);
        if (go == null) return null;
        // Tutorial enemies stay where they are put; the pooled copy keeps that for good.
        var movement = go.GetComponent<StraightMovementController>();
        if (movement != null) GameObject.Destroy(movement);
        var enemy = go.GetComponent<Enemy>();
        enemy?.CanSpawn(false);
        enemy?.Guns?.ChangeAutoGun(MayShoot);
        if (enemy != null) enemy.Invincible = targetsShielded;
        return go;
    }

    /// <summary>Bacteria shoot once a sentence has said they can, never while one runs, and never while they
    /// are targets to be taken over: that step teaches aiming the DNA gun.</summary>
    private bool MayShoot => enemiesShoot && !saying && !targetsShielded;

    private void HoldWatchedFire()
    {
        foreach (var go in objs)
            if (go.Exists()) go.GetComponent<Enemy>()?.Guns?.ChangeAutoGun(MayShoot);
    }

    private void SpawnWatched(string tag, float[] xs)
    {
        foreach (var x in xs)
        {
            var go = Spawn(tag, x, defaultY);
            if (go != null) objs.Add(go);
        }
    }

    /// <summary>At most one object leaves the list per check, so a step ends some checks after its last enemy.</summary>
    private IEnumerator WatchUntilCleared()
    {
        while (objs.Count > 0)
        {
            RemoveFirstInactive();
            yield return checkWait;
        }
    }

    private bool RemoveFirstInactive()
    {
        for (int i = 0; i < objs.Count; i++)
        {
            if (objs[i].Exists() && objs[i].activeInHierarchy) continue;
            objs.RemoveAt(i);
            return true;
        }
        return false;
    }

    private void DeactivateWatched()
    {
        foreach (var go in objs) if (go.Exists()) go.SetActive(false);
        objs.Clear();
    }

    /// <summary>Dead allies are only switched off, so every ally ever placed under the holder counts.</summary>
    private static int AllyCount(GameObject? holder) => holder == null ? 0 : holder.transform.childCount;

    private GameObject? PlayerChild(string name) => player.Exists() ? player!.transform.Find(name)?.gameObject : null;

    private void PlayerGun(bool on) => PlayerChild(GunName)?.SetActive(on);
}
