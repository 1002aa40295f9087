using System.Collections;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Settings;

namespace Capsid.Game.Field;

/// <summary>Jitters the camera around its resting place. Shakes may overlap; each one ends by putting the camera
/// back where it rests.</summary>
public class CameraShake : Component
{
    public Vector3 origin;

    protected override void Awake() => scene!.Provide<CameraShake>(this);

    protected override void Start()
    {
        origin = transform.position;
        // Started with the scene, so that the game's first hit doesn't make it in the middle of play.
        runs ??= new SteppedRuns<Run>(this, Step);
        runs.Begin();
    }

    /// <summary>A shake in progress. Hits shake the camera many times a second, so shakes are stepped together
    /// by one routine, not each in a routine of its own.</summary>
    private struct Run
    {
        public float elapsed, duration, magnitude;
    }

    private SteppedRuns<Run>? runs;

    /// <summary>Starts a shake as strong as the player's screen-shake setting allows (none at all when it is off);
    /// it moves the camera at once, then once a frame, as <see cref="ShakeRoutine"/> does.</summary>
    public void Shake(float duration, float magnitude)
    {
        float strength = AccessibilitySettings.ShakeStrength;
        if (strength <= 0) return;
        runs ??= new SteppedRuns<Run>(this, Step);
        runs.Start(new Run { duration = duration, magnitude = magnitude * strength });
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
