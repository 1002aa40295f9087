using System.Numerics;

namespace Capsid.Engine;

/// <summary>A state machine of animation states, described in code and shared by every animator that uses it:
/// <code>
/// new AnimatorController()
///     .AddState("Idle", s => s.Looping())
///     .AddState("Bounce", s => s.Scale("", (0, 1), (0.1f, 1.3f), (0.25f, 1)).ExitTo("Idle"))
///     .FromAnyState("Bounce", trigger: "add");
/// </code>
/// The first state added is the default one, entered whenever the animator is enabled.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();
    private bool resolved;

    public IReadOnlyList<AnimatorState> States => states;
    internal List<AnimatorTransition> AnyStateTransitions => anyState;
    public AnimatorState? DefaultState => states.Count > 0 ? states[0] : null;

    public AnimatorController AddState(string name, Action<AnimatorState>? describe = null)
    {
        if (FindState(name) != null) throw new ArgumentException("The state '" + name + "' exists already.", nameof(name));
        var s = new AnimatorState(name, states.Count);
        describe?.Invoke(s);
        states.Add(s);
        resolved = false;
        return this;
    }

    /// <summary>A transition taken from whatever state is playing. A trigger transition may restart its own
    /// target; a boolean one does not while the target plays.</summary>
    public AnimatorController FromAnyState(string to, string? trigger = null, string? boolName = null, bool boolValue = true)
    {
        anyState.Add(AnimatorTransition.ForCondition(to, trigger, boolName, boolValue));
        resolved = false;
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return states[i];
        return null;
    }

    /// <summary>Links transitions to their target states once; an unknown target is a description error.</summary>
    internal void Resolve()
    {
        if (resolved) return;
        foreach (var t in anyState) Link(t);
        foreach (var s in states) foreach (var t in s.transitions) Link(t);
        resolved = true;
    }

    private void Link(AnimatorTransition t) =>
        t.target = FindState(t.to) ?? throw new InvalidOperationException("A transition goes to the unknown state '" + t.to + "'.");
}

/// <summary>One state: property tracks over its length, playing once or looping, its transitions and behaviours.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimationTrack> tracks = new();
    internal readonly List<AnimatorTransition> transitions = new();
    internal readonly List<StateMachineBehaviour> behaviours = new();
    private float? lengthOverride;

    public readonly string name;
    internal readonly int index;
    public bool loop;

    internal AnimatorState(string name, int index) { this.name = name; this.index = index; }

    /// <summary>The state's duration: set explicitly, or the last key of its tracks.</summary>
    public float length
    {
        get
        {
            if (lengthOverride.HasValue) return lengthOverride.Value;
            float l = 0;
            for (int i = 0; i < tracks.Count; i++) l = MathF.Max(l, tracks[i].Length);
            return l;
        }
    }

    public AnimatorState Looping(bool value = true) { loop = value; return this; }
    public AnimatorState Length(float seconds) { lengthOverride = seconds; return this; }
    public AnimatorState Track(AnimationTrack track) { tracks.Add(track); return this; }

    /// <summary>Uniform scale in x and y (z stays 1).</summary>
    public AnimatorState Scale(string path, params (float time, float value)[] keys) =>
        Track(new LocalScaleTrack(path, keys.Select(k => (k.time, new Vector3(k.value, k.value, 1))).ToArray()));

    public AnimatorState Scale(string path, params (float time, Vector3 value)[] keys) => Track(new LocalScaleTrack(path, keys));
    public AnimatorState Position(string path, params (float time, Vector3 value)[] keys) => Track(new LocalPositionTrack(path, keys));
    public AnimatorState Rotation(string path, params (float time, float degrees)[] keys) => Track(new RotationTrack(path, keys));
    public AnimatorState Alpha(string path, params (float time, float value)[] keys) => Track(new GraphicAlphaTrack(path, keys));
    public AnimatorState Color(string path, params (float time, Color value)[] keys) => Track(new GraphicColorTrack(path, keys));
    public AnimatorState RendererColor(string path, params (float time, Color value)[] keys) => Track(new RendererColorTrack(path, keys));
    public AnimatorState RendererAlpha(string path, params (float time, float value)[] keys) => Track(new RendererAlphaTrack(path, keys));
    public AnimatorState Active(string path, params (float time, bool value)[] keys) => Track(new ActiveTrack(path, keys));

    /// <summary>Leaves for <paramref name="to"/> while the boolean has the given value.</summary>
    public AnimatorState WhenBool(string boolName, bool value, string to)
    {
        transitions.Add(AnimatorTransition.ForCondition(to, null, boolName, value));
        return this;
    }

    /// <summary>Leaves for <paramref name="to"/> when the state reaches its end (each cycle, when looping).</summary>
    public AnimatorState ExitTo(string to)
    {
        transitions.Add(new AnimatorTransition(to) { exitTime = true });
        return this;
    }

    public AnimatorState Behaviour(StateMachineBehaviour behaviour)
    {
        behaviours.Add(behaviour);
        return this;
    }

    public override string ToString() => name;
}

/// <summary>A way out of a state: on a trigger, on a boolean's value, or at the state's end.</summary>
public sealed class AnimatorTransition
{
    public readonly string to;
    public string? trigger;
    public string? boolName;
    public bool boolValue = true;
    public bool exitTime;
    internal AnimatorState? target;

    public AnimatorTransition(string to) { this.to = to; }

    internal static AnimatorTransition ForCondition(string to, string? trigger, string? boolName, bool boolValue)
    {
        if ((trigger == null) == (boolName == null))
            throw new ArgumentException("A transition takes either a trigger or a boolean.");
        return new AnimatorTransition(to) { trigger = trigger, boolName = boolName, boolValue = boolValue };
    }
}
