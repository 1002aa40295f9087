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

    protected override void Start() => origin = transform.position;

    /// <summary>A shake as strong as the player's screen-shake setting allows: none at all when it is off.</summary>
    public void Shake(float duration, float magnitude)
    {
        float strength = AccessibilitySettings.ShakeStrength;
        if (strength > 0) StartCoroutine(ShakeRoutine(duration, magnitude * strength));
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
