using System.Numerics;

namespace Capsid.Engine;

/// <summary>One animated property of one object over a state's time. <see cref="path"/> names the object relative
/// to the animator's own ("" is the animator's object, "Body/Glow" a grandchild).</summary>
public abstract class AnimationTrack
{
    public readonly string path;

    protected AnimationTrack(string path) { this.path = path ?? ""; }

    /// <summary>Time of the last key.</summary>
    public abstract float Length { get; }

    /// <summary>Writes the value at <paramref name="time"/> (seconds into the state) into <paramref name="target"/>.</summary>
    public abstract void Apply(GameObject target, float time);
}

/// <summary>A track with keys at times, interpolated linearly between them and held before the first and after the last.</summary>
public abstract class KeyedTrack<T> : AnimationTrack
{
    private readonly float[] times;
    private readonly T[] values;

    protected KeyedTrack(string path, (float time, T value)[] keys) : base(path)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.time).ToArray();
        times = sorted.Select(k => k.time).ToArray();
        values = sorted.Select(k => k.value).ToArray();
    }

    public override float Length => times[^1];

    protected T Sample(float t)
    {
        if (t <= times[0]) return values[0];
        int last = times.Length - 1;
        if (t >= times[last]) return values[last];
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        float f = span <= 0 ? 1 : (t - times[i - 1]) / span;
        return Interpolate(values[i - 1], values[i], f);
    }

    protected abstract T Interpolate(T a, T b, float f);
}

public sealed class LocalScaleTrack(string path, (float time, Vector3 value)[] keys) : KeyedTrack<Vector3>(path, keys)
{
    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float f) => Vector3.Lerp(a, b, f);
    public override void Apply(GameObject target, float time) => target.transform.localScale = Sample(time);
}

public sealed class LocalPositionTrack(string path, (float time, Vector3 value)[] keys) : KeyedTrack<Vector3>(path, keys)
{
    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float f) => Vector3.Lerp(a, b, f);
    public override void Apply(GameObject target, float time) => target.transform.localPosition = Sample(time);
}

/// <summary>Local rotation about z, in degrees (interpolated as angles, so 0 to 360 turns once).</summary>
public sealed class RotationTrack(string path, (float time, float value)[] keys) : KeyedTrack<float>(path, keys)
{
    protected override float Interpolate(float a, float b, float f) => a + (b - a) * f;
    public override void Apply(GameObject target, float time) => target.transform.localRotation = MathUtil.FromZDegrees(Sample(time));
}

/// <summary>The alpha of the object's interface graphic, keeping its colour.</summary>
public sealed class GraphicAlphaTrack(string path, (float time, float value)[] keys) : KeyedTrack<float>(path, keys)
{
    protected override float Interpolate(float a, float b, float f) => a + (b - a) * f;
    public override void Apply(GameObject target, float time)
    {
        var g = target.GetComponent<Graphic>();
        if (g != null) g.color = g.color.WithAlpha(Sample(time));
    }
}

public sealed class GraphicColorTrack(string path, (float time, Color value)[] keys) : KeyedTrack<Color>(path, keys)
{
    protected override Color Interpolate(Color a, Color b, float f) => Color.Lerp(a, b, f);
    public override void Apply(GameObject target, float time)
    {
        var g = target.GetComponent<Graphic>();
        if (g != null) g.color = Sample(time);
    }
}

/// <summary>The tint of the object's world renderer (shape, line).</summary>
public sealed class RendererColorTrack(string path, (float time, Color value)[] keys) : KeyedTrack<Color>(path, keys)
{
    protected override Color Interpolate(Color a, Color b, float f) => Color.Lerp(a, b, f);
    public override void Apply(GameObject target, float time)
    {
        var r = target.GetComponent<Renderer>();
        if (r != null) r.color = Sample(time);
    }
}

public sealed class RendererAlphaTrack(string path, (float time, float value)[] keys) : KeyedTrack<float>(path, keys)
{
    protected override float Interpolate(float a, float b, float f) => a + (b - a) * f;
    public override void Apply(GameObject target, float time)
    {
        var r = target.GetComponent<Renderer>();
        if (r != null) r.color = r.color.WithAlpha(Sample(time));
    }
}

/// <summary>Switches an object on or off; holds each key's value until the next key (no blending).</summary>
public sealed class ActiveTrack(string path, (float time, bool value)[] keys) : KeyedTrack<bool>(path, keys)
{
    protected override bool Interpolate(bool a, bool b, float f) => f >= 1 ? b : a;
    public override void Apply(GameObject target, float time) => target.SetActive(Sample(time));
}
