using System.Collections;
using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Jitters the camera around its resting place. Shakes may overlap; each one ends by putting the camera
/// back where it rests.</summary>
public class CameraShake : Component
{
    public static CameraShake? Instance;

    public Vector3 origin;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        origin = transform.position;
        // Started with the scene, so that the game's first hit doesn't make it in the middle of play.
        runner ??= StartCoroutine(Runner());
    }

    /// <summary>A shake in progress. Hits shake the camera many times a second, so shakes are kept in a list that
    /// one routine steps, not each in a routine of its own.</summary>
    private struct Run
    {
        public float elapsed, duration, magnitude;
        public int startFrame;
    }

    private readonly List<Run> runs = new(16);
    private Routine? runner;

    /// <summary>Starts a shake as strong as the player's screen-shake setting allows (none at all when it is off);
    /// it moves the camera at once, then once a frame, as <see cref="ShakeRoutine"/> does.</summary>
    public void Shake(float duration, float magnitude)
    {
        float strength = AccessibilitySettings.ShakeStrength;
        if (strength <= 0) return;
        magnitude *= strength;
        if (runner is not { IsRunning: true })
        {
            // Deactivation stopped the runner and with it the shakes it held.
            runs.Clear();
            runner = StartCoroutine(Runner());
        }
        var run = new Run { duration = duration, magnitude = magnitude, startFrame = Time.frameCount };
        if (Step(ref run)) runs.Add(run);
    }

    private IEnumerator Runner()
    {
        while (true)
        {
            yield return null;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runs);
            int kept = 0;
            for (int i = 0; i < span.Length; i++)
            {
                // A shake started this frame has had its step.
                if (span[i].startFrame == Time.frameCount || Step(ref span[i])) span[kept++] = span[i];
            }
            runs.RemoveRange(kept, runs.Count - kept);
        }
    }

    /// <summary>One frame of a shake; false once it has put the camera back.</summary>
    private bool Step(ref Run run)
    {
        if (run.elapsed >= run.duration)
        {
            transform.position = origin;
            return false;
        }
        if (Time.timeScale != 0)
        {
            float rx = RandomSource.Range(-1f, 1f);
            float ry = RandomSource.Range(-1f, 1f);
            transform.position = origin + new Vector3(rx * run.magnitude, ry * run.magnitude, 0);
            run.elapsed += Time.deltaTime;
        }
        return true;
    }

    /// <summary>One shake. Elapsed time is scaled, so a shake stretches in slow motion and all but stops in a pause.</summary>
    public IEnumerator ShakeRoutine(float duration, float magnitude)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            if (Time.timeScale != 0)
            {
                float rx = RandomSource.Range(-1f, 1f);
                float ry = RandomSource.Range(-1f, 1f);
                transform.position = origin + new Vector3(rx * magnitude, ry * magnitude, 0);
                elapsed += Time.deltaTime;
            }
            yield return null;
        }
        transform.position = origin;
    }
}
