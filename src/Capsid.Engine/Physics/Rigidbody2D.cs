using System.Numerics;

namespace Capsid.Engine;

/// <summary>A body the physics step moves: velocity and spin, forces and torques, drag and gravity.
/// Bodies do not push each other; contacts stay triggers. A kinematic body still moves by its velocity but
/// ignores forces and gravity.</summary>
public sealed class Rigidbody2D : Component
{
    private float massValue = 1f;
    private float inertiaValue;
    private Vector2 pendingForce;
    private float pendingTorque;
    internal int bodyIndex = -1;

    public Vector2 velocity;
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity;
    /// <summary>Linear damping: velocity shrinks by 1 / (1 + drag · dt) each step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Multiplies <see cref="Physics2D.gravity"/>; 0 by default, since most bodies here float.</summary>
    public float gravityScale;
    public bool isKinematic;
    public bool freezeRotation;

    public float mass
    {
        get => massValue;
        set => massValue = MathF.Max(value, 1e-4f);
    }

    /// <summary>Rotational inertia. Unless set, it follows the first collider on the object (a solid disc or box
    /// of <see cref="mass"/>), or equals the mass without one.</summary>
    public float inertia
    {
        get => inertiaValue > 0 ? inertiaValue : DefaultInertia();
        set => inertiaValue = MathF.Max(value, 0);
    }

    public Vector2 position
    {
        get => transform.position.XY();
        set { var p = transform.position; transform.position = new Vector3(value, p.Z); }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get => transform.eulerZ;
        set => transform.eulerZ = value;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (isKinematic) return;
        if (mode == ForceMode2D.Impulse) velocity += force / massValue;
        else pendingForce += force;
    }

    /// <summary>A torque in newton-metres (Force) or an angular impulse (Impulse); positive turns counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (isKinematic || freezeRotation) return;
        if (mode == ForceMode2D.Impulse) angularVelocity += torque / inertia * MathUtil.Rad2Deg;
        else pendingTorque += torque;
    }

    private float DefaultInertia()
    {
        var c = gameObject.GetComponent<Collider2D>();
        if (c is CircleCollider2D circle)
        {
            float r = circle.WorldRadius;
            return MathF.Max(0.5f * massValue * r * r, 1e-6f);
        }
        if (c is BoxCollider2D box)
        {
            var s = box.WorldSize;
            return MathF.Max(massValue * (s.X * s.X + s.Y * s.Y) / 12f, 1e-6f);
        }
        return massValue;
    }

    internal void Integrate(float dt)
    {
        if (!isKinematic)
        {
            velocity += (pendingForce / massValue + Physics2D.gravity * gravityScale) * dt;
            if (drag > 0) velocity *= 1f / (1f + drag * dt);
            if (!freezeRotation)
            {
                if (pendingTorque != 0) angularVelocity += pendingTorque / inertia * MathUtil.Rad2Deg * dt;
                if (angularDrag > 0) angularVelocity *= 1f / (1f + angularDrag * dt);
            }
        }
        pendingForce = Vector2.Zero;
        pendingTorque = 0;
        if (velocity != Vector2.Zero)
        {
            var t = transform;
            t.position += new Vector3(velocity * dt, 0);
        }
        if (angularVelocity != 0 && !freezeRotation) transform.Rotate(angularVelocity * dt);
    }

    protected override void OnEnable() => Physics2D.EnsureWorld().Register(this);

    protected override void OnDisable()
    {
        Physics2D.World.Unregister(this);
        pendingForce = Vector2.Zero;
        pendingTorque = 0;
    }
}
