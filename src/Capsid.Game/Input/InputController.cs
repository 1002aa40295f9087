using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Moves its object by the hub's input direction, optionally smoothed, and keeps it inside the move area
/// (a rectangle centred on the world origin) so that it stops exactly on the edges.</summary>
public class InputController : Component
{
    /// <summary>The move area; the play-field manager writes it.</summary>
    public static float moveScreenWidth;
    public static float moveScreenHeight;

    /// <summary>No play field yet: its manager sets the size again as it wakes.</summary>
    internal static void ResetField() => moveScreenWidth = moveScreenHeight = 0;

    public float speed = 8;
    public float speedSmoothTime = 0.1f;
    public bool applySmoothing = true;
    public bool applyDeltaTime = true;
    public Vector2 velocity;
    public float velocityXSmoothing;
    public float velocityYSmoothing;
    public Vector3 colliderSize;
    public bool canMove = true;

    public bool CanMove
    {
        get => canMove;
        set => canMove = value;
    }

    /// <summary>Kept as authored when set (a body drawn wider than what can be hit); else the collider's size.</summary>
    protected override void Start()
    {
        if (colliderSize != Vector3.Zero) return;
        var collider = GetComponent<Collider2D>();
        if (collider != null)
        {
            var size = collider.bounds.size;
            colliderSize = new Vector3(size.X, size.Y, 0);
        }
    }

    // Asked every frame by every mover: kept, and looked up again only once it is gone.
    private InputHub? hub;

    protected override void Update()
    {
        if (!canMove) return;
        // The hub of a scene already gone (after a restart of the engine) steers nothing.
        if (!hub.Exists()) hub = scene?.Find<InputHub>();
        var d = hub?.InputDirection ?? Vector2.Zero;
        if (applySmoothing)
        {
            var target = speed * d;
            ModifyTargetVelocity(ref target);
            velocity.X = SmoothTowards(velocity.X, target.X, ref velocityXSmoothing, speedSmoothTime, Time.deltaTime);
            velocity.Y = SmoothTowards(velocity.Y, target.Y, ref velocityYSmoothing, speedSmoothTime, Time.deltaTime);
        }
        else
        {
            velocity = speed * d;
        }
        var move = velocity;
        if (applyDeltaTime) move = velocity * Time.deltaTime;
        MoveClamp(ref move);
        ModifyMove(ref move);
        transform.Translate(new Vector3(move.X, move.Y, 0));
    }

    /// <summary>Lets a variant scale or cancel the target velocity before smoothing.</summary>
    protected virtual void ModifyTargetVelocity(ref Vector2 targetVelocity) { }

    /// <summary>Lets a variant change this frame's move once it is kept inside the move area.</summary>
    protected virtual void ModifyMove(ref Vector2 move) { }

    /// <summary>Shortens the displacement so that the object's centre ends on the edge it would reach or pass.</summary>
    public void MoveClamp(ref Vector2 multVel)
    {
        var p = transform.position;
        float halfW = moveScreenWidth * 0.5f - colliderSize.X * 0.5f;
        if (p.X + multVel.X >= halfW) multVel.X = halfW - p.X;
        else if (p.X + multVel.X <= -halfW) multVel.X = -halfW - p.X;
        float halfH = moveScreenHeight * 0.5f - colliderSize.Y * 0.5f;
        if (p.Y + multVel.Y >= halfH) multVel.Y = halfH - p.Y;
        else if (p.Y + multVel.Y <= -halfH) multVel.Y = -halfH - p.Y;
    }

    public Vector2 GetVelocity() => velocity;

    /// <summary>A critically damped spring towards <paramref name="target"/>, without a speed limit and never
    /// overshooting it. <paramref name="rate"/> is the spring's state, kept between calls.</summary>
    public static float SmoothTowards(float current, float target, ref float rate, float smoothTime, float deltaTime)
    {
        float t = MathF.Max(smoothTime, 0.0001f);
        float omega = 2f / t;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float k = (rate + omega * change) * deltaTime;
        float newRate = (rate - omega * k) * e;
        float output = target + (change + k) * e;
        if (target - current > 0 == output > target)
        {
            output = target;
            newRate = 0;
        }
        rate = newRate;
        return output;
    }

    /// <summary>Scales each direction of <paramref name="target"/> by its own factor; zero stays zero.</summary>
    protected static void ApplyMultipliers(ref Vector2 target, float up, float down, float right, float left)
    {
        if (target.X > 0) target.X *= right;
        else if (target.X < 0) target.X *= left;
        if (target.Y > 0) target.Y *= up;
        else if (target.Y < 0) target.Y *= down;
    }
}
