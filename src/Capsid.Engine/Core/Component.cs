using System.Collections;

namespace Capsid.Engine;

/// <summary>
/// Base of every behaviour. Hooks, in the order a component sees them:
/// <see cref="Awake"/> (created) → <see cref="OnEnable"/> → <see cref="Start"/> (first frame, before its first
/// per-frame step) → <see cref="FixedUpdate"/> and trigger contacts → <see cref="Update"/> → routines →
/// <see cref="LateUpdate"/> → (<see cref="OnDisable"/>, <see cref="OnDestroy"/>).
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal bool inStartQueue;
    internal long enableSequence;
    internal ComponentTypeInfo? typeInfo;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    /// <summary>The scene this component's object is in: where it provides and looks up services.</summary>
    public Scene? scene => gameObject.scene;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal ComponentTypeInfo TypeInfo => typeInfo ??= ComponentRegistry.Of(GetType());

    /// <summary>Whether this component takes part in the per-frame steps. Toggling it calls OnEnable / OnDisable.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && !destroyed && gameObject.activeInHierarchy;

    public bool IsDestroyed => destroyed;

    /// <summary>Runs at once when the component is added, before any configuration or Awake: for components
    /// that must bring a companion along (a canvas its rectangle).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Once, at the end of the build that added it, whether its object is active or not: where engine
    /// components make their storage, so that an object first shown in the middle of play allocates nothing.</summary>
    protected internal virtual void OnBuilt() { }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Starts a resumable routine owned by this component. It runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) Routines.Stop(routine); }

    /// <summary>Makes a routine without starting it, so that an effect that comes back (a game's end, a hit) starts
    /// without allocating: <see cref="StartCoroutine(Routine)"/> starts it, and a <c>yield return Routine.Sleep</c>
    /// in its body stops it until the next start, which goes on after that yield.</summary>
    public Routine MakeRoutine(IEnumerator body) => Routines.Make(this, body);

    /// <summary>Starts a routine of <see cref="MakeRoutine"/> as a new one starts (last of the running routines, run
    /// at once up to its first wait); one still running goes on undisturbed, one that ran to its end stays ended.</summary>
    public void StartCoroutine(Routine routine)
    {
        if (routine.owner != this) throw new ArgumentException("The routine belongs to " + routine.owner + ".", nameof(routine));
        Routines.Wake(routine);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of scaled time.</summary>
    public Routine Invoke(Action action, float seconds) => StartCoroutine(InvokeRoutine(action, seconds));

    private static IEnumerator InvokeRoutine(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public override string ToString() => $"{GetType().Name} on {(gameObject == null ? "?" : gameObject.name)}";
}
