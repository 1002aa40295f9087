namespace Capsid.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Plays an <see cref="AnimatorController"/> on its object and the children its tracks name. Advances
/// after the per-frame steps (so a trigger set in this frame's update acts in this frame), on scaled time unless
/// <see cref="updateMode"/> says otherwise. Enabling it starts the default state afresh with parameters cleared.</summary>
public sealed class Animator : Component
{
    // Room for the parameters from the start: the first trigger of a pooled copy in play would grow the sets.
    private readonly HashSet<string> triggers = new(ParameterRoom);
    private readonly Dictionary<string, bool> bools = new(ParameterRoom);
    private GameObject?[]?[] bound = [];
    private AnimatorState? current;
    private float stateTime;
    private const int ParameterRoom = 8;

    public AnimatorController? controller;
    /// <summary>Playback speed; 0 holds the current pose.</summary>
    public float speed = 1;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    public string? CurrentStateName => current?.name;
    /// <summary>Seconds into the current state.</summary>
    public float StateTime => stateTime;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    protected override void OnEnable()
    {
        triggers.Clear();
        bools.Clear();
        if (controller == null) return;
        controller.Resolve();
        if (bound.Length != controller.States.Count) bound = new GameObject?[]?[controller.States.Count];
        // Every state's targets found now, while the object is set up, not at its first hit in the middle of play.
        var states = controller.States;
        for (int i = 0; i < states.Count; i++) bound[states[i].index] ??= Bind(states[i]);
        var start = controller.DefaultState;
        if (start != null) Enter(start);
    }

    /// <summary>Binds the states' targets when the object is built, also when it is built inactive (a pooled copy,
    /// a laser beam): its first enable in play then finds them. A state with a target missing yet binds at enable.</summary>
    protected internal override void OnBuilt()
    {
        if (controller == null) return;
        controller.Resolve();
        if (bound.Length != controller.States.Count) bound = new GameObject?[]?[controller.States.Count];
        var states = controller.States;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (bound[s.index] != null) continue;
            var targets = Bind(s);
            if (Array.IndexOf(targets, null) < 0) bound[s.index] = targets;
        }
    }

    /// <summary>Jumps to a state now, from its beginning (the state left is told it was left).</summary>
    public void Play(string stateName)
    {
        if (controller == null) return;
        controller.Resolve();
        var s = controller.FindState(stateName);
        if (s == null)
        {
            Log.Warning("Animator on '" + gameObject.name + "' has no state named " + stateName + ".");
            return;
        }
        if (bound.Length != controller.States.Count) bound = new GameObject?[]?[controller.States.Count];
        Switch(s);
    }

    protected override void LateUpdate()
    {
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds (before speed): conditions first, then time,
    /// then the end of the state, then the pose is written.</summary>
    public void Advance(float dt)
    {
        if (current == null || controller == null) return;
        var next = ConditionTarget();
        if (next != null)
        {
            Switch(next);
            if (current == null || !isActiveAndEnabled) return;
        }
        stateTime += dt * speed;
        float len = current.length;
        if (stateTime >= len)
        {
            var exit = ExitTarget(current);
            if (exit != null)
            {
                var leaving = current;
                Sample(leaving, len);
                Switch(exit);
                if (current == null || !isActiveAndEnabled) return;
            }
        }
        Sample(current, current.loop && len > 0 ? stateTime % len : MathF.Min(stateTime, len));
    }

    private AnimatorState? ConditionTarget()
    {
        var any = controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.boolName != null && t.target == current) continue;
            if (Holds(t)) return Take(t);
        }
        var own = current!.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!t.exitTime && Holds(t)) return Take(t);
        }
        return null;
    }

    private static AnimatorState? ExitTarget(AnimatorState s)
    {
        var own = s.transitions;
        for (int i = 0; i < own.Count; i++) if (own[i].exitTime) return own[i].target;
        return null;
    }

    private bool Holds(AnimatorTransition t) =>
        t.trigger != null ? triggers.Contains(t.trigger) : GetBool(t.boolName!) == t.boolValue;

    private AnimatorState? Take(AnimatorTransition t)
    {
        if (t.trigger != null) triggers.Remove(t.trigger);
        return t.target;
    }

    private void Switch(AnimatorState next)
    {
        var leaving = current;
        if (leaving != null)
        {
            var bs = leaving.behaviours;
            for (int i = 0; i < bs.Count; i++) bs[i].OnStateExit(this);
        }
        Enter(next);
    }

    private void Enter(AnimatorState s)
    {
        current = s;
        stateTime = 0;
        var bs = s.behaviours;
        for (int i = 0; i < bs.Count; i++) bs[i].OnStateEnter(this);
        if (current == s) Sample(s, 0);
    }

    private void Sample(AnimatorState s, float time)
    {
        var targets = bound[s.index] ??= Bind(s);
        var tracks = s.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target != null && !target.IsDestroyed) tracks[i].Apply(target, time);
        }
    }

    private GameObject?[] Bind(AnimatorState s)
    {
        var result = new GameObject?[s.tracks.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var path = s.tracks[i].path;
            if (path.Length == 0) { result[i] = gameObject; continue; }
            Transform? t = transform;
            foreach (var part in path.Split('/'))
            {
                t = t?.Find(part);
                if (t == null) break;
            }
            if (t == null) Log.Warning("Animator on '" + gameObject.name + "' can't find '" + path + "' for state " + s.name + ".");
            result[i] = t?.gameObject;
        }
        return result;
    }
}
