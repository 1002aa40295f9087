using System.Collections;
using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Glides its object from an origin to a fixed target, a world transform or an interface rectangle, in a
/// set time or at a set speed, one placement per physics step.</summary>
public class TargetMover : Component
{
    public float speed = 30;
    public float time;
    public Action<GameObject>? OnTargetReach;

    protected Vector3 origin;
    protected Vector3 target;

    public bool isMobileTarget;
    public Transform? targetTransform;
    public RectTransform? targetRectTransform;
    public Camera? cam;
    public bool isMoving;
    public Routine? cr;

    protected override void Awake() => cam = Camera.main;

    public virtual void SetOrigin(Vector3 position) => origin = position;

    public virtual void SetTarget(Vector3 position) => target = position;

    public void SetMovingTransform(Transform t)
    {
        targetTransform = t;
        isMobileTarget = true;
    }

    public void SetMovingTransform(RectTransform t)
    {
        targetRectTransform = t;
        isMobileTarget = true;
    }

    public virtual void UpdateMovingTarget()
    {
        if (!isMobileTarget) return;
        if (targetTransform != null) target = targetTransform.position;
        else if (targetRectTransform != null && cam != null)
        {
            // A screen canvas places its rectangles in pixels.
            var p = cam.ScreenToWorldPoint(targetRectTransform.transform.position);
            target = new Vector3(p.X, p.Y, 0);
        }
    }

    /// <summary>Starts a trip from the origin; a trip under way is dropped without its arrival event.</summary>
    public void StartMoving()
    {
        if (isMoving) StopCoroutine(cr);
        cr = StartCoroutine(MoveToTarget());
    }

    protected virtual IEnumerator MoveToTarget()
    {
        isMoving = true;
        UpdateMovingTarget();
        float distance = Vector3.Distance(origin, target);
        // Nowhere to go and no set time: arrive on the first placement.
        float rate = time > 0 ? 1f / time : distance > 0 ? speed / distance : float.PositiveInfinity;
        float step = rate * Time.fixedDeltaTime;
        float t = 0;
        do
        {
            t += step;
            transform.position = origin + (target - origin) * MathF.Min(MathF.Max(t, 0), 1);
            UpdateMovingTarget();
            yield return WaitForFixedUpdate.Instance;
        } while (t <= 1);
        OnTargetReach?.Invoke(gameObject);
        isMoving = false;
    }
}
